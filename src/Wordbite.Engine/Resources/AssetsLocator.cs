namespace Wordbite.Engine.Resources;

/// <summary>
/// Finds the game's assets folder: the one named by the environment variable WORDBITE_ASSETS, else
/// "assets" next to the program (a published build), else the first "assets" folder holding
/// "layouts" met while walking up from the current folder or the program's folder (a checkout).
/// </summary>
public static class AssetsLocator
{
    public const string EnvironmentVariable = "WORDBITE_ASSETS";

    /// <summary>The assets folder, or null when none is found.</summary>
    public static string? TryFind(string? startFolder = null)
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnv && Directory.Exists(fromEnv))
            return Path.GetFullPath(fromEnv);

        string exeDir = AppContext.BaseDirectory;
        string besideExe = Path.Combine(exeDir, "assets");
        if (IsAssets(besideExe)) return Path.GetFullPath(besideExe);

        foreach (var start in new[] { startFolder ?? Directory.GetCurrentDirectory(), exeDir })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (IsAssets(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The assets folder; fails with where it looked when there is none.</summary>
    public static string Find(string? startFolder = null) =>
        TryFind(startFolder) ?? throw new DirectoryNotFoundException(
            $"no assets folder found: set {EnvironmentVariable}, put \"assets\" next to the program, or run inside the repository (looked up from {startFolder ?? Directory.GetCurrentDirectory()} and {AppContext.BaseDirectory})");

    private static bool IsAssets(string folder) => Directory.Exists(Path.Combine(folder, "layouts"));
}
