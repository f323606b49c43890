/*
 * Runs the built desktop program as a child process against broken layouts, unreadable settings
 * and sudden kills, and judges it by exit code, output and the files it leaves behind. A
 * ProgramRun gives the test a temporary folder with its own data directory, altered assets and
 * screenshot path. xUnit builds a new instance of the class for each test case, so no case sees
 * another's files. Where stored progress matters, Seed first writes it in this process through
 * FileKeyValueStore, and the test reopens the same store after the program has ended to compare.
 */
using System.Diagnostics;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>
/// The built program on damaged files and killed while it saves: it starts and plays, or stops at
/// once with a message naming what is broken; what was stored before is never lost.
/// </summary>
public sealed class ProgramRobustnessTests : IDisposable
{
    private readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A null json deletes the layout file, a string replaces it. The second row is JSON cut off in
    /// the middle, so only the file name can be expected in the message, while the first row parses
    /// and must be traced to its element and field.
    /// </summary>
    [WindowTheory]
    [InlineData("start", """{ "elements": [ { "name": "panelHome", "anchor": "sideways" } ] }""", "start.json: element \"panelHome\": field \"anchor\"")]
    [InlineData("start", """{ "elements": [ { "name": "panelHome", """, "start.json")]
    [InlineData("launch", null, "no layout for scene \"launch\"")]
    [InlineData("theme", "[1, 2]", "theme.json")]
    public void A_broken_layout_stops_the_program_at_once_with_one_line_naming_the_file_element_and_field(string layout, string? json, string named)
    {
        string assets = run.AssetsWith((layout, json));

        var (code, _, stderr) = run.Run("--assets", assets, "--screenshot", Path.Combine(run.Folder, "shot.png"));

        Assert.Equal(1, code);
        // Exactly one line may carry the message: a repeated report fails here just as a missing
        // one does, while unrelated log lines are let through.
        string line = Assert.Single(stderr.Split('\n'), l => l.Contains("layout cannot be used", StringComparison.Ordinal));
        Assert.Contains(named, line);
        // Stack trace lines of .NET begin with "   at ", so this fails if an exception is dumped
        // along with the message.
        Assert.DoesNotContain("   at ", stderr);
        Assert.False(File.Exists(Path.Combine(run.Folder, "shot.png")));
    }

