using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.UI;

/// <summary>
/// Lines with right-to-left letters, as the renderer is given them: spans left to right as they
/// are seen, joined by '|', each right-to-left span still in its reading order (the renderer
/// shapes it right to left, which mirrors its brackets).
/// </summary>
public class BidiTests
{
    private static readonly FixedTextMeasurer Measurer = new();

    private static string Seen(string text, bool rightToLeft = false, float width = 100_000)
    {
        var block = TextLayout.Fit(text, 100, 100, new Vector2(width, 10_000), FontWeight.Regular, wrap: true, autoShrink: false, markup: true, Measurer, rightToLeft: rightToLeft);
        return string.Join(" / ", block.Lines.Select(l => string.Join("|", l.Spans.Select(s => s.Text))));
    }

    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("مريم", "مريم")]
    [InlineData("Adaمريم", "Ada|مريم")] // a mixed name: Latin first, so a left-to-right line
    [InlineData("مريمAda", "Ada|مريم")] // Arabic first: the Arabic reads first, from the right
    [InlineData("Well done, مريم!", "Well done, |مريم|!")] // the "!" follows the sentence, not the name
    [InlineData("Hi مريم and سارة", "Hi |مريم| and |سارة")]
    [InlineData("Ada (مريم)", "Ada (|مريم|)")] // brackets take the sentence's direction
    [InlineData("(مريم)", "(مريم)")] // brackets around a right-to-left name are shaped with it
    [InlineData("سارة 12 نقطة", " نقطة|12|سارة ")] // a number keeps its digits left to right
    [InlineData("نقاط ٣٤", "٣٤|نقاط ")] // and so do Arabic-Indic digits
    [InlineData("12.5% مريم", " مريم|12.5%")] // a number with its separator and sign is one run
    [InlineData("سارة (Ada)", "(|Ada|سارة (")] // the lone ")" is seen on the left, mirrored
    [InlineData("אבג 1-2", "1-2|אבג ")] // Hebrew; a minus between digits belongs to them
    [InlineData("שָׁלוֹם", "שָׁלוֹם")] // marks stay with their letters
    [InlineData("Hi <color=green>مريم</color>!", "Hi |مريم|!")]
    [InlineData("Score: مريم 5", "Score: |5|مريم ")] // a number after Arabic letters belongs to them
    public void Right_to_left_runs_are_placed_as_they_are_read(string text, string seen) =>
        Assert.Equal(seen, Seen(text));

    [Theory]
    [InlineData("Ada، أحسنت", false, "Ada، |أحسنت")]
    [InlineData("Ada، أحسنت", true, "، أحسنت|Ada")] // in a right-to-left interface the name comes first, on the right
    [InlineData("apple", true, "apple")] // an English word stays as it is
    [InlineData("(10 كلمات)", true, " كلمات)|10|)")] // the lone "(" is seen on the right, mirrored
    public void A_right_to_left_interface_makes_its_lines_right_to_left(string text, bool rightToLeft, string seen) =>
        Assert.Equal(seen, Seen(text, rightToLeft));

    [Fact]
    public void Each_wrapped_line_is_ordered_on_its_own()
    {
        // 55 units a character: "واحد اثنان" (10) fits a 600-wide line, "ثلاثة" goes to the next.
        Assert.Equal("واحد اثنان / ثلاثة", Seen("واحد اثنان ثلاثة", width: 600));
        Assert.Equal("Ada |واحد اثنان / ثلاثة", Seen("Ada واحد اثنان ثلاثة", width: 850));
    }

    [Fact]
    public void Spans_are_placed_left_to_right_without_gaps()
    {
        var line = TextLayout.Fit("Hi مريم and سارة", 100, 100, new Vector2(10_000, 1000), FontWeight.Regular, true, false, true, Measurer).Lines[0];
        float x = 0;
        foreach (var span in line.Spans)
        {
            Assert.Equal(x, span.X, 3);
            x += span.Width;
        }
        Assert.Equal(x, line.Width, 3);
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 1, 2, 1, 0 }, new[] { 0, 4, 3, 2, 1, 5 })]
    [InlineData(new byte[] { 1, 2, 2, 1 }, new[] { 3, 1, 2, 0 })]
    [InlineData(new byte[] { 0, 0 }, new[] { 0, 1 })]
    public void Runs_are_reversed_from_the_highest_level_down(byte[] levels, int[] order) =>
        Assert.Equal(order, Bidi.VisualOrder(levels));

    [Theory]
    [InlineData('A', BidiClass.L)]
    [InlineData('म', BidiClass.L)] // Devanagari reads left to right
    [InlineData('ש', BidiClass.R)]
    [InlineData('م', BidiClass.AL)]
    [InlineData('٣', BidiClass.AN)]
    [InlineData('۳', BidiClass.EN)] // Persian digits are European ones to the algorithm
    [InlineData('5', BidiClass.EN)]
    [InlineData('%', BidiClass.ET)]
    [InlineData(',', BidiClass.CS)]
    [InlineData('\u064E', BidiClass.NSM)] // fatha
    [InlineData('!', BidiClass.ON)]
    [InlineData('\u200D', BidiClass.BN)]
    public void Characters_have_their_types(char c, BidiClass type) => Assert.Equal(type, Bidi.ClassOf(c));
}
