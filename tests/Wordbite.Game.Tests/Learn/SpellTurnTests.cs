/*
 * Plays the learn screen's spell turn with taps and keys on a whole test game, then checks the
 * typed text, word points, hearts, sounds, haptics and daily practice log that result. All tests
 * but the one for RevealOneLetter open their own game, most through SpellTurnOf, which seeds the
 * store before the player's values are read. Words at 10 points count as learnt, so leaving a
 * single word at 5 fixes which word the turn asks. Spelling it right lifts it to 10 and sets
 * lockWriteClicks, which holds the letters until the next turn.
 */
using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Game.Learn;

namespace Wordbite.Game.Tests.Learn;

/// <summary>The spell-the-word turn on the learn screen.</summary>
public class SpellTurnTests
{
    /// <summary>A spell turn of word <paramref name="wordID"/> of <paramref name="level"/>: the level's only word at 5 points, the rest learnt.</summary>
    private static LearnPlay SpellTurnOf(int level, int wordID, int hearts = 3, int vibration = 1) =>
        LearnPlay.Open(level, s =>
        {
            // ReadPlayer copies the opened level and the hearts from the store into the game state
            // once this seed has run, so they are set here rather than on Globals.
            s.SetInt("openedLevel", level);
            // ReadPlayer takes a stored 999 as "no value yet" and replaces it with 3, so a test
            // cannot start with that count.
            s.SetInt("heartCount", hearts);
            s.SetInt("vibrationStatus", vibration);
            LearnPlay.SetPoints(s, level, id => id == wordID ? 5 : 10);
        });

    [Theory]
    [InlineData(1, 4, "egg", 4)]             // e, g and two random letters: one row, delete in slot 4
    [InlineData(5, 6, "mineral water", 12)]  // ten distinct characters with the blank, plus two: delete in slot 12
    public void Letter_buttons_fill_a_five_column_grid_and_the_delete_button_takes_the_next_slot(int level, int wordID, string word, int count)
    {
        using var play = SpellTurnOf(level, wordID);
        Assert.Equal(word, play.Learn.writeWord!.wordName);

        var buttons = play.LetterButtons();
        Assert.Equal(count, buttons.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal("btnLetter" + i, buttons[i].Name);
            Assert.Equal("panelWrite", buttons[i].Parent!.Name);
            Assert.Equal("letters", buttons[i].Tag);
            // Integer division picks the row, counted from 1, and the remainder picks the column.
            // Button 7 is in column 2 of row 2, so x = -532 + 380 = -152 and y = -1360 - 360 =
            // -1720.
            Assert.Equal(new Vector2(-532 + 190 * (i % 5), -1360 - 180 * (i / 5 + 1)), buttons[i].AnchoredPosition);
        }
        // The same formula for the slot after the last letter: with 4 letters that is column 4 of
        // row 1, at (228, -1540), and with 12 it is column 2 of row 3, at (-152, -1900).
        Assert.Equal(new Vector2(-532 + 190 * (count % 5), -1360 - 180 * (count / 5 + 1)), play.Game.Element("btnDeleteLetter").AnchoredPosition);

        // The letters: every distinct character of the word once, and two lower-case letters more.
        var letters = buttons.Select(b => b.Find("txtLetter")!.Text).ToList();
        // Remove takes out one entry per distinct letter, so what stays in this copy is the two
        // added letters. An added letter that repeats one of the word's still passes.
        var extra = new List<string>(letters);
        foreach (char c in word.Distinct()) Assert.True(extra.Remove(c.ToString()), $"no button for '{c}'");
        Assert.Equal(2, extra.Count);
        Assert.All(extra, e => Assert.Matches("^[a-z]$", e));

        // The five columns sit centred on the canvas: 340, 530, 720, 910, 1100.
        var stage = play.Game.Game.Stage;
        for (int i = 0; i < count; i++) Assert.Equal(340 + 190 * (i % 5), stage.ScreenRect(buttons[i]).Center.X, 0.01);
    }

