using System.Diagnostics;
using System.Globalization;
using System.Text;
using Wordbite.EndToEnd.Tests;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Bench.Game;

/// <summary>
/// From a close request to the end of the process, after a session of a few seconds and after a
/// session of ten minutes. Each session is a play script run by the desktop program on its game
/// clock (fixed steps, so ten minutes of play take far less than ten minutes): find and spell
/// turns in every level, with their words said, and the other screens visited in between. Once
/// the script has taken its last screenshot the program rests on the home screen; then it is
/// asked to stop as a desktop asks a program to (SIGTERM) and timed until its process has ended.
/// The two sessions run in turns, with a sound server of their own where PulseAudio is installed.
/// </summary>
public static class CloseBench
{
    private const int SigTerm = 15;

    // Straight from here, so that the time measured holds no start of a kill program.
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    /// <summary>The goal: the process ends at most this long after the close request.</summary>
    public const double GoalMs = 50;

    /// <summary>Game-time length of the long session.</summary>
    public const double LongSessionSeconds = 600;

    private const int Fps = 10;

    public static void Run(int pairs, string? desktop = null)
    {
        desktop ??= Programs.Desktop;
        Report.Heading($"Close: a close request (SIGTERM) to the end of the process, after a short and a {LongSessionSeconds / 60:F0}-minute session, {pairs} pairs, {Path.GetRelativePath(Programs.RepositoryRoot, desktop)}");
        if (!Programs.HasDisplay)
        {
            Report.Skip("close", "no display (run under xvfb-run)");
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Report.Skip("close", "asks the program to stop with SIGTERM");
            return;
        }

        using var temp = new Programs.TempFolder();
        string shortScript = Path.Combine(temp.Path, "short.script"), longScript = Path.Combine(temp.Path, "long.script");
        // A build from before the play step rests on a long wait instead, drawing frames as fast as it can meanwhile.
        bool plays = Help(desktop).Contains("play (on by hand", StringComparison.Ordinal);
        if (!plays) Report.Skip("resting by hand", "this build has no play step; it rests on a wait, busy drawing");
        File.WriteAllText(shortScript, Script(0, plays));
        File.WriteAllText(longScript, Script(LongSessionSeconds, plays));
        string? noSound = PulseAudioSink.WhyUnavailable();
        using var sink = noSound == null ? PulseAudioSink.Start() : null;
        if (noSound != null) Report.Skip("with a sound device", noSound + "; the sessions run without one");

        var times = new Dictionary<string, List<double>> { ["short session"] = new(), ["10-minute session"] = new() };
        int n = 0;
        for (int i = -1; i < pairs; i++)
        {
            foreach (var (label, script) in new[] { ("short session", shortScript), ("10-minute session", longScript) })
            {
                // One short session first, unmeasured, so that the program's files come from a warm disk cache.
                if (i < 0 && script == longScript) continue;
                double ms;
                try
                {
                    ms = CloseAfter(desktop, script, Path.Combine(temp.Path, $"run-{n++}"), sink);
                }
                catch (InvalidOperationException e)
                {
                    Report.Skip(label, e.Message);
                    return;
                }
                if (i >= 0) times[label].Add(ms);
            }
        }
        foreach (var (label, ms) in times)
        {
            var sorted = ms.Order().ToList();
            Report.Line($"request to process end, {label}", $"median {Report.Ms(sorted[sorted.Count / 2])}",
                $"min {Report.Ms(sorted[0])}, max {Report.Ms(sorted[^1])}; goal: at most {GoalMs:F0} ms");
        }
    }

    /// <summary>
    /// A play script of about <paramref name="seconds"/> of game time (none: only the home
    /// screen), ending on the home screen with the screenshot that says it is done.
    /// </summary>
    internal static string Script(double seconds, bool plays = true)
    {
        var script = new StringBuilder();
        double t = 0;
        void Step(string line, double wait)
        {
            script.Append(line).Append('\n');
            if (wait > 0) script.Append(CultureInfo.InvariantCulture, $"wait {wait}\n");
            t += wait;
        }
        string[] elsewhere = ["settings", "achievements", "stats", "profile", "progress", "topics"];
        Step("wait 1", 0);
        for (int round = 0; t < seconds; round++)
        {
            // The current level's find turns by the number keys (right or wrong), its spell turns by typed letters.
            Step("open start", 1);
            Step("tap btnLevelLearn in panelLevel10", 2);
            for (int turn = 0; turn < 12 && t < seconds; turn++)
            {
                Step($"key Digit{turn % 4 + 1}", 2.5);
                Step("type " + "abcdefghijklmnopqrstuvwxyz"[(round * 12 + turn) % 26], 1);
            }
            // Ten more words of the whole catalogue heard in the word browser, each round the next ten.
            Step("open adminWords2", 1);
            // (The browser's last word has no next one: it stops short of it.)
            for (int word = 0; word < Math.Min(10 * (round + 1), 95) && t < seconds; word++)
                Step(word < 10 * round ? "tap btnNext" : "tap btnListen\nwait 1.5\ntap btnNext", word < 10 * round ? 0 : 0.5);
            Step("open " + elsewhere[round % elsewhere.Length], 2);
        }
        Step("open start", 2);
        script.Append("shot done.png\n");
        // The program rests here, played by hand, until it is asked to stop.
        script.Append(plays ? "play\n" : "wait 3600\n");
        return script.ToString();
    }

    private static string Help(string desktop)
    {
        using var help = Process.Start(Programs.Start(desktop, ["--help"], Path.GetTempPath()))!;
        string text = help.StandardOutput.ReadToEnd();
        help.WaitForExit();
        return text;
    }

    // Runs the script on a fresh data directory in which every level is open, waits for its last
    // screenshot, and times the close.
    private static double CloseAfter(string desktop, string script, string data, PulseAudioSink? sink)
    {
        Directory.CreateDirectory(data);
        var store = FileKeyValueStore.InDirectory(data, NullLog.Instance);
        store.SetInt("openedLevel", 10);
        // The rate prompt, which would stand in for the home screen now and then, was answered.
        store.SetInt(Wordbite.Game.State.StoredKeys.RateRemind, 0);
        string done = Path.Combine(data, "done.png");
        var start = Programs.Start(desktop, ["--data-dir", data, "--seed", "1", "--size", "540x960", "--fps", Fps.ToString(CultureInfo.InvariantCulture), "--script", script], data);
        start.Environment.Remove("PULSE_SERVER");
        foreach (var (key, value) in sink?.ClientEnvironment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => errors.AppendLine(e.Data);
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var waited = Stopwatch.StartNew();
            while (!File.Exists(done))
            {
                if (process.HasExited) throw new InvalidOperationException($"the session ended before its end (exit code {process.ExitCode}): {errors.ToString().Trim()}");
                if (waited.Elapsed > TimeSpan.FromMinutes(20)) throw new InvalidOperationException("the session did not reach its end within 20 minutes");
                Thread.Sleep(100);
            }
            // The screenshot's frame and a few more at rest.
            Thread.Sleep(1000);
            long asked = Stopwatch.GetTimestamp();
            if (kill(process.Id, SigTerm) != 0) throw new InvalidOperationException("the program could not be sent SIGTERM");
            if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the program did not end within 30 s of SIGTERM");
            double ms = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
            process.WaitForExit();
            return ms;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
