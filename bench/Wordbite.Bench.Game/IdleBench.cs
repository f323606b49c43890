using System.Diagnostics;
using System.Globalization;

namespace Wordbite.Bench.Game;

/// <summary>
/// What the game costs while nothing on its screen moves: the desktop program is left on the home
/// screen (first start, fresh data directory) and the processor time of the whole process, every
/// thread, is read from the kernel over a few seconds of rest. The reference is the bare window
/// drawing its frames at 60 per second over the same length of time. The two run in turns, one
/// pair after another, and the ratio is taken pair by pair.
/// </summary>
public static class IdleBench
{
    /// <summary>Seconds of rest measured.</summary>
    public const double Seconds = 5;

    // Time for the home screen's entrance, pictures and first ads to settle before the rest begins.
    private const double SettleSeconds = 3;

    /// <param name="desktop">A published or other build of the desktop program to measure instead of the one in the repository.</param>
    public static void Run(int pairs, string? desktop = null)
    {
        Report.Heading($"At rest: whole-process CPU over {Seconds:F0} s (home screen untouched, against the bare window drawing at 60 fps), {pairs} pairs");
        if (!Programs.HasDisplay)
        {
            Report.Skip("idle", "no display (run under xvfb-run)");
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Report.Skip("idle", "reads the process's CPU time from /proc (Linux only)");
            return;
        }
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            double g = MeasureGame(desktop ?? Programs.Desktop), b = MeasureBare();
            game.Add(g);
            bare.Add(b);
            ratios.Add(g / b);
        }
        Report.Line("bare window, 60 frames a second (reference)", $"median {Median(bare):F2} CPU s ({Median(bare) / Seconds * 100:F0} % of a core)");
        Report.Line("game, home screen at rest", $"median {Median(game):F2} CPU s ({Median(game) / Seconds * 100:F1} % of a core)",
            $"ratio median {Median(ratios):F3} (pairs: {string.Join(", ", ratios.Select(r => r.ToString("F3", CultureInfo.InvariantCulture)))})");
    }

    private static double MeasureGame(string program)
    {
        using var temp = new Programs.TempFolder();
        var start = Programs.Start(program, ["--data-dir", temp.Path, "--seed", "1", "--size", "540x960"], temp.Path);
        using var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The first learner's own folder holds the analytics log (profiles/1/ since there can be several learners).
        string analytics = Path.Combine(temp.Path, "profiles", "1", "analytics.jsonl");
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(analytics) && File.ReadAllText(analytics).Contains("screenStart_Start", StringComparison.Ordinal)))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60) || process.HasExited) throw new InvalidOperationException("the game did not reach its home screen");
            Thread.Sleep(50);
        }
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        double cpu = CpuOver(process);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return cpu;
    }

    private static double MeasureBare()
    {
        using var temp = new Programs.TempFolder();
        int frames = (int)((Seconds + SettleSeconds + 10) * 60);
        var start = Programs.Start(Programs.BareWindow, ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", "540x960"], temp.Path);
        using var process = Process.Start(start)!;
        var first = process.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the bare window drew no frame");
        Thread.Sleep(TimeSpan.FromSeconds(1));
        double cpu = CpuOver(process);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return cpu;
    }

    // User and system time of every thread of the process, from the kernel's own accounting.
    private static double CpuOver(Process process)
    {
        double before = CpuSeconds(process.Id);
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        return CpuSeconds(process.Id) - before;
    }

    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name (which is in parentheses and may hold spaces): utime and stime are the 12th and 13th.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
