/*
 * Talks to an X server through Xlib so a test can see and disturb what is on screen. The
 * constructor opens one connection and keeps it with the root window of the default screen, and
 * the other methods work through that pair until Dispose closes it. Grab copies root window pixels
 * into a Png, while Cover and Uncover put a window over a place and remove it. Xlib queues
 * requests on the client side, so these methods call XSync to make the server carry them out
 * before going on.
 */
using System.Runtime.InteropServices;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A connection of the test's own to an X server: what the screen shows at a place (read from the
/// root window, so it is what a player sees there, whoever drew it), a plain window laid over a
/// place and taken away again, and whether a window manager runs.
/// </summary>
internal sealed unsafe partial class XScreen : IDisposable
{
    private const int ZPixmap = 2;
    /// <summary>
    /// Each bit marks one field of XSetWindowAttributes as set; the server ignores fields whose bit
    /// is missing from the mask.
    /// </summary>
    private const ulong CWBackPixel = 1 << 1, CWOverrideRedirect = 1 << 9;

    private readonly IntPtr display;
    private readonly IntPtr root;

    public XScreen(string name)
    {
        display = XOpenDisplay(name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"the X display {name} cannot be opened");
        root = XDefaultRootWindow(display);
    }

    /// <summary>The screen's pixels in the rectangle, as a picture (0xRRGGBBAA, opaque).</summary>
    public Png Grab(int x, int y, int width, int height)
    {
        // Lets the server finish this connection's earlier requests before the pixels are read;
        // the 0 keeps queued events instead of discarding them.
        _ = XSync(display, 0);
        // The rectangle must lie wholly within the root window, or the server refuses the request.
        // ulong.MaxValue asks for all colour planes.
        var image = (XImage*)XGetImage(display, root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == null) throw new InvalidOperationException($"the screen at {x},{y} ({width}x{height}) cannot be read");
        try
        {
            // The loop below reads one uint for each pixel, so another pixel size would give wrong
            // colours or run past a row.
            if (image->BitsPerPixel != 32) throw new InvalidOperationException($"a screen of {image->BitsPerPixel} bits a pixel is not read here");
            var pixels = new uint[width * height];
            for (int row = 0; row < height; row++)
            {
                // Rows are stepped by BytesPerLine, as a row may be padded beyond its pixels.
                var line = (uint*)(image->Data + row * image->BytesPerLine);
                // Shifting left drops the unused top byte and makes room for alpha: 0x00123456
                // becomes 0x123456FF.
                for (int column = 0; column < width; column++)
                    pixels[row * width + column] = (line[column] << 8) | 0xFF;
            }
            return new Png(width, height, pixels);
        }
        finally
        {
            // The pixel buffer is an allocation of its own and its address is held in the image,
            // so it has to be freed first.
            _ = XFree((IntPtr)image->Data);
            _ = XFree((IntPtr)image);
        }
    }

    /// <summary>Lays a black window over the rectangle, outside the window manager's say, and returns it.</summary>
    public IntPtr Cover(int x, int y, int width, int height)
    {
        // Override-redirect keeps the window manager from moving, framing or stacking the window,
        // so it lands exactly where asked.
        var attributes = new XSetWindowAttributes { BackgroundPixel = 0, OverrideRedirect = 1 };
        // Border width and depth are 0, class 1 is InputOutput, and the zero depth and visual are
        // copied from the root window.
        IntPtr window = XCreateWindow(display, root, x, y, (uint)width, (uint)height, 0, 0, 1, IntPtr.Zero,
            CWBackPixel | CWOverrideRedirect, &attributes);
        _ = XMapRaised(display, window);
        _ = XSync(display, 0);
        return window;
    }

    /// <summary>Takes a window made by <see cref="Cover"/> away again.</summary>
    public void Uncover(IntPtr window)
    {
        _ = XDestroyWindow(display, window);
        _ = XSync(display, 0);
    }

    /// <summary>Whether a window manager has announced itself on the root window.</summary>
    public bool HasWindowManager()
    {
        // With 0 for onlyIfExists the atom is created when absent, so the property query gets a
        // valid atom either way.
        IntPtr atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 0);
        // Asks for at most one 32-bit unit of any type, without deleting it. A missing property
        // still returns success, with items at 0, so the count decides the answer.
        if (XGetWindowProperty(display, root, atom, 0, 1, 0, 0, out _, out _, out ulong items, out _, out IntPtr data) != 0) return false;
        if (data != IntPtr.Zero) _ = XFree(data);
        return items > 0;
    }

    /// <summary>
    /// Closing the connection also makes the server destroy windows created through it, including a
    /// cover not yet taken away.
    /// </summary>
    public void Dispose() => _ = XCloseDisplay(display);

    /// <summary>
    /// Mirrors the leading fields of Xlib's XImage, so order and types must match the native
    /// layout. It is read in place through a pointer, so the native fields after these need no
    /// declaration.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public IntPtr BackgroundPixmap;
        public nuint BackgroundPixel;
        public IntPtr BorderPixmap;
        public nuint BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Colormap, Cursor;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [LibraryImport(X11)]
    private static partial IntPtr XCreateWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, int depth,
        uint windowClass, IntPtr visual, ulong mask, XSetWindowAttributes* attributes);
    [LibraryImport(X11)] private static partial int XMapRaised(IntPtr display, IntPtr window);
    [LibraryImport(X11)] private static partial int XDestroyWindow(IntPtr display, IntPtr window);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
