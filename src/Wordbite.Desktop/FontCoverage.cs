using System.Buffers.Binary;

namespace Wordbite.Desktop;

/// <summary>
/// Which characters a TrueType/OpenType font file has glyphs for, read from its character map, so
/// that each character of a text can be drawn with the first font of the chain that covers it.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> ranges;

    private FontCoverage(List<(int First, int Last)> ranges) => this.ranges = ranges;

    /// <summary>A coverage that claims nothing (an unreadable font).</summary>
    public static readonly FontCoverage None = new(new List<(int, int)>());

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var (first, last) = ranges[mid];
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the character map of a font file (the first font of a collection); <see cref="None"/> when it cannot be read.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> file)
    {
        try
        {
            return ReadOrThrow(file);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return None;
        }
    }

    /// <summary>
    /// Reads the character map of the font file at <paramref name="path"/> from its table
    /// directory and the map itself, without reading the glyphs (most of a large fallback font);
    /// <see cref="None"/> when it cannot be read.
    /// </summary>
    public static FontCoverage ReadFile(string path)
    {
        using var stream = File.OpenRead(path);
        try
        {
            Span<byte> head = stackalloc byte[16];
            stream.ReadExactly(head);
            long fontStart = head[..4].SequenceEqual("ttcf"u8) ? U32(head, 12) : 0;
            stream.Position = fontStart + 4;
            stream.ReadExactly(head[..2]);
            int numTables = U16(head, 0);
            var directory = new byte[16 * numTables];
            stream.Position = fontStart + 12;
            stream.ReadExactly(directory);
            for (int t = 0; t < numTables; t++)
            {
                var record = directory.AsSpan(16 * t, 16);
                if (!record[..4].SequenceEqual("cmap"u8)) continue;
                long offset = U32(record, 8), length = Math.Min(U32(record, 12), stream.Length - offset);
                if (offset < 0 || length <= 0) return None;
                var cmap = new byte[length];
                stream.Position = offset;
                stream.ReadExactly(cmap);
                return ReadCmap(cmap);
            }
            return None;
        }
        catch (EndOfStreamException)
        {
            return None;
        }
    }

    private static FontCoverage ReadCmap(ReadOnlySpan<byte> cmap)
    {
        try
        {
            return ReadCmapOrThrow(cmap, 0);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return None;
        }
    }

    private static FontCoverage ReadOrThrow(ReadOnlySpan<byte> file)
    {
        int fontStart = 0;
        if (file.Length >= 16 && file[..4].SequenceEqual("ttcf"u8))
            fontStart = (int)U32(file, 12);

        int numTables = U16(file, fontStart + 4);
        int cmap = -1;
        for (int t = 0; t < numTables; t++)
        {
            int record = fontStart + 12 + 16 * t;
            if (file.Slice(record, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(file, record + 8);
        }
        if (cmap < 0) throw new InvalidDataException("no character map");
        return ReadCmapOrThrow(file, cmap);
    }

    // The map's offsets count from its own start, so it reads the same from the whole file or from its table alone.
    private static FontCoverage ReadCmapOrThrow(ReadOnlySpan<byte> file, int cmap)
    {
        // Prefer a full-Unicode map (format 12) over a basic-plane one (format 4).
        int best = -1, bestRank = 0;
        int encodings = U16(file, cmap + 2);
        for (int e = 0; e < encodings; e++)
        {
            int record = cmap + 4 + 8 * e;
            int platform = U16(file, record), encoding = U16(file, record + 2);
            int sub = cmap + (int)U32(file, record + 4);
            int format = U16(file, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int rank = format switch { 12 => 2, 4 => 1, _ => 0 };
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");

        var ranges = bestRank == 2 ? Format12(file, best) : Format4(file, best);
        ranges.Sort();
        return new FontCoverage(Merge(ranges));
    }

    private static List<(int, int)> Format12(ReadOnlySpan<byte> file, int sub)
    {
        var ranges = new List<(int, int)>();
        uint groups = U32(file, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = sub + 16 + (int)(12 * g);
            ranges.Add(((int)U32(file, group), (int)U32(file, group + 4)));
        }
        return ranges;
    }

    private static List<(int, int)> Format4(ReadOnlySpan<byte> file, int sub)
    {
        var ranges = new List<(int, int)>();
        int segCount = U16(file, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, rangeOffsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(file, ends + 2 * s), start = U16(file, starts + 2 * s);
            int delta = U16(file, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s, rangeOffset = U16(file, rangeOffsetAt);
            if (start == 0xFFFF) continue;
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsetAt + rangeOffset + 2 * (c - start);
                    glyph = at + 2 <= file.Length ? U16(file, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
        return ranges;
    }

    private static List<(int First, int Last)> Merge(List<(int First, int Last)> sorted)
    {
        var merged = new List<(int First, int Last)>();
        foreach (var r in sorted)
        {
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else
                merged.Add(r);
        }
        return merged;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
