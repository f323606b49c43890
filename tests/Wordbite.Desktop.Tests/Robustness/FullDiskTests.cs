using System.Diagnostics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;
using Wordbite.Tests;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>
/// A round played by the built program on a data directory whose disk is full: a small tmpfs,
/// filled to the last byte. The screen says that progress is not being saved, quitting asks,
/// and once the disk has room again everything played meanwhile is saved and the log tells
/// what happened.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly ProgramRun run = new();
    private bool mounted;

    public void Dispose()
    {
        if (mounted) Command("umount", "-l", run.DataDir);
        run.Dispose();
    }

    [RootWindowFact]
    public void A_round_on_a_full_disk_says_so_asks_at_quit_and_saves_everything_once_there_is_room()
    {
        Directory.CreateDirectory(run.DataDir);
        Assert.True(Command("mount", "-t", "tmpfs", "-o", "size=3m", "tmpfs", run.DataDir) == 0, "the tmpfs could not be mounted");
        mounted = true;
        // Level 1 found but "apple", which the round finds (card 4, seed 1) and spells (l b b a p e).
        var seeded = new GlobalsManager(Store(), NullLog.Instance);
        seeded.InitVocabulary();
        foreach (var word in seeded.wordList) word.totalPoints = word.wordLevel == 1 && word.wordName != "apple" ? 5 : 0;
        seeded.SaveWordValuesJSON();
        Assert.True(Command("/bin/sh", "-c", $"cat /dev/zero > '{Filler}' 2>/dev/null; true") == 0);

        string shots = Path.Combine(run.Folder, "shots");
        Directory.CreateDirectory(shots);
        string script = Path.Combine(run.Folder, "round.txt");
        File.WriteAllLines(script,
        [
            "tap btnLevelLearn in panelLevel1", "wait 0.5", "key Digit4", "wait 3.3",
            $"shot {shots}/01-not-saved.png",
            "tap btnContinue", "wait 0.5", "tap btnLetter3", "tap btnLetter4", "tap btnLetter4", "tap btnLetter0", "tap btnLetter5", "wait 0.3",
            "open quit", "wait 0.5", "tap btnQuitYes", "wait 0.3",
            $"shot {shots}/02-asks.png",
            "tap btnSaveRetry", "wait 0.3",
            $"shot {shots}/03-still-not-saved.png",
            // The test makes room meanwhile; the game's own tries then save everything and end the quit.
            "saved 60",
        ]);

        using var process = Process.Start(run.StartInfo("--seed", "1", "--size", "540x960", "--fps", "20", "--script", script))!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(Waiting.Until(() => File.Exists(Path.Combine(shots, "03-still-not-saved.png")), TimeSpan.FromSeconds(90), () =>
        {
            if (process.HasExited) Assert.Fail($"the program ended (exit code {process.ExitCode}) before the quit asked: {stderr.Result}");
        }), "the quit did not ask within 90 s");
        // Nothing of the round reached the disk while it was full.
        Assert.Equal(5 * 9, Words().Where(w => w.wordLevel == 1).Sum(w => w.totalPoints));
        File.Delete(Filler);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the program did not end once there was room");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");

        Assert.Equal(10, Words().Single(w => w.wordName == "apple").totalPoints);
        Assert.True(File.Exists(Path.Combine(shots, "01-not-saved.png")) && File.Exists(Path.Combine(shots, "02-asks.png")));
        string log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "wordbite.log"));
        // What happened while the disk was full is in the log, in order, written once it had room.
        int failed = log.IndexOf("Could not write the settings file", StringComparison.Ordinal);
        int shown = log.IndexOf("progress is not being saved", StringComparison.Ordinal);
        int savedAgain = log.IndexOf("is saved again", StringComparison.Ordinal);
        Assert.True(failed >= 0 && shown > failed && savedAgain > shown, $"the log does not tell the failure, the notice and the save in order:\n{log}");
        Assert.Contains("Wordbite ended with exit code 0", log);
    }

    [RootWindowFact]
    public void A_data_directory_that_became_read_only_stops_the_start_with_one_clear_line_and_touches_nothing()
    {
        Directory.CreateDirectory(run.DataDir);
        Assert.True(Command("mount", "-t", "tmpfs", "-o", "size=3m", "tmpfs", run.DataDir) == 0, "the tmpfs could not be mounted");
        mounted = true;
        var (first, _, firstErr) = run.Run("--exit-on-scene", "start");
        Assert.True(first == 0, $"exit code {first}: {firstErr}");
        byte[] settings = File.ReadAllBytes(run.SettingsFile);
        Assert.True(Command("mount", "-o", "remount,ro", run.DataDir) == 0, "the tmpfs could not be made read-only");

        var (code, _, stderr) = run.Run("--exit-on-scene", "start");

        Assert.Equal(2, code);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written", line);
        Assert.Contains(run.DataDir, line);
        Assert.Equal(settings, File.ReadAllBytes(run.SettingsFile));
    }

    private string Filler => Path.Combine(run.DataDir, "filler");

    private FileKeyValueStore Store() => FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance);

    private Word[] Words() => JsonHelper.FromJson<Word>(Store().GetString("words", ""));

    private static int Command(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>A window test that mounts a file system: skipped, saying why, unless run as root with a display (as .ci/run is).</summary>
    private sealed class RootWindowFactAttribute : FactAttribute
    {
        public RootWindowFactAttribute()
        {
            if (!DesktopWindow.HasDisplay(Environment.GetEnvironmentVariable))
                Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, as .ci/run does";
            else if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
                Skip = "mounting the small full disk (a tmpfs) needs root on Linux; .ci/run runs as root";
            else if (!CanMount())
                Skip = "this machine lets even root mount no tmpfs (a container without the right to mount)";
        }

        private static bool CanMount()
        {
            string probe = Directory.CreateTempSubdirectory("wordbite-mount-").FullName;
            try
            {
                if (Command("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0) return false;
                Command("umount", probe);
                return true;
            }
            finally
            {
                Directory.Delete(probe);
            }
        }
    }
}
