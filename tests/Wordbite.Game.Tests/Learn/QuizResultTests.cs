/*
 * Checks the screen that sums up the master quiz and the review list behind it. Tests either open
 * PlayResult directly with prepared globals, or first answer questions on the Play screen and
 * reach it through btnResults. The quiz keeps its own counts of right, wrong and points for the
 * run, apart from the learn screen's playCorrectCount and playPoint, and several tests guard that
 * separation. From the result screen the paths lead to the review, back to the quiz, or on to
 * learning or home.
 */
using Wordbite.Game.Learn;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

public sealed class QuizResultTests
{
    [Fact]
    public void Before_any_quiz_answer_the_result_screen_shows_no_quiz_figures_and_the_total_as_the_quiz_shows_it()
    {
        // Twelve learnt words (120 word points) and 50 master points; three right learn answers so far in this run.
        using var game = WordScreens.Start(w => w.wordLevel == 1 || (w.wordLevel == 2 && w.wordID <= 2) ? 10 : 0, g =>
        {
            // These learn figures are set to non-zero values so that the zeros expected below
            // prove they do not leak into the quiz result.
            g.playCorrectCount = 3;
            g.playPoint = 15;
            g.masterPoints = 50;
            g.selectedLevel = 4;
        });
        game.Open(Screens.PlayResult.Name);

        Assert.Equal(("0", "0", "0"), (game.Text("txtPlayCorrect"), game.Text("txtPlayWrong"), game.Text("txtPlayPoint")));
        // 120 word points + 50 master points.
        Assert.Equal("170 pts", game.Text("txtTotalPoints"));
        Assert.Equal("Category: Master quiz", game.Text("txtCategory"));
        Assert.Equal("sounds/finish", game.Audio.Played[^1]);

        game.Back(); // the result screen does not react to the back key
        // A frame passes so that a screen change asked for by the back key would have happened by
        // now.
        game.Frame();
        Assert.Equal(Screens.PlayResult.Name, game.CurrentScene);
    }

    [Fact]
    public void The_result_screen_shows_this_runs_quiz_answers_alone_and_the_master_points_they_gained_or_lost()
    {
        // Every level complete (990 word points), 20 master points; the learn screen's answers of this run are its own.
        using var game = WordScreens.Start(_ => 10, g =>
        {
            g.openedLevel = 11;
            g.masterPoints = 20;
            g.achievementLevel = 5;
            g.playCorrectCount = 3;
            g.playPoint = 15;
        });
        game.Store.SetInt(StoredKeys.WordSoundStatus, 0);
        game.Open(Screens.Play.Name);
        foreach (bool right in new[] { true, false })
        {
            // The question is set up a frame after the screen opens or Continue is tapped, so the
            // manager is read only after this.
            game.Frame();
            var quiz = game.Scene<PlayManager>();
            game.Tap("btnWord" + (right ? quiz.selectedCard : quiz.selectedCard % 4 + 1));
            game.Advance(2.0);
            // A right answer leads on by itself, but a wrong one stops at the word panel until
            // Continue is tapped.
            if (!right) game.Tap("btnContinue");
        }
        Assert.Equal("1010", game.Text("txtScore")); // master points went 20, 25, 20

        game.Tap("btnResults");
        game.Frame();
        // One right and one wrong cancel out to a plain 0; a gain carries a plus sign, as in the
        // next test.
        Assert.Equal(("1", "1", "0"), (game.Text("txtPlayCorrect"), game.Text("txtPlayWrong"), game.Text("txtPlayPoint")));
        Assert.Equal("1010 pts", game.Text("txtTotalPoints"));
        Assert.Equal("Category: Master quiz", game.Text("txtCategory"));
        // The quiz answers must leave the learn screen's counters as they were.
        Assert.Equal((3, 15), (game.Globals.playCorrectCount, game.Globals.playPoint));

        // Every level is learnt: the way on leads home, and says so.
        Assert.Equal("Home", game.Text("btnLearn"));
        game.Tap("btnLearn");
        game.Frame();
        Assert.Equal(Screens.Start.Name, game.CurrentScene);
    }

