using Wordbite.Engine.Randomness;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    private const int DistractorCount = 3;
    private const int RandomListLimit = 10;
    private const int FoundPoints = 5;
    internal const int LearntPoints = 10;

    /// <summary>A word of the level with no points yet, drawn at random; none when there is none.</summary>
    public Word? GetFindWord(int levelID) =>
        FirstInRandomOrder(w => w.wordLevel == levelID && w.totalPoints == 0);

    /// <summary>A word of the level found but not yet spelled (5 points), drawn at random; none when there is none.</summary>
    public Word? GetWriteWord(int levelID) =>
        FirstInRandomOrder(w => w.wordLevel == levelID && w.totalPoints == FoundPoints);

    /// <summary>Any word of the level, drawn at random; none for a level without words.</summary>
    public Word? GetReviewWord(int levelID) =>
        FirstInRandomOrder(w => w.wordLevel == levelID);

    /// <summary>Up to three distinct other words of the level, drawn at random, none that a child takes for the same thing.</summary>
    public List<Word> GetFakeWords(int levelID, int wordID) =>
        InRandomOrder(w => w.wordLevel == levelID && w.wordID != wordID)
            .Where(w => !WordGroups.BothFit(selectedAppID, levelID, wordID, w.wordLevel, w.wordID))
            .Take(DistractorCount).ToList();

    /// <summary>Any word of the app, drawn at random; none when the list is empty.</summary>
    public Word? GetMasterFindWord() => FirstInRandomOrder(_ => true);

    /// <summary>
    /// Up to three words of any level, drawn at random, none of them numbered <paramref name="wordID"/>
    /// in any level: the quiz word's number alone rules a word out. Given the quiz word's level, no
    /// word that a child takes for the same thing is drawn either.
    /// </summary>
    public List<Word> GetMasterFakeWords(int wordID, int wordLevel = 0) =>
        InRandomOrder(w => w.wordID != wordID)
            .Where(w => !WordGroups.BothFit(selectedAppID, wordLevel, wordID, w.wordLevel, w.wordID))
            .Take(DistractorCount).ToList();

    /// <summary>The word (<paramref name="categoryID"/>, <paramref name="wordID"/>) of the current list; none when absent.</summary>
    public Word? GetWordByIDinCategory(int wordID, int categoryID) =>
        wordList.Find(w => w.wordID == wordID && w.wordLevel == categoryID);

    /// <summary>The words of the level by word number.</summary>
    public List<Word> GetWordListByCategory(int categoryID) =>
        wordList.Where(w => w.wordLevel == categoryID).OrderBy(w => w.wordID).ToList();

    /// <summary>The learnt words (10 points) of the level in alphabetical order.</summary>
    public List<Word> GetLevelReviewWords(int levelID) =>
        wordList.Where(w => w.wordLevel == levelID && w.totalPoints == LearntPoints)
            .OrderBy(w => w.wordName, Alphabetical.Instance)
            .ToList();

    /// <summary>Every word, level by level and within a level by word number, whatever the list's order.</summary>
    public List<Word> GetAdminWords() =>
        wordList.OrderBy(w => w.wordLevel).ThenBy(w => w.wordID).ToList();

    /// <summary>Up to ten words of the level in random order.</summary>
    public List<Word> GetRandomWordListByCategory(int categoryID) =>
        InRandomOrder(w => w.wordLevel == categoryID).Take(RandomListLimit).ToList();

    /// <summary>The words of the level by points, ascending or descending; the first ten or all.</summary>
    public List<Word> GetWordListByPoints(int categoryID, enumWordOrder wordOrder, enumWordLimit limit)
    {
        var ofLevel = wordList.Where(w => w.wordLevel == categoryID);
        var ordered = wordOrder == enumWordOrder.Ascending
            ? ofLevel.OrderBy(w => w.totalPoints)
            : ofLevel.OrderByDescending(w => w.totalPoints);
        return (limit == enumWordLimit.Limited ? ordered.Take(RandomListLimit) : ordered).ToList();
    }

    /// <summary>The words of the level whose number is in <see cref="selectedList"/>, in list order.</summary>
    public List<Word> GetSelectedWordListByCategory(int categoryID) =>
        wordList.Where(w => w.wordLevel == categoryID && selectedList.Contains(w.wordID)).ToList();

    /// <summary>
    /// The distinct characters of <paramref name="wordName"/>, each once, in order of first
    /// appearance; case-sensitive, a blank or hyphen counting like any letter ("ice cream" gives "ice ram").
    /// </summary>
    public string GetUniqueLetters(string wordName)
    {
        var seen = new HashSet<char>();
        var letters = new System.Text.StringBuilder(wordName.Length);
        foreach (char c in wordName)
        {
            if (seen.Add(c))
                letters.Append(c);
        }
        return letters.ToString();
    }

    /// <summary>A lowercase letter 'a' to 'z', drawn from <see cref="_randLetter"/>.</summary>
    public char GetRandomLetter() => (char)('a' + _randLetter.Next(26));

    /// <summary>Permutes <paramref name="array"/> in place at random (Fisher-Yates from the end), drawing length - 1 times from <see cref="_random"/>.</summary>
    public void Shuffle<T>(T[] array)
    {
        int n = array.Length;
        while (n > 1)
        {
            int k = _random.Next(n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }
    }

    private Word? FirstInRandomOrder(Func<Word, bool> isCandidate) => InRandomOrder(isCandidate).FirstOrDefault();

    /// <summary>
    /// The candidates of <see cref="wordList"/> in a random order drawn afresh for this call: each
    /// candidate, in list order, gets one key from a new generator, and a stable sort by key follows.
    /// Taking the first few gives distinct words, uniformly drawn.
    /// </summary>
    private List<Word> InRandomOrder(Func<Word, bool> isCandidate)
    {
        RandomSource random = newOrderingRandom();
        var keyed = new List<(int Key, Word Word)>();
        foreach (var word in wordList)
        {
            if (isCandidate(word))
                keyed.Add((random.NextNonNegative(), word));
        }
        return keyed.OrderBy(k => k.Key).Select(k => k.Word).ToList();
    }

    /// <summary>Alphabetical for a player: letters compared without regard to case first, then exactly, so the order never depends on the machine's culture.</summary>
    private sealed class Alphabetical : IComparer<string>
    {
        public static readonly Alphabetical Instance = new();

        public int Compare(string? x, string? y)
        {
            int byLetters = string.Compare(x, y, StringComparison.OrdinalIgnoreCase);
            return byLetters != 0 ? byLetters : string.CompareOrdinal(x, y);
        }
    }
}
