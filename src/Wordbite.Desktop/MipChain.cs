using Raylib_cs;

namespace Wordbite.Desktop;

/// <summary>
/// Mipmaps made on the processor, on any thread, so that a texture goes up with its whole chain
/// and the graphics driver never makes them on the window's thread (with a software renderer that
/// costs tens of milliseconds per picture, and more for the first of each pixel format). Each
/// level is the 2 x 2 average of the one above, as a graphics card's own mipmaps are. The chain
/// is made from premultiplied pixels (or opaque ones, where that is the same): averaging those
/// weighs every colour by its coverage, so a transparent edge never bleeds a hidden colour in.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Levels of a full chain down to 1 x 1, the base included (what OpenGL needs for a complete texture).</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes per pixel of the formats a chain can be made of; 0 for the others.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>Bytes of the whole chain of a <paramref name="width"/> x <paramref name="height"/> image.</summary>
    public static long ChainBytes(int width, int height, int bytesPerPixel)
    {
        long bytes = 0;
        for (int level = LevelCount(width, height); level > 0; level--)
        {
            bytes += (long)width * height * bytesPerPixel;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Gives <paramref name="image"/> (one level of 8-bit channels) its whole chain, stored the
    /// way Raylib uploads it: the base level followed by each smaller one. An image of another
    /// format, or one that has its chain already, is left as it is.
    /// </summary>
    public static void Build(ref Image image)
    {
        int bpp = BytesPerPixel(image.Format);
        if (bpp == 0 || image.Mipmaps > 1 || image.Data == null) return;
        int width = image.Width, height = image.Height;
        long total = ChainBytes(width, height, bpp);
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain == null) return;
        long baseBytes = (long)width * height * bpp;
        Buffer.MemoryCopy(image.Data, chain, total, baseBytes);

        byte* source = chain;
        int levels = LevelCount(width, height);
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            byte* target = source + (long)width * height * bpp;
            Halve(source, width, height, target, w, h, bpp);
            source = target;
            width = w;
            height = h;
        }

        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    // One level from the one above: each pixel the rounded average of the two by two it covers
    // (an odd last row or column is left out, a side of one pixel is averaged along the other).
    private static void Halve(byte* source, int width, int height, byte* target, int w, int h, int bpp)
    {
        int stride = width * bpp;
        for (int y = 0; y < h; y++)
        {
            byte* row0 = source + (long)Math.Min(2 * y, height - 1) * stride;
            byte* row1 = source + (long)Math.Min(2 * y + 1, height - 1) * stride;
            byte* output = target + (long)y * w * bpp;
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1) * bpp, x1 = Math.Min(2 * x + 1, width - 1) * bpp;
                for (int c = 0; c < bpp; c++)
                    output[x * bpp + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
            }
        }
    }
}
