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
    /// <summary>The day every journey plays on, so that none depends on the date it runs.</summary>
    public const string Today = "2027-03-01";

    /// <summary>More options of the program for this journey; by default the fixed <see cref="Today"/>.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = ["--today", Today];

    public string Script => Path.Combine(AppContext.BaseDirectory, "journeys", Name + ".script");

    public override string ToString() => Name;

    /// <summary>The topics the "topics" journey plays, in order, with the word each one's turns ask.</summary>
    private static readonly (int App, string First)[] TopicsPlayed = [(19, "apple"), (13, "black"), (0, "bee")];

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

        // Food, colours and animals in one run, each reached with the topic chooser: level 1 of each
        // learnt but for its first word, which a find turn and a spell turn then learn.
        new("topics", 1,
            Prepare: data =>
            {
                foreach (var (app, first) in TopicsPlayed) data.Topic(app).WordPoints((level, name) => level == 1 && name != first ? 5 : 0, app);
            },
            Verify: data =>
            {
                foreach (var (app, first) in TopicsPlayed)
                {
                    var topic = data.Topic(app);
                    Assert.Equal(Catalogue(app).Select(w => w.wordName), topic.Words().Select(w => w.wordName));
                    Assert.Equal(10, topic.PointsOf(first));
                    // Only that word was learnt in that topic: the others' answers went to their own folders.
                    Assert.Equal(1, topic.Words().Count(w => w.totalPoints == 10));
                }
                Assert.False(System.IO.Directory.Exists(data.Topic(1).LearnerDir), "a topic that was not played got a folder");
                // The topic chosen last opens at the next start.
                Assert.Equal("{\"app\":0}", File.ReadAllText(Path.Combine(data.Topic(19).LearnerDir, "topic.json")).Trim());
            }),

        new("learners", 1,
            Prepare: data => data.Set("userName", "Ada").Set("avatarID", 4).Set("masterPoints", 40),
            Verify: data =>
            {
                var bea = data.Learner(2);
                Assert.Equal("Bea", bea.Settings().GetString("userName", ""));
                Assert.Equal(7, bea.Settings().GetInt("avatarID", 0));
                // One find turn each, each in their own words; Ada keeps her master points.
                Assert.Equal(5, bea.Words().Sum(w => w.totalPoints));
                Assert.Equal(5, data.Words().Sum(w => w.totalPoints));
                Assert.Equal(40, data.Settings().GetInt("masterPoints", 0));
                Assert.Equal(0, bea.Settings().GetInt("masterPoints", 0));
                // Each has their own record on the backend.
                string ada = data.Settings().GetString("userID", ""), beaId = bea.Settings().GetString("userID", "");
                Assert.NotEqual("", ada);
                Assert.NotEqual("", beaId);
                Assert.NotEqual(ada, beaId);
                Assert.True(File.Exists(Path.Combine(bea.LearnerDir, "backend.json")));
                Assert.True(File.Exists(Path.Combine(data.Directory, "backups", "2", Today + ".json")));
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
            Arguments = ["--today", Today],
        },
    }.Concat(EveryApp()).ToDictionary(j => j.Name);

    private static List<Wordbite.Game.State.Word> Catalogue(int app)
    {
        var catalogue = new Wordbite.Game.State.GlobalsManager(new MemoryKeyValueStore(), NullLog.Instance) { selectedAppID = app };
        catalogue.InitVocabulary();
        return catalogue.wordList;
    }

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
