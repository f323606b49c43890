using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Practice;

/// <summary>
/// Spaced practice of the learnt words and the daily log behind the progress screen: the one
/// service that keeps the practice schedule (stored under its own key) and the log file. The
/// composition root makes it once and hands it to the screens through their context; the game state
/// tells it when a word is learnt.
/// </summary>
public sealed class PracticeBook
{
    /// <summary>Words a practice round asks at most.</summary>
    public const int PracticeRoundSize = 10;

    private readonly IKeyValueStore store;
    private readonly ILog log;
    private readonly string? dataDir;
    private readonly Func<IReadOnlyList<Word>> words;
    private ProgressLog? progress;

    /// <param name="store">Where the schedule is stored.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="dataDir">The learner's folder, for the daily log; null keeps it in memory.</param>
    /// <param name="calendar">Where "today" comes from.</param>
    /// <param name="words">The player's words as they stand (the game state's list).</param>
    public PracticeBook(IKeyValueStore store, ILog log, string? dataDir, GameCalendar calendar, Func<IReadOnlyList<Word>> words)
    {
        this.store = store;
        this.log = log;
        this.dataDir = dataDir;
        this.words = words;
        Calendar = calendar;
    }

    /// <summary>Where "today" comes from; the local date unless the host moved it.</summary>
    public GameCalendar Calendar { get; }

    /// <summary>Today as the game sees it.</summary>
    public DateOnly Today => Calendar.Today;

    /// <summary>The player's daily log, read from the data directory at first use.</summary>
    public ProgressLog Progress => progress ??= ProgressLog.Open(dataDir, log);

    /// <summary>The stored schedule; a stored document that cannot be read is reported and replaced by an empty one.</summary>
    public PracticeSchedule LoadPracticeSchedule()
    {
        string json = store.GetString(StoredKeys.Practice, "");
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
            log.Warning($"The stored practice schedule was unreadable ({e.Message}); practice starts afresh. It was: {json}");
            return new PracticeSchedule();
        }
    }

    public void SavePracticeSchedule(PracticeSchedule schedule) => store.SetString(StoredKeys.Practice, schedule.ToJson());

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
        foreach (var w in words())
            if (w.totalPoints == GlobalsManager.LearntPoints) learnt.TryAdd(Key(w), w);
        return learnt;
    }

    private PracticeSchedule ScheduleOfLearntWords()
    {
        var schedule = LoadPracticeSchedule();
        bool added = false;
        foreach (var w in words())
            if (w.totalPoints == GlobalsManager.LearntPoints) added |= schedule.Learnt(Key(w), Today);
        if (added) SavePracticeSchedule(schedule);
        return schedule;
    }
}
