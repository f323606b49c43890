using System.Buffers.Binary;

namespace Wordbite.Desktop;

/// <summary>
/// The size of a PNG or JPEG picture read from its header, so that layout can know a picture's
/// shape without decoding (and holding) its pixels.
/// </summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height, or null when the file is neither a well-formed PNG nor JPEG header.</summary>
    public static (int Width, int Height)? Read(string file)
    {
        using var stream = File.OpenRead(file);
        return Read(stream);
    }

    public static (int Width, int Height)? Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[24];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            return ReadJpeg(stream, head);
        if (head[..8].SequenceEqual(PngSignature) && head.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            int width = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
            int height = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
            return width > 0 && height > 0 ? (width, height) : null;
        }
        return ReadJpeg(stream, head);
    }

    private static (int Width, int Height)? ReadJpeg(Stream stream, ReadOnlySpan<byte> head)
    {
        if (head.Length < 2 || head[0] != 0xFF || head[1] != 0xD8 || !stream.CanSeek) return null;
        stream.Position = 2;
        Span<byte> segment = stackalloc byte[7];
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            if (b != 0xFF) continue;
            int marker;
            do marker = stream.ReadByte(); while (marker == 0xFF);
            if (marker < 0) return null;
            // Markers without a length: the start, restarts and the padding byte.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7) or 0x00) continue;
            if (marker == 0xD9) return null;
            if (stream.ReadAtLeast(segment[..2], 2, throwOnEndOfStream: false) < 2) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(segment[..2]);
            if (length < 2) return null;
            // Start-of-frame markers (all but the tables C4, C8 and CC) carry the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (stream.ReadAtLeast(segment[2..7], 5, throwOnEndOfStream: false) < 5) return null;
                int height = BinaryPrimitives.ReadUInt16BigEndian(segment.Slice(3, 2));
                int width = BinaryPrimitives.ReadUInt16BigEndian(segment.Slice(5, 2));
                return width > 0 && height > 0 ? (width, height) : null;
            }
            stream.Seek(length - 2, SeekOrigin.Current);
        }
    }
}
