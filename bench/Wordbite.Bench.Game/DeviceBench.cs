using System.Diagnostics;
using Wordbite.EndToEnd.Tests;

namespace Wordbite.Bench.Game;

/// <summary>
/// What a sound device costs the desktop program, as players have one: the same runs with a
/// device (a PulseAudio server of the benchmark's own with a null sink) and without, taken in
/// turns. Start-up to the home screen's first frame, start to the process's exit, and the last
/// frame to the exit, with <c>--exit-on-scene start</c> on a fresh data directory; then the
/// CPU time the whole process (every thread, the audio device's among them) takes while it stands
/// on the home screen.
/// </summary>
public static class DeviceBench
{
    private const string Marker = StartupBench.GameMarker;

    /// <summary>Seconds after the start before the idle CPU time is read, and how long it is read over.</summary>
    private const double IdleFrom = 4, IdleFor = 5;

    public static void Run(int runs, int idleRuns, string? desktop = null)
    {
        desktop ??= Programs.Desktop;
        Report.Heading($"With a sound device and without: start-up, exit and idle (540x960 window), {Path.GetRelativePath(Programs.RepositoryRoot, desktop)}");
        if (!Programs.HasDisplay)
        {
            Report.Skip("sound device", "no display (run under xvfb-run)");
            return;
        }
        if (PulseAudioSink.WhyUnavailable() is { } why)
        {
            Report.Skip("sound device", why);
            return;
        }

        using var sink = PulseAudioSink.Start();
        using var temp = new Programs.TempFolder();
        var without = new Timings();
        var with = new Timings();
        int n = 0;
        // How long a device takes to close can hang on when the program runs in the sound
        // server's own rhythm (an idle null sink renders two seconds at a time), so every run
        // starts after a pause of its own, between none and two seconds, the same pauses every time.
        var pauses = new Random(1);
        try
        {
            // One of each first, unmeasured, so both read their files from a warm disk cache.
            for (int i = -1; i < runs; i++)
            {
                Thread.Sleep(pauses.Next(2000));
                var a = Launch(desktop, Path.Combine(temp.Path, $"data-{n++}"), null, temp.Path);
                Thread.Sleep(pauses.Next(2000));
                var b = Launch(desktop, Path.Combine(temp.Path, $"data-{n++}"), sink.ClientEnvironment, temp.Path);
                if (i < 0) continue;
                without.Add(a);
                with.Add(b);
            }
        }
        catch (BenchException e)
        {
            Report.Skip("sound device", e.Message);
            return;
        }
        without.Print("no device", runs);
        with.Print("a device", runs);
        Report.Line("start to exit, a device minus none", $"{with.TotalMedian - without.TotalMedian:+0;-0} ms", "goal: at most 100 ms");
        if (!Directory.Exists("/proc/self/task"))
        {
            Report.Skip("idle with a sound device", "no /proc to read the threads' CPU time from");
            return;
        }

        var idleWithout = new List<Idle>();
        var idleWith = new List<Idle>();
        try
        {
            for (int i = 0; i < idleRuns; i++)
            {
                idleWithout.Add(IdleCpu(desktop, Path.Combine(temp.Path, $"data-{n++}"), null, temp.Path));
                idleWith.Add(IdleCpu(desktop, Path.Combine(temp.Path, $"data-{n++}"), sink.ClientEnvironment, temp.Path));
            }
        }
        catch (BenchException e)
        {
            Report.Skip("idle with a sound device", e.Message);
            return;
        }
        IdleLine($"idle CPU, whole process, no device, {idleRuns} runs", idleWithout.Select(i => i.Process));
        IdleLine("idle CPU, whole process, a device", idleWith.Select(i => i.Process));
        IdleLine("idle CPU, but llvmpipe's threads, no device", idleWithout.Select(i => i.Own));
        IdleLine("idle CPU, but llvmpipe's threads, a device", idleWith.Select(i => i.Own));
        Report.Line("idle CPU, but llvmpipe's, a device minus none", $"{Median(idleWith.Select(i => i.Own)) - Median(idleWithout.Select(i => i.Own)):+0.0%;-0.0%} of a core");
    }

    private static void IdleLine(string label, IEnumerable<double> shares)
    {
        var v = shares.ToList();
        Report.Line(label, $"median {Median(v):P1} of a core", $"min {v.Min():P1}, max {v.Max():P1}");
    }

    private sealed record Timing(double StartupMs, double TotalMs, double CloseMs);

    private sealed class Timings
    {
        private readonly List<Timing> runs = new();

        public void Add(Timing run) => runs.Add(run);

        public double TotalMedian => Median(runs.Select(r => r.TotalMs));

