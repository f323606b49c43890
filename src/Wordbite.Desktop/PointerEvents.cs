using System.Numerics;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>The primary button going down or up, where the pointer was at that moment (window pixels, as Raylib reports the mouse).</summary>
public sealed record PointerEvent(bool Down, Vector2 Position);

/// <summary>
/// Every press and release of the primary button, one by one and in order, and every turn of the
/// wheel, read from the window system beside Raylib. Raylib keeps only the button's state at each
/// frame, so a press and its release that both arrive between two frames leave no trace there, and
/// only the last turn of the wheel; a source hears each of them.
/// </summary>
public interface IPointerEventSource : IDisposable
{
    /// <summary>
    /// Moves the button events heard since the last call into <paramref name="into"/>, oldest first,
    /// and returns the wheel's notches turned over the window since then, all of them (positive
    /// towards the top), where Raylib keeps only the last turn of each frame.
    /// </summary>
    float Drain(List<PointerEvent> into);
}

public static class PointerEventSource
{
    /// <summary>The source for this system and window, or null (with a line in the log) where none can listen: then Raylib's frame state serves.</summary>
    public static IPointerEventSource? Open(ILog log)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Win32PointerEvents.Open(log);
            if (OperatingSystem.IsMacOS()) return CocoaPointerEvents.Open(log);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11PointerEvents.Open(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warning($"mouse buttons are read once a frame (a very quick click may be missed): {e.Message}");
        }
        return null;
    }
}
