/*
 * Checks how GlobalsManager picks, orders and limits words, and how its random helpers draw. Tests
 * load the vocabulary through App19, set points on the words or replace wordList, and compare what
 * the selection methods return. Where chance is involved, they repeat over many seeds or draws
 * with fixed seeds, so a run gives the same result each time. To look at the draws themselves they
 * replace _random with a RandomSource subclass that counts or scripts them.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Randomness;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class SelectionTests
{
    private static GlobalsManager App19(int seed = 3)
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed);
        game.InitVocabulary();
        return game;
    }

    /// <summary>
    /// Deals the points out in list order and starts over when they run out: with 10, 5, 0 and ten
    /// words, the words at positions 0, 3, 6 and 9 get 10. At least one value is needed, or the
    /// remainder divides by zero.
    /// </summary>
    private static void SetLevelPoints(GlobalsManager game, int level, params int[] points)
    {
        var words = game.wordList.Where(w => w.wordLevel == level).ToList();
        for (int i = 0; i < words.Count; i++)
            words[i].totalPoints = points[i % points.Length];
    }

    /// <summary>
    /// A word at 0 is still to be found, one at 5 is to be spelled, and one at 10 is offered by
    /// neither method. A null expectation means that no word qualifies, as for GetFindWord when the
    /// level holds just 5s and 10s.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 0, null)]
    [InlineData(new[] { 5, 10 }, null, 5)]
    [InlineData(new[] { 10 }, null, null)]
    [InlineData(new[] { 0, 5, 10 }, 0, 5)]
    public void FindTakesWordsAtZeroAndWriteWordsAtFive(int[] points, int? findPoints, int? writePoints)
    {
        // The pick is random, so one seed could hit a right word by luck; twenty seeds make a
        // wrong filter show.
        for (int seed = 0; seed < 20; seed++)
        {
            var game = App19(seed);
            SetLevelPoints(game, 2, points);

            Word? find = game.GetFindWord(2);
            Word? write = game.GetWriteWord(2);

            Assert.Equal(findPoints, find?.totalPoints);
            Assert.Equal(writePoints, write?.totalPoints);
            Assert.All(new[] { find, write }.OfType<Word>(), w => Assert.Equal(2, w.wordLevel));
        }
    }

    [Fact]
    public void EachCallDrawsItsOrderAfresh()
    {
        var game = App19();

        // GetFindWord leaves the points alone, so all ten words stay eligible through the 200
        // calls. An order drawn once and kept would return the same word each time.
        var drawn = Enumerable.Range(0, 200).Select(_ => game.GetFindWord(1)!.wordID).ToHashSet();

        Assert.Equal(Enumerable.Range(1, 10).ToHashSet(), drawn);
    }

    [Fact]
    public void TheSameSeedGivesTheSameChoices()
    {
        // Two separate games are needed because each draw moves the generator on; a second run on
        // the same game would continue the sequence, not repeat it.
        var a = App19(seed: 11);
        var b = App19(seed: 11);

        var fromA = Enumerable.Range(0, 10).Select(_ => a.GetMasterFindWord()!.wordName).ToList();
        var fromB = Enumerable.Range(0, 10).Select(_ => b.GetMasterFindWord()!.wordName).ToList();

        Assert.Equal(fromA, fromB);
    }

    [Fact]
    public void FakeWordsAreThreeDistinctOthersOfTheLevel()
    {
        var game = App19();
        var seen = new HashSet<int>();

        for (int i = 0; i < 100; i++)
        {
            // The level comes first here and the excluded word's number second, the reverse of
            // AddPoints and GetWordByIDinCategory.
            var fakes = game.GetFakeWords(4, 7);

            Assert.Equal(3, fakes.Count);
            Assert.Equal(3, fakes.Select(w => w.wordID).Distinct().Count());
            Assert.All(fakes, w => Assert.Equal(4, w.wordLevel));
            Assert.DoesNotContain(fakes, w => w.wordID == 7);
            seen.UnionWith(fakes.Select(w => w.wordID));
        }
        // Over 100 rounds each of the other nine numbers must turn up, which rules out a fixed set
        // of three.
        Assert.Equal(Enumerable.Range(1, 10).Where(id => id != 7).ToHashSet(), seen);
    }

    [Fact]
    public void FakeWordsAreFewerWhenTheLevelIsSmall()
    {
        var game = App19();
        // Level 1 has three words and number 2 is excluded, so two remain. The method returns
        // those two and does not fill up from level 2, where "x" would be available.
        game.wordList = [new Word(1, "a", 1, 0), new Word(2, "b", 1, 0), new Word(3, "c", 1, 0), new Word(1, "x", 2, 0)];

        var fakes = game.GetFakeWords(1, 2);

        // Sorted before comparing, because the fakes come back in random order.
        Assert.Equal(["a", "c"], fakes.Select(w => w.wordName).Order());
    }

    [Fact]
    public void MasterFakeWordsLeaveOutTheNumberInEveryLevel()
    {
        var game = App19();

        for (int i = 0; i < 100; i++)
        {
            var fakes = game.GetMasterFakeWords(3);

            Assert.Equal(3, fakes.Count);
            Assert.DoesNotContain(fakes, w => w.wordID == 3);
            // Compares the words and not their numbers, since words from different levels may
            // share a number.
            Assert.Equal(3, fakes.Distinct().Count());
        }
    }

    [Fact]
    public void NothingToDrawGivesNone()
    {
        // InitVocabulary is left out on purpose, so the word list is empty. Methods that return
        // one word answer with null, those that return a list with an empty list.
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog(), seed: 1);

        Assert.Null(game.GetMasterFindWord());
        Assert.Null(game.GetReviewWord(1));
        Assert.Null(game.GetFindWord(1));
        Assert.Empty(game.GetMasterFakeWords(1));
    }

    [Fact]
    public void ReviewWordsAreTheLearntOnesInAlphabeticalOrder()
    {
        var game = App19();
        Assert.Empty(game.GetLevelReviewWords(5));

        SetLevelPoints(game, 5, 10);

        Assert.Equal(
            ["almond", "apple juice", "bacon", "boiled egg", "ice cream", "ketchup", "mineral water", "orange juice", "spaghetti", "tomato juice"],
            game.GetLevelReviewWords(5).Select(w => w.wordName));
        Assert.Equal(10, game.GetLevelReviewWordsCount(5));
    }

    [Fact]
    public void ReviewWordsLeaveOutWordsNotYetSpelled()
    {
        var game = App19();
        SetLevelPoints(game, 3, 10, 5, 0);

        // Four of the ten words reach 10 under the repeating 10, 5, 0 pattern; those at 5 have
        // been found but not spelled and stay out.
        Assert.Equal(["fruits", "onion", "salad", "yogurt"], game.GetLevelReviewWords(3).Select(w => w.wordName));
    }

    [Fact]
    public void AdminWordsRunLevelByLevelWhateverTheStoredOrder()
    {
        var game = App19();
        // Called as a static method because List has its own Reverse, which turns the list around
        // in place and returns nothing.
        var reversed = Enumerable.Reverse(game.wordList).ToArray();
        game.Store.SetString("words", JsonHelper.ToJson(reversed));
        game.InitVocabulary();
        // Confirms that the reversed document was really loaded; otherwise the sorted result below
        // would prove nothing.
        Assert.Equal("wafers", game.wordList[0].wordName);

        var admin = game.GetAdminWords();

        Assert.Equal(99, admin.Count);
        Assert.Equal((1, 1), (admin[0].wordLevel, admin[0].wordID));
        Assert.Equal((10, 9), (admin[^1].wordLevel, admin[^1].wordID));
        Assert.Equal(admin.OrderBy(w => w.wordLevel).ThenBy(w => w.wordID), admin);
    }

    /// <summary>
    /// Words with equal keys must keep their list order. The names carry the level 1 numbers, and
    /// the mark ' tells the later twin apart: b2 and a1' both have 5 points and b2 comes first in
    /// the list.
    /// </summary>
    [Fact]
    public void OrderedListsAreStable()
    {
        var game = App19();
        game.wordList =
        [
            new Word(2, "b2", 1, 5), new Word(1, "a1", 1, 10), new Word(2, "b2'", 1, 0), new Word(1, "a1'", 1, 5), new Word(1, "other", 2, 5),
        ];

        Assert.Equal(["a1", "a1'", "b2", "b2'"], game.GetWordListByCategory(1).Select(w => w.wordName));
        Assert.Equal(["a1", "b2", "a1'", "other", "b2'"], game.GetStats().Select(w => w.wordName));
        Assert.Equal(["b2'", "b2", "a1'", "a1"], game.GetWordListByPoints(1, enumWordOrder.Ascending, enumWordLimit.NoLimit).Select(w => w.wordName));
        // Descending is not the ascending result read backwards: b2 still precedes a1', because
        // ties keep their list order in both directions.
        Assert.Equal(["a1", "b2", "a1'", "b2'"], game.GetWordListByPoints(1, enumWordOrder.Descending, enumWordLimit.NoLimit).Select(w => w.wordName));
    }

    [Fact]
    public void ListsWithALimitStopAtTen()
    {
        var game = App19();
        // Raises level 1 from ten to fifteen words, so the limit has something to cut. Level 10
        // with its nine words shows that a short level is returned whole.
        game.wordList.AddRange(Enumerable.Range(11, 5).Select(id => new Word(id, "extra", 1, 0)));

        Assert.Equal(10, game.GetRandomWordListByCategory(1).Count);
        Assert.Equal(10, game.GetRandomWordListByCategory(1).Distinct().Count());
        Assert.Equal(10, game.GetWordListByPoints(1, enumWordOrder.Ascending, enumWordLimit.Limited).Count);
        Assert.Equal(15, game.GetWordListByPoints(1, enumWordOrder.Ascending, enumWordLimit.NoLimit).Count);
        Assert.Equal(9, game.GetRandomWordListByCategory(10).Count);
    }

    [Fact]
    public void SelectedWordsFollowTheSelectedIdsInListOrder()
    {
        var game = App19();
        // The numbers are given out of order and 99 matches no word. The result follows wordList,
        // so beef (2) precedes milk (7), and 99 is dropped without an error.
        game.selectedList.AddRange([7, 2, 99]);

        Assert.Equal(["beef", "milk"], game.GetSelectedWordListByCategory(1).Select(w => w.wordName));
    }

    /// <summary>
    /// A space or hyphen counts as a character like the others and is kept once. Case matters, so
    /// "Aa" stays whole. In "mineral water" the second a, e and r are dropped, which leaves
    /// "mineral wt".
    /// </summary>
    [Theory]
    [InlineData("apple", "aple")]
    [InlineData("blue-green", "blue-grn")]
    [InlineData("ice cream", "ice ram")]
    [InlineData("mineral water", "mineral wt")]
    [InlineData("Aa", "Aa")]
    [InlineData("", "")]
    public void UniqueLettersKeepFirstAppearances(string word, string expected)
    {
        Assert.Equal(expected, App19().GetUniqueLetters(word));
    }

    [Fact]
    public void RandomLettersAreLowercaseAndComeFromTheirOwnGenerator()
    {
        var game = App19();
        // Wraps the generator in use, so the draws would still work while being counted. Zero
        // draws at the end means that asking for letters does not shift the sequence behind
        // shuffles and word picks.
        var shuffleDraws = new CountingRandom(game._random);
        game._random = shuffleDraws;

        var letters = Enumerable.Range(0, 500).Select(_ => game.GetRandomLetter()).ToHashSet();

        Assert.Equal(Enumerable.Range('a', 26).Select(c => (char)c).ToHashSet(), letters);
        Assert.Equal(0, shuffleDraws.Draws);
    }

    /// <summary>
    /// The last remaining element needs no draw, so twelve elements take eleven draws, and lengths
    /// 0 and 1 take none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(12, 11)]
    public void ShuffleDrawsOneFewerTimesThanTheLength(int length, int draws)
    {
        var game = App19();
        var counting = new CountingRandom(new RandomSource(5));
        game._random = counting;
        int[] array = Enumerable.Range(0, length).ToArray();

        game.Shuffle(array);

        Assert.Equal(draws, counting.Draws);
        // Sorting the result back to 0, 1, 2 and so on proves that the shuffle lost or doubled no
        // element.
        Assert.Equal(Enumerable.Range(0, length), array.Order());
    }

    [Fact]
    public void ShuffleSwapsFromTheEndWithEachDraw()
    {
        var game = App19();
        // Draws k = 0, then 0, then 1 for n = 4, 3, 2: swap(0,3), swap(0,2), swap(1,1).
        char[] letters = ['a', 'b', 'c', 'd'];
        game._random = new ScriptedRandom(0, 0, 1);

        game.Shuffle(letters);

        // Step by step: abcd becomes dbca, then cbda, and the last swap exchanges b with itself.
        Assert.Equal("cbda", new string(letters));
    }

    /// <summary>
    /// Passes each call on to the inner generator, so the results stay those of inner; the 0 given
    /// to the base class has no effect on them.
    /// </summary>
    private sealed class CountingRandom(RandomSource inner) : RandomSource(0)
    {
        public int Draws { get; private set; }

        public override int Next(int n)
        {
            Draws++;
            return inner.Next(n);
        }
    }

    /// <summary>
    /// Returns the listed values in order and checks that each lies in 0 to n - 1, as a real draw
    /// would. One call more than there are values fails with an index error, so the script also
    /// caps the number of draws.
    /// </summary>
    private sealed class ScriptedRandom(params int[] draws) : RandomSource(0)
    {
        private int next;

        public override int Next(int n)
        {
            int k = draws[next++];
            Assert.InRange(k, 0, n - 1);
            return k;
        }
    }
}
