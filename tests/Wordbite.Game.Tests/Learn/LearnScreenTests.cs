/*
 * Follows the learn screen from opening to leaving: the find phase, the spell phase, the
 * level-complete panel, achievements, hearts and ads. Each test seeds the store with word points,
 * hearts and the newest opened level, and opens the screen through LearnPlay, which reads those
 * values into the game state. A word earns 5 points when found and 5 more when spelled, so the
 * seeded points decide which phase the level opens in. Time moves only through Advance, and ads
 * need Settle or WaitIdle before their state can be read, because they work on a thread of their
 * own.
 */
using System.Globalization;
using Wordbite.Engine.Input;
using Wordbite.Game.Ads;

namespace Wordbite.Game.Tests.Learn;

/// <summary>The learn screen's frame: opening, score bar, hearts, the level's two phases, completion and the ways home.</summary>
public class LearnScreenTests
{
    /// <summary>Level <paramref name="level"/> open (it is the newest), each word with the points <paramref name="points"/> gives it.</summary>
    private static LearnPlay OpenLevel(int level, Func<int, int>? points = null, int? hearts = null, int? opened = null) =>
        LearnPlay.Open(level, s =>
        {
            // Without opened the level is the newest one, so completing it unlocks the next; a
            // higher value makes it a replay. The values must be stored before the game starts,
            // since they are read once on the way in.
            s.SetInt("openedLevel", opened ?? level);
            if (points is not null) LearnPlay.SetPoints(s, level, points);
            if (hearts is int h) s.SetInt("heartCount", h);
        });

    /// <summary>
    /// Every word at 0 points puts the level in the find phase, and every word at 5, half of the
    /// full score, in the spell phase.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void The_screen_opens_on_the_phase_the_level_is_in(int points, bool find)
    {
        using var play = OpenLevel(3, _ => points);

        Assert.Equal(find, play.Game.IsVisible("panelFind"));
        Assert.Equal(!find, play.Game.IsVisible("panelWrite"));
        Assert.False(play.Game.IsVisible("panelReview"));
        Assert.False(play.Game.IsVisible("panelLevel"));
        Assert.Equal(find ? 1 : 2, play.Learn.gameType);
        Assert.Equal(find ? "ui/star_empty" : "ui/star_full", play.Game.Element("imgStar1").PicturePath);
        Assert.Equal("ui/star_empty", play.Game.Element("imgStar2").PicturePath);
        Assert.Equal("Level 3", play.Game.Text("txtLevel"));
        Assert.Equal(["screenStart_Learn"], play.Game.Events);
        // The banner is created on the ads' thread, so it can be looked for only after that thread
        // has caught up.
        play.Game.Settle();
        Assert.NotNull(play.Ads.VisibleBanner);
    }

    /// <summary>
    /// The width is 1440 times points over the level's maximum: 45 of 100 gives 648, and 45 of 90
    /// gives 720.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "0", 0, "of 100")]
    [InlineData(3, 45, "45", 648, "of 100")]
    [InlineData(3, 50, "50", 720, "of 100")]
    [InlineData(10, 45, "45", 720, "of 90")] // level 10 has 9 words
    public void The_score_bar_is_the_levels_share_of_1440_units(int level, int levelPoints, string shown, int width, string max)
    {
        // Gives 5 points to as many words as are needed for the sum: 45 / 5 = 9, so words 1 to 9
        // get 5 and any later word 0.
        using var play = OpenLevel(level, id => id <= levelPoints / 5 ? 5 : 0);

        Assert.Equal(shown, play.Game.Text("txtLevelScore"));
        Assert.Equal(new System.Numerics.Vector2(width, 85), play.Game.Element("panelScoreBar").SizeDelta);
        Assert.Equal(max, play.Game.Text("txtLevelMax"));
        // The bar's parent spans the canvas, so a full level would fill it edge to edge.
        Assert.Equal(1440, play.Game.Game.Stage.ScreenRect(play.Game.Element("panelScoreTrack")).Width);
    }