    /// <summary>
    /// The result is the right start of the typed text plus the word's next letter: "aplp" shares
    /// "ap" with "apple", so "lp" is dropped and "p" added. No row passes a finished word; that
    /// case is played on the screen instead.
    /// </summary>
    [Theory]
    [InlineData("aplp", "apple", "app")]
    [InlineData("ap", "apple", "app")]
    [InlineData("", "apple", "a")]
    [InlineData("x", "apple", "a")]
    [InlineData("ice", "ice cream", "ice ")]
    [InlineData("appl", "apple", "apple")]
    public void A_hint_cuts_at_the_first_wrong_letter_and_puts_the_right_one_there(string typed, string word, string after) =>
        Assert.Equal(after, LearnManager.RevealOneLetter(typed, word));

    [Fact]
    public void Hints_cost_a_heart_each_and_the_last_one_gives_way_to_the_reward_button()
    {
        using var play = SpellTurnOf(1, 1, hearts: 3); // apple
        play.TapLetters("aplp");

        play.Game.Tap("btnHint");
        Assert.Equal("app", play.Game.Text("txtCheck"));
        // The heart must be gone from both the game state and the store, or reopening the game
        // would give it back.
        Assert.Equal((2, 2), (play.Globals.heartCount, play.Game.Store.GetInt("heartCount", 0)));
        Assert.Equal([true, true, false], new[] { 1, 2, 3 }.Select(n => play.Game.Element("imgHeart" + n).Visible));

        // Deleting turns "app" into "ap", so the next hint reveals the same "p" and the word stays
        // unfinished.
        play.Game.Tap("btnDeleteLetter");
        play.Game.Tap("btnHint");
        Assert.Equal("app", play.Game.Text("txtCheck"));
        Assert.Equal([true, false, false], new[] { 1, 2, 3 }.Select(n => play.Game.Element("imgHeart" + n).Visible));

        // Three deletions empty the text, so the last heart buys only the first letter.
        for (int i = 0; i < 3; i++) play.Game.Tap("btnDeleteLetter");
        play.Game.Tap("btnHint");
        Assert.Equal("a", play.Game.Text("txtCheck"));
        // The fallback of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, play.Game.Store.GetInt("heartCount", -1));
        Assert.False(play.Game.IsVisible("btnHint"));
        Assert.True(play.Game.IsVisible("btnReward"));
        // The lock belongs to a solved word; running out of hearts must leave the letters usable.
        Assert.False(play.Globals.lockWriteClicks);
    }

    [Fact]
    public void A_hint_that_completes_the_word_scores_it_and_a_hint_on_a_solved_word_costs_nothing()
    {
        using var play = SpellTurnOf(1, 1, hearts: 3);
        // One letter short, so a single hint finishes the word and goes through the same scoring
        // as a typed one.
        play.TapLetters("appl");

        play.Game.Tap("btnHint");
        Assert.Equal("apple", play.Game.Text("txtCheck"));
        Assert.True(play.Globals.lockWriteClicks);
        Assert.Equal(10, play.WordPoints(1, 1));
        Assert.Equal("sounds/correct", play.Played[^1]);
        // Solved with help: the daily log counts the spelling as missed at the first try.
        Assert.Equal((0, 1), (play.Globals.Practice.Progress.Days.Sum(d => d.SpellRight), play.Globals.Practice.Progress.Days.Sum(d => d.SpellWrong)));

        // The text is already the whole word, so the hearts stay at the 2 that the first hint
        // left.
        play.Game.Tap("btnHint");
        Assert.Equal(2, play.Globals.heartCount);
        Assert.Equal(10, play.WordPoints(1, 1));
    }

