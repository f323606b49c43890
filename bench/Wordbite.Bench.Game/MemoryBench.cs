using System.Diagnostics;
using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Game;
using Wordbite.Game.State;

namespace Wordbite.Bench.Game;

/// <summary>
/// Peak resident memory of the desktop program after visiting every screen that has a layout
/// (opened in turn by a play script, the profile's country list opened too), read from the
/// kernel's high-water mark while it runs; against the bare window's peak.
/// </summary>
public static class MemoryBench
{
    /// <summary>Every screen of the game, in the order the script visits them: the game's own list of screens.</summary>
    private static readonly string[] Scenes = [.. Wordbite.Game.Screens.All.Select(s => s.Name)];

    /// <summary>The goal: the peak after every screen within the bare window's and this many MiB.</summary>
    public const double GoalMiB = 40;

    /// <summary>The kernel's high-water mark of a running process's resident set, in KiB; 0 once it has ended.</summary>
    public static long HighWaterKb(int pid) => ReadStatus(pid)?.HighWaterKb ?? 0;

    /// <param name="published">The published build's program, or null when there is none to measure.</param>
    /// <param name="compared">Another build to measure beside it (another way of publishing), or null.</param>
    public static void Run(string? published, string? compared = null)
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
        var (bare, bareError) = Peak(Programs.BareWindow, ["--frames", "60"], temp.Path);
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
            script.Append(CultureInfo.InvariantCulture, $"open {scene}\nwait 0.5\n");
            if (scene == Screens.Profile.Name) script.Append("tap btnCountry\nwait 0.5\n");
        }
        // A moment on the last screen, so the high-water mark is read after everything was loaded.
        script.Append("wait 0.5\n");
        string scriptFile = Path.Combine(temp.Path, "visit.txt");
        File.WriteAllText(scriptFile, script.ToString());

        Report.Line("bare Raylib window (reference)", $"peak {Report.Bytes(bare!.HighWaterKb * 1024.0)}", Split(bare));
        var builds = new List<(string Label, string Program)> { ("Release build", Programs.Desktop) };
        if (published != null) builds.Add(("published build", published));
        if (compared != null) builds.Add(("compared build", compared));
        foreach (var (label, program) in builds)
        {
            // Each build plays on its own copy of the same progress: the script changes it.
            string data = Path.Combine(temp.Path, "data-" + builds.FindIndex(b => b.Label == label));
            Screen.SeedProgress(FileKeyValueStore.InDirectory(data, NullLog.Instance), openedLevel: 3, w => w.wordLevel < 3 ? 10 : 0);
            var (game, gameError) = Peak(program, ["--data-dir", data, "--seed", "1", "--script", scriptFile], temp.Path);
            if (gameError != null)
            {
                Report.Skip($"game, {label}", gameError);
                continue;
            }
            double extra = (game!.HighWaterKb - bare.HighWaterKb) / 1024.0;
            Report.Line($"game, {label}, after {visited.Count} screens", $"peak {Report.Bytes(game.HighWaterKb * 1024.0)} = bare window + {extra:F1} MiB", Split(game));
            Report.Line("", $"goal: at most bare window + {GoalMiB:F0} MiB = {bare.HighWaterKb / 1024.0 + GoalMiB:F1} MiB");
        }
        Report.Line("", $"screens: {string.Join(", ", visited)}");
    }

    /// <summary>What the kernel says of a process's memory, in KiB: the peak, and the resident set split into anonymous (heap, textures in a software renderer) and file pages (code of the runtime and the libraries).</summary>
    private sealed record Status(long HighWaterKb, long ResidentKb, long AnonymousKb, long FileKb);

    /// <summary>Runs the program to its end, reading its peak resident set (VmHWM) as often as it can, and the split of the largest resident set seen.</summary>
    private static (Status? Peak, string? Error) Peak(string program, string[] args, string workingDirectory)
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
        long highWater = 0;
        Status? largest = null;
        var deadline = Stopwatch.StartNew();
        while (!process.HasExited)
        {
            if (ReadStatus(process.Id) is { } status)
            {
                highWater = Math.Max(highWater, status.HighWaterKb);
                if (largest == null || status.ResidentKb >= largest.ResidentKb) largest = status;
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(120))
            {
                process.Kill(entireProcessTree: true);
                return (null, $"{Path.GetFileName(program)} did not end within 120 s");
            }
            Thread.Sleep(5);
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            lock (stderr) return (null, $"{Path.GetFileName(program)} exited with {process.ExitCode}: {stderr.ToString().Trim()}");
        if (largest == null) return (null, $"{Path.GetFileName(program)} ended before its memory could be read");
        return (largest with { HighWaterKb = highWater }, null);
    }

    private static Status? ReadStatus(int pid)
    {
        try
        {
            var fields = new Dictionary<string, long>();
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line.EndsWith(" kB", StringComparison.Ordinal)
                    && long.TryParse(line[(colon + 1)..^3].Trim(), System.Globalization.CultureInfo.InvariantCulture, out long kb))
                    fields[line[..colon]] = kb;
            }
            if (!fields.TryGetValue("VmHWM", out long hwm)) return null;
            return new Status(hwm, fields.GetValueOrDefault("VmRSS"), fields.GetValueOrDefault("RssAnon"), fields.GetValueOrDefault("RssFile"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended between two reads.
            return null;
        }
    }

    private static string Split(Status s) => $"(at the largest: {Report.Bytes(s.AnonymousKb * 1024.0)} anonymous, {Report.Bytes(s.FileKb * 1024.0)} file pages)";
}
