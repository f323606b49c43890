using System.Collections.Concurrent;
using System.Net;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

/// <summary>A run that starts without the hosted services: nothing goes out, until a later home opening finds them.</summary>
public sealed class OfflineStartTests
{
    [Fact]
    public void Offline_the_analytics_never_sign_in_even_when_the_server_comes_up_mid_run()
    {
        // The port stays bound (not listening) until the server comes up, so nothing else on the
        // machine can take it meanwhile and every connection to it is refused: the launch sees no server.
        var reserved = ReservePort();
        int port = ((IPEndPoint)reserved.LocalEndPoint!).Port;
        using var dir = new TempDirectory();
        using var test = TestGame.Create(new TestGameSetup
        {
            StandInHome = true,
            DataDir = dir.Path,
            Options = new WordbiteOptions { ServerUrl = $"http://127.0.0.1:{port}" },
        });
        test.Game.Start();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            test.Driver.Advance(0.001);
            return test.Driver.CurrentScene == "start";
        }, TimeSpan.FromSeconds(20)));
        Assert.False(test.Game.Globals.useFirebase);

        // The server comes up after the launch decided; it hears every request the game makes.
        reserved.Dispose();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var heard = new ConcurrentQueue<string>();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                heard.Enqueue(context.Request.HttpMethod + " " + context.Request.Url!.AbsolutePath);
                context.Response.StatusCode = 503;
                context.Response.Close();
            }
        });

        test.Game.Globals.LogEvent(Screens.Learn.OpenEvent!);
        test.Game.Globals.LogNewLevelOpened(2);
        test.Game.Analytics.Flush();

        Assert.Empty(heard);
    }

    [Fact]
    public void A_start_without_network_goes_online_at_the_first_home_opening_that_reaches_the_services()
    {
        FaultyBackend? faulty = null;
        using var game = TestGame.Create(new TestGameSetup
        {
            BackendOnQueue = queue => faulty = new FaultyBackend(new EmbeddedBackend(queue, NullLog.Instance, filePath: null), queue)
            {
                CheckReports = DependencyStatus.UnavailableOther,
                FixWorks = false,
            },
        });
        game.Launch();
        Assert.Equal(("start", false), (game.CurrentScene, game.Globals.useFirebase));
        Assert.False(game.IsVisible("btnStats"));
        Assert.Equal(2, faulty!.CheckCount);

        // Still no network: each home opening tries once more, and stays offline.
        game.Open("start");
        game.Settle();
        Assert.Equal((3, 0, false), (faulty.CheckCount, faulty.SignInCount, game.Globals.useFirebase));

        // The network is back: the next opening finds the services, signs in, creates the record and offers the leaderboard.
        faulty.CheckReports = null;
        game.Open("start");
        game.Settle(6); // check, sign-in, existence check, record writes: each answer starts the next
        Assert.Equal((4, 1, true), (faulty.CheckCount, faulty.SignInCount, game.Globals.useFirebase));
        string id = game.Store.GetString(StoredKeys.UserID, "");
        Assert.NotEqual("", id);
        Assert.Equal("anonymous", ((EmbeddedBackend)faulty.Inner).Peek($"app19/users/{id}/username")!.GetValue<string>());
        Assert.Contains($"myNewUser create={id}", game.Events);
        Assert.True(game.IsVisible("btnStats"));

        // Online from then on: later openings sign in as on any online run and check no more.
        game.Open("start");
        game.Settle();
        Assert.Equal((4, 2), (faulty.CheckCount, faulty.SignInCount));
        Assert.True(game.IsVisible("btnStats"));
    }

    private static System.Net.Sockets.Socket ReservePort()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