    [Fact]
    public void A_wrong_word_of_full_length_is_never_scored_and_a_further_letter_only_sounds_wrong()
    {
        using var play = SpellTurnOf(1, 4); // egg
        (int Right, int Wrong) Log() => (play.Globals.Practice.Progress.Days.Sum(d => d.SpellRight), play.Globals.Practice.Progress.Days.Sum(d => d.SpellWrong));
        // The same button may be tapped repeatedly, so one "g" button is enough for both letters.
        // Two of three letters is no attempt yet, and nothing is logged.
        play.TapLetters("gg");
        Assert.Equal((0, 0), Log());
        play.TapLetters("e");
        Assert.Equal("gge", play.Game.Text("txtCheck"));
        Assert.DoesNotContain("sounds/wrong", play.Played);
        Assert.Equal(play.Game.Game.Stage.Theme.Colors["error"], play.Game.Element("txtCheck").TextColor); // shown as wrong, not scored

        // The word has three letters, so a fourth is not added to the text. Instead the wrong
        // sound plays and the delete button animates.
        play.TapLetters("e");

        Assert.Equal("gge", play.Game.Text("txtCheck"));
        Assert.Equal("sounds/wrong", play.Played[^1]);
        Assert.True(play.Learn.seqDeleteButton.IsPlaying);
        Assert.Equal(5, play.WordPoints(1, 4));
        Assert.False(play.Globals.lockWriteClicks);

        // The daily log counts the turn wrong once, at its first full-length miss, and never right after.
        Assert.Equal((0, 1), Log());
        // Takes "gge" to "gg" and back, which makes a second full-length miss in the same turn.
        play.Game.Tap("btnDeleteLetter");
        play.TapLetters("e");
        Assert.Equal((0, 1), Log());

        // Clears the text and spells the word right: the points still rise to 10, while the log
        // keeps its one miss.
        for (int i = 0; i < 3; i++) play.Game.Tap("btnDeleteLetter");
        play.TapLetters("egg");
        Assert.Equal(10, play.WordPoints(1, 4));
        Assert.Equal((0, 1), Log());
    }

    [Fact]
    public void A_solved_word_locks_the_letters_until_the_next_turn_and_is_scored_once()
    {
        using var play = LearnPlay.Open(1, s =>
        {
            s.SetInt("openedLevel", 1);
            LearnPlay.SetPoints(s, 1, id => id is 4 or 1 ? 5 : 10); // apple and egg left to spell
        });
        var word = play.Learn.writeWord!.wordName;
        play.SpellRight();
        // Both counts are read after the solve, so the checks below measure only what the locked
        // taps add.
        int impacts = play.Haptics.LightImpacts;
        int corrects = play.Played.Count(c => c == "sounds/correct");

        play.TapLetters(word[..1]);
        Assert.Equal(word, play.Game.Text("txtCheck"));
        Assert.Equal(impacts + 1, play.Haptics.LightImpacts); // a locked letter still punches and vibrates

        // Deleting still works under the lock but typing does not, so the last letter cannot be
        // put back to score the word a second time.
        play.Game.Tap("btnDeleteLetter");
        Assert.Equal(word[..^1], play.Game.Text("txtCheck"));
        play.TapLetters(word[^1..]);
        Assert.Equal(word[..^1], play.Game.Text("txtCheck"));
        Assert.Equal(corrects, play.Played.Count(c => c == "sounds/correct"));
        Assert.Equal(95, play.Points(1)); // 80 learnt, 10 just spelled, 5 still to spell

        // Long enough for the next turn to begin. Only the other word is still at 5 points, so the
        // new word has to differ.
        play.Advance(1.5);
        Assert.False(play.Globals.lockWriteClicks);
        Assert.NotEqual(word, play.Learn.writeWord!.wordName);
        Assert.Equal("", play.Game.Text("txtCheck"));
    }

