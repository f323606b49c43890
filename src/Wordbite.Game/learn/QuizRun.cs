using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The master quiz's answers since the program started, oldest first: what the result screen's
/// review lists. Kept for the whole run (the screens come and go), never stored.
/// </summary>
public sealed class QuizRun
{
    private readonly List<QuizAnswer> answers = new();

    public IReadOnlyList<QuizAnswer> Answers => answers;

    /// <summary>Notes an answer to <paramref name="word"/>; the word's number, name and level are copied, since the word list is replaced after every answer.</summary>
    public void Add(Word word, bool correct) => answers.Add(new QuizAnswer(word.wordID, word.wordName, word.wordLevel, correct));
}

/// <summary>One answer of the master quiz: the asked word (by level and number, with its name) and whether the tap was right.</summary>
public sealed record QuizAnswer(int wordID, string wordName, int wordLevel, bool correct);
