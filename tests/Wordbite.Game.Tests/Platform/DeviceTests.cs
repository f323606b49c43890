/*
 * Tests what stands in for a phone's own features: the share sheet, haptics shown as a nudge of
 * the tapped button, and pings that tell whether a backend can be reached. The first tests launch
 * a whole test game and work it through its driver, frame by frame. The ping tests need only a
 * MainThreadQueue, because a ping's result is set when the queue is run and not when the network
 * answers. A ping that gets no reply still ends as done, with a time of -1.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Timing;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Platform;

public sealed class DeviceTests
{
    [Fact]
    public void The_share_sheet_shows_the_request_and_copies_mails_or_closes()
    {
        using var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true });
        test.Launch();
        var request = new ShareRequest("Wordbite: Food Words", "Wordbite: Food Words", "Wordbite: Food Words. I learnt 20 words! : https://example.org/details?id=com.wordbite.food");
        test.Game.Globals.Share(request);
        // The sheet is looked at only after a frame has run with the request in place.
        test.Driver.Frame();

        Assert.True(test.Driver.IsVisible("panelShare"));
        Assert.Equal(request.Subject, test.Driver.Text("txtShareSubject"));
        Assert.Equal(request.Text, test.Driver.Text("txtShareText"));
        // The start screen's button lies under the open sheet, so the driver must refuse to tap
        // it.
        Assert.Throws<Engine.Hosting.DriverException>(() => test.Driver.Tap("btnTest"));

        test.Driver.Tap("btnShareCopy");
        Assert.Equal(request.Text, test.Clipboard.GetText());
        Assert.Equal("Copied", test.Driver.Text("txtShareNote"));

        // Copying left the sheet open, so this button can still be tapped; mailing is what closes
        // it.
        test.Driver.Tap("btnShareMail");
        string draft = Assert.Single(test.Opened.Opened);
        // The opener must hand the draft on unchanged, without rewriting it as it resolves it.
        Assert.Equal(draft, SystemUrlOpener.Resolve(draft, SystemUrlOpener.DefaultStoreWebPrefix, out _));
        Assert.StartsWith("mailto:?subject=Wordbite%3A%20Food%20Words&body=Wordbite%3A%20Food%20Words.%20I%20learnt%2020%20words%21%20%3A%20https%3A%2F%2F", draft);
        Assert.False(test.Driver.IsVisible("panelShare"));

        // Shared again because mailing closed the sheet. Back must then close the sheet alone and
        // leave the start scene showing.
        test.Game.Globals.Share(request);
        test.Driver.Back();
        Assert.False(test.Driver.IsVisible("panelShare"));
        Assert.Equal("start", test.Driver.CurrentScene);
    }

    [Fact]
    public void A_light_impact_nudges_the_button_just_tapped()
    {
        using var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true });
        test.Launch();
        test.Driver.Tap("btnTest");
        // A third of the way in, the nudge is under way, so the scale must be measurably above 1.
        test.Driver.Advance(VisualHaptics.NudgeSeconds / 3);
        Assert.True(test.Driver.Element("btnTest").EffectiveScale.X > 1.001f);
        Assert.Same(test.Driver.Element("btnTest"), ((VisualHaptics)test.Game.Haptics).LastNudged);

        // This brings the total to four thirds of the nudge, past its end, where the scale must be
        // exactly 1 again with no remainder left behind.
        test.Driver.Advance(VisualHaptics.NudgeSeconds);
        Assert.Equal(Vector3.One, test.Driver.Element("btnTest").EffectiveScale);
    }

    [Fact]
    public void With_vibration_off_nothing_is_nudged()
    {
        var store = new MemoryKeyValueStore();
        // Stored before the game is created, so the setting is already there whenever the game
        // reads it.
        store.SetInt(StoredKeys.VibrationStatus, 0);
        using var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, Store = store });
        test.Launch();
        test.Driver.Tap("btnTest");
        Assert.Null(((VisualHaptics)test.Game.Haptics).LastNudged);
    }

    /// <summary>
    /// Waits up to ten seconds for an answer to be queued, then runs it. The ping must not be done
    /// before that, which shows the network thread doesn't set the result itself. If no answer
    /// comes, the queue runs empty and the caller's check of IsDone fails.
    /// </summary>
    private static PingRequest Await(MainThreadQueue queue, PingRequest ping)
    {
        // The answer comes from the network; it is taken in between frames like any other.
        SpinWait.SpinUntil(() => queue.Count > 0, TimeSpan.FromSeconds(10));
        Assert.False(ping.IsDone);
        queue.RunPending();
        return ping;
    }

    [Fact]
    public void The_embedded_backend_is_reachable_at_once_between_frames()
    {
        var queue = new MainThreadQueue();
        var ping = new ImmediatePing(queue).Start("embedded");
        Assert.False(ping.IsDone);
        queue.RunPending();
        Assert.Equal((true, 0), (ping.IsDone, ping.Time));
    }

    [Fact]
    public void A_tcp_ping_answers_for_a_listening_host_and_not_for_a_closed_port()
    {
        var queue = new MainThreadQueue();
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var ping = new TcpPing(queue, $"127.0.0.1:{port}");

        var reached = Await(queue, ping.Start(ping.DefaultAddress));
        Assert.True(reached.IsDone);
        Assert.InRange(reached.Time, 0, 2000);

        // Stopping the listener closes the port, so the same number now refuses the connection.
        // The address is given as a URL this time, so that form is also tried on a real
        // connection.
        listener.Stop();
        var refused = Await(queue, ping.Start($"http://127.0.0.1:{port}/"));
        Assert.Equal((true, -1), (refused.IsDone, refused.Time));
    }

    /// <summary>
    /// The port falls back to 443 for a bare host and to 80 for an http address, and an IPv6 host
    /// loses its brackets.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", 443)]
    [InlineData("10.0.0.8:8080", "10.0.0.8", 8080)]
    [InlineData("https://wordbite.example:8443/api", "wordbite.example", 8443)]
    [InlineData("http://wordbite.example/", "wordbite.example", 80)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void Ping_targets_are_read_as_host_and_port(string address, string host, int port)
    {
        Assert.True(TcpPing.TryParse(address, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("host/path")]
    [InlineData("host:99999")]
    public void Unreadable_ping_targets_count_as_no_reply(string address)
    {
        var queue = new MainThreadQueue();
        var ping = new TcpPing(queue, address).Start(address);
        // Run without waiting, unlike Await: an address that can't be read must have its answer
        // queued by the time Start returns. 99999 fails because ports end at 65535.
        queue.RunPending();
        Assert.Equal((true, -1), (ping.IsDone, ping.Time));
    }
}
