/*
 * Most tests here follow one path: StoreProgress writes a player's progress to the test's data
 * directory, one thing on disk or in the assets is damaged, and a DiskGame is launched on that
 * directory. The scene, the log and the files then show how the game coped. Where a test opens a
 * new FileKeyValueStore after the launch, it does so to see what reached the disk, not what the
 * running game holds in memory. xUnit builds a new instance for each case, so each has its own
 * directory object, disposed after it.
 */
using System.Text;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.State;

/// <summary>
/// The program started on damaged files (its player's settings, a cut-short save, its own assets):
/// it starts and plays, or stops a screen with a message naming what is broken, and what was
/// stored before is never lost.
/// </summary>
public sealed class DamagedFilesTests : IDisposable
{
    private readonly DataDirectoryForTest dir = new();

    public void Dispose() => dir.Dispose();

    private string SettingsFile => Path.Combine(dir.Path, FileKeyValueStore.DefaultFileName);

    /// <summary>A player two levels in, with a few words of level 3 found and a name, as the game stores them.</summary>
    private FileKeyValueStore StoreProgress()
    {
        var store = FileKeyValueStore.InDirectory(dir.Path, NullLog.Instance);
        // Words of levels 1 and 2 get 10 points and words 1 to 4 of level 3 get 5, so level 3
        // holds 20 points. Tests below count on these figures.
        DiskGame.SeedProgress(store, openedLevel: 3, w => w.wordLevel < 3 ? 10 : w.wordLevel == 3 && w.wordID <= 4 ? 5 : 0);
        store.SetString(StoredKeys.UserName, "Zoë");
        return store;
    }

    public enum Damage { CutAtTenth, CutInHalf, LastByteGone, Empty, Garbage, NotAnObject, NotAnInteger }

