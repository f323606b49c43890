using System.Globalization;
using System.Text;

namespace Wordbite.Engine.UI;

/// <summary>The bidirectional character types a line of text is resolved with.</summary>
public enum BidiClass : byte
{
    /// <summary>Left-to-right letters (Latin, Devanagari, CJK, ...).</summary>
    L,
    /// <summary>Right-to-left letters (Hebrew, ...).</summary>
    R,
    /// <summary>Arabic letters: right to left, and they turn European digits after them into Arabic ones.</summary>
    AL,
    /// <summary>European digits.</summary>
    EN,
    /// <summary>Plus and minus.</summary>
    ES,
    /// <summary>What a number carries at its ends: currency, per cent, degree, '#'.</summary>
    ET,
    /// <summary>Arabic-Indic digits.</summary>
    AN,
    /// <summary>What separates the parts of a number: ',', '.', ':', '/', no-break space.</summary>
    CS,
    /// <summary>Combining marks: they take the type of what they mark.</summary>
    NSM,
    /// <summary>Characters that take no part in ordering (controls, zero-width joiners).</summary>
    BN,
    /// <summary>Paragraph separators.</summary>
    B,
    /// <summary>Tabs.</summary>
    S,
    /// <summary>Spaces.</summary>
    WS,
    /// <summary>Other neutrals: punctuation and symbols.</summary>
    ON,
}

