/*
 * Checks the WordGroups tables, which tell when two words could both fit one card, and that the
 * wrong cards GlobalsManager draws respect them. WordGroups knows a word by app, level and number,
 * so Key first turns a name into level and number. The tests check the names in the tables, then
 * chosen pairs in both directions, and last the draws for each word of each catalogued app.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class WordGroupsTests
{
    /// <summary>
    /// Taken from the catalogue's own list, so an app added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> Apps => new(GlobalsManager.CataloguedAppIDs);

    private static GlobalsManager Game(int app)
    {
        // The app must be chosen before InitVocabulary, which fills wordList for the selected app.
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed: 5) { selectedAppID = app };
        game.InitVocabulary();
        return game;
    }

    private static (int, int) Key(GlobalsManager game, string name)
    {
        // Single throws if the name is missing or occurs in more than one level, so the rows below
        // can only use names that are unique within their app.
        var word = game.wordList.Single(w => w.wordName == name);
        return (word.wordLevel, word.wordID);
    }

    [Theory]
    [MemberData(nameof(Apps))]
    public void Every_name_of_the_group_tables_is_a_word_of_its_topic(int app) =>
        Assert.Empty(WordGroups.UnknownNames(app));

    [Theory]
    [InlineData(15, "jumper", "pullover", true)]
    [InlineData(15, "sweater", "jumper", true)]
    [InlineData(1, "mandarin", "satsuma", true)]
    [InlineData(1, "tangerine", "clementine orange", true)]
    [InlineData(15, "ring", "engagement ring", true)]
    [InlineData(15, "glasses", "sunglasses", true)]
    [InlineData(13, "coffee", "brown", true)]
    [InlineData(0, "bird", "nightingale", true)]
    [InlineData(15, "wedding ring", "engagement ring", false)] // kinds of one thing, but not each other
    [InlineData(0, "sparrow", "canary", false)]
    [InlineData(0, "leopard", "cheetah", false)]
    public void Words_a_child_takes_for_one_thing_are_paired_both_ways(int app, string a, string b, bool paired)
    {
        var game = Game(app);
        var (la, ia) = Key(game, a);
        var (lb, ib) = Key(game, b);

        Assert.Equal(paired, WordGroups.BothFit(app, la, ia, lb, ib));
        Assert.Equal(paired, WordGroups.BothFit(app, lb, ib, la, ia));
    }

    [Theory]
    [MemberData(nameof(Apps))]
    public void No_find_turn_or_quiz_question_of_any_word_shows_a_second_card_that_fits_it(int app)
    {
        var game = Game(app);
        foreach (var word in game.wordList)
        {
            // One draw could miss a bad pair by luck, so each word is drawn for 40 times. For the
            // 99 words of app 19 that is 3,960 rounds of six cards.
            for (int draw = 0; draw < 40; draw++)
            {
                var find = game.GetFakeWords(word.wordLevel, word.wordID);
                // The two calls take their arguments in opposite order: level then number above,
                // number then level here.
                var quiz = game.GetMasterFakeWords(word.wordID, word.wordLevel);

                // Leaving out the words that fit must not shorten the draw: three wrong cards are
                // still needed each time.
                Assert.Equal(3, find.Count);
                Assert.Equal(3, quiz.Count);
                foreach (var other in find.Concat(quiz))
                    Assert.False(WordGroups.BothFit(app, word.wordLevel, word.wordID, other.wordLevel, other.wordID),
                        $"\"{word.wordName}\" was shown with \"{other.wordName}\", which fits it too");
            }
        }
    }
}
