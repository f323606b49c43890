using System.Diagnostics;

namespace Wordbite.Bench.Game;

/// <summary>
/// Start-up: from starting the process to its first frame on the screen, seen from outside (the
/// time until the program's line saying so arrives). The game's desktop program runs on a fresh
/// data directory (a first start) with <c>--exit-on-scene start</c>, which has it say so, and quit,
/// once the home screen's first frame is drawn; the reference is the bare window's first frame.
/// </summary>
public static class StartupBench
{
    public const string GameMarker = "scene start drawn";
    public const string BareMarker = "frame drawn";

    /// <param name="desktop">The desktop program to time: by default the one built beside this benchmark; a published build's executable to time that.</param>
    public static void Run(int runs, string? desktop = null)
    {
        desktop ??= Programs.Desktop;
        Report.Heading($"Start-up: process start to the first drawn frame (540x960 window), {Path.GetRelativePath(Programs.RepositoryRoot, desktop)}");
        if (!Programs.HasDisplay)
        {
            Report.Skip("start-up", "no display (run under xvfb-run)");
            return;
        }

        using var temp = new Programs.TempFolder();
        var bare = new List<double>();
        var game = new List<double>();
        // One of each first, unmeasured, so both read their files from a warm disk cache.
        for (int i = -1; i < runs; i++)
        {
            double b = Launch(Programs.BareWindow, [], BareMarker, temp.Path, out string? bareError);
            if (bareError != null)
            {
                Report.Skip("bare window", bareError);
                return;
            }
            string data = Path.Combine(temp.Path, $"data-{i + 1}");
            double g = Launch(desktop, ["--data-dir", data, "--exit-on-scene", "start"], GameMarker, temp.Path, out string? gameError);
            if (gameError != null)
            {
                Report.Skip("game", gameError);
                return;
            }
            if (i < 0) continue;
            bare.Add(b);
            game.Add(g);
        }
        bare.Sort();
        game.Sort();
        double bareMedian = bare[bare.Count / 2], gameMedian = game[game.Count / 2];
        Report.Line($"bare Raylib window (reference), {runs} runs", $"median {Report.Ms(bareMedian)}", $"min {Report.Ms(bare[0])}, max {Report.Ms(bare[^1])}");
        Report.Line($"game, home screen, first start, {runs} runs", $"median {Report.Ms(gameMedian)}", $"min {Report.Ms(game[0])}, max {Report.Ms(game[^1])}");
        Report.Line("game / bare window", Report.Ratio(gameMedian, bareMedian), "goal: at most 1.50");
    }

    /// <summary>Milliseconds from starting <paramref name="program"/> until it writes a line beginning with <paramref name="marker"/>.</summary>
    private static double Launch(string program, string[] args, string marker, string workingDirectory, out string? error)
    {
        error = null;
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
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            error = $"{Path.GetFileName(program)} did not end within 60 s";
            return double.NaN;
        }
        process.WaitForExit();
        if (!seen.Task.IsCompleted)
        {
            lock (stderr) error = $"{Path.GetFileName(program)} ended (exit code {process.ExitCode}) without saying \"{marker}\": {stderr.ToString().Trim()}";
            return double.NaN;
        }
        return seen.Task.Result;
    }
}
