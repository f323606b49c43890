/*
 * Opens the game in a real desktop window, walks through its scenes in three looks and two text
 * sizes, and fails with a list of the texts whose contrast is too low. For each frame the stage
 * draws into TextlessRenderer, which passes shapes, pictures and clips on to the real renderer but
 * only notes the texts. Measure then takes the kept frame, which must be the one those texts were
 * noted from, and compares each text's colour with the pixels under its box. Both sides meet in
 * the noted texts, whose positions and clips are in canvas units until Measure maps them to frame
 * pixels.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Game;
using Xunit.Abstractions;

namespace Wordbite.Desktop.Tests;

/// <summary>
/// Every text of every screen, in every look and text size, stands out from the pixels actually
/// drawn behind it in a real window: each frame is drawn once without its texts, and each text's
/// colour is set against what lies under its box there (cards, pictures, tints and all).
/// </summary>
[Collection(ProcessWindowCollection.Name)]
public sealed class DrawnContrastTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>What ordinary text needs to be read easily, and what large text needs.</summary>
    private const double Needed = 4.5, NeededLarge = 3;

    /// <summary>Large text: 24 px, or 18.7 px bold, in the 540-wide window.</summary>
    private const float LargePx = 24, LargeBoldPx = 18.66f;

    /// <summary>The share of a text's box that may lie on something else (a card's rounded edge, a picture's rim).</summary>
    private const double Spill = 0.1;

    /// <summary>
    /// Names handed to the driver; a screen not listed here is not measured. With 3 looks and 2
    /// sizes the 20 names make 120 openings.
    /// </summary>
    private static readonly string[] Scenes =
    [
        "start", "settings", "profile", "achievements", "learners", "learnerForm", "progressFile", "topics", "progress", "practice",
        "quit", "rate", "stats", "category", "levelReview", "playReview", "learn", "play", "playResult", "newAchievement",
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("wordbite-contrast").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void Every_text_stands_out_from_the_pixels_behind_it_in_every_look_and_size()
    {
        Assert.True(DesktopWindow.Open(new DesktopOptions { Size = (540, 960) }, NullLog.Instance), "no window");
        try
        {
            string data = Path.Combine(dir, "data");
            // Every level open, so that home shows the master quiz's card with its button.
            Directory.CreateDirectory(data);
            // Must be written before the session starts on this data folder, or the game would
            // begin without the opened levels.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"openedLevel\": 11}");
            // Platform and session are disposed when the try block is left, session first, and so
            // both before the finally closes the window they draw in.
            using var platform = DesktopPlatform.Open(NullLog.Instance, AssetsLocator.Find(), data);
            using var session = new GameSession((choice, gameSwitch) => platform.CreateGame(choice, new DesktopOptions { Seed = 1 }, automated: true, gameSwitch, learners: null),
                new GameChoice(data), NullLog.Instance);
            var game = session.Game;
            var stage = game.Stage;
            var driver = new GameDriver(stage);
            var renderer = platform.Renderer;
            // Measure asserts that there is a kept frame image, so this has to be on before the
            // first draw.
            renderer.KeepsFrames = true;
            var textless = new TextlessRenderer(renderer);
            var poor = new List<string>();
            int measured = 0;
            foreach (string look in new[] { "light", "dark", "contrast" })
            {
                foreach (float scale in new[] { 1f, 1.5f })
                {
                    stage.ThemeName = look;
                    stage.TextScale = scale;
                    foreach (string scene in Scenes)
                    {
                        // One session serves every opening, so the level is set again in case an
                        // earlier scene left another one selected.
                        game.Globals.selectedLevel = 1;
                        driver.Open(scene);
                        // Repeated so that what background work delivers in one round is advanced
                        // in the next, and opening animations have moved on before anything is
                        // measured.
                        for (int i = 0; i < 3; i++)
                        {
                            game.WaitForBackgroundWork();
                            driver.Advance(0.5);
                        }
                        stage.CanvasSize = RaylibRenderer.CurrentWindowMapping().CanvasSize;
                        // The screen as it opens, then each list scrolled half way and to its end.
                        var lists = stage.Scene!.Root.SelfAndDescendants().Where(e => e.Kind == Engine.UI.ElementKind.ScrollView && e.Content is not null && e.IsVisibleInTree).ToList();
                        var drawn = new List<(string, double, double)>();
                        foreach (float position in new[] { 1f, 0.5f, 0f })
                        {
                            foreach (var list in lists) list.VerticalPosition = position;
                            // The list is reused for each draw; texts left from the previous
                            // scroll position would be compared with a frame they do not belong
                            // to.
                            textless.Texts.Clear();
                            stage.Draw(textless);
                            drawn.AddRange(Measure(renderer, textless.Texts));
                            // Without a list the other two positions would only draw the same
                            // frame again.
                            if (lists.Count == 0) break;
                        }
                        foreach (var (text, ratio, needed) in drawn)
                        {
                            measured++;
                            // Poor texts are collected, not asserted at once, so one run reports
                            // them all. The comparison uses the unrounded ratio: 4.496 fails
                            // although it prints as 4.50.
                            if (ratio < needed)
                                poor.Add($"{look} {scale * 100} % {scene}: \"{text}\" {ratio.ToString("0.00", CultureInfo.InvariantCulture)}:1, needs {needed}:1");
                        }
                    }
                }
            }
            output.WriteLine($"{measured} texts measured");
            Assert.True(measured > 0);
            // A text that stays in view while a list scrolls can be found up to three times with
            // the same ratio; Distinct reports it once.
            Assert.True(poor.Count == 0, "texts that do not stand out from what is drawn behind them:\n" + string.Join("\n", poor.Distinct()));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Each drawn text's contrast with the frame under its box, the box's worst part aside (see <see cref="Spill"/>).</summary>
    private static unsafe List<(string Text, double Ratio, double Needed)> Measure(RaylibRenderer renderer, List<DrawnText> texts)
    {
        var found = new List<(string, double, double)>();
        Image frame = Assert.NotNull(renderer.KeptFrameImage());
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, frame.Format);
            // A view into the image's own memory, valid only until the unload in the finally; the
            // results hold plain numbers and strings.
            var pixels = new ReadOnlySpan<byte>(frame.Data, frame.Width * frame.Height * 4);
            var mapping = renderer.Mapping;
            // Frame pixels per window unit: a frame 1080 wide in a 540-wide window gives 2.
            float density = frame.Width / mapping.WindowSize.X;
            var ratios = new List<double>();
            foreach (var t in texts)
            {
                // Blank texts and nearly transparent ones show nothing to read, so they are not
                // judged.
                if (t.Color.A < 8 || t.Text.Trim().Length == 0) continue;
                var size = renderer.Measure(t.Text, t.Size, t.Weight);
                var box = new RectF(t.Position.X, t.Position.Y, size.X, size.Y).Intersect(t.Clip);
                if (box.Width <= 0 || box.Height <= 0) continue;
                var r = mapping.ToWindow(box);
                // Rounding inwards keeps only pixels wholly inside the box: edges at 10.4 and 20.7
                // give columns 11 to 19. A box left without a whole pixel is skipped below, so the
                // ratios are never empty.
                int x0 = Math.Clamp((int)MathF.Ceiling(r.X * density), 0, frame.Width), x1 = Math.Clamp((int)MathF.Floor(r.Right * density), 0, frame.Width);
                int y0 = Math.Clamp((int)MathF.Ceiling(r.Y * density), 0, frame.Height), y1 = Math.Clamp((int)MathF.Floor(r.Bottom * density), 0, frame.Height);
                if (x1 <= x0 || y1 <= y0) continue;
                ratios.Clear();
                for (int y = y0; y < y1; y++)
                {
                    for (int x = x0; x < x1; x++)
                    {
                        int p = (y * frame.Width + x) * 4;
                        var behind = new Rgba(pixels[p], pixels[p + 1], pixels[p + 2]);
                        // A translucent text is judged by the colour it blends to on this very
                        // pixel, not by its nominal colour.
                        ratios.Add(Rgba.Contrast(t.Color.Over(behind), behind));
                    }
                }
                ratios.Sort();
                // Ratios are sorted from worst to best, so this passes over the lowest tenth: of
                // 200 pixels, the 20 worst are ignored and the 21st decides. Below 10 pixels the
                // index is 0 and the worst one counts.
                double ratio = ratios[(int)(ratios.Count * Spill)];
                // At a scale of 0.375, size 64 gives 24 px, large in either weight, while size 50
                // gives 18.75 px, large only in bold.
                float px = t.Size * mapping.Scale;
                bool large = px >= (t.Weight == FontWeight.Bold ? LargeBoldPx : LargePx);
                found.Add((t.Text, ratio, large ? NeededLarge : Needed));
            }
        }
        finally
        {
            Raylib.UnloadImage(frame);
        }
        return found;
    }

    private readonly record struct DrawnText(string Text, Vector2 Position, float Size, FontWeight Weight, Rgba Color, RectF Clip);

    /// <summary>Draws everything but the texts, which it writes down with the clip they would be cut to.</summary>
    private sealed class TextlessRenderer(RaylibRenderer inner) : IRenderer
    {
        private readonly Stack<RectF> clips = new();

        public List<DrawnText> Texts { get; } = new();

        /// <summary>
        /// With no clip pushed, a rectangle far larger than the canvas leaves a text's box uncut.
        /// </summary>
        private RectF Clip => clips.Count > 0 ? clips.Peek() : new RectF(-1e6f, -1e6f, 2e6f, 2e6f);

        public Vector2 Measure(string text, float size, FontWeight weight) => inner.Measure(text, size, weight);

        public void BeginFrame(Vector2 canvasSize, Rgba clearColor)
        {
            clips.Clear();
            inner.BeginFrame(canvasSize, clearColor);
        }

        public void EndFrame() => inner.EndFrame();

        public void FillRoundedRect(RectF rect, float radius, Rgba color) => inner.FillRoundedRect(rect, radius, color);

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => inner.StrokeRoundedRect(rect, radius, thickness, color);

        public void DrawShadow(RectF rect, float radius, float blur, Rgba color) => inner.DrawShadow(rect, radius, blur, color);

        public void DrawPicture(IPicture picture, RectF dest, Rgba tint) => inner.DrawPicture(picture, dest, tint);

        /// <summary>
        /// Not passed on to the inner renderer, which leaves the background visible in the frame.
        /// The clip is stored now because the stack will have changed by the time the text is
        /// measured.
        /// </summary>
        public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color) =>
            Texts.Add(new DrawnText(text, position, size, weight, color, Clip));

        public void PushClip(RectF rect)
        {
            // The top entry is already cut by all the clips around it: 0 to 100, then 50 to 150
            // inside it, leaves 50 to 100.
            clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
            inner.PushClip(rect);
        }

        public void PopClip()
        {
            if (clips.Count > 0) clips.Pop();
            inner.PopClip();
        }
    }
}
