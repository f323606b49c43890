using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Practice;

/// <summary>The two kinds of question the game asks.</summary>
public enum TurnKind
{
    Find,
    Spell,
}

/// <summary>What the player did on one day.</summary>
public sealed record DayEntry
{
    public DateOnly Date { get; init; }
    public int Learnt { get; init; }
    public int FindRight { get; init; }
    public int FindWrong { get; init; }
    public int SpellRight { get; init; }
    public int SpellWrong { get; init; }
    public int PracticeRounds { get; init; }

    /// <summary>Anything was answered, learnt or practised that day.</summary>
    public bool Played => Learnt + FindRight + FindWrong + SpellRight + SpellWrong + PracticeRounds > 0;
}

/// <summary>
/// The player's daily log: one entry a day with the words learnt, the right and wrong answers by
/// kind of turn and the practice rounds finished. Kept in a file of its own in the player's data
/// directory (<see cref="FileName"/>), rewritten atomically at every change; without a directory
/// it lives in memory. A file that cannot be read is moved aside and reported, and the log starts empty.
/// </summary>
public sealed class ProgressLog
{
    public const string FileName = "progress.json";

    private readonly SortedDictionary<DateOnly, DayEntry> days = new();
    private readonly string? path;
    private readonly ILog log;

    private ProgressLog(string? path, ILog log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>The log of <paramref name="dataDir"/>, read from its file when there is one; null keeps it in memory.</summary>
    public static ProgressLog Open(string? dataDir, ILog log)
    {
        if (dataDir is null) return new ProgressLog(null, log);
        var progress = new ProgressLog(Path.Combine(dataDir, FileName), log);
        progress.Read();
        return progress;
    }

    /// <summary>Every day with an entry, oldest first.</summary>
    public IReadOnlyCollection<DayEntry> Days => days.Values;

    /// <summary>The entry of <paramref name="day"/>; an empty one when nothing happened then.</summary>
    public DayEntry On(DateOnly day) => days.TryGetValue(day, out var e) ? e : new DayEntry { Date = day };

    public void WordLearnt(DateOnly day) => Change(day, e => e with { Learnt = e.Learnt + 1 });

    public void Answer(DateOnly day, TurnKind kind, bool right) => Change(day, e => (kind, right) switch
    {
        (TurnKind.Find, true) => e with { FindRight = e.FindRight + 1 },
        (TurnKind.Find, false) => e with { FindWrong = e.FindWrong + 1 },
        (TurnKind.Spell, true) => e with { SpellRight = e.SpellRight + 1 },
        _ => e with { SpellWrong = e.SpellWrong + 1 },
    });

    public void PracticeRound(DateOnly day) => Change(day, e => e with { PracticeRounds = e.PracticeRounds + 1 });

    /// <summary>Days played in a row up to <paramref name="today"/> (from yesterday while today has nothing yet).</summary>
    public int Streak(DateOnly today)
    {
        var day = On(today).Played ? today : today.AddDays(-1);
        int streak = 0;
        while (On(day).Played)
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }

    /// <summary>Forgets every day (the player started over).</summary>
    public void Clear()
    {
        if (days.Count == 0) return;
        days.Clear();
        Write();
    }

    private void Change(DateOnly day, Func<DayEntry, DayEntry> change)
    {
        days[day] = change(On(day));
        Write();
    }

    // Stored form ------------------------------------------------------------------------------

    internal sealed class StoredDay
    {
        [JsonRequired] public string date { get; set; } = "";
        public int learnt { get; set; }
        public int findRight { get; set; }
        public int findWrong { get; set; }
        public int spellRight { get; set; }
        public int spellWrong { get; set; }
        public int practiceRounds { get; set; }
    }

    internal sealed class Document
    {
        [JsonRequired] public List<StoredDay> days { get; set; } = new();
    }

    /// <summary>The document as written to the file.</summary>
    public string ToJson() => JsonSerializer.Serialize(new Document
    {
        days = days.Values.Select(e => new StoredDay
        {
            date = PracticeSchedule.Day(e.Date),
            learnt = e.Learnt,
            findRight = e.FindRight,
            findWrong = e.FindWrong,
            spellRight = e.SpellRight,
            spellWrong = e.SpellWrong,
            practiceRounds = e.PracticeRounds,
        }).ToList(),
    }, StoredJson.Default.DailyLogDocument);

    private void Read()
    {
        if (path is null || StoredLinks.SetAside(path, log, "the daily log") || !File.Exists(path)) return;
        try
        {
            var doc = JsonSerializer.Deserialize(File.ReadAllText(path), StoredJson.Default.DailyLogDocument) ?? throw new FormatException("the document is null");
            foreach (var d in doc.days ?? throw new FormatException("no days"))
            {
                var day = PracticeSchedule.ParseDay(d?.date ?? "");
                days[day] = new DayEntry
                {
                    Date = day,
                    Learnt = Math.Max(0, d!.learnt),
                    FindRight = Math.Max(0, d.findRight),
                    FindWrong = Math.Max(0, d.findWrong),
                    SpellRight = Math.Max(0, d.spellRight),
                    SpellWrong = Math.Max(0, d.spellWrong),
                    PracticeRounds = Math.Max(0, d.practiceRounds),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            days.Clear();
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
            try
            {
                File.Move(path, aside);
                log.Warning($"The daily log {path} was unreadable ({e.Message}); it was kept as {aside} and a new log begins.");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                log.Error($"The daily log {path} was unreadable ({e.Message}) and could not be moved aside ({move.Message}).");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The daily log {path} cannot be read ({e.Message}); today's play is logged in memory.");
        }
    }

    /// <summary>Where every write is reported (the screen says when progress is not being saved); none by default.</summary>
    public SaveWatch? Watch { get; set; }

    private bool unsaved;

    private void Write()
    {
        if (path is null) return;
        try
        {
            AtomicFile.Replace(path, Encoding.UTF8.GetBytes(ToJson()));
            if (unsaved) log.Info($"The daily log {path} is written again.");
            unsaved = false;
            Watch?.Saved(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!unsaved) log.Error($"The daily log {path} cannot be written ({e.Message}); the changes are kept in memory and written as soon as it can be.");
            unsaved = true;
            Watch?.Failed(path, e, Write);
        }
    }
}