        public void Print(string what, int count)
        {
            Line($"start-up to home, {what}, {count} runs", runs.Select(r => r.StartupMs));
            Line($"start to exit, {what}", runs.Select(r => r.TotalMs));
            Line($"last frame to exit, {what}", runs.Select(r => r.CloseMs));
        }

        private static void Line(string label, IEnumerable<double> values)
        {
            var v = values.ToList();
            Report.Line(label, $"median {Report.Ms(Median(v))}", $"min {Report.Ms(v.Min())}, max {Report.Ms(v.Max())}");
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private sealed class BenchException(string message) : Exception(message);

    private static ProcessStartInfo Start(string desktop, string[] args, IReadOnlyDictionary<string, string>? device, string workingDirectory)
    {
        var start = Programs.Start(desktop, args, workingDirectory);
        // Without a device the program must find none: no sound server named for it.
        start.Environment.Remove("PULSE_SERVER");
        foreach (var (key, value) in device ?? new Dictionary<string, string>()) start.Environment[key] = value;
        return start;
    }

    /// <summary>One start to the home screen and out: milliseconds to its line, to the exit, and between the two.</summary>
    private static Timing Launch(string desktop, string data, IReadOnlyDictionary<string, string>? device, string workingDirectory)
    {
        var seen = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = Start(desktop, ["--data-dir", data, "--exit-on-scene", "start"], device, workingDirectory) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(Marker, StringComparison.Ordinal) == true) seen.TrySetResult(Stopwatch.GetTimestamp());
        };
        process.ErrorDataReceived += (_, _) => { };
        long start = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new BenchException($"{Path.GetFileName(desktop)} did not end within 60 s");
        }
        long exited = Stopwatch.GetTimestamp();
        process.WaitForExit();
        if (!seen.Task.IsCompleted) throw new BenchException($"{Path.GetFileName(desktop)} ended (exit code {process.ExitCode}) without saying \"{Marker}\"");
        CheckDevice(data, device != null);
        long line = seen.Task.Result;
        return new Timing(Ms(start, line), Ms(start, exited), Ms(line, exited));
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The program's log must say that it had a device when it was given one, and none otherwise.</summary>
    private static void CheckDevice(string data, bool expected)
    {
        string log = File.ReadAllText(Path.Combine(data, "logs", "wordbite.log"));
        bool opened = log.Contains("INFO audio device opened", StringComparison.Ordinal);
        if (opened != expected)
            throw new BenchException(expected ? "the program did not open the sink it was given" : "the program found a sound device where it was to have none");
    }

    /// <summary>Shares of one core: the whole process's, and that of its threads but the software renderer's.</summary>
    private sealed record Idle(double Process, double Own);

    /// <summary>
    /// The CPU the program takes from <see cref="IdleFrom"/> seconds after its start, over
    /// <see cref="IdleFor"/> seconds, standing on the home screen: every thread's, and apart from
    /// them those of Mesa's software renderer (llvmpipe), which draws on the processor here and
    /// would on a graphics card not.
    /// </summary>
    private static Idle IdleCpu(string desktop, string data, IReadOnlyDictionary<string, string>? device, string workingDirectory)
    {
        using var process = new Process { StartInfo = Start(desktop, ["--data-dir", data], device, workingDirectory) };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(IdleFrom));
            var (all0, renderer0) = ThreadTicks(process.Id);
            long t0 = Stopwatch.GetTimestamp();
            Thread.Sleep(TimeSpan.FromSeconds(IdleFor));
            var (all1, renderer1) = ThreadTicks(process.Id);
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (process.HasExited) throw new BenchException($"{Path.GetFileName(desktop)} ended while it was to stand idle");
            CheckDevice(data, device != null);
            double all = (all1 - all0) / ClockTicks / wall, renderer = (renderer1 - renderer0) / ClockTicks / wall;
            return new Idle(all, all - renderer);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>Linux's unit of CPU time in /proc (USER_HZ), 100 a second on every common build.</summary>
    private const double ClockTicks = 100;

    /// <summary>
    /// The CPU time, in clock ticks, of all the process's threads and of its renderer's threads.
    /// The whole process's own line counts threads that have already ended too.
    /// </summary>
    private static (long All, long Renderer) ThreadTicks(int pid)
    {
        long all = Ticks(File.ReadAllText($"/proc/{pid}/stat")), renderer = 0;
        foreach (string task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                    renderer += Ticks(File.ReadAllText(Path.Combine(task, "stat")));
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return (all, renderer);
    }

    // utime and stime are the 14th and 15th fields; the name before them, in parentheses, may hold spaces.
    private static long Ticks(string stat)
    {
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
    }
}
