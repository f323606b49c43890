using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A walk through the program: a play script under tests/e2e, the seed its scripted answers were
/// worked out with, what the player's data holds before it starts, and what it must hold after.
/// </summary>
/// <remarks>
/// The answers in the scripts (which card is right, which word is asked) follow from the seed.
/// When a change to the game's draws moves them, the journey stops at the first step that no
/// longer fits (a button that is not there) or fails its check of the stored progress; the
/// screenshots it took up to there show the new answers (tests/e2e/README.md).
/// </remarks>
internal sealed record Journey(string Name, int Seed, Action<PlayerData> Prepare, Action<PlayerData> Verify, int App = 19)
{
    /// <summary>More options of the program for this journey.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public string Script => Path.Combine(AppContext.BaseDirectory, "journeys", Name + ".script");

    public override string ToString() => Name;

    public static readonly IReadOnlyDictionary<string, Journey> All = new Journey[]
    {
        new("first-run", 1,
            Prepare: _ => { },
            Verify: data =>
            {
                Assert.Equal(5, data.PointsOf("beef"));
                Assert.Equal(0, data.PointsOf("milk"));
                Assert.Equal(5, data.Words().Sum(w => w.totalPoints));
            }),

        new("spell", 1,
            Prepare: data => data.WordPoints((level, name) => level == 1 && name != "apple" ? 5 : 0),
            Verify: data =>
            {
                Assert.Equal(1, data.Settings().GetInt("achievementLevel", 0));
                Assert.Equal(10, data.PointsOf("apple"));
                Assert.Equal(10, data.PointsOf("beef"));
                // One heart went on the hint; the skipped word kept its 5 points.
                Assert.Equal(2, data.Settings().GetInt("heartCount", 0));
                Assert.Equal(60, data.Words().Where(w => w.wordLevel == 1).Sum(w => w.totalPoints));
            }),

        new("level-complete", 1,
            Prepare: data => data.WordPoints((level, name) => level == 1 ? (name == "tea" ? 5 : 10) : 0).Set("heartCount", 0),
            Verify: data =>
            {
                Assert.Equal(3, data.Settings().GetInt("heartCount", 0));
                Assert.Equal(10, data.PointsOf("tea"));
                Assert.Equal(2, data.Settings().GetInt("openedLevel", 1));
            }),

        new("toolbar", 1,
            Prepare: _ => { },
            Verify: data =>
            {
                // Home opened five times: at the start, back from settings, awards and the leaderboard, and after "no" on the quit screen.
                Assert.Equal(5, data.Settings().GetInt("runCounter", 0));
                Assert.Equal(1, data.Settings().GetInt("wordSoundStatus", 1));
            }),

        new("browsers", 1,
            Prepare: _ => { },
            // Browsing scores nothing.
            Verify: data => Assert.DoesNotContain(data.Words(), w => w.totalPoints != 0)),

        new("rate", 1,
            Prepare: data => data.Set("runCounter", 9),
            // The tenth visit, one for "maybe", and the visit it leads to.
            Verify: data =>
            {
                Assert.Equal(12, data.Settings().GetInt("runCounter", 0));
                Assert.Equal(1, data.Settings().GetInt("rateRemind", 1));
            }),

        new("profile", 1,
            Prepare: _ => { },
            Verify: data =>
            {
                var settings = data.Settings();
                Assert.Equal("Ada Lovelace", settings.GetString("userName", ""));
                Assert.Equal(1, settings.GetInt("avatarID", 0));
                Assert.Equal(3, settings.GetInt("countryID", 0));
            }),

        new("master-quiz", 1,
            Prepare: data => data.WordPoints((_, _) => 10).Set("openedLevel", 11),
            Verify: data =>
            {
                // One right answer (+5) and one wrong (-5), stored; the words' own points untouched.
                Assert.True(data.Settings().HasKey("masterPoints"), "no master points were stored");
                Assert.Equal(0, data.Settings().GetInt("masterPoints", -1));
                Assert.Equal(990, data.Words().Sum(w => w.totalPoints));
            }),

        new("practice", 1,
            Prepare: data => data.WordPoints((level, _) => level == 1 ? 5 : 0).Set("achievementLevel", 1).Set("heartCount", 3),
            Verify: data =>
            {
                var firstDay = new DateOnly(2027, 3, 1);
                var practiced = firstDay.AddDays(3);
                // Practice moved no points: the level's words hold their 10, nothing else was scored.
                Assert.Equal(100, data.Words().Sum(w => w.totalPoints));
                Assert.Equal(2, data.Settings().GetInt("openedLevel", 1));
                Assert.Equal(3, data.Settings().GetInt("heartCount", 0));
                // Every word of level 1 was learnt on the first day and practised, right, three days later.
                var schedule = data.Schedule();
                Assert.Equal(10, schedule.Count);
                foreach (var word in schedule.Words)
                {
                    var state = schedule.StateOf(word)!.Value;
                    Assert.Equal(1, word.Level);
                    Assert.Equal(practiced, state.LastReview);
                    Assert.Equal(1, schedule.ReviewsOf(word));
                    Assert.True(state.IntervalDays > 3, $"word {word.WordID}: after a Good review its interval is {state.IntervalDays} days");
                }
                // The daily log, which the progress screen's bars show: ten words on the first day, one round on the fourth.
                var log = data.Progress();
                Assert.Equal(10, log.On(firstDay).Learnt);
                Assert.Equal(10, log.On(firstDay).SpellRight);
                Assert.Equal((5, 5, 1), (log.On(practiced).FindRight, log.On(practiced).SpellRight, log.On(practiced).PracticeRounds));
                Assert.Equal(0, log.On(practiced).Learnt);
            })
        {
            Arguments = ["--today", "2027-03-01"],
        },
    }.Concat(EveryApp()).ToDictionary(j => j.Name);

    /// <summary>
    /// In each app of the family, with its own pictures and sounds: level 1 learnt but for its
    /// first word, so the one find turn left asks that word; then the first spell turn asks it
    /// again and it is typed on the keyboard (app-N.script).
    /// </summary>
    private static IEnumerable<Journey> EveryApp() =>
        new (int App, string FirstWord)[] { (0, "bee"), (1, "apple"), (6, "beet"), (13, "black"), (15, "belt"), (19, "apple") }
            .Select(a => new Journey($"app-{a.App}", 1,
                Prepare: data => data.WordPoints((level, name) => level == 1 && name != a.FirstWord ? 5 : 0, a.App),
                Verify: data =>
                {
                    var catalogue = new Wordbite.Game.State.GlobalsManager(new MemoryKeyValueStore(), NullLog.Instance) { selectedAppID = a.App };
                    catalogue.InitVocabulary();
                    // The app's own word list, the first word found (5) and spelled (10).
                    Assert.Equal(catalogue.wordList.Select(w => w.wordName), data.Words().Select(w => w.wordName));
                    Assert.Equal(10, data.PointsOf(a.FirstWord));
                },
                a.App));
}
