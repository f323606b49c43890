using Raylib_cs;

namespace Wordbite.Desktop;

/// <summary>
/// Packs rasterised glyphs into one atlas image, tightly: glyphs sorted by height go on shelves
/// of a fixed width, each with an empty border of <c>padding</c> pixels (so mipmaps never blend a
/// neighbour in), and the atlas is only as tall as its shelves. Raylib's own packing gives every
/// row the full font height and rounds the atlas up to a power of two, more than twice the pixels
/// for the same glyphs. The glyph rectangles it returns mean what Raylib's do (the glyph's pixels,
/// without the border), so text draws exactly as from Raylib's atlas. The glyph images are freed:
/// drawing needs only the atlas.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>The atlas's width (wider only for a glyph that would not fit); its height is a multiple of <see cref="HeightStep"/>, so that the first mipmap levels halve evenly.</summary>
    public const int Width = 1024;

    public const int HeightStep = 64;

    /// <summary>
    /// The atlas (white, the glyphs' coverage as alpha) of <paramref name="count"/> glyphs, and
    /// their rectangles in it, allocated with Raylib's allocator as a font's are.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) => glyphs[b].Image.Height != glyphs[a].Image.Height
            ? glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height)
            : a.CompareTo(b));

        int width = Width;
        for (int i = 0; i < count; i++)
            width = Math.Max(width, (glyphs[i].Image.Width + 2 * padding + HeightStep - 1) / HeightStep * HeightStep);

        // Shelves: left to right, a new shelf below when the glyph does not fit.
        int x = 0, y = 0, shelfHeight = 0;
        var places = new (int X, int Y)[count];
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            if (x + w > width && x > 0)
            {
                y += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
        }
        int height = Math.Max(HeightStep, (y + shelfHeight + HeightStep - 1) / HeightStep * HeightStep);

        // Gray and alpha: white everywhere, the coverage in the alpha channel (Raylib's atlas format).
        long bytes = (long)width * height * 2;
        byte* pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        new Span<byte>(pixels, (int)bytes).Clear();
        for (long p = 0; p < bytes; p += 2) pixels[p] = 255;
        for (int i = 0; i < count; i++)
        {
            Image glyph = glyphs[i].Image;
            var (gx, gy) = places[i];
            recs[i] = new Rectangle(gx, gy, glyph.Width, glyph.Height);
            if (glyph.Data == null) continue;
            byte* source = (byte*)glyph.Data;
            for (int row = 0; row < glyph.Height; row++)
            {
                byte* target = pixels + ((long)(gy + row) * width + gx) * 2 + 1;
                byte* from = source + (long)row * glyph.Width;
                for (int col = 0; col < glyph.Width; col++) target[col * 2] = from[col];
            }
            Raylib.UnloadImage(glyph);
            glyphs[i].Image = default;
        }
        return new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
    }
}
