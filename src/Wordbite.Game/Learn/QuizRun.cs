using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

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
