using System.Buffers;
using System.Globalization;
using System.Text;

namespace Wordbite.Names;

/// <summary>
/// Which characters a player name may hold. This one file is compiled into both the game and the
/// server, so the profile screen and the server can never disagree about a name.
/// </summary>
internal static class NameCharacters
{
    /// <summary>
    /// Characters that show nothing or only a blank: Unicode's default-ignorable code points, which
    /// take in the zero-width characters, the direction and joiner controls, the variation selectors
    /// and the Hangul fillers. Some of them count as letters (U+3164, U+FFA0) or as combining marks,
    /// so the letter rule alone would let a name of nothing but blanks through.
    /// </summary>
    internal static readonly (int First, int Last)[] Invisible =
    [
        (0x00AD, 0x00AD), // soft hyphen
        (0x034F, 0x034F), // combining grapheme joiner
        (0x061C, 0x061C), // Arabic letter mark
        (0x115F, 0x1160), // Hangul choseong and jungseong fillers
        (0x17B4, 0x17B5), // Khmer inherent vowels
        (0x180B, 0x180F), // Mongolian free variation selectors and vowel separator
        (0x200B, 0x200F), // zero-width space, non-joiner, joiner, direction marks
        (0x202A, 0x202E), // direction embeddings and overrides
        (0x2060, 0x206F), // word joiner, invisible operators, deprecated format characters
        (0x3164, 0x3164), // Hangul filler
        (0xFE00, 0xFE0F), // variation selectors
        (0xFEFF, 0xFEFF), // zero-width no-break space
        (0xFFA0, 0xFFA0), // halfwidth Hangul filler
        (0xFFF0, 0xFFF8), // unassigned specials
        (0x1BCA0, 0x1BCA3), // shorthand format controls
        (0x1D173, 0x1D17A), // musical symbol format controls
        (0xE0000, 0xE0FFF), // tags and variation selectors supplement
    ];

    public static bool IsInvisible(Rune rune)
    {
        foreach (var (first, last) in Invisible)
            if (rune.Value >= first && rune.Value <= last) return true;
        return false;
    }

    /// <summary>
    /// Letters and decimal digits of any script, "_" and the space, taken as whole code points (a
    /// letter outside the basic plane counts as the letter it is), none of them invisible. A
    /// combining mark that follows a letter or digit belongs to it: Devanagari, Thai or a
    /// decomposed "é" are written with such marks. A lone surrogate is never allowed.
    /// </summary>
    public static bool AreAllowed(string name)
    {
        bool afterLetter = false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != OperationStatus.Done) return false;
            i += used;
            if (IsInvisible(rune)) return false;
            if (Rune.IsLetter(rune) || Rune.IsDigit(rune)) afterLetter = true;
            else if (afterLetter && IsCombiningMark(rune)) { }
            else if (rune.Value is '_' or ' ') afterLetter = false;
            else return false;
        }
        return true;
    }

    private static bool IsCombiningMark(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
