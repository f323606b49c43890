using System.Text.Json;
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Timing;

namespace Wordbite.Game.Platform;

/// <summary>
/// The hosted database kept in this process: one JSON tree, persisted in the user data directory
/// as <c>backend.json</c>, with anonymous sign-in giving this install one stable user id.
/// </summary>
/// <remarks>
/// Operations run in order on a worker thread of their own and answer through the main-thread
/// queue, so the game sees the same timing as with the server: a read is delivered between later
/// frames, never inside the call. The file is rewritten atomically by a background writer that
/// folds bursts of changes into one write.
/// </remarks>
public sealed class EmbeddedBackend : IBackendTransport, IDisposable
{
    /// <summary>The file name used inside the user data directory.</summary>
    public const string DefaultFileName = "backend.json";

    private static readonly JsonSerializerOptions FileFormat = new() { WriteIndented = false };

    private readonly MainThreadQueue mainThread;
    private readonly ILog log;
    private readonly Func<long> clockMilliseconds;
    private readonly object gate = new();
    private readonly BackgroundQueue<Action> work;
    private readonly BackgroundFileWriter? writer;
    private JsonObject tree = new();
    private string? installUserId;
    private int released;

    /// <param name="mainThread">Where answers are delivered.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="filePath">The file the tree is kept in; null keeps it in memory only.</param>
    /// <param name="clockMilliseconds">The server clock (ms since the Unix epoch); the system clock by default.</param>
    /// <param name="watch">Where the file's writes are reported; none by default.</param>
    public EmbeddedBackend(MainThreadQueue mainThread, ILog log, string? filePath, Func<long>? clockMilliseconds = null, SaveWatch? watch = null)
    {
        this.mainThread = mainThread;
        this.log = log;
        this.clockMilliseconds = clockMilliseconds ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        if (FilePath is not null)
        {
            Load(FilePath);
            writer = new BackgroundFileWriter(FilePath, Serialize, log, watch);
        }
        work = new BackgroundQueue<Action>("embedded backend", Work);
    }

    /// <summary>The backend kept in <see cref="DefaultFileName"/> inside <paramref name="dataDirectory"/>.</summary>
    public static EmbeddedBackend InDirectory(string dataDirectory, MainThreadQueue mainThread, ILog log, Func<long>? clockMilliseconds = null,
        SaveWatch? watch = null) =>
        new(mainThread, log, Path.Combine(dataDirectory, DefaultFileName), clockMilliseconds, watch);

    /// <summary>The backing file, or null when the tree lives in memory only.</summary>
    public string? FilePath { get; }

    public void Set(string path, JsonNode value)
    {
        if (!CheckPath(path, "write")) return;
        // A private copy: the caller may change its node after the call returns.
        JsonNode copy = Normalise(value);
        Enqueue(() => Mutate(() => Place(path, copy)));
    }

    public void SetServerTimestamp(string path)
    {
        if (!CheckPath(path, "write")) return;
        Enqueue(() => Mutate(() => Place(path, JsonValue.Create(clockMilliseconds()))));
    }

