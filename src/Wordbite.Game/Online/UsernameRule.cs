namespace Wordbite.Game.Online;

/// <summary>What the name rule made of a typed name.</summary>
public enum UsernameVerdict
{
    /// <summary>The name may be saved.</summary>
    Accepted,

    /// <summary>Nothing but white space was typed.</summary>
    Empty,

    /// <summary>A character other than a letter, a decimal digit, "_" or the space.</summary>
    BadCharacter,

    /// <summary>More than <see cref="UsernameRule.MaxLength"/> UTF-16 code units.</summary>
    TooLong,
}

/// <summary>The outcome of <see cref="UsernameRule.Check"/>: the verdict, the name as it would be saved, and the message for the player.</summary>
public readonly record struct UsernameCheck(UsernameVerdict Verdict, string Name, string Message)
{
    public bool IsAccepted => Verdict == UsernameVerdict.Accepted;
}

/// <summary>
/// The rule a player name must pass before it is saved, as a pure function so that the server can
/// apply exactly the same one. The typed text is trimmed of white space at both ends, then the
/// first rule that applies decides: empty; a character that is not a letter or decimal digit of
/// any script, "_" or the space; longer than 16 UTF-16 code units.
/// </summary>
public static class UsernameRule
{
    /// <summary>Longest name accepted, in UTF-16 code units.</summary>
    public const int MaxLength = 16;

    public const string EmptyMessage = "Username can not be empty!";
    public const string BadCharacterMessage = "Only letters, numbers and underscore (_) allowed";
    public const string TooLongMessage = "Max 16 characters allowed for username";
    public const string SavedMessage = "Username successfully saved!";

    /// <summary>Applies the rule to what the player typed.</summary>
    public static UsernameCheck Check(string? typed)
    {
        string name = (typed ?? "").Trim();
        if (name.Length == 0) return new(UsernameVerdict.Empty, name, EmptyMessage);
        if (!HasOnlyAllowedCharacters(name)) return new(UsernameVerdict.BadCharacter, name, BadCharacterMessage);
        if (name.Length > MaxLength) return new(UsernameVerdict.TooLong, name, TooLongMessage);
        return new(UsernameVerdict.Accepted, name, SavedMessage);
    }

    /// <summary>
    /// Letters and decimal digits of any script, "_" and the space, none of them invisible; a
    /// combining mark that follows a letter or digit belongs to it. The table is shared with the
    /// server (<see cref="Wordbite.Names.NameCharacters"/>), so both judge a name alike.
    /// </summary>
    public static bool HasOnlyAllowedCharacters(string name) => Wordbite.Names.NameCharacters.AreAllowed(name);
}
