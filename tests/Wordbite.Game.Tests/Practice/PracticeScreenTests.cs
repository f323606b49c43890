/*
 * Plays the practice feature through the test game by taps and frames, then checks the screen
 * texts, the stored keys, the schedule and the day log. The `Home` helper seeds a store with
 * learnt words and opens the home screen; a test then moves the shared calendar, comes back to
 * home or practice, and answers turns. `ReopenHome` and `Practice` read the field that `Home`
 * fills, so `Home` has to run first. The last test needs no screen and works on a `GlobalsManager`
 * directly. xUnit builds a new instance for each case, so neither calendar nor game carries over
 * from one to the next.
 */
using Wordbite.Engine.Storage;
using Wordbite.Game.Practice;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Practice;

/// <summary>Practice on the whole test game, with a calendar moved by hand.</summary>
public sealed class PracticeScreenTests : IDisposable
{
    private static readonly DateOnly Day0 = new(2027, 3, 1);
    /// <summary>
    /// The game gets this same object through its options, so an `Advance` in a test changes the
    /// day inside the running game.
    /// </summary>
    private readonly GameCalendar calendar = GameCalendar.Fixed(Day0);
    /// <summary>
    /// Stays null until `Home` runs. The test that builds its own `GlobalsManager` leaves it null,
    /// hence the conditional call in `Dispose`.
    /// </summary>
    private TestGame? game;

    public void Dispose() => game?.Dispose();

    /// <summary>A game whose first <paramref name="learnt"/> words (in catalogue order, level by level) are learnt, on the home screen of <see cref="Day0"/>.</summary>
    private TestGame Home(int learnt)
    {
        game = TestGame.Create(new TestGameSetup
        {
            Seed = store =>
            {
                // Counts the words as the callback is asked about them: with `learnt` at 14 the
                // first 14 calls give 10 points, enough to be learnt, and the later ones 0.
                int n = 0;
                TestGame.SeedWordPoints(store, _ => n++ < learnt ? 10 : 0);
                // Levels hold ten words, so 14 learnt words open level 14 / 10 + 1 = 2, the level
                // being learnt, and 30 open level 4.
                store.SetInt(StoredKeys.OpenedLevel, learnt / 10 + 1);
            },
            Options = new WordbiteOptions { Calendar = calendar },
            StubMissingScenes = true,
        });
        game.Open("start");
        return game;
    }

    /// <summary>
    /// Goes to the settings and back, so that home is shown afresh after the calendar has moved.
    /// Each change of scene is given a frame before the next step, and the final check stops the
    /// test here if going back led elsewhere.
    /// </summary>
    private void ReopenHome()
    {
        game!.Tap("btnSettings");
        game.Frame();
        game.Back();
        game.Frame();
        Assert.Equal("start", game.CurrentScene);
    }

    /// <summary>
    /// Looks the controller up in the scene shown at that moment, so it works only once the tap on
    /// the practice card has had its frame. The exception names the scene actually shown, which
    /// says more than a null reference would.
    /// </summary>
    private PracticeManager Practice => game!.Game.Stage.Scene!.GetController<PracticeManager>()
        ?? throw new InvalidOperationException($"not on the practice screen but on \"{game!.CurrentScene}\"");

