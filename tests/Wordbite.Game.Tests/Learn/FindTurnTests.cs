/*
 * Plays the turn in which the player hears a word and picks its picture from four cards. The tests
 * open a level through LearnPlay, answer by tap, by key or by calling the turn directly, and then
 * check points, sounds, tweens, badges and the review panel. Points go through the store and the
 * word list is read back from it, so words are looked up again by id after an answer. Delays run
 * on the game's clock and pass only when a test advances it.
 */
using Wordbite.Engine.Input;
using Wordbite.Engine.Tweens;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.Learn;

/// <summary>The find-the-picture turn on the learn screen.</summary>
public class FindTurnTests
{
    /// <summary>
    /// Makes the level the newest opened one; more runs last, so a test can add or override stored
    /// values before the game reads them.
    /// </summary>
    private static LearnPlay OpenLevel(int level, Action<Engine.Storage.IKeyValueStore>? more = null) =>
        LearnPlay.Open(level, s =>
        {
            s.SetInt("openedLevel", level);
            more?.Invoke(s);
        });

    [Fact]
    public void The_asked_word_is_on_a_random_card_and_the_others_show_three_other_words_of_the_level()
    {
        using var play = OpenLevel(4);
        // Indexed by card number 1 to 4, so slot 0 must stay empty, as checked after the loop.
        var seen = new int[5];
        for (int turn = 0; turn < 200; turn++)
        {
            // With 0 the next turn is set up within the single frame that follows. No turn is
            // answered, so points do not change and the level stays in its find phase for all 200
            // rounds.
            play.Learn.Turn.PlayNextFindTurn(0);
            play.Game.Frame();
            int n = play.Learn.selectedCard;
            seen[n]++;
            Assert.Equal(n, play.Learn.selectedCardOrder);
            Assert.Equal(n, play.Globals.currentWordNo);

            var asked = play.Learn.findWord!;
            var pictures = Enumerable.Range(1, 4).Select(k => play.Game.Element("btnWord" + k).PicturePath).ToList();
            Assert.Equal($"words/4/images/{asked.wordID}", pictures[n - 1]);
            Assert.Equal(4, pictures.Distinct().Count());
            Assert.All(pictures, p => Assert.StartsWith("words/4/images/", p));
            // The others fill the remaining cards in rising order.
            Assert.Equal(play.Learn.fakeWords.Select(w => $"words/4/images/{w.wordID}"), pictures.Where((_, k) => k != n - 1));
        }
        Assert.Equal(0, seen[0]);
        // 200 turns over 4 cards average 50 each; the range of 30 to 70 allows for chance but
        // catches a card that is favoured or neglected.
        Assert.All(seen.Skip(1), count => Assert.InRange(count, 30, 70));
    }

    [Fact]
    public void A_right_tap_scores_5_points_stores_them_and_reads_the_list_back()
    {
        using var play = OpenLevel(4);
        var asked = play.Learn.findWord!;
        var before = play.Globals.wordList;

        play.FindRight();

        Assert.Equal(5, play.WordPoints(4, asked.wordID));
        // The list is replaced after the answer, so Word objects taken before the tap no longer
        // belong to it; that is why the points are looked up by level and id.
        Assert.NotSame(before, play.Globals.wordList);
        var stored = JsonHelper.FromJson<Word>(play.Game.Store.GetString("words", ""));
        Assert.Equal(5, stored.Single(w => w.wordLevel == 4 && w.wordID == asked.wordID).totalPoints);
        Assert.Equal(5, play.Globals.playPoint);
        Assert.Equal(1, play.Globals.playCorrectCount);
        var punch = Assert.IsType<PunchScaleTween>(play.Learn.seqCorrectAnswer2!.Tweens.Single());
        Assert.Equal(("imgFrame" + play.Learn.selectedCard, 1, 0.1f), (punch.Target.Name, punch.Vibrato, punch.Elasticity));
    }