    [Fact]
    public void Wherever_the_bars_edge_falls_it_never_runs_through_the_score_or_the_full_score()
    {
        for (int points = 0; points <= 100; points += 5)
        {
            // Fills whole words first and puts an odd 5 on the next one: 35 points give words 1 to
            // 3 10 points each and word 4 5 points.
            using var play = OpenLevel(3, id => id <= points / 10 ? 10 : id == points / 10 + 1 && points % 10 == 5 ? 5 : 0);
            var stage = play.Game.Game.Stage;
            var bar = play.Game.Element("panelScoreBar");
            var track = play.Game.Element("panelScoreTrack");
            float edge = stage.ScreenRect(bar).Right;
            foreach (string name in new[] { "txtLevelScore", "txtLevelMax" })
            {
                var text = play.Game.Element(name);
                var behind = stage.ScreenRect(text);
                // Either the edge stays clear of the text, or the text sits on a backing of its own,
                // drawn over the bar, that holds all of it.
                var backing = text.Parent!;
                // Later children are drawn over earlier ones, so the backing must come after the
                // bar in the track. The intersection equals the text's rectangle only when the
                // backing covers all of it.
                bool onItsOwn = backing != track && backing.Fill is not null
                    && backing.Parent == track && track.Children.ToList().IndexOf(backing) > track.Children.ToList().IndexOf(bar)
                    && stage.ScreenRect(backing).Intersect(behind) == behind;
                Assert.True(onItsOwn || edge <= behind.X || edge >= behind.Right,
                    $"at {points} points the bar's edge ({edge}) runs through {name} ({behind.X} to {behind.Right})");
            }
        }
    }

    [Theory]
    [InlineData(3, true, true, true, true, false)]
    [InlineData(2, true, true, false, true, false)]
    [InlineData(1, true, false, false, true, false)]
    [InlineData(0, false, false, false, false, true)]
    public void The_hearts_show_what_is_left_and_at_none_the_reward_button_replaces_the_hint(
        int hearts, bool heart1, bool heart2, bool heart3, bool hint, bool reward)
    {
        // Every word at 5 opens the spell phase. A stored 0 is kept as no hearts; only a missing
        // value would make LearnPlay fill in 3.
        using var play = OpenLevel(3, _ => 5, hearts);

        Assert.Equal([heart1, heart2, heart3, hint, reward],
            new[] { "imgHeart1", "imgHeart2", "imgHeart3", "btnHint", "btnReward" }.Select(n => play.Game.Element(n).Visible));
    }

