namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// The program played with real X events instead of the script driver: clicks with no hold, keys
/// let go at once, typing at 5 ms a character, the wheel turned several notches in a few milliseconds. Each journey checks in
/// the stored progress and the analytics log that every action happened, and only once.
/// </summary>
public sealed class RealInputJourneyTests : IDisposable
{
    private readonly PlayerData data = new(Directory.CreateTempSubdirectory("wordbite-live-").FullName);

    public void Dispose() => Directory.Delete(data.Directory, recursive: true);

    [XdotoolFact]
    public void Quick_clicks_open_learn_and_answer_four_find_turns()
    {
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        live.Click(twin.Centre("btnLevelLearn", "panelLevel1"));
        twin.Tap("btnLevelLearn", "panelLevel1");
        live.WaitUntil(() => data.ScreenStarts("Learn") == 1, "the learn screen to open");
        twin.Advance(1.5);
        Thread.Sleep(1500);

        var answered = new List<string>();
        for (int turn = 1; turn <= 4; turn++)
        {
            var (card, word) = twin.RightCard();
            live.Click(twin.Centre(card));
            twin.Tap(card);
            answered.Add(word);
            live.WaitUntil(() => data.PointsOf(word) == 5, $"turn {turn}: \"{word}\" on {card} to be stored as found");
            // The next turn comes two seconds after a right answer.
            twin.Advance(3);
            Thread.Sleep(3000);
        }
        live.Stop();

        Assert.Equal(4, answered.Distinct().Count());
        Assert.All(answered, word => Assert.Equal(5, data.PointsOf(word)));
        Assert.Equal(20, data.Words().Sum(w => w.totalPoints));
        Assert.Equal(1, data.ScreenStarts("Start"));
        Assert.Equal(1, data.ScreenStarts("Learn"));
    }

    [XdotoolFact]
    public void Quick_escape_presses_go_back_once_from_each_screen()
    {
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        (string Button, string Screen)[] screens = [("btnSettings", "Settings"), ("btnAchievements", "Achievements"), ("btnProfile", "Profile")];
        int home = 1;
        foreach (var (button, screen) in screens)
        {
            live.Click(twin.Centre(button));
            live.WaitUntil(() => data.ScreenStarts(screen) == 1, $"the {screen} screen to open");
            Thread.Sleep(500);
            live.Tap("Escape");
            home++;
            live.WaitUntil(() => data.ScreenStarts("Start") == home, $"home again after Escape on the {screen} screen");
            Thread.Sleep(800);
        }
        // On the home screen Escape asks before quitting.
        live.Tap("Escape");
        live.WaitUntil(() => data.ScreenStarts("Quit") == 1, "the quit screen to open");
        twin.Tap("btnQuit");
        twin.Advance(0.8);
        Thread.Sleep(800);
        live.Click(twin.Centre("btnQuitNo"));
        live.WaitUntil(() => data.ScreenStarts("Start") == home + 1, "home again after \"no\" on the quit screen");
        Thread.Sleep(500);
        live.Stop();

        foreach (var (_, screen) in screens) Assert.Equal(1, data.ScreenStarts(screen));
        Assert.Equal(1, data.ScreenStarts("Quit"));
        Assert.Equal(home + 1, data.ScreenStarts("Start"));
    }

    [XdotoolFact]
    public void Quick_clicks_play_as_each_learner_and_switch_back()
    {
        var learners = Wordbite.Game.Learners.LearnerDirectory.Open(data.Directory, Wordbite.Engine.Diagnostics.NullLog.Instance);
        data.Set("userName", "Ada");
        learners.Add("Bea", avatarID: 3);
        var bea = data.Learner(2);
        // Where the cards and buttons sit, from the same layouts on the headless host.
        var chooser = Places(learners, "learners", ("btnLearner", "panelLearner1"), ("btnLearner", "panelLearner2"));
        var home = Places(learners, "start", ("btnSettings", null));
        var settings = Places(learners, "settings", ("btnSwitchLearner", null));
        using var live = LiveProgram.Start(data, home: false);

        live.Click(chooser[1]);
        live.WaitUntil(() => bea.ScreenStarts("Start") == 1, "Bea's home screen to open");
        Thread.Sleep(800);
        live.Click(home[0]);
        live.WaitUntil(() => bea.ScreenStarts("Settings") == 1, "Bea's settings to open");
        Thread.Sleep(800);
        live.Click(settings[0]);
        Thread.Sleep(800);
        live.Click(chooser[0]);
        live.WaitUntil(() => data.ScreenStarts("Start") == 1, "Ada's home screen to open");
        Thread.Sleep(500);
        live.Stop();

        // Each learner's game logged in their own folder, once each, and Ada's saw none of Bea's screens.
        Assert.Equal((1, 1), (bea.ScreenStarts("Start"), bea.ScreenStarts("Settings")));
        Assert.Equal((1, 0), (data.ScreenStarts("Start"), data.ScreenStarts("Settings")));
        Assert.Equal("Ada", data.Settings().GetString("userName", ""));
        Assert.NotEqual(data.Settings().GetString("userID", ""), bea.Settings().GetString("userID", ""));
    }

