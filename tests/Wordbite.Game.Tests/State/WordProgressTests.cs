/*
 * Checks how the word list is written to and read from the JSON document stored under "words",
 * using GlobalsManager for the list and store and JsonHelper for the text. The tests build a game
 * over a memory store, then either set its wordList or plant a document, save or load, and compare
 * the returned text, the stored text and the records. Loading a readable document replaces the
 * records, so the list must be read again after a load. An unreadable one leaves usable words in
 * place, is logged, and is copied to a file when there is a data directory.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class WordProgressTests
{
    /// <summary>
    /// An omitted store or log is created fresh, so tests share no progress; a test passes its own
    /// when it must plant or inspect the contents. The word list is left for the caller to assign,
    /// load or initialise.
    /// </summary>
    private static GlobalsManager NewGame(MemoryKeyValueStore? store = null, MemoryLog? log = null, string? dataDir = null) =>
        new(store ?? new MemoryKeyValueStore(), log ?? new MemoryLog(), seed: 7, dataDir: dataDir);

    /// <summary>
    /// Pins the exact text, so a change to member names, member order or spacing fails here.
    /// </summary>
    [Fact]
    public void SaveWritesTheCompactDocumentUnderWords()
    {
        var store = new MemoryKeyValueStore();
        var game = NewGame(store);
        game.wordList = [new Word(1, "apple", 1, 0), new Word(2, "beef", 1, 5)];

        string written = game.SaveWordValuesJSON();

        const string expected =
            """{"Items":[{"wordID":1,"wordName":"apple","wordLevel":1,"totalPoints":0},{"wordID":2,"wordName":"beef","wordLevel":1,"totalPoints":5}]}""";
        Assert.Equal(expected, written);
        Assert.Equal(expected, store.GetString("words", ""));
    }

    /// <summary>
    /// Saving again after each change catches a save that reuses stale text from an earlier one.
    /// </summary>
    [Fact]
    public void Each_save_after_a_change_writes_the_same_document_as_serialising_the_whole_list()
    {
        var store = new MemoryKeyValueStore();
        var game = NewGame(store);
        // ID 1 occurs at levels 1 and 2, so an ID alone does not identify a record; the quotes and
        // accents bring escaping into the comparison.
        game.wordList = [new Word(1, "apple", 1, 0), new Word(2, "women's \"shoes\"", 1, 5), new Word(1, "crème brûlée", 2, 0), new Word(3, "beef", 2, 0)];
        // The changes build on each other: the load reads back what the previous round saved,
        // "green apple" included, and the last step shrinks the list from four records to three.
        var changes = new Action<GlobalsManager>[]
        {
            g => g.wordList[2].totalPoints += 5,
            g => g.wordList[1].totalPoints += 5,
            g => g.wordList[0].wordName = "green apple",
            g => g.LoadWordValuesJSON(),                       // new records, read back as every answer does
            g => g.wordList[3].totalPoints = 10,
            g => g.wordList = [.. g.wordList.Take(2), new Word(3, "beef", 1, 5)],
        };

        foreach (var change in changes)
        {
            change(game);
            Assert.Equal(JsonHelper.ToJson(game.wordList.ToArray()), game.SaveWordValuesJSON());
            Assert.Equal(JsonHelper.ToJson(game.wordList.ToArray()), store.GetString("words", ""));
        }
    }

    /// <summary>
    /// App, level and ID decide a correction along with the spelling: "lama" becomes "llama" for
    /// app 0, level 9, ID 1, but stays with ID 2, or in app 1 at level 2. Points, level and ID
    /// survive either way.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 1, "lama", "llama")]
    [InlineData(1, 2, 9, "sourcherry", "sour cherry")]
    [InlineData(15, 5, 10, "women shoes", "women's shoes")]
    [InlineData(19, 8, 8, "pop corn", "popcorn")]
    [InlineData(0, 9, 2, "lama", "lama")]              // the old spelling of another word: left as it is
    [InlineData(1, 2, 1, "lama", "lama")]              // not a former spelling of this word
    [InlineData(19, 9, 1, "llama", "llama")]           // already a name of its own
    public void AWordStoredUnderAFormerSpellingKeepsItsPointsUnderTheRightOne(int app, int level, int id, string stored, string shown)
    {
        var store = new MemoryKeyValueStore();
        // With two dollar signs, single braces are plain JSON text and doubled braces insert
        // values.
        store.SetString("words", $$"""{"Items":[{"wordID":{{id}},"wordName":"{{stored}}","wordLevel":{{level}},"totalPoints":10}]}""");
        var game = NewGame(store);
        // Must be set before the vocabulary is initialised, since corrections differ by app.
        game.selectedAppID = app;

        game.InitVocabulary();
        game.SaveWordValuesJSON();

        // A stored document with one word gives a list of one; the rest of the catalogue is not
        // added.
        var word = Assert.Single(game.wordList);
        Assert.Equal((id, shown, level, 10), (word.wordID, word.wordName, word.wordLevel, word.totalPoints));
        Assert.Contains($"\"wordName\":\"{shown}\"", store.GetString("words", ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second argument is the complete JSON literal, outer quotes included. Accented letters
    /// stay as they are, while quotes, backslashes and tabs are escaped.
    /// </summary>
    [Theory]
    [InlineData("ice cream", "\"ice cream\"")]
    [InlineData("blue-green", "\"blue-green\"")]
    [InlineData("say \"cheese\"", "\"say \\\"cheese\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("crème brûlée", "\"crème brûlée\"")]
    [InlineData("tab\there", "\"tab\\there\"")]
    public void NamesAreWrittenWithStandardEscapesAndSurviveARoundTrip(string name, string jsonString)
    {
        var game = NewGame();
        game.wordList = [new Word(4, name, 5, 10)];

        string written = game.SaveWordValuesJSON();
        // Replaces the list with records parsed from the text just saved, so the last check covers
        // unescaping too.
        game.LoadWordValuesJSON();

        Assert.Equal($$"""{"Items":[{"wordID":4,"wordName":{{jsonString}},"wordLevel":5,"totalPoints":10}]}""", written);
        var word = Assert.Single(game.wordList);
        Assert.Equal((4, name, 5, 10), (word.wordID, word.wordName, word.wordLevel, word.totalPoints));
    }

    /// <summary>
    /// The planted order follows neither ID, level nor name, so sorting by one of them would show.
    /// </summary>
    [Fact]
    public void LoadKeepsTheDocumentOrderAndMakesNewRecords()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("words",
            """{"Items":[{"wordID":3,"wordName":"cake","wordLevel":1,"totalPoints":5},{"wordID":1,"wordName":"plum","wordLevel":10,"totalPoints":0},{"wordID":1,"wordName":"apple","wordLevel":1,"totalPoints":10}]}""");
        var game = NewGame(store);
        game.LoadWordValuesJSON();
        // Taken before the second load, so that setting its points to 99 later can prove the new
        // record still holds 5.
        Word before = game.wordList[0];

        game.SaveWordValuesJSON();
        string returned = game.LoadWordValuesJSON();

        Assert.Equal(["cake", "plum", "apple"], game.wordList.Select(w => w.wordName));
        Assert.Equal([5, 0, 10], game.wordList.Select(w => w.totalPoints));
        Assert.Equal(store.GetString("words", ""), returned);

        // A record held from before the load is no longer part of the list.
        before.totalPoints = 99;
        Assert.DoesNotContain(game.wordList, w => ReferenceEquals(w, before));
        Assert.Equal(5, game.wordList[0].totalPoints);
    }

    /// <summary>
    /// Valid JSON can still be unreadable: a missing totalPoints is not taken as zero, and a null
    /// name or an ID of 1.5 is refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"Items\":[{\"wordID\":1,\"wordName\":\"apple\"")]
    [InlineData("{}")]
    [InlineData("{\"Items\":null}")]
    [InlineData("{\"Items\":[null]}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Items\":[{\"wordID\":\"one\",\"wordName\":\"apple\",\"wordLevel\":1,\"totalPoints\":0}]}")]
    [InlineData("{\"Items\":[{\"wordID\":1,\"wordName\":\"apple\",\"wordLevel\":1}]}")]
    [InlineData("{\"Items\":[{\"wordID\":1,\"wordName\":null,\"wordLevel\":1,\"totalPoints\":0}]}")]
    [InlineData("{\"Items\":[{\"wordID\":1.5,\"wordName\":\"apple\",\"wordLevel\":1,\"totalPoints\":0}]}")]
    public void AnUnreadableDocumentKeepsTheWordsInUseAndIsLogged(string document)
    {
        var store = new MemoryKeyValueStore();
        var log = new MemoryLog();
        var game = NewGame(store, log);
        game.InitVocabulary();
        // The 5 points mark the list in use; rebuilding it from the catalogue during the failed
        // load would lose them.
        game.wordList[0].totalPoints = 5;
        // Planted after initialisation, so the explicit load is the first to meet it and exactly
        // one error is expected.
        store.SetString("words", document);

        string returned = game.LoadWordValuesJSON();

        Assert.Equal(99, game.wordList.Count);
        Assert.Equal(5, game.wordList[0].totalPoints);
        Assert.Equal(document, returned);
        string error = Assert.Single(log.Errors);
        Assert.Contains(document, error);
    }

    [Fact]
    public void AnUnreadableDocumentIsKeptAsAFileInTheDataDirectory()
    {
        string dataDir = Directory.CreateTempSubdirectory("wordbite-words-").FullName;
        try
        {
            var store = new MemoryKeyValueStore();
            var log = new MemoryLog();
            const string damaged = "{\"Items\":[{\"wordID\":1,\"wordName\":\"app";
            store.SetString("words", damaged);
            var game = NewGame(store, log, dataDir);

            // Here the damage is met before any words are in use, so the list falls back to the
            // full catalogue of 99.
            game.InitVocabulary();

            Assert.Equal(99, game.wordList.Count);
            Assert.Equal("apple", game.wordList[0].wordName);
            string kept = Assert.Single(Directory.GetFiles(dataDir, "words-unreadable-*.json"));
            Assert.Equal(damaged, File.ReadAllText(kept));
            Assert.Contains(kept, Assert.Single(log.Errors));

            // Every opening of the home screen meets the same document again until an answer replaces it.
            game.InitVocabulary();
            // The second opening logs another error but adds no second copy of the same document.
            Assert.Single(Directory.GetFiles(dataDir, "words-unreadable-*.json"));
            Assert.Equal(2, log.Errors.Count());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Unknown members are skipped both inside a record ("picture") and beside Items ("version").
    /// </summary>
    [Fact]
    public void MembersBeyondTheFourAreIgnored()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("words", """{"Items":[{"wordID":2,"wordName":"beef","wordLevel":1,"totalPoints":5,"picture":"x"}],"version":3}""");
        var game = NewGame(store);

        game.LoadWordValuesJSON();

        var word = Assert.Single(game.wordList);
        Assert.Equal(("beef", 5), (word.wordName, word.totalPoints));
    }

    [Fact]
    public void PrettyPrintAddsLineBreaksAndReadsBackTheSame()
    {
        Word[] words = [new Word(1, "apple", 1, 0), new Word(2, "beef", 1, 5)];

        string pretty = JsonHelper.ToJson(words, prettyPrint: true);

        Assert.Contains('\n', pretty);
        // Rewriting the parsed records compactly removes the layout difference, so equal text
        // means the names, IDs, levels and points all survived.
        Assert.Equal(JsonHelper.ToJson(words), JsonHelper.ToJson(JsonHelper.FromJson<Word>(pretty)));
    }
}
