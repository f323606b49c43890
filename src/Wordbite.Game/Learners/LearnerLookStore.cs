using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Learners;

/// <summary>
/// The store of a learner's game in one of their other topics: everything is the topic's own,
/// except the look (text size, colours, motion, language), which is the learner's and lives in
/// their own folder's settings, so it follows them from topic to topic both ways.
/// </summary>
public sealed class LearnerLookStore(IKeyValueStore topic, IKeyValueStore learner) : IKeyValueStore
{
    private static readonly HashSet<string> Look = new(StoredKeys.Display, StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="store"/> as the game in <paramref name="dataDir"/> should use it: with the
    /// learner's look when that folder is one of a learner's other topics, else unchanged.
    /// </summary>
    public static IKeyValueStore For(IKeyValueStore store, string? dataDir, LearnerDirectory? learners)
    {
        if (dataDir is null || learners?.NumberOf(dataDir) is not int number) return store;
        string profile = learners.ProfileDir(number);
        if (string.Equals(Path.GetFullPath(profile).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            return store;
        return new LearnerLookStore(store, FileKeyValueStore.InDirectory(profile, learners.Log));
    }

    private IKeyValueStore For(string key) => Look.Contains(key) ? learner : topic;

    public int GetInt(string key, int defaultValue) => For(key).GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue) => For(key).GetString(key, defaultValue);

    public void SetInt(string key, int value) => For(key).SetInt(key, value);

    public void SetString(string key, string value) => For(key).SetString(key, value);

    public bool HasKey(string key) => For(key).HasKey(key);

    /// <summary>Empties the topic's own store; the learner's look stays theirs.</summary>
    public void DeleteAll() => topic.DeleteAll();
}