    [WindowFact]
    public void A_broken_layout_leaves_the_stored_progress_as_it_was()
    {
        // 4 differs both from the 2 that Seed stores and from the default 1 used when reading
        // back, so a lost or reset value cannot pass for a kept one.
        Seed(store => store.SetInt("openedLevel", 4));
        byte[] before = File.ReadAllBytes(run.SettingsFile);
        string assets = run.AssetsWith(("start", """{ "elements": [ { "name": "panelHome", "size": [1] } ] }"""));

        var (code, _, _) = run.Run("--assets", assets, "--screenshot", Path.Combine(run.Folder, "shot.png"));

        Assert.Equal(1, code);
        Assert.Equal(4, FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance).GetInt("openedLevel", 1));
        Assert.Equal(before.Length > 0, File.Exists(run.SettingsFile));
    }

    [WindowFact]
    public void A_garbage_settings_file_is_kept_aside_and_the_game_starts_and_draws_its_first_screen()
    {
        // The program has not run yet, so its folder does not exist, and WriteAllBytes creates no
        // folders.
        Directory.CreateDirectory(run.PlayerDir);
        // The fixed seed gives the same 2000 bytes on each run, so a failure can be repeated.
        byte[] garbage = new Random(3).GetItems(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 2000);
        File.WriteAllBytes(run.SettingsFile, garbage);
        string shot = Path.Combine(run.Folder, "shot.png");

        var (code, _, stderr) = run.Run("--screenshot", shot);

        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.True(File.Exists(shot));
        // One copy is expected, equal byte for byte to the garbage: the damaged file is moved or
        // copied whole, not trimmed or rewritten.
        string aside = Assert.Single(Directory.GetFiles(run.PlayerDir, "settings.json.corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains("was unreadable", stderr);
    }

    [WindowFact]
    public void Exit_on_scene_says_when_the_home_screen_was_first_drawn_and_quits()
    {
        var (code, stdout, stderr) = run.Run("--exit-on-scene", "start");

        Assert.True(code == 0, $"exit code {code}: {stderr}");
        // The pattern is anchored only at the start: the scene line must come first on standard
        // output, but more may follow it.
        Assert.Matches(@"^scene start drawn \d+ ms after the process started", stdout.Trim());
    }

    /// <summary>
    /// The program flips a setting as fast as it can (each flip rewrites the whole settings file,
    /// word list included) and is killed outright at a random moment, again and again. Every time
    /// the file left behind reads back whole, with every word's points as they were.
    /// </summary>
    [WindowFact]
    public void Killed_again_and_again_while_it_saves_the_program_never_loses_or_damages_stored_progress()
    {
        Seed(store => store.SetInt("wordSoundStatus", 1));
        // The word list as stored before the first round. No tap in the script changes words, so
        // this one string is the reference for all six rounds.
        string words = FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance).GetString("words", "");
        string script = Path.Combine(run.Folder, "flip.txt");
        var random = new Random(11);
        int killedWhileSaving = 0;

        for (int round = 0; round < 6; round++)
        {
            // The switch shows the button of its stored state; the flips start from whichever that is.
            int on = FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance).GetInt("wordSoundStatus", 1);
            // With 1 stored, i starts at 1 and the first tap is btnWordSoundOn, then Off, On and
            // so on; with 0 it starts with Off. At one tap a frame and 1000 frames a second the
            // 50,000 taps would last 50 s, well past the latest kill, so the script cannot run out
            // first.
            File.WriteAllLines(script, ["open settings", .. Enumerable.Range(on, 50_000).Select(i => i % 2 == 1 ? "tap btnWordSoundOn" : "tap btnWordSoundOff")]);
            var written = File.GetLastWriteTimeUtc(run.SettingsFile);
            using (var process = Process.Start(run.StartInfo("--fps", "1000", "--script", script))!)
            {
                // Both pipes must be drained, or the program would block on a full pipe and stop
                // saving.
                _ = process.StandardOutput.ReadToEndAsync();
                var stderr = process.StandardError.ReadToEndAsync();
                Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(900, 2500)));
                // A program that ended by itself, for example on a tap it could not do, would make
                // the kill prove nothing.
                if (process.HasExited) Assert.Fail($"the program ended before the kill, exit code {process.ExitCode}: {stderr.Result}");
                process.Kill(entireProcessTree: true);
                // Waiting for the exit makes sure no write is still under way when the file is
                // read below.
                process.WaitForExit();
            }
            // A changed write time shows that at least one save landed in this round. A slow start
            // may leave a round without any, so only one such round out of six is demanded at the
            // end.
            if (File.GetLastWriteTimeUtc(run.SettingsFile) != written) killedWhileSaving++;

            var log = new MemoryLog();
            var store = FileKeyValueStore.InDirectory(run.PlayerDir, log);
            // Opening the store must log nothing, so a file that is repaired or set aside with a
            // message fails even if its values look right.
            Assert.Empty(log.Lines);
            Assert.Equal(words, store.GetString("words", ""));
            // The kill may fall before or after a flip, so both states are right; the default -1
            // exposes a missing key.
            Assert.Contains(store.GetInt("wordSoundStatus", -1), new[] { 0, 1 });
            // Parsing is the check: JsonDocument throws on a truncated file.
            using var document = JsonDocument.Parse(File.ReadAllText(run.SettingsFile));
        }
        Assert.True(killedWhileSaving > 0, "no round was killed while the program was saving");
        Assert.Empty(Directory.GetFiles(run.PlayerDir, "settings.json.corrupt-*"));
    }

    /// <summary>A player's stored progress (level 1 learnt, level 2 half found) in the data directory, then <paramref name="more"/>.</summary>
    private void Seed(Action<IKeyValueStore> more)
    {
        var store = FileKeyValueStore.InDirectory(run.PlayerDir, NullLog.Instance);
        var state = new Wordbite.Game.State.GlobalsManager(store, NullLog.Instance, seed: 1);
        state.InitVocabulary();
        // Level 1 words get 10 points, level 2 words with an even wordID get 5, and the rest 0, so
        // the stored list holds a mix that a reset to one value would change.
        foreach (var w in state.wordList) w.totalPoints = w.wordLevel == 1 ? 10 : w.wordLevel == 2 && w.wordID % 2 == 0 ? 5 : 0;
        state.SaveWordValuesJSON();
        store.SetInt("openedLevel", 2);
        // Runs last, so a caller can override what was just stored, as with openedLevel 4 over the
        // 2 above.
        more(store);
    }
}
