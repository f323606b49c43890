using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>
    /// After a learn answer: when correct, adds <see cref="plusPoint"/> to the word
    /// (<paramref name="categoryID"/>, <paramref name="wordID"/>) of the current list and to
    /// <see cref="playPoint"/>, and counts the answer; a wrong answer changes nothing.
    /// A word not in the list changes nothing either.
    /// </summary>
    public void AddPoints(int wordID, int categoryID, bool isCorrect)
    {
        Word? word = GetWordByIDinCategory(wordID, categoryID);
        if (!isCorrect)
            return;
        if (word is null)
        {
            Log.Warning($"No word {wordID} in level {categoryID} to give points to; the answer was not counted.");
            return;
        }
        word.totalPoints += plusPoint;
        playPoint += plusPoint;
        playCorrectCount++;
        if (word.totalPoints == LearntPoints) WordLearnt(word);
    }

    /// <summary>After a master-quiz answer: adds 5 or -5 to <see cref="masterPoints"/> (no limits) and stores it.</summary>
    public void AddMasterPoints(bool isCorrect)
    {
        masterPoints += isCorrect ? plusPoint : minusPoint;
        Store.SetInt(StoredKeys.MasterPoints, masterPoints);
    }

    /// <summary>
    /// Erases every stored key at once: progress, unlocked level, master points, hearts, achievements,
    /// profile, switches, rate state and version. The fields keep their values until the home screen reloads them.
    /// How the game looks (text size, colours, motion) is the player's need, not their score: it stays.
    /// </summary>
    public void ResetScore()
    {
        var putBack = Settings.DisplaySettings.Keep(Store);
        Store.DeleteAll();
        putBack(Store);
        // The daily log goes with the progress it tells of.
        Practice.Progress.Clear();
    }

    /// <summary>Sum of the points of the level's words; 0 when it has none.</summary>
    public int GetLevelPoints(int levelID) =>
        wordList.Where(w => w.wordLevel == levelID).Sum(w => w.totalPoints);

    /// <summary>Sum of the points of every word; master points are not included.</summary>
    public int GetTotalPoints() => wordList.Sum(w => w.totalPoints);

    /// <summary>The level's word count from the level list; 0 for a level that does not exist.</summary>
    public int GetLevelWordsCount(int levelID) =>
        LevelsOfSelectedApp().Where(l => l.levelID == levelID).Sum(l => l.wordCount);

    /// <summary>Sum of the word counts of the selected app's levels.</summary>
    public int GetTotalWordsCount() => LevelsOfSelectedApp().Sum(l => l.wordCount);

    /// <summary>Number of learnt words (10 points) in all.</summary>
    public int GetTotalLearntWordsCount() => wordList.Count(w => w.totalPoints == LearntPoints);

    /// <summary>Number of learnt words (10 points) of the level: the words its review list shows.</summary>
    public int GetLevelReviewWordsCount(int levelID) =>
        wordList.Count(w => w.wordLevel == levelID && w.totalPoints == LearntPoints);

    /// <summary>The level's name ("Level 4"); the empty text for a level that does not exist.</summary>
    public string GetCategoryName(int categoryID) => FindLevel(categoryID)?.levelName ?? "";

    /// <summary>The level's word count; 0 for a level that does not exist.</summary>
    public int GetCategoryWordsCount(int categoryID) => FindLevel(categoryID)?.wordCount ?? 0;

    /// <summary>Every word, most points first; words with equal points keep their list order.</summary>
    public List<Word> GetStats() => wordList.OrderByDescending(w => w.totalPoints).ToList();

    private IEnumerable<Level> LevelsOfSelectedApp() => levelList.Where(l => l.appID == selectedAppID);

    private Level? FindLevel(int levelID) => LevelsOfSelectedApp().FirstOrDefault(l => l.levelID == levelID);
}
