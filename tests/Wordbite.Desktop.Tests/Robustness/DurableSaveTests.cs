using System.Diagnostics;
using System.Text.RegularExpressions;
using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>
/// The running program's saves as the kernel sees them: every file it replaces in the player's
/// folder (learner 1's, in the data directory) is renamed into place and then the folder itself
/// is synced, so that a power cut after a save can no longer bring the old file back.
/// </summary>
public sealed partial class DurableSaveTests : IDisposable
{
    private readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    [TracedWindowFact]
    public void Every_replaced_file_of_a_first_start_is_followed_by_a_sync_of_its_directory()
    {
        string traces = Path.Combine(run.Folder, "trace");
        Directory.CreateDirectory(traces);
        var program = run.StartInfo("--exit-on-scene", "start");
        var traced = new ProcessStartInfo("strace") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = run.Folder };
        // One file per thread (-ff), so that no call is split across lines by another thread's.
        foreach (string a in new[] { "-f", "-ff", "-qq", "-e", "trace=openat,rename,renameat,renameat2,fsync,close", "-o", Path.Combine(traces, "t"), program.FileName })
            traced.ArgumentList.Add(a);
        foreach (string a in program.ArgumentList) traced.ArgumentList.Add(a);

        using (var process = Process.Start(traced)!)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the program did not finish within 90 s");
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");
        }

        var replaced = new Dictionary<string, bool>();
        foreach (string file in Directory.GetFiles(traces))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var rename = Rename().Match(lines[i]);
                if (!rename.Success || Path.GetDirectoryName(rename.Groups["to"].Value) != run.PlayerDir) continue;
                string name = Path.GetFileName(rename.Groups["to"].Value);
                replaced[name] = replaced.GetValueOrDefault(name, true) && DirectorySyncedAfter(lines, i);
            }
        }

        Assert.Contains("settings.json", replaced.Keys);
        Assert.Contains("backend.json", replaced.Keys);
        Assert.All(replaced, r => Assert.True(r.Value, $"{r.Key} was renamed into place without a sync of its directory after it"));
    }

    /// <summary>Whether, after line <paramref name="renameLine"/>, the same thread opens the data directory and syncs that descriptor.</summary>
    private bool DirectorySyncedAfter(string[] lines, int renameLine)
    {
        for (int i = renameLine + 1; i < lines.Length && !Rename().IsMatch(lines[i]); i++)
        {
            var open = Open().Match(lines[i]);
            if (!open.Success || open.Groups["path"].Value.TrimEnd('/') != run.PlayerDir) continue;
            string fd = open.Groups["fd"].Value;
            for (int j = i + 1; j < lines.Length && lines[j] != $"close({fd})" && !lines[j].StartsWith($"close({fd}) ", StringComparison.Ordinal); j++)
                if (lines[j].StartsWith($"fsync({fd})", StringComparison.Ordinal) && lines[j].EndsWith("= 0", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    [GeneratedRegex("""^rename(?:at2?)?\((?:[^,]+, )?"[^"]*", (?:[^,]+, )?"(?<to>[^"]*)".*= 0$""")]
    private static partial Regex Rename();

    [GeneratedRegex("""^openat\([^,]+, "(?<path>[^"]*)", O_RDONLY[^)]*\) = (?<fd>\d+)$""")]
    private static partial Regex Open();

    /// <summary>A window test that also needs strace to watch the program's system calls.</summary>
    private sealed class TracedWindowFactAttribute : FactAttribute
    {
        public TracedWindowFactAttribute()
        {
            if (!DesktopWindow.HasDisplay(Environment.GetEnvironmentVariable))
                Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, as .ci/run does, to include window tests";
            else if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "strace"))))
                Skip = "needs strace (Debian package strace) to watch the program's saves";
        }
    }
}
