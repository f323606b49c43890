using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Engine.Storage;

/// <summary>
/// The stored settings kept as one JSON object in a file (normally <c>settings.json</c> in the user
/// data directory): integers as JSON numbers, texts as JSON strings.
/// </summary>
/// <remarks>
/// Every change rewrites the whole file at once and atomically: the new content goes to a temporary
/// file in the same directory, is flushed to the disk, and is then renamed over the old file, so a
/// crash or power cut leaves either the old or the new file, never half of one.
/// A file that cannot be read when the store opens is moved aside (<c>settings.json.corrupt-…</c>)
/// and reported; the store then starts empty. A write that fails (disk full, read-only directory)
/// keeps the value in memory, reports an error (and to <see cref="Watch"/>) and leaves the old file as
/// it was; the next change or <see cref="Retry"/> writes everything.
/// </remarks>
public sealed class FileKeyValueStore : IKeyValueStore
{
    /// <summary>The file name used inside the user data directory.</summary>
    public const string DefaultFileName = "settings.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly StoredValues values = new();
    private readonly ILog log;
    private readonly Func<string, FileStream> openTemporary;
    private readonly Func<DateTime> utcNow;
    private readonly object gate = new();

    /// <summary>Opens (or starts) the store kept in the file at <paramref name="path"/>.</summary>
    public FileKeyValueStore(string path, ILog log)
        : this(path, log, AtomicFile.OpenTemporary, () => DateTime.UtcNow)
    {
    }

    /// <summary>Test seam: how temporary files are opened, and the clock used to name a moved-aside file.</summary>
    internal FileKeyValueStore(string path, ILog log, Func<string, FileStream> openTemporary, Func<DateTime> utcNow)
    {
        FilePath = System.IO.Path.GetFullPath(path);
        this.log = log;
        this.openTemporary = openTemporary;
        this.utcNow = utcNow;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        Load();
    }

    /// <summary>Opens the store in <see cref="DefaultFileName"/> inside <paramref name="dataDirectory"/>.</summary>
    public static FileKeyValueStore InDirectory(string dataDirectory, ILog log) =>
        new(System.IO.Path.Combine(dataDirectory, DefaultFileName), log);

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int defaultValue)
    {
        lock (gate) return values.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return values.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.Contains(key);
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            values.Set(key, value);
            Save();
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            values.Set(key, value);
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    private void Load()
    {
        if (StoredLinks.SetAside(FilePath, log, "the settings file", utcNow())) return;
        if (!File.Exists(FilePath))
            return;

        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"it could not be read ({e.Message})", contentForLog: null);
            return;
        }

        string? problem = Parse(text, values);
        if (problem is not null)
        {
            values.Clear();
            MoveAside(problem, text);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the document; returns what is wrong with it, or null.</summary>
    private static string? Parse(string text, StoredValues into)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds a JSON {document.RootElement.ValueKind} instead of an object";

            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into.Set(member.Name, member.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when member.Value.TryGetInt32(out int number):
                        into.Set(member.Name, number);
                        break;
                    default:
                        return $"the value of \"{member.Name}\" is neither a text nor a 32-bit integer";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }

    private void MoveAside(string problem, string? contentForLog)
    {
        string stamp = utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{FilePath}.corrupt-{stamp}-{n}";

        try
        {
            File.Move(FilePath, aside);
            log.Warning($"The settings file {FilePath} was unreadable: {problem}. It was kept as {aside}; the game starts with fresh settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write would replace the file, so its content must at least survive in the log.
            log.Error($"The settings file {FilePath} was unreadable: {problem}, and could not be moved aside ({e.Message}). " +
                      $"The game starts with fresh settings. Its content was: {contentForLog ?? "(unreadable)"}");
        }
    }

    /// <summary>Where every save is reported, so that the screen can say when progress is not being saved; none by default.</summary>
    public SaveWatch? Watch { get; init; }

    /// <summary>Whether the last save failed: the file lacks changes that are kept in memory.</summary>
    public bool Unsaved
    {
        get
        {
            lock (gate) return unsaved;
        }
    }

    private bool unsaved;

    /// <summary>Writes the file again when the last save failed; returns whether everything is saved now.</summary>
    public bool Retry()
    {
        lock (gate)
        {
            if (unsaved) Save();
            return !unsaved;
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.Replace(FilePath, Serialize(), openTemporary);
            if (unsaved) log.Info($"The settings file {FilePath} is saved again, with every change kept meanwhile.");
            unsaved = false;
            Watch?.Saved(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once for a run of failures: a full disk would otherwise add a line at every change.
            if (!unsaved)
                log.Error($"Could not write the settings file {FilePath} ({e.Message}). The changes are kept in memory and saved as soon as it can be written; the file keeps its previous content.");
            unsaved = true;
            Watch?.Failed(FilePath, e, () => Retry());
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            // Keys sorted as an array of strings: code the runtime has ready-made, where sorting
            // the pairs would be compiled on the window's thread at the first save.
            string[] keys = [.. values.Keys];
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (string key in keys)
            {
                object value = values.Get(key);
                if (value is int number)
                    writer.WriteNumber(key, number);
                else
                    writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
