/*
 * Checks the endless quiz that opens once the levels are complete: scoring, achievements, timing,
 * sounds, storage and the online record. Quiz builds a finished game and opens the Play screen,
 * Answer taps a right or wrong card, and the tests then advance the clock to the moment under
 * check. A right answer adds 5 master points and a wrong one takes 5, while word points stay at
 * 990; the score shown is the sum of both. Tests read PlayManager for the asked word and the right
 * card, because the questions are not fixed in advance.
 */
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

public sealed class MasterQuizTests
{
    /// <summary>Every level complete: every word learnt (10 points), 990 word points in all.</summary>
    private static TestGame Quiz(int masterPoints = 0, int achievementLevel = 5, Action<GlobalsManager>? state = null)
    {
        var game = WordScreens.Start(_ => 10, g =>
        {
            g.openedLevel = 11;
            g.masterPoints = masterPoints;
            // The default of 5 leaves no achievement to grant, so long runs are not interrupted by
            // the achievement screen.
            g.achievementLevel = achievementLevel;
            g.selectedLevel = 3;
            // Runs last, so a test can override the values set above and prepare the store before
            // the screen opens.
            state?.Invoke(g);
        });
        game.Open(Screens.Play.Name);
        game.Frame(); // the first question sets up a frame after the screen opens
        return game;
    }

    /// <summary>
    /// Fetched on each call, so a test that reopens the screen reads the manager of the current
    /// one.
    /// </summary>
    private static PlayManager Manager(TestGame game) => game.Scene<PlayManager>();

    private static void Answer(TestGame game, bool right)
    {
        var quiz = Manager(game);
        // The wrong choice is the next card, wrapping at the end: 1 gives 2 and 4 gives 1. It
        // stays within 1 to 4 and never hits the right card.
        int card = right ? quiz.selectedCard : quiz.selectedCard % 4 + 1;
        game.Tap("btnWord" + card);
    }

