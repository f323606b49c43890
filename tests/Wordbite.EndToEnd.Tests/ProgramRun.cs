using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// One run of the built program (the Wordbite.Desktop build beside these tests) on a play script,
/// in its own data directory, and the rules for what in its output is a fault.
/// </summary>
internal sealed partial class ProgramRun
{
    /// <summary>Longest a journey may take before it counts as hung.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Frames per second of game time. Scripted runs step the game clock by fixed frames, so the
    /// same script gives the same game at any rate; fewer frames keep a software-drawn virtual
    /// screen quick.
    /// </summary>
    public const int Fps = 20;

    public const string Size = "540x960";

    private ProgramRun(int exitCode, string stdout, string stderr)
    {
        ExitCode = exitCode;
        Stdout = stdout;
        Stderr = stderr;
    }

    public int ExitCode { get; }

    public string Stdout { get; }

    public string Stderr { get; }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Wordbite.Desktop.dll");

    /// <summary>Runs <paramref name="script"/> with the player data in <paramref name="data"/>; waits for the program to end.</summary>
    /// <param name="extraArguments">More options of the program (a fixed date, say).</param>
    /// <param name="environment">Variables set for the program besides this process's own (a sound server's address).</param>
    public static ProgramRun Start(string script, PlayerData data, int seed, string shotsDirectory, int app = 19, IEnumerable<string>? extraArguments = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            // Screenshot names in the scripts are relative: they land here.
            WorkingDirectory = shotsDirectory,
        };
        foreach (string arg in new string[]
        {
            Program, "--data-dir", data.Directory, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--size", Size, "--fps", Fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script,
            "--app", app.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }.Concat(extraArguments ?? []))
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the program did not finish {Path.GetFileName(script)} within {Limit.TotalMinutes} minutes; stderr so far:\n{stderr.Result}");
        }
        return new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Lines of stderr that are not the log's own warnings: errors, crashes, messages of a failed step.</summary>
    public static IEnumerable<string> StderrFaults(string stderr) =>
        Lines(stderr).Where(line => LogLevelOf(line) != "WARNING");

    /// <summary>The log's warnings that were echoed on stderr: allowed, but worth seeing in the test's output.</summary>
    public static IEnumerable<string> Warnings(string stderr) =>
        Lines(stderr).Where(line => LogLevelOf(line) == "WARNING");

    /// <summary>The ERROR lines of a log.</summary>
    public static IEnumerable<string> ErrorLines(string log) =>
        Lines(log).Where(line => LogLevelOf(line) == "ERROR");

    private static IEnumerable<string> Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0);

    // Log lines read "2026-01-02T03:04:05.678Z LEVEL message".
    private static string? LogLevelOf(string line) => LogLine().Match(line) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d+Z ([A-Z]+) ")]
    private static partial Regex LogLine();
}
