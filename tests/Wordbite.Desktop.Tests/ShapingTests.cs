using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Resources;

namespace Wordbite.Desktop.Tests;

/// <summary>Text in scripts that need shaping, through the script fonts and HarfBuzz (no window needed until glyphs are drawn).</summary>
public sealed class ShapingTests
{
    private static readonly string Scripts = Path.Combine(AssetsLocator.Find()!, "fonts", "scripts");
    private static readonly LineMetrics Metrics = LineMetrics.Read(File.ReadAllBytes(Path.Combine(AssetsLocator.Find()!, "fonts", "main-regular.ttf")))!.Value;

    private static ShapedFace FaceFor(string text, FontWeight weight = FontWeight.Regular)
    {
        var fonts = new ScriptFonts(Scripts, NullLog.Instance);
        int script = fonts.Find(weight, char.ConvertToUtf32(text, 0)) ?? throw new InvalidOperationException($"no script font for {text}");
        return fonts.Face(weight, script, Metrics)!;
    }

    [Theory]
    [InlineData("مريم", 'م', true)] // Arabic letters join: a letter in a word is not its lone form
    [InlineData("سارة", 'س', true)]
    [InlineData("अनन्या", 'न', false)] // Devanagari: न + virama + य is one conjunct
    [InlineData("ক্ষ", 'ক', false)] // Bengali conjunct
    [InlineData("กี่", 'ก', false)] // Thai: two marks stacked over a consonant
    public void Words_are_shaped_into_the_fonts_own_forms(string word, char first, bool rightToLeft)
    {
        var face = FaceFor(word);
        var shaped = face.Shape(word, rightToLeft)!;
        var alone = face.Shape(first.ToString(), rightToLeft)!;
        Assert.All(shaped.Glyphs, g => Assert.NotEqual(0u, g)); // no glyph is missing from the font
        // Right to left, glyphs come in the order they are seen: the first letter is the last glyph.
        uint firstGlyph = rightToLeft ? shaped.Glyphs[^1] : shaped.Glyphs[0];
        if (rightToLeft) Assert.NotEqual(alone.Glyphs[0], firstGlyph);
        else Assert.True(shaped.Glyphs.Length < word.Length || shaped.Positions.Any(p => p.Y != 0) || shaped.Positions.Distinct().Count() < shaped.Positions.Length,
            "clusters and marks: fewer glyphs than characters, or marks placed off the baseline or over their letter");
        Assert.True(shaped.Advance > 0);
    }

    [Fact]
    public void Script_fonts_are_opened_only_for_their_own_blocks()
    {
        var fonts = new ScriptFonts(Scripts, NullLog.Instance);
        Assert.Null(fonts.Find(FontWeight.Regular, 'A'));
        Assert.Null(fonts.Find(FontWeight.Regular, 0x4E00)); // Chinese is the fallback chain's
        Assert.Empty(fonts.Opened());
        Assert.NotNull(fonts.Find(FontWeight.Bold, 'م'));
        Assert.NotNull(fonts.Find(FontWeight.Regular, 'ש'));
        Assert.NotNull(fonts.Find(FontWeight.Regular, 'ก'));
    }

    [Fact]
    public void Every_listed_script_font_is_there_in_both_weights_with_its_blocks()
    {
        var list = ScriptFonts.Parse(File.ReadAllText(Path.Combine(Scripts, ScriptFonts.ListName)));
        Assert.Contains(list, e => e.Regular.Contains("Arabic", StringComparison.Ordinal));
        Assert.Contains(list, e => e.Regular.Contains("Devanagari", StringComparison.Ordinal));
        foreach (var (regular, bold, blocks) in list)
        {
            Assert.True(File.Exists(Path.Combine(Scripts, regular)), regular);
            Assert.True(File.Exists(Path.Combine(Scripts, bold)), bold);
            var coverage = FontCoverage.ReadFile(Path.Combine(Scripts, regular));
            Assert.True(blocks.Any(b => Enumerable.Range(b.First, b.Last - b.First + 1).Any(coverage.Covers)), $"{regular} has none of its blocks");
        }
    }

    [Theory]
    [InlineData("# a comment\nA.ttf A-Bold.ttf 0600-06FF FB50-FDFF\n\nB.ttf B.ttf 0E00-0E7F\n", 2)]
    [InlineData("A.ttf A.ttf zz-yy\nB.ttf\n", 0)] // bad blocks and short lines are skipped
    public void The_script_list_is_read_line_by_line(string text, int entries) =>
        Assert.Equal(entries, ScriptFonts.Parse(text).Count);

    [Fact]
    public void An_outline_is_covered_inside_and_shaded_by_area_on_its_edges()
    {
        // A square from (1, 1) to (3.5, 3): full pixels inside, half a pixel along x = 3.5, nothing outside.
        var raster = new OutlineRaster(5, 4);
        raster.MoveTo(1, 1);
        raster.LineTo(3.5f, 1);
        raster.LineTo(3.5f, 3);
        raster.LineTo(1, 3);
        raster.Close();
        var coverage = raster.Coverage();
        byte At(int x, int y) => coverage[y * 5 + x];
        Assert.Equal(255, At(1, 1));
        Assert.Equal(255, At(2, 2));
        Assert.InRange(At(3, 1), 120, 135);
        Assert.Equal(0, At(0, 1));
        Assert.Equal(0, At(4, 2));
        Assert.Equal(0, At(2, 0));
        Assert.Equal(0, At(2, 3));

        // Wound the other way, the same square covers the same pixels (non-zero rule).
        var reversed = new OutlineRaster(5, 4);
        reversed.MoveTo(1, 1);
        reversed.LineTo(1, 3);
        reversed.LineTo(3.5f, 3);
        reversed.LineTo(3.5f, 1);
        Assert.Equal(coverage, reversed.Coverage());
    }
}
