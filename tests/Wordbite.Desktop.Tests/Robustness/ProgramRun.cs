using System.Diagnostics;
using Wordbite.Engine.Resources;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>The built desktop program, started as a player would start it, in a folder of the test's own.</summary>
internal sealed class ProgramRun : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("wordbite-robust-").FullName;

    public string DataDir => Path.Combine(Folder, "data");

    /// <summary>The one learner's folder, where the player's files live.</summary>
    public string PlayerDir => Path.Combine(DataDir, "profiles", "1");

    public string SettingsFile => Path.Combine(PlayerDir, "settings.json");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A killed program's files may take a moment to be let go of; the system cleans its temporary folder.
        }
    }

    public ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Folder };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wordbite.Desktop.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs the program to its end.</summary>
    public (int ExitCode, string Stdout, string Stderr) Run(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within 90 s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A copy of the game's assets with some layouts replaced (null: removed): the layouts are
    /// copied, everything else is linked, so a copy costs next to nothing.
    /// </summary>
    public string AssetsWith(params (string Layout, string? Json)[] layouts)
    {
        string source = AssetsLocator.Find();
        string copy = Path.Combine(Folder, "assets");
        Directory.CreateDirectory(copy);
        foreach (string entry in Directory.EnumerateFileSystemEntries(source))
        {
            string name = Path.GetFileName(entry);
            if (name == "layouts") continue;
            string target = Path.Combine(copy, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.Copy(entry, target);
        }
        string layoutDir = Path.Combine(copy, "layouts");
        Directory.CreateDirectory(layoutDir);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(source, "layouts"), "*.json"))
            File.Copy(file, Path.Combine(layoutDir, Path.GetFileName(file)));
        foreach (var (layout, json) in layouts)
        {
            string file = Path.Combine(layoutDir, layout + ".json");
            if (json is null) File.Delete(file);
            else File.WriteAllText(file, json);
        }
        return copy;
    }
}
