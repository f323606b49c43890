/*
 * Turns the bytes of a PNG into an array of RGBA values that can be looked up by column and row.
 * Read loads a file and hands it to Decode, which checks the signature, walks the chunks to
 * collect the header, palette and compressed data, then inflates that data in one go. Unfilter
 * rebuilds the plain bytes from the result, and a last pass converts them to pixels according to
 * the colour type. Input the reader cannot take ends in an exception that carries the caller's
 * name for the picture, usually its path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A decoded PNG picture: RGBA pixels, row by row from the top. Reads what the program's
/// screenshots are (8 bits per channel, any of the five row filters, not interlaced) plus grey and
/// palette pictures, with nothing from the program itself, so a fault in the program's drawing or
/// saving cannot hide behind the same fault in the reader.
/// </summary>
internal sealed class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Keeps the array it is given, without a copy or a length check; Decode passes exactly width *
    /// height entries.
    /// </summary>
    internal Png(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Each pixel as 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    /// <summary>
    /// Only the combined index is bounds-checked, so x must stay below Width: x = Width on row 0
    /// gives the first pixel of row 1.
    /// </summary>
    public uint this[int x, int y] => Pixels[y * Width + x];

    public static Png Read(string path) => Decode(File.ReadAllBytes(path), path);

    public static Png Decode(byte[] file, string name = "the picture")
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{name} is not a PNG file");

        int width = 0, height = 0, depth = 0, colourType = -1;
        byte[] palette = [];
        byte[] paletteAlpha = [];
        using var compressed = new MemoryStream();
        bool ended = false;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
        // bytes besides the data. The checksum is stepped over, not compared.
        for (int at = Signature.Length; at + 12 <= file.Length && !ended;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"{name}: chunk {type} runs past the end of the file");
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colourType = data[9];
                    if (data[12] != 0) throw new InvalidDataException($"{name} is interlaced, which this reader does not take");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // The IDAT chunks together hold a single zlib stream that may be cut at any
                    // byte, so they are joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }
        if (!ended) throw new InvalidDataException($"{name} ends before its IEND chunk");
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{name} has no usable header");

        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"{name} has colour type {colourType}, which PNG does not define"),
        };
        if (depth != 8) throw new InvalidDataException($"{name} has {depth} bits a channel; this reader takes 8");

        int stride = width * channels;
        // Each row carries one filter byte before its pixels: an RGBA picture 2 wide has a stride
        // of 8 and takes 9 bytes a row here.
        var raw = new byte[height * (stride + 1)];
        compressed.Position = 0;
        // ReadExactly throws if the stream holds less than the header promises.
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
            inflate.ReadExactly(raw);

        var rows = Unfilter(raw, height, stride, channels, name);
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = y * stride + x * channels;
                pixels[y * width + x] = colourType switch
                {
                    0 => Rgba(rows[i], rows[i], rows[i], 255),
                    2 => Rgba(rows[i], rows[i + 1], rows[i + 2], 255),
                    3 => PaletteColour(rows[i]),
                    4 => Rgba(rows[i], rows[i], rows[i], rows[i + 1]),
                    _ => Rgba(rows[i], rows[i + 1], rows[i + 2], rows[i + 3]),
                };
            }
        }
        return new Png(width, height, pixels);

        uint PaletteColour(byte index)
        {
            if (index * 3 + 2 >= palette.Length) throw new InvalidDataException($"{name} uses palette entry {index}, which it does not have");
            // tRNS may list fewer entries than the palette; colours past its end are opaque.
            byte alpha = index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
            return Rgba(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
        }
    }

    private static uint Rgba(byte r, byte g, byte b, byte a) => (uint)(r << 24 | g << 16 | b << 8 | a);

    // Undoes the per-row filters: each row starts with its filter type and predicts every byte from
    // the byte one pixel to the left (a), the byte above (b) and the one above-left (c).
    private static byte[] Unfilter(byte[] raw, int height, int stride, int bytesPerPixel, string name)
    {
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int source = y * (stride + 1) + 1;
            int row = y * stride;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from rows, which is already rebuilt, not from raw, so rows go
                // top down and bytes left to right. Outside the picture they count as 0.
                int a = i >= bytesPerPixel ? rows[row + i - bytesPerPixel] : 0;
                int b = y > 0 ? rows[row - stride + i] : 0;
                int c = y > 0 && i >= bytesPerPixel ? rows[row - stride + i - bytesPerPixel] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: row {y} has filter type {filter}, which PNG does not define"),
                };
                // The sum wraps at 256, as PNG filters require: 250 + 10 is stored as 4.
                rows[row + i] = (byte)(raw[source + i] + predicted);
            }
        }
        return rows;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b wins. Ties must go to a, then b, as the encoder's do, or
    /// the following bytes drift.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