    /// <summary>
    /// The card counts what may be practised today, not all that is overdue: with 30 words due it
    /// says 20, the daily limit. One word takes the singular, and with none there is no card.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "1 word to practise")]
    [InlineData(7, "7 words to practise")]
    [InlineData(30, "20 words to practise")]
    public void Home_shows_the_practice_card_only_while_learnt_words_are_due(int learnt, string? card)
    {
        var home = Home(learnt);
        // Taken before the calendar moves, so that the case without a card can show that the
        // message panel kept its full size.
        var messageSize = home.Element("panelMessage").SizeDelta;
        // Words learnt today are not due yet: home is as it always was.
        Assert.False(home.IsVisible("btnPractice"));

        // A word learnt on `Day0` first waits two days, so after three days all the seeded words
        // are due.
        calendar.Advance(3);
        ReopenHome();

        Assert.Equal(card is not null, home.IsVisible("btnPractice"));
        if (card is null)
        {
            Assert.Equal(messageSize, home.Element("panelMessage").SizeDelta);
            return;
        }
        Assert.Equal(card, home.Text("txtPracticeDue"));
        // The message keeps the left of its row, the card takes the right, neither over the other.
        var message = home.Element("panelMessage");
        var practice = home.Element("btnPractice");
        // Positions are taken as centres: the right edge of the message (X plus half its width)
        // must lie left of the left edge of the card (X minus half its width).
        Assert.True(message.AnchoredPosition.X + message.SizeDelta.X / 2 < practice.AnchoredPosition.X - practice.SizeDelta.X / 2);
        Assert.True(practice.SizeDelta.X >= 120 && practice.SizeDelta.Y >= 120);
    }

    /// <summary>
    /// Here the scene is not reopened: after each midnight only frames run, so home has to notice
    /// the new day by itself.
    /// </summary>
    [Fact]
    public void Home_left_open_past_midnight_shows_the_new_days_due_words()
    {
        var home = Home(learnt: 7);
        calendar.Advance(1);
        home.Frame();
        Assert.False(home.IsVisible("btnPractice"));

        // Learnt words fall due two days after their learning: the second midnight brings the card.
        calendar.Advance(1);
        home.Frame();
        home.Frame();

        Assert.Equal("start", home.CurrentScene);
        Assert.Equal("7 words to practise", home.Text("txtPracticeDue"));
    }

    [Fact]
    public void After_the_clock_is_set_back_a_word_keeps_its_wait_counted_from_the_day_before()
    {
        var home = Home(learnt: 1);
        var word = home.Game.Globals.wordList[0];
        // Read before the clock moves, so it holds the state dated from `Day0`, to compare with
        // the one after the jump.
        var learnt = home.Game.Globals.Practice.LoadPracticeSchedule().StateOf(new WordKey(word.wordLevel, word.wordID))!.Value;

        home.Game.Globals.Practice.RecordAnswer(TurnKind.Find, true);
        Assert.Equal(1, home.Game.Globals.Practice.Progress.Streak(Day0));
        // Thirty days back from 1 March is 30 January, which leaves the last review in the future.
        // The state is then re-dated to 29 January with its interval of 2 days unchanged.
        calendar.Advance(-30);
        var today = home.Game.Globals.Today;
        var moved = home.Game.Globals.Practice.LoadPracticeSchedule().StateOf(new WordKey(word.wordLevel, word.wordID))!.Value;

        Assert.Equal(today.AddDays(-1), moved.LastReview);
        Assert.Equal(learnt.IntervalDays, moved.IntervalDays);
        Assert.Empty(home.Game.Globals.Practice.GetPracticeWords());
        // One of the two days of waiting already counts as passed, so interval - 1 = 1 more day,
        // to 31 January, makes the word due.
        calendar.Advance(moved.IntervalDays - 1);
        Assert.Single(home.Game.Globals.Practice.GetPracticeWords());
        // The days played "in the future" make no streak today.
        Assert.Equal(0, home.Game.Globals.Practice.Progress.Streak(home.Game.Globals.Today));
    }

