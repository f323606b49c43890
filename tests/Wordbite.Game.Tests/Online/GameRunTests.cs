using System.Globalization;
using System.Text.Json;
using Wordbite.Engine.Storage;
using Wordbite.Game.Ads;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

/// <summary>Whole runs of the game over one data directory, as a player would start and quit it.</summary>
public sealed class GameRunTests
{
    /// <summary>
    /// Reduces each JSON line to one string. A user property becomes "currentlevel := 2", an event
    /// without a parameter is its name alone, and {"name":"myNewLevelOpened","param":{"level":2}}
    /// becomes "myNewLevelOpened level=2".
    /// </summary>
    private static string[] Logged(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, JsonLinesAnalytics.DefaultFileName))
            .Select(line =>
            {
                var e = JsonDocument.Parse(line).RootElement;
                if (e.TryGetProperty("userProperty", out var property)) return $"{property.GetString()} := {e.GetProperty("value").GetString()}";
                string name = e.GetProperty("name").GetString()!;
                if (!e.TryGetProperty("param", out var param)) return name;
                // Single throws when an event carries no parameter or several in its param object,
                // so an event of another shape fails the test instead of being shortened.
                var p = param.EnumerateObject().Single();
                return $"{name} {p.Name}={(p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32().ToString(CultureInfo.InvariantCulture) : p.Value.GetString())}";
            })
            .ToArray();

    /// <summary>What the home screen does on opening while online (its screen event is the stage's), and a level completed on the learn screen.</summary>
    private static void PlayAShortRun(TestGame test, int newLevel)
    {
        var globals = test.Game.Globals;
        if (globals.useFirebase)
        {
            globals.InitFirebaseConn();
            globals.SignInAnonymously();
        }
        test.Settle();
        globals.LogEvent(Screens.Learn.OpenEvent!);
        globals.LogNewLevelOpened(newLevel);
    }

    [Fact]
    public void Two_runs_keep_the_player_and_log_their_events_in_order()
    {
        using var dir = new TempDirectory();
        string id;
        // The block ends before the second game is created, so the first is disposed by then and
        // the two share nothing but the directory.
        using (var first = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, Store = FileKeyValueStore.InDirectory(dir.Path, new Engine.Diagnostics.NullLog()), DataDir = dir.Path }))
        {
            first.Launch();
            Assert.True(first.Game.Globals.useFirebase);
            PlayAShortRun(first, newLevel: 2);
            // Known only after the sign-in has been answered, which the short run has waited for.
            id = first.Game.Globals.userID!;
            first.Game.Globals.QuitApplication();
            Assert.True(first.Game.Stage.QuitRequested);
        }

        using (var second = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, Store = FileKeyValueStore.InDirectory(dir.Path, new Engine.Diagnostics.NullLog()), DataDir = dir.Path }))
        {
            second.Launch();
            PlayAShortRun(second, newLevel: 3);
            Assert.Equal(id, second.Game.Globals.userID);
        }

        // The log is appended to across runs. The second half has no myNewUser or myUserID entry,
        // because the stored ID is found again and no new player is created.
        Assert.Equal(
        [
            "screenStart_Start", $"myNewUser create={id}", $"myUserID := {id}", "screenStart_Learn", "myNewLevelOpened level=2", "currentlevel := 2",
            "screenStart_Start", "screenStart_Learn", "myNewLevelOpened level=3", "currentlevel := 3",
        ], Logged(dir.Path));

        // Read from the backend's file after both games have closed. A user count of 1 after two
        // sign-ins confirms that the second run came back as the same player.
        var backend = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, EmbeddedBackend.DefaultFileName))).RootElement.GetProperty("tree");
        Assert.Equal("1", backend.GetProperty("app19").GetProperty("userCount").GetProperty("value").GetString());
        Assert.Equal("anonymous", backend.GetProperty("app19").GetProperty("users").GetProperty(id).GetProperty("username").GetString());
    }

    [Fact]
    public void Offline_every_event_is_still_logged_and_nothing_is_written()
    {
        using var dir = new TempDirectory();
        var backend = new EmbeddedBackend(new(), new Engine.Diagnostics.NullLog(), null);
        using (var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, DataDir = dir.Path, Backend = new FaultyBackend(backend, new()) { CheckReports = DependencyStatus.UnavailableDisabled, FixWorks = false } }))
        {
            test.Launch();
            Assert.False(test.Game.Globals.useFirebase);
            // The launch screen waits on the check that failed; the home screen opens as the player leaves it.
            test.Open("start").Settle();
            PlayAShortRun(test, newLevel: 4);
        }
        Assert.Equal(["screenStart_Start", "screenStart_Learn", "myNewLevelOpened level=4", "currentlevel := 4"], Logged(dir.Path));
        Assert.Null(backend.Peek("app19"));
        backend.Release();
    }

    [Fact]
    public void A_server_that_cannot_be_reached_starts_the_game_offline()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves a loopback
        // address where nobody answers, so connections are refused at once instead of waiting for
        // a distant host.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var dir = new TempDirectory();
        using var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, DataDir = dir.Path, Options = new WordbiteOptions { ServerUrl = $"http://127.0.0.1:{port}" }, HouseAds = new HouseAdsOptions() });
        // Confirms that the server address selected the real transport and ping. With in-memory
        // ones the test would pass without touching the network.
        Assert.IsType<Wordbite.Game.Platform.Http.HttpBackend>(test.Game.Services.Transport);
        Assert.IsType<TcpPing>(test.Game.Ping);

        test.Game.Start();
        // The refusals come back from the network; frames take in the answers as they arrive.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            test.Driver.Advance(0.001);
            return test.Driver.CurrentScene == "start";
        }, TimeSpan.FromSeconds(20)));
        Assert.False(test.Game.Globals.useFirebase);
    }
}
