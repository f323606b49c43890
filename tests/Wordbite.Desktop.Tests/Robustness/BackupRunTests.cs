using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Learners;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>
/// The daily copies under <c>backups/1/</c> as the built program leaves them after a start on a
/// given day (<c>--today</c>): whatever the clock did between runs, the seven copies made last
/// are kept, never the one just made is removed, and a prune cut short is finished.
/// </summary>
public sealed class BackupRunTests : IDisposable
{
    private readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    private string Folder => Path.Combine(run.DataDir, "backups", "1");

    public static TheoryData<string, string[], bool, string, string[]> Cases => new()
    {
        // Copies in the order they were made (listed, or from before the list was kept), the day the program starts on, the copies after.
        { "the clock set back: the new copy sorts first but is the newest made",
            Days("2027-03-0", 1, 7), true, "2027-02-20", [.. Days("2027-03-0", 2, 7), "2027-02-20"] },
        { "a copy made while the clock was ahead goes first, not the real ones",
            ["2030-01-01", .. Days("2027-03-0", 1, 6)], true, "2027-03-07", [.. Days("2027-03-0", 1, 7)] },
        { "killed between the copy and the prune: the next start finishes it",
            Days("2027-03-0", 1, 8), true, "2027-03-08", [.. Days("2027-03-0", 2, 8)] },
        { "copies from before the order was kept go oldest date first",
            Days("2027-03-0", 1, 8), false, "2027-03-09", [.. Days("2027-03-0", 3, 9)] },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_start_keeps_the_seven_copies_made_last_and_never_the_one_just_made(string why, string[] made, bool listed, string today, string[] kept)
    {
        var store = FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance);
        store.SetInt("openedLevel", 3);
        Directory.CreateDirectory(Folder);
        foreach (string day in made) File.WriteAllText(Path.Combine(Folder, day + ".json"), "{}");
        if (listed) File.WriteAllLines(Path.Combine(Folder, LearnerDirectory.MadeOrderFile), made.Select(d => d + ".json"));

        var (code, _, stderr) = run.Run("--today", today, "--exit-on-scene", "start");

        Assert.True(code == 0, $"{why}: exit code {code}: {stderr}");
        Assert.Equal(kept.Order(StringComparer.Ordinal), LearnerDirectory.Backups(Folder).Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal));
        if (!made.Contains(today)) Assert.Contains("\"openedLevel\": 3", File.ReadAllText(Path.Combine(Folder, today + ".json")));
        // The list names the copies kept, the newest made last.
        Assert.Equal(kept.Select(d => d + ".json").Order(StringComparer.Ordinal), File.ReadAllLines(Path.Combine(Folder, LearnerDirectory.MadeOrderFile)).Order(StringComparer.Ordinal));
    }

    private static string[] Days(string prefix, int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(d => prefix + d.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
