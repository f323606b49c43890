using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Game.Learners;

public sealed partial class LearnerDirectory
{
    public const string BackupsFolder = "backups";

    /// <summary>How many days of copies each learner keeps.</summary>
    public const int BackupsKept = 7;

    private const string BackupDateFormat = "yyyy-MM-dd";

    /// <summary>
    /// Where the copies of the progress kept in <paramref name="dataDir"/> (a learner's folder or one
    /// of its app folders) go: <c>backups/&lt;n&gt;/</c>, or <c>backups/&lt;n&gt;/apps/&lt;app&gt;/</c>.
    /// </summary>
    public string? BackupDir(string dataDir)
    {
        if (NumberOf(dataDir) is not int number) return null;
        string relative = Path.GetRelativePath(ProfileDir(number), Path.GetFullPath(dataDir));
        return relative == "." ? Path.Combine(Root, BackupsFolder, number.ToString(CultureInfo.InvariantCulture))
            : Path.Combine(Root, BackupsFolder, number.ToString(CultureInfo.InvariantCulture), relative);
    }

    /// <summary>
    /// The list, beside the copies, of the order they were made in (oldest first, one file name a
    /// line): what pruning goes by, since the dates in their names follow the machine's clock,
    /// which may have been set back or ahead.
    /// </summary>
    public const string MadeOrderFile = "made.txt";

    /// <summary>The daily copy of the progress in <paramref name="dataDir"/> for <paramref name="day"/>; null outside the learners' folders.</summary>
    public string? BackupFile(string dataDir, DateTime day) =>
        BackupDir(dataDir) is { } folder ? Path.Combine(folder, day.ToString(BackupDateFormat, CultureInfo.InvariantCulture) + ".json") : null;

    /// <summary>
    /// The first time a learner plays on a day, a copy of their stored progress (settings and words)
    /// goes to <c>backups/&lt;n&gt;/&lt;date&gt;.json</c>, written atomically. Only the
    /// <see cref="BackupsKept"/> copies made last are kept, whatever dates they bear, and never
    /// the day's own; a prune that was cut short is finished at the next call. Returns the copy
    /// made, or null when there was nothing to copy, the day's copy exists, or it could not be
    /// written (reported; the game goes on, and a later call tries again).
    /// </summary>
    public string? BackUp(string dataDir, DateTime today)
    {
        string settings = Path.Combine(dataDir, FileKeyValueStore.DefaultFileName);
        if (BackupDir(dataDir) is not { } folder || BackupFile(dataDir, today) is not { } copy || !File.Exists(settings)) return null;
        string name = Path.GetFileName(copy);
        try
        {
            string? made = null;
            if (!File.Exists(copy))
            {
                Directory.CreateDirectory(folder);
                // The order first: a copy written but not yet listed would pass for the oldest.
                var order = MadeOrder(folder).Where(n => n != name).Append(name).ToList();
                AtomicFile.Replace(Path.Combine(folder, MadeOrderFile), System.Text.Encoding.UTF8.GetBytes(string.Join('\n', order) + "\n"));
                AtomicFile.Replace(copy, File.ReadAllBytes(settings));
                made = copy;
            }
            Prune(folder, name);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the daily copy of {settings} could not be written to {folder} ({e.Message}); the game goes on and tries again later");
            return null;
        }
    }

    // Keeps the copies made last, and always the day's own: copies the list does not name (made
    // before it was kept) count as older than every listed one, oldest date first.
    private void Prune(string folder, string keep)
    {
        var present = Backups(folder).Select(f => Path.GetFileName(f)).ToHashSet(StringComparer.Ordinal);
        var listed = MadeOrder(folder).Where(present.Contains).Distinct(StringComparer.Ordinal).ToList();
        var order = present.Except(listed).Order(StringComparer.Ordinal).Concat(listed).ToList();
        var going = order.Where(n => n != keep).SkipLast(BackupsKept - 1).ToList();
        if (going.Count == 0) return;
        foreach (string name in going)
        {
            File.Delete(Path.Combine(folder, name));
            Log.Info($"the daily copy {Path.Combine(folder, name)} was removed: {BackupsKept} copies made later are kept");
        }
        var kept = order.Except(going).ToList();
        AtomicFile.Replace(Path.Combine(folder, MadeOrderFile), System.Text.Encoding.UTF8.GetBytes(string.Join('\n', kept) + "\n"));
    }

    private static List<string> MadeOrder(string folder)
    {
        string file = Path.Combine(folder, MadeOrderFile);
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
    }

    /// <summary>The daily copies in <paramref name="folder"/>, newest first.</summary>
    public static IReadOnlyList<string> Backups(string folder) =>
        !Directory.Exists(folder) ? [] : Directory.EnumerateFiles(folder, "*.json")
            .Where(f => DateTime.TryParseExact(Path.GetFileNameWithoutExtension(f), BackupDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            .OrderDescending(StringComparer.Ordinal)
            .ToList();

    /// <summary>Keeps the progress in <paramref name="dataDir"/> as <c>before-import-&lt;time&gt;.json</c> beside the daily copies (never removed by them).</summary>
    public string? KeepBeforeImport(string dataDir, DateTime utcNow)
    {
        string settings = Path.Combine(dataDir, FileKeyValueStore.DefaultFileName);
        if (BackupDir(dataDir) is not { } folder || !File.Exists(settings)) return null;
        Directory.CreateDirectory(folder);
        string copy = Path.Combine(folder, "before-import-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + ".json");
        AtomicFile.Replace(copy, File.ReadAllBytes(settings));
        return copy;
    }
}
