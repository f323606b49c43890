using System.Globalization;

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
    public static string? PopupLine(int level, int levels, int words) => level switch
    {
        1 => "Earned 50 pts",
        2 => "Completed level " + N(levels / 2),
        3 => "Completed all levels",
        4 => "Earned " + N(words * 10 + 100) + " points",
        5 => "Earned " + N(words * 10 + 300) + " points",
        _ => null,
    };

    /// <summary>The list's goal line for row <paramref name="row"/> before it is earned; null where the layout's own text stays (rows 1 and 3).</summary>
    public static string? Goal(int row, int levels, int words) => row switch
    {
        2 => "Complete level " + N(levels / 2),
        4 => "Earn " + N(words * 10 + 100) + " points",
        5 => "Earn " + N(words * 10 + 300) + " points",
        _ => null,
    };

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
