/*
 * Checks the home screen from stored progress to what the player sees and where each button leads.
 * Most tests seed the key-value store, open the "start" scene through Home and read elements by
 * name, often within one level's panel because the panels repeat the same button and text names.
 * The seed has to be in the store before the scene opens, as the screen builds its panels, points
 * and scroll position from it. The layout tests set the canvas sizes before opening for the same
 * reason. Two tests use Launch instead, to cover the way in from start-up.
 */
using System.Numerics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Home;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Home;

public sealed class HomeScreenTests : IDisposable
{
    /// <summary>
    /// Filled by each test that creates a game and emptied of use by Dispose, which xUnit calls
    /// after every test case.
    /// </summary>
    private readonly List<TestGame> games = new();

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }

    /// <summary>
    /// Opens the home screen directly, without the launch sequence, so no player is signed in and
    /// the leaderboard button stays hidden. With stubMissingScenes a button can lead to a scene
    /// such as "quit" and the test can check its name.
    /// </summary>
    private TestGame Home(Action<IKeyValueStore>? seed = null)
    {
        var game = TestGame.Create(seed, stubMissingScenes: true);
        games.Add(game);
        game.Open("start");
        Assert.Equal("start", game.CurrentScene);
        return game;
    }

    /// <summary>
    /// Gives the name of a level's panel, 1 to 10. The master panel has its own name,
    /// "panelLevelMaster", and is not reached through here.
    /// </summary>
    private static string Panel(int level) => "panelLevel" + level;

    /// <summary>
    /// Panels stand 360 units apart. A canvas 680 units taller than 2560 shows one more whole
    /// level, 6 instead of 5, and one 1640 taller shows four more, 9. In the last row the list has
    /// scrolled to level 10, so the last level is whole.
    /// </summary>
    [Theory]
    [InlineData(2560, 1, 5)]
    [InlineData(3240, 1, 6)]
    [InlineData(4200, 1, 9)]
    [InlineData(3240, 10, 10)]
    public void The_level_list_reaches_the_toolbar_in_a_window_of_any_height(float canvasHeight, int openedLevel, int lastWhole)
    {
        var game = TestGame.Create(store => store.SetInt("openedLevel", openedLevel), stubMissingScenes: true);
        games.Add(game);
        game.Game.Stage.CanvasSize = new Vector2(1440, canvasHeight);
        game.Open("start");
        game.Advance(1);
        var stage = game.Game.Stage;
        var view = stage.ScreenRect(game.Element("panelScroll"));
        var toolbar = stage.ScreenRect(game.Element("panelToolbar"));

        // The list's top stays at 486 for each height and its bottom ends 8 units above the
        // toolbar, so the extra height goes to the list.
        Assert.Equal(486, view.Y);
        Assert.Equal(toolbar.Y - 8, view.Y + view.Height, 0.5f);
        // The levels the view holds whole, now that it has the room.
        var whole = Enumerable.Range(1, 10).Where(n =>
        {
            var r = stage.ScreenRect(game.Element(Panel(n)));
            return r.Y >= view.Y - 0.5f && r.Y + r.Height <= view.Y + view.Height + 0.5f;
        }).ToList();
        Assert.Equal(lastWhole, whole.Max());
    }

    [Fact]
    public void A_wide_window_shows_the_header_beside_a_list_as_tall_as_the_window()
    {
        var game = TestGame.Create(store => store.SetInt("openedLevel", 6), stubMissingScenes: true);
        games.Add(game);
        var stage = game.Game.Stage;
        // The orientation and both canvas sizes are set before the scene opens, so that it opens
        // in its landscape arrangement; the check on Scene.Landscape below confirms it.
        stage.Landscape = true;
        stage.PortraitCanvasSize = new Vector2(1440, 2560);
        stage.LandscapeCanvasSize = new Vector2(2560, 1440);
        game.Open("start");
        game.Advance(1);
        Assert.True(stage.Scene!.Landscape);

        var view = stage.ScreenRect(game.Element("panelScroll"));
        var toolbar = stage.ScreenRect(game.Element("panelToolbar"));
        var profile = stage.ScreenRect(game.Element("btnProfile"));
        // The list keeps a margin of 20 at both ends of the 1440-high canvas: 20 to 1420.
        Assert.Equal((20f, 1420f), (view.Y, view.Bottom));
        Assert.True(profile.Right < view.X && toolbar.Right < view.X, "the header and the toolbar stand left of the list");
        Assert.True(toolbar.Bottom <= 1440 && profile.Y >= 0);
        // The scroll to the current level puts the levels where they stand from the view's top in a portrait window.
        var tall = Home(store => store.SetInt("openedLevel", 6));
        tall.Advance(1);
        // Measured from the view's own top, because the view starts at 20 in the wide window and
        // at 486 in the portrait one; plain screen positions would differ even with the same
        // scroll.
        float FromTop(TestGame g) => g.Game.Stage.ScreenRect(g.Element(Panel(6))).Y - g.Game.Stage.ScreenRect(g.Element("panelScroll")).Y;
        Assert.Equal(FromTop(tall), FromTop(game), 0.5f);

    }

    /// <summary>The scenes with a landscape arrangement, from the layouts' folder.</summary>
    public static TheoryData<string> WideScenes()
    {
        // The scene names are read from the folder when the tests run, so a landscape layout added
        // there is tested without a change here. Ordinal sorting keeps the order of the cases the
        // same on each system.
        var data = new TheoryData<string>();
        string folder = Path.Combine(Wordbite.Engine.Resources.AssetsLocator.Find(), "layouts", Wordbite.Engine.Scenes.Stage.LandscapeFolder);
        foreach (string file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(WideScenes))]
    public void A_wide_arrangement_holds_every_element_of_the_portrait_one_and_no_text_under_14_px_at_1280x720(string scene)
    {
        var game = TestGame.Create(stubMissingScenes: true);
        games.Add(game);
        var stage = game.Game.Stage;
        // Compares sets of names: a portrait name missing from the landscape layout fails, while
        // extra landscape names pass. A name used several times counts once.
        static HashSet<string> Names(Wordbite.Engine.Layouts.LayoutDocument doc) => doc.AllElements().Select(e => e.Name).ToHashSet();
        Assert.Empty(Names(stage.Layout(scene)).Except(Names(stage.LandscapeLayout(scene))));

        // 1280 x 720 pixels: the wide canvas at half a pixel a unit.
        const float pixelsPerUnit = 0.5f;
        stage.Landscape = true;
        stage.PortraitCanvasSize = new Vector2(1440, 2560);
        stage.LandscapeCanvasSize = new Vector2(2560, 1440);
        game.Open(scene);
        game.Advance(1);
        Assert.True(stage.Scene!.Landscape);
        foreach (var e in stage.Scene.Root.SelfAndDescendants().Where(e => e.IsVisibleInTree && e.Text.Length > 0))
        {
            // An element is drawn at its own scale times that of each ancestor, so the vertical
            // scales are multiplied up to the root.
            float scale = 1;
            for (var a = e; a != null; a = a.Parent) scale *= a.Scale.Y;
            // Text that shrinks to fit is judged by its minimum size, the worst case. At scale 1 a
            // size of 28 units gives 28 × 0.5 = 14 px, the smallest that passes.
            float smallest = (e.AutoShrink ? e.MinFontSize : e.FontSize) * scale * pixelsPerUnit;
            Assert.True(smallest >= 14, $"{e.PathName} may be drawn at {smallest:F1} px");
            var r = stage.ScreenRect(e);
            Assert.True(r.X >= 0 && r.Right <= 2560 && r.Y >= 0, $"{e.PathName} leaves the canvas");
        }
    }

    [Fact]
    public void A_first_run_stores_the_version_and_three_hearts_and_opens_level_one()
    {
        var game = Home();

        Assert.Equal("firebase1", game.Store.GetString("appVersion", ""));
        Assert.Equal(3, game.Store.GetInt("heartCount", 0));
        Assert.Equal(3, game.Globals.heartCount);
        // With nothing stored the defaults are level 1, no points, no achievement and country 1.
        Assert.Equal((1, 0, 0, 1), (game.Globals.openedLevel, game.Globals.masterPoints, game.Globals.achievementLevel, game.Globals.selectedCountry));
        Assert.Contains("screenStart_Start", game.Events);

        Assert.True(game.IsVisible("btnLevelLearn", Panel(1)));
        Assert.False(game.IsVisible("btnLevelReview", Panel(1)));
        Assert.False(game.IsVisible("txtLevelReviewCount", Panel(1)));
        Assert.False(game.IsVisible("txtLevelPass", Panel(1)));
        Assert.False(game.IsVisible("txtLevelMessage", Panel(1)));
        // Each locked panel names the level just before it, so panel 2 asks for level 1 and panel
        // 10 for level 9.
        for (int n = 2; n <= 10; n++)
        {
            Assert.Equal($"Complete Level {n - 1} to unlock", game.Text("txtLevelMessage", Panel(n)));
            Assert.True(game.IsVisible("txtLevelMessage", Panel(n)));
            Assert.False(game.IsVisible("btnLevelLearn", Panel(n)));
            Assert.False(game.IsVisible("btnLevelReview", Panel(n)));
        }

        Assert.False(game.IsVisible("btnLevelPlay", "panelLevelMaster"));
        Assert.True(game.IsVisible("txtLevelMasterMessage", "panelLevelMaster"));
        Assert.Equal("0 pts", game.Text("txtTotalPoints"));
        Assert.Equal("You have learnt \n<color=green>0</color> of <color=#72d0f4>99</color> words\nLearn & collect points!", game.Text("txtMessage"));
        Assert.False(game.IsVisible("btnStats"));
        // The toolbar closes up around the hidden leaderboard button.
        var shown = game.Element("panelToolbar").Children.Where(c => c.Visible).Select(c => c.AnchoredPosition.X).ToList();
        // Six visible buttons spread evenly from -588 to 588, 1176 / 5 = 235.2 apart. Rounding to
        // one decimal removes float noise before the exact comparison.
        Assert.Equal(new[] { -588f, -352.8f, -117.6f, 117.6f, 352.8f, 588f }, shown.Select(x => MathF.Round(x, 1)));
    }

    [Fact]
    public void The_current_learn_button_pulses_once_when_the_screen_opens()
    {
        var game = Home();

        var peak = 0f;
        // Samples the scale over 16 × 0.05 = 0.8 s. The true peak may fall between two samples, so
        // the check takes a range from 1.25 up to 1.3 with a little room for rounding.
        for (int i = 0; i < 16; i++)
        {
            game.Advance(0.05);
            peak = Math.Max(peak, game.Element("btnLevelLearn", Panel(1)).EffectiveScale.X);
        }

        Assert.InRange(peak, 1.25f, 1.3001f);
        Assert.Equal(Vector3.One, game.Element("btnLevelLearn", Panel(1)).EffectiveScale);
        // A further second at rest shows that the pulse does not repeat.
        game.Advance(1);
        Assert.Equal(Vector3.One, game.Element("btnLevelLearn", Panel(1)).EffectiveScale);
    }

    [Fact]
    public void The_level_panels_stand_one_below_the_other_with_the_master_panel_last()
    {
        var game = Home();

        for (int n = 1; n <= 10; n++)
        {
            // Level 1 stands at 0 and level 10 at -3240, which puts the master panel at -3600, one
            // step further down.
            Assert.Equal(new Vector2(-700, -(n - 1) * 360), game.Element(Panel(n)).AnchoredPosition);
            Assert.Equal($"Level {n}", game.Text("txtLevelName", Panel(n)));
            // Nine levels of ten words and a last one of nine make the 99 words that the progress
            // message counts.
            Assert.Equal(n == 10 ? "(9 words)" : "(10 words)", game.Text("txtLevelWordCount", Panel(n)));
        }
        Assert.Equal(new Vector2(-700, -3600), game.Element("panelLevelMaster").AnchoredPosition);
        Assert.Equal(new Vector2(0, 4320), game.Element("panelLevelContent").SizeDelta);
        Assert.Equal(11, game.Element("panelLevelContent").Children.Count);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(3, 1f)]
    public void Up_to_the_third_level_the_list_stays_at_its_top(int openedLevel, float position)
    {
        var game = Home(s => s.SetInt("openedLevel", openedLevel));

        Assert.Equal(position, game.Element("panelScroll").VerticalPosition, 3);
        // At scroll position 1 the content's offset is -1080, the value that the fourth level also
        // gives in the scrolling test below.
        Assert.Equal(-1080, game.Element("panelLevelContent").AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_damaged_opened_level_of_zero_locks_every_level_without_failing()
    {
        // Level numbers start at 1, so a stored 0 matches no panel: even level 1 shows a lock
        // message and no learn button.
        var game = Home(s => s.SetInt("openedLevel", 0));

        Assert.True(game.IsVisible("txtLevelMessage", Panel(1)));
        Assert.Equal("Complete Level 1 to unlock", game.Text("txtLevelMessage", Panel(2)));
        Assert.False(game.IsVisible("btnLevelLearn", Panel(1)));
    }

    /// <summary>
    /// The offsets follow (openedLevel - 2) × 360 - 1800: level 4 gives -1080, level 7 gives 0 and
    /// level 11, with all ten levels passed, gives 1440.
    /// </summary>
    [Theory]
    [InlineData(4, -1080)]
    [InlineData(7, 0)]
    [InlineData(11, 1440)]
    public void From_the_fourth_level_the_list_scrolls_to_the_current_one(int openedLevel, float y)
    {
        var game = Home(s => s.SetInt("openedLevel", openedLevel));

        Assert.Equal(new Vector2(0, y), game.Element("panelLevelContent").AnchoredPosition);
    }

    [Fact]
    public void Stored_version_two_point_three_is_wiped_before_anything_is_read()
    {
        var game = Home(s =>
        {
            // This version makes the game clear the store. The other values differ from the
            // defaults on purpose, so any that survived the wipe would show up in the checks
            // below.
            s.SetString("appVersion", "2.3");
            s.SetInt("openedLevel", 6);
            s.SetInt("heartCount", 0);
            s.SetInt("masterPoints", 40);
            s.SetString("userName", "Old name");
            s.SetInt("achievementLevel", 2);
            s.SetInt("runCounter", 9);
            TestGame.SeedWordPoints(s, w => w.wordLevel == 1 ? 10 : 0);
        });

        // Just the keys written again after the wipe remain. The run counter is 1, not 9 or 10, so
        // it was counted after the store had been cleared.
        Assert.Equal(["appVersion", "heartCount", "runCounter"], game.MemoryStore.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("firebase1", game.Store.GetString("appVersion", ""));
        Assert.Equal(1, game.Store.GetInt("runCounter", 0));
        Assert.Equal((1, 3, 0, 0), (game.Globals.openedLevel, game.Globals.heartCount, game.Globals.masterPoints, game.Globals.achievementLevel));
        Assert.Equal("anonymous", game.Text("txtUsername")); // the name the profile and the leaderboard show too
        Assert.Equal("words/avatars/0", game.Element("imgAvatarMain").PicturePath); // the face the leaderboard shows too
        Assert.Equal("0 pts", game.Text("txtTotalPoints"));
        Assert.True(game.IsVisible("btnLevelLearn", Panel(1)));
    }

    [Theory]
    [InlineData("firebase1")]
    [InlineData("2.2")]
    public void Any_other_stored_version_keeps_the_stored_settings(string version)
    {
        var game = Home(s =>
        {
            s.SetString("appVersion", version);
            s.SetInt("openedLevel", 3);
            // Zero hearts is a real stored value and must not be taken for a first run, which
            // would set 3.
            s.SetInt("heartCount", 0);
            s.SetInt("countryID", 40);
        });

        Assert.Equal(version, game.Store.GetString("appVersion", ""));
        Assert.Equal((3, 0, 40), (game.Globals.openedLevel, game.Globals.heartCount, game.Globals.selectedCountry));
        // The default of 999 tells a stored 0 from a missing key, which a default of 0 would hide.
        Assert.Equal(0, game.Store.GetInt("heartCount", 999));
    }

    [Fact]
    public void Passed_current_and_locked_levels_show_their_marks_counts_and_bars()
    {
        // Levels 1 and 2 learnt; level 3 current with three words learnt and two found.
        var game = Home(s =>
        {
            // Levels 1 and 2 are worth 10 points a word. In level 3, where word ids start again at
            // 1, words 1 to 3 have 10 points, words 4 and 5 have 5 and the rest none.
            s.SetInt("openedLevel", 3);
            s.SetInt("masterPoints", -15);
            s.SetString("userName", "Mira");
            s.SetInt("avatarID", 4);
            TestGame.SeedWordPoints(s, w => w.wordLevel switch
            {
                1 or 2 => 10,
                3 => w.wordID <= 3 ? 10 : w.wordID <= 5 ? 5 : 0,
                _ => 0,
            });
        });

        foreach (int n in new[] { 1, 2 })
        {
            Assert.Equal($"Level {n}", game.Text("txtLevelName", Panel(n)));
            Assert.True(game.IsVisible("txtLevelPass", Panel(n)));
            Assert.False(game.IsVisible("btnLevelLearn", Panel(n)));
            Assert.True(game.IsVisible("btnLevelReview", Panel(n)));
            Assert.Equal("(10 words)", game.Text("txtLevelReviewCount", Panel(n)));
            // A full bar is 1300 wide and stands for 100 points, ten words at 10 each.
            Assert.Equal(new Vector2(1300, 30), game.Element("panelScoreBar", Panel(n)).SizeDelta);
        }

        Assert.True(game.IsVisible("btnLevelLearn", Panel(3)));
        Assert.True(game.IsVisible("btnLevelReview", Panel(3)));
        Assert.Equal("(3 words)", game.Text("txtLevelReviewCount", Panel(3)));
        // 40 of 100 points: 40 × 1300 / 100.
        Assert.Equal(new Vector2(520, 30), game.Element("panelScoreBar", Panel(3)).SizeDelta);
        Assert.Equal(new Vector2(0, 30), game.Element("panelScoreBar", Panel(4)).SizeDelta);
        Assert.Equal("Complete Level 3 to unlock", game.Text("txtLevelMessage", Panel(4)));

        // 20 words × 10 = 200 from the passed levels, plus 3 × 10 + 2 × 5 = 40 from level 3, less
        // the 15 negative master points, makes 225.
        Assert.Equal("225 pts", game.Text("txtTotalPoints"));
        // 20 + 3 = 23 words are learnt; the two words at 5 points add to the total but not to this
        // count.
        Assert.Equal("You have learnt \n<color=green>23</color> of <color=#72d0f4>99</color> words\nKeep learning!", game.Text("txtMessage"));
        Assert.Equal("Mira", game.Text("txtUsername"));
        Assert.Equal("words/avatars/4", game.Element("imgAvatarMain").PicturePath);
        Assert.Equal("words/background", game.Element("imgBackground").PicturePath);
    }

    /// <summary>
    /// A word is learnt at 10 points, so 9 points still give the opening message and 10 points with
    /// one word give the next. 99 words × 10 = 990 points bring the congratulations.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "You have learnt \n<color=green>0</color> of <color=#72d0f4>99</color> words\nLearn & collect points!")]
    [InlineData(9, 0, "You have learnt \n<color=green>0</color> of <color=#72d0f4>99</color> words\nLearn & collect points!")]
    [InlineData(10, 1, "You have learnt \n<color=green>1</color> of <color=#72d0f4>99</color> words\nKeep learning!")]
    [InlineData(990, 99, "Congrats! You have learnt all words. Let's master now")]
    public void The_progress_message_follows_the_word_points_and_learnt_words(int points, int learnt, string message) =>
        Assert.Equal(message, StartManager.ProgressMessage(points, learnt, 99));

    [Fact]
    public void Every_word_learnt_with_the_last_level_still_open_congratulates_but_keeps_the_master_closed()
    {
        var game = Home(s =>
        {
            // Level 10 is open but not passed. The master quiz depends on openedLevel reaching 11,
            // not on the points of the words, so full points alone leave it closed.
            s.SetInt("openedLevel", 10);
            TestGame.SeedWordPoints(s, _ => 10);
        });

        Assert.Equal("Congrats! You have learnt all words. Let's master now", game.Text("txtMessage"));
        Assert.False(game.IsVisible("btnLevelPlay", "panelLevelMaster"));
        Assert.True(game.IsVisible("txtLevelMasterMessage", "panelLevelMaster"));
    }

    /// <summary>
    /// The name changes at achievement level 4 and stays the same at 5.
    /// </summary>
    [Theory]
    [InlineData(3, "Master Level")]
    [InlineData(4, "Legendary Level")]
    [InlineData(5, "Legendary Level")]
    public void With_every_level_passed_the_master_quiz_opens(int achievement, string masterName)
    {
        var game = Home(s =>
        {
            // 11 is one past the last level and means that all ten are passed, so no panel is the
            // current one and none offers a learn button.
            s.SetInt("openedLevel", 11);
            s.SetInt("achievementLevel", achievement);
            s.SetInt("masterPoints", 25);
            TestGame.SeedWordPoints(s, _ => 10);
        });

        for (int n = 1; n <= 10; n++)
        {
            Assert.False(game.IsVisible("btnLevelLearn", Panel(n)));
            Assert.True(game.IsVisible("btnLevelReview", Panel(n)));
            Assert.Equal($"Level {n}", game.Text("txtLevelName", Panel(n)));
        }
        Assert.True(game.IsVisible("btnLevelPlay", "panelLevelMaster"));
        Assert.False(game.IsVisible("txtLevelMasterMessage", "panelLevelMaster"));
        Assert.Equal(masterName, game.Text("txtLevelMasterName", "panelLevelMaster"));
        // 99 words × 10 = 990, plus 25 master points, makes 1015.
        Assert.Equal("1015 pts", game.Text("txtTotalPoints"));

        game.Tap("btnLevelPlay", "panelLevelMaster");
        Assert.Equal("play", game.CurrentScene);
    }

    [Theory]
    [InlineData("btnLevelLearn", "panelLevel3", "learn", 3)]
    [InlineData("btnLevelReview", "panelLevel1", "levelReview", 1)]
    [InlineData("btnLevelReview", "panelLevel3", "levelReview", 3)]
    public void The_level_buttons_take_their_own_level_along(string button, string panel, string scene, int level)
    {
        var game = Home(s =>
        {
            s.SetInt("openedLevel", 3);
            // The condition covers the whole "or": all words of levels 1 and 2 get 10 points, and
            // so does word 1 of each later level. That gives level 3 a learnt word, so its review
            // button is there to tap.
            TestGame.SeedWordPoints(s, w => w.wordLevel < 3 || w.wordID == 1 ? 10 : 0);
        });
        // Set to a different type first, so the check for Learn below passes only if the button
        // itself changed it.
        game.Globals.gameType = enumGameType.Play;

        game.Tap(button, panel);

        Assert.Equal(scene, game.CurrentScene);
        Assert.Equal(level, game.Globals.selectedLevel);
        // The game type is checked for the learn button alone; for the review buttons the test
        // fixes just the scene and the level.
        if (scene == "learn") Assert.Equal(enumGameType.Learn, game.Globals.gameType);
    }

    [Theory]
    [InlineData("btnSettings", "settings")]
    [InlineData("btnAchievements", "achievements")]
    [InlineData("btnQuit", "quit")]
    [InlineData("btnProfile", "profile")]
    [InlineData("btnPlay", "category")]
    public void The_toolbar_and_header_lead_to_their_screens(string button, string scene)
    {
        var game = Home();

        game.Tap(button);

        Assert.Equal(scene, game.CurrentScene);
        // The play button must set the game type as well as change the scene, since the chooser
        // screen does not receive it in any other way here.
        if (scene == "category") Assert.Equal(enumGameType.Play, game.Globals.gameType);
    }

    [Fact]
    public void The_back_key_opens_the_quit_screen()
    {
        var game = Home();
        game.Back();
        Assert.Equal("quit", game.CurrentScene);
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_and_leaves_the_prompt_counters_alone()
    {
        var game = Home();

        game.Tap("btnRate");

        Assert.Equal(["market://details?id=com.wordbite.food"], game.Opened.Opened);
        Assert.Equal("start", game.CurrentScene);
        // The 1 comes from opening the home screen. The tap neither changes it nor writes
        // "rateRemind", and the player stays on the home screen.
        Assert.Equal(1, game.Store.GetInt("runCounter", 0));
        Assert.False(game.Store.HasKey("rateRemind"));
    }

    [Fact]
    public void The_share_button_logs_and_shares_the_layouts_message()
    {
        var game = Home();

        game.Tap("btnShare");

        // The share event is the newest one in the log, so tapping the button logs nothing after
        // it.
        Assert.Equal("actionShare button=start", game.Events[^1]);
        var shared = Assert.Single(game.Shared.Requests);
        Assert.Equal(("Wordbite: Food Words", "Wordbite: Food Words"), (shared.Subject, shared.Title));
        Assert.Equal("Wordbite: Food Words. I'm learning new words with pictures and sounds. Come and learn with me! : "
            + "https://play.google.com/store/apps/details?id=com.wordbite.food", shared.Text);
    }

    [Fact]
    public void Launched_online_the_home_screen_signs_the_player_in_and_shows_the_leaderboard_button()
    {
        var game = TestGame.Create(stubMissingScenes: true);
        games.Add(game);

        // Launch goes through start-up, which signs the player in; opening "start" directly, as
        // Home does, leaves the leaderboard button hidden.
        game.Launch();

        Assert.Equal("start", game.CurrentScene);
        Assert.True(game.Globals.useFirebase);
        Assert.True(game.IsVisible("btnStats"));
        Assert.NotEqual("", game.Store.GetString("userID", ""));
        // The id must be the same in the store and in memory: the stored one lets a later run find
        // the same player.
        Assert.Equal(game.Store.GetString("userID", ""), game.Globals.userID);

        game.Tap("btnStats");
        Assert.Equal("stats", game.CurrentScene);
    }

    [Fact]
    public void From_launch_the_player_reaches_a_level_and_comes_back_home_by_taps_alone()
    {
        // No scenes are stubbed here, so the taps have to work on the real learn screen and its
        // back button.
        var game = TestGame.Create();
        games.Add(game);
        game.Launch();
        Assert.Equal("start", game.CurrentScene);

        game.Tap("btnLevelLearn", Panel(1));
        game.Settle();
        Assert.Equal("learn", game.CurrentScene);
        Assert.Equal(1, game.Globals.selectedLevel);

        game.Advance(1);
        game.Tap("btnBack");
        game.Settle();

        Assert.Equal("start", game.CurrentScene);
        Assert.True(game.IsVisible("btnLevelLearn", Panel(1)));
    }

    [Fact]
    public void The_toolbar_button_to_the_level_chooser_says_what_the_chooser_is_titled()
    {
        var game = Home();
        // Read before the tap, while the home screen is still the open scene; afterwards the
        // lookup would search the chooser instead.
        string label = game.Text("txtPlayLabel", "btnPlay");
        game.Tap("btnPlay");
        game.Frame();
        Assert.Equal("category", game.CurrentScene);
        Assert.Equal(label, game.Text("txtTitle"));
    }
}
