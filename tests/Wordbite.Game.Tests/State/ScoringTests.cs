/*
 * Checks how answers turn into points, learnt words and stored scores. Each test builds its own
 * GlobalsManager on in-memory storage with the vocabulary loaded, answers through AddPoints or
 * AddMasterPoints, and compares word, level, play and store values. A word gains five points per
 * correct answer and counts as learnt at ten. Master points form a separate score that reaches the
 * store with each call, while the tests store word points through SaveWordValuesJSON.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class ScoringTests
{
    /// <summary>
    /// A test passes its own store or log when it has to inspect it afterwards. InitVocabulary
    /// fills the lists that the counts and AddPoints read, so it has to run before the game is
    /// handed out.
    /// </summary>
    private static GlobalsManager App19(MemoryKeyValueStore? store = null, MemoryLog? log = null)
    {
        var game = new GlobalsManager(store ?? new MemoryKeyValueStore(), log ?? new MemoryLog(), seed: 2);
        game.InitVocabulary();
        return game;
    }

    [Fact]
    public void CountsOfApp19WithNoProgress()
    {
        var game = App19();

        Assert.Equal(99, game.GetTotalWordsCount());
        Assert.Equal(9, game.GetLevelWordsCount(10));
        Assert.Equal(10, game.GetLevelWordsCount(1));
        Assert.Equal(0, game.GetLevelWordsCount(11));
        Assert.Equal(0, game.GetLevelPoints(3));
        Assert.Equal(0, game.GetTotalPoints());
        Assert.Equal(0, game.GetTotalLearntWordsCount());
        Assert.Equal("Level 4", game.GetCategoryName(4));
        Assert.Equal(9, game.GetCategoryWordsCount(10));
    }

    /// <summary>
    /// Levels run from 1 to 10, so 0 and 11 are the nearest numbers outside on either side; both
    /// give an empty name and zero, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void AMissingLevelHasNoNameAndNoWords(int level)
    {
        var game = App19();

        Assert.Equal("", game.GetCategoryName(level));
        Assert.Equal(0, game.GetCategoryWordsCount(level));
    }

    [Fact]
    public void CountsOnlyCountTheSelectedAppsLevels()
    {
        var game = App19();
        // This entry shares level number 1 but belongs to another app. If the app were not
        // compared, the total would be 149 instead of 99.
        game.levelList.Add(new Level(0, 1, "Level 1 of another app", 50));

        Assert.Equal(99, game.GetTotalWordsCount());
        Assert.Equal(10, game.GetLevelWordsCount(1));
        Assert.Equal("Level 1", game.GetCategoryName(1));
    }

    [Fact]
    public void FindingThenSpellingAWordLearnsItAtTheSecondStepOnly()
    {
        var game = App19();

        // AddPoints takes the word's number first and its level second: this is word 3 of level 2.
        game.AddPoints(3, 2, isCorrect: true);
        Assert.Equal((5, 0, 0), (game.GetWordByIDinCategory(3, 2)!.totalPoints, game.GetLevelReviewWordsCount(2), game.GetTotalLearntWordsCount()));

        // As every answer handler does: the list is stored and read back between answers.
        game.SaveWordValuesJSON();
        game.LoadWordValuesJSON();
        game.AddPoints(3, 2, isCorrect: true);

        Assert.Equal((10, 1, 1), (game.GetWordByIDinCategory(3, 2)!.totalPoints, game.GetLevelReviewWordsCount(2), game.GetTotalLearntWordsCount()));
        Assert.Equal((10, 2), (game.playPoint, game.playCorrectCount));
        Assert.Equal(10, game.GetLevelPoints(2));
        Assert.Equal(0, game.GetLevelPoints(3));
        // Word 3 of level 1 has the same number, so its zero shows that points go by number and
        // level together.
        Assert.Equal(0, game.GetWordByIDinCategory(3, 1)!.totalPoints);
    }

    [Fact]
    public void AWrongAnswerChangesNothing()
    {
        var game = App19();
        game.AddPoints(1, 1, isCorrect: true);

        // A wrong answer takes no points back, and playWrongCount stays at 0 as well.
        game.AddPoints(1, 1, isCorrect: false);
        game.AddPoints(2, 1, isCorrect: false);

        Assert.Equal((5, 0), (game.GetWordByIDinCategory(1, 1)!.totalPoints, game.GetWordByIDinCategory(2, 1)!.totalPoints));
        Assert.Equal((5, 1, 0), (game.playPoint, game.playCorrectCount, game.playWrongCount));
    }

    [Fact]
    public void PointsForAWordNotInTheListChangeNothing()
    {
        var log = new MemoryLog();
        var game = App19(log: log);

        // Level 10 has nine words, so number 10 finds nothing there. The play counters must stay
        // untouched too, and the miss shows up as a warning.
        game.AddPoints(10, 10, isCorrect: true);

        Assert.Equal((0, 0, 0), (game.GetTotalPoints(), game.playPoint, game.playCorrectCount));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void ALevelAllLearntHoldsItsFullScore()
    {
        var game = App19();
        foreach (var word in game.wordList.Where(w => w.wordLevel == 10).ToList())
        {
            game.AddPoints(word.wordID, 10, true);
            game.AddPoints(word.wordID, 10, true);
        }

        Assert.Equal(90, game.GetLevelPoints(10));
        // Full score is two correct answers per word: 2 * 5 * 9 = 90 for the nine words of level
        // 10.
        Assert.Equal(2 * game.plusPoint * game.GetLevelWordsCount(10), game.GetLevelPoints(10));
        Assert.Equal(90, game.GetTotalPoints());
    }

    [Fact]
    public void MasterPointsMayFallBelowZeroAndAreStoredEachTime()
    {
        var store = new MemoryKeyValueStore();
        var game = App19(store);

        // Three wrong answers cost five points each with no floor at zero, giving -15; the correct
        // one then brings it to -10.
        for (int i = 0; i < 3; i++)
            game.AddMasterPoints(isCorrect: false);
        Assert.Equal(-15, game.masterPoints);
        Assert.Equal(-15, store.GetInt("masterPoints", 0));

        game.AddMasterPoints(isCorrect: true);
        Assert.Equal(-10, store.GetInt("masterPoints", 0));
        Assert.Equal(0, game.GetTotalPoints());
    }

    [Fact]
    public void ResetErasesTheStoreButNotTheFields()
    {
        var store = new MemoryKeyValueStore();
        var game = App19(store);
        game.AddPoints(1, 1, true);
        game.SaveWordValuesJSON();
        game.AddMasterPoints(true);
        // A key besides the words and master points shows that the reset empties the whole store.
        store.SetInt("openedLevel", 3);

        game.ResetScore();

        Assert.Empty(store.Keys);
        // The values in memory outlive the reset, so code that needs zeros after ResetScore has to
        // set up the game again.
        Assert.Equal((5, 5, 5), (game.masterPoints, game.playPoint, game.GetTotalPoints()));
    }
}
