/*
 * Pins the text of three stored documents by comparing whole strings: the words through
 * JsonHelper, the practice schedule through PracticeSchedule and the daily log through
 * ProgressLog. Each text is also read back, so reader and writer must agree on it. The log test
 * works on a real file in a temporary folder, which it deletes at the end. Words documents with
 * missing or wrong parts must raise a JsonException instead of being filled in with defaults.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Practice;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

/// <summary>
/// The stored documents keep their exact text from one build to the next: the member names, their
/// order, the escapes and the layout. A change here is a change of file format.
/// </summary>
public class StoredJsonShapeTests
{
    /// <summary>
    /// Quotes, backslashes and tabs are escaped, while accented letters, angle brackets and the
    /// ampersand are written as they are. The second row is the same document indented by two
    /// spaces a level.
    /// </summary>
    [Theory]
    [InlineData(false, """{"Items":[{"wordID":1,"wordName":"crème \"brûlée\" \\ <b>&","wordLevel":2,"totalPoints":5},{"wordID":2,"wordName":"tab\there","wordLevel":1,"totalPoints":10}]}""")]
    [InlineData(true, "{\n  \"Items\": [\n    {\n      \"wordID\": 1,\n      \"wordName\": \"crème \\\"brûlée\\\" \\\\ <b>&\",\n      \"wordLevel\": 2,\n      \"totalPoints\": 5\n    },\n    {\n      \"wordID\": 2,\n      \"wordName\": \"tab\\there\",\n      \"wordLevel\": 1,\n      \"totalPoints\": 10\n    }\n  ]\n}")]
    public void The_words_document_is_written_as_stored(bool prettyPrint, string expected)
    {
        Word[] words = [new Word(1, "crème \"brûlée\" \\ <b>&", 2, 5), new Word(2, "tab\there", 1, 10)];

        // The indented form may use the platform's line ending, so it is brought to \n before the
        // comparison.
        string json = JsonHelper.ToJson(words, prettyPrint).ReplaceLineEndings("\n");

        Assert.Equal(expected, json);
        var back = JsonHelper.FromJson<Word>(json);
        Assert.Equal(words.Select(w => w.ToString()), back.Select(w => w.ToString()));
    }

    /// <summary>
    /// The rows in turn: totalPoints missing, a null name, a null item, "items" in lower case, and
    /// a number given as text.
    /// </summary>
    [Theory]
    [InlineData("""{"Items":[{"wordID":1,"wordName":"a","wordLevel":1}]}""")]
    [InlineData("""{"Items":[{"wordID":1,"wordName":null,"wordLevel":1,"totalPoints":0}]}""")]
    [InlineData("""{"Items":[null]}""")]
    [InlineData("""{"items":[]}""")]
    [InlineData("""{"Items":[{"wordID":"1","wordName":"a","wordLevel":1,"totalPoints":0}]}""")]
    public void A_damaged_words_document_is_refused(string json) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonHelper.FromJson<Word>(json));

    [Fact]
    public void The_practice_schedule_reads_and_writes_the_same_text()
    {
        // The numbers show the format too: fractions keep their digits, as in 5.125, and a whole
        // difficulty is written 1, not 1.0.
        const string stored = """{"Items":[{"wordLevel":1,"wordID":3,"stability":2.5,"difficulty":5.125,"lastReview":"2026-03-01","due":"2026-03-04","reviews":0},{"wordLevel":2,"wordID":1,"stability":12.75,"difficulty":1,"lastReview":"2026-03-02","due":"2026-03-15","reviews":4}]}""";

        Assert.Equal(stored, PracticeSchedule.FromJson(stored).ToJson());
        Assert.Equal("""{"Items":[]}""", new PracticeSchedule().ToJson());
    }

    [Fact]
    public void The_daily_log_is_written_as_stored()
    {
        string dir = Directory.CreateTempSubdirectory("wordbite-shape-").FullName;
        try
        {
            var day = new DateOnly(2026, 3, 1);
            var log = ProgressLog.Open(dir, NullLog.Instance);
            // A Find answer with right false counts under findWrong. The practice round falls on 3
            // March and gets an entry of its own, while the idle 2 March gets none. Counters at
            // zero are written out as well.
            log.WordLearnt(day);
            log.Answer(day, TurnKind.Find, right: false);
            log.PracticeRound(day.AddDays(2));

            // No save is called before this read, so the log must have written its entries to the
            // file by itself.
            string text = File.ReadAllText(Path.Combine(dir, ProgressLog.FileName));

            Assert.Equal("""{"days":[{"date":"2026-03-01","learnt":1,"findRight":0,"findWrong":1,"spellRight":0,"spellWrong":0,"practiceRounds":0},{"date":"2026-03-03","learnt":0,"findRight":0,"findWrong":0,"spellRight":0,"spellWrong":0,"practiceRounds":1}]}""", text);
            // A second log opened on the same folder must give the same text, which shows that
            // nothing is lost in reading.
            Assert.Equal(text, ProgressLog.Open(dir, NullLog.Instance).ToJson());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
