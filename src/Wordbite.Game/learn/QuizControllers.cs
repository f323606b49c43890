using Wordbite.Engine.Scenes;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The controllers of the master quiz, its result and answer review, the level review list and the
/// word browsers, as their layouts name them.
/// </summary>
public static class QuizControllers
{
    /// <summary>Registers every controller of these screens; one <see cref="QuizRun"/> is made per game and shared by them.</summary>
    public static void Register(ControllerRegistry registry, GlobalsManager game)
    {
        var run = new QuizRun();
        registry.Add(nameof(PlayManager), () => new PlayManager(game, run), PlayManager.RequiredElements);
        registry.Add(nameof(PlayResultManager), () => new PlayResultManager(game, run), PlayResultManager.RequiredElements);
        registry.Add(nameof(PlayReviewManager), () => new PlayReviewManager(game, run), PlayReviewManager.RequiredElements);
        registry.Add(nameof(ReviewManager), () => new ReviewManager(game), ReviewManager.RequiredElements);
        registry.Add(nameof(CategoryManager), () => new CategoryManager(game), CategoryManager.RequiredElements);
        registry.Add(nameof(OldLearnManager), () => new OldLearnManager(game), OldLearnManager.RequiredElements);
        registry.Add(nameof(AdminWords), () => new AdminWords(game), AdminWords.RequiredElements);
        registry.Add(nameof(AdminWords2), () => new AdminWords2(game), AdminWords2.RequiredElements);
    }
}

/// <summary>Names of the screens these controllers add beside the game's own scenes (each the name of its layout).</summary>
public static class BrowserScenes
{
    /// <summary>The quiz result screen, opened by the master quiz's results button.</summary>
    public const string PlayResult = "playResult";

    /// <summary>The older one-word-at-a-time learn screen, opened from a level of the category screen.</summary>
    public const string OldLearn = "oldLearn";

    /// <summary>Every word of the catalogue in one list, opened from the category screen.</summary>
    public const string AdminWords = "adminWords";

    /// <summary>Every word of the catalogue one at a time, opened from the all-words list.</summary>
    public const string AdminWords2 = "adminWords2";
}

/// <summary>
/// The master quiz's answers since the program started, oldest first, and what they did to the
/// master points: what the result screen shows and its review lists. Kept for the whole run (the
/// screens come and go), never stored.
/// </summary>
public sealed class QuizRun
{
    private readonly List<QuizAnswer> answers = new();

    public IReadOnlyList<QuizAnswer> Answers => answers;

    public int RightCount { get; private set; }

    public int WrongCount { get; private set; }

    /// <summary>The master points these answers gained, less those they lost; may be below 0.</summary>
    public int MasterPointsChange { get; private set; }

    /// <summary>
    /// Notes an answer to <paramref name="word"/> that changed the master points by <paramref name="points"/>;
    /// the word's number, name and level are copied, since the word list is replaced after every answer.
    /// </summary>
    public void Add(Word word, bool correct, int points)
    {
        answers.Add(new QuizAnswer(word.wordID, word.wordName, word.wordLevel, correct));
        if (correct) RightCount++;
        else WrongCount++;
        MasterPointsChange += points;
    }
}

/// <summary>One answer of the master quiz: the asked word (by level and number, with its name) and whether the tap was right.</summary>
public sealed record QuizAnswer(int wordID, string wordName, int wordLevel, bool correct);
