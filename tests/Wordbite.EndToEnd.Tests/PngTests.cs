/*
 * Checks the PNG reader by round trip: Encode filters, compresses and wraps known pixels with
 * Chunk, and Png.Decode must give the same pixels back. Encode computes its predictions with its
 * own code, so its neighbour rules and tie order have to agree with the reader's. The same encoder
 * makes the frames on which Blankness.WhyBlank is tried, where a null answer means the frame is
 * not blank.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Wordbite.EndToEnd.Tests;

/// <summary>The screenshot reader and the blank check that every journey leans on.</summary>
public sealed class PngTests
{
    private const int W = 40, H = 30;

    // Noise, so that every filter predicts something different from the raw bytes.
    private static uint[] Noise(int seed)
    {
        var random = new Random(seed);
        // The OR sets alpha to 255 in each pixel. The seed fixes the sequence, so a failure can be
        // repeated.
        return Enumerable.Range(0, W * H).Select(_ => (uint)random.Next() | 0xFF).ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rows_under_each_filter_decode_to_the_pixels_written(int filter)
    {
        var pixels = Noise(filter);
        var png = Png.Decode(Encode(pixels, W, H, _ => filter));
        Assert.Equal((W, H), (png.Width, png.Height));
        Assert.Equal(pixels, png.Pixels);
    }

    [Fact]
    public void Filters_may_change_from_row_to_row()
    {
        var pixels = Noise(7);
        // The filters run 0, 3, 1, 4, 2 and start over, so all five occur and each row follows one
        // with a different filter.
        Assert.Equal(pixels, Png.Decode(Encode(pixels, W, H, row => (row * 3) % 5)).Pixels);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused_by_name()
    {
        // These nine bytes are longer than the PNG signature, so it is the comparison of content
        // that refuses them, not the length check.
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(Encoding.ASCII.GetBytes("GIF89a..."), "shot.png"));
        Assert.Contains("shot.png", e.Message);
    }

    [Fact]
    public void A_one_colour_frame_and_a_frame_of_few_flat_colours_are_blank_a_varied_one_is_not()
    {
        var uniform = Enumerable.Repeat(0xF2EEE6FFu, W * H).ToArray();
        Assert.NotNull(Blankness.WhyBlank(Png.Decode(Encode(uniform, W, H, _ => 0))));

        // Four of each 40 columns get the second colour: two flat colours, split 10 to 90, still
        // count as blank.
        var bars = Enumerable.Range(0, W * H).Select(i => i % W < 4 ? 0xD0C8B8FFu : 0xF2EEE6FFu).ToArray();
        Assert.NotNull(Blankness.WhyBlank(Png.Decode(Encode(bars, W, H, _ => 0))));

        Assert.Null(Blankness.WhyBlank(Png.Decode(Encode(Noise(3), W, H, _ => 0))));
    }

    [Fact]
    public void A_frame_of_one_colour_with_a_speck_of_detail_is_blank()
    {
        const int side = 100;
        var random = new Random(5);
        var pixels = Enumerable.Repeat(0x000000FFu, side * side).ToArray();
        // Hundreds of colours, but in 2% of the frame: a window that drew almost nothing.
        for (int i = 0; i < side * side / 50; i++) pixels[i] = (uint)random.Next() | 0xFF;
        string? why = Blankness.WhyBlank(Png.Decode(Encode(pixels, side, side, _ => 0)));
        Assert.NotNull(why);
        // Checking the reason shows that the frame was caught for its near uniformity and not by
        // some other rule.
        Assert.Contains("nearly uniform", why);
    }

    /// <summary>An RGBA PNG with the given filter on each row, as an encoder would write it.</summary>
    private static byte[] Encode(uint[] pixels, int width, int height, Func<int, int> filterOfRow)
    {
        int stride = width * 4;
        var rows = new byte[height * stride];
        // Big-endian order lays 0xRRGGBBAA down as the bytes R, G, B, A, the order of samples in
        // the file.
        for (int i = 0; i < pixels.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(rows.AsSpan(i * 4), pixels[i]);

        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int filter = filterOfRow(y);
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // Predicts from the unfiltered bytes, which are what the reader has restored by
                // the time it reaches this one.
                int a = i >= 4 ? rows[y * stride + i - 4] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= 4 ? rows[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c;
                // Ties must fall to a, then b, then c, exactly as in Png.Paeth, or the filter 4
                // rows would not come back.
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => 0 };
                // The difference wraps at 256: 10 less a prediction of 20 is stored as 246, and
                // adding 20 gives 276, which wraps back to 10.
                raw.WriteByte((byte)(rows[y * stride + i] - predicted));
            }
        }

        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes out the end of the compressed data, so it must happen
        // before the buffer is copied into the IDAT chunk.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Depth 8 and colour type 6 (RGBA); the last three header bytes stay 0, the final one
        // meaning not interlaced.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // The reader does not check CRCs, so they are left zero.
    private static void Chunk(Stream file, string type, byte[] data)
    {
        // The length counts the data alone, not the type or checksum, so the empty IEND chunk
        // writes 0.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(new byte[4]);
    }
}
