using Raylib_cs;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>The native window and its frame loop.</summary>
public static class DesktopWindow
{
    public const string Title = "Wordbite";

    /// <summary>The default window: a 9:16 portrait phone shape.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Opens the window; false (with a logged reason) when no window can be made.</summary>
    /// <param name="placement">Where the window was last time (interactive runs only); used unless <c>--size</c> asks otherwise.</param>
    public static bool Open(DesktopOptions options, ILog log, WindowPlacement? placement = null)
    {
        // Raylib crashes the process, rather than failing, when it finds no display server to talk to.
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            log.Error("no display to open the window on: DISPLAY and WAYLAND_DISPLAY are both unset (on a server, run under xvfb-run)");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        if (options.Size != null) placement = null;
        var (width, height) = options.Size ?? (placement is { } kept ? (kept.Width, kept.Height) : (DefaultWidth, DefaultHeight));
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display? DISPLAY or WAYLAND_DISPLAY must be set)");
            return false;
        }
        if (placement != null) Restore(placement, log);
        else if (options.Size == null) FitToMonitor(width, height);
        // Escape is the game's back key, never a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(options.Fps);
        log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()})");
        return true;
    }

    /// <summary>Whether a window can be opened: always on Windows and macOS, with an X11 or Wayland display elsewhere.</summary>
    internal static bool HasDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(environment("DISPLAY"))
        || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    // The default size shrinks, keeping its shape, on a screen too small for it.
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = Math.Min(1, Math.Min(mw * 0.9f / width, mh * 0.85f / height));
        if (scale < 1) Raylib.SetWindowSize((int)(width * scale), (int)(height * scale));
    }

    private static void Restore(WindowPlacement placement, ILog log)
    {
        if (placement.IsOnAScreen(WindowPlacement.Screens())) Raylib.SetWindowPosition(placement.X, placement.Y);
        else log.Info($"the window's last place ({placement.X}, {placement.Y}) is on no screen now; it opens where the system puts it");
        if (placement.Fullscreen) ToggleFullscreen();
    }

    // The window's size and place before it went fullscreen: what is kept for the next start.
    private static (int X, int Y, int Width, int Height)? windowed;

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Between a window and the whole screen (borderless, at the screen's own resolution), as F11 and Alt+Enter ask.</summary>
    public static void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            var p = Raylib.GetWindowPosition();
            windowed = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        Raylib.ToggleBorderlessWindowed();
        if (!IsFullscreen && windowed is { } w)
        {
            Raylib.SetWindowSize(w.Width, w.Height);
            Raylib.SetWindowPosition(w.X, w.Y);
        }
    }

    /// <summary>The window's size and place now, as kept for the next start (the windowed ones while fullscreen).</summary>
    public static WindowPlacement CurrentPlacement()
    {
        if (IsFullscreen && windowed is { } w) return new WindowPlacement(w.X, w.Y, w.Width, w.Height, true);
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Names the window after the app being played ("Wordbite: Food Words").</summary>
    public static void SetTitle(string appTitle)
    {
        if (!string.IsNullOrWhiteSpace(appTitle)) Raylib.SetWindowTitle(appTitle);
    }

    /// <summary>Brings the window to the front, out of the taskbar if it was minimised, as far as the window manager allows.</summary>
    public static void Raise()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    public static void Close()
    {
        if (closed) return;
        closed = true;
        Raylib.CloseWindow();
    }

    private static bool closed;
}