    [Fact]
    public void Quiz_answers_count_on_the_result_screen_and_its_review_lists_them_newest_first()
    {
        using var game = WordScreens.Start(_ => 10, g => g.achievementLevel = 5);
        game.Store.SetInt(StoredKeys.WordSoundStatus, 0);
        game.Open(Screens.Play.Name);
        var asked = new List<(Word Word, bool Right)>();
        foreach (bool right in new[] { true, true, false })
        {
            game.Frame();
            var quiz = game.Scene<PlayManager>();
            // The word is noted before the tap, because the next question replaces findWord.
            asked.Add((quiz.findWord!, right));
            game.Tap("btnWord" + (right ? quiz.selectedCard : quiz.selectedCard % 4 + 1));
            game.Advance(2.0);
            if (!right) game.Tap("btnContinue");
        }

        game.Tap("btnResults");
        game.Frame();
        Assert.Equal(Screens.PlayResult.Name, game.CurrentScene);
        // Two right and one wrong: 5 + 5 - 5 = 5.
        Assert.Equal(("2", "1", "+5"), (game.Text("txtPlayCorrect"), game.Text("txtPlayWrong"), game.Text("txtPlayPoint")));

        game.Tap("btnReview");
        game.Frame();
        Assert.Equal(Screens.PlayReview.Name, game.CurrentScene);
        Assert.Equal("2 right · 1 wrong", game.Text("txtSubtitle"));
        Assert.False(game.IsVisible("panelEmpty"));
        // The review starts with the newest answer, so the wrong one asked last is expected in row
        // 1.
        asked.Reverse();
        for (int i = 0; i < asked.Count; i++)
        {
            string row = PlayReviewManager.RowPrefix + (i + 1);
            var (word, right) = asked[i];
            Assert.Equal(word.wordName, game.Text("txtWord", row));
            Assert.Equal($"Level {word.wordLevel}", game.Text("txtWordLevel", row));
            Assert.Equal($"words/{word.wordLevel}/images/{word.wordID}", game.Driver.PicturePath("imgWord", row));
            Assert.Equal(right ? PlayReviewManager.RightMark : PlayReviewManager.WrongMark, game.Driver.PicturePath("imgMark", row));
        }
        // Three answers give three rows; a fourth must not exist.
        Assert.Null(game.Driver.Find(PlayReviewManager.RowPrefix + "4"));

        game.Tap("btnWordListen", PlayReviewManager.RowPrefix + "1");
        Assert.Equal($"words/{asked[0].Word.wordLevel}/sounds/{asked[0].Word.wordID}", game.Audio.Played[^1]);

        // Back from the review returns to the result screen, which itself ignores the back key.
        game.Back();
        game.Frame();
        Assert.Equal(Screens.PlayResult.Name, game.CurrentScene);
        game.Tap("btnQuiz");
        game.Frame();
        Assert.Equal(Screens.Play.Name, game.CurrentScene);
    }

    [Fact]
    public void The_review_before_any_quiz_answer_says_so()
    {
        using var game = WordScreens.Start();
        game.Open(Screens.PlayReview.Name);
        Assert.True(game.IsVisible("panelEmpty"));
        Assert.Equal("No answers yet", game.Text("txtEmptyTitle"));
        // With no rows the list panel has no height.
        Assert.Equal(0, game.Element("panelWords").SizeDelta.Y);
    }

    /// <summary>
    /// With openedLevel 11 every level is complete, so btnLearn leads home; with 4 there is still a
    /// level to learn.
    /// </summary>
    [Theory]
    [InlineData("btnLearn", 4, "learn")]
    [InlineData("btnLearn", 11, "start")]
    [InlineData("btnReview", 4, "playReview")]
    public void The_result_screens_buttons_lead_on(string button, int openedLevel, string scene)
    {
        // The selected level is 2, different from both opened levels, so the last check can tell
        // which of the two the learn screen took.
        using var game = WordScreens.Start(state: g => (g.openedLevel, g.selectedLevel) = (openedLevel, 2));
        game.Open(Screens.PlayResult.Name);
        game.Tap(button);
        game.Frame();
        Assert.Equal(scene, game.CurrentScene);
        // The learn screen opens on the player's current level, not on the last one looked at.
        if (scene == Screens.Learn.Name) Assert.Equal(openedLevel, game.Globals.selectedLevel);
    }
}
