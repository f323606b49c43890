using System.Diagnostics;

namespace Wordbite.Bench.Game;

/// <summary>The built programs the benchmarks start: the game's desktop program and the bare reference window.</summary>
public static class Programs
{
    /// <summary>The repository's root (the folder holding Wordbite.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>Release or Debug: the configuration this benchmark was built in, which built the programs too.</summary>
    public static string Configuration { get; } =
        new DirectoryInfo(AppContext.BaseDirectory).Parent?.Parent?.Name is "Debug" ? "Debug" : "Release";

    public static string Desktop => AppHost(Path.Combine(RepositoryRoot, "src", "Wordbite.Desktop"), "Wordbite.Desktop");

    public static string BareWindow => AppHost(Path.Combine(RepositoryRoot, "bench", "Wordbite.Bench.BareWindow"), "Wordbite.Bench.BareWindow");

    public static string Assets => Path.Combine(RepositoryRoot, "assets");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string AppHost(string project, string name)
    {
        string file = Path.Combine(project, "bin", Configuration, "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(file)) throw new FileNotFoundException($"{file} is not built (dotnet build -c {Configuration} {project})");
        return file;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wordbite.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Wordbite.slnx above {AppContext.BaseDirectory}");
    }

    public static ProcessStartInfo Start(string program, IEnumerable<string> args, string workingDirectory)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>A fresh folder under the system's temporary folder, removed by <see cref="IDisposable.Dispose"/>.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("wordbite-bench-").FullName;

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // A child still closing a file; the system cleans its temporary folder.
            }
        }
    }
}
