using System.Globalization;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.Learners;

/// <summary>
/// The learners of one data directory: a folder per learner under <c>profiles/</c>, numbered 1, 2,
/// 3 ... (a folder's name never comes from what a player typed), each holding what one player's
/// data directory held: settings, backend file, analytics. Topic apps other than the default one
/// keep the same set of files under the learner's <c>apps/&lt;app&gt;/</c>.
/// </summary>
public sealed partial class LearnerDirectory
{
    /// <summary>The app whose files sit right in a learner's folder.</summary>
    public const int DefaultApp = 19;

    public const string ProfilesFolder = "profiles";
    public const string AppsFolder = "apps";

    public LearnerDirectory(string root, ILog log)
    {
        Root = Path.GetFullPath(root);
        Log = log;
    }

    /// <summary>The data directory.</summary>
    public string Root { get; }

    public ILog Log { get; }

    public string ProfilesDir => Path.Combine(Root, ProfilesFolder);

    /// <summary>The folder of learner <paramref name="number"/>.</summary>
    public string ProfileDir(int number) => Path.Combine(ProfilesDir, number.ToString(CultureInfo.InvariantCulture));

    /// <summary>Where app <paramref name="appId"/> of the learner in <paramref name="profileDir"/> keeps its files.</summary>
    public static string AppDir(string profileDir, int appId) =>
        appId == DefaultApp ? profileDir : Path.Combine(profileDir, AppsFolder, appId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The folder of app <paramref name="appId"/> of learner <paramref name="number"/>.</summary>
    public string AppDir(int number, int appId) => AppDir(ProfileDir(number), appId);

    /// <summary>The learner whose folder (or one of whose app folders) is <paramref name="dataDir"/>; null for none.</summary>
    public int? NumberOf(string? dataDir)
    {
        if (dataDir is null) return null;
        string relative = Path.GetRelativePath(ProfilesDir, Path.GetFullPath(dataDir));
        string first = relative.Split(Path.DirectorySeparatorChar)[0];
        return TryParseNumber(first, out int n) ? n : null;
    }

    /// <summary>The numbers of the learners' folders, lowest first.</summary>
    public IReadOnlyList<int> Numbers()
    {
        if (!Directory.Exists(ProfilesDir)) return [];
        return Directory.EnumerateDirectories(ProfilesDir)
            .Select(Path.GetFileName)
            .Select(name => TryParseNumber(name, out int n) ? n : 0)
            .Where(n => n > 0)
            .Order()
            .ToList();
    }

    /// <summary>A learner folder's name: digits only, no leading zero.</summary>
    internal static bool TryParseNumber(string? name, out int number)
    {
        number = 0;
        return name is { Length: > 0 and < 10 } && name[0] != '0' && name.All(char.IsAsciiDigit)
            && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