    [Fact]
    public void A_level_is_played_from_its_first_find_turn_to_the_level_complete_panel()
    {
        using var play = OpenLevel(2);

        // Ten words at 5 points each bring the level to 50, half of its 100, which ends the find
        // phase.
        for (int i = 1; i <= 10; i++)
        {
            var asked = play.Learn.findWord!;
            Assert.Equal(asked.wordName + "?", play.Game.Text("txtWord"));
            // The word's sound being the last one played shows that setting up the turn speaks it.
            Assert.Equal($"words/2/sounds/{asked.wordID}", play.Played[^1]);
            Assert.Equal("ui/star_empty", play.Game.Element("imgStar1").PicturePath);

            play.FindRight();
            Assert.Equal("sounds/correct", play.Played[^1]);
            Assert.Equal(5 * i, play.Points(2));
            Assert.Equal((5 * i).ToString(CultureInfo.InvariantCulture), play.Game.Text("txtLevelScore"));
            Assert.Equal("ui/star_full", play.Game.Element("imgStar1").PicturePath);
            // After the tenth word no find turn follows, so the 2 s wait below would not apply.
            if (i == 10) break;

            // The next find turn sets up 2 s after the tap.
            play.Advance(1.99);
            Assert.False(play.Learn.Turn.IsOpen);
            play.Advance(0.01);
            Assert.True(play.Learn.Turn.IsOpen);
        }

        // Half the level: no find turn follows; the phase switches 1.2 s after the tap and the first spell turn sets up 1.5 s later.
        play.Advance(1.19);
        Assert.Equal(1, play.Learn.gameType);
        play.Advance(0.01);
        Assert.Equal(2, play.Learn.gameType);
        Assert.False(play.Learn.Turn.IsOpen);
        play.Advance(1.49);
        Assert.True(play.Game.IsVisible("panelFind"));
        Assert.Empty(play.LetterButtons());
        play.Advance(0.01);
        Assert.False(play.Game.IsVisible("panelFind"));
        Assert.True(play.Game.IsVisible("panelWrite"));
        Assert.NotEmpty(play.LetterButtons());
        Assert.Equal("learn", play.Game.CurrentScene); // achievement 1 is only for the first level

        // Each word goes from 5 to 10 points here, so the level climbs from 55 after the first
        // spelling to 100 after the tenth.
        for (int i = 1; i <= 10; i++)
        {
            var word = play.Learn.writeWord!;
            Assert.Equal("ui/star_full", play.Game.Element("imgStar1").PicturePath);
            Assert.Equal("ui/star_empty", play.Game.Element("imgStar2").PicturePath);
            Assert.Equal($"words/2/images/{word.wordID}", play.Game.Element("imgWordWrite").PicturePath);

            play.SpellRight();
            Assert.Equal(10, play.WordPoints(2, word.wordID));
            Assert.Equal(50 + 5 * i, play.Points(2));
            Assert.Equal("ui/star_full", play.Game.Element("imgStar2").PicturePath);
            if (i == 10) break;

            play.Advance(1.49);
            // Letter clicks stay locked from the finished word until the next one is set up, 1.5 s
            // later.
            Assert.True(play.Globals.lockWriteClicks);
            play.Advance(0.01);
            Assert.False(play.Globals.lockWriteClicks);
            Assert.NotSame(word, play.Learn.writeWord);
        }

        // The last spelling completes the level 0.8 s later.
        play.Advance(0.79);
        Assert.False(play.Game.IsVisible("panelLevel"));
        // The next level is not unlocked by the last letter but by the completion step, so
        // openedLevel is still 2 just before it.
        Assert.Equal(2, play.Globals.openedLevel);
        play.Advance(0.01);
        Assert.True(play.Game.IsVisible("panelLevel"));
        Assert.False(play.Game.IsVisible("panelWrite"));
        Assert.Equal("2", play.Game.Text("txtCompletedLevel"));
        Assert.Equal(3, play.Globals.openedLevel);
        Assert.Equal(3, play.Game.Store.GetInt("openedLevel", 0));
        // The skipped first event is the one logged when the screen opened.
        Assert.Equal(["myNewLevelOpened level=3", "currentlevel := 3"], play.Game.Events.Skip(1));
        Assert.DoesNotContain("sounds/finish", play.Played); // the variant built at the phase switch is silent
        // Completion swaps the ads: the interstitial comes up and the banner goes away.
        Assert.True(play.InterstitialShowing());
        Assert.Null(play.Ads.VisibleBanner);

        // The message slides to its place.
        play.CloseAd();
        play.Advance(0.5);
        Assert.Equal(new System.Numerics.Vector2(-360, -850), play.Game.Element("txtLevelMessage").AnchoredPosition);
    }

    [Fact]
    public void A_level_opened_in_its_spell_phase_plays_the_finish_sound_when_it_completes()
    {
        // Word 7 at 5 and the others at 10 leave the level at 95, so a single spelling completes
        // it. No phase switch happens in this session, which is why the finish sound is heard here
        // and not in the full playthrough.
        using var play = OpenLevel(4, id => id == 7 ? 5 : 10);

        play.SpellRight();
        play.Advance(0.8);

        Assert.True(play.Game.IsVisible("panelLevel"));
        Assert.Equal("sounds/finish", play.Played[^1]);
        Assert.Equal("4", play.Game.Text("txtCompletedLevel"));
        Assert.Equal(5, play.Game.Store.GetInt("openedLevel", 0));
    }

