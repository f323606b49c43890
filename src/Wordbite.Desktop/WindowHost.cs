using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Game;

namespace Wordbite.Desktop;

/// <summary>
/// Runs the engine's stage in the window: played by hand (real input, real frame times), for a
/// screenshot, or by a script through the engine's <see cref="GameDriver"/>, the same driver the
/// headless tests use, so a scripted step in the window means what it means in a test.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Frames run after the first scene opens before <c>--screenshot</c> captures, so that layout, fonts and pictures have settled.</summary>
    public const int ScreenshotFrames = 10;

    private readonly DesktopPlatform platform;
    private readonly GameSession session;
    private readonly bool automated;
    private volatile bool stopRequested;

    /// <param name="platform">The window's pieces.</param>
    /// <param name="session">The running game, which a screen may replace by another (a learner or app switch).</param>
    /// <param name="fps">Frames per second of game time in automated runs.</param>
    /// <param name="automated">
    /// A scripted or screenshot run: before every frame it waits until the work of other threads
    /// (backend, ads) has handed its answers to the main thread, so it sees them in the same frame every time.
    /// </param>
    public WindowHost(DesktopPlatform platform, GameSession session, int fps, bool automated = false)
    {
        this.platform = platform;
        this.session = session;
        this.automated = automated;
        // Automation runs on fixed steps of game time: the same script gives the same frames on any machine.
        Driver = new GameDriver(() => CurrentStage, RunFrame) { FrameSeconds = 1.0 / fps };
    }

    private Stage CurrentStage => session.Game.Stage;

    public GameDriver Driver { get; }

    /// <summary>Asks the run to end after the current frame, as closing the window does; safe from any thread (a signal handler).</summary>
    public void RequestStop()
    {
        lock (resting)
        {
            stopRequested = true;
            // A rest between two looks for input ends at once.
            Monitor.PulseAll(resting);
        }
    }

    private readonly object resting = new();

    // Sleeps for the rest of a turn of the loop, or less when a stop is asked for meanwhile.
    private void Rest(TimeSpan time)
    {
        lock (resting)
        {
            if (!stopRequested) Monitor.Wait(resting, time);
        }
    }

    /// <summary>Whether another start of the game asked for this window to come to the front (see <see cref="SingleInstance"/>).</summary>
    public Func<bool>? RaiseRequested { get; init; }

    private bool ShouldEnd => stopRequested || Raylib.WindowShouldClose();

    private ILog Log => platform.Log;

    /// <summary>One frame of the stage with <paramref name="frameInput"/>, then shown in the window.</summary>
    private void RunFrame(InputFrame frameInput, double deltaSeconds)
    {
        if (ShouldEnd) throw new DriverException("the window was closed or the program was asked to stop");
        if (automated) session.Game.WaitForBackgroundWork();
        platform.ReadDroppedFiles();
        Arrange();
        CurrentStage.RunFrame(frameInput, deltaSeconds);
        SwitchIfAsked();
        Arrange();
        BeforeDraw();
        CurrentStage.Draw(platform.Renderer);
        AfterDraw();
    }

    // The canvas for the window and the open scene's arrangement; a scene with a landscape
    // arrangement opens again in the other one when the window has turned wide or tall.
    private CanvasMapping Arrange()
    {
        var stage = CurrentStage;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        stage.Landscape = width > height;
        stage.PortraitCanvasSize = CanvasMapping.For(width, height).CanvasSize;
        stage.LandscapeCanvasSize = CanvasMapping.For(width, height, landscape: true).CanvasSize;
        stage.RearrangeIfTurned();
        var mapping = RaylibRenderer.CurrentWindowMapping(stage);
        stage.CanvasSize = mapping.CanvasSize;
        return mapping;
    }

    private (Stage? Stage, string? Scene) trimmedAfter;

    // A new screen's first frame makes its pictures' textures: those of the screen before that it
    // does not draw first go then, so that the two screens' pictures are never held together.
    private void BeforeDraw()
    {
        if ((CurrentStage, CurrentStage.CurrentSceneName) != trimmedAfter) platform.Resources.NewScreenDrawing(platform.Renderer.Backdrop);
    }

    // Once a new screen has been drawn (its pictures decoded and uploaded), the memory that took
    // and let go of goes back to the system, so that screen after screen does not add up.
    private void AfterDraw()
    {
        var now = (CurrentStage, CurrentStage.CurrentSceneName);
        if (now == trimmedAfter) return;
        trimmedAfter = now;
        // The pictures of the screens left behind go with them; the ones this screen draws stay,
        // and so does the game's background, which several screens draw (and the window beside
        // the canvas): decoding it again would take four times its texture for a moment.
        platform.Resources.LetGoOfUndrawnTextures(platform.Renderer.Backdrop);
        // The objects of building the screen and of the one before, most of them garbage now:
        // collected here, with the heap's free memory handed back (1 to 4 ms, once a screen),
        // instead of the heap growing screen after screen. The C library's heaps are trimmed on
        // a worker thread (0.5 to 3 ms): the window goes on drawing meanwhile.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        MallocTuning.TrimInBackground();
    }

    // A screen asked for another learner's or app's game: it replaces this one now, between frames,
    // and its first scene opens in two frames that take no time, so the next drawing shows it.
    private bool SwitchIfAsked()
    {
        if (!session.ApplyPendingSwitch()) return false;
        for (int i = 0; i < 2; i++)
        {
            if (automated) session.Game.WaitForBackgroundWork();
            Arrange();
            CurrentStage.RunFrame(new InputFrame(), 0);
        }
        return true;
    }

    /// <summary>Opens <paramref name="scene"/> and settles it: the frame that opens it and one more, taking no game time.</summary>
    public void Open(string scene) => Driver.Open(scene);

    /// <summary>Runs the two frames, taking no game time, that let a scene asked for outside a frame open and settle.</summary>
    public void Settle()
    {
        // A stop asked for while the program started is the run's to report, not the settling's.
        if (ShouldEnd) return;
        RunFrame(new InputFrame(), 0);
        RunFrame(new InputFrame(), 0);
    }

    /// <summary>How often the window looks for input while nothing on it changes: the longest a tap waits to be seen.</summary>
    public const double IdleSeconds = 1.0 / 60;

    private const double MinIdleSeconds = 0.002;

    /// <summary>
    /// Plays until the window closes or the game quits, or, with <paramref name="exitOnScene"/>,
    /// until that scene's first frame is drawn. Every turn of the loop reads the input and runs the
    /// stage on real time; it draws only when the frame would look different from the one shown
    /// (see <see cref="FrameRecorder"/>), and then only the parts that changed (see
    /// <see cref="RaylibRenderer.BeginPartialFrame"/>); otherwise it sleeps until the next look for input or
    /// the next delayed step, whichever comes first. Drawing paces itself to the display.
    /// </summary>
    public int RunInteractive(string? exitOnScene = null)
    {
        var batch = new InputBatch();
        var recorder = new FrameRecorder(platform.Renderer);
        platform.Renderer.KeepsFrames = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        bool drew = true, focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized(), pointerIn = Raylib.IsCursorOnScreen();
        while (!stopRequested && !CurrentStage.QuitRequested)
        {
            // Closing the window is a quit the player asks for: with something unsaved, the game asks first.
            if (Raylib.WindowShouldClose() && CurrentStage.MayQuit()) break;
            // Drawing ends by polling the window's events; a turn that drew nothing polls here.
            if (!drew) Raylib.PollInputEvents();
            var mapping = Arrange();
            platform.Input.Read(batch, mapping);
            platform.ReadDroppedFiles();
            // The window system asking for the window's pixels again (uncovered, restored), a resize,
            // a window coming back, getting focus or the pointer coming in (as it does once a
            // window above has moved away) may have spoilt what the screen shows.
            bool redraw = platform.Input.RepaintAsked || Raylib.IsWindowResized() || focused != Raylib.IsWindowFocused() || minimized != Raylib.IsWindowMinimized()
                || pointerIn != Raylib.IsCursorOnScreen();
            focused = Raylib.IsWindowFocused();
            minimized = Raylib.IsWindowMinimized();
            pointerIn = Raylib.IsCursorOnScreen();
            if (RaiseRequested?.Invoke() == true)
            {
                Log.Info("another start of the game asked to come to the front: the window is raised");
                DesktopWindow.Raise();
                redraw = true;
            }
            if (platform.Input.FullscreenAsked)
            {
                DesktopWindow.ToggleFullscreen();
                mapping = Arrange();
                redraw = true;
            }
            double now = clock.Elapsed.TotalSeconds;
            // A stall (a dragged window, a debugger) must not jump the game far ahead.
            double delta = Math.Min(now - last, 0.25);
            last = now;
            for (int i = 0; i < batch.Count; i++)
            {
                CurrentStage.RunFrame(batch[i], i == 0 ? delta : 0);
                // The input after a switch goes to the new game.
                if (SwitchIfAsked()) redraw = true;
            }

            // A scene opened by this turn's input may want the other canvas.
            mapping = Arrange();
            recorder.Record(CurrentStage, mapping.WindowSize);
            // Nothing shows while the window is minimised; it is drawn again when it comes back.
            drew = (redraw || recorder.Changed) && !minimized;
            if (drew)
            {
                // What spoilt the window may have spoilt any of it: such a frame is drawn whole.
                BeforeDraw();
                recorder.Show(platform.Renderer, whole: redraw);
                if (exitOnScene != null && CurrentStage.CurrentSceneName == exitOnScene)
                {
                    double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Console.WriteLine($"scene {exitOnScene} drawn {ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)} ms after the process started");
                    return 0;
                }
                AfterDraw();
            }
            else
            {
                // Input that changed nothing on the screen (the pointer gliding over it) waits its turn too.
                double wait = IdleSeconds;
                // A step due at once still gets a short sleep, so a screen that keeps asking for one never spins the loop.
                if (CurrentStage.SecondsToNextDelay is double due) wait = Math.Min(wait, Math.Max(due, MinIdleSeconds));
                double spent = clock.Elapsed.TotalSeconds - now;
                if (wait - spent > 0.0005) Rest(TimeSpan.FromSeconds(wait - spent));
            }
        }
        return 0;
    }

    /// <summary>Runs <see cref="ScreenshotFrames"/> frames, writes the window to <paramref name="path"/> and ends.</summary>
    public int RunScreenshot(string path)
    {
        for (int i = 0; i < ScreenshotFrames && !CurrentStage.QuitRequested; i++) Driver.Frame();
        return Shoot(path) ? 0 : 1;
    }

    /// <summary>Runs a script's steps (see <see cref="DriverScript"/>); a step that cannot be done ends the run with its line and reason on stderr.</summary>
    public int RunScript(string script, string scriptName, IReadOnlyDictionary<string, Action<string>>? more = null)
    {
        try
        {
            DriverScript.Run(script, Driver, path =>
            {
                if (!Shoot(path)) throw new DriverException($"the screenshot {path} could not be written");
            }, more);
            return 0;
        }
        catch (DriverException e)
        {
            Console.Error.WriteLine($"Wordbite: {scriptName}: {e.Message}");
            Log.Write(LogLevel.Info, $"script {scriptName} stopped: {e.Message}");
            return 3;
        }
    }

    // Draws the current state once more, without advancing the game, and keeps that frame.
    private bool Shoot(string path)
    {
        platform.Renderer.CaptureNextFrame(path);
        CurrentStage.Draw(platform.Renderer);
        return platform.Renderer.CaptureWritten == true;
    }

    /// <summary>The renderer's demo card, by hand or for a screenshot.</summary>
    public static int RunDemo(DesktopPlatform platform, string? screenshot)
    {
        using var demo = new DemoGame();
        var batch = new InputBatch();
        for (int frame = 0; !Raylib.WindowShouldClose() && !demo.QuitRequested; frame++)
        {
            var mapping = RaylibRenderer.CurrentWindowMapping();
            platform.Input.Read(batch, mapping);
            for (int i = 0; i < batch.Count; i++) demo.Update(batch[i], mapping.CanvasSize);
            bool last = screenshot != null && frame == ScreenshotFrames;
            if (last) platform.Renderer.CaptureNextFrame(screenshot!);
            demo.Draw(platform.Renderer, mapping.CanvasSize);
            if (last) return platform.Renderer.CaptureWritten == true ? 0 : 1;
        }
        return 0;
    }
}
