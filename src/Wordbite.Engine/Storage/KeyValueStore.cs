namespace Wordbite.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and texts (the stored settings). Every read names the
/// default returned when the key is absent (or holds the other kind). Writes take effect at once.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue);

    string GetString(string key, string defaultValue);

    void SetInt(string key, int value);

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Removes every key at once.</summary>
    void DeleteAll();
}
