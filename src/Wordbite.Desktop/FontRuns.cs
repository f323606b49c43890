using System.Text;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.UI;

namespace Wordbite.Desktop;

/// <summary>How a text is cut into runs of one font, the same for drawing (<see cref="FontLibrary"/>) and for measuring without a window (<see cref="ShapingMeasurer"/>).</summary>
internal static class FontRuns
{
    /// <summary>A face of the chain is given by its index, a script font by -(index + 1), none at all by this.</summary>
    public const int NoFace = int.MinValue;

    /// <summary>
    /// The text cut into stretches of one font: the main face for what it has, the script font of
    /// a character's block next, then the other fallbacks. A combining mark or joiner stays with
    /// the letter before it, and spaces and punctuation stay inside a script run that has them.
    /// A stretch is shaped when its font is a script font or it holds marks or right-to-left letters.
    /// </summary>
    public static List<(int Face, string Text, bool Shape)> Segments(string text, FontWeight weight, IReadOnlyList<FontSource> chain, ScriptFonts scripts, bool rightToLeft)
    {
        var segments = new List<(int Face, string Text, bool Shape)>();
        var current = new StringBuilder();
        int currentFace = NoFace;
        bool shape = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            bool joins = IsMark(rune) || cp is 0x200C or 0x200D;
            int face;
            if (current.Length > 0 && currentFace != NoFace && (joins || (currentFace < 0 && IsSpaceOrPunctuation(rune) && scripts.Covers(weight, -currentFace - 1, cp))))
                face = currentFace;
            else if (chain.Count > 0 && chain[0].Coverage.Covers(cp)) face = 0;
            else if (cp >= 0x0370 && scripts.Find(weight, cp) is int script) face = -script - 1;
            else
            {
                face = NoFace;
                for (int i = 0; i < chain.Count; i++)
                {
                    if (!chain[i].Coverage.Covers(cp)) continue;
                    face = i;
                    break;
                }
            }
            if (face != currentFace && current.Length > 0)
            {
                segments.Add((currentFace, current.ToString(), shape));
                current.Clear();
                shape = false;
            }
            currentFace = face;
            current.Append(rune.ToString());
            shape |= face < 0 && face != NoFace || joins || (rightToLeft && Bidi.IsRightToLeft(cp));
        }
        if (current.Length > 0) segments.Add((currentFace, current.ToString(), shape));
        return segments;
    }

    public static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is
        System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    private static bool IsSpaceOrPunctuation(Rune rune) => Rune.IsWhiteSpace(rune) || Rune.IsPunctuation(rune);

}
