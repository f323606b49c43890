using System.Diagnostics;

namespace Wordbite.Bench.Game;

/// <summary>
/// Start-up: from starting the process to its first frame on the screen, seen from outside (the
/// time until the program's line saying so arrives), and the process's peak memory until then.
/// The game's desktop program runs on a fresh data directory (a first start) with
/// <c>--exit-on-scene start</c>, which has it say so, and quit, once the home screen's first frame
/// is drawn; the reference is the bare window's first frame. Both builds a player can get are
/// timed: the Release build <c>dotnet build -c Release</c> makes, and a published one (compiled
/// ahead of time, as tools/publish.sh makes it), in turns with the bare window, each ratio taken
/// round by round so that a machine whose speed drifts weighs on all alike.
/// </summary>
public static class StartupBench
{
    public const string GameMarker = "scene start drawn";
    public const string BareMarker = "frame drawn";

    /// <summary>The goals: the first home frame within these many times the bare window's.</summary>
    public const double PublishedGoal = 1.0, ReleaseGoal = 1.5;

    /// <summary>The goal for memory: peak to the first home frame within the bare window's and this many MiB.</summary>
    public const double MemoryGoalMiB = 40;

    /// <param name="published">The published build's program, or null when there is none to time.</param>
    /// <param name="compared">Another build to time beside it (another way of publishing), or null.</param>
    public static void Run(int runs, string? published, string? compared = null)
    {
        Report.Heading($"Start-up: process start to the first drawn frame, first start ({DesktopWindowSize} window)");
        if (!Programs.HasDisplay)
        {
            Report.Skip("start-up", "no display (run under xvfb-run)");
            return;
        }

        using var temp = new Programs.TempFolder();
        var programs = new List<(string Label, string Program, string Marker, double Goal)>
        {
            ("bare Raylib window (reference)", Programs.BareWindow, BareMarker, 1),
            ("game, Release build", Programs.Desktop, GameMarker, ReleaseGoal),
        };
        if (published != null) programs.Add(("game, published build", published, GameMarker, PublishedGoal));
        else Report.Skip("game, published build", "could not be published (see above)");
        if (compared != null) programs.Add(("game, compared build", compared, GameMarker, PublishedGoal));

        var times = programs.Select(_ => new List<double>()).ToArray();
        var peaks = programs.Select(_ => new List<double>()).ToArray();
        // One round first, unmeasured, so that every program reads its files from a warm disk cache.
        for (int round = -1; round < runs; round++)
        {
            for (int k = 0; k < programs.Count; k++)
            {
                var (label, program, marker, _) = programs[k];
                string[] args = k == 0 ? [] : ["--data-dir", Path.Combine(temp.Path, $"data-{k}-{round + 1}"), "--exit-on-scene", "start"];
                var launch = Launch(program, args, marker, temp.Path);
                if (launch.Error != null)
                {
                    Report.Skip(label, launch.Error);
                    return;
                }
                if (round < 0) continue;
                times[k].Add(launch.Ms);
                peaks[k].Add(launch.PeakMiB);
            }
        }

        for (int k = 0; k < programs.Count; k++)
        {
            var sorted = times[k].Order().ToArray();
            Report.Line($"{programs[k].Label}, {runs} runs", $"median {Report.Ms(Median(times[k]))}",
                $"min {Report.Ms(sorted[0])}, max {Report.Ms(sorted[^1])}; peak memory median {Median(peaks[k]):F1} MiB");
        }
        for (int k = 1; k < programs.Count; k++)
        {
            double ratio = Median(times[k].Select((t, i) => t / times[0][i]));
            Report.Line($"{programs[k].Label} / bare window, round by round", $"{ratio:F2} x reference", $"goal: at most {programs[k].Goal:F2}");
        }
        double barePeak = Median(peaks[0]);
        for (int k = 1; k < programs.Count; k++)
        {
            double peak = Median(peaks[k]);
            Report.Line($"peak memory to the first home frame, {programs[k].Label["game, ".Length..]}", $"{peak:F1} MiB = bare window + {peak - barePeak:F1} MiB",
                $"goal: at most bare window + {MemoryGoalMiB:F0} MiB = {barePeak + MemoryGoalMiB:F1} MiB");
        }
    }

    private static string DesktopWindowSize => $"{Wordbite.Desktop.DesktopWindow.DefaultWidth}x{Wordbite.Desktop.DesktopWindow.DefaultHeight}";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>Publishes the desktop program for this machine with tools/publish.sh into <paramref name="folder"/>; its program, or null (said why) when it cannot.</summary>
    public static string? Publish(string folder)
    {
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string script = Path.Combine(Programs.RepositoryRoot, "tools", "publish.sh");
        if (OperatingSystem.IsWindows() || !File.Exists(script))
        {
            Report.Skip("publishing", "tools/publish.sh runs on Linux and macOS only; give a published build with --published PROGRAM");
            return null;
        }
        Console.WriteLine($"  publishing the desktop program for {rid} (tools/publish.sh --no-archive) ...");
        var start = Programs.Start("bash", [script, "--no-archive", "--out", folder, rid], Programs.RepositoryRoot);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The build's folder carries the version: wordbite-1.0.0-linux-x64.
        string program = Directory.GetDirectories(folder, $"wordbite-*{rid}").Select(d => Path.Combine(d, "Wordbite.Desktop")).FirstOrDefault(File.Exists)
            ?? Path.Combine(folder, $"wordbite-{rid}", "Wordbite.Desktop");
        if (process.ExitCode != 0 || !File.Exists(program))
        {
            Report.Skip("publishing", $"tools/publish.sh failed (exit code {process.ExitCode}): {output.Trim()}");
            return null;
        }
        return program;
    }

    private readonly record struct LaunchResult(double Ms, double PeakMiB, string? Error);

    /// <summary>
    /// Milliseconds from starting <paramref name="program"/> until it writes a line beginning with
    /// <paramref name="marker"/>, and its peak resident memory (the kernel's high-water mark, read
    /// every millisecond or two until it ends: it ends right after that line).
    /// </summary>
    private static LaunchResult Launch(string program, string[] args, string marker, string workingDirectory)
    {
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var stderr = new System.Text.StringBuilder();
        long start = Stopwatch.GetTimestamp();
        using var process = new Process { StartInfo = Programs.Start(program, args, workingDirectory) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(marker, StringComparison.Ordinal) == true) seen.TrySetResult(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peakKb = 0;
        var deadline = Stopwatch.StartNew();
        while (!process.WaitForExit(1))
        {
            peakKb = Math.Max(peakKb, MemoryBench.HighWaterKb(process.Id));
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                process.Kill(entireProcessTree: true);
                return new LaunchResult(double.NaN, double.NaN, $"{Path.GetFileName(program)} did not end within 60 s");
            }
        }
        process.WaitForExit();
        if (!seen.Task.IsCompleted)
            lock (stderr) return new LaunchResult(double.NaN, double.NaN, $"{Path.GetFileName(program)} ended (exit code {process.ExitCode}) without saying \"{marker}\": {stderr.ToString().Trim()}");
        return new LaunchResult(seen.Task.Result, peakKb / 1024.0, null);
    }
}
