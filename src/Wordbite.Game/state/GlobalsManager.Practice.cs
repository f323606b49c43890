using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Practice;

namespace Wordbite.Game.State;

// Spaced practice of the learnt words and the daily log behind the progress screen.
public sealed partial class GlobalsManager
{
    /// <summary>Words a practice round asks at most.</summary>
    public const int PracticeRoundSize = 10;

    private ProgressLog? progress;

    /// <summary>Where "today" comes from; the local date unless the host moved it.</summary>
    public GameCalendar Calendar { get; init; } = new();

    /// <summary>Today as the game sees it.</summary>
    public DateOnly Today => Calendar.Today;

    /// <summary>The player's daily log, read from the data directory at first use.</summary>
    public ProgressLog Progress => progress ??= ProgressLog.Open(DataDir, Log);

    /// <summary>The stored schedule; a stored document that cannot be read is reported and replaced by an empty one.</summary>
    public PracticeSchedule LoadPracticeSchedule()
    {
        string json = Store.GetString(StoredKeys.Practice, "");
        try
        {
            var schedule = PracticeSchedule.FromJson(json);
            // A clock set back since: see docs/practice.md, "When the clock moves". Kept at once,
            // so that the wait counts from the day the clock went back, not from every new today.
            if (schedule.SinceClockSetBack(Today)) SavePracticeSchedule(schedule);
            return schedule;
        }
        catch (FormatException e)
        {
            Log.Warning($"The stored practice schedule was unreadable ({e.Message}); practice starts afresh. It was: {json}");
            return new PracticeSchedule();
        }
    }

    public void SavePracticeSchedule(PracticeSchedule schedule) => Store.SetString(StoredKeys.Practice, schedule.ToJson());

    /// <summary>A word reached 10 points: its learning is its first review, and the day's log counts it.</summary>
    public void WordLearnt(Word word)
    {
        var schedule = LoadPracticeSchedule();
        if (schedule.Learnt(Key(word), Today)) SavePracticeSchedule(schedule);
        Progress.WordLearnt(Today);
    }

    /// <summary>A judged answer of a find or spell turn, for the day's log.</summary>
    public void RecordAnswer(TurnKind kind, bool right) => Progress.Answer(Today, kind, right);

    /// <summary>
    /// The learnt words due today, the longest overdue first, at most 20 a day. Learnt words
    /// without a state (learnt before practice existed) get one first, as if learnt today.
    /// </summary>
    public List<Word> GetPracticeWords()
    {
        var schedule = ScheduleOfLearntWords();
        var learnt = LearntWordsByKey();
        return schedule.Due(Today, learnt.ContainsKey).Select(k => learnt[k]).ToList();
    }

    /// <summary>How many learnt words fall due from today to <paramref name="days"/> − 1 days on, the daily limit aside.</summary>
    public int GetPracticeDueWithin(int days)
    {
        var learnt = LearntWordsByKey();
        return ScheduleOfLearntWords().DueBy(Today.AddDays(days - 1), learnt.ContainsKey);
    }

    /// <summary>The first day after today on which a learnt word falls due; none when nothing is learnt.</summary>
    public DateOnly? GetNextPracticeDay()
    {
        var learnt = LearntWordsByKey();
        var today = Today;
        return LoadPracticeSchedule().NextDue(k => learnt.ContainsKey(k)) is { } due ? (due > today ? due : today.AddDays(1)) : null;
    }

    /// <summary>A practice answer for <paramref name="word"/>: its memory state moves on, stored at once. Points are not touched.</summary>
    public MemoryState? ReviewWord(Word word, Grade grade)
    {
        var schedule = LoadPracticeSchedule();
        var next = schedule.Review(Key(word), grade, Today);
        if (next is not null) SavePracticeSchedule(schedule);
        return next;
    }

    /// <summary>A practice round came to its end.</summary>
    public void PracticeRoundDone() => Progress.PracticeRound(Today);

    public static WordKey Key(Word word) => new(word.wordLevel, word.wordID);

    private Dictionary<WordKey, Word> LearntWordsByKey()
    {
        var learnt = new Dictionary<WordKey, Word>();
        foreach (var w in wordList)
            if (w.totalPoints == LearntPoints) learnt.TryAdd(Key(w), w);
        return learnt;
    }

    private PracticeSchedule ScheduleOfLearntWords()
    {
        var schedule = LoadPracticeSchedule();
        bool added = false;
        foreach (var w in wordList)
            if (w.totalPoints == LearntPoints) added |= schedule.Learnt(Key(w), Today);
        if (added) SavePracticeSchedule(schedule);
        return schedule;
    }
}
