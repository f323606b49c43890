using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>
/// Hears the primary button and the wheel on X11 through a connection of its own: the X Input extension's raw
/// button events, selected on the root window, reach every client that asks, beside the ordinary
/// events the window's own connection gets, so listening takes nothing from Raylib. A raw event
/// carries no position, so a thread of its own asks the server where the pointer is the moment
/// each one arrives; the main thread then keeps the presses that fell on the window.
/// </summary>
internal sealed unsafe partial class X11PointerEvents : IPointerEventSource
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int PrimaryButton = 1, WheelUp = 4, WheelDown = 5;

    private readonly IntPtr display;
    private readonly IntPtr root;
    private readonly int opcode;
    private readonly ConcurrentQueue<Heard> heard = new();

    // A class, not a tuple: a queue of a structure would have its code compiled on the window's thread.
    private sealed record Heard(int Button, bool Down, int RootX, int RootY);
    private readonly Thread thread;
    // Written once by Dispose so that the thread's wait ends at once rather than at its next look.
    private readonly int wake = eventfd(0, EfdCloexec);
    private volatile bool stopping;
    private bool pressAccepted;

    private X11PointerEvents(IntPtr display, IntPtr root, int opcode)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
        thread = new Thread(Listen) { IsBackground = true, Name = "pointer events" };
        thread.Start();
    }

    public static IPointerEventSource? Open(ILog log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Warning("mouse buttons are read once a frame (no X display to listen on; a very quick click may be missed)");
            return null;
        }
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened a second time");
        int opcode, firstEvent, firstError;
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out opcode, out firstEvent, out firstError) == 0
            || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is ( < 2, _) or (2, 0))
        {
            _ = XCloseDisplay(display);
            throw new InvalidOperationException("the X server has no X Input 2.1 extension");
        }
        IntPtr root = XDefaultRootWindow(display);
        byte* bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        _ = XISelectEvents(display, root, &mask, 1);
        _ = XFlush(display);
        log.Info("mouse buttons heard event by event through the X Input extension");
        return new X11PointerEvents(display, root, opcode);
    }

    private void Listen()
    {
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        fds[1] = new PollFd { Fd = wake, Events = PollIn };
        byte* ev = stackalloc byte[192];
        while (!stopping)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                if (XGetEventData(display, cookie) == 0) continue;
                int button = ((XIRawEvent*)cookie->Data)->Detail;
                bool down = cookie->EvType == XIRawButtonPress;
                XFreeEventData(display, cookie);
                // A wheel notch is a press and a release of its own button: the press counts.
                if (button != PrimaryButton && !(down && button is WheelUp or WheelDown)) continue;
                _ = XQueryPointer(display, root, out _, out _, out int rootX, out int rootY, out _, out _, out _);
                heard.Enqueue(new Heard(button, down, rootX, rootY));
            }
            // Waits for the next event or the window's closing (looking up now and then, should
            // the wake-up be missing).
            _ = poll(fds, wake >= 0 ? 2u : 1u, 200);
        }
    }

    public float Drain(List<PointerEvent> into)
    {
        if (heard.IsEmpty) return 0;
        float wheel = 0;
        var origin = Raylib.GetWindowPosition();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float scale = Raylib.GetRenderWidth() > 0 ? (float)width / Raylib.GetRenderWidth() : 1;
        while (heard.TryDequeue(out var e))
        {
            var p = new Vector2(e.RootX - origin.X, e.RootY - origin.Y) * scale;
            // A press or a notch elsewhere on the screen belongs to another window.
            bool onWindow = p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height && Raylib.IsCursorOnScreen();
            if (e.Button != PrimaryButton)
            {
                if (onWindow) wheel += e.Button == WheelUp ? 1 : -1;
            }
            else if (e.Down)
            {
                pressAccepted = onWindow;
                if (pressAccepted) into.Add(new PointerEvent(true, p));
            }
            else if (pressAccepted)
            {
                pressAccepted = false;
                into.Add(new PointerEvent(false, p));
            }
        }
        return wheel;
    }

    public void Dispose()
    {
        stopping = true;
        if (wake >= 0)
        {
            ulong one = 1;
            _ = write(wake, &one, sizeof(ulong));
        }
        thread.Join();
        _ = XCloseDisplay(display);
        if (wake >= 0) _ = close(wake);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const short PollIn = 1;
    private const int EfdCloexec = 0x80000;

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    // Source-generated calls: precompiled with the rest, where the runtime would compile a
    // marshalling stub for each on the window's thread as the listener opens.
    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr rootReturn, out IntPtr childReturn,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
    [LibraryImport("libc", SetLastError = true)] private static partial int poll(PollFd* fds, nuint count, int timeoutMs);
    [LibraryImport("libc", SetLastError = true)] private static partial int eventfd(uint initial, int flags);
    [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, void* buffer, nuint count);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
