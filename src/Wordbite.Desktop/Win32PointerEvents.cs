using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>
/// Hears the primary button and the wheel on Windows by standing in front of the window's own message handler:
/// Windows hands every button message to that handler one at a time, so each press and release is
/// seen with its position before it is passed on, unchanged, to the handler Raylib installed.
/// </summary>
internal sealed unsafe class Win32PointerEvents : IPointerEventSource
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmMouseWheel = 0x020A;
    private const float WheelDelta = 120;

    // Messages arrive on the main thread, inside Raylib's event polling: one window, one listener.
    private static Win32PointerEvents? current;

    private readonly IntPtr window;
    private readonly IntPtr previous;
    private readonly List<(bool Down, int X, int Y)> heard = new();
    private float wheel;

    private Win32PointerEvents(IntPtr window)
    {
        this.window = window;
        current = this;
        previous = SetWindowLongPtrW(window, GwlpWndProc, (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&WindowProc);
        if (previous == IntPtr.Zero)
        {
            current = null;
            throw new InvalidOperationException("the window's message handler could not be reached");
        }
    }

    public static IPointerEventSource? Open(ILog log)
    {
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) throw new InvalidOperationException("the window has no handle");
        var source = new Win32PointerEvents(window);
        log.Info("mouse buttons heard message by message from the window");
        return source;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static IntPtr WindowProc(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        var self = current;
        if (self == null) return IntPtr.Zero;
        if (message is WmLButtonDown or WmLButtonUp)
        {
            long l = lParam.ToInt64();
            self.heard.Add((message == WmLButtonDown, (short)(l & 0xFFFF), (short)((l >> 16) & 0xFFFF)));
        }
        // The wheel's turn, in 120ths of a notch, is the high word of wParam.
        else if (message == WmMouseWheel) self.wheel += (short)((wParam.ToInt64() >> 16) & 0xFFFF) / WheelDelta;
        return CallWindowProcW(self.previous, hwnd, message, wParam, lParam);
    }

    public float Drain(List<PointerEvent> into)
    {
        float turned = wheel;
        wheel = 0;
        if (heard.Count == 0) return turned;
        // Raylib scales the mouse from framebuffer pixels to window units on high-density screens; so do these.
        float scale = Raylib.GetRenderWidth() > 0 ? (float)Raylib.GetScreenWidth() / Raylib.GetRenderWidth() : 1;
        foreach (var (down, x, y) in heard) into.Add(new PointerEvent(down, new Vector2(x, y) * scale));
        heard.Clear();
        return turned;
    }

    public void Dispose()
    {
        SetWindowLongPtrW(window, GwlpWndProc, previous);
        current = null;
    }

    // 32-bit Windows has no SetWindowLongPtrW: its SetWindowLongW takes the pointer-sized value there.
    private static IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value) =>
        IntPtr.Size == 8 ? SetWindowLongPtr64(window, index, value) : SetWindowLong32(window, index, value);

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")] private static extern IntPtr SetWindowLongPtr64(IntPtr window, int index, IntPtr value);
    [DllImport("user32.dll", EntryPoint = "SetWindowLongW")] private static extern IntPtr SetWindowLong32(IntPtr window, int index, IntPtr value);
    [DllImport("user32.dll")] private static extern IntPtr CallWindowProcW(IntPtr previous, IntPtr window, uint message, IntPtr wParam, IntPtr lParam);
}
