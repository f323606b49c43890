using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Input;

namespace Wordbite.Desktop;

/// <summary>The native window and its frame loop.</summary>
public static class DesktopWindow
{
    public const string Title = "Wordbite";

    /// <summary>The default window: a 9:16 portrait phone shape.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Frames drawn after the first scene opens before <c>--screenshot</c> captures, so that layout and fonts have settled.</summary>
    public const int ScreenshotFrames = 10;

    /// <summary>How long (in frames) a screenshot or script waits for the first scene before giving up.</summary>
    private const int ReadyTimeoutFrames = 60 * 60;

    /// <summary>Opens the window; false (with a logged reason) when no window can be made.</summary>
    public static bool Open(DesktopOptions options, ILog log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        var (width, height) = options.Size ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display? DISPLAY or WAYLAND_DISPLAY must be set)");
            return false;
        }
        if (options.Size == null) FitToMonitor(width, height);
        // Escape is the game's back key, never a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(options.Fps);
        log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()})");
        return true;
    }

    // The default size shrinks, keeping its shape, on a screen too small for it.
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = Math.Min(1, Math.Min(mw * 0.9f / width, mh * 0.85f / height));
        if (scale < 1) Raylib.SetWindowSize((int)(width * scale), (int)(height * scale));
    }

    public static void Close() => Raylib.CloseWindow();

    /// <summary>Runs frames until the game, the window or the script ends; returns the exit code.</summary>
    public static int Run(DesktopPlatform platform, IWindowGame game, DesktopOptions options, IReadOnlyList<ScriptStep>? script)
    {
        var log = platform.Log;
        var frame = new InputFrame();
        double fixedStep = 1.0 / options.Fps;
        bool automated = script != null || options.Screenshot != null;
        var runner = script != null ? new ScriptRunner(script, fixedStep) : null;
        int readyFrames = 0, waitingFrames = 0;

        while (!Raylib.WindowShouldClose())
        {
            var mapping = RaylibRenderer.CurrentWindowMapping();
            platform.Input.Read(frame, mapping);
            string? capture = null;

            if (automated)
            {
                // Automation plays on game time alone: the player's mouse or keys must not change a recorded run.
                frame.Clear();
                if (!game.IsReady)
                {
                    if (++waitingFrames > ReadyTimeoutFrames)
                    {
                        log.Error("the first scene did not open within a minute of frames");
                        return 1;
                    }
                }
                else if (runner != null)
                {
                    var next = runner.Next(frame, game.Tap);
                    if (next.Error != null)
                    {
                        Console.Error.WriteLine($"script {options.Script}: {next.Error}");
                        log.Error($"script {options.Script}: {next.Error}");
                        return 3;
                    }
                    if (next.Quit) return 0;
                    capture = next.CapturePath;
                }
                else if (++readyFrames == ScreenshotFrames)
                {
                    capture = options.Screenshot;
                }
            }

            double dt = automated ? fixedStep : Math.Min(Raylib.GetFrameTime(), 0.25);
            game.Update(frame, dt, mapping.CanvasSize);
            if (game.QuitRequested) return 0;

            platform.Renderer.BeginFrame(mapping.CanvasSize, new Engine.Graphics.Rgba(246, 244, 239));
            game.Draw(platform.Renderer, mapping.CanvasSize);
            if (capture != null)
            {
                bool written = platform.Renderer.EndFrameWithCapture(capture);
                if (!written) return 1;
                if (runner == null) return 0;
            }
            else
            {
                platform.Renderer.EndFrame();
            }
        }
        return 0;
    }
}
