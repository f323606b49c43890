namespace Wordbite.Game.Online;

/// <summary>Every analytics event, parameter and user property the game logs, by its logged name.</summary>
public static class AnalyticsEvents
{
    // The screen events are the screens' own: see Screens.

    // Action events, each logged before the action it reports.

    /// <summary>The rate prompt's answer; parameter <see cref="ParamButton"/> = "yes", "maybe" or "no".</summary>
    public const string ActionRate = "actionRate";

    /// <summary>A share button; parameter <see cref="ParamButton"/> = "start" (home) or "achievement" (new achievement).</summary>
    public const string ActionShare = "actionShare";

    /// <summary>The quit screen's button to the maker's other apps; parameter <see cref="ParamQuitAd"/> = "yes".</summary>
    public const string ActionAds = "actionAds";

    /// <summary>A level was completed; parameter <see cref="ParamLevel"/> = the raised opened level; then user property <see cref="PropertyCurrentLevel"/>.</summary>
    public const string NewLevelOpened = "myNewLevelOpened";

    /// <summary>The new-achievement screen opened; parameter <see cref="ParamAchievementLevel"/>; then user property <see cref="PropertyCurrentAchievement"/>.</summary>
    public const string NewAchievementComplete = "myNewAchievementComplete";

    /// <summary>A player record was written after a sign-in without a stored user id; parameter <see cref="ParamCreate"/> = the user id; then <see cref="PropertyMyUserID"/>.</summary>
    public const string NewUser = "myNewUser";

    // Parameters.
    public const string ParamButton = "button";
    public const string ParamQuitAd = "quitAd";
    public const string ParamLevel = "level";
    public const string ParamAchievementLevel = "achievementLevel";
    public const string ParamCreate = "create";

    // Values of the string parameters.
    public const string ButtonYes = "yes";
    public const string ButtonMaybe = "maybe";
    public const string ButtonNo = "no";
    public const string ButtonStart = "start";
    public const string ButtonAchievement = "achievement";
    public const string QuitAdYes = "yes";

    // User properties (string values).
    public const string PropertyCurrentLevel = "currentlevel";
    public const string PropertyCurrentAchievement = "currentAchievement";
    public const string PropertyMyUserID = "myUserID";
}
