using System.Text;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Platform;
using Wordbite.Game.Platform.Http;

namespace Wordbite.Game.Learners;

/// <summary>
/// Turns a data directory of the one-player layout (settings, backend file, analytics, server
/// credentials right in it) into learner 1 under <c>profiles/1/</c>, losing nothing, such that a
/// start after a kill at any moment finds either the old layout whole or the new one whole.
/// </summary>
/// <remarks>
/// The steps, each one durable before the next:
/// 1. The player's files are copied into <c>.profiles-building/1/</c> (each flushed), with a list of
///    them, <c>.profiles-building/cleanup.json</c>, naming what the old layout held; the folders are synced.
/// 2. One rename makes <c>.profiles-building</c> the <c>profiles</c> folder, and the data directory
///    is synced: before it the old layout is the only one (a half-built folder is thrown away and
///    built again), after it the new one is whole.
/// 3. The old files named in the list are removed, then the list. A kill during this cleanup leaves
///    the list in <c>profiles/</c>, and the next start finishes the cleanup before anything reads
///    the data. Only files the list names are removed, so nothing written later is touched.
/// Files of the data directory that are no player data (window.json, logs/, backups/, removed/)
/// stay where they are.
/// </remarks>
public sealed class LayoutMigration
{
    public const string BuildingFolder = ".profiles-building";
    public const string CleanupList = "cleanup.json";

    /// <summary>The names (and name beginnings) of the files that held one player's data in the data directory.</summary>
    private static readonly string[] PlayerFiles =
    [
        FileKeyValueStore.DefaultFileName,
        EmbeddedBackend.DefaultFileName,
        JsonLinesAnalytics.DefaultFileName,
        ServerConnection.CredentialsFileName,
        Practice.ProgressLog.FileName,
    ];

    private const string UnreadableWordsPrefix = "words-unreadable-";

    private readonly LearnerDirectory learners;
    private readonly ILog log;
    private readonly Action<string> step;

    /// <param name="step">Called with the name of each step before it is taken; tests stop the migration there.</param>
    public LayoutMigration(LearnerDirectory learners, Action<string>? step = null)
    {
        this.learners = learners;
        log = learners.Log;
        this.step = step ?? (_ => { });
    }

    private string Root => learners.Root;
    private string Building => Path.Combine(Root, BuildingFolder);
    private string Marker => Path.Combine(learners.ProfilesDir, CleanupList);

    /// <summary>Whether the data directory holds a player's data in the old layout.</summary>
    public bool HasOldLayout => !Directory.Exists(learners.ProfilesDir) && OldFiles().Count > 0;

    /// <summary>Brings the data directory to the learners' layout, finishing a migration a kill interrupted. Returns whether it moved anything.</summary>
    public bool Run()
    {
        if (Directory.Exists(learners.ProfilesDir))
        {
            if (File.Exists(Marker)) FinishCleanup();
            if (Directory.Exists(Building)) Discard(Building);
            return false;
        }

        // A folder left by a migration that was killed before its rename: never read, built again.
        if (Directory.Exists(Building)) Discard(Building);
        var files = OldFiles();
        if (files.Count == 0) return false;

        // The one-player layout held whichever app was played; its words say which.
        int app = AppOfOldProgress();
        log.Info($"moving the player's data in {Root} to {learners.AppDir(1, app)}");
        string first = LearnerDirectory.AppDir(Path.Combine(Building, "1"), app);
        step("create");
        Directory.CreateDirectory(first);
        foreach (string name in files)
        {
            step("copy " + name);
            DurableFiles.CopyFile(Path.Combine(Root, name), Path.Combine(first, name));
        }
        step("list");
        DurableFiles.WriteNewFile(Path.Combine(Building, CleanupList), JsonSerializer.SerializeToUtf8Bytes(files, State.StoredJson.Default.NameList));
        step("sync");
        for (string? folder = first; folder is not null && folder.Length >= Building.Length; folder = Path.GetDirectoryName(folder))
            AtomicFile.SyncDirectory(folder);
        step("rename");
        Directory.Move(Building, learners.ProfilesDir);
        step("sync root");
        AtomicFile.SyncDirectory(Root);
        FinishCleanup();
        return true;
    }

    /// <summary>
    /// The app whose words the old settings hold: another app of the family when every stored word
    /// is one of its words and not all are app 19's; app 19 when there are none or they cannot be read.
    /// </summary>
    private int AppOfOldProgress()
    {
        var values = LearnerDirectory.ReadSettings(Path.Combine(Root, FileKeyValueStore.DefaultFileName));
        if (!values.TryGetValue(State.StoredKeys.Words, out var stored) || stored is not string { Length: > 0 } text) return LearnerDirectory.DefaultApp;
        List<State.Word> words;
        try
        {
            words = State.JsonHelper.FromJson<State.Word>(text).ToList();
        }
        catch (JsonException)
        {
            return LearnerDirectory.DefaultApp;
        }
        bool IsOf(int app)
        {
            var names = ProgressFile.Catalogue(app).Select(w => (w.wordLevel, w.wordID, w.wordName)).ToHashSet();
            return words.All(w => names.Contains((w.wordLevel, w.wordID, State.Catalogue.CurrentName(app, w.wordLevel, w.wordID, w.wordName))));
        }
        if (words.Count == 0 || IsOf(LearnerDirectory.DefaultApp)) return LearnerDirectory.DefaultApp;
        return State.GlobalsManager.CataloguedAppIDs.FirstOrDefault(IsOf, LearnerDirectory.DefaultApp);
    }

    /// <summary>The old layout's player files in the data directory, by name.</summary>
    private List<string> OldFiles() =>
        Directory.EnumerateFiles(Root)
            .Select(f => Path.GetFileName(f))
            .Where(IsPlayerFile)
            .Order(StringComparer.Ordinal)
            .ToList();

    private static bool IsPlayerFile(string name) =>
        PlayerFiles.Any(p => name == p || name.StartsWith(p + ".", StringComparison.Ordinal))
        || (name.StartsWith(UnreadableWordsPrefix, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal));

    private void FinishCleanup()
    {
        List<string> names;
        try
        {
            names = JsonSerializer.Deserialize(File.ReadAllText(Marker, Encoding.UTF8), State.StoredJson.Default.NameList) ?? [];
        }
        catch (JsonException e)
        {
            // The list is written whole before the rename, so this is damage from outside: keep every old file.
            log.Warning($"the list of old files to remove ({Marker}) cannot be read ({e.Message}); the old files stay in {Root}");
            names = [];
        }
        foreach (string name in names.Where(IsPlayerFile).Where(n => Path.GetFileName(n) == n))
        {
            string old = Path.Combine(Root, name);
            if (!File.Exists(old)) continue;
            step("remove " + name);
            File.Delete(old);
        }
        step("sync cleanup");
        AtomicFile.SyncDirectory(Root);
        step("remove list");
        File.Delete(Marker);
        log.Info($"the player's data now lives in {learners.ProfileDir(1)}");
    }

    private void Discard(string folder)
    {
        step("discard");
        Directory.Delete(folder, recursive: true);
    }
}
