/*
 * Measures what a frame of each screen costs and prints it against a reference frame. The headless
 * pass comes first; the window pass follows only when asked for and when there is a display. Both
 * passes measure their reference, then give each entry of Screen.Measured a new game on its own
 * store, enter the screen, let it settle and only then hand a frame delegate to Harness.Time.
 * Print turns the resulting Figures into lines. Two private renderers wrap or replace the real
 * one: one counts draw calls, the other splits CPU time by kind of call.
 */
using System.Numerics;
using Raylib_cs;
using Wordbite.Desktop;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Input;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game;
using Wordbite.Game.Ads;

namespace Wordbite.Bench.Game;

/// <summary>
/// Frame cost: one frame is the stage's <c>RunFrame</c> and <c>Draw</c>. Headless, at the design
/// size (1440 x 2560) and drawn into a renderer that does nothing, it is the engine's and the
/// game's own CPU cost (against an empty scene on the same stage). In a real window as the game
/// ships it (540 x 960, its window flags, 60 frames a second) with the Raylib renderer, it is what
/// the player pays: the CPU time of the whole process, every thread (with a software renderer its
/// threads do most of the work), against a bare Raylib frame in the same window.
/// </summary>
public static class FrameBench
{
    private const int Fps = 60;
    /// <summary>
    /// The step handed to RunFrame, about 16.7 ms. It stays fixed however long a frame really took,
    /// so a slow machine simulates the same game time per frame as a fast one.
    /// </summary>
    private const double FrameSeconds = 1.0 / Fps;
    private const string EmptyScene = "benchEmpty";

    public static void Run(int frames, int windowFrames, bool window)
    {
        Headless(frames);
        if (!window) return;
        if (Programs.HasDisplay) Windowed(windowFrames);
        else
        {
            Report.Heading($"Frame cost in the window, Raylib renderer, {DesktopWindow.DefaultWidth}x{DesktopWindow.DefaultHeight}");
            Report.Skip("window frames", "no display (run under xvfb-run)");
        }
    }

    private static void Headless(int frames)
    {
        Report.Heading("Frame cost, headless: RunFrame + Draw into a renderer that does nothing, 1440x2560");
        var assets = new FileResources(Programs.Assets);
        // The reference scene exists only in memory, with no elements, under the name the
        // reference screen opens below.
        var resources = new MemoryResources(assets).AddLayout(EmptyScene, """{ "elements": [] }""");

        var reference = MeasureHeadless(resources, new Screen("empty scene (reference)", EmptyScene, _ => { }, (d, _) => d.Open(EmptyScene), "overlay"), frames, out _);
        // Without a reference there is nothing to form a ratio with, so the headless pass ends;
        // Run still goes on to the window pass.
        if (reference == null) return;
        Print(reference, null, "");
        foreach (var screen in Screen.Measured)
        {
            if (screen.Missing(resources) is { } missing)
            {
                Report.Skip(screen.Label, missing);
                continue;
            }
            var figures = MeasureHeadless(resources, screen, frames, out string? why);
            if (figures == null) Report.Skip(screen.Label, why!);
            else Print(figures, reference, "");
        }
    }

