/*
 * Tests which code points FontCoverage reports as drawable, using small fonts assembled byte by
 * byte so that the expected answer is known exactly. FontWith wraps subtables from Format4 and
 * Format12 in a minimal font or collection. The results go through Read, which takes bytes in
 * memory, or ReadFile, which takes a path, and the two must agree. The final test repeats that
 * comparison on the game's own font files.
 */
using System.Buffers.Binary;
using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

public class FontCoverageTests
{
    // A font file holding nothing but a character map with the given subtables.
    private static byte[] FontWith(bool collection, params (int Platform, int Encoding, byte[] Table)[] subtables)
    {
        var cmap = new List<byte>();
        // Font files are big-endian, so the high byte goes first.
        void U16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        void U32(List<byte> b, long v) { U16(b, (int)(v >> 16) & 0xFFFF); U16(b, (int)v & 0xFFFF); }
        U16(cmap, 0);
        U16(cmap, subtables.Length);
        // Subtable offsets count from the start of the character map: 4 bytes of header plus 8 per
        // record, so with two subtables the first begins at 20.
        int offset = 4 + 8 * subtables.Length;
        foreach (var (p, e, t) in subtables)
        {
            U16(cmap, p); U16(cmap, e); U32(cmap, offset);
            offset += t.Length;
        }
        foreach (var s in subtables) cmap.AddRange(s.Table);

        var file = new List<byte>();
        // A collection puts 16 bytes in front: tag, version, a count of one font and that font's
        // offset, which is 16 again.
        int header = collection ? 16 : 0;
        if (collection) { file.AddRange("ttcf"u8.ToArray()); U32(file, 0x00010000); U32(file, 1); U32(file, 16); }
        U32(file, 0x00010000); U16(file, 1); U16(file, 0); U16(file, 0); U16(file, 0);
        // The table offset counts from the start of the file, even within a collection. The font
        // header takes 12 bytes and its single table record 16, so the map starts at 28, or at 44
        // in a collection.
        file.AddRange("cmap"u8.ToArray()); U32(file, 0); U32(file, header + 28); U32(file, cmap.Count);
        file.AddRange(cmap);
        return file.ToArray();
    }

    // Format 4: A-C mapped by delta; alpha-gamma through the glyph array with beta missing; the end marker.
    private static byte[] Format4()
    {
        // The end marker's delta of 1 wraps 0xFFFF round to glyph 0, which means "no glyph". The 0
        // in the glyph array does the same for beta.
        ushort[] ends = [0x43, 0x3B3, 0xFFFF], starts = [0x41, 0x3B1, 0xFFFF], deltas = [10, 0, 1];
        ushort[] glyphs = [5, 0, 7];
        int seg = 3;
        var t = new byte[16 + 8 * seg + 2 * glyphs.Length];
        void W(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at), (ushort)v);
        W(0, 4); W(2, t.Length); W(6, seg * 2);
        int endAt = 14, startAt = endAt + 2 * seg + 2, deltaAt = startAt + 2 * seg, rangeAt = deltaAt + 2 * seg, glyphAt = rangeAt + 2 * seg;
        for (int i = 0; i < seg; i++) { W(endAt + 2 * i, ends[i]); W(startAt + 2 * i, starts[i]); W(deltaAt + 2 * i, deltas[i]); }
        // A range offset counts from its own position: the entry sits at 36 and the glyph array at
        // 40, so 4 is stored. The other segments keep 0, which selects mapping by delta.
        W(rangeAt + 2 * 1, glyphAt - (rangeAt + 2 * 1));
        for (int i = 0; i < glyphs.Length; i++) W(glyphAt + 2 * i, glyphs[i]);
        return t;
    }

    private static byte[] Format12(uint first, uint last)
    {
        // A 16-byte header and one 12-byte group. Glyph numbers rise from 1 across the range, so
        // none of its characters maps to glyph 0.
        var t = new byte[28];
        BinaryPrimitives.WriteUInt16BigEndian(t, 12);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(4), 28);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(16), first);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(20), last);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(24), 1);
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Basic_plane_map_covers_exactly_its_glyphs(bool collection)
    {
        var c = FontCoverage.Read(FontWith(collection, (3, 1, Format4())));
        Assert.True(c.Covers('A') && c.Covers('C') && c.Covers(0x3B1) && c.Covers(0x3B3));
        Assert.False(c.Covers(0x3B2));
        // '@' and 'D' are the direct neighbours of A-C and catch a range check that is off by one.
        Assert.False(c.Covers('D') || c.Covers('@') || c.Covers(0xFFFF));
    }

    [Fact]
    public void Full_unicode_map_is_preferred_and_reaches_beyond_the_basic_plane()
    {
        var c = FontCoverage.Read(FontWith(false, (3, 1, Format4()), (3, 10, Format12(0x1F34E, 0x1F350))));
        Assert.True(c.Covers(0x1F34E) && c.Covers(0x1F350));
        // 'A' is only in the smaller map, so this shows that one map is chosen and the two are not
        // merged.
        Assert.False(c.Covers('A'));
    }

    [Fact]
    public void A_damaged_file_covers_nothing_instead_of_failing()
    {
        var good = FontWith(false, (3, 1, Format4()));
        // The file is 86 bytes long; half of it keeps the headers but only 3 bytes of the subtable
        // at 40.
        Assert.False(FontCoverage.Read(good.AsSpan(0, good.Length / 2)).Covers('A'));
        Assert.False(FontCoverage.Read([1, 2, 3]).Covers('A'));
        Assert.False(FontCoverage.Read(FontWith(false, (1, 0, Format4()))).Covers('A'));
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_read_for_its_map_alone_covers_what_the_whole_file_does(bool collection)
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, FontWith(collection, (3, 1, Format4()), (3, 10, Format12(0x1F34E, 0x1F350))));
            var c = FontCoverage.ReadFile(file);
            Assert.True(c.Covers(0x1F34E) && c.Covers(0x1F350) && !c.Covers('A'));

            var good = File.ReadAllBytes(file);
            // The format 12 table comes last with 28 bytes; cutting 20 leaves 8, so its group is
            // gone although the records still point to it.
            File.WriteAllBytes(file, good.AsSpan(0, good.Length - 20).ToArray());
            Assert.False(FontCoverage.ReadFile(file).Covers(0x1F34E));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_games_fonts_read_for_their_maps_alone_cover_what_they_cover_whole()
    {
        var probes = new[] { 'A', 'é', 'ő', 'Ж', 'α', '?', '…' }.Select(c => (int)c).Concat([0x4E00, 0x3042, 0xAC00, 0x1F600]).ToArray();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Wordbite.Engine.Resources.AssetsLocator.Find(), "fonts"), "*.ttf"))
        {
            var whole = FontCoverage.Read(File.ReadAllBytes(file));
            var mapOnly = FontCoverage.ReadFile(file);
            // Without this, two readings that both cover nothing would agree and the comparison
            // below would prove nothing.
            Assert.True(whole.Covers('A') || whole.Covers(0x4E00), $"{file} has a map");
            foreach (int cp in probes) Assert.Equal(whole.Covers(cp), mapOnly.Covers(cp));
        }
    }
}
