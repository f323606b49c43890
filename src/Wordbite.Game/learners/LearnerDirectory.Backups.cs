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
    /// The first time a learner plays on a day, a copy of their stored progress (settings and words)
    /// goes to <c>backups/&lt;n&gt;/&lt;date&gt;.json</c>, written atomically; copies beyond the last
    /// <see cref="BackupsKept"/> days are removed. Returns the copy made, or null when there was
    /// nothing to copy or today's copy exists. A failure is reported and never stops the game.
    /// </summary>
    public string? BackUp(string dataDir, DateTime today)
    {
        string settings = Path.Combine(dataDir, FileKeyValueStore.DefaultFileName);
        if (BackupDir(dataDir) is not { } folder || !File.Exists(settings)) return null;
        string copy = Path.Combine(folder, today.ToString(BackupDateFormat, CultureInfo.InvariantCulture) + ".json");
        try
        {
            if (File.Exists(copy)) return null;
            Directory.CreateDirectory(folder);
            AtomicFile.Replace(copy, File.ReadAllBytes(settings));
            foreach (string old in Backups(folder).Skip(BackupsKept)) File.Delete(old);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the daily copy of {settings} could not be written to {folder} ({e.Message}); the game goes on");
            return null;
        }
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
