using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.UI;

/// <summary>A stretch of text with one look; a null colour means the element's own text colour.</summary>
public readonly record struct TextSpan(string Text, Rgba? Color, bool Bold);

/// <summary>
/// Reads the small mark-up the screens use: <c>&lt;color=green&gt;</c>, <c>&lt;color=#72d0f4&gt;</c>
/// and <c>&lt;b&gt;</c>, each closed by its end tag and nestable, plus '\n' line breaks. Anything
/// that is not one of these tags is shown as written, so a stray '&lt;' never hides text.
/// </summary>
public static class RichText
{
    /// <summary>The text split into lines, each a list of spans (an empty line has no spans).</summary>
    public static List<List<TextSpan>> Parse(string text, bool markup = true)
    {
        var lines = new List<List<TextSpan>> { new() };
        var colors = new Stack<Rgba>();
        int bold = 0;
        var run = new System.Text.StringBuilder();

        void Flush()
        {
            if (run.Length == 0) return;
            lines[^1].Add(new TextSpan(run.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            run.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                Flush();
                lines.Add(new List<TextSpan>());
                continue;
            }
            if (markup && c == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    string tag = text[(i + 1)..end].Trim();
                    if (TryTag(tag, colors, ref bold, Flush))
                    {
                        i = end;
                        continue;
                    }
                }
            }
            run.Append(c);
        }
        Flush();
        return lines;
    }

    /// <summary>The text without its mark-up, lines joined by '\n'.</summary>
    public static string Plain(string text) =>
        string.Join("\n", Parse(text).Select(line => string.Concat(line.Select(s => s.Text))));

    private static bool TryTag(string tag, Stack<Rgba> colors, ref int bold, Action flush)
    {
        string lower = tag.ToLowerInvariant();
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            var color = Rgba.Parse(tag[6..].Trim().Trim('"', '\''));
            if (color is null) return false;
            flush();
            colors.Push(color.Value);
            return true;
        }
        switch (lower)
        {
            case "/color":
                flush();
                if (colors.Count > 0) colors.Pop();
                return true;
            case "b":
                flush();
                bold++;
                return true;
            case "/b":
                flush();
                if (bold > 0) bold--;
                return true;
            default:
                return false;
        }
    }
}
