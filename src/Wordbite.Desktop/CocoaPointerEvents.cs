using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>
/// Hears the primary button and the wheel on macOS through a local event monitor of the
/// application: AppKit calls it for every mouse-down, mouse-up and wheel turn it takes from the
/// queue, one event at a time, before the event goes on (unchanged) to the window, where Raylib
/// reads it.
/// </summary>
internal sealed unsafe class CocoaPointerEvents : IPointerEventSource
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const ulong LeftMouseDown = 1, LeftMouseUp = 2, ScrollWheel = 22;
    private const int BlockIsGlobal = 1 << 28;

    // The monitor calls back on the main thread, inside Raylib's event polling.
    private static CocoaPointerEvents? current;

    private readonly IntPtr window;
    private readonly IntPtr monitor;
    private readonly IntPtr block;
    private readonly List<(bool Down, double X, double Y)> heard = new();
    private double wheel;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public IntPtr Isa;
        public int Flags;
        public int Reserved;
        public IntPtr Invoke;
        public BlockDescriptor* Descriptor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CGPoint
    {
        public double X, Y;
    }

    private CocoaPointerEvents(IntPtr window)
    {
        this.window = window;
        current = this;
        // A block as the compiler lays out one that captures nothing: AppKit copies it, and copying a global block is a no-op.
        IntPtr system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
        var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
        descriptor->Size = (nuint)sizeof(BlockLiteral);
        var literal = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
        literal->Isa = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
        literal->Flags = BlockIsGlobal;
        literal->Invoke = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr>)&Handle;
        literal->Descriptor = descriptor;
        block = (IntPtr)literal;
        ulong mask = (1ul << (int)LeftMouseDown) | (1ul << (int)LeftMouseUp) | (1ul << (int)ScrollWheel);
        monitor = SendMaskBlock(objc_getClass("NSEvent"), sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"), mask, block);
        if (monitor == IntPtr.Zero)
        {
            current = null;
            throw new InvalidOperationException("AppKit gave no event monitor");
        }
        Send(monitor, sel_registerName("retain"));
    }

    public static IPointerEventSource? Open(ILog log)
    {
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) throw new InvalidOperationException("the window has no handle");
        var source = new CocoaPointerEvents(window);
        log.Info("mouse buttons heard event by event through an AppKit event monitor");
        return source;
    }

    [UnmanagedCallersOnly]
    private static IntPtr Handle(IntPtr blockSelf, IntPtr nsEvent)
    {
        var self = current;
        if (self == null || nsEvent == IntPtr.Zero) return nsEvent;
        if (Send(nsEvent, sel_registerName("window")) != self.window) return nsEvent;
        ulong type = SendULong(nsEvent, sel_registerName("type"));
        if (type is LeftMouseDown or LeftMouseUp)
        {
            var p = SendPoint(nsEvent, sel_registerName("locationInWindow"));
            self.heard.Add((type == LeftMouseDown, p.X, p.Y));
        }
        else if (type == ScrollWheel)
        {
            // As GLFW reads it: a trackpad's fine deltas are scaled down to about a mouse's notches.
            double dy = SendDouble(nsEvent, sel_registerName("scrollingDeltaY"));
            if (SendByte(nsEvent, sel_registerName("hasPreciseScrollingDeltas")) != 0) dy *= 0.1;
            self.wheel += dy;
        }
        return nsEvent;
    }

    public float Drain(List<PointerEvent> into)
    {
        float turned = (float)wheel;
        wheel = 0;
        if (heard.Count == 0) return turned;
        // AppKit counts from the bottom of the window, Raylib (as GLFW does) from the top of its content, both in points.
        float height = Raylib.GetScreenHeight();
        foreach (var (down, x, y) in heard)
        {
            var p = new Vector2((float)x, height - (float)y);
            if (down && p.Y < 0) continue; // the title bar
            into.Add(new PointerEvent(down, p));
        }
        heard.Clear();
        return turned;
    }

    public void Dispose()
    {
        Send(objc_getClass("NSEvent"), sel_registerName("removeMonitor:"), monitor);
        Send(monitor, sel_registerName("release"));
        current = null;
    }

    [DllImport(ObjC)] private static extern IntPtr objc_getClass(string name);
    [DllImport(ObjC)] private static extern IntPtr sel_registerName(string name);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern IntPtr Send(IntPtr receiver, IntPtr selector);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern IntPtr Send(IntPtr receiver, IntPtr selector, IntPtr argument);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern IntPtr SendMaskBlock(IntPtr receiver, IntPtr selector, ulong mask, IntPtr block);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern ulong SendULong(IntPtr receiver, IntPtr selector);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern CGPoint SendPoint(IntPtr receiver, IntPtr selector);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern double SendDouble(IntPtr receiver, IntPtr selector);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern byte SendByte(IntPtr receiver, IntPtr selector);
}
