using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Ads;
using Wordbite.Game.Learners;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;
using Wordbite.Game.Topics;

namespace Wordbite.Game.Tests.Topics;

/// <summary>The topic chooser: the six topics with the learner's progress in each, each played in place with its own data.</summary>
public sealed class TopicChooserTests : IDisposable
{
    private static readonly int[] TopicApps = [0, 1, 6, 13, 15, 19];

    private readonly TempDirectory root = new();
    private readonly LearnerDirectory learners;

    public TopicChooserTests() => learners = LearnerDirectory.Open(root.Path, NullLog.Instance);

    public void Dispose() => root.Dispose();

    private string Profile => learners.ProfileDir(1);

    /// <summary>Stores app <paramref name="app"/>'s word list in its folder of learner 1, its first <paramref name="learnt"/> words learnt.</summary>
    private void SeedLearnt(int app, int learnt)
    {
        string dir = learners.AppDir(1, app);
        Directory.CreateDirectory(dir);
        var state = new GlobalsManager(FileKeyValueStore.InDirectory(dir, NullLog.Instance), NullLog.Instance, seed: 1) { selectedAppID = app };
        state.InitVocabulary();
        foreach (var word in state.wordList.Take(learnt)) word.totalPoints = 10;
        // A found word is not learnt yet.
        state.wordList[learnt].totalPoints = 5;
        state.SaveWordValuesJSON();
    }

    /// <summary>Learner 1's game on <paramref name="app"/>, as the program starts it, on the home screen.</summary>
    private TestGame Start(int app = LearnerDirectory.DefaultApp)
    {
        string dir = learners.AppDir(1, app);
        Directory.CreateDirectory(dir);
        return TestGame.Create(new TestGameSetup
        {
            DataDir = dir,
            Store = FileKeyValueStore.InDirectory(dir, NullLog.Instance),
            Learners = learners,
            Options = new WordbiteOptions { AppId = app },
        }).Launch();
    }

    [Theory]
    [InlineData(19, false, "Tap to edit your profile")]
    [InlineData(19, true, "Food Words")]
    [InlineData(6, false, "Vegetable Words")]
    public void Home_names_its_topic_once_another_could_be_playing(int app, bool chosen, string hint)
    {
        if (chosen) TopicMemory.Write(Profile, app);
        using var test = Start(app);
        Assert.Equal("start", test.CurrentScene);
        Assert.Equal(hint, test.Text("txtProfileHint"));
    }

    [Fact]
    public void The_learners_look_follows_them_into_every_topic_and_back()
    {
        var own = FileKeyValueStore.InDirectory(Profile, NullLog.Instance);
        own.SetString(StoredKeys.Theme, "dark");
        own.SetInt(StoredKeys.TextSize, 150);
        using (var vegetables = Start(6))
        {
            Assert.Equal(("dark", 1.5f), (vegetables.Game.Stage.ThemeName, vegetables.Game.Stage.TextScale));
            vegetables.Store.SetString(StoredKeys.Theme, "contrast");
        }
        Assert.False(FileKeyValueStore.InDirectory(learners.AppDir(1, 6), NullLog.Instance).HasKey(StoredKeys.Theme));
        using var food = Start();
        Assert.Equal(("contrast", 1.5f), (food.Game.Stage.ThemeName, food.Game.Stage.TextScale));
    }

    private static void OpenChooser(TestGame test)
    {
        test.Tap("btnSettings");
        test.Settle();
        test.Tap("btnTopics");
        test.Settle();
        Assert.Equal("topics", test.CurrentScene);
    }

    /// <summary>The chooser's cards, in order: name, progress line, whether marked as playing.</summary>
    private static List<(string Name, string Progress, bool Playing)> Cards(TestGame test) =>
        Enumerable.Range(1, TopicApps.Length)
            .Select(n => "panelTopic" + n)
            .Select(row => (test.Text("txtTopicName", row), test.Text("txtTopicProgress", row), test.IsVisible("panelPlaying", row)))
            .ToList();

    /// <summary>Chooses the topic of app <paramref name="app"/> on the chooser and lets the new game reach its home screen.</summary>
    private static void Choose(TestGame test, int app)
    {
        test.Tap("btnTopic", "panelTopic" + (Array.IndexOf(TopicApps, app) + 1));
        test.Frame();
        test.Settle(6);
        Assert.Equal("start", test.CurrentScene);
        Assert.Equal(app, test.Globals.selectedAppID);
    }

    [Fact]
    public void The_chooser_lists_the_six_topics_with_the_learners_progress_in_each_and_marks_the_one_playing()
    {
        SeedLearnt(0, 3);
        SeedLearnt(13, 86 - 1);
        SeedLearnt(19, 7);
        using var test = Start();
        OpenChooser(test);

        Assert.Equal(
            [
                ("Animal Words", "3 of 96 words learnt", false),
                ("Fruit Words", "0 of 71 words learnt", false),
                ("Vegetable Words", "0 of 47 words learnt", false),
                ("Colour Words", "85 of 86 words learnt", false),
                ("Clothes Words", "0 of 72 words learnt", false),
                ("Food Words", "7 of 99 words learnt", true),
            ],
            Cards(test));
        // Each card shows a picture of its own topic, whichever topic is playing.
        for (int k = 0; k < TopicApps.Length; k++)
            Assert.StartsWith($"apps/{TopicApps[k]}/words/", test.Driver.PicturePath("imgTopic", "panelTopic" + (k + 1)));
        // The bar is as long as the share of words learnt.
        Assert.Equal(3f / 96 * test.Element("imgTopicTrack", "panelTopic1").SizeDelta.X, test.Element("panelTopicBar", "panelTopic1").SizeDelta.X, 2);

        test.Back();
        test.Settle();
        Assert.Equal("settings", test.CurrentScene);
        Assert.Equal("Playing Food Words", test.Text("txtTopicNote"));
    }

