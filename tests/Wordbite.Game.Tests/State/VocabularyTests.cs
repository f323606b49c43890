/*
 * Checks what InitVocabulary puts into levelList and wordList, from the catalogue or from a stored
 * "words" document. Each test builds its own GlobalsManager over a memory store, sets
 * selectedAppID before the call if it wants an app other than 19, and then reads the two lists.
 * The return value tells the two paths apart: "words init" for the catalogue, the stored text
 * itself for a document. The levels come from the catalogue on both paths.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class VocabularyTests
{
    [Fact]
    public void FirstStartOfApp19BuildsTenLevelsAnd99WordsAndStoresNothing()
    {
        var store = new MemoryKeyValueStore();
        var game = new GlobalsManager(store, new MemoryLog(), seed: 1);

        string result = game.InitVocabulary();

        Assert.Equal("words init", result);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => $"Level {n}"), game.levelList.Select(l => l.levelName));
        // Nine levels of 10 words and a last one of 9 make the 99 words.
        Assert.Equal([10, 10, 10, 10, 10, 10, 10, 10, 10, 9], game.levelList.Select(l => l.wordCount));
        Assert.All(game.levelList, l => Assert.Equal(19, l.appID));
        Assert.Equal(Enumerable.Range(1, 10), game.levelList.Select(l => l.levelID));
        Assert.Equal(99, game.wordList.Count);
        Assert.All(game.wordList, w => Assert.Equal(0, w.totalPoints));
        Assert.Equal((1, "apple", 1), (game.wordList[0].wordID, game.wordList[0].wordName, game.wordList[0].wordLevel));
        // Word numbers start again at 1 in each level, so the 99th word is number 9 of level 10. A
        // word is only identified by its level and number together.
        Assert.Equal((9, "wafers", 10), (game.wordList[^1].wordID, game.wordList[^1].wordName, game.wordList[^1].wordLevel));
        // Building from the catalogue must not write the document; in these tests it is
        // SaveWordValuesJSON that is called to store the words.
        Assert.False(store.HasKey("words"));
    }

    /// <summary>
    /// lastCount is the size of the last level alone, which may differ from the others. App 0 has
    /// 96 words in 9 levels with 16 in the last, so the first eight hold 80 together.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 16, 96, "bee", "woodpecker")]
    [InlineData(1, 7, 11, 71, "apple", "ugli fruit")]
    [InlineData(6, 5, 7, 47, "beet", "zucchini")]
    [InlineData(13, 9, 6, 86, "black", "yankees blue")]
    [InlineData(15, 7, 12, 72, "belt", "walking stick")]
    [InlineData(19, 10, 9, 99, "apple", "wafers")]
    public void EveryCataloguedAppHasItsLevelsAndWords(int appId, int levels, int lastCount, int words, string first, string last)
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed: 1) { selectedAppID = appId };

        game.InitVocabulary();

        Assert.True(GlobalsManager.HasVocabulary(appId));
        Assert.Equal(levels, game.levelList.Count);
        Assert.Equal(lastCount, game.levelList[^1].wordCount);
        Assert.Equal(words, game.wordList.Count);
        Assert.Equal(words, game.levelList.Sum(l => l.wordCount));
        Assert.Equal(first, game.wordList[0].wordName);
        Assert.Equal(last, game.wordList[^1].wordName);
        foreach (var level in game.levelList)
        {
            // The numbers are taken in list order, so a gap, a duplicate or a swapped pair within
            // a level fails the comparison.
            var ofLevel = game.wordList.Where(w => w.wordLevel == level.levelID).Select(w => w.wordID);
            Assert.Equal(Enumerable.Range(1, level.wordCount), ofLevel);
        }
    }

    [Theory]
    [InlineData(0, 9, 3, "nightingale")]
    [InlineData(1, 5, 10, "feijoa")]
    [InlineData(15, 2, 3, "men's shoes")]
    [InlineData(13, 3, 6, "blue-green")]
    [InlineData(19, 5, 4, "ice cream")]
    [InlineData(19, 5, 10, "apple juice")]
    public void CatalogueSpellingsAreKeptAsTheyAre(int appId, int level, int wordID, string name)
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed: 1) { selectedAppID = appId };

        game.InitVocabulary();

        // The word number goes first and the level second, the reverse of the order in the rows
        // above.
        Assert.Equal(name, game.GetWordByIDinCategory(wordID, level)?.wordName);
    }

    /// <summary>
    /// An unknown app, even a negative number, is not an error: the call returns as usual and
    /// leaves both lists empty.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(56)]
    [InlineData(-1)]
    public void AnAppWithoutACatalogueHasNoLevelsAndNoWords(int appId)
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed: 1) { selectedAppID = appId };

        Assert.Equal("words init", game.InitVocabulary());
        Assert.False(GlobalsManager.HasVocabulary(appId));
        Assert.Empty(game.levelList);
        Assert.Empty(game.wordList);
    }

    [Fact]
    public void TwoCallsInARowGiveEqualListsWithoutDuplicates()
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed: 1);

        game.InitVocabulary();
        // ToList copies the values before the second call. Without it the query would run only at
        // the comparison and could read the rebuilt list against itself.
        var first = game.wordList.Select(w => (w.wordLevel, w.wordID, w.wordName)).ToList();
        game.InitVocabulary();

        Assert.Equal(10, game.levelList.Count);
        Assert.Equal(first, game.wordList.Select(w => (w.wordLevel, w.wordID, w.wordName)));
    }

    /// <summary>
    /// The stored document holds only two words, in the order 2, 1 and with "toast" where the
    /// catalogue has "apple". The word list must follow it exactly, while level 1 still counts 10
    /// words and all levels 99.
    /// </summary>
    [Fact]
    public void AStoredDocumentReplacesTheWordsButNotTheLevelCounts()
    {
        var store = new MemoryKeyValueStore();
        const string stored =
            """{"Items":[{"wordID":2,"wordName":"beef","wordLevel":1,"totalPoints":5},{"wordID":1,"wordName":"toast","wordLevel":1,"totalPoints":10}]}""";
        store.SetString("words", stored);
        var game = new GlobalsManager(store, new MemoryLog(), seed: 1);

        string result = game.InitVocabulary();

        Assert.Equal(stored, result);
        Assert.Equal(["beef", "toast"], game.wordList.Select(w => w.wordName));
        Assert.Equal(10, game.levelList.Count);
        Assert.Equal(10, game.levelList[0].wordCount);
        Assert.Equal(99, game.levelList.Sum(l => l.wordCount));
    }

    [Fact]
    public void AfterTheStoreIsErasedTheWordsStartAgainAtZero()
    {
        var store = new MemoryKeyValueStore();
        var game = new GlobalsManager(store, new MemoryLog(), seed: 1);
        game.InitVocabulary();
        // The points are changed and saved first, so that a document with a 10 in it exists. If
        // ResetScore left it in the store, the next InitVocabulary would read the 10 back.
        game.wordList[0].totalPoints = 10;
        game.SaveWordValuesJSON();

        game.ResetScore();
        game.InitVocabulary();

        Assert.All(game.wordList, w => Assert.Equal(0, w.totalPoints));
        Assert.Equal(99, game.wordList.Count);
    }
}