    public void Increment(string path, long delta)
    {
        if (!CheckPath(path, "increment") || path.Length == 0) return;
        Enqueue(() => Mutate(() =>
        {
            JsonNode? current = Find(path);
            switch (current)
            {
                case null:
                    Place(path, JsonValue.Create(delta.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    break;
                case JsonValue number when number.GetValueKind() == JsonValueKind.Number && JsonNumbers.Element(number).TryGetInt64(out long n):
                    Place(path, JsonValue.Create(n + delta));
                    break;
                case JsonValue text when text.GetValueKind() == JsonValueKind.String
                                         && long.TryParse(text.GetValue<string>(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long t):
                    Place(path, JsonValue.Create((t + delta).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    break;
                default:
                    // Not a count: leave it as it is rather than lose what is there.
                    log.Warning($"Embedded backend: {path} holds {current.ToJsonString()}, not an integer; the increment by {delta} was dropped.");
                    break;
            }
        }));
    }

    public void Get(string path, Action<JsonNode?> onValue)
    {
        if (!CheckPath(path, "read")) return;
        Enqueue(() =>
        {
            JsonNode? copy;
            lock (gate) copy = Find(path)?.DeepClone();
            mainThread.Post(() => onValue(copy));
        });
    }

    public void QueryLast(string path, string orderByChild, int limitToLast, Action<IReadOnlyList<KeyValuePair<string, JsonNode?>>> onChildren)
    {
        if (!CheckPath(path, "query")) return;
        Enqueue(() =>
        {
            List<KeyValuePair<string, JsonNode?>> result;
            lock (gate)
            {
                result = QueryOrder.Last(Find(path) as JsonObject, orderByChild, limitToLast)
                    .Select(c => KeyValuePair.Create(c.Key, c.Value?.DeepClone()))
                    .ToList();
            }
            mainThread.Post(() => onChildren(result));
        });
    }

    public void SignInAnonymously(Action<string> onUserId)
    {
        Enqueue(() =>
        {
            string id;
            bool created = false;
            lock (gate)
            {
                if (installUserId is null)
                {
                    installUserId = NewUserId();
                    created = true;
                }
                id = installUserId;
            }
            if (created) writer?.Schedule();
            mainThread.Post(() => onUserId(id));
        });
    }

    public void CheckDependencies(Action<DependencyStatus> onStatus) =>
        Enqueue(() => mainThread.Post(() => onStatus(DependencyStatus.Available)));

    public void FixDependencies(Action onDone) => Enqueue(() => mainThread.Post(onDone));

    /// <summary>Finishes the queued operations, writes the file and stops; later operations are dropped.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) == 1) return;
        work.Dispose();
        writer?.Dispose();
    }

    public void Dispose() => Release();

    public void WaitIdle() => Drain();

    /// <summary>Waits until every operation queued before this call has run and its answer is posted.</summary>
    /// <remarks>For tests and the headless host, which then pump the main-thread queue; the game never waits.</remarks>
    public void Drain() => work.Flush();

    /// <summary>Waits until the file holds every change made so far.</summary>
    public void FlushToDisk()
    {
        Drain();
        writer?.Flush();
    }

    /// <summary>A copy of the node at <paramref name="path"/> as it is now (null when absent): for tests and diagnostics.</summary>
    public JsonNode? Peek(string path)
    {
        lock (gate) return Find(path)?.DeepClone();
    }

    private bool CheckPath(string path, string what)
    {
        if (DatabaseKeys.IsValidPath(path)) return true;
        log.Warning($"Embedded backend: refused to {what} \"{path}\", which is not a path of plain keys.");
        return false;
    }

    private void Enqueue(Action operation)
    {
        if (Volatile.Read(ref released) == 1 || !work.Post(operation))
            log.Debug("Embedded backend: an operation came after the release and was dropped.");
    }

    private void Work(IReadOnlyList<Action> operations)
    {
        foreach (var operation in operations)
        {
            try
            {
                operation();
            }
            catch (Exception e)
            {
                // One broken operation ends its own chain only; the queue keeps running.
                log.Error($"Embedded backend: an operation failed: {e}");
            }
        }
    }

    private void Mutate(Action change)
    {
        lock (gate) change();
        writer?.Schedule();
    }

    private JsonNode? Find(string path)
    {
        JsonNode? node = tree;
        if (path.Length == 0) return node;
        foreach (var key in path.Split('/'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(key, out node))
                return null;
        }
        return node;
    }

    /// <summary>Puts <paramref name="value"/> at the path, making objects on the way (a value in the way is replaced).</summary>
    private void Place(string path, JsonNode value)
    {
        if (path.Length == 0)
        {
            if (value is JsonObject root)
                tree = root;
            else
                log.Warning("Embedded backend: the root can only be replaced by an object; the write was dropped.");
            return;
        }

        string[] keys = path.Split('/');
        JsonObject parent = tree;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            if (parent[keys[i]] is not JsonObject next)
            {
                next = new JsonObject();
                parent[keys[i]] = next;
            }
            parent = next;
        }
        parent[keys[^1]] = value;
    }

    private static JsonNode Normalise(JsonNode value) =>
        // Re-parsing gives every value the same (JSON-backed) form, whatever .NET value it was made from.
        JsonNode.Parse(value.ToJsonString())!;

    // 28 letters and digits from the system's cryptographically secure generator, drawn through
    // Guid.NewGuid, which reaches it without loading a crypto library at start-up (several MiB).
    private static string NewUserId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        Span<char> id = stackalloc char[28];
        Span<byte> random = stackalloc byte[16];
        int filled = 0;
        while (filled < id.Length)
        {
            Guid.NewGuid().TryWriteBytes(random);
            for (int i = 0; i < random.Length && filled < id.Length; i++)
            {
                // Bytes 7 and 8 hold the version and variant bits; a byte from 248 on would favour the first letters.
                if (i is 7 or 8 || random[i] >= 4 * alphabet.Length) continue;
                id[filled++] = alphabet[random[i] % alphabet.Length];
            }
        }
        return new string(id);
    }

    private string Serialize()
    {
        lock (gate)
        {
            var file = new JsonObject
            {
                ["format"] = 1,
                ["installUserId"] = installUserId,
                ["tree"] = tree.DeepClone(),
            };
            return file.ToJsonString(FileFormat);
        }
    }

    private void Load(string path)
    {
        if (StoredLinks.SetAside(path, log, "the embedded backend's file") || !File.Exists(path)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
        }
        if (problem is null) return;

        tree = new JsonObject();
        installUserId = null;
        string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(path, aside, overwrite: false);
            log.Error($"The embedded backend's file {path} was unreadable: {problem}. It was kept as {aside}; the database starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The embedded backend's file {path} was unreadable: {problem}, and could not be moved aside ({e.Message}); the database starts empty.");
        }
    }

    private string? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject file)
                return "it is not a JSON object";
            if (file["tree"] is not JsonObject loaded)
                return "it has no \"tree\" object";
            string? id = file["installUserId"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
            if (id is not null && !DatabaseKeys.IsValid(id))
                return $"its install user id \"{id}\" is not a plain key";
            file.Remove("tree");
            tree = loaded;
            installUserId = id;
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }
}
