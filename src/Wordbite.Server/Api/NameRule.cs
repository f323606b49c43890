using System.Globalization;
using System.Text;

namespace Wordbite.Server.Api;

/// <summary>
/// The rule a player name must pass, the same one the profile screen applies, with its messages.
/// The server checks the stored form, so a name must arrive already trimmed.
/// </summary>
public static class NameRule
{
    public const int MaxLength = 16;
    public const string Empty = "Username can not be empty!";
    public const string BadCharacter = "Only letters, numbers and underscore (_) allowed";
    public const string TooLong = "Max 16 characters allowed for username";
    public const string NotTrimmed = "Username must not begin or end with white space";

    /// <summary>The first rule the name breaks, or null when it passes.</summary>
    public static string? Check(string name)
    {
        string trimmed = name.Trim();
        if (trimmed.Length == 0) return Empty;
        if (!HasOnlyAllowedCharacters(trimmed)) return BadCharacter;
        if (trimmed.Length > MaxLength) return TooLong;
        return trimmed.Length == name.Length ? null : NotTrimmed;
    }

    /// <summary>
    /// Letters and decimal digits of any script, "_" and the space, taken as whole code points (a
    /// letter outside the basic plane counts as the letter it is). A combining mark that follows a
    /// letter or digit belongs to it, as the game's own rule has it: Devanagari, Thai or a
    /// decomposed "é" are written with such marks.
    /// </summary>
    private static bool HasOnlyAllowedCharacters(string name)
    {
        bool afterLetter = false;
        foreach (var rune in name.EnumerateRunes())
        {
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
