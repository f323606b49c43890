/*
 * Checks how LearnerDirectory copies a learner's stored progress to dated files under backups, one
 * folder per learner with the copies of other apps nested below it. The first test calls BackUp
 * itself with chosen days, while the second lets a running game make the copies as its screens
 * open, dated by a fixed calendar. Both work in a temporary root that Dispose removes.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Learners;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learners;

/// <summary>The daily copies of each learner's progress under backups/.</summary>
public sealed class BackupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's files or
    /// log lines.
    /// </summary>
    private readonly TempDirectory root = new();
    private readonly MemoryLog log = new();

    public void Dispose() => root.Dispose();

    [Fact]
    public void One_copy_a_day_played_the_last_seven_kept_each_learner_and_app_apart()
    {
        var learners = LearnerDirectory.Open(root.Path, log);
        learners.Add("Bea", 2);
        var ada = FileKeyValueStore.InDirectory(learners.ProfileDir(1), log);
        string adaBackups = Path.Combine(root.Path, "backups", "1");
        var day = new DateTime(2026, 12, 1);
        // Nine days against a limit of seven: the copies of 1 and 2 December must go, leaving 3 to
        // 9 December.
        for (int d = 0; d < 9; d++)
        {
            ada.SetInt(StoredKeys.MasterPoints, d);
            // BackUp returns the path of the copy it made, or null when that day already has one.
            Assert.NotNull(learners.BackUp(learners.ProfileDir(1), day.AddDays(d)));
            // Played again the same day: the morning's copy stays.
            ada.SetInt(StoredKeys.MasterPoints, 100 + d);
            Assert.Null(learners.BackUp(learners.ProfileDir(1), day.AddDays(d)));
        }

        var kept = LearnerDirectory.Backups(adaBackups);
        // Newest first: the days 8 down to 2 become 2026-12-09 down to 2026-12-03.
        Assert.Equal(Enumerable.Range(2, 7).Reverse().Select(d => $"2026-12-{d + 1:00}.json"), kept.Select(Path.GetFileName));
        // The value tells which copy was kept: 8 is from the first call of the last day, where an
        // overwritten copy would hold 108.
        Assert.Equal(8, LearnerDirectory.ReadSettings(kept[0])[StoredKeys.MasterPoints]);
        Assert.Equal(2, LearnerDirectory.ReadSettings(kept[^1])[StoredKeys.MasterPoints]);
        Assert.Empty(Directory.GetFiles(adaBackups, "*.tmp", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(root.Path, "backups", "2")), "Bea has not played");

        // Another app of Bea's keeps its copies beside hers, and a game started for her makes today's.
        string beaApp = learners.AppDir(2, 6);
        FileKeyValueStore.InDirectory(beaApp, log).SetInt(StoredKeys.OpenedLevel, 2);
        Assert.EndsWith(Path.Combine("backups", "2", "apps", "6", "2026-12-05.json"), learners.BackUp(beaApp, day.AddDays(4)));
        using (TestGame.Create(new TestGameSetup { Learners = learners, DataDir = learners.ProfileDir(2) }))
        {
        }
        Assert.Single(LearnerDirectory.Backups(Path.Combine(root.Path, "backups", "2")));
    }

    [Fact]
    public void A_copy_that_failed_is_made_at_a_later_screen_and_a_game_open_past_midnight_makes_the_new_days()
    {
        var learners = LearnerDirectory.Open(root.Path, log);
        FileKeyValueStore.InDirectory(learners.ProfileDir(1), log).SetInt(StoredKeys.OpenedLevel, 2);
        // The copies' folder cannot be made: a file stands where it goes.
        string backups = Path.Combine(root.Path, "backups");
        File.WriteAllText(backups, "");
        var calendar = Wordbite.Game.Practice.GameCalendar.Fixed(new DateOnly(2027, 3, 1));
        using var test = TestGame.Create(new TestGameSetup
        {
            Learners = learners,
            DataDir = learners.ProfileDir(1),
            Options = new WordbiteOptions { Calendar = calendar },
        });
        test.Launch();
        // The failure is logged and not thrown, so the game still starts.
        Assert.Contains(log.Lines, l => l.Message.Contains("could not be written", StringComparison.Ordinal));

        File.Delete(backups);
        // Same date as the launch: the failed attempt did not use up the day, so opening a screen
        // tries again.
        test.Open("settings");
        Assert.Equal(["2027-03-01.json"], LearnerDirectory.Backups(Path.Combine(backups, "1")).Select(Path.GetFileName));

        test.Open("start");
        // Home left open past midnight opens again, and that makes the new day's copy.
        calendar.Advance(1);
        // The test opens no screen itself here; running frames is enough for home to notice the
        // new date.
        test.Driver.Frame();
        test.Driver.Frame();
        Assert.Equal(["2027-03-02.json", "2027-03-01.json"], LearnerDirectory.Backups(Path.Combine(backups, "1")).Select(Path.GetFileName));
    }
}