    [Fact]
    public void The_phase_switch_of_the_first_level_opens_achievement_1_and_the_screen_comes_back_in_the_spell_phase()
    {
        // Nine words at 5 make 45, so one found word reaches 50 and triggers the switch after 1.2
        // s.
        using var play = OpenLevel(1, id => id == 1 ? 0 : 5);
        play.FindRight();
        play.Advance(1.2);

        Assert.Equal("newAchievement", play.Game.CurrentScene);
        Assert.Equal(1, play.Globals.achievementLevel);
        Assert.Equal(1, play.Game.Store.GetInt("achievementLevel", 0));

        // The points were stored with the answer, so the reopened level is at 50 and starts in the
        // spell phase.
        play.Game.Open("learn");
        Assert.Equal(2, play.Learn.gameType);
        Assert.True(play.Game.IsVisible("panelWrite"));
    }

    /// <summary>
    /// The achievement depends on openedLevel after completion: 3 makes it 4, which earns nothing,
    /// 5 makes it 6, and 10 makes it 11.
    /// </summary>
    [Theory]
    [InlineData(3, "start", 0)]
    [InlineData(5, "newAchievement", 2)] // openedLevel becomes 6 = 10 / 2 + 1
    [InlineData(10, "newAchievement", 3)] // openedLevel becomes 11 > 10
    public void Going_home_from_a_completed_level_may_pass_by_an_achievement(int level, string scene, int achievement)
    {
        // One word is left to spell in whichever level is opened: 95 of 100, or 85 of 90 in level
        // 10 with its 9 words.
        using var play = OpenLevel(level, id => id == 1 ? 5 : 10);
        play.SpellRight();
        play.Advance(0.8);
        // The interstitial of the completion step is closed first so that the tap reaches the
        // panel's button.
        play.CloseAd();

        play.Game.Tap("btnLevelContinue");

        Assert.Equal(scene, play.Game.CurrentScene);
        Assert.Equal(achievement, play.Globals.achievementLevel);
        Assert.Equal(achievement, play.Game.Store.GetInt("achievementLevel", 0));
    }

