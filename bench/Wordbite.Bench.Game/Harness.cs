using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wordbite.Bench.Game;

/// <summary>The figures of many timed runs of one piece of work.</summary>
public sealed class Figures(string name, double[] wallMs, double[] cpuMs, long allocatedBytes, int gen0Collections, double[]? processCpuMs = null)
{
    public string Name { get; } = name;
    public int Runs => wallMs.Length;
    public double Median => Percentile(wallMs, 0.50);
    public double P99 => Percentile(wallMs, 0.99);
    public double CpuMedian => Percentile(cpuMs, 0.50);

    /// <summary>Median CPU time of the whole process (every thread: a software renderer's too) per run, where measured.</summary>
    public double ProcessCpuMedian => processCpuMs is { } p ? Percentile(p, 0.50) : double.NaN;

    /// <summary>Mean CPU time of the whole process per run: with a renderer's threads finishing a frame during the next, the mean is what a frame costs.</summary>
    public double ProcessCpuMean => processCpuMs is { Length: > 0 } p ? p.Average() : double.NaN;
    public double AllocatedPerRun => (double)allocatedBytes / Math.Max(1, Runs);
    public int Gen0Collections { get; } = gen0Collections;

    /// <summary>Draw calls of one frame, where counted.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Lines printed under the figures: where the time or the allocations go.</summary>
    public List<string> Notes { get; } = new();

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Nearest rank: the smallest value with at least p of the runs at or below it.
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// Times a piece of work: warm-up runs first (JIT, caches), then each run on its own with the
/// wall clock, the calling thread's and the whole process's CPU clocks, and the bytes the thread
/// allocated over all runs.
/// </summary>
public static class Harness
{
    /// <summary>
    /// The shortest warm-up: long enough for tiered compilation to have recompiled the hot code
    /// (it waits for a pause in new compilations, then works on a background thread), so that
    /// the measured runs are the steady state and not a mix of first-tier and optimised code.
    /// </summary>
    public static readonly TimeSpan MinimumWarmup = TimeSpan.FromSeconds(2.5);

    /// <param name="warmup">Warm-up runs, at the least; they go on until <paramref name="warmupTime"/> has passed too.</param>
    public static Figures Time(string name, int warmup, int runs, Action run, TimeSpan? warmupTime = null)
    {
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < warmup || warming.Elapsed < (warmupTime ?? MinimumWarmup); i++) run();
        var wall = new double[runs];
        var cpu = new double[runs];
        var processCpu = new double[runs];
        int gen0 = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long p0 = ProcessCpuNanoseconds();
            long c0 = ThreadCpuNanoseconds();
            long t0 = Stopwatch.GetTimestamp();
            run();
            wall[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            cpu[i] = (ThreadCpuNanoseconds() - c0) / 1e6;
            processCpu[i] = (ProcessCpuNanoseconds() - p0) / 1e6;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return new Figures(name, wall, cpu, allocated, GC.CollectionCount(0) - gen0, processCpu);
    }

    /// <summary>
    /// Times several pieces of work taking turns, one run of each in every round, so that a disk or
    /// machine whose speed drifts during the measurement weighs on all of them alike.
    /// </summary>
    public static Figures[] Interleaved(int warmup, int runs, params (string Name, Action Run)[] work)
    {
        for (int i = 0; i < warmup; i++)
            foreach (var w in work) w.Run();
        var wall = work.Select(_ => new double[runs]).ToArray();
        var cpu = work.Select(_ => new double[runs]).ToArray();
        var allocated = new long[work.Length];
        for (int i = 0; i < runs; i++)
        {
            for (int k = 0; k < work.Length; k++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long c0 = ThreadCpuNanoseconds();
                long t0 = Stopwatch.GetTimestamp();
                work[k].Run();
                wall[k][i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[k][i] = (ThreadCpuNanoseconds() - c0) / 1e6;
                allocated[k] += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        return work.Select((w, k) => new Figures(w.Name, wall[k], cpu[k], allocated[k], 0)).ToArray();
    }

    /// <summary>CPU time used by the calling thread (Linux); 0 elsewhere.</summary>
    public static long ThreadCpuNanoseconds() => CpuClock(ClockThreadCpuTime);

    /// <summary>CPU time used by every thread of the process (Linux); 0 elsewhere.</summary>
    public static long ProcessCpuNanoseconds() => CpuClock(ClockProcessCpuTime);

    private static long CpuClock(int clock)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return clock_gettime(clock, out var ts) == 0 ? ts.Seconds * 1_000_000_000 + ts.Nanoseconds : 0;
    }

    private const int ClockProcessCpuTime = 2, ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}

/// <summary>Prints figures in aligned lines, each against its reference.</summary>
public static class Report
{
    public static void Heading(string text)
    {
        Console.WriteLine();
        Console.WriteLine(text);
        Console.WriteLine(new string('-', text.Length));
    }

    public static void Line(string label, string figure, string? against = null) =>
        Console.WriteLine($"  {label,-52} {figure,-34} {against}");

    public static void Skip(string label, string why) => Console.WriteLine($"  {label,-52} skipped: {why}");

    public static string Ms(double ms) => ms < 0.1 ? $"{ms * 1000:F1} µs" : $"{ms:F3} ms";

    public static string Bytes(double bytes) => bytes switch
    {
        < 1 => $"{bytes:0.###} B",
        < 1024 => $"{bytes:F0} B",
        < 1024 * 1024 => $"{bytes / 1024:F1} KiB",
        _ => $"{bytes / 1024 / 1024:F1} MiB",
    };

    public static string Ratio(double figure, double reference) => $"{figure / reference:F2} x reference";
}
