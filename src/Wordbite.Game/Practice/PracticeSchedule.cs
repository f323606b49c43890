using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Wordbite.Game.State;

namespace Wordbite.Game.Practice;

/// <summary>A word as the schedule knows it: its level and its number in the level.</summary>
public readonly record struct WordKey(int Level, int WordID);

/// <summary>
/// The memory state of every learnt word, as FSRS-6 schedules it, and which words fall due on a
/// day. Stored as one compact JSON document of its own in the stored settings, beside (never
/// inside) the words document.
/// </summary>
public sealed class PracticeSchedule
{
    /// <summary>At most this many words fall due on one day, however long the player was away.</summary>
    public const int DailyLimit = 20;

    private readonly Dictionary<WordKey, Entry> entries = new();

    /// <summary>Words with a memory state.</summary>
    public int Count => entries.Count;

    public IEnumerable<WordKey> Words => entries.Keys;

    public bool Contains(WordKey word) => entries.ContainsKey(word);

    /// <summary>The word's memory state; none for a word never learnt.</summary>
    public MemoryState? StateOf(WordKey word) => entries.TryGetValue(word, out var e) ? e.State : null;

    /// <summary>Practice reviews the word has had (its learning not counted).</summary>
    public int ReviewsOf(WordKey word) => entries.TryGetValue(word, out var e) ? e.Reviews : 0;

    /// <summary>
    /// The word became learnt on <paramref name="today"/>: its learning is its first review, graded
    /// Good. A word that has a state already keeps it.
    /// </summary>
    public bool Learnt(WordKey word, DateOnly today)
    {
        if (entries.ContainsKey(word)) return false;
        entries[word] = new Entry(Fsrs.First(Grade.Good, today), 0);
        return true;
    }

    /// <summary>
    /// After the clock was set back: a word last reviewed after <paramref name="today"/> counts as
    /// reviewed yesterday and keeps its wait from there, so that it neither waits longer than its
    /// interval nor counts against today's limit. Returns whether any word moved.
    /// </summary>
    public bool SinceClockSetBack(DateOnly today)
    {
        var ahead = entries.Where(p => p.Value.State.LastReview > today).ToList();
        foreach (var (word, e) in ahead)
        {
            var yesterday = today.AddDays(-1);
            entries[word] = e with { State = e.State with { LastReview = yesterday, Due = yesterday.AddDays(e.State.IntervalDays) } };
        }
        return ahead.Count > 0;
    }

    /// <summary>A practice answer for <paramref name="word"/> on <paramref name="today"/>; a word with no state is left alone.</summary>
    public MemoryState? Review(WordKey word, Grade grade, DateOnly today)
    {
        if (!entries.TryGetValue(word, out var e)) return null;
        var next = Fsrs.Review(e.State, grade, today);
        entries[word] = new Entry(next, e.Reviews + 1);
        return next;
    }

    /// <summary>
    /// The words to practise on <paramref name="today"/>: those due by then, the longest overdue
    /// first, no more than <see cref="DailyLimit"/> a day counting those already practised today.
    /// Words due on the same day alternate between their levels (word 1 of each level, then word 2 ...).
    /// </summary>
    public List<WordKey> Due(DateOnly today, Func<WordKey, bool>? include = null)
    {
        int practisedToday = entries.Values.Count(e => e.Reviews > 0 && e.State.LastReview == today);
        int room = Math.Max(0, DailyLimit - practisedToday);
        return entries
            .Where(p => p.Value.State.Due <= today && (include is null || include(p.Key)))
            .OrderBy(p => p.Value.State.Due).ThenBy(p => p.Key.WordID).ThenBy(p => p.Key.Level)
            .Take(room)
            .Select(p => p.Key)
            .ToList();
    }

    /// <summary>Words whose due day is no later than <paramref name="lastDay"/>, the daily limit aside.</summary>
    public int DueBy(DateOnly lastDay, Func<WordKey, bool>? include = null) =>
        entries.Count(p => p.Value.State.Due <= lastDay && (include is null || include(p.Key)));

    /// <summary>The earliest due day; none for an empty schedule.</summary>
    public DateOnly? NextDue(Func<WordKey, bool>? include = null) =>
        entries.Where(p => include is null || include(p.Key)).Select(p => (DateOnly?)p.Value.State.Due).Min();

    // Stored form ------------------------------------------------------------------------------

    private readonly record struct Entry(MemoryState State, int Reviews);

    internal sealed class StoredWord
    {
        [JsonRequired] public int wordLevel { get; set; }
        [JsonRequired] public int wordID { get; set; }
        [JsonRequired] public double stability { get; set; }
        [JsonRequired] public double difficulty { get; set; }
        [JsonRequired] public string lastReview { get; set; } = "";
        [JsonRequired] public string due { get; set; } = "";
        public int reviews { get; set; }
    }

    internal sealed class Document
    {
        [JsonRequired] public List<StoredWord> Items { get; set; } = new();
    }

    /// <summary>The compact stored document.</summary>
    public string ToJson()
    {
        var doc = new Document
        {
            Items = entries
                .OrderBy(p => p.Key.Level).ThenBy(p => p.Key.WordID)
                .Select(p => new StoredWord
                {
                    wordLevel = p.Key.Level,
                    wordID = p.Key.WordID,
                    stability = p.Value.State.Stability,
                    difficulty = p.Value.State.Difficulty,
                    lastReview = Day(p.Value.State.LastReview),
                    due = Day(p.Value.State.Due),
                    reviews = p.Value.Reviews,
                })
                .ToList(),
        };
        return JsonSerializer.Serialize(doc, StoredJson.Default.PracticeDocument);
    }

    /// <summary>The schedule of a stored document; an empty text is an empty schedule.</summary>
    /// <exception cref="FormatException">The text is not such a document.</exception>
    public static PracticeSchedule FromJson(string json)
    {
        var schedule = new PracticeSchedule();
        if (string.IsNullOrWhiteSpace(json)) return schedule;
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize(json, StoredJson.Default.PracticeDocument);
        }
        catch (JsonException e)
        {
            throw new FormatException("the practice schedule is not readable: " + e.Message, e);
        }
        foreach (var w in doc?.Items ?? throw new FormatException("the practice schedule has no Items"))
        {
            if (w is null || !double.IsFinite(w.stability) || !double.IsFinite(w.difficulty) || w.stability <= 0)
                throw new FormatException("the practice schedule holds a damaged word");
            var state = new MemoryState(w.stability, Math.Clamp(w.difficulty, 1, 10), ParseDay(w.lastReview), ParseDay(w.due));
            schedule.entries[new WordKey(w.wordLevel, w.wordID)] = new Entry(state, Math.Max(0, w.reviews));
        }
        return schedule;
    }

    internal static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static DateOnly ParseDay(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new FormatException($"\"{text}\" is not a day (yyyy-MM-dd)");
}
