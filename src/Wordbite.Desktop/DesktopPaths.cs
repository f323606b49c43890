namespace Wordbite.Desktop;

/// <summary>Where the program's assets and the player's data are.</summary>
public static class DesktopPaths
{
    /// <summary>The environment variable that points at the assets folder when no flag does.</summary>
    public const string AssetsVariable = "WORDBITE_ASSETS";

    /// <summary>
    /// The assets folder: the flag's, else the environment's, else an <c>assets</c> folder beside the
    /// program or above it or the working directory (a checkout run with <c>dotnet run</c>); null when none exists.
    /// </summary>
    public static string? FindAssets(string? flag, Func<string, string?> environment, string baseDirectory, string workingDirectory)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        if (environment(AssetsVariable) is { Length: > 0 } fromEnvironment) return Path.GetFullPath(fromEnvironment);
        foreach (string start in new[] { baseDirectory, workingDirectory })
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (LooksLikeAssets(candidate)) return candidate;
            }
        }
        return null;
    }

    // Any folder called "assets" higher up is not necessarily ours.
    private static bool LooksLikeAssets(string dir) =>
        Directory.Exists(dir) && new[] { "layouts", "fonts", "words" }.Any(sub => Directory.Exists(Path.Combine(dir, sub)));
}
