using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A player's data directory for one run of the program: seeded before it starts, through the
/// game's own settings file, and read back after it ends. Keys are written as the file knows them
/// ("openedLevel", "runCounter"), so a renamed key shows up here as a journey that goes astray.
/// </summary>
internal sealed class PlayerData
{
    public PlayerData(string directory) => Directory = directory;

    public string Directory { get; }

    public string LogFile => Path.Combine(Directory, "logs", "wordbite.log");

    /// <summary>The data of topic app <paramref name="app"/> of learner 1: food's in the learner's folder, every other topic's in its apps/ folder.</summary>
    public PlayerData Topic(int app) =>
        new(app == 19 ? Path.Combine(Directory, "profiles", "1") : Path.Combine(Directory, "profiles", "1", "apps", app.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The settings file as it is now (a fresh read each time, so a finished run's writes are seen).</summary>
    public FileKeyValueStore Settings() => FileKeyValueStore.InDirectory(Directory, NullLog.Instance);

    public PlayerData Set(string key, int value)
    {
        Settings().SetInt(key, value);
        return this;
    }

    public PlayerData Set(string key, string value)
    {
        Settings().SetString(key, value);
        return this;
    }

    /// <summary>Stores the catalogue's word list of app <paramref name="app"/> with the points <paramref name="points"/> gives each word (level, name).</summary>
    public PlayerData WordPoints(Func<int, string, int> points, int app = 19)
    {
        var game = new GlobalsManager(Settings(), NullLog.Instance) { selectedAppID = app };
        game.InitVocabulary();
        foreach (var word in game.wordList) word.totalPoints = points(word.wordLevel, word.wordName);
        game.SaveWordValuesJSON();
        return this;
    }

    /// <summary>The stored word list, or none when no answer has been stored yet.</summary>
    public IReadOnlyList<Word> Words()
    {
        string stored = Settings().GetString("words", "");
        return stored.Length == 0 ? [] : JsonHelper.FromJson<Word>(stored);
    }

    /// <summary>The stored points of the word <paramref name="name"/> (0 when no answer is stored yet).</summary>
    public int PointsOf(string name) =>
        Words().FirstOrDefault(w => w.wordName == name)?.totalPoints ?? 0;
}