    /// <summary>
    /// Completing a level moves openedLevel on only if it is the newest one. In the second case
    /// openedLevel is already 6, the value that earns achievement 2 after a real unlock, so going
    /// home must not take it for one.
    /// </summary>
    [Theory]
    [InlineData(3, 1)] // a locked level, from the level chooser
    [InlineData(8, 6)] // one past the level that earns achievement 2 on completion
    public void A_locked_level_completed_from_the_chooser_unlocks_nothing_and_earns_no_level_achievement(int level, int opened)
    {
        // Opens level 1 first and then goes through the chooser, so that the locked level is
        // selected by its button as a player would do it.
        using var play = LearnPlay.Open(1, s =>
        {
            s.SetInt("openedLevel", opened);
            LearnPlay.SetPoints(s, level, id => id == 1 ? 5 : 10);
        });
        play.Game.Open("category");
        play.Game.Frame();
        play.Game.Tap("btnCategory" + level);
        play.Game.Frame();

        play.SpellRight();
        play.Advance(0.8);
        play.CloseAd();

        Assert.True(play.Game.IsVisible("panelLevel"));
        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), play.Game.Text("txtCompletedLevel"));
        Assert.Equal(opened, play.Globals.openedLevel);
        Assert.Equal(opened, play.Game.Store.GetInt("openedLevel", 0));
        Assert.DoesNotContain(play.Game.Events, e => e.StartsWith("myNewLevelOpened", StringComparison.Ordinal) || e.StartsWith("currentlevel", StringComparison.Ordinal));

        play.Game.Tap("btnLevelContinue");
        Assert.Equal("start", play.Game.CurrentScene);
        Assert.Equal(0, play.Globals.achievementLevel);
        // The key is missing altogether, which proves that nothing was written, whereas reading it
        // with a default of 0 could not tell the two apart.
        Assert.False(play.Game.Store.HasKey("achievementLevel"));
    }

    [Fact]
    public void Achievement_1_missed_by_leaving_before_the_phase_switch_is_granted_at_the_next_opening_and_only_once()
    {
        using var play = OpenLevel(1, id => id == 1 ? 0 : 5);
        play.FindRight();
        // Leaves before the 1.2 s are over: the points of the last word are stored, but the switch
        // that grants the achievement has not run.
        play.Advance(1.0);
        play.Game.Tap("btnBack"); // home, 0.2 s before the phase switch would have granted it
        Assert.Equal("start", play.Game.CurrentScene);
        Assert.Equal(0, play.Globals.achievementLevel);

        play.Game.Open("learn");
        // The achievement is granted on opening, and one more frame lets the change to the pop-up
        // take place.
        play.Game.Frame();
        Assert.Equal("newAchievement", play.Game.CurrentScene);
        Assert.Equal(1, play.Globals.achievementLevel);
        Assert.Equal(1, play.Game.Store.GetInt("achievementLevel", 0));

        // The pop-up leads back to the level, now in its spell phase, which grants nothing again.
        play.Game.Open("learn");
        play.Game.Frame();
        Assert.Equal("learn", play.Game.CurrentScene);
        Assert.Equal(2, play.Learn.gameType);
    }

    /// <summary>
    /// The states of the learn screen in which the back key is pressed.
    /// </summary>
    public enum Moment
    {
        WordPanel,
        LevelPanel,
        FindTurn,
        SpellTurnByEscape,
    }

    [Theory]
    [InlineData(Moment.WordPanel, "learn", false)]
    [InlineData(Moment.LevelPanel, "start", false)]
    [InlineData(Moment.FindTurn, "start", true)]
    [InlineData(Moment.SpellTurnByEscape, "start", true)]
    public void The_back_key_continues_on_the_word_panel_and_goes_home_otherwise(Moment moment, string scene, bool interstitial)
    {
        // Word 1 at 5 and the rest at 10 open the spell phase one word short of completion; null
        // leaves the words without points, which opens the find phase.
        using var play = OpenLevel(3, moment is Moment.LevelPanel or Moment.SpellTurnByEscape ? id => id == 1 ? 5 : 10 : null);
        // The two turn moments need no case, because opening the screen already puts it there.
        switch (moment)
        {
            case Moment.WordPanel:
                play.FindWrong();
                play.Advance(1.2);
                Assert.True(play.Game.IsVisible("panelReview"));
                break;
            case Moment.LevelPanel:
                play.SpellRight();
                play.Advance(0.8);
                // The completion ad is closed here, so an interstitial seen after the key press
                // could only come from going home, and none is expected.
                play.CloseAd();
                break;
        }

        play.Key(Key.Escape);

        Assert.Equal(scene, play.Game.CurrentScene);
        Assert.Equal(interstitial, play.InterstitialShowing());
        if (moment == Moment.WordPanel)
        {
            Assert.False(play.Game.IsVisible("panelReview"));
            // Continuing from the word panel sets up a new turn, where the other moments leave the
            // screen.
            Assert.True(play.Learn.Turn.IsOpen);
        }
    }

    [Fact]
    public void The_back_button_shows_an_interstitial_and_goes_home()
    {
        using var play = OpenLevel(3);
        play.Game.Tap("btnBack");
        Assert.Equal("start", play.Game.CurrentScene);
        Assert.True(play.InterstitialShowing());
    }

    [Fact]
    public void A_watched_rewarded_video_refills_the_hearts_and_the_next_one_starts_loading()
    {
        // With no hearts left in the spell phase the reward button takes the place of the hint, so
        // it can be tapped.
        using var play = OpenLevel(3, _ => 5, hearts: 0);
        play.Game.Settle();
        // Counted after Settle so that the video loaded at opening is included and the difference
        // below is only the reload.
        int loadsBefore = play.Ads.CreatedCount(HouseAdKind.Rewarded);

        play.Game.Tap("btnReward");
        Assert.Equal(1, play.Haptics.LightImpacts);
        play.Game.Settle();
        Assert.IsType<HouseRewardedAd>(play.Ads.Showing);
        // A little more than the required watching time, so that the reward is earned. The ads'
        // thread must then finish before the frame, since the screen hands out the reward in a
        // frame.
        play.Advance(play.Ads.Options.RewardSeconds + 0.1);
        play.Ads.WaitIdle();
        play.Game.Frame();

        // The flag is cleared when the hearts are refilled, so one video pays out once.
        Assert.False(play.Globals.getReward);
        Assert.Equal(3, play.Globals.heartCount);
        Assert.Equal(3, play.Game.Store.GetInt("heartCount", 0));
        Assert.All(new[] { "imgHeart1", "imgHeart2", "imgHeart3", "btnHint" }, n => Assert.True(play.Game.Element(n).Visible));
        Assert.False(play.Game.Element("btnReward").Visible);
        Assert.Equal(loadsBefore + 1, play.Ads.CreatedCount(HouseAdKind.Rewarded));
    }

    [Fact]
    public void A_reward_earned_while_the_screen_was_away_is_handed_out_at_its_first_frame()
    {
        using var play = LearnPlay.Open(3, s =>
        {
            s.SetInt("openedLevel", 3);
            s.SetInt("heartCount", 0);
            LearnPlay.SetPoints(s, 3, _ => 5);
        });
        // Raises the flag directly in the game state, with no ad involved, so only the screen's
        // check in its frame can refill the hearts.
        play.Globals.getReward = true;
        play.Game.Frame();

        Assert.Equal(3, play.Globals.heartCount);
        Assert.True(play.Game.Element("btnHint").Visible);
    }

    [Fact]
    public void A_level_already_complete_opens_on_its_panel_and_changes_nothing()
    {
        // All words at 10 with openedLevel 6 mean that level 3 was counted complete earlier, so
        // opening it logs only the screen start.
        using var play = OpenLevel(3, _ => 10, opened: 6);

        Assert.True(play.Game.IsVisible("panelLevel"));
        Assert.False(play.Game.IsVisible("panelWrite"));
        Assert.Equal("3", play.Game.Text("txtCompletedLevel"));
        Assert.Equal(6, play.Globals.openedLevel);
        Assert.Equal(["screenStart_Learn"], play.Game.Events);

        // openedLevel 6 would earn achievement 2 on a real completion; a replay leads straight home.
        play.Key(Key.Enter);
        Assert.Equal("start", play.Game.CurrentScene);
        Assert.Equal(0, play.Globals.achievementLevel);
    }

    [Fact]
    public void A_level_learnt_but_never_counted_complete_is_completed_on_opening()
    {
        // The game stopped in the 0.8 s between the last spelling and the level-complete step.
        using var play = OpenLevel(3, _ => 10);

        Assert.True(play.Game.IsVisible("panelLevel"));
        Assert.Equal(4, play.Globals.openedLevel);
        Assert.Equal(4, play.Game.Store.GetInt("openedLevel", 0));
        // The opening event comes first, then the two that a completion in play logs, so the
        // unlock takes the same steps as usual.
        Assert.Equal(["screenStart_Learn", "myNewLevelOpened level=4", "currentlevel := 4"], play.Game.Events);
        Assert.Equal("sounds/finish", play.Played[^1]);
    }
}
