using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Game.Platform;

/// <summary>
/// The analytics logger: events with at most one parameter, whose value is a string or an integer,
/// and user properties. Calls return at once; delivery is the logger's business.
/// </summary>
public interface IAnalytics
{
    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string value);

    void LogEvent(string name, string parameterName, long value);

    void SetUserProperty(string name, string value);

    /// <summary>Waits until everything logged so far has been delivered (or given up on); called at quit.</summary>
    void Flush();
}

public enum AnalyticsKind
{
    Event,
    UserProperty,
}

/// <summary>One logged call: an event (with its parameter, if any) or a user property.</summary>
/// <param name="Value">The parameter's value (a <see cref="string"/> or a <see cref="long"/>) or the property's text.</param>
public sealed record AnalyticsEntry(AnalyticsKind Kind, string Name, string? Parameter, object? Value, DateTimeOffset Time)
{
    private static readonly JsonWriterOptions LineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static AnalyticsEntry Event(string name, DateTimeOffset time) => new(AnalyticsKind.Event, name, null, null, time);

    public static AnalyticsEntry Event(string name, string parameter, object value, DateTimeOffset time) => new(AnalyticsKind.Event, name, parameter, value, time);

    public static AnalyticsEntry UserProperty(string name, string value, DateTimeOffset time) => new(AnalyticsKind.UserProperty, name, null, value, time);

