using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Learners;

/// <summary>What a progress file holds once it has passed every check: the stored settings to put in place and a summary for the question.</summary>
public sealed record ProgressImport(string Profile, int Points, int WordsLearnt, IReadOnlyDictionary<string, object> Settings);

/// <summary>
/// A learner's progress as one JSON file, to take to another computer or keep: a format name and
/// version, the app, the learner's name, their stored settings and their words with points.
/// </summary>
/// <remarks>
/// A file to import comes from outside and is trusted in nothing: it may be at most
/// <see cref="MaxBytes"/> long; it must be of this format and version and of the app being played;
/// it may hold only the settings listed in <see cref="Limits"/>, each of its kind and within its
/// range; its words must be exactly the app's words, each once, with 0, 5 or 10 points. Nothing in
/// it names a file or folder. The player's identity on the backend ("userID", "authID") and the
/// layout version ("appVersion") are never exported nor imported: they belong to the computer's
/// own learner, not to the progress.
/// </remarks>
public static class ProgressFile
{
    public const string Format = "wordbite-progress";
    public const int Version = 1;

    /// <summary>The largest file looked at; a full export of the largest app is a few kilobytes.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The name under which a file placed in the documents folder is imported.</summary>
    public const string ImportFileName = "wordbite-import.json";

    /// <summary>The integer settings that travel with the progress, with their allowed ranges.</summary>
    private static readonly Dictionary<string, (int Min, int Max)> Limits = new(StringComparer.Ordinal)
    {
        [StoredKeys.OpenedLevel] = (1, 1000),
        [StoredKeys.MasterPoints] = (-1_000_000, 1_000_000),
        [StoredKeys.AchievementLevel] = (0, 5),
        [StoredKeys.HeartCount] = (0, 3),
        [StoredKeys.CountryID] = (0, 197),
        [StoredKeys.AvatarID] = (0, 1000),
        [StoredKeys.WordSoundStatus] = (0, 1),
        [StoredKeys.SystemSoundStatus] = (0, 1),
        [StoredKeys.VibrationStatus] = (0, 1),
        [StoredKeys.RateRemind] = (0, 1),
        [StoredKeys.RunCounter] = (0, 1_000_000),
    };

    /// <summary>
    /// Settings that stay with the computer's learner when progress is replaced: their identity on
    /// the backend, the layout version, and the name, avatar and country they chose here (the
    /// file's are taken only by a learner who has none yet).
    /// </summary>
    public static readonly string[] KeptOnImport =
        [StoredKeys.UserID, StoredKeys.AuthID, StoredKeys.AppVersion, StoredKeys.UserName, StoredKeys.AvatarID, StoredKeys.CountryID];

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file for the learner whose settings are <paramref name="store"/>.</summary>
    public static byte[] Export(GlobalsManager game, string profileName, DateTime utcNow)
    {
        var store = game.Store;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
            writer.WriteNumber("app", game.selectedAppID);
            writer.WriteString("profile", profileName);
            writer.WriteString("exported", utcNow.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            writer.WriteStartObject("settings");
            foreach (string key in Limits.Keys.Order(StringComparer.Ordinal))
                if (store.HasKey(key)) writer.WriteNumber(key, store.GetInt(key, 0));
            if (store.HasKey(StoredKeys.UserName)) writer.WriteString(StoredKeys.UserName, store.GetString(StoredKeys.UserName, ""));
            if (store.HasKey(StoredKeys.Practice)) writer.WriteString(StoredKeys.Practice, store.GetString(StoredKeys.Practice, ""));
            writer.WriteEndObject();
            writer.WriteStartArray("words");
            foreach (var word in CurrentWords(game))
            {
                writer.WriteStartObject();
                writer.WriteNumber(nameof(Word.wordID), word.wordID);
                writer.WriteString(nameof(Word.wordName), word.wordName);
                writer.WriteNumber(nameof(Word.wordLevel), word.wordLevel);
                writer.WriteNumber(nameof(Word.totalPoints), word.totalPoints);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The learner's words with their points as stored (the catalogue with none when nothing is stored or it cannot be read).</summary>
    private static List<Word> CurrentWords(GlobalsManager game)
    {
        var words = Catalogue(game.selectedAppID);
        string stored = game.Store.GetString(StoredKeys.Words, "");
        if (stored.Length == 0) return words;
        try
        {
            var points = JsonHelper.FromJson<Word>(stored).GroupBy(w => (w.wordLevel, w.wordID)).ToDictionary(g => g.Key, g => g.First().totalPoints);
            foreach (var word in words)
                if (points.TryGetValue((word.wordLevel, word.wordID), out int p)) word.totalPoints = p;
        }
        catch (JsonException)
        {
            // The game keeps such a document aside itself; the export shows no progress for it.
        }
        return words;
    }

    /// <summary>The words of app <paramref name="appId"/> with no points, in catalogue order.</summary>
    public static List<Word> Catalogue(int appId)
    {
        var state = new GlobalsManager(new MemoryKeyValueStore(), NullLog.Instance, seed: 1) { selectedAppID = appId };
        state.InitVocabulary();
        return state.wordList;
    }

    /// <summary>Reads and checks the file at <paramref name="path"/>; on any fault, the message for the player and no import.</summary>
    public static ProgressImport? Check(string path, int appId, int avatarCount, out string? problem)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes) return Fail(out problem, "This file is too large to be a progress file");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(out problem, "The file cannot be read");
        }
        return Check(bytes, appId, avatarCount, out problem);
    }

