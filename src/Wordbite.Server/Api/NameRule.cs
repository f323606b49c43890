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

    /// <summary>The game's own character table, compiled into both (src/Shared/NameCharacters.cs).</summary>
    private static bool HasOnlyAllowedCharacters(string name) => Wordbite.Names.NameCharacters.AreAllowed(name);
}