    /// <summary>The centres of elements of <paramref name="scene"/> on the canvas, from a headless game that knows the learners.</summary>
    private static List<System.Numerics.Vector2> Places(Wordbite.Game.Learners.LearnerDirectory learners, string scene, params (string Name, string? Parent)[] elements)
    {
        using var game = new Wordbite.Game.WordbiteGame(new Wordbite.Game.WordbitePlatform
        {
            TextMeasurer = new Wordbite.Engine.Testing.FixedTextMeasurer(),
            Resources = new Wordbite.Engine.Resources.FileResources(Wordbite.Engine.Resources.AssetsLocator.Find()),
            Audio = new Wordbite.Engine.Testing.RecordingAudioDevice(() => 0),
            Store = new Wordbite.Engine.Storage.MemoryKeyValueStore(),
            Learners = learners,
        }, new Wordbite.Game.WordbiteOptions { Seed = 1, Ads = Wordbite.Game.Ads.HouseAdsOptions.Instant });
        game.Stage.CanvasSize = new System.Numerics.Vector2(1440, 2560);
        var driver = new Wordbite.Engine.Hosting.GameDriver(game.Stage);
        driver.Open(scene);
        return elements.Select(e => game.Stage.ScreenRect(driver.Element(e.Name, e.Parent)).Center).ToList();
    }

    [XdotoolFact]
    public void Words_typed_at_five_ms_a_character_are_spelled_right()
    {
        // Level 1's words are all found (its first award already given), so the learn screen opens on spell turns.
        data.WordPoints((level, _) => level == 1 ? 5 : 0).Set("achievementLevel", 1);
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        live.Click(twin.Centre("btnLevelLearn", "panelLevel1"));
        twin.Tap("btnLevelLearn", "panelLevel1");
        live.WaitUntil(() => data.ScreenStarts("Learn") == 1, "the learn screen to open");
        twin.Advance(1.5);
        Thread.Sleep(1500);

        var spelled = new List<string>();
        for (int turn = 1; turn <= 3; turn++)
        {
            string word = twin.SpellWord();
            live.Type(word, msPerCharacter: 5);
            twin.Driver.Type(word);
            spelled.Add(word);
            live.WaitUntil(() => data.PointsOf(word) == 10, $"turn {turn}: \"{word}\" to be stored as spelled");
            twin.Advance(3);
            Thread.Sleep(3000);
        }
        live.Stop();

        Assert.Equal(3, spelled.Distinct().Count());
        Assert.All(spelled, word => Assert.Equal(10, data.PointsOf(word)));
        // Nothing typed went astray: every other word of the level kept its 5 points.
        Assert.Equal(50 + 3 * 5, data.Words().Where(w => w.wordLevel == 1).Sum(w => w.totalPoints));
        Assert.Equal(1, data.ScreenStarts("Learn"));
    }

    [XdotoolFact]
    public void Every_notch_of_a_quick_wheel_turn_scrolls_the_home_list()
    {
        data.Set("openedLevel", 10);
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        var onList = twin.Centre("panelScroll");
        // Fewer notches than take the list to its end, where more would change nothing.
        const int notches = 3;
        live.Wheel(onList, notches);
        twin.Wheel(onList, notches);
        Thread.Sleep(500);

        // The lowest level whose learn button the scroll has brought into view: one notch more or
        // less and the click lands beside it, or on another level.
        int level = Enumerable.Range(1, 10).Last(n => twin.NamedAt(twin.Centre("btnLevelLearn", "panelLevel" + n), "panelLevel") == "panelLevel" + n);
        Assert.True(level > 5, $"three notches should bring a level past the fifth into view, not only up to level {level}");
        live.Click(twin.Centre("btnLevelLearn", "panelLevel" + level));
        twin.Tap("btnLevelLearn", "panelLevel" + level);
        live.WaitUntil(() => data.ScreenStarts("Learn") == 1, $"the learn screen of level {level} to open");
        twin.Advance(1.5);
        Thread.Sleep(1500);

        var (card, word) = twin.RightCard();
        live.Click(twin.Centre(card));
        live.WaitUntil(() => data.PointsOf(word) == 5, $"\"{word}\" of level {level} to be stored as found");
        live.Stop();

        Assert.Equal(level, data.Words().Single(w => w.wordName == word).wordLevel);
        Assert.Equal(5, data.Words().Sum(w => w.totalPoints));
    }

    [XdotoolFact]
    public void Every_notch_of_a_quick_wheel_turn_scrolls_the_country_list()
    {
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        live.Click(twin.Centre("btnProfile"));
        twin.Tap("btnProfile");
        live.WaitUntil(() => data.ScreenStarts("Profile") == 1, "the profile screen to open");
        twin.Advance(1);
        Thread.Sleep(1000);
        live.Click(twin.Centre("btnCountry"));
        twin.Tap("btnCountry");
        twin.Advance(1);
        Thread.Sleep(1000);

        var onList = twin.Centre("panelScrollCountry");
        const int notches = 7;
        live.Wheel(onList, notches);
        twin.Wheel(onList, notches);
        Thread.Sleep(500);

        string row = twin.NamedAt(onList, "panelCountry") ?? throw new InvalidOperationException("no country row in the middle of the list");
        int country = int.Parse(row["panelCountry".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(country > 7, $"seven notches should scroll past the first rows, but row {country} is in the middle");
        live.Click(onList);
        live.WaitUntil(() => data.Settings().GetInt("countryID", 0) != 0, "a country to be chosen");
        live.Stop();

        Assert.Equal(country, data.Settings().GetInt("countryID", 0));
    }
}