    /// <summary>
    /// The entry as one compact JSON object: <c>{"time":"…","name":"myNewLevelOpened","param":{"level":4}}</c>
    /// for an event, <c>{"time":"…","userProperty":"currentlevel","value":"4"}</c> for a user property.
    /// </summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, LineFormat))
        {
            json.WriteStartObject();
            json.WriteString("time", Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            if (Kind == AnalyticsKind.UserProperty)
            {
                json.WriteString("userProperty", Name);
                json.WriteString("value", (string?)Value);
            }
            else
            {
                json.WriteString("name", Name);
                if (Parameter is not null)
                {
                    json.WriteStartObject("param");
                    if (Value is long number)
                        json.WriteNumber(Parameter, number);
                    else
                        json.WriteString(Parameter, Value?.ToString());
                    json.WriteEndObject();
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Short form for messages and test failures: <c>myNewLevelOpened level=4</c>, <c>currentlevel := 4</c>.</summary>
    public override string ToString() => Kind switch
    {
        AnalyticsKind.UserProperty => $"{Name} := {Value}",
        _ when Parameter is null => Name,
        _ => $"{Name} {Parameter}={Value}",
    };
}

/// <summary>Sends every call to several loggers (the local file and the server's intake).</summary>
public sealed class AnalyticsTee(params IAnalytics[] loggers) : IAnalytics
{
    public void LogEvent(string name)
    {
        foreach (var l in loggers) l.LogEvent(name);
    }

    public void LogEvent(string name, string parameterName, string value)
    {
        foreach (var l in loggers) l.LogEvent(name, parameterName, value);
    }

    public void LogEvent(string name, string parameterName, long value)
    {
        foreach (var l in loggers) l.LogEvent(name, parameterName, value);
    }

    public void SetUserProperty(string name, string value)
    {
        foreach (var l in loggers) l.SetUserProperty(name, value);
    }

    public void Flush()
    {
        foreach (var l in loggers) l.Flush();
    }
}

/// <summary>Keeps every entry in memory, in order; what tests read.</summary>
public sealed class MemoryAnalytics(Func<DateTimeOffset>? clock = null) : IAnalytics
{
    private readonly Func<DateTimeOffset> clock = clock ?? (() => DateTimeOffset.UtcNow);
    private readonly List<AnalyticsEntry> entries = new();
    private readonly object gate = new();

    public IReadOnlyList<AnalyticsEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>Every entry in its short form (see <see cref="AnalyticsEntry.ToString"/>).</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.ToString()).ToArray();

    public void LogEvent(string name) => Add(AnalyticsEntry.Event(name, clock()));

    public void LogEvent(string name, string parameterName, string value) => Add(AnalyticsEntry.Event(name, parameterName, value, clock()));

    public void LogEvent(string name, string parameterName, long value) => Add(AnalyticsEntry.Event(name, parameterName, value, clock()));

    public void SetUserProperty(string name, string value) => Add(AnalyticsEntry.UserProperty(name, value, clock()));

    public void Flush()
    {
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    private void Add(AnalyticsEntry entry)
    {
        lock (gate) entries.Add(entry);
    }
}

/// <summary>
/// Appends every entry as one JSON line to a file (normally <c>analytics.jsonl</c> in the user data
/// directory) from a background writer (a <see cref="BackgroundQueue{T}"/>), so logging never waits for the disk.
/// </summary>
/// <remarks>
/// Lines are written in the order they were logged, each batch in one write, so a crash can at
/// worst cut the last line short; readers skip a line that is not JSON. When the disk refuses,
/// lines wait in memory (the newest <see cref="MaxPendingLines"/>) and go out with the next batch.
/// </remarks>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    /// <summary>The file name used inside the user data directory.</summary>
    public const string DefaultFileName = "analytics.jsonl";

    /// <summary>The size at which the file becomes <c>analytics.jsonl.1</c> and a new one begins.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>How many earlier files are kept beside it.</summary>
    public const int KeptFiles = 3;

    /// <summary>How many unwritten lines are kept while the file cannot be written.</summary>
    public const int MaxPendingLines = 10_000;

    private readonly Func<DateTimeOffset> clock;
    private readonly ILog log;
    private readonly BackgroundQueue<string> queue;

    // Lines a refused write left behind, oldest first; only the writer touches them.
    private readonly Queue<string> unwritten = new();
    private bool failing;

    public JsonLinesAnalytics(string filePath, ILog log, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        queue = new BackgroundQueue<string>("analytics writer", Write, MaxPendingLines);
    }

    public static JsonLinesAnalytics InDirectory(string dataDirectory, ILog log) =>
        new(Path.Combine(dataDirectory, DefaultFileName), log);

    public string FilePath { get; }

    public void LogEvent(string name) => Add(AnalyticsEntry.Event(name, clock()));

    public void LogEvent(string name, string parameterName, string value) => Add(AnalyticsEntry.Event(name, parameterName, value, clock()));

    public void LogEvent(string name, string parameterName, long value) => Add(AnalyticsEntry.Event(name, parameterName, value, clock()));

    public void SetUserProperty(string name, string value) => Add(AnalyticsEntry.UserProperty(name, value, clock()));

    /// <summary>Waits until every line logged before this call has been written (or its write failed).</summary>
    public void Flush() => queue.Flush();

    /// <summary>Writes what is pending and stops the writer.</summary>
    public void Dispose() => queue.Dispose();

    private void Add(AnalyticsEntry entry)
    {
        if (!queue.Post(entry.ToJsonLine()))
            log.Debug($"Analytics after the writer stopped, not written: {entry}");
    }

    private void Write(IReadOnlyList<string> batch)
    {
        foreach (var line in batch) unwritten.Enqueue(line);
        while (unwritten.Count > MaxPendingLines) unwritten.Dequeue();
        if (Append(unwritten)) unwritten.Clear();
    }

    private bool Append(IEnumerable<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
            text.Append(line).Append('\n');
        if (text.Length == 0) return true;
        try
        {
            // Appending would write into the file a link points to: another learner's, say.
            StoredLinks.SetAside(FilePath, log, "the analytics file");
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length >= MaxBytes) FileRotation.Rotate(FilePath, KeptFiles);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
            stream.Flush(flushToDisk: false);
            if (failing) log.Info($"Analytics are written to {FilePath} again.");
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Error($"Could not append analytics to {FilePath} ({e.Message}); the lines wait in memory for the next try.");
            failing = true;
            return false;
        }
    }
}
