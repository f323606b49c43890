/*
 * Checks how marked-up text becomes coloured and bold spans, and how text is laid out in a box by
 * wrapping, breaking long words and shrinking the font. RichText is tested on its own, and
 * TextLayout.Fit with a measurer of fixed character width, so the expected line breaks can be
 * worked out by hand. The last test instead lays out and draws a small scene through the stage and
 * reads back the recorded draw calls.
 */
using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Turns parsed lines into one comparable string: a coloured span prints as [rrggbb:text], with
    /// " b" after the colour when it is also bold, and a span that is only bold as [b:text].
    /// Neighbouring plain spans run together, so a split between them does not show in the result.
    /// </summary>
    private static string Show(List<List<TextSpan>> lines) =>
        string.Join(" / ", lines.Select(l => string.Join("", l.Select(s => s.Color is { } c ? $"[{c.R:x2}{c.G:x2}{c.B:x2}{(s.Bold ? " b" : "")}:{s.Text}]" : s.Bold ? $"[b:{s.Text}]" : s.Text))));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("You have learnt \n<color=green>0</color> of <color=#72d0f4>99</color> words\nLearn & collect points!",
        "You have learnt  / [008000:0] of [72d0f4:99] words / Learn & collect points!")]
    [InlineData("<color=red>a<color=#0000ff>b</color>c</color>d", "[ff0000:a][0000ff:b][ff0000:c]d")] // nested, closing back to the outer colour
    [InlineData("<b>big</b> deal", "[b:big] deal")]
    [InlineData("<color=\"#fff\">x</color>", "[ffffff:x]")]
    [InlineData("a < b and <notatag> stay", "a < b and <notatag> stay")] // not mark-up: shown as written
    [InlineData("</color>stray close", "stray close")]
    [InlineData("<color=nonsense>kept</color>", "<color=nonsense>kept")]
    public void Mark_up_becomes_coloured_spans_and_lines(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text)));

    [Fact]
    public void Plain_text_drops_the_mark_up() =>
        Assert.Equal("0 of 99 words\nnext", RichText.Plain("<color=green>0</color> of <color=#72d0f4>99</color> words\nnext"));

    private static readonly FixedTextMeasurer Measurer = new();

    [Fact]
    public void Wrapping_breaks_between_words_and_never_exceeds_the_width()
    {
        // 0.55 × 100 = 55 per character; a 600-wide box holds 10 characters.
        var block = TextLayout.Fit("the quick brown fox jumps", 100, 100, new Vector2(600, 1000), FontWeight.Regular, wrap: true, autoShrink: false, markup: true, Measurer);

        // "the quick" is 9 characters and 495 wide; adding " brown" would make 15 characters and
        // 825, so the line ends there.
        Assert.Equal(new[] { "the quick", "brown fox", "jumps" }, block.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
        Assert.All(block.Lines, l => Assert.True(l.Width <= 600));
        Assert.False(block.Overflows);
    }

    [Theory]
    [InlineData("supercalifragilistic", "supercalif|ragilistic")]
    // A link breaks after its last '/', '.', '?', '=' or '&' that fits, and inside a part only when none does.
    [InlineData("wordbite.app/get?id=1", "wordbite.|app/get?|id=1")]
    [InlineData("see play.example/x?a=1&b=22 now", "see|play.|example/x?|a=1&b=22|now")]
    [InlineData("abcdefghijklmn.op", "abcdefghij|klmn.op")]
    public void A_word_wider_than_the_box_is_broken_inside(string text, string lines)
    {
        // Ten characters to a line.
        var block = TextLayout.Fit(text, 100, 100, new Vector2(550, 1000), FontWeight.Regular, true, false, true, Measurer);
        // In "wordbite.app/get?id=1" the first ten characters are "wordbite.a", so the break falls
        // back to the dot; the next ten, "app/get?id", fall back to the question mark, which
        // leaves "id=1".
        Assert.Equal(lines.Split('|'), block.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
    }

    [Theory]
    [InlineData("Level 10", 200, 600, 200)] // too wide at 200: shrinks until it fits on one line
    [InlineData("You have learnt 12 of 99 words, keep learning!", 120, 700, 300)]
    [InlineData("Scroll to view top 30 rankings", 80, 1300, 100)]
    public void Auto_shrink_finds_a_size_at_which_the_text_fits(string text, float size, float width, float height)
    {
        // "Level 10" is 8 × 0.55 × 200 = 880 wide at its starting size, so fitting 600 on one line
        // takes a size of about 136 or less, well above the minimum of 10.
        var block = TextLayout.Fit(text, size, 10, new Vector2(width, height), FontWeight.Regular, true, true, true, Measurer);

        Assert.False(block.Overflows);
        Assert.True(block.Size.X <= width + 0.5f && block.Size.Y <= height + 0.5f, $"{block.Size} in {width}x{height}");
        Assert.True(block.FontSize <= size);
    }

    [Fact]
    public void At_the_smallest_size_a_text_that_still_does_not_fit_is_marked_and_clipped_when_drawn()
    {
        var game = TestHost.Start(null, ("s", """
            { "elements": [ { "name": "txt", "kind": "text", "size": [200, 60], "fontSize": 60, "minFontSize": 40,
                              "text": "far too much text for so small a box" } ] }
            """));
        game.Open("s");
        var block = game.Stage.LayoutText(game.Element("txt"));
        Assert.True(block.Overflows);
        Assert.Equal(40, block.FontSize);

        var r = new RecordingRenderer();
        game.Stage.Draw(r);
        int clip = r.Calls.FindIndex(c => c.StartsWith("clip", StringComparison.Ordinal));
        int firstText = r.Calls.FindIndex(c => c.StartsWith("text", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so this one range fails if there is no clip
        // call, no text call, or a clip only after the first text.
        Assert.InRange(clip, 0, firstText);
    }
}
