using System.Globalization;
using System.Text;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Learners;
using Wordbite.Game.State;

namespace Wordbite.Game.Topics;

/// <summary>One topic of the family as the topic chooser shows it.</summary>
/// <param name="AppId">The app that teaches it.</param>
/// <param name="Name">Its name, as the app's title says it ("Animal Words").</param>
/// <param name="Icon">The picture of its card: one of its own word pictures.</param>
/// <param name="WordsLearnt">Words of the learner's stored progress at 10 points.</param>
/// <param name="WordCount">Words of its catalogue.</param>
public sealed record Topic(int AppId, string Name, string Icon, int WordsLearnt, int WordCount);

/// <summary>
/// The topics a learner can switch between, and where each keeps its data: the default app's right
/// in the learner's folder, every other one in the learner's <c>apps/&lt;app&gt;/</c>
/// (<see cref="LearnerDirectory.AppDir(string, int)"/>). Their progress is read from their stored
/// settings, without building a game.
/// </summary>
public static class TopicList
{
    /// <summary>A word picture of each topic that says what it is about.</summary>
    private static readonly Dictionary<int, string> Icons = new()
    {
        [0] = "words/2/images/4", // lion
        [1] = "words/1/images/1", // apple
        [6] = "words/1/images/3", // carrot
        [13] = "words/1/images/8", // red
        [15] = "words/1/images/5", // dress
        [19] = "words/4/images/6", // pizza
    };

    /// <summary>The topic's name: the app's title without the family name.</summary>
    public static string Name(int appId) => AppTable.TopicOf(appId) ?? "Wordbite " + appId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The resource path of the topic's card picture; it names the app's own folder, so it is the same whichever app is playing.</summary>
    public static string Icon(int appId) =>
        GlobalsManager.GetAppMediaFolder(appId) + "/" + (Icons.TryGetValue(appId, out var word) ? word : "words/1/images/1");

    /// <summary>How many words the topic's catalogue holds.</summary>
    public static int WordCount(int appId) => Catalogue.LevelsOf(appId).Sum(level => level.Count);

    /// <summary>
    /// The learner's folder of a game that keeps its data in <paramref name="dataDir"/> while it plays
    /// <paramref name="appId"/>: the folder itself for the default app, two levels up from
    /// <c>apps/&lt;app&gt;/</c> for any other. Null for a game that keeps its data in memory, and for
    /// a folder that is not laid out that way.
    /// </summary>
    public static string? ProfileDir(string? dataDir, int appId)
    {
        if (dataDir is null) return null;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        if (appId == LearnerDirectory.DefaultApp) return full;
        var apps = Directory.GetParent(full);
        bool laidOut = Path.GetFileName(full) == appId.ToString(CultureInfo.InvariantCulture)
            && apps is not null && apps.Name == LearnerDirectory.AppsFolder && apps.Parent is not null;
        return laidOut ? apps!.Parent!.FullName : null;
    }

    /// <summary>Words at 10 points in a stored word document; a document that cannot be read counts none (the game sets it aside when it next opens).</summary>
    public static int WordsLearnt(string wordsDocument)
    {
        if (wordsDocument.Length == 0) return 0;
        try
        {
            return JsonHelper.FromJson<Word>(wordsDocument).Count(w => w.totalPoints == 10);
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>Words learnt in the topic whose data lives in <paramref name="appDir"/>, read from its settings file (none when there is none yet).</summary>
    public static int WordsLearntIn(string appDir)
    {
        var values = LearnerDirectory.ReadSettings(Path.Combine(appDir, FileKeyValueStore.DefaultFileName));
        return values.TryGetValue(StoredKeys.Words, out var words) && words is string document ? WordsLearnt(document) : 0;
    }

    /// <summary>The topic of <paramref name="appId"/> with <paramref name="learnt"/> words learnt.</summary>
    public static Topic Describe(int appId, int learnt) => new(appId, Name(appId), Icon(appId), Math.Min(learnt, WordCount(appId)), WordCount(appId));
}

/// <summary>
/// The topic a learner chose last, kept in <c>topic.json</c> in their folder (beside the default
/// app's settings, not in any words document), so that their next game opens on it.
/// </summary>
public static class TopicMemory
{
    public const string FileName = "topic.json";

    /// <summary>The topic remembered in the learner's folder <paramref name="profileDir"/>; null when none was chosen, or the file names no topic with words.</summary>
    public static int? Read(string profileDir, ILog log)
    {
        string file = Path.Combine(profileDir, FileName);
        try
        {
            if (StoredLinks.SetAside(file, log, "the chosen topic's file") || !File.Exists(file)) return null;
            using var document = JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("app", out var app)
                && app.ValueKind == JsonValueKind.Number && app.TryGetInt32(out int id)
                && GlobalsManager.HasVocabulary(id))
                return id;
            log.Warning($"{file} names no topic with words; the default topic opens");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"the chosen topic in {file} cannot be read ({e.Message}); the default topic opens");
        }
        return null;
    }

    /// <summary>Remembers <paramref name="appId"/> as the learner's topic, written atomically.</summary>
    public static void Write(string profileDir, int appId)
    {
        Directory.CreateDirectory(profileDir);
        AtomicFile.Replace(Path.Combine(profileDir, FileName),
            Encoding.UTF8.GetBytes("{\"app\":" + appId.ToString(CultureInfo.InvariantCulture) + "}\n"));
    }
}
