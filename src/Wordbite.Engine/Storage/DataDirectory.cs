namespace Wordbite.Engine.Storage;

/// <summary>Finds the directory where the player's data (settings, logs) lives.</summary>
public static class DataDirectory
{
    /// <summary>The environment variable that chooses the data directory when no flag does.</summary>
    public const string EnvironmentVariable = "WORDBITE_DATA_DIR";

    /// <summary>
    /// The data directory, created if needed: the <c>--data-dir</c> flag's value when given, else
    /// <c>WORDBITE_DATA_DIR</c>, else <c>$XDG_DATA_HOME/wordbite</c>, else <c>~/.local/share/wordbite</c>;
    /// on Windows and macOS the platform's local application data folder plus <c>wordbite</c>.
    /// </summary>
    public static string Resolve(string? dataDirFlag) =>
        Resolve(dataDirFlag, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>Test seam: the environment and the platform family are given.</summary>
    internal static string Resolve(string? dataDirFlag, Func<string, string?> environment, bool usesXdg)
    {
        string directory = Choose(dataDirFlag, environment, usesXdg);
        directory = Path.GetFullPath(directory);
        Directory.CreateDirectory(directory);
        return directory;
    }

    private static string Choose(string? dataDirFlag, Func<string, string?> environment, bool usesXdg)
    {
        if (!string.IsNullOrWhiteSpace(dataDirFlag))
            return ExpandHome(dataDirFlag, environment);

        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return ExpandHome(fromEnvironment, environment);

        if (usesXdg)
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
                return Path.Combine(xdg, "wordbite");
            return Path.Combine(Home(environment), ".local", "share", "wordbite");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "wordbite");
    }

    private static string ExpandHome(string path, Func<string, string?> environment)
    {
        if (path == "~")
            return Home(environment);
        if (path.StartsWith("~/", StringComparison.Ordinal))
            return Path.Combine(Home(environment), path[2..]);
        return path;
    }

    private static string Home(Func<string, string?> environment)
    {
        string? home = environment("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
