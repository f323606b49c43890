using Wordbite.Engine.Storage;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learners;

/// <summary>Replacing the running game by one for another data folder, in place, as a learner switch does.</summary>
public sealed class GameSwitchTests
{
    [Fact]
    public void Each_folder_gets_a_fresh_game_of_its_own_and_switching_back_finds_it_as_left()
    {
        using var a = new TempDirectory();
        using var b = new TempDirectory();
        var storeA = FileKeyValueStore.InDirectory(a.Path, Wordbite.Engine.Diagnostics.NullLog.Instance);
        storeA.SetInt(StoredKeys.MasterPoints, 40);
        storeA.SetString(StoredKeys.UserName, "Ada");
        using var test = TestGame.Create(new TestGameSetup { DataDir = a.Path, Store = storeA }).Launch();
        Assert.Equal("start", test.CurrentScene);
        Assert.Contains("40", test.Text("txtTotalPoints"));
        var first = test.Game;
        string userA = test.Store.GetString(StoredKeys.UserID, "");
        Assert.NotEqual("", userA);

        test.Session.SwitchTo(new GameChoice(b.Path));
        test.Frame();
        test.Settle(6);

        Assert.NotSame(first, test.Game);
        Assert.NotSame(first.Globals, test.Globals);
        Assert.NotSame(first.Stage, test.Game.Stage);
        Assert.Equal("start", test.CurrentScene);
        Assert.Equal(b.Path, test.Session.Current.DataDir);
        Assert.Equal("0 pts", test.Text("txtTotalPoints"));
        Assert.DoesNotContain("Ada", test.Text("txtUsername"));
        string userB = test.Store.GetString(StoredKeys.UserID, "");
        Assert.NotEqual("", userB);
        Assert.NotEqual(userA, userB);
        // The new game's backend and analytics live in its own folder; the old ones were closed and written.
        // The running backend writes its file on a thread of its own: waited for, not raced.
        Assert.IsType<EmbeddedBackend>(test.Game.Services.Transport).FlushToDisk();
        Assert.True(File.Exists(Path.Combine(b.Path, EmbeddedBackend.DefaultFileName)));
        Assert.True(File.Exists(Path.Combine(b.Path, FileKeyValueStore.DefaultFileName)));
        Assert.Contains("screenStart_Start", File.ReadAllText(Path.Combine(a.Path, JsonLinesAnalytics.DefaultFileName)));

        test.Session.SwitchTo(new GameChoice(a.Path));
        test.Frame();
        test.Settle(6);
        Assert.Contains("40", test.Text("txtTotalPoints"));
        Assert.Equal("Ada", test.Text("txtUsername"));
        Assert.Equal(userA, test.Store.GetString(StoredKeys.UserID, ""));
    }

    [Fact]
    public void The_step_between_two_games_runs_after_the_old_one_has_shut_down()
    {
        using var a = new TempDirectory();
        using var test = TestGame.Create(new TestGameSetup { DataDir = a.Path }).Launch();
        var old = test.Game;
        bool oldWasShutDown = false;
        test.Session.SwitchTo(new GameChoice(null, FirstScene: "settings"), () =>
        {
            // Shut down means its backend file is written: the folder can be moved now.
            oldWasShutDown = File.Exists(Path.Combine(a.Path, EmbeddedBackend.DefaultFileName));
            Directory.Move(a.Path, a.Path + "-moved");
        });
        Assert.Same(old, test.Game);
        test.Frame();
        Assert.True(oldWasShutDown);
        Assert.Equal("settings", test.CurrentScene);
        Assert.Null(test.Session.Current.DataDir);
        Directory.Move(a.Path + "-moved", a.Path);
    }
}