    [Theory]
    [InlineData(Damage.CutAtTenth)]
    [InlineData(Damage.CutInHalf)]
    [InlineData(Damage.LastByteGone)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.NotAnObject)]
    [InlineData(Damage.NotAnInteger)]
    public void A_damaged_settings_file_is_kept_aside_byte_for_byte_and_the_game_starts_afresh_and_stores_again(Damage damage)
    {
        StoreProgress();
        byte[] good = File.ReadAllBytes(SettingsFile);
        // The seed makes the garbage the same 3000 bytes on each run. The last arm, NotAnInteger,
        // keeps the JSON well formed and only turns the opened level from 3 into 2.5. It depends
        // on the exact text and spacing the store writes: if that changes, Replace finds nothing
        // and the file stays undamaged.
        byte[] damaged = damage switch
        {
            Damage.CutAtTenth => good[..(good.Length / 10)],
            Damage.CutInHalf => good[..(good.Length / 2)],
            Damage.LastByteGone => good[..^1],
            Damage.Empty => [],
            Damage.Garbage => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 3000),
            Damage.NotAnObject => "[1, 2, 3]"u8.ToArray(),
            _ => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"openedLevel\": 3", "\"openedLevel\": 2.5")),
        };
        File.WriteAllBytes(SettingsFile, damaged);

        using var game = new DiskGame(dir.Path).Launch();

        Assert.Equal(Screens.Start.Name, game.CurrentScene);
        // Single fails on no copy as well as on two, and returns the path that the next checks
        // need.
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside, StringComparison.Ordinal));
        var learn = game.OpenLearn(1);
        game.FindRight(learn);
        // One right answer is worth 5 points. A total of exactly 5, read back from disk, shows
        // both that the old points are not in the new file and that saving works again.
        Assert.Equal(5, DiskGame.StoredPoints(FileKeyValueStore.InDirectory(dir.Path, NullLog.Instance)).Values.Sum());
    }

    [Fact]
    public void An_unreadable_word_list_is_kept_as_it_was_stored_and_the_rest_of_the_progress_stays()
    {
        var store = StoreProgress();
        const string cut = """{"Items":[{"wordID":1,"wordName":"apple","wordLevel":1,"totalPoi""";
        // The settings file itself stays well formed here; only the text stored under the words
        // key breaks off.
        store.SetString(StoredKeys.Words, cut);

        using var game = new DiskGame(dir.Path).Launch();

        Assert.Equal(Screens.Start.Name, game.CurrentScene);
        // The opened level has a key of its own, so losing the word list must not close level 3.
        Assert.True(game.Driver.IsVisible("btnLevelLearn", "panelLevel3"), "the levels opened stay open");
        Assert.Equal("Zoë", game.Store.GetString(StoredKeys.UserName, ""));
        // The default app, 19, has 99 words in its catalogue, so the list was filled again in
        // full, not left empty or partly read.
        Assert.Equal(99, game.Globals.wordList.Count);
        string kept = Assert.Single(Directory.GetFiles(dir.Path, "words-unreadable-*.json"));
        Assert.Equal(cut, File.ReadAllText(kept));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.99)]
    [InlineData(1.0)]
    public void A_save_cut_short_by_a_kill_leaves_the_progress_stored_before_and_the_game_starts_on_it(double written)
    {
        var store = StoreProgress();
        var before = DiskGame.StoredPoints(store);
        // The save that was under way when the program died: one more word found, in a temporary file beside the settings.
        string scratch = Path.Combine(dir.Path, "scratch");
        // The newer save is made in a folder of its own, because writing it in the data directory
        // would replace the settings under test.
        var newer = FileKeyValueStore.InDirectory(scratch, NullLog.Instance);
        // Word 5 is the one word more, which puts this save 5 points above the stored one. Loading
        // it by mistake would therefore show in the totals.
        DiskGame.SeedProgress(newer, openedLevel: 3, w => w.wordLevel < 3 ? 10 : w.wordLevel == 3 && w.wordID <= 5 ? 5 : 0);
        byte[] next = File.ReadAllBytes(newer.FilePath);
        Directory.Delete(scratch, recursive: true);
        // The share written runs from an empty file (0.0) to a complete one (1.0). Even the
        // complete one must be ignored, since it never took the place of settings.json.
        File.WriteAllBytes(Path.Combine(dir.Path, $".settings.json.{Guid.NewGuid():N}.tmp"), next[..(int)(next.Length * written)]);

        using var game = new DiskGame(dir.Path).Launch();

        Assert.Equal(Screens.Start.Name, game.CurrentScene);
        Assert.Equal(before, DiskGame.StoredPoints(game.Store));
        Assert.Equal(before.Values.Sum(), game.Globals.GetTotalPoints());
        // The settings file was whole, so a leftover temporary file must not cause it to be set
        // aside as corrupt.
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void Missing_word_pictures_and_sounds_leave_cards_empty_and_players_silent_and_the_turns_go_on()
    {
        StoreProgress();
        // The first prefix takes away both the pictures and the pronunciations of level 3, the
        // second the system sounds.
        var resources = new DamagedAssets(DiskGame.Assets)
            .Without(p => p.StartsWith("words/3/", StringComparison.Ordinal) || p.StartsWith("sounds/", StringComparison.Ordinal) || p == "ui/heart");

        using var game = new DiskGame(dir.Path, resources).Launch();
        var learn = game.OpenLearn(3);
        for (int i = 0; i < 3; i++) game.FindRight(learn);

        Assert.Equal(Screens.Learn.Name, game.CurrentScene);
        // Four words were stored with 5 points each and three right answers add 5 each, so level 3
        // must hold 35 on disk.
        Assert.Equal(4 * 5 + 3 * 5, DiskGame.StoredPoints(FileKeyValueStore.InDirectory(dir.Path, NullLog.Instance))
            .Where(p => p.Key.Level == 3).Sum(p => p.Value));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no picture at \"words/3/images/", StringComparison.Ordinal));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no sound at \"", StringComparison.Ordinal));
        // A missing asset may be logged as a warning but not as an error.
        Assert.Empty(game.Log.Errors);
    }

    [Theory]
    [InlineData("""{ "elements": [ { "name": "panelLearn", "anchor": "sideways" } ] }""", "learn.json: element \"panelLearn\": field \"anchor\": unknown anchor")]
    [InlineData("""{ "elements": [ { "name": "panelLearn", "size": [1440] } ] }""", "learn.json: element \"panelLearn\": field \"size\"")]
    [InlineData("""{ "elements": [ { "name": "panelLe""", "learn.json")]
    [InlineData("""{ "elements": [ { "name": "panelLearn", "controller": "NoSuchManager" } ] }""", "learn.json: element \"panelLearn\": field \"controllers\": no controller type \"NoSuchManager\"")]
    public void A_broken_layout_stops_its_screen_opening_with_the_file_element_and_field_named_and_the_progress_stays(string layout, string message)
    {
        var before = DiskGame.StoredPoints(StoreProgress());
        // Only the learn layout is replaced, so the start screen still opens and the failure comes
        // with the tap. That button can be tapped because the stored progress has level 3 open.
        var resources = new DamagedAssets(DiskGame.Assets).WithText("layouts/learn", layout);
        using var game = new DiskGame(dir.Path, resources).Launch();

        var error = Assert.Throws<LayoutException>(() => game.Driver.Tap("btnLevelLearn", "panelLevel3"));

        // Only the start is compared, as more detail may follow. For the layout that is cut off,
        // just the file name is required.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(Screens.Start.Name, game.CurrentScene);
        var stored = FileKeyValueStore.InDirectory(dir.Path, NullLog.Instance);
        Assert.Equal(before, DiskGame.StoredPoints(stored));
        // The fallback of 1 differs from the stored 3, so a lost key would fail here.
        Assert.Equal(3, stored.GetInt(StoredKeys.OpenedLevel, 1));
    }
}