    [Fact]
    public void A_round_grades_each_answer_brings_a_failed_word_back_and_spends_nothing()
    {
        // Fourteen words are more than a round of ten and reach into level 2, so the test sees
        // both the cut at the round size and a round that mixes levels.
        var home = Home(learnt: 14);
        // With a single heart left, any charge for the wrong answer or the hint would show in the
        // check at the end.
        home.Store.SetInt(StoredKeys.HeartCount, 1);
        calendar.Advance(3);
        ReopenHome();
        string wordsBefore = home.Store.GetString(StoredKeys.Words, "");
        home.Tap("btnPractice");
        home.Frame();
        Assert.Equal("practice", home.CurrentScene);

        var practice = Practice;
        var asked = new List<(WordKey Word, TurnKind Kind)>();
        Word? failed = null, hinted = null;
        // Plays until the round ends by itself. The first find turn is answered wrongly and the
        // first spelling takes a hint; the other turns are answered rightly at once.
        while (!practice.Done)
        {
            home.Advance(0.1);
            var word = practice.Current!;
            asked.Add((PracticeBook.Key(word), practice.CurrentKind));
            if (practice.CurrentKind == TurnKind.Find)
            {
                if (failed is null)
                {
                    failed = word;
                    // Picks a wrong card: cards are numbered 1 to 4, so `selectedCard % 4 + 1`
                    // gives the next one, 2 for 1 and 1 for 4. A wrong answer opens the review
                    // panel, and the round goes on only after the button is tapped.
                    home.Tap("btnWord" + (practice.Turn.selectedCard % 4 + 1));
                    home.Advance(1.3);
                    Assert.True(home.IsVisible("panelReview"));
                    home.Tap("btnContinue");
                    continue;
                }
                home.Tap("btnWord" + practice.Turn.selectedCard);
                home.Advance(2.1);
            }
            else
            {
                string name = practice.Spell.writeWord!.wordName;
                if (hinted is null)
                {
                    hinted = word;
                    home.Tap("btnHint");
                    // The hint has already filled in the first letter, so only the rest of the
                    // name is typed.
                    name = name[1..];
                }
                foreach (char c in name) practice.Spell.TypeLetter(c);
                home.Advance(1.6);
            }
        }

        var schedule = home.Globals.Practice.LoadPracticeSchedule();
        var round = asked.Select(a => a.Word).Distinct().ToList();
        Assert.Equal(PracticeBook.PracticeRoundSize, round.Count);
        Assert.Equal(2, round.Select(w => w.Level).Distinct().Count());
        Assert.Equal(2, asked.Count(a => a.Word == PracticeBook.Key(failed!)));
        // Ten words asked once each, plus the failed word a second time.
        Assert.Equal(11, asked.Count);
        Assert.Contains(TurnKind.Spell, asked.Select(a => a.Kind));

        var good = round.Where(w => w != PracticeBook.Key(failed!) && w != PracticeBook.Key(hinted!)).Select(w => schedule.StateOf(w)!.Value).ToList();
        var again = schedule.StateOf(PracticeBook.Key(failed!))!.Value;
        var hard = schedule.StateOf(PracticeBook.Key(hinted!))!.Value;
        // These eight words had the same state, the same review day and the same grade, so their
        // new states must be equal, and the first can stand for them all below.
        Assert.All(good, s => Assert.Equal(good[0], s));
        // The failed word was answered rightly later in the round, yet that same-day Good must not
        // lift it to the interval of the hinted word.
        Assert.True(again.IntervalDays < hard.IntervalDays && hard.IntervalDays < good[0].IntervalDays,
            $"Again {again.IntervalDays} days, Hard {hard.IntervalDays}, Good {good[0].IntervalDays}");
        Assert.Equal(2, schedule.ReviewsOf(PracticeBook.Key(failed!)));
        // The four words left out of the round stay due.
        Assert.Equal(4, home.Globals.Practice.GetPracticeWords().Count);

        // Practice spends no hearts (the hint was free) and touches no points.
        Assert.Equal(1, home.Store.GetInt(StoredKeys.HeartCount, 0));
        Assert.Equal(wordsBefore, home.Store.GetString(StoredKeys.Words, ""));
        Assert.False(home.Store.HasKey(StoredKeys.MasterPoints));

        var today = home.Globals.Practice.Progress.On(calendar.Today);
        // The spelling finished with a hint was not right at the first try, in the log nor on the panel.
        Assert.Equal((1, 5, 1, 4, 1, 0), (today.PracticeRounds, today.FindRight, today.FindWrong, today.SpellRight, today.SpellWrong, today.Learnt));
        // The failed word and the hinted word are the two that do not count.
        Assert.Equal("8 of 10 words right at the first try", home.Text("txtDoneScore"));
        Assert.Equal("4 words to practise still today. Come back for them!", home.Text("txtDoneNext"));

        home.Tap("btnDoneHome");
        home.Frame();
        Assert.Equal("4 words to practise", home.Text("txtPracticeDue"));
    }

