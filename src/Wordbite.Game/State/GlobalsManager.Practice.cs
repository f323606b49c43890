using Wordbite.Game.Practice;

namespace Wordbite.Game.State;

// Spaced practice lives in its own service (PracticeBook); the game state holds it so that a word
// reaching 10 points is scheduled, and keeps the calendar the whole game reads "today" from.
public sealed partial class GlobalsManager
{
    private PracticeBook? practice;

    /// <summary>Where "today" comes from; the local date unless the host moved it.</summary>
    public GameCalendar Calendar { get; init; } = new();

    /// <summary>Today as the game sees it.</summary>
    public DateOnly Today => Calendar.Today;

    /// <summary>
    /// The practice schedule and the daily log: the composition root gives the one it made; a game
    /// state made on its own makes its own at first use.
    /// </summary>
    public PracticeBook Practice
    {
        get => practice ??= new PracticeBook(Store, Log, DataDir, Calendar, () => wordList);
        init => practice = value;
    }

    /// <summary>A word reached 10 points: its learning is its first review, and the day's log counts it.</summary>
    private void WordLearnt(Word word) => Practice.WordLearnt(word);
}