/// <summary>
/// The Unicode bidirectional algorithm for one line of text without explicit embeddings (names and
/// interface texts have none, and the name rule refuses the controls): paragraph direction from
/// the first strong letter, weak types (numbers and their separators, marks), paired brackets,
/// neutrals, embedding levels and the reordering of runs by level. Right-to-left runs keep their
/// logical order; the renderer shapes them right to left, mirroring brackets as it does.
/// </summary>
public static class Bidi
{
    /// <summary>The type of a code point, from the blocks and general categories (close to the Unicode data for living scripts).</summary>
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case '\t' or 0x0B or 0x1F: return BidiClass.S;
            case ' ' or 0x0C or 0x1680 or 0x2028 or 0x205F or 0x3000: return BidiClass.WS;
            case >= 0x2000 and <= 0x200A: return BidiClass.WS;
            case 0xA0 or 0x202F or ',' or '.' or '/' or ':' or 0x060C or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case >= '0' and <= '9' or 0xB2 or 0xB3 or 0xB9 or (>= 0x06F0 and <= 0x06F9) or 0x2070 or (>= 0x2074 and <= 0x2079)
                or (>= 0x2080 and <= 0x2089) or (>= 0xFF10 and <= 0xFF19):
                return BidiClass.EN;
            case (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C or (>= 0x0600 and <= 0x0605) or 0x06DD or 0x08E2:
                return BidiClass.AN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case '#' or '$' or '%' or (>= 0xA2 and <= 0xA5) or 0xB0 or 0xB1 or 0x0609 or 0x060A or 0x066A or (>= 0x2030 and <= 0x2034)
                or (>= 0x20A0 and <= 0x20CF) or (>= 0xFF03 and <= 0xFF05):
                return BidiClass.ET;
            case <= 0x08 or (>= 0x0E and <= 0x1B) or (>= 0x7F and <= 0x84) or (>= 0x86 and <= 0x9F) or 0xAD
                or (>= 0x200B and <= 0x200D) or (>= 0x2060 and <= 0x206F) or 0xFEFF:
                return BidiClass.BN;
            case 0xFD3E or 0xFD3F or 0x06DE or 0x06E9 or 0x060E or 0x060F:
                return BidiClass.ON;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (IsArabicLetterBlock(cp)) return BidiClass.AL;
        if (IsHebrewLikeBlock(cp)) return BidiClass.R;
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.PrivateUse => BidiClass.L,
            UnicodeCategory.Control or UnicodeCategory.Format => BidiClass.BN,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => BidiClass.B,
            _ => BidiClass.ON,
        };
    }

    // Arabic, Syriac, Thaana and their supplements and presentation forms.
    private static bool IsArabicLetterBlock(int cp) =>
        cp is (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDCF) or (>= 0xFDF0 and <= 0xFDFF)
            or (>= 0xFE70 and <= 0xFEFF) or (>= 0x10D00 and <= 0x10D3F) or (>= 0x1EC70 and <= 0x1ECBF) or (>= 0x1ED00 and <= 0x1ED4F)
            or (>= 0x1EE00 and <= 0x1EEFF);

    // Hebrew, NKo, Samaritan, Mandaic and the historic right-to-left scripts.
    private static bool IsHebrewLikeBlock(int cp) =>
        cp is (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F) or (>= 0x10800 and <= 0x10CFF)
            or (>= 0x10E80 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EC6F) or (>= 0x1ECC0 and <= 0x1ECFF) or (>= 0x1ED50 and <= 0x1EDFF)
            or (>= 0x1EF00 and <= 0x1EFFF);

    /// <summary>Whether the code point is a right-to-left letter.</summary>
    public static bool IsRightToLeft(int cp) => ClassOf(cp) is BidiClass.R or BidiClass.AL;

    /// <summary>Whether the text holds a right-to-left letter (only then can its order differ from its reading order).</summary>
    public static bool HasRightToLeft(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Below the Hebrew block nothing is right to left; a quick look keeps Latin texts cheap.
            if (c < 0x0590) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (IsRightToLeft(char.ConvertToUtf32(c, text[i + 1]))) return true;
                i++;
            }
            else if (IsRightToLeft(c)) return true;
        }
        return false;
    }

    /// <summary>
    /// The paragraph's level: 1 (right to left) when its first strong letter is right to left, 0
    /// when it is left to right, <paramref name="fallback"/> when it has none.
    /// </summary>
    public static int ParagraphLevel(string text, int fallback = 0)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            switch (ClassOf(rune.Value))
            {
                case BidiClass.L: return 0;
                case BidiClass.R or BidiClass.AL: return 1;
            }
        }
        return fallback;
    }

    /// <summary>
    /// The embedding level of each UTF-16 unit of <paramref name="text"/> (both halves of a pair get
    /// the level of their character) in a paragraph of <paramref name="paragraphLevel"/> (0 or 1).
    /// </summary>
    public static byte[] Levels(string text, int paragraphLevel)
    {
        var runes = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) runes.Add(rune.Value);
        int n = runes.Count;
        var original = new BidiClass[n];
        for (int i = 0; i < n; i++) original[i] = ClassOf(runes[i]);
        var types = (BidiClass[])original.Clone();
        var e = paragraphLevel % 2 == 0 ? BidiClass.L : BidiClass.R;
        var sos = e;

        // W1: marks (and the characters that take no part) take the type of what comes before them.
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.NSM or BidiClass.BN) types[i] = i == 0 ? sos : types[i - 1];

        // W2: European digits after an Arabic letter are Arabic digits. W3: Arabic letters are right to left.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = types[i];
            else if (types[i] == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.AL) types[i] = BidiClass.R;

        // W4: one separator between two numbers of a kind belongs to them.
        for (int i = 1; i + 1 < n; i++)
        {
            if (types[i] == BidiClass.ES && types[i - 1] == BidiClass.EN && types[i + 1] == BidiClass.EN) types[i] = BidiClass.EN;
            else if (types[i] == BidiClass.CS && types[i - 1] == types[i + 1] && types[i - 1] is BidiClass.EN or BidiClass.AN) types[i] = types[i - 1];
        }

        // W5: the terminators beside a European number belong to it. W6: other separators are neutral.
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            int end = i;
            while (end < n && types[end] == BidiClass.ET) end++;
            bool touches = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            if (touches)
                for (int k = i; k < end; k++) types[k] = BidiClass.EN;
            i = end - 1;
        }
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;

        // W7: European digits in left-to-right text are left to right.
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.L or BidiClass.R) lastStrong = types[i];
            else if (types[i] == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }

        ResolveBrackets(runes, original, types, e, sos);

        // N1, N2: a stretch of neutrals between two letters of one direction takes it; others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i])) continue;
            int end = i;
            while (end < n && IsNeutral(types[end])) end++;
            var before = i == 0 ? sos : StrongOf(types[i - 1]);
            var after = end == n ? sos : StrongOf(types[end]);
            var resolved = before == after ? before : e;
            for (int k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        // I1, I2: levels.
        var runeLevels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int level = paragraphLevel;
            if (level % 2 == 0)
                level += types[i] switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 };
            else if (types[i] is BidiClass.L or BidiClass.EN or BidiClass.AN)
                level += 1;
            runeLevels[i] = (byte)level;
        }

        // L1: spaces at the end of the line go back to the paragraph's level.
        for (int i = n - 1; i >= 0 && original[i] is BidiClass.WS or BidiClass.S or BidiClass.BN; i--)
            runeLevels[i] = (byte)paragraphLevel;

        var levels = new byte[text.Length];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            levels[at++] = runeLevels[i];
            if (runes[i] > 0xFFFF) levels[at++] = runeLevels[i];
        }
        return levels;
    }

    private static bool IsNeutral(BidiClass type) => type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    // Numbers count as right to left when neutrals and brackets look at their neighbours.
    private static BidiClass StrongOf(BidiClass type) => type is BidiClass.R or BidiClass.EN or BidiClass.AN ? BidiClass.R : BidiClass.L;

    /// <summary>N0: a pair of brackets takes the direction of what they enclose, so "(مريم)" keeps its brackets around the name.</summary>
    private static void ResolveBrackets(List<int> runes, BidiClass[] original, BidiClass[] types, BidiClass e, BidiClass sos)
    {
        var pairs = new List<(int Open, int Close)>();
        var stack = new List<(int Position, int Closer)>();
        for (int i = 0; i < runes.Count; i++)
        {
            if (types[i] != BidiClass.ON) continue;
            if (ClosingBracketOf(runes[i]) is int closer)
            {
                if (stack.Count == 63) break;
                stack.Add((i, closer));
            }
            else if (IsClosingBracket(runes[i]))
            {
                for (int s = stack.Count - 1; s >= 0; s--)
                {
                    if (stack[s].Closer != runes[i]) continue;
                    pairs.Add((stack[s].Position, i));
                    stack.RemoveRange(s, stack.Count - s);
                    break;
                }
            }
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        var opposite = e == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool sameInside = false, oppositeInside = false;
            for (int k = open + 1; k < close; k++)
            {
                if (types[k] is not (BidiClass.L or BidiClass.R or BidiClass.EN or BidiClass.AN)) continue;
                if (StrongOf(types[k]) == e) sameInside = true;
                else oppositeInside = true;
            }
            BidiClass resolved;
            if (sameInside) resolved = e;
            else if (oppositeInside)
            {
                var before = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    if (types[k] is not (BidiClass.L or BidiClass.R or BidiClass.EN or BidiClass.AN)) continue;
                    before = StrongOf(types[k]);
                    break;
                }
                resolved = before == opposite ? opposite : e;
            }
            else continue;
            foreach (int bracket in new[] { open, close })
            {
                types[bracket] = resolved;
                for (int k = bracket + 1; k < runes.Count && original[k] == BidiClass.NSM; k++) types[k] = resolved;
            }
        }
    }

    private static readonly (int Open, int Close)[] BracketPairs =
    [
        ('(', ')'), ('[', ']'), ('{', '}'), (0x2045, 0x2046), (0x207D, 0x207E), (0x208D, 0x208E), (0x2329, 0x232A),
        (0x3008, 0x3009), (0x300A, 0x300B), (0x300C, 0x300D), (0x300E, 0x300F), (0x3010, 0x3011),
        (0xFF08, 0xFF09), (0xFF3B, 0xFF3D), (0xFF5B, 0xFF5D),
    ];

    private static int? ClosingBracketOf(int cp)
    {
        foreach (var (open, close) in BracketPairs)
            if (open == cp) return close;
        return null;
    }

    private static bool IsClosingBracket(int cp)
    {
        foreach (var (_, close) in BracketPairs)
            if (close == cp) return true;
        return false;
    }

    /// <summary>
    /// The order in which runs of the given levels are shown, left to right (rule L2): from the
    /// highest level down to the lowest odd one, every stretch at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        var order = new int[runLevels.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        if (order.Length == 0) return order;
        int highest = runLevels.Max(), lowestOdd = runLevels.Where(l => l % 2 == 1).DefaultIfEmpty((byte)(highest + 1)).Min();
        for (int level = highest; level >= lowestOdd; level--)
        {
            for (int i = 0; i < order.Length; i++)
            {
                if (runLevels[order[i]] < level) continue;
                int end = i;
                while (end < order.Length && runLevels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    /// <summary>The mirror image of a bracket or other mirrored character ("(" for ")"), else the character itself.</summary>
    public static int Mirror(int cp)
    {
        foreach (var (open, close) in BracketPairs)
        {
            if (open == cp) return close;
            if (close == cp) return open;
        }
        return cp switch
        {
            '<' => '>',
            '>' => '<',
            0xAB => 0xBB,
            0xBB => 0xAB,
            0x2039 => 0x203A,
            0x203A => 0x2039,
            0x2264 => 0x2265,
            0x2265 => 0x2264,
            _ => cp,
        };
    }

    /// <summary>
    /// A right-to-left run with no right-to-left letter in it (only spaces, punctuation, symbols)
    /// turned into the order it is seen in, its brackets mirrored: such a run is drawn as it
    /// stands, while a run with letters is shaped right to left by the renderer.
    /// </summary>
    public static string ShowNeutralRun(string text)
    {
        var runes = new List<Rune>();
        foreach (var rune in text.EnumerateRunes()) runes.Add(new Rune(Mirror(rune.Value)));
        var visual = new StringBuilder(text.Length);
        for (int i = runes.Count - 1; i >= 0; i--)
        {
            // A mark stays after the character it belongs to.
            int start = i;
            while (start > 0 && Rune.GetUnicodeCategory(runes[start]) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) start--;
            for (int k = start; k <= i; k++) visual.Append(runes[k].ToString());
            i = start;
        }
        return visual.ToString();
    }
}
