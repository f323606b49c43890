/*
 * Runs LayoutMigration on a temporary copy of a one-player data directory and compares the outcome
 * with the fixture byte by byte. The migration reports its steps to a callback, and a callback
 * that throws stands for a process killed at that step. Whether the profiles folder exists tells
 * which layout is in force after a kill, and the matching assertion helper then demands that
 * layout whole. Other tests tamper with the building folder and the cleanup list, or start from
 * progress of another app.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Learners;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learners;

/// <summary>
/// A data directory of the one-player layout, copied from a short real game (Fixtures/old-layout:
/// a name, an avatar, one word found, a run against our server), becomes learner 1, and a kill at
/// any step of that leaves the old layout or the new one whole.
/// </summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// Resolved from the test's output directory, so the fixture files have to be copied there by
    /// the build.
    /// </summary>
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Learners", "Fixtures", "old-layout");
    /// <summary>
    /// These files belong to the player and must end up in learner 1's folder and be gone from the
    /// root.
    /// </summary>
    private static readonly string[] PlayerFiles = ["analytics.jsonl", "backend.json", "server-credentials.json", "settings.json"];
    /// <summary>
    /// These belong to the installation and not to a player, so the migration must leave them in
    /// the root unchanged.
    /// </summary>
    private static readonly string[] RootFiles = ["window.json", Path.Combine("logs", "wordbite.log")];

    private readonly TempDirectory root = new();
    private readonly MemoryLog log = new();

    public MigrationTests() => CopyFixture();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// A new object at each use, as after a restart, so that nothing remembered by one run can help
    /// the next.
    /// </summary>
    private LearnerDirectory Learners => new(root.Path, log);

    private void CopyFixture()
    {
        foreach (string file in Directory.EnumerateFiles(Fixture, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root.Path, Path.GetRelativePath(Fixture, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying without overwrite throws if the target exists, so the root must not hold an
            // earlier copy of the fixture.
            File.Copy(file, target);
        }
    }

    [Fact]
    public void The_old_layout_becomes_learner_one_with_nothing_lost_and_the_game_finds_it_there()
    {
        // Files a damaged start kept aside go along; a file that is no game's stays where it is.
        string[] keptAside = ["settings.json.corrupt-20261201T101500Z", "words-unreadable-20261201T101500000Z.json", "backend.json.unreadable-20261201T101500Z"];
        // Each file contains its own name, so a mix-up of contents during the move would show as
        // well as a loss.
        foreach (string name in keptAside) File.WriteAllText(Path.Combine(root.Path, name), name);
        File.WriteAllText(Path.Combine(root.Path, "notes.txt"), "mine");

        // Run answers true when it had something to move; the second call below answers false on
        // the layout already made.
        Assert.True(new LayoutMigration(Learners).Run());

        Assert.All(keptAside, name => Assert.Equal(name, File.ReadAllText(Path.Combine(Learners.ProfileDir(1), name))));
        Assert.All(keptAside, name => Assert.False(File.Exists(Path.Combine(root.Path, name))));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(root.Path, "notes.txt")));

        AssertNewLayoutWhole();
        // Looks for entries whose names begin with a dot, so that no hidden working folder stays
        // behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root.Path, ".*"));
        Assert.False(new LayoutMigration(Learners).Run(), "a second start has nothing to move");
        AssertNewLayoutWhole();

        var store = FileKeyValueStore.InDirectory(Learners.ProfileDir(1), log);
        // Byte equality alone does not show that the place is right, so a real game is started on
        // the new folder and has to find the old name and points.
        using var game = TestGame.Create(new TestGameSetup { DataDir = Learners.ProfileDir(1), Store = store }).Launch();
        Assert.Equal("Ada", game.Text("txtUsername"));
        Assert.Equal("5 pts", game.Text("txtTotalPoints"));
    }

    [Fact]
    public void Killed_at_any_step_the_next_start_finds_one_whole_layout_and_finishes()
    {
        // A first run without a kill collects the steps, so the loop below covers new steps
        // without being told of them.
        var steps = new List<string>();
        new LayoutMigration(Learners, steps.Add).Run();
        // Guards against a callback that is hardly called, which would let the loop pass having
        // tested almost nothing.
        Assert.True(steps.Count >= 10, string.Join(", ", steps));

        for (int kill = 0; kill < steps.Count; kill++)
        {
            Directory.Delete(root.Path, recursive: true);
            Directory.CreateDirectory(root.Path);
            CopyFixture();
            int seen = 0;
            var dying = new LayoutMigration(Learners, name =>
            {
                // The count is compared before it is raised: kill 0 dies at the first step, and
                // kill 2 lets two steps pass and dies at the third.
                if (seen++ == kill) throw new ProcessDied(name);
            });
            // The exception must come out of Run unchanged. If the migration caught it and carried
            // on, the case would no longer resemble a kill and the assertion fails.
            var died = Assert.Throws<ProcessDied>(() => dying.Run());

            // Once the profiles folder exists, learner 1 must be complete, though old files may
            // still lie in the root. Before that, the old layout must be untouched.
            if (Directory.Exists(Learners.ProfilesDir)) AssertProfileOneWhole(died.Message);
            else AssertOldLayoutWhole(died.Message);

            // The next start must finish from wherever the kill left off, including removing
            // leftovers.
            new LayoutMigration(Learners).Run();
            AssertNewLayoutWhole();
        }
    }

    [Fact]
    public void A_damaged_cleanup_list_removes_nothing_and_a_stray_building_folder_is_thrown_away()
    {
        // Killed before the rename, with a building folder half made.
        Directory.CreateDirectory(Path.Combine(root.Path, LayoutMigration.BuildingFolder, "1"));
        // Half a JSON file in the building folder: had the migration reused it, the byte
        // comparison of settings.json would fail.
        File.WriteAllText(Path.Combine(root.Path, LayoutMigration.BuildingFolder, "1", "settings.json"), "{ half");
        new LayoutMigration(Learners).Run();
        AssertNewLayoutWhole();

        // Then the old files come back beside a cleanup list damaged from outside: they are kept.
        foreach (string name in PlayerFiles) File.WriteAllBytes(Path.Combine(root.Path, name), ReadFixture(name));
        // The list breaks off after its first entry. Even the readable name "settings.json" must
        // not be acted on, and a warning has to name the list.
        File.WriteAllText(Path.Combine(Learners.ProfilesDir, LayoutMigration.CleanupList), "[\"settings.json\", ");
        new LayoutMigration(Learners).Run();
        Assert.All(PlayerFiles, name => Assert.True(File.Exists(Path.Combine(root.Path, name))));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cleanup.json"));
        AssertProfileOneWhole("damaged list");
    }

    [Fact]
    public void A_cleanup_list_naming_other_paths_touches_none_of_them()
    {
        new LayoutMigration(Learners).Run();
        File.WriteAllText(Path.Combine(root.Path, "notes.txt"), "mine");
        // This list is valid JSON, so only the check of its entries protects the files. The helper
        // below covers the window file, the log and learner 1's settings, and also demands that
        // the list itself is gone.
        File.WriteAllText(Path.Combine(Learners.ProfilesDir, LayoutMigration.CleanupList),
            """["window.json", "../outside.json", "logs/wordbite.log", "notes.txt", "profiles/1/settings.json"]""");
        new LayoutMigration(Learners).Run();
        Assert.True(File.Exists(Path.Combine(root.Path, "notes.txt")));
        AssertNewLayoutWhole();
    }

    [Fact]
    public void The_old_progress_of_another_app_goes_to_that_apps_folder_of_learner_one()
    {
        using var old = new TempDirectory();
        var store = FileKeyValueStore.InDirectory(old.Path, log);
        // The app number is set before InitVocabulary, so the word list that is built and saved is
        // that of app 6.
        var app6 = new Wordbite.Game.State.GlobalsManager(store, log, seed: 1) { selectedAppID = 6 };
        app6.InitVocabulary();
        app6.wordList[0].totalPoints = 5;
        app6.SaveWordValuesJSON();
        // Taken before the migration, because the file is gone from this place afterwards.
        byte[] settings = File.ReadAllBytes(store.FilePath);
        var learners = new LearnerDirectory(old.Path, log);

        Assert.True(new LayoutMigration(learners).Run());

        Assert.Equal(settings, File.ReadAllBytes(Path.Combine(learners.AppDir(1, 6), FileKeyValueStore.DefaultFileName)));
        // The file must not land in the learner's main folder too, where it would pass for
        // progress of the default app.
        Assert.False(File.Exists(Path.Combine(learners.ProfileDir(1), FileKeyValueStore.DefaultFileName)));
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void Old_progress_under_a_former_spelling_is_still_known_as_its_apps()
    {
        using var old = new TempDirectory();
        var store = FileKeyValueStore.InDirectory(old.Path, log);
        var app15 = new Wordbite.Game.State.GlobalsManager(store, log, seed: 1) { selectedAppID = 15 };
        app15.InitVocabulary();
        // Puts one word back to its former spelling before saving, so the saved list no longer
        // matches app 15's vocabulary exactly. Single also makes the test fail if that level and
        // number do not name exactly one word.
        app15.wordList.Single(w => (w.wordLevel, w.wordID) == (2, 3)).wordName = "men shoes";
        app15.SaveWordValuesJSON();
        var learners = new LearnerDirectory(old.Path, log);

        Assert.True(new LayoutMigration(learners).Run());

        Assert.True(File.Exists(Path.Combine(learners.AppDir(1, 15), FileKeyValueStore.DefaultFileName)));
    }

    [Fact]
    public void A_fresh_directory_has_nothing_to_move()
    {
        using var empty = new TempDirectory();
        // Nothing to move means nothing made either: the directory stays empty, without a profiles
        // or building folder.
        Assert.False(new LayoutMigration(new LearnerDirectory(empty.Path, log)).Run());
        Assert.Empty(Directory.EnumerateFileSystemEntries(empty.Path));
    }

    private static byte[] ReadFixture(string name) => File.ReadAllBytes(Path.Combine(Fixture, name));

    /// <summary>
    /// The finished state: player files only in learner 1, root files unchanged, no cleanup list or
    /// building folder, and no second learner.
    /// </summary>
    private void AssertNewLayoutWhole()
    {
        AssertProfileOneWhole("after the migration");
        Assert.All(PlayerFiles, name => Assert.False(File.Exists(Path.Combine(root.Path, name)), $"{name} is still in the data directory"));
        Assert.False(File.Exists(Path.Combine(Learners.ProfilesDir, LayoutMigration.CleanupList)));
        Assert.False(Directory.Exists(Path.Combine(root.Path, LayoutMigration.BuildingFolder)));
        Assert.All(RootFiles, name => Assert.Equal(ReadFixture(name), File.ReadAllBytes(Path.Combine(root.Path, name))));
        Assert.Equal([1], Learners.Numbers());
    }

    /// <summary>
    /// Checks learner 1 alone and says nothing about the root, so it also holds between the rename
    /// and the end of the cleanup.
    /// </summary>
    private void AssertProfileOneWhole(string when)
    {
        foreach (string name in PlayerFiles)
        {
            string copy = Path.Combine(Learners.ProfileDir(1), name);
            Assert.True(File.Exists(copy), $"{when}: {name} is missing from learner 1");
            Assert.Equal(ReadFixture(name), File.ReadAllBytes(copy));
        }
    }

    private void AssertOldLayoutWhole(string when)
    {
        foreach (string name in PlayerFiles.Concat(RootFiles))
        {
            string old = Path.Combine(root.Path, name);
            Assert.True(File.Exists(old), $"killed at \"{when}\": {name} is gone from the old layout");
            Assert.Equal(ReadFixture(name), File.ReadAllBytes(old));
        }
    }

    /// <summary>
    /// Carries the step's name as its message, which the helpers put into their failure texts to
    /// tell where the kill happened.
    /// </summary>
    private sealed class ProcessDied(string step) : Exception(step);
}
