using System.Numerics;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.UI;

/// <summary>A span placed on a line: <see cref="X"/> from the line's left edge.</summary>
public readonly record struct PlacedSpan(string Text, float X, float Width, Rgba? Color, FontWeight Weight);

public sealed record TextLine(IReadOnlyList<PlacedSpan> Spans, float Width);

/// <summary>Text laid out for a rectangle: the font size chosen, its lines, and whether it still overflows at the smallest size.</summary>
public sealed record TextBlock(float FontSize, float LineHeight, IReadOnlyList<TextLine> Lines, Vector2 Size, bool Overflows)
{
    internal (string Text, float Size, float Min, Vector2 Box, FontWeight Weight, bool Wrap, bool Shrink, bool Markup, bool RightToLeft) Key { get; init; }
}

/// <summary>
/// Lays text out in a box: breaks lines at '\n' and, when wrapping, between words (inside a word
/// only when the word alone is too wide, after a '/', '.', '?', '=' or '&' where one fits); with auto-shrink it lowers the font size step by step
/// until the block fits or the minimum size is reached. A line with right-to-left letters is put
/// in the order it is read in (see <see cref="Bidi"/>): its spans are placed left to right as
/// they are seen, each of one direction, a right-to-left one in its logical order for the
/// renderer to shape.
/// </summary>
public static class TextLayout
{
    /// <summary>Line distance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <param name="oneLineHeight">
    /// The height a single line needs, as a multiple of the font size: by default the full line
    /// spacing; down to about 1 lets one line grow into the spacing it does not share with another.
    /// </param>
    /// <param name="rightToLeft">
    /// The interface reads right to left: a line with a right-to-left letter is a right-to-left
    /// paragraph even when it starts with a left-to-right word. Otherwise its first strong letter decides.
    /// </param>
    public static TextBlock Fit(string text, float fontSize, float minFontSize, Vector2 box, FontWeight weight, bool wrap, bool autoShrink, bool markup, ITextMeasurer measurer, float oneLineHeight = LineSpacing, bool rightToLeft = false)
    {
        var lines = RichText.Parse(text, markup);
        float min = Math.Min(minFontSize, fontSize);
        float size = fontSize;
        while (true)
        {
            var block = Layout(lines, size, box.X, weight, wrap, measurer, rightToLeft);
            float height = block.Lines.Count == 1 ? size * oneLineHeight : block.Size.Y;
            bool fits = block.Size.X <= box.X + 0.5f && height <= box.Y + 0.5f;
            if (fits || !autoShrink || size <= min)
                return block with { Overflows = !fits, Key = (text, fontSize, minFontSize, box, weight, wrap, autoShrink, markup, rightToLeft) };
            size = Math.Max(min, size - Math.Max(1, MathF.Round(size * 0.05f)));
        }
    }

    private static TextBlock Layout(List<List<TextSpan>> source, float size, float maxWidth, FontWeight weight, bool wrap, ITextMeasurer measurer, bool rightToLeft)
    {
        var result = new List<TextLine>();
        foreach (var line in source)
        {
            var pieces = new List<(string Text, Rgba? Color, FontWeight Weight, bool Space, int Start)>();
            int offset = 0;
            foreach (var span in line)
            {
                foreach (var token in Tokens(span.Text))
                {
                    pieces.Add((token, span.Color, span.Bold ? FontWeight.Bold : weight, token.Trim().Length == 0, offset));
                    offset += token.Length;
                }
            }

            // Levels only for a line that has right-to-left letters; any other keeps its order.
            byte[]? levels = null;
            int paragraphLevel = 0;
            string paragraph = string.Concat(line.Select(s => s.Text));
            if (Bidi.HasRightToLeft(paragraph))
            {
                paragraphLevel = rightToLeft ? 1 : Bidi.ParagraphLevel(paragraph);
                levels = Bidi.Levels(paragraph, paragraphLevel);
            }

            var current = new List<PlacedSpan>();
            var starts = new List<int>();
            float x = 0;
            bool wrapped = false;
            void Break()
            {
                result.Add(Finish(current, starts, levels, size, measurer));
                current = new List<PlacedSpan>();
                starts = new List<int>();
                x = 0;
                wrapped = true;
            }
            foreach (var piece in pieces)
            {
                if (piece.Space && wrapped && current.Count == 0) continue; // no leading blanks on a wrapped line
                float w = measurer.Measure(piece.Text, size, piece.Weight).X;
                if (wrap && !piece.Space && w > maxWidth + 0.5f)
                {
                    // A word wider than the box alone: break it inside, each part on a line of its own.
                    if (current.Count > 0) Break();
                    int start = 0;
                    while (start < piece.Text.Length)
                    {
                        int end = start + 1;
                        while (end < piece.Text.Length && measurer.Measure(piece.Text[start..(end + 1)], size, piece.Weight).X <= maxWidth + 0.5f) end++;
                        if (end < piece.Text.Length) end = BreakAfterMark(piece.Text, start, end);
                        if (start > 0) Break();
                        float pw = measurer.Measure(piece.Text[start..end], size, piece.Weight).X;
                        current.Add(new PlacedSpan(piece.Text[start..end], x, pw, piece.Color, piece.Weight));
                        starts.Add(piece.Start + start);
                        x += pw;
                        start = end;
                    }
                    continue;
                }
                if (wrap && !piece.Space && x > 0 && x + w > maxWidth + 0.5f) Break();
                current.Add(new PlacedSpan(piece.Text, x, w, piece.Color, piece.Weight));
                starts.Add(piece.Start);
                x += w;
            }
            result.Add(Finish(current, starts, levels, size, measurer));
        }
        float lineHeight = size * LineSpacing;
        float width = result.Count == 0 ? 0 : result.Max(l => l.Width);
        return new TextBlock(size, lineHeight, result, new Vector2(width, lineHeight * result.Count), false);
    }