    /// <summary>
    /// The total after the answer must exceed the threshold: 15 + 5 = 20 grants nothing, 20 + 5 =
    /// 25 grants achievement 4. The last row shows a player at 2 going straight to 4.
    /// </summary>
    public static TheoryData<int, int, int?> Grants => new()
    {
        // achievement level, master points before the right answer, achievement opened 1.2 s later
        { 3, 20, 4 },
        { 3, 15, null },
        { 3, 40, 4 },   // both thresholds passed: 4 comes first
        { 4, 40, 5 },
        { 4, 30, null },
        { 5, 45, null },
        { 2, 25, 4 },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_right_answer_past_20_then_40_master_points_opens_achievement_4_then_5(int achievement, int before, int? granted)
    {
        using var game = Quiz(before, achievement);
        Answer(game, right: true);
        Assert.Equal(before + 5, game.Globals.masterPoints);
        Assert.Equal(before + 5, game.Store.GetInt(StoredKeys.MasterPoints, 0));

        // 1.19 and then 0.02 seconds bracket the 1.2 second delay from both sides.
        game.Advance(1.19);
        Assert.Equal(Screens.Play.Name, game.CurrentScene);
        game.Advance(0.02);

        Assert.Equal(granted is null ? Screens.Play.Name : Screens.NewAchievement.Name, game.CurrentScene);
        Assert.Equal(granted ?? achievement, game.Globals.achievementLevel);
        // The fallback of -1 shows that nothing was written to the store when no achievement was
        // granted.
        Assert.Equal(granted ?? -1, game.Store.GetInt(StoredKeys.AchievementLevel, -1));
    }

    [Fact]
    public void Achievement_4_then_later_5_then_none_over_one_climb()
    {
        using var game = Quiz(masterPoints: 20, achievementLevel: 3);
        Answer(game, right: true);
        game.Advance(1.2);
        Assert.Equal(Screens.NewAchievement.Name, game.CurrentScene);
        Assert.Equal(4, game.Globals.achievementLevel);

        var granted = new List<int>();
        // The loop variable only counts seven answers; the game keeps its own total, which runs
        // 30, 35, 40, 45 up to 60. Only the step to 45 passes 40 while achievement 5 is still
        // open.
        for (int points = 25; points < 60; points += 5)
        {
            // Reopening the quiz leaves the achievement screen if it is showing and sets up a new
            // question; the master points carry over.
            game.Open(Screens.Play.Name);
            game.Frame();
            Answer(game, right: true);
            game.Advance(1.2);
            if (game.CurrentScene == Screens.NewAchievement.Name) granted.Add(game.Globals.masterPoints);
        }
        Assert.Equal([45], granted);
        Assert.Equal(5, game.Globals.achievementLevel);
    }

    [Fact]
    public void A_wrong_answer_at_0_takes_5_below_zero_and_shows_the_word_1_2_seconds_later()
    {
        using var game = Quiz(masterPoints: 0);
        Assert.Equal("990", game.Text("txtScore"));
        // Kept before answering, to compare with what the word panel shows later.
        var asked = Manager(game).findWord!;

        Answer(game, right: false);
        // Master points have no floor at zero, so the score drops to 990 - 5 = 985.
        Assert.Equal(-5, game.Globals.masterPoints);
        Assert.Equal(-5, game.Store.GetInt(StoredKeys.MasterPoints, 0));
        Assert.Equal("985", game.Text("txtScore"));
        Assert.Equal(990, game.Globals.GetTotalPoints()); // word points stay

        game.Advance(1.19);
        Assert.False(game.IsVisible("panelReview"));
        game.Advance(0.02);
        Assert.True(game.IsVisible("panelReview"));
        Assert.Equal(asked.wordName, game.Text("txtMasteredWord"));
        Assert.Equal($"words/{asked.wordLevel}/images/{asked.wordID}", game.Driver.PicturePath("imgWord"));

        game.Tap("btnPanelListen");
        Assert.Equal($"words/{asked.wordLevel}/sounds/{asked.wordID}", game.Audio.Played[^1]);

        game.Back(); // on the word panel the back key continues
        game.Frame();
        Assert.False(game.IsVisible("panelReview"));
        Assert.Equal(Screens.Play.Name, game.CurrentScene);
        // Continuing must bring a question that accepts an answer, not merely hide the panel.
        Assert.True(Manager(game).Turn.IsOpen);
    }

    [Fact]
    public void Questions_never_end_and_mix_levels_each_picture_from_its_own_folder_no_card_sharing_the_asked_number()
    {
        using var game = Quiz();
        var levelsOnCards = new HashSet<int>();
        for (int question = 1; question <= 60; question++)
        {
            var quiz = Manager(game);
            var asked = quiz.findWord!;
            Assert.Equal($"{asked.wordName}?", game.Text("txtWord"));
            var cards = Enumerable.Range(1, 4).Select(n => WordScreens.PictureOf(game.Driver.PicturePath("btnWord" + n))).ToList();

            // Cards count from 1 and the list from 0, hence the - 1. Level and number are compared
            // together, because word numbers repeat across levels.
            Assert.Equal((asked.wordLevel, asked.wordID), cards[quiz.selectedCard - 1]);
            var others = cards.Where((_, i) => i != quiz.selectedCard - 1).ToList();
            // The three wrong cards must differ as pairs of level and number, and none may carry
            // the asked number even from another level.
            Assert.Equal(3, others.Distinct().Count());
            Assert.All(others, c => Assert.NotEqual(asked.wordID, c.WordID));
            // Each picture names a word that exists at that level and number.
            Assert.All(cards, c => Assert.NotNull(game.Globals.GetWordByIDinCategory(c.WordID, c.Level)));
            levelsOnCards.UnionWith(cards.Select(c => c.Level));

            Answer(game, right: true);
            // Two seconds after a right answer the next question is ready, so the next pass reads
            // a new word and new cards.
            game.Advance(2.0);
        }
        // Cards are drawn at random, so the test asks for a spread of at least 8 levels over 60
        // questions rather than an exact set.
        Assert.True(levelsOnCards.Count >= 8, $"cards came from levels {string.Join(", ", levelsOnCards)}");
        Assert.Equal(5 * 60, game.Globals.masterPoints);
    }

    [Fact]
    public void The_next_question_comes_2_seconds_after_a_right_answer_and_a_second_tap_does_nothing()
    {
        using var game = Quiz(masterPoints: 10);
        var first = Manager(game).findWord;
        Answer(game, right: true);
        Assert.All(Enumerable.Range(1, 4), n => Assert.False(game.Element("btnWord" + n).Tappable));
        // Click is called on the element itself although it is no longer tappable, so this reaches
        // the judging code. The total staying at 15 shows the turn was already closed.
        game.Element("btnWord" + (Manager(game).selectedCard % 4 + 1)).Click(); // a listener fired again anyway: judged once only
        Assert.Equal(15, game.Globals.masterPoints);
        Assert.False(game.Element("btnListen").Tappable);

        game.Advance(1.99);
        Assert.False(Manager(game).Turn.IsOpen);
        game.Advance(0.02);
        Assert.True(Manager(game).Turn.IsOpen);
        Assert.True(game.Element("btnListen").Tappable);
        // 990 word points plus 15 master points.
        Assert.Equal("1005", game.Text("txtScore"));
        Assert.NotNull(first);
    }

    [Fact]
    public void Words_are_pronounced_from_their_own_level_and_replayed_by_listen_with_word_sounds_off()
    {
        // The setting is stored before the screen opens, so that the first question already stays
        // silent.
        using var game = Quiz(state: g => g.Store.SetInt(StoredKeys.WordSoundStatus, 0));
        var asked = Manager(game).findWord!;
        string sound = $"words/{asked.wordLevel}/sounds/{asked.wordID}";
        Assert.DoesNotContain(sound, game.Audio.Played);

        game.Tap("btnListen");
        Assert.Equal(sound, game.Audio.Played[^1]);
    }

    public static TheoryData<Action<TestGame>> WaysHome => new()
    {
        g => g.Back(),
        g => g.Tap("btnBack"),
    };

    [Theory]
    [MemberData(nameof(WaysHome))]
    public void Leaving_shows_an_interstitial_and_opens_home(Action<TestGame> leave)
    {
        using var game = Quiz();
        // The banner is checked only after the game has settled, and again the interstitial after
        // leaving.
        game.Settle();
        Assert.Contains("screenStart_Play", game.Events);
        Assert.NotNull(((HouseAdsSdk)game.Game.Ads).VisibleBanner);

        leave(game);
        game.Settle();
        Assert.Equal(Screens.Start.Name, game.CurrentScene);
        Assert.NotNull(((HouseAdsSdk)game.Game.Ads).Showing);
    }

    [Fact]
    public void Online_each_answer_writes_word_points_plus_master_points_to_the_players_record()
    {
        // The order matters: the online mode is switched on and the connection made before the
        // user record is written.
        using var game = Quiz(masterPoints: 30, state: g =>
        {
            g.useFirebase = true;
            g.InitFirebaseConn();
            g.WriteNewUser("anonymous", "u", 1, 0, 1, 0, userExists: false);
        });
        var backend = (EmbeddedBackend)game.Game.Services.Transport;

        Answer(game, right: false);
        game.Settle();
        // 990 word points + 30 - 5 = 1015. The level written is 3, the selectedLevel set by Quiz,
        // while openedLevel is 11.
        Assert.Equal("1015", backend.Peek("app19/users/u/points")?.ToJsonString());
        Assert.Equal("3", backend.Peek("app19/users/u/level")?.ToJsonString());

        // After a wrong answer the word panel must have appeared before its continue button can be
        // tapped; the right answer then gives 1015 + 5.
        game.Advance(1.2);
        game.Tap("btnContinue");
        game.Frame();
        Answer(game, right: true);
        game.Settle();
        Assert.Equal("1020", backend.Peek("app19/users/u/points")?.ToJsonString());
    }

    [Fact]
    public void Every_answer_is_stored_and_read_back()
    {
        using var game = Quiz();
        var before = game.Globals.wordList;
        Answer(game, right: true);
        // A different list object shows that the words were loaded again after the answer; the
        // stored text must then match what the current list serializes to.
        Assert.NotSame(before, game.Globals.wordList);
        Assert.Equal(game.Store.GetString(StoredKeys.Words, ""), game.Globals.SaveWordValuesJSON());
    }
}