    [Fact]
    public void A_wrong_tap_shakes_the_right_card_and_shows_the_right_word_1_2_seconds_later()
    {
        using var play = OpenLevel(4);
        var asked = play.Learn.findWord!;
        int right = play.Learn.selectedCard;
        // Taken after the turn has opened, so the word's own opening sound is already counted and
        // the tap may add only the wrong-answer sound.
        int clips = play.Played.Count;

        play.FindWrong();

        Assert.Equal("sounds/wrong", play.Played[^1]);
        Assert.Equal(0, play.WordPoints(4, asked.wordID));
        Assert.Equal((0, 1), (play.Globals.playCorrectCount, play.Globals.playWrongCount));
        // Both the card and its frame shake, and it is the right card that shakes, not the tapped
        // one. The shake lasts 1.2 s, the same time that passes before the review panel shows.
        foreach (var (seq, name) in new[] { (play.Learn.seqCorrectAnswer1!, "btnWord"), (play.Learn.seqCorrectAnswer2!, "imgFrame") })
        {
            var shake = Assert.IsType<PunchScaleTween>(seq.Tweens.Single());
            Assert.Equal((name + right, 5, 0.4f, 1.2), (shake.Target.Name, shake.Vibrato, shake.Elasticity, shake.Duration));
        }
        // Taps are now refused by the elements themselves, so the second answer below is handed
        // straight to PlayFindResult to test the turn's own guard.
        Assert.All(Enumerable.Range(1, 4), k => Assert.False(play.Game.Element("btnWord" + k).Tappable));
        Assert.False(play.Game.Element("btnListen").Tappable);

        // A second answer to the same turn does nothing.
        play.Learn.Turn.PlayFindResult(right);
        Assert.Equal(0, play.WordPoints(4, asked.wordID));

        // The two steps add up to exactly 1.2 s, with one check just before the limit and one on
        // it.
        play.Advance(1.19);
        Assert.False(play.Game.IsVisible("panelReview"));
        play.Advance(0.01);
        Assert.True(play.Game.IsVisible("panelReview"));
        Assert.Equal(asked.wordName, play.Game.Text("txtMasteredWord"));
        Assert.Equal($"words/4/images/{asked.wordID}", play.Game.Element("imgWord").PicturePath);
        Assert.Equal(clips + 1, play.Played.Count); // the word's sound is set, not played

        play.Game.Tap("btnListenWord");
        Assert.Equal($"words/4/sounds/{asked.wordID}", play.Played[^1]);

        play.Game.Tap("btnContinue");
        Assert.False(play.Game.IsVisible("panelReview"));
        play.Game.Frame();
        Assert.True(play.Learn.Turn.IsOpen);
        // A wrong answer leaves the word at 0 points, so it still counts as not yet found.
        Assert.Contains(asked.wordID, play.Globals.wordList.Where(w => w.wordLevel == 4 && w.totalPoints == 0).Select(w => w.wordID));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keys_1_to_4_pick_a_card(bool right)
    {
        using var play = OpenLevel(4);
        var asked = play.Learn.findWord!;
        // The remainder turns the right card into its neighbour: 1 gives 2, 3 gives 4, and 4 wraps
        // round to 1.
        int card = right ? play.Learn.selectedCard : play.Learn.selectedCard % 4 + 1;

        // Adding to Digit1 relies on the digit keys having consecutive values, so card 3 becomes
        // Digit3.
        play.Key(Key.Digit1 + (card - 1));

        Assert.Equal(right ? 5 : 0, play.WordPoints(4, asked.wordID));
        Assert.Equal(right ? "sounds/correct" : "sounds/wrong", play.Played[^1]);
        Assert.False(play.Learn.Turn.IsOpen);
    }

    [Fact]
    public void With_pronunciation_off_the_word_is_set_but_not_spoken_and_the_listen_button_still_speaks_it()
    {
        using var play = OpenLevel(4, s => s.SetInt("wordSoundStatus", 0));
        Assert.DoesNotContain(play.Played, c => c.StartsWith("words/", StringComparison.Ordinal));

        play.Game.Tap("btnListen");

        Assert.Equal($"words/4/sounds/{play.Learn.findWord!.wordID}", play.Played[^1]);
    }

    [Fact]
    public void System_sounds_off_silence_the_answers_but_not_the_words()
    {
        using var play = OpenLevel(4, s => s.SetInt("systemSoundStatus", 0));
        play.FindRight();
        // Two seconds after a right answer the next turn is set up and speaks its word, so there
        // is a new turn to answer wrongly.
        play.Advance(2);
        play.FindWrong();

        Assert.DoesNotContain(play.Played, c => c.StartsWith("sounds/", StringComparison.Ordinal));
        // One word sound for each of the two turns; the answers add none.
        Assert.Equal(2, play.Played.Count(c => c.StartsWith("words/4/sounds/", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_answered_turn_marks_the_right_card_with_a_tick_and_a_wrong_tap_with_a_cross()
    {
        using var play = OpenLevel(4);
        var turn = play.Learn.Turn;
        // Must use the same formula as LearnPlay.FindWrong, because it predicts which card that
        // method will tap.
        int right = play.Learn.selectedCard, wrong = right % 4 + 1;
        Assert.All(turn.RightBadges.Concat(turn.WrongBadges), b => Assert.False(b.IsVisibleInTree));

        play.FindWrong();
        // Badge lists count from 0 and cards from 1, hence the - 1.
        Assert.True(turn.RightBadges[right - 1].IsVisibleInTree);
        Assert.True(turn.WrongBadges[wrong - 1].IsVisibleInTree);
        Assert.Equal("ui/close", turn.WrongBadges[wrong - 1].PicturePath);
        Assert.Equal(2, turn.RightBadges.Concat(turn.WrongBadges).Count(b => b.Visible));

        // Starts the next turn directly, without going through the review panel, to show that
        // setting up a turn is what clears the badges.
        turn.PlayNextFindTurn(0);
        play.Game.Frame();
        Assert.All(turn.RightBadges.Concat(turn.WrongBadges), b => Assert.False(b.Visible));
        play.FindRight();
        Assert.Equal([turn.RightBadges[play.Learn.selectedCard - 1]], turn.RightBadges.Concat(turn.WrongBadges).Where(b => b.Visible));
    }
}
