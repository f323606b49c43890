using System.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.State;

namespace Wordbite.Bench.Game;

/// <summary>
/// Peak resident memory of the desktop program after visiting every screen that has a layout
/// (opened in turn by a play script, the profile's country list opened too), read from the
/// kernel's high-water mark while it runs; against the bare window's peak.
/// </summary>
public static class MemoryBench
{
    /// <summary>Every screen of the game, in the order the script visits them.</summary>
    private static readonly string[] Scenes =
    [
        SceneNames.Start, SceneNames.Learn, SceneNames.LevelReview, SceneNames.Category, SceneNames.Stats,
        SceneNames.Profile, SceneNames.Settings, SceneNames.Achievements, SceneNames.NewAchievement,
        SceneNames.Play, SceneNames.PlayReview, SceneNames.Rate, SceneNames.Quit,
    ];

    public static void Run()
    {
        Report.Heading("Memory: peak resident set after visiting every screen (540x960 window)");
        if (!Programs.HasDisplay)
        {
            Report.Skip("memory", "no display (run under xvfb-run)");
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Report.Skip("memory", "reads /proc, Linux only");
            return;
        }

        using var temp = new Programs.TempFolder();
        var (barePeak, bareError) = Peak(Programs.BareWindow, ["--frames", "60"], temp.Path);
        if (bareError != null)
        {
            Report.Skip("bare window", bareError);
            return;
        }

        var resources = new FileResources(Programs.Assets);
        var visited = new List<string>();
        var script = new System.Text.StringBuilder("# every screen in turn\n");
        foreach (string scene in Scenes)
        {
            if (resources.LoadText($"layouts/{scene}") is null)
            {
                Report.Skip($"screen \"{scene}\"", "no layout yet; not visited");
                continue;
            }
            visited.Add(scene);
            script.Append($"open {scene}\nwait 0.5\n");
            if (scene == SceneNames.Profile) script.Append("tap btnCountry\nwait 0.5\n");
        }
        // A moment on the last screen, so the high-water mark is read after everything was loaded.
        script.Append("wait 0.5\n");
        string scriptFile = Path.Combine(temp.Path, "visit.txt");
        File.WriteAllText(scriptFile, script.ToString());

        string data = Path.Combine(temp.Path, "data");
        Screen.SeedProgress(FileKeyValueStore.InDirectory(data, NullLog.Instance), openedLevel: 3, w => w.wordLevel < 3 ? 10 : 0);
        var (gamePeak, gameError) = Peak(Programs.Desktop, ["--data-dir", data, "--seed", "1", "--script", scriptFile], temp.Path);
        if (gameError != null)
        {
            Report.Skip("game", gameError);
            return;
        }

        Report.Line("bare Raylib window (reference)", $"peak {Report.Bytes(barePeak)}");
        Report.Line($"game after {visited.Count} screens", $"peak {Report.Bytes(gamePeak)}", $"({string.Join(", ", visited)})");
        Report.Line("game / bare window", Report.Ratio(gamePeak, barePeak), "goal: under 150 MiB");
    }

    /// <summary>Runs the program to its end, reading its peak resident set (VmHWM) as often as it can.</summary>
    private static (double Bytes, string? Error) Peak(string program, string[] args, string workingDirectory)
    {
        using var process = new Process { StartInfo = Programs.Start(program, args, workingDirectory) };
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peakKb = 0;
        var deadline = Stopwatch.StartNew();
        while (!process.HasExited)
        {
            if (ReadHighWaterKb(process.Id) is long kb) peakKb = Math.Max(peakKb, kb);
            if (deadline.Elapsed > TimeSpan.FromSeconds(120))
            {
                process.Kill(entireProcessTree: true);
                return (0, $"{Path.GetFileName(program)} did not end within 120 s");
            }
            Thread.Sleep(5);
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            lock (stderr) return (0, $"{Path.GetFileName(program)} exited with {process.ExitCode}: {stderr.ToString().Trim()}");
        return (peakKb * 1024.0, null);
    }

    private static long? ReadHighWaterKb(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // The process ended between two reads.
        }
        return null;
    }
}