    /// <summary>
    /// Returns null with the reason in why when the screen cannot be entered; otherwise the
    /// figures, with why null. Each call builds its own store and game, so progress made on one
    /// screen does not reach the next.
    /// </summary>
    private static Figures? MeasureHeadless(IResources resources, Screen screen, int frames, out string? why)
    {
        var store = new MemoryKeyValueStore();
        // Seeded before the game is built, so that whatever the game reads from its store at the
        // start is already there.
        screen.Seed(store);
        using var game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = resources,
            Audio = new SilentAudio(),
            Store = store,
        }, new WordbiteOptions { Seed = 1, Ads = HouseAdsOptions.Instant });
        var driver = new GameDriver(game.Stage);
        why = screen.TryEnter(driver, game);
        if (why != null) return null;
        Settle(game, driver);

        // Renderer and input are made once, outside the timed delegate, so their allocation is not
        // charged to the frames.
        var renderer = new NullRenderer();
        var input = new InputFrame();
        var stage = game.Stage;
        var figures = Harness.Time(screen.Label, warmup: 300, runs: frames, () =>
        {
            stage.RunFrame(input, FrameSeconds);
            stage.Draw(renderer);
        });
        // The counter has been adding up since the first warm-up run. Reset it and draw once more,
        // so that it holds the calls of exactly one frame.
        renderer.Calls = 0;
        stage.Draw(renderer);
        figures.DrawCalls = renderer.Calls;
        // The extra frames run after the timing, so the probe's own cost stays out of the figures,
        // and only when the timed frames allocated something.
        if (figures.AllocatedPerRun > 0 && SampleAllocations(() =>
            {
                stage.RunFrame(input, FrameSeconds);
                stage.Draw(renderer);
            }) is { } note)
            figures.Notes.Add(note);
        return figures;
    }

    /// <summary>Runs many more frames with the runtime's allocation samples on; the types they name, or null when none was sampled.</summary>
    private static string? SampleAllocations(Action frame, int frames = 20_000)
    {
        using var probe = new AllocationProbe();
        probe.Start();
        for (int i = 0; i < frames; i++) frame();
        var types = probe.Stop();
        return types.Count == 0 ? null : $"allocated in {frames} more frames (sampled): {string.Join(", ", types.Take(6).Select(t => $"{t.Type} {Report.Bytes(t.Bytes)}"))}";
    }

    /// <summary>
    /// Alternates waiting and advancing, three times 0.5, so that background work set off by one
    /// advance is waited for in the next round instead of landing in the measured frames.
    /// </summary>
    private static void Settle(WordbiteGame game, GameDriver driver)
    {
        for (int i = 0; i < 3; i++)
        {
            game.WaitForBackgroundWork();
            driver.Advance(0.5);
        }
    }

    private static void Windowed(int frames)
    {
        Report.Heading($"Frame cost in the window: input + RunFrame + Draw with the Raylib renderer, {DesktopWindow.DefaultWidth}x{DesktopWindow.DefaultHeight} at {Fps} frames a second");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's own window: its flags, its default size, its frame rate.
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        // Raylib reads the configuration flags when it creates the window, so they have to be set
        // before this call.
        Raylib.InitWindow(DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight, "Wordbite frame benchmark");
        if (!Raylib.IsWindowReady())
        {
            Report.Skip("window frames", "the window could not be opened");
            return;
        }
        try
        {
            // From here EndDrawing waits out the rest of each 1/60 s, so wall times sit near 16.7
            // ms even for a cheap frame.
            Raylib.SetTargetFPS(Fps);
            Console.WriteLine($"  window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
            var background = new Color(244, 241, 234, 255);
            var reference = Harness.Time("bare Raylib frame (reference)", warmup: 120, runs: frames, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Raylib.EndDrawing();
            });
            Print(reference, null, "window");

            var assets = new FileResources(Programs.Assets);
            foreach (var screen in Screen.Measured)
            {
                if (screen.Missing(assets) is { } missing)
                {
                    Report.Skip(screen.Label, missing);
                    continue;
                }
                var figures = MeasureWindowed(screen, frames, out string? why);
                if (figures == null) Report.Skip(screen.Label, why!);
                else Print(figures, reference, "window");
            }
            // Uses the window that is still open, hence inside the try. 300 frames give 10 rounds;
            // 90 would give 3 and are raised to 5.
            AnimationBench.Run(rounds: Math.Max(5, frames / 30));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Figures? MeasureWindowed(Screen screen, int frames, out string? why)
    {
        // Disposal runs in reverse order: the session, then the platform, then the folder both
        // were given.
        using var temp = new Programs.TempFolder();
        // Written to the folder the platform opens next, so the game starts from this progress.
        screen.Seed(FileKeyValueStore.InDirectory(temp.Path, NullLog.Instance));
        using var platform = DesktopPlatform.Open(NullLog.Instance, Programs.Assets, temp.Path);
        var options = new DesktopOptions { Seed = 1 };
        using var session = new GameSession((choice, gameSwitch) => platform.CreateGame(choice, options, automated: true, gameSwitch, learners: null),
            new GameChoice(temp.Path), NullLog.Instance);
        var game = session.Game;
        // Only the host's Driver is used, to enter and settle the screen; the measured frames go
        // through Frame below.
        var host = new WindowHost(platform, session, 60, automated: true);
        why = screen.TryEnter(host.Driver, game);
        if (why != null) return null;
        Settle(game, host.Driver);

        var input = new InputBatch();
        var stage = game.Stage;
        // One frame with the renderer as a parameter, so that the plain and the timing renderer
        // run the same steps. The mapping is read anew each time because the window can be
        // resized, and input and canvas size share it so that pointer positions and layout agree.
        // The canvas size is set before RunFrame, which works with it.
        void Frame(IRenderer renderer)
        {
            var mapping = RaylibRenderer.CurrentWindowMapping();
            platform.Input.Read(input, mapping);
            stage.CanvasSize = mapping.CanvasSize;
            stage.RunFrame(input[0], FrameSeconds);
            stage.Draw(renderer);
        }
        var figures = Harness.Time(screen.Label, warmup: 120, runs: frames, () => Frame(platform.Renderer));

        // Where the main thread's time goes, by kind of drawing call (a call's share includes the
        // graphics driver's work it sets off, such as a flush of the batched shapes).
        var timed = new TimedRenderer(platform.Renderer);
        int sampled = Math.Min(frames, 100);
        for (int i = 0; i < sampled; i++) Frame(timed);
        figures.Notes.Add($"main thread per frame by drawing call ({sampled} frames): {timed.Summary(sampled)}");
        // 300 frames rather than the default 20,000: at 60 a second they take about 5 s, where the
        // default would take over 5 minutes.
        if (figures.AllocatedPerRun > 0 && SampleAllocations(() => Frame(platform.Renderer), 300) is { } note) figures.Notes.Add(note);
        return figures;
    }

    /// <summary>
    /// A null reference prints the figures without a ratio, as for the reference itself. The ratio
    /// compares mean process CPU in the window, and median wall time headless, where no frame rate
    /// limit stretches it.
    /// </summary>
    private static void Print(Figures f, Figures? reference, string where)
    {
        // Only the headless pass sets DrawCalls; at 0 the count is left out.
        string calls = f.DrawCalls > 0 ? $", {f.DrawCalls} draw calls" : "";
        string figure = $"median {Report.Ms(f.Median)}, p99 {Report.Ms(f.P99)}";
        if (where == "window")
        {
            // At a fixed frame rate the wall time is the frame interval; the CPU is the cost.
            Report.Line($"{f.Name}, {f.Runs} frames", $"CPU {Report.Ms(f.ProcessCpuMean)} a frame, every thread",
                $"main thread {Report.Ms(f.CpuMedian)}; interval median {Report.Ms(f.Median)}, p99 {Report.Ms(f.P99)}; {Report.Bytes(f.AllocatedPerRun)}/frame");
            if (reference != null) Report.Line("", Report.Ratio(f.ProcessCpuMean, reference.ProcessCpuMean), "the whole process's CPU against the bare frame's");
        }
        else
        {
            Report.Line($"{f.Name}, {f.Runs} frames", figure, $"{Report.Bytes(f.AllocatedPerRun)}/frame{calls}");
            if (reference != null) Report.Line("", Report.Ratio(f.Median, reference.Median), "goal: under 2 ms a frame, 0 B/frame");
        }
        foreach (string note in f.Notes) Console.WriteLine($"      {note}");
    }

    /// <summary>Passes every call on to the window's renderer, adding up the main thread's CPU time and the bytes each kind of call takes.</summary>
    private sealed class TimedRenderer(IRenderer inner) : IRenderer
    {
        /// <summary>
        /// The position of each name is the number passed to Stop, so the order must match the
        /// calls below. PushClip and PopClip share 7: one clipped region counts as two calls.
        /// </summary>
        private static readonly string[] Kinds = ["begin", "end frame", "fill", "outline", "shadow", "picture", "text", "clip"];
        private readonly long[] nanoseconds = new long[Kinds.Length];
        private readonly long[] bytes = new long[Kinds.Length];
        private readonly int[] calls = new int[Kinds.Length];
        /// <summary>
        /// One pair of start values is enough because timed calls do not nest: each wrapper
        /// finishes Start, the inner call and Stop before the next begins.
        /// </summary>
        private long startCpu, startBytes;

        private void Start()
        {
            // Bytes are read before the clock here and after it in Stop, so the allocation queries
            // stay outside the timed span.
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startCpu = Harness.ThreadCpuNanoseconds();
        }

        private void Stop(int kind)
        {
            nanoseconds[kind] += Harness.ThreadCpuNanoseconds() - startCpu;
            bytes[kind] += GC.GetAllocatedBytesForCurrentThread() - startBytes;
            calls[kind]++;
        }

        /// <summary>
        /// Averages per frame, the costliest kind first, kinds without calls left out. 150,000,000
        /// ns over 100 frames print as 1.500 ms; the call count is a whole-number division, so 250
        /// calls over 100 frames print as 2.
        /// </summary>
        public string Summary(int frames) => string.Join(", ", Kinds.Select((k, i) => (k, i))
            .Where(p => calls[p.i] > 0)
            .OrderByDescending(p => nanoseconds[p.i])
            .Select(p => $"{p.k} {Report.Ms(nanoseconds[p.i] / 1e6 / frames)} ({calls[p.i] / frames} calls{(bytes[p.i] > 0 ? $", {Report.Bytes((double)bytes[p.i] / frames)}" : "")})"));

        /// <summary>
        /// Passed on untimed, so text measuring appears under no kind in the summary.
        /// </summary>
        public Vector2 Measure(string text, float size, FontWeight weight) => inner.Measure(text, size, weight);
        public void BeginFrame(Vector2 canvasSize, Rgba clearColor) { Start(); inner.BeginFrame(canvasSize, clearColor); Stop(0); }
        public void EndFrame() { Start(); inner.EndFrame(); Stop(1); }
        public void FillRoundedRect(RectF rect, float radius, Rgba color) { Start(); inner.FillRoundedRect(rect, radius, color); Stop(2); }
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) { Start(); inner.StrokeRoundedRect(rect, radius, thickness, color); Stop(3); }
        public void DrawShadow(RectF rect, float radius, float blur, Rgba color) { Start(); inner.DrawShadow(rect, radius, blur, color); Stop(4); }
        public void DrawPicture(IPicture picture, RectF dest, Rgba tint) { Start(); inner.DrawPicture(picture, dest, tint); Stop(5); }
        public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color) { Start(); inner.DrawText(text, position, size, weight, color); Stop(6); }
        public void PushClip(RectF rect) { Start(); inner.PushClip(rect); Stop(7); }
        public void PopClip() { Start(); inner.PopClip(); Stop(7); }
    }

    /// <summary>Draws nothing; counts what it was asked to draw.</summary>
    private sealed class NullRenderer : IRenderer
    {
        /// <summary>
        /// The same kind of measurer the headless game is given, so text measured through the
        /// renderer gets sizes by the same rule.
        /// </summary>
        private readonly FixedTextMeasurer measurer = new();

        /// <summary>
        /// Counts shapes, shadows, pictures and texts; frame begin and end and clipping are left
        /// out.
        /// </summary>
        public int Calls { get; set; }

        public Vector2 Measure(string text, float size, FontWeight weight) => measurer.Measure(text, size, weight);
        public void BeginFrame(Vector2 canvasSize, Rgba clearColor) { }
        public void EndFrame() { }
        public void FillRoundedRect(RectF rect, float radius, Rgba color) => Calls++;
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => Calls++;
        public void DrawShadow(RectF rect, float radius, float blur, Rgba color) => Calls++;
        public void DrawPicture(IPicture picture, RectF dest, Rgba tint) => Calls++;
        public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color) => Calls++;
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
