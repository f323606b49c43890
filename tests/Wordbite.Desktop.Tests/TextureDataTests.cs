/*
 * Checks picture and glyph data in main memory, before any of it becomes a texture, so no window
 * is opened. The picture tests build small images with known pixels, run the preparation and walk
 * the raw bytes of the result. The glyph test compares a packed atlas with copies of the glyphs
 * taken beforehand, and the last test looks at which font files were read. Images and glyph arrays
 * are unmanaged memory, so the tests release them in finally blocks.
 */
using Raylib_cs;
using Wordbite.Desktop;
using Wordbite.Engine.Resources;

namespace Wordbite.Desktop.Tests;

/// <summary>What goes up as textures: pictures with their mipmaps, and the glyph atlases.</summary>
public unsafe class TextureDataTests
{
    /// <summary>
    /// Sides halve, rounding down and stopping at 1, until both are 1. 5 x 3 goes to 2 x 1 and then
    /// 1 x 1, three levels; 720 x 1280 needs 11 because the longer side decides.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]
    [InlineData(512, 512, 10)]
    [InlineData(1024, 832, 11)]
    [InlineData(720, 1280, 11)]
    public void A_chain_reaches_one_pixel_as_a_complete_texture_needs(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
    }

    // Every level of a prepared picture: premultiplied (no channel above its alpha), and where a
    // transparent region holds a straight colour (white, as painting programs leave it) none of
    // that colour reaches the opaque edge beside it in any level.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Prepared_pictures_have_no_fringe_of_the_colour_under_their_transparency(int level)
    {
        const int size = 16;
        Image image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        // The red part is 9 of 16 columns wide, an odd number on purpose: the first halving pairs
        // red column 8 with clear column 9 and must blend them. An edge at column 8 would stay
        // sharp until the last level.
        Raylib.ImageDrawRectangle(ref image, 0, 0, size / 2 + 1, size, new Color(255, 0, 0, 255));
        try
        {
            RaylibPicture.Prepare(ref image, size >> level, size >> level);
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            Assert.Equal(MipChain.LevelCount(size >> level, size >> level), image.Mipmaps);
            byte* pixel = (byte*)image.Data;
            int w = size >> level, h = size >> level, edges = 0;
            for (int l = 0; l < image.Mipmaps; l++)
            {
                // The pixel pointer is not reset between levels, because they lie back to back in
                // one buffer, largest first.
                for (int i = 0; i < w * h; i++, pixel += 4)
                {
                    byte r = pixel[0], g = pixel[1], b = pixel[2], a = pixel[3];
                    // Red may not exceed alpha in premultiplied data, and any green or blue could
                    // only come from the hidden white. Half red and half clear should give about
                    // (128, 0, 0, 128).
                    Assert.True(r <= a && g == 0 && b == 0, $"level {l}, pixel {i}: ({r}, {g}, {b}, {a})");
                    if (a is > 0 and < 255) edges++;
                }
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }
            // Without a partly transparent pixel the checks above would have passed without
            // testing any blending.
            Assert.True(edges > 0, "the smaller levels blend the edge");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // An opaque picture gains its alpha channel off the window's thread; without mipmaps it is its one level.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opaque_pictures_go_up_as_opaque_rgba(bool mips)
    {
        Image image = Raylib.GenImageColor(8, 4, new Color(10, 20, 30, 255));
        // Dropping to three channels first makes Prepare add the alpha itself.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        try
        {
            RaylibPicture.Prepare(ref image, 8, 4, mips);
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            Assert.Equal(mips ? MipChain.LevelCount(8, 4) : 1, image.Mipmaps);
            byte* pixel = (byte*)image.Data;
            Assert.Equal((10, 20, 30, 255), (pixel[0], pixel[1], pixel[2], pixel[3]));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_two_by_two_above()
    {
        // Two bytes per pixel, gray then alpha, with values chosen to test the rounding both ways.
        // Gray sums to 101, and 25.25 goes down to 25; alpha sums to 258, and 64.5 goes up to 65.
        Image image = Raylib.GenImageColor(2, 2, new Color(0, 0, 0, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        byte* data = (byte*)image.Data;
        byte[] gray = [10, 20, 31, 40], alpha = [255, 0, 1, 2];
        for (int i = 0; i < 4; i++) (data[2 * i], data[2 * i + 1]) = (gray[i], alpha[i]);
        try
        {
            MipChain.Build(ref image);
            Assert.Equal(2, image.Mipmaps);
            // The first level takes 4 pixels of 2 bytes, so the next begins at byte 8. The address
            // is taken from the image again, since the one read before the build may no longer
            // hold.
            byte* top = (byte*)image.Data + 8;
            Assert.Equal((25, 65), (top[0], top[1]));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Marks every pixel claimed by a glyph or its padding in one map. A pixel claimed twice fails
    /// the test, so neighbouring glyphs lie at least two paddings, 16 pixels, apart.
    /// </summary>
    [Fact]
    public void Packed_glyphs_keep_their_pixels_apart_by_the_padding_and_nothing_else_is_drawn()
    {
        const int padding = 8;
        byte[] font = File.ReadAllBytes(Path.Combine(AssetsLocator.Find(), "fonts", "main-regular.ttf"));
        int[] codepoints = FontLibrary.LatinCodepoints();
        GlyphInfo* glyphs;
        // The arrays are pinned while native code reads them through raw pointers.
        fixed (byte* f = font)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(f, font.Length, FontFace.BaseSize, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        // The glyph pixels are copied before packing, because Pack frees each glyph's own image
        // and nothing would be left to compare with.
        var expected = new byte[codepoints.Length][];
        for (int i = 0; i < codepoints.Length; i++)
            expected[i] = new ReadOnlySpan<byte>(glyphs[i].Image.Data, glyphs[i].Image.Width * glyphs[i].Image.Height).ToArray();

        Image atlas = GlyphAtlas.Pack(glyphs, codepoints.Length, padding, out Rectangle* recs);
        try
        {
            Assert.Equal((GlyphAtlas.Width, 0), (atlas.Width, atlas.Height % GlyphAtlas.HeightStep));
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            byte* pixels = (byte*)atlas.Data;
            var covered = new bool[atlas.Width * atlas.Height];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var r = recs[i];
                int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
                Assert.True(glyphs[i].Image.Data == null, "the glyph's own image is freed");
                Assert.True(x >= padding && y >= padding && x + w + padding <= atlas.Width && y + h + padding <= atlas.Height, $"glyph {codepoints[i]} with its padding lies inside the atlas");
                // Rows and columns start at minus the padding, so a glyph 10 wide is checked over
                // 26 columns. The bounds check above keeps these indexes inside the atlas.
                for (int row = -padding; row < h + padding; row++)
                    for (int col = -padding; col < w + padding; col++)
                    {
                        int at = (y + row) * atlas.Width + x + col;
                        Assert.False(covered[at], $"glyph {codepoints[i]} or its padding overlaps another at ({x + col}, {y + row})");
                        covered[at] = true;
                        bool inside = row >= 0 && row < h && col >= 0 && col < w;
                        // Coverage is in the second byte of each pixel: the glyph's own value
                        // inside its rectangle, 0 in the padding.
                        Assert.Equal(inside ? expected[i][row * w + col] : 0, pixels[2 * at + 1]);
                    }
            }
            // Gray is 255 everywhere, even where nothing is drawn, so only alpha carries the
            // shape. Pixels outside every claimed area must be clear.
            for (int at = 0; at < covered.Length; at++)
            {
                Assert.Equal(255, pixels[2 * at]);
                if (!covered[at]) Assert.Equal(0, pixels[2 * at + 1]);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }
    [Fact]
    public void Preparing_the_fonts_rasterises_each_weights_first_face_and_reads_only_the_maps_of_the_others()
    {
        using var set = FontLibrary.Prepare(AssetsLocator.Find(), Wordbite.Engine.Diagnostics.NullLog.Instance);
        // A chain with no fallback would leave the check below with nothing to look at, and it
        // would pass without proving anything.
        Assert.True(set.Regular.Count > 1 && set.Bold.Count > 1, "the game's fonts have fallbacks");
        foreach (var chain in new[] { set.Regular, set.Bold })
        {
            Assert.True(chain[0].IsRead);
            // A fallback with the same path as either weight's first face is left out, since that
            // file may rightly have been read already.
            Assert.All(chain.Skip(1).Where(s => s.Path != set.Regular[0].Path && s.Path != set.Bold[0].Path), s => Assert.False(s.IsRead, s.Path));
        }
    }
}