    [Fact]
    public void A_skipped_spelling_is_Again_and_the_word_comes_back_in_the_round()
    {
        // Two words are the smallest round that has both a find and a spell turn, and with the
        // first one done there is no doubt which word must come back.
        var home = Home(learnt: 2);
        calendar.Advance(3);
        ReopenHome();
        home.Tap("btnPractice");
        home.Frame();
        var practice = Practice;
        home.Advance(0.1);
        var first = practice.Current!;
        home.Tap("btnWord" + practice.Turn.selectedCard);
        home.Advance(2.1);

        Assert.Equal(TurnKind.Spell, practice.CurrentKind);
        var skipped = practice.Current!;
        home.Tap("btnSkip");
        // Skipping takes the same way as a wrong answer: the review panel shows the word and waits
        // for a tap.
        Assert.True(home.IsVisible("panelReview"));
        Assert.Equal(skipped.wordName, home.Text("txtMasteredWord"));
        home.Tap("btnContinue");
        home.Advance(0.1);

        // The skipped word is the only one left: asked again, now as a find turn.
        Assert.Equal(PracticeBook.Key(skipped), PracticeBook.Key(practice.Current!));
        Assert.True(home.IsVisible("panelFind"));
        home.Tap("btnWord" + practice.Turn.selectedCard);
        home.Advance(2.1);

        Assert.True(practice.Done);
        var schedule = home.Globals.Practice.LoadPracticeSchedule();
        Assert.Equal(1, schedule.ReviewsOf(PracticeBook.Key(first)));
        // The skip and the later right answer each count as a review, while the score still treats
        // the word as missed.
        Assert.Equal(2, schedule.ReviewsOf(PracticeBook.Key(skipped)));
        Assert.Equal("1 of 2 words right at the first try", home.Text("txtDoneScore"));
        Assert.Equal(1, home.Globals.Practice.Progress.On(calendar.Today).SpellWrong);
    }

    [Fact]
    public void Learning_a_word_is_its_first_review_and_counts_in_the_day_log()
    {
        var globals = new GlobalsManager(new MemoryKeyValueStore(), Engine.Diagnostics.NullLog.Instance) { Calendar = calendar };
        globals.InitVocabulary();

        // The word's number comes first here and its level second, the reverse of `WordKey(2, 4)`
        // below. One right answer is not enough to learn the word, so the schedule stays empty
        // until the second.
        globals.AddPoints(4, 2, true);
        Assert.Equal(0, globals.Practice.LoadPracticeSchedule().Count);
        globals.AddPoints(4, 2, true);

        var state = globals.Practice.LoadPracticeSchedule().StateOf(new WordKey(2, 4))!.Value;
        Assert.Equal(Fsrs.First(Grade.Good, Day0), state);
        Assert.Equal(Day0.AddDays(2), state.Due);
        Assert.Equal(1, globals.Practice.Progress.On(Day0).Learnt);
        // The words document is exactly as it always was; the schedule has a key of its own.
        Assert.DoesNotContain("stability", globals.Store.GetString(StoredKeys.Words, ""));
        Assert.Contains("\"wordLevel\":2,\"wordID\":4", globals.Store.GetString(StoredKeys.Practice, ""));
    }
}
