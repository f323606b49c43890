using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Practice;
using Wordbite.Game.State;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A player's data directory for one run of the program: seeded before it starts, through the
/// game's own settings file, and read back after it ends. Keys are written as the file knows them
/// ("openedLevel", "runCounter"), so a renamed key shows up here as a journey that goes astray.
/// </summary>
internal sealed class PlayerData
{
    /// <param name="directory">The data directory.</param>
    /// <param name="learner">Whose files these are: the learner's folder under profiles/.</param>
    /// <param name="app">Which app's files: those of app 19 sit in the learner's folder, another's under its apps/.</param>
    public PlayerData(string directory, int learner = 1, int app = 19)
    {
        Directory = directory;
        LearnerNumber = learner;
        App = app;
        LearnerDir = Wordbite.Game.Learners.LearnerDirectory.AppDir(
            Path.Combine(directory, "profiles", learner.ToString(System.Globalization.CultureInfo.InvariantCulture)), app);
    }

    public int App { get; }

    /// <summary>The learner's number.</summary>
    public int LearnerNumber { get; }

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>The learner's folder for the app: settings, backend, analytics.</summary>
    public string LearnerDir { get; }

    public string LogFile => Path.Combine(Directory, "logs", "wordbite.log");

    /// <summary>The same data directory, seen as learner <paramref name="number"/>'s.</summary>
    public PlayerData Learner(int number) => new(Directory, number, App);

    /// <summary>The same learner's data of topic app <paramref name="app"/>.</summary>
    public PlayerData Topic(int app) => new(Directory, LearnerNumber, app);

    /// <summary>The settings file as it is now (a fresh read each time, so a finished run's writes are seen).</summary>
    public FileKeyValueStore Settings() => FileKeyValueStore.InDirectory(LearnerDir, NullLog.Instance);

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

    /// <summary>The stored practice schedule (empty before any word is learnt).</summary>
    public PracticeSchedule Schedule() => PracticeSchedule.FromJson(Settings().GetString("practice", ""));

    /// <summary>The daily log as the program left it.</summary>
    public ProgressLog Progress() => ProgressLog.Open(LearnerDir, NullLog.Instance);

    /// <summary>The stored points of the word <paramref name="name"/> (0 when no answer is stored yet).</summary>
    public int PointsOf(string name) =>
        Words().FirstOrDefault(w => w.wordName == name)?.totalPoints ?? 0;

    /// <summary>How many times the analytics log says the screen <paramref name="screen"/> ("Start", "Learn", ...) opened.</summary>
    public int ScreenStarts(string screen)
    {
        string file = Path.Combine(LearnerDir, "analytics.jsonl");
        if (!File.Exists(file)) return 0;
        string eventName = $"\"screenStart_{screen}\"";
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        int count = 0;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (line.Contains(eventName, StringComparison.Ordinal) && line.EndsWith('}')) count++;
        return count;
    }
}