    public static ProgressImport? Check(ReadOnlySpan<byte> bytes, int appId, int avatarCount, out string? problem)
    {
        if (bytes.Length > MaxBytes) return Fail(out problem, "This file is too large to be a progress file");
        // A file saved by an editor may start with the UTF-8 byte order mark.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return Fail(out problem, "This file is damaged: it is not a progress file");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != Format)
                return Fail(out problem, "This is not a Wordbite progress file");
            if (Number(root, "version") is not int version || version != Version)
                return Fail(out problem, "This progress file is from another version of the game");
            if (Number(root, "app") is not int app)
                return Fail(out problem, "This file is damaged: it names no app");
            if (app != appId)
                return Fail(out problem, $"This progress is for another app of the family (app {app.ToString(CultureInfo.InvariantCulture)})");
            if (Text(root, "profile") is not { } profile || !UsernameRule.Check(profile).IsAccepted)
                return Fail(out problem, "This file is damaged: the learner's name is not valid");
            if (!root.TryGetProperty("settings", out var settingsElement) || settingsElement.ValueKind != JsonValueKind.Object)
                return Fail(out problem, "This file is damaged: it holds no settings");

            var settings = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var member in settingsElement.EnumerateObject())
            {
                if (settings.ContainsKey(member.Name)) return Fail(out problem, "This file is damaged: a setting appears twice");
                if (member.Name == StoredKeys.UserName)
                {
                    if (member.Value.ValueKind != JsonValueKind.String || !UsernameRule.Check(member.Value.GetString()).IsAccepted)
                        return Fail(out problem, "This file is damaged: the name is not valid");
                    settings[member.Name] = UsernameRule.Check(member.Value.GetString()).Name;
                }
                else if (member.Name == StoredKeys.Practice)
                {
                    // The practice schedule is a document of its own: it must read as one, and is stored as the game writes it.
                    try
                    {
                        if (member.Value.ValueKind != JsonValueKind.String) throw new FormatException("not a text");
                        settings[member.Name] = Practice.PracticeSchedule.FromJson(member.Value.GetString()!).ToJson();
                    }
                    catch (FormatException)
                    {
                        return Fail(out problem, "This file is damaged: its practice schedule cannot be read");
                    }
                }
                else if (Limits.TryGetValue(member.Name, out var range))
                {
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int value) || value < range.Min || value > range.Max
                        || (member.Name == StoredKeys.AvatarID && value >= avatarCount))
                        return Fail(out problem, $"This file is damaged: the setting \"{Shorten(member.Name)}\" has a wrong value");
                    settings[member.Name] = value;
                }
                else
                {
                    return Fail(out problem, $"This file holds a setting the game does not know (\"{Shorten(member.Name)}\")");
                }
            }

            if (!root.TryGetProperty("words", out var wordsElement) || wordsElement.ValueKind != JsonValueKind.Array)
                return Fail(out problem, "This file is damaged: it holds no words");
            var catalogue = Catalogue(appId);
            var byKey = catalogue.ToDictionary(w => (w.wordLevel, w.wordID));
            var seen = new HashSet<(int, int)>();
            int points = 0, learnt = 0;
            foreach (var item in wordsElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || Number(item, nameof(Word.wordID)) is not int id
                    || Number(item, nameof(Word.wordLevel)) is not int level
                    || Number(item, nameof(Word.totalPoints)) is not int wordPoints
                    || Text(item, nameof(Word.wordName)) is not { } name
                    || item.EnumerateObject().Count() != 4)
                    return Fail(out problem, "This file is damaged: a word in it is not complete");
                if (!byKey.TryGetValue((level, id), out var word) || word.wordName != State.Catalogue.CurrentName(appId, level, id, name))
                    return Fail(out problem, "This file holds words this app does not have");
                if (!seen.Add((level, id))) return Fail(out problem, "This file is damaged: a word appears twice");
                if (wordPoints is not (0 or 5 or 10)) return Fail(out problem, "This file is damaged: a word has points it cannot have");
                word.totalPoints = wordPoints;
                points += wordPoints;
                if (wordPoints == 10) learnt++;
            }
            if (seen.Count != catalogue.Count) return Fail(out problem, "This file is damaged: some of the app's words are missing");
            if (settings.TryGetValue(StoredKeys.OpenedLevel, out var opened) && (int)opened > catalogue.Max(w => w.wordLevel) + 1)
                return Fail(out problem, "This file is damaged: it opens levels this app does not have");

            settings[StoredKeys.Words] = JsonHelper.ToJson(catalogue.ToArray());
            int master = settings.TryGetValue(StoredKeys.MasterPoints, out var m) ? (int)m : 0;
            problem = null;
            return new ProgressImport(profile, points + master, learnt, settings);
        }
    }

    /// <summary>
    /// The learner's new settings file: the imported settings and words, with the computer's own
    /// identity and layout version kept from <paramref name="current"/>. Written by the caller in one atomic replace.
    /// </summary>
    public static byte[] SettingsFileFor(ProgressImport import, IReadOnlyDictionary<string, object> current)
    {
        var values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in import.Settings) values[key] = value;
        foreach (string key in KeptOnImport)
            if (current.TryGetValue(key, out var kept)) values[key] = kept;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int number) writer.WriteNumber(key, number);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Replaces the stored settings in <paramref name="dataDir"/> (whose game must be stopped) by the
    /// imported ones, in one atomic step: a kill leaves the old settings or the new ones, whole.
    /// </summary>
    /// <param name="openTemporary">How the temporary file is opened; tests make it fail part way.</param>
    public static void Replace(string dataDir, ProgressImport import, Func<string, FileStream>? openTemporary = null)
    {
        string settings = Path.Combine(dataDir, FileKeyValueStore.DefaultFileName);
        var current = LearnerDirectory.ReadSettings(settings);
        AtomicFile.Replace(settings, SettingsFileFor(import, current), openTemporary);
    }

    /// <summary>
    /// Where exports go and imports are looked for: XDG_DOCUMENTS_DIR when it is an absolute path,
    /// else ~/Documents when it exists, else the data directory.
    /// </summary>
    public static string DocumentsFolder(Func<string, string?> environment, string dataDir)
    {
        string? xdg = environment("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) && Directory.Exists(xdg)) return xdg;
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrWhiteSpace(home))
        {
            string documents = Path.Combine(home, "Documents");
            if (Directory.Exists(documents)) return documents;
        }
        return dataDir;
    }

    private static string? Text(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int? Number(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : null;

    // A key from the file is shown in a message: short, and only the characters a key can have.
    private static string Shorten(string key)
    {
        var clean = new StringBuilder();
        foreach (char c in key.Take(24)) clean.Append(char.IsAsciiLetterOrDigit(c) ? c : '?');
        return clean.ToString();
    }

    private static ProgressImport? Fail(out string? problem, string message)
    {
        problem = message;
        return null;
    }
}
