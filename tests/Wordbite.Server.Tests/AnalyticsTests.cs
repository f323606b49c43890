/*
 * Checks analytics from both ends: the client's HttpAnalyticsSink and the route that takes batches
 * over HTTP. The sink tests log events through a connection to a running TestServer, then look at
 * the rows in its store and the lines in a MemoryLog. The later tests post hand-written JSON with
 * a signed-in player's token, so that malformed and oversized bodies reach the server exactly as
 * written. Every test counts the stored rows, because a refusal is only proved once nothing of the
 * batch has been kept.
 */
using System.Net;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Platform.Http;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

public sealed class AnalyticsTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    public static TheoryData<string> Kinds => StoreSetup.Kinds();

    [Theory, MemberData(nameof(Kinds))]
    public async Task The_sink_delivers_events_and_properties_in_batches(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var log = new MemoryLog();
        using var connection = ServerConnection.InDirectory(server.Address, setup.Folder, log);
        // The sink gets a block of its own, so it is disposed before the log is checked below,
        // while the connection stays open until the method ends.
        using (var sink = new HttpAnalyticsSink(connection, "app19"))
        {
            sink.LogEvent("screenStart_Start");
            sink.LogEvent("actionRate", "button", "yes");
            sink.LogEvent("myNewLevelOpened", "level", 4);
            sink.SetUserProperty("currentlevel", "4");
            // Three events and one user property come before these 250, so 254 rows are expected.
            // The count follows Flush directly, so Flush has to return only after the queued
            // events have been delivered.
            for (int i = 0; i < 250; i++) sink.LogEvent("screenStart_Learn");
            sink.Flush();
            Assert.Equal(254, await server.Store.CountAnalyticsAsync("app19"));
        }
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task Events_still_go_out_when_the_backend_that_shares_the_connection_quits_first()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var log = new MemoryLog();
        var backend = HttpBackend.Create(server.Address, setup.Folder, new Wordbite.Engine.Timing.MainThreadQueue(), log);
        // No using here: the order of Release and Dispose is the very thing under test. The sink
        // borrows the backend's connection and must still be able to send after the backend has
        // let go of it.
        var sink = new HttpAnalyticsSink(backend.Connection, "app19");
        sink.LogEvent("screenStart_Start");
        backend.Release(); // the game releases the hosted services before it disposes the analytics
        sink.LogEvent("screenStart_Quit");
        // Nothing calls Flush, so Dispose itself has to send what is still queued, including the
        // event logged after the release.
        sink.Dispose();
        Assert.Equal(2, await server.Store.CountAnalyticsAsync("app19"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task A_refused_batch_is_dropped_with_its_reason_and_later_events_still_go()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var log = new MemoryLog();
        using var connection = ServerConnection.InDirectory(server.Address, setup.Folder, log);
        using var sink = new HttpAnalyticsSink(connection, "app19");
        // The name contains spaces, which the server refuses. Flushing it alone makes it a batch
        // of 1; sent together with the good event below, it would take that one down too, since a
        // batch is refused whole.
        sink.LogEvent("not a name");
        sink.Flush();
        sink.LogEvent("screenStart_Stats");
        sink.Flush();
        Assert.Equal(1, await server.Store.CountAnalyticsAsync("app19"));
        Assert.Contains(log.Lines, l => l.Message.Contains("refused a batch of 1") && l.Message.Contains("events[0]: name must be"));
    }

    /// <summary>
    /// The second string is a fragment of the expected error text. In the last row events[0] is
    /// valid and only events[1] breaks a rule, so a count of 0 shows that the good event was not
    /// stored ahead of the bad one.
    /// </summary>
    [Theory]
    [InlineData("{}", "\"events\" array")]
    [InlineData("{\"events\":[{\"type\":\"event\"}]}", "events[0]: name is needed")]
    [InlineData("{\"events\":[{\"type\":\"click\",\"name\":\"a\"}]}", "type must be")]
    [InlineData("{\"events\":[{\"type\":\"event\",\"name\":\"a\",\"parameter\":\"p\"}]}", "come together")]
    [InlineData("{\"events\":[{\"type\":\"event\",\"name\":\"a\",\"parameter\":\"p\",\"value\":1.5}]}", "string or an integer")]
    [InlineData("{\"events\":[{\"type\":\"userProperty\",\"name\":\"a\",\"value\":3}]}", "must be a string")]
    [InlineData("{\"events\":[{\"type\":\"event\",\"name\":\"ok\"},{\"type\":\"event\",\"name\":\"ok\",\"extra\":1}]}", "events[1]: unknown member")]
    public async Task Bad_batches_are_refused_whole(string body, string message)
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        var (status, error) = await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(message, error!["error"]!.GetValue<string>());
        Assert.Equal(0, await server.Store.CountAnalyticsAsync("app19"));
    }

    [Fact]
    public async Task A_batch_over_64_KB_is_refused()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        // One item is 154 characters long. 480 of them, 479 commas and the 13 characters of the
        // wrapper make 74,412 bytes, above the 65,536 of 64 KB. The items are well formed, so the
        // answer is about size (413) and not about content (400).
        string item = "{\"type\":\"event\",\"name\":\"a\",\"parameter\":\"p\",\"value\":\"" + new string('x', 100) + "\"}";
        string body = "{\"events\":[" + string.Join(',', Enumerable.Repeat(item, 480)) + "]}";
        var (status, _) = await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, body);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(0, await server.Store.CountAnalyticsAsync("app19"));
    }
}
