using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Game;

namespace Wordbite.Desktop.Tests;

/// <summary>
/// Frames that draw only what changed, in a real window of this process: every frame of a right
/// answer's punch, built on the frames before it, against the same frame drawn whole.
/// </summary>
[Collection(ProcessWindowCollection.Name)]
public sealed class PartialFrameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wordbite-partial").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Compared as the window shows them: the multisampled frame resolved as presenting resolves it
    // (a read of the window's pixels resolves some edges otherwise), which is how each frame is kept.
    [WindowFact]
    public void Frames_drawn_in_part_are_pixel_for_pixel_the_frames_drawn_whole()
    {
        Assert.True(DesktopWindow.Open(new DesktopOptions { Size = (540, 960) }, NullLog.Instance), "no window");
        try
        {
            string data = Path.Combine(dir, "data");
            using var platform = DesktopPlatform.Open(NullLog.Instance, AssetsLocator.Find(), data);
            using var session = new GameSession((choice, gameSwitch) => platform.CreateGame(choice, new DesktopOptions { Seed = 1 }, automated: true, gameSwitch, learners: null),
                new GameChoice(data), NullLog.Instance);
            var game = session.Game;
            var driver = new GameDriver(game.Stage);
            driver.Open(Screens.Start.Name);
            game.Globals.selectedLevel = 1;
            driver.Open(Screens.Learn.Name);
            driver.Advance(3);

            // The window's renderer builds each frame on the one before; a second one on the same
            // fonts and pictures draws every frame whole.
            var part = platform.Renderer;
            part.KeepsFrames = true;
            var whole = new RaylibRenderer(platform.Fonts, NullLog.Instance) { KeepsFrames = true };
            var recorder = new FrameRecorder(part);
            var window = RaylibRenderer.CurrentWindowMapping().WindowSize;
            int frame = 0, small = 0;
            void Frame(bool compare)
            {
                frame++;
                recorder.Record(game.Stage, window);
                if (compare) recorder.Replay(whole);
                recorder.Show(part, whole: false);
                if (part.PartPixels > 0 && part.PartPixels < window.X * window.Y / 4) small++;
                if (compare) AssertSameFrame(whole, part, $"frame {frame}");
            }

            Frame(compare: true);
            driver.Tap("btnWord" + game.Globals.currentWordNo);
            // The punch (1.2 s), every frame drawn and every fifth compared; then at rest.
            for (int i = 0; i < 80; i++)
            {
                driver.Advance(1.0 / 60);
                Frame(compare: i % 5 == 0);
            }
            Frame(compare: true);
            Assert.True(small > 60, $"only {small} of {frame} frames drew less than a quarter of the window");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe void AssertSameFrame(RaylibRenderer expected, RaylibRenderer actual, string what)
    {
        Image a = Assert.NotNull(expected.KeptFrameImage()), b = Assert.NotNull(actual.KeptFrameImage());
        try
        {
            Assert.Equal((a.Width, a.Height, a.Format), (b.Width, b.Height, b.Format));
            int bytes = Raylib.GetPixelDataSize(a.Width, a.Height, a.Format), size = bytes / (a.Width * a.Height);
            var pa = new ReadOnlySpan<byte>(a.Data, bytes);
            var pb = new ReadOnlySpan<byte>(b.Data, bytes);
            int first = pa.CommonPrefixLength(pb);
            Assert.True(first == bytes, $"{what}: pixel ({first / size % a.Width}, {first / size / a.Width}) differs");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