    // Marks a link is read in parts by: a long word breaks after the last one that fits.
    private const string BreakMarks = "/.?=&";

    /// <summary>Where a part of a long word that may run to <paramref name="end"/> ends: after its last break mark, else at <paramref name="end"/>.</summary>
    private static int BreakAfterMark(string word, int start, int end)
    {
        for (int p = end; p > start + 1; p--)
            if (BreakMarks.Contains(word[p - 1])) return p;
        return end;
    }

    private static TextLine Finish(List<PlacedSpan> spans, List<int> starts, byte[]? levels, float size, ITextMeasurer measurer)
    {
        // Trailing blanks take no room at the end of a line.
        while (spans.Count > 0 && spans[^1].Text.Trim().Length == 0)
        {
            spans.RemoveAt(spans.Count - 1);
            starts.RemoveAt(starts.Count - 1);
        }
        if (levels != null) return Reorder(spans, starts, levels, size, measurer);
        float width = spans.Count == 0 ? 0 : spans[^1].X + spans[^1].Width;
        return new TextLine(MergeSpans(spans), width);
    }

    /// <summary>
    /// A line's spans in the order they are seen: cut where the level changes, neighbours of one
    /// look and level joined (in reading order), the runs reordered by level, then placed left to
    /// right with their measured widths.
    /// </summary>
    private static TextLine Reorder(List<PlacedSpan> spans, List<int> starts, byte[] levels, float size, ITextMeasurer measurer)
    {
        var units = new List<(string Text, Rgba? Color, FontWeight Weight, byte Level)>();
        for (int k = 0; k < spans.Count; k++)
        {
            var span = spans[k];
            int from = 0;
            for (int i = 1; i <= span.Text.Length; i++)
            {
                if (i < span.Text.Length && levels[starts[k] + i] == levels[starts[k] + from]) continue;
                string part = span.Text[from..i];
                byte level = levels[starts[k] + from];
                if (units.Count > 0 && units[^1].Level == level && units[^1].Color == span.Color && units[^1].Weight == span.Weight)
                    units[^1] = units[^1] with { Text = units[^1].Text + part };
                else
                    units.Add((part, span.Color, span.Weight, level));
                from = i;
            }
        }
        var order = Bidi.VisualOrder(units.Select(u => u.Level).ToList());
        var placed = new List<PlacedSpan>(units.Count);
        float x = 0;
        foreach (int index in order)
        {
            var unit = units[index];
            string text = unit.Level % 2 == 1 && !Bidi.HasRightToLeft(unit.Text) ? Bidi.ShowNeutralRun(unit.Text) : unit.Text;
            float w = measurer.Measure(text, size, unit.Weight).X;
            placed.Add(new PlacedSpan(text, x, w, unit.Color, unit.Weight));
            x += w;
        }
        return new TextLine(placed, x);
    }

    // Adjacent pieces with the same look are drawn as one call.
    private static List<PlacedSpan> MergeSpans(List<PlacedSpan> spans)
    {
        var merged = new List<PlacedSpan>();
        foreach (var s in spans)
        {
            if (merged.Count > 0 && merged[^1].Color == s.Color && merged[^1].Weight == s.Weight)
            {
                var last = merged[^1];
                merged[^1] = last with { Text = last.Text + s.Text, Width = s.X + s.Width - last.X };
            }
            else merged.Add(s);
        }
        return merged;
    }

    private static IEnumerable<string> Tokens(string text)
    {
        int start = 0;
        for (int i = 1; i <= text.Length; i++)
        {
            if (i == text.Length || char.IsWhiteSpace(text[i]) != char.IsWhiteSpace(text[i - 1]))
            {
                yield return text[start..i];
                start = i;
            }
        }
    }
}
