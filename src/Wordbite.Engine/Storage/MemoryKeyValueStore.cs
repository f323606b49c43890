namespace Wordbite.Engine.Storage;

/// <summary>A key-value store that lives only in memory: for tests and the headless host.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly StoredValues values = new();

    public int GetInt(string key, int defaultValue) => values.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue) => values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => values.Set(key, value);

    public void SetString(string key, string value) => values.Set(key, value);

    public bool HasKey(string key) => values.Contains(key);

    public void DeleteAll() => values.Clear();

    /// <summary>The keys currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;
}

/// <summary>
/// The values both stores hold: each key has either an integer or a text. Reading a key as the
/// other kind yields the read's default, as an absent key does.
/// </summary>
internal sealed class StoredValues
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => entries.Keys;

    /// <summary>The value (an int or a string) under a key that is there.</summary>
    public object Get(string key) => entries[key];

    public int GetInt(string key, int defaultValue) =>
        entries.TryGetValue(key, out var value) && value is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) =>
        entries.TryGetValue(key, out var value) && value is string s ? s : defaultValue;

    public bool Contains(string key) => entries.ContainsKey(key);

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = value;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        entries[key] = value;
    }

    public void Clear() => entries.Clear();
}