    [Fact]
    public void Switching_topics_keeps_each_topics_progress_and_data_apart()
    {
        using var test = Start();
        // A word learnt in food, as the learn screen gives it: found, then spelled.
        test.Globals.AddPoints(1, 1, true);
        test.Globals.AddPoints(1, 1, true);
        test.Globals.SaveWordValuesJSON();
        var food = test.Game;

        OpenChooser(test);
        Choose(test, 13);
        Assert.NotSame(food, test.Game);
        Assert.Equal(learners.AppDir(1, 13), test.Session.Current.DataDir);
        Assert.Equal(0, test.Globals.GetTotalLearntWordsCount());
        Assert.Equal("black", test.Globals.wordList[0].wordName);
        Assert.Equal("Wordbite: Colour Words", test.Globals.appTitles[test.Globals.selectedAppID]);
        OpenChooser(test);
        Assert.Equal(("Colour Words", "0 of 86 words learnt", true), Cards(test)[3]);
        Assert.Equal(("Food Words", "1 of 99 words learnt", false), Cards(test)[5]);

        // A word learnt in colours stays there.
        test.Back();
        test.Settle();
        test.Back();
        test.Settle();
        test.Globals.AddPoints(2, 1, true);
        test.Globals.AddPoints(2, 1, true);
        test.Globals.SaveWordValuesJSON();
        OpenChooser(test);
        Choose(test, 19);
        Assert.Equal(Profile, test.Session.Current.DataDir);
        Assert.Equal(1, test.Globals.GetTotalLearntWordsCount());
        Assert.Equal(10, test.Globals.wordList.Single(w => w.wordName == "apple").totalPoints);
        Assert.Equal("apple", test.Globals.wordList[0].wordName);

        // Each topic's own files: settings, backend and analytics in its folder only.
        Assert.Equal(1, TopicList.WordsLearntIn(learners.AppDir(1, 13)));
        Assert.Equal(1, TopicList.WordsLearntIn(Profile));
        foreach (string file in new[] { FileKeyValueStore.DefaultFileName, Wordbite.Game.Platform.EmbeddedBackend.DefaultFileName })
            Assert.True(File.Exists(Path.Combine(learners.AppDir(1, 13), file)), file);
    }

    [Fact]
    public void The_topic_chosen_last_is_where_the_learners_next_game_starts_and_a_run_topic_holds_until_one_is_chosen()
    {
        Assert.Equal(19, learners.StartTopic(1));
        learners.RunTopic = 6;
        Assert.Equal(6, learners.StartTopic(1));
        using (var test = Start(6))
        {
            OpenChooser(test);
            Choose(test, 15);
        }
        // Choosing in the game remembers it for the learner (not in any words document) and ends the run's topic.
        Assert.Null(learners.RunTopic);
        Assert.Equal(15, learners.RememberedTopic(1));
        Assert.Equal(15, learners.StartTopic(1));
        Assert.True(File.Exists(Path.Combine(Profile, TopicMemory.FileName)));
        // The program's next start.
        Assert.Equal(new GameChoice(learners.AppDir(1, 15), 15), learners.FirstGame());

        // Another learner keeps their own: a switch to them opens theirs.
        int second = learners.Add("Bo", 2);
        Assert.Equal(19, learners.StartTopic(second));
        using (var test = Start(15))
        {
            test.Globals.Roster.PlayAs(second);
            test.Frame();
            test.Settle(6);
            Assert.Equal(19, test.Globals.selectedAppID);
            Assert.Equal(learners.ProfileDir(second), test.Session.Current.DataDir);
        }

        // A damaged or foreign file opens the default topic.
        foreach (string text in new[] { "{\"app\":7}", "not json", "{\"app\":\"13\"}" })
        {
            File.WriteAllText(Path.Combine(Profile, TopicMemory.FileName), text);
            Assert.Equal(19, learners.StartTopic(1));
        }
    }

    [Fact]
    public void An_ad_for_another_topic_opens_the_chooser_on_that_topic_not_the_store()
    {
        using var test = Start();
        test.Tap("btnSettings");
        test.Settle();
        Assert.True(test.IsVisible("panelAdBanner"));
        // The first promotion is the first other topic of the family: animals.
        Assert.Equal("Try Wordbite: Animal Words, free!", test.Text("txtAdBanner"));
        test.Tap("panelAdBanner");
        test.Settle();
        Assert.Equal("topics", test.CurrentScene);
        Assert.Empty(test.Opened.Opened);
        Assert.True(test.IsVisible("imgFocus", "panelTopic1"));
        Assert.False(test.IsVisible("panelAdBanner"));
        // Enter plays the picked topic.
        test.Driver.Key(Wordbite.Engine.Input.Key.Enter);
        test.Frame();
        test.Settle(6);
        Assert.Equal(0, test.Globals.selectedAppID);

        // The interstitial's button plays the topic here too, closing the ad.
        test.Globals.ShowInterAds();
        test.Settle();
        Assert.True(test.IsVisible("panelAdFull"));
        Assert.Equal("Play it", test.Text("btnAdInstall"));
        Assert.Equal(HouseAdsView.TopicBody, test.Text("txtAdBody"));
        test.Tap("btnAdInstall");
        test.Settle();
        Assert.Null(test.HouseAds.Showing);
        Assert.Equal("topics", test.CurrentScene);
        Assert.Empty(test.Opened.Opened);
        test.Back();
        test.Settle();
        Assert.Equal("start", test.CurrentScene);
    }
}
