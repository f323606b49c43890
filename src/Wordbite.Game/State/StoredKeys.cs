namespace Wordbite.Game.State;

/// <summary>
/// Every key the game keeps in the stored settings, and no others. Kinds and defaults are given at
/// each read; "words" holds the word list with the player's points as one JSON document.
/// </summary>
public static class StoredKeys
{
    /// <summary>Text: layout version of the stored data ("newInstall" when absent, then "firebase1").</summary>
    public const string AppVersion = "appVersion";

    /// <summary>Text: the word list with the player's points (empty or absent: the catalogue is used).</summary>
    public const string Words = "words";

    /// <summary>Int: highest unlocked level (default 1).</summary>
    public const string OpenedLevel = "openedLevel";

    /// <summary>Int: master-quiz points, may be negative (default 0).</summary>
    public const string MasterPoints = "masterPoints";

    /// <summary>Int: achievement earned last, 0 (none) to 5 (default 0).</summary>
    public const string AchievementLevel = "achievementLevel";

    /// <summary>Int: hearts left for hints; the home screen reads it with default 999, meaning never stored.</summary>
    public const string HeartCount = "heartCount";

    /// <summary>Int: the player's country id, 1 to 197.</summary>
    public const string CountryID = "countryID";

    /// <summary>Int: the player's avatar number (default 0).</summary>
    public const string AvatarID = "avatarID";

    /// <summary>Text: the player's display name (default "").</summary>
    public const string UserName = "userName";

    /// <summary>Int: pronunciation on (1) or off (0), default 1.</summary>
    public const string WordSoundStatus = "wordSoundStatus";

    /// <summary>Int: system sounds on (1) or off (0), default 1.</summary>
    public const string SystemSoundStatus = "systemSoundStatus";

    /// <summary>Int: vibration on (1) or off (0), default 1.</summary>
    public const string VibrationStatus = "vibrationStatus";

    /// <summary>Int: whether the rate prompt may still appear (1) or never again (0), default 1.</summary>
    public const string RateRemind = "rateRemind";

    /// <summary>Int: counted runs for the rate prompt.</summary>
    public const string RunCounter = "runCounter";

    /// <summary>Text: id of the player's record in the hosted database (default "").</summary>
    public const string UserID = "userID";

    /// <summary>Text: the anonymous sign-in id; written, never read.</summary>
    public const string AuthID = "authID";

    /// <summary>Text: the memory state of every learnt word for spaced practice, one JSON document (absent: none learnt yet).</summary>
    public const string Practice = "practice";

    /// <summary>All sixteen keys of the game's first version (<see cref="Practice"/> came later and is not among them).</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        AppVersion, Words, OpenedLevel, MasterPoints, AchievementLevel, HeartCount, CountryID, AvatarID,
        UserName, WordSoundStatus, SystemSoundStatus, VibrationStatus, RateRemind, RunCounter, UserID, AuthID,
    ];

    /// <summary>Int: text size in per cent of the layouts' sizes, 100, 125 or 150 (default 100).</summary>
    public const string TextSize = "textSize";

    /// <summary>Text: the look of the screens, "light", "dark" or "contrast" (default "light").</summary>
    public const string Theme = "theme";

    /// <summary>Int: punches and shakes shown as short fades (1) or as they move (0), default 0.</summary>
    public const string ReducedMotion = "reducedMotion";

    /// <summary>Text: the interface's language for this learner, a strings file's code ("en", "es", "ar", ...); absent: the system's.</summary>
    public const string Language = "language";

    /// <summary>How the game looks and moves for this player: kept apart from <see cref="All"/>, and kept by "Start over".</summary>
    public static IReadOnlyList<string> Display { get; } = [TextSize, Theme, ReducedMotion, Language];
}
