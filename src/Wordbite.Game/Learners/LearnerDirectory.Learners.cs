using System.Globalization;
using System.Text;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Learners;

/// <summary>One learner as the "Who's learning?" screen shows them.</summary>
/// <param name="Number">The learner's folder number.</param>
/// <param name="Name">The saved name, or "Learner n" before one is saved.</param>
/// <param name="AvatarID">The chosen avatar; 0 is none.</param>
/// <param name="Points">Every word's points plus the master-quiz points.</param>
/// <param name="WordsLearnt">Words at 10 points.</param>
public sealed record Learner(int Number, string Name, int AvatarID, int Points, int WordsLearnt);

public sealed partial class LearnerDirectory
{
    public const string RemovedFolder = "removed";

    /// <summary>
    /// The learners of the data directory <paramref name="root"/>, brought to this layout first: a
    /// one-player directory becomes learner 1 (<see cref="LayoutMigration"/>), and a new one gets
    /// learner 1's folder.
    /// </summary>
    public static LearnerDirectory Open(string root, ILog log)
    {
        var learners = new LearnerDirectory(root, log);
        Directory.CreateDirectory(learners.Root);
        new LayoutMigration(learners).Run();
        if (learners.Numbers().Count == 0) Directory.CreateDirectory(learners.ProfileDir(1));
        return learners;
    }

    /// <summary>
    /// The game a start opens: with one learner theirs, exactly as before learners existed (the
    /// launch screen, then home); with several, "Who's learning?" in a game of its own that keeps
    /// nothing, from which the chosen learner's game is switched to. It plays <paramref name="appId"/>
    /// when given, else the learner's topic (<see cref="StartTopic"/>).
    /// </summary>
    public GameChoice FirstGame(int? appId = null)
    {
        var numbers = Numbers();
        if (numbers.Count != 1) return new GameChoice(null, appId ?? RunTopic ?? DefaultTopic, Screens.Learners.Name);
        return appId is int app ? new GameChoice(AppDir(numbers[0], app), app) : GameOf(numbers[0]);
    }

    /// <summary>Every learner, lowest number first, read from their stored settings (the default app's).</summary>
    public IReadOnlyList<Learner> All() => Numbers().Select(Read).ToList();

    /// <summary>Learner <paramref name="number"/> as their settings file has them; one that cannot be read shows as new.</summary>
    public Learner Read(int number) => ReadFolder(ProfileDir(number), number);

    /// <summary>The learner whose folder is <paramref name="folder"/> (in profiles/ or removed/), shown as number <paramref name="number"/>.</summary>
    public static Learner ReadFolder(string folder, int number)
    {
        var values = ReadSettings(Path.Combine(folder, FileKeyValueStore.DefaultFileName));
        string name = values.TryGetValue(StoredKeys.UserName, out var n) && n is string s && s.Length > 0 ? s : DefaultName(number);
        int avatar = values.TryGetValue(StoredKeys.AvatarID, out var a) && a is int i ? i : 0;
        int master = values.TryGetValue(StoredKeys.MasterPoints, out var m) && m is int mp ? mp : 0;
        int points = 0, learnt = 0;
        if (values.TryGetValue(StoredKeys.Words, out var w) && w is string words && words.Length > 0)
        {
            try
            {
                foreach (var word in JsonHelper.FromJson<Word>(words))
                {
                    points += word.totalPoints;
                    if (word.totalPoints == 10) learnt++;
                }
            }
            catch (JsonException)
            {
                // The game keeps such a document aside when it next opens; here it counts as no progress.
            }
        }
        return new Learner(number, name, avatar, points + master, learnt);
    }

    public static string DefaultName(int number) => "Learner " + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes a new learner with <paramref name="name"/> (which must pass the name rule) and avatar,
    /// its folder built under a temporary name and renamed into place in one step. Returns its number.
    /// </summary>
    public int Add(string name, int avatarID)
    {
        var check = UsernameRule.Check(name);
        if (!check.IsAccepted) throw new ArgumentException(check.Message, nameof(name));
        var numbers = Numbers();
        int number = numbers.Count == 0 ? 1 : numbers[^1] + 1;
        Directory.CreateDirectory(ProfilesDir);
        string building = Path.Combine(ProfilesDir, $".new-{number}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(building);
        var store = FileKeyValueStore.InDirectory(building, Log);
        store.SetString(StoredKeys.UserName, check.Name);
        store.SetInt(StoredKeys.AvatarID, avatarID);
        AtomicFile.SyncDirectory(building);
        Directory.Move(building, ProfileDir(number));
        AtomicFile.SyncDirectory(ProfilesDir);
        Log.Info($"learner {number} added");
        return number;
    }

    /// <summary>
    /// Saves a new name and avatar in the stored settings of learner <paramref name="number"/>,
    /// through <paramref name="store"/> when that learner is playing (the running game's store), else through their settings file.
    /// </summary>
    public void Rename(int number, string name, int avatarID, IKeyValueStore? store = null)
    {
        var check = UsernameRule.Check(name);
        if (!check.IsAccepted) throw new ArgumentException(check.Message, nameof(name));
        store ??= FileKeyValueStore.InDirectory(ProfileDir(number), Log);
        store.SetString(StoredKeys.UserName, check.Name);
        store.SetInt(StoredKeys.AvatarID, avatarID);
    }

    /// <summary>
    /// Takes learner <paramref name="number"/> off the list by moving their whole folder (every
    /// app's data) to <c>removed/&lt;number&gt;-&lt;UTC time&gt;/</c>, in one rename; nothing is deleted.
    /// The learner must not be playing. Returns the folder it now lives in.
    /// </summary>
    public string Remove(int number, DateTime? utcNow = null)
    {
        string removed = Path.Combine(Root, RemovedFolder);
        Directory.CreateDirectory(removed);
        string stamp = (utcNow ?? DateTime.UtcNow).ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path.Combine(removed, $"{number.ToString(CultureInfo.InvariantCulture)}-{stamp}");
        for (int n = 2; Directory.Exists(target); n++)
            target = Path.Combine(removed, $"{number.ToString(CultureInfo.InvariantCulture)}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}");
        Directory.Move(ProfileDir(number), target);
        AtomicFile.SyncDirectory(ProfilesDir);
        AtomicFile.SyncDirectory(removed);
        Log.Info($"learner {number} removed; their data is kept in {target}");
        return target;
    }

    /// <summary>
    /// The display choices (text size, colours, motion, language) every learner made alike, by
    /// stored key: the screens shown before anyone is chosen take them, so a family that plays in
    /// dark at 150 % is not met by light small print. A choice the learners differ on is left out.
    /// </summary>
    public IReadOnlyDictionary<string, object> SharedDisplay()
    {
        var settings = Numbers().Select(n => ReadSettings(Path.Combine(ProfileDir(n), FileKeyValueStore.DefaultFileName))).ToList();
        var shared = new Dictionary<string, object>(StringComparer.Ordinal);
        if (settings.Count == 0) return shared;
        foreach (string key in StoredKeys.Display)
        {
            if (!settings[0].TryGetValue(key, out var first)) continue;
            if (settings.All(s => s.TryGetValue(key, out var v) && v.Equals(first))) shared[key] = first;
        }
        return shared;
    }

    /// <summary>The stored settings in <paramref name="file"/> without opening a store on them (which would set a damaged file aside): texts and integers by key.</summary>
    internal static Dictionary<string, object> ReadSettings(string file)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return values;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) values[member.Name] = member.Value.GetString()!;
                else if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int i)) values[member.Name] = i;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A learner with no settings yet, or damaged ones: shown as new.
        }
        return values;
    }
}
