/*
 * Starts real copies of the desktop program on one shared data directory and judges them from
 * outside, by exit code, error output, log and stored values. One test seeds progress, lets two
 * scripted copies race and works out from the exit codes which one played, then checks that the
 * store holds that copy's change only. The other keeps a game open, starts a second, kills the
 * first and starts again. Stored values are read through a fresh store each time, so they come
 * from the disk and not from an earlier reader's memory.
 */
using System.Diagnostics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Tests;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>
/// Two starts of the built program on one data directory, as a child double-clicking the icon
/// twice gives: one game plays, the other ends at once without touching a file, and the first's
/// progress is whole.
/// </summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    private string LogFile => Path.Combine(run.DataDir, "logs", "wordbite.log");

    [WindowFact]
    public void Of_two_copies_started_at_once_one_plays_and_the_other_ends_leaving_the_first_ones_progress_whole()
    {
        // The seeding must come before either copy starts. The words are read back as text here so
        // that the end of the test can compare them character for character.
        SeedProgress();
        string words = Store().GetString("words", "");
        // Each copy turns one sound off (the switch shows its "on" button while on), then plays on long enough for the other to start meanwhile.
        var changes = new[] { "btnWordSoundOn", "btnSystemSoundOn" };
        // ToArray starts both processes here. Left lazy, the query would run inside the next one,
        // which waits for each copy to end before it asks for another, and the two would never
        // overlap.
        var processes = changes.Select(button =>
        {
            string script = Path.Combine(run.Folder, button + ".txt");
            File.WriteAllLines(script, ["open settings", $"tap {button}", "wait 20"]);
            return Process.Start(run.StartInfo("--fps", "20", "--script", script))!;
        }).ToArray();
        var results = processes.Select(p =>
        {
            // Both pipes are drained while the copy runs; a child that fills an unread pipe blocks
            // and would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "a copy did not end within 90 s");
            return (Code: p.ExitCode, Stderr: stderr.Result);
        }).ToArray();
        foreach (var p in processes) p.Dispose();

        int winner = Array.FindIndex(results, r => r.Code == 0);
        Assert.True(winner >= 0, $"no copy played: {string.Join(" | ", results.Select(r => $"{r.Code}: {r.Stderr}"))}");
        // With two results the other index is 1 - winner: winner 0 gives results[1], winner 1
        // gives results[0].
        var loser = results[1 - winner];
        Assert.Equal(SingleInstance.AlreadyOpenExitCode, loser.Code);
        Assert.Contains("Wordbite is already open", loser.Stderr);

        var store = Store();
        Assert.Equal(words, store.GetString("words", ""));
        Assert.Equal(2, store.GetInt("openedLevel", 1));
        // Copy 0 taps the word sound and copy 1 the system sound, so only the winner's switch may
        // read 0. If copy 0 won, the stored pair is 0 and 1; a 0 in both would mean the loser
        // wrote too.
        Assert.Equal(winner == 0 ? 0 : 1, store.GetInt("wordSoundStatus", 1));
        Assert.Equal(winner == 1 ? 0 : 1, store.GetInt("systemSoundStatus", 1));
        // The second copy wrote not even a line of the log.
        Assert.Single(File.ReadAllLines(LogFile), l => l.Contains("Wordbite starting", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_second_start_brings_the_open_window_forward_and_a_killed_game_leaves_no_lock_behind()
    {
        using (var first = Process.Start(run.StartInfo())!)
        {
            _ = first.StandardError.ReadToEndAsync();
            _ = first.StandardOutput.ReadToEndAsync();
            try
            {
                // The second start has to meet a game that is already up, so the test waits until
                // the log mentions its window.
                WaitFor(first, "window ");

                var (code, _, stderr) = run.Run("--exit-on-scene", "start");

                Assert.Equal(SingleInstance.AlreadyOpenExitCode, code);
                Assert.Contains("its window was brought to the front", stderr);
                WaitFor(first, "asked to come to the front");
            }
            finally
            {
                // Kill gives the game no chance to tidy up after itself. Waiting for the exit
                // makes sure that the process is gone before the next start tries the same
                // directory.
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }

        var (again, _, again2) = run.Run("--exit-on-scene", "start");
        Assert.True(again == 0, $"a start after a killed game: exit code {again}: {again2}");
    }

    private void WaitFor(Process process, string logged)
    {
        // The callback turns an early end of the game into a failure that gives its exit code,
        // instead of a bare timeout.
        bool seen = Waiting.Until(() => File.Exists(LogFile) && ReadShared(LogFile).Contains(logged, StringComparison.Ordinal), TimeSpan.FromSeconds(60), () =>
        {
            if (process.HasExited) Assert.Fail($"the game ended (exit code {process.ExitCode}) before it logged \"{logged}\"");
        });
        Assert.True(seen, $"the game did not log \"{logged}\" within 60 s");
    }

    private static string ReadShared(string file)
    {
        // The running game may hold the log open for writing, so this reader must share write and
        // delete access or the open could fail.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    private FileKeyValueStore Store() => FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance);

    /// <summary>Level 1 learnt, level 2 open.</summary>
    private void SeedProgress()
    {
        var store = Store();
        var state = new Wordbite.Game.State.GlobalsManager(store, NullLog.Instance, seed: 1);
        state.InitVocabulary();
        foreach (var w in state.wordList) w.totalPoints = w.wordLevel == 1 ? 10 : 0;
        state.SaveWordValuesJSON();
        store.SetInt("openedLevel", 2);
    }
}