    [Fact]
    public void A_skip_shows_the_word_on_the_word_panel_and_leaves_its_points()
    {
        using var play = SpellTurnOf(2, 3);
        var word = play.Learn.writeWord!;

        // The word was read before this tap so that the panel can be compared with the skipped
        // turn's word.
        play.Game.Tap("btnSkip");

        Assert.False(play.Game.IsVisible("panelWrite"));
        Assert.True(play.Game.IsVisible("panelReview"));
        Assert.Equal(word.wordName, play.Game.Text("txtMasteredWord"));
        Assert.Equal($"words/2/images/{word.wordID}", play.Game.Element("imgWord").PicturePath);
        Assert.Equal(5, play.WordPoints(2, word.wordID));
        play.Game.Tap("btnListenWord");
        Assert.Equal($"words/2/sounds/{word.wordID}", play.Played[^1]);

        // Enter leaves the word panel, and the frame after it lets the next turn appear.
        play.Key(Key.Enter);
        play.Game.Frame();
        Assert.True(play.Game.IsVisible("panelWrite"));
        Assert.Equal(word.wordID, play.Learn.writeWord!.wordID); // the only word left comes again
    }

    [Fact]
    public void The_keyboard_types_letters_and_Backspace_deletes_without_leaving()
    {
        using var play = SpellTurnOf(5, 4); // ice cream
        play.Type("ice");
        Assert.Equal("ice", play.Game.Text("txtCheck"));

        play.Key(Key.Backspace);
        Assert.Equal("ic", play.Game.Text("txtCheck"));
        Assert.Equal("learn", play.Game.CurrentScene);
        Assert.False(play.InterstitialShowing());

        // The text is "ic" after the Backspace, so these seven characters complete the nine of
        // "ice cream", shown in the word's own case.
        play.Type("E CREAM"); // a letter of the other case counts too; the blank is a letter
        Assert.Equal("ice cream", play.Game.Text("txtCheck"));
        Assert.Equal(10, play.WordPoints(5, 4));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(0, 0)]
    public void Taps_give_a_light_impact_only_while_vibration_is_on(int vibration, int impacts)
    {
        using var play = SpellTurnOf(1, 4, vibration: vibration);
        // Three taps, one impact each. The hint only adds the first "g" or "e" needed, so no
        // solved word adds to the count.
        play.TapLetters("e");
        play.Game.Tap("btnDeleteLetter");
        play.Game.Tap("btnHint");

        Assert.Equal(impacts, play.Haptics.LightImpacts);
    }

    [Fact]
    public void A_second_listen_within_3_seconds_plays_the_word_slowly_and_R_says_it_again_outside_spelling()
    {
        using var play = SpellTurnOf(1, 4); // egg
        string clip = "words/1/sounds/4";
        play.Game.Tap("btnListenWrite");
        Assert.Equal(clip, play.Played[^1]);
        play.Advance(2.9);
        play.Game.Tap("btnListenWrite");
        Assert.Equal(clip + "#slow", play.Played[^1]);
        // This tap also falls within 3 seconds, but it follows a slow playing, so the word is back
        // at normal speed.
        play.Game.Tap("btnListenWrite");
        Assert.Equal(clip, play.Played[^1]);
        // Just over the limit since the last normal playing, so the next tap counts as a first
        // listen.
        play.Advance(3.1);
        play.Game.Tap("btnListenWrite");
        Assert.Equal(clip, play.Played[^1]);

        // While spelling, r is a letter and Space a blank; Enter taps the keyboard's focus.
        int played = play.Played.Count;
        play.Type("r");
        Assert.Equal(played, play.Played.Count);
        Assert.True(play.Game.Game.Stage.TypingTaken);
        play.Key(Key.Tab);
        while (play.Game.Game.Stage.KeyboardFocus?.Name != "btnListenWrite") play.Key(Key.Tab);
        // Space must not press the focused listen button, since it types a blank here; the Enter
        // that follows does press it.
        play.Key(Key.Space);
        Assert.Equal(played, play.Played.Count);
        play.Key(Key.Enter);
        Assert.Equal(played + 1, play.Played.Count);
    }
}
