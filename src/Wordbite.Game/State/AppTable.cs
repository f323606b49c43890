using System.Globalization;

namespace Wordbite.Game.State;

/// <summary>
/// The per-app configuration of the whole family: one row per app id, 0 to 56. Each call hands out
/// fresh arrays so that no two games share (or can change) one another's table.
/// </summary>
internal static class AppTable
{
    /// <summary>Rows of the table.</summary>
    public const int AppCount = 57;

    /// <summary>App ids that have a vocabulary, with the topic that names them.</summary>
    private static readonly (int AppId, string Topic, string Package)[] Catalogued =
    [
        (0, "Animal Words", "animals"),
        (1, "Fruit Words", "fruits"),
        (6, "Vegetable Words", "vegetables"),
        (13, "Colour Words", "colours"),
        (15, "Clothes Words", "clothes"),
        (19, "Food Words", "food"),
    ];

    /// <summary>Our ad-network publisher id; the unit ids below are made up under it.</summary>
    private const string Publisher = "ca-app-pub-7354120968215530";

    /// <summary>The row whose three ad unit ids are a single blank.</summary>
    private const int BlankAdRow = 47;

    public static int[] AppIds() => Enumerable.Range(0, AppCount).ToArray();

    /// <summary>Avatar pictures per app, for app ids 0 to 27.</summary>
    public static int[] AvatarCounts() => Enumerable.Repeat(15, 28).ToArray();

    public static string[] AppTitles() =>
        Rows(id => Find(id) is { } app ? $"Wordbite: {app.Topic}" : $"Wordbite {id}");

    /// <summary>The topic of an app that has a vocabulary ("Animal Words"); null for any other.</summary>
    public static string? TopicOf(int appId) => Find(appId)?.Topic;

    public static string[] AppAndroidIds() =>
        Rows(id => Find(id) is { } app ? $"com.wordbite.{app.Package}" : $"com.wordbite.app{id}");

    /// <summary>Ad-network app ids for app ids 0 to 19; apps without a catalogue hold their own index as text.</summary>
    public static string[] AdmobAppIds() =>
        Enumerable.Range(0, 20)
            .Select(id => Find(id) is not null ? $"{Publisher}~{4100000000L + id * 7919L}" : id.ToString(CultureInfo.InvariantCulture))
            .ToArray();

    public static string[] BannerIds() => AdUnits(kind: 1);

    public static string[] IntersIds() => AdUnits(kind: 2);

    public static string[] RewardIds() => AdUnits(kind: 3);

    private static string[] AdUnits(int kind) =>
        Rows(id => id == BlankAdRow ? " " : $"{Publisher}/{kind}{id:D3}{(id * 104729 + kind * 7) % 1000000:D6}");

    private static string[] Rows(Func<int, string> row) => Enumerable.Range(0, AppCount).Select(row).ToArray();

    private static (int AppId, string Topic, string Package)? Find(int appId)
    {
        foreach (var app in Catalogued)
        {
            if (app.AppId == appId)
                return app;
        }
        return null;
    }
}
