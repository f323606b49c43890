using System.Globalization;
using Wordbite.Engine.UI;

namespace Wordbite.Game.Home;

/// <summary>
/// The five achievements' texts. The goals are counted from the catalogue when the text is built:
/// half the levels, and the words × 10 plus 100 or 300 points (integer arithmetic).
/// </summary>
public static class AchievementTable
{
    /// <summary>What an earned row of the list says instead of its goal.</summary>
    public const string Opened = "Opened";

    /// <summary>The pop-up's title for achievement <paramref name="level"/>; null outside 1 to 5.</summary>
    public static string? Title(int level) => level switch
    {
        1 => "Great starter",
        2 => "Word builder",
        3 => "Master",
        4 => "Word wizard",
        5 => "Legendary",
        _ => null,
    };

    /// <summary>The pop-up's second line for achievement <paramref name="level"/>; null outside 1 to 5.</summary>
    public static string? PopupLine(int level, int levels, int words, Strings? strings = null) => level switch
    {
        1 => Say(strings, "Earned 50 pts"),
        2 => Say(strings, "achievement.completedLevel", "Completed level ", levels / 2),
        3 => Say(strings, "Completed all levels"),
        4 => Say(strings, "achievement.earnedPoints", "Earned ", words * 10 + 100, " points"),
        5 => Say(strings, "achievement.earnedPoints", "Earned ", words * 10 + 300, " points"),
        _ => null,
    };

    /// <summary>The list's goal line for row <paramref name="row"/> before it is earned; null where the layout's own text stays (rows 1 and 3).</summary>
    public static string? Goal(int row, int levels, int words, Strings? strings = null) => row switch
    {
        2 => Say(strings, "achievement.completeLevel", "Complete level ", levels / 2),
        4 => Say(strings, "achievement.earnPoints", "Earn ", words * 10 + 100, " points"),
        5 => Say(strings, "achievement.earnPoints", "Earn ", words * 10 + 300, " points"),
        _ => null,
    };

    private static string Say(Strings? strings, string english) => strings?.Text(english) ?? english;

    // English as the layouts have always built it without a strings file; the template "{count}" of the language with one.
    private static string Say(Strings? strings, string template, string before, int count, string after = "") =>
        strings?.Format(template, ("count", count)) is { } shown && shown != template ? shown : before + N(count) + after;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
