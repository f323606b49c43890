/*
 * Exercises HttpBackend and ServerConnection against a test server that is running, stopped or
 * replaced. Reads, sign-in and the dependency check answer through callbacks that run when the
 * MainThreadQueue is pumped, so a test asks, then pumps until its flag or variable is set. Writes
 * go into a queue of their own, and WaitForWrites must return before the result is read. The data
 * folder carries an install's identity from one backend to the next; SignIn uses this to imitate
 * separate runs, and Read wraps the ask-and-pump pattern for a single value.
 */
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Timing;
using Wordbite.Game.Platform;
using Wordbite.Game.Platform.Http;
using Wordbite.Server.Storage;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>The game's server client against the real server, on each store.</summary>
public sealed class HttpBackendTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    public static TheoryData<string> Kinds => StoreSetup.Kinds();

    /// <summary>
    /// An upper bound for draining the write queue; reaching it means the test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_new_player_signs_in_is_created_counted_updated_and_ranked(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var queue = new MainThreadQueue();
        var log = new MemoryLog();
        using var backend = HttpBackend.Create(server.Address, setup.Folder, queue, log);

        DependencyStatus? status = null;
        backend.CheckDependencies(s => status = s);
        queue.PumpUntil(() => status is not null, "the dependency check");
        Assert.Equal(DependencyStatus.Available, status);

        string? id = null;
        backend.SignInAnonymously(u => id = u);
        queue.PumpUntil(() => id is not null, "sign-in");

        // The existence check finds nothing for a new player.
        bool answered = false;
        // Starts as a non-null object, so the null check below passes only if the callback really
        // delivered null. The separate flag is needed because null is a valid answer.
        JsonNode? existing = new JsonObject();
        backend.Get($"app19/users/{id}", v => (existing, answered) = (v, true));
        queue.PumpUntil(() => answered, "the existence check");
        Assert.Null(existing);

        // Creation as the record sync sends it: compact JSON with an empty lastUpdate, the timestamp, the count.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        backend.Set($"app19/users/{id}", JsonNode.Parse(
            $"{{\"userId\":\"{id}\",\"username\":\"anonymous\",\"level\":1,\"points\":0,\"country\":1,\"avatar\":0,\"lastUpdate\":\"\"}}")!);
        backend.SetServerTimestamp($"app19/users/{id}/lastUpdate");
        backend.Increment("app19/userCount/value", 1);
        Assert.True(backend.WaitForWrites(Patience));
        var created = await Read(backend, queue, $"app19/users/{id}");
        Assert.Equal("anonymous", created!["username"]!.GetValue<string>());
        // The counter comes back as a JSON string, "1", and not as a number; reading it as an int
        // would throw.
        Assert.Equal("1", (await Read(backend, queue, "app19/userCount/value"))!.GetValue<string>());

        // Field writes, each followed by its timestamp.
        backend.Set($"app19/users/{id}/points", 35);
        backend.Set($"app19/users/{id}/level", 4);
        backend.SetServerTimestamp($"app19/users/{id}/lastUpdate");
        backend.Set($"app19/users/{id}/username", "Ada Lovelace");
        backend.Set($"app19/users/{id}/avatar", 7);
        backend.Set($"app19/users/{id}/country", 144);
        backend.SetServerTimestamp($"app19/users/{id}/lastUpdate");
        Assert.True(backend.WaitForWrites(Patience));

        var record = (JsonObject)(await Read(backend, queue, $"app19/users/{id}"))!;
        // Comparing the sequence of keys fixes the member order of the record as well as its
        // members.
        Assert.Equal(["userId", "username", "level", "points", "country", "avatar", "lastUpdate"], record.Select(m => m.Key));
        Assert.Equal(id, record["userId"]!.GetValue<string>());
        Assert.Equal("Ada Lovelace", record["username"]!.GetValue<string>());
        Assert.Equal((4, 35, 144, 7), (record["level"]!.GetValue<int>(), record["points"]!.GetValue<int>(),
            record["country"]!.GetValue<int>(), record["avatar"]!.GetValue<int>()));
        // Created as an empty string, lastUpdate is now a number of Unix milliseconds, because the
        // server timestamp replaced it.
        long stamp = record["lastUpdate"]!.GetValue<long>();
        // Client and server share one machine and its clock, so the stamp must lie between the
        // time noted before creation and now.
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(35, (await Read(backend, queue, $"app19/users/{id}/points"))!.GetValue<int>());
        Assert.Equal(new JsonObject { ["value"] = "1" }.ToJsonString(), (await Read(backend, queue, "app19/userCount"))!.ToJsonString());

        // 40 other players, in pairs of equal points, around ours.
        await server.Store.BulkPutRecordsAsync("app19",
            Enumerable.Range(0, 40).Select(i => new PlayerRecord($"p{i:D2}", $"player{i}", 1, i / 2 * 5, 1, 0, null)));
        IReadOnlyList<KeyValuePair<string, JsonNode?>>? board = null;
        backend.QueryLast("app19/users", "points", 30, rows => board = rows);
        queue.PumpUntil(() => board is not null, "the leaderboard query");

        // Integer division gives pairs: players 14 and 15 both have 7 * 5 = 35 points, the same as
        // ours, so the order among these three rests on the ordinal key. Of 41 rows the last 30
        // remain, which drops p00 to p10. p10 and p11 both have 25 points, so the cut also falls
        // inside a tie. Rows come in ascending order, the best player last.
        var expected = Enumerable.Range(0, 40).Select(i => (Key: $"p{i:D2}", Points: i / 2 * 5)).Append((Key: id!, Points: 35))
            .OrderBy(r => r.Points).ThenBy(r => r.Key, StringComparer.Ordinal).TakeLast(30).ToList();
        Assert.Equal(expected.Select(r => r.Key), board!.Select(r => r.Key));
        Assert.Equal(expected.Select(r => r.Points), board!.Select(r => r.Value!["points"]!.GetValue<int>()));
        Assert.Equal("Ada Lovelace", board!.Single(r => r.Key == id).Value!["username"]!.GetValue<string>());

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task An_install_keeps_its_id_across_runs_and_starts_afresh_when_the_server_forgot_it(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var wiped = await StoreSetup.CreateAsync(kind, pg);
        // Both servers must appear at one address for the client to take the second for the first,
        // so the port is chosen up front. The first server has to be disposed before the second
        // can bind it.
        int port = TestServer.FreePort();
        var options = StoreSetup.Generous with { Urls = $"http://127.0.0.1:{port}" };
        var address = new Uri($"http://127.0.0.1:{port}");
        var log = new MemoryLog();
        string first;
        await using (var server = await TestServer.StartAsync(setup, options))
        {
            first = await SignIn(address, setup.Folder, log);
            // SignIn builds a new backend every time, so the same id can only have come from the
            // data folder.
            Assert.Equal(first, await SignIn(address, setup.Folder, log));
        }

        // The same address now serves a database that never saw this install.
        await using (var server = await TestServer.StartAsync(wiped, options))
        {
            string second = await SignIn(address, setup.Folder, log);
            Assert.NotEqual(first, second);
            // Signing in once more shows that the new id was saved and is not made afresh on each
            // run.
            Assert.Equal(second, await SignIn(address, setup.Folder, log));
        }
        Assert.Contains(log.Lines, l => l.Message.Contains("does not know user " + first));

        // The secret itself never reaches the log, and its file is the user's alone.
        string file = Path.Combine(setup.Folder, ServerConnection.CredentialsFileName);
        // Single throws unless the file holds exactly one entry, so the new credentials must have
        // replaced the forgotten ones and not been added beside them.
        string token = JsonNode.Parse(File.ReadAllText(file))!.AsObject().Single().Value!["token"]!.GetValue<string>();
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token));
        // File.GetUnixFileMode is not supported on Windows and throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task Writes_wait_while_the_server_is_down_and_reads_end_silently()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        int port = TestServer.FreePort();
        var options = StoreSetup.Generous with { Urls = $"http://127.0.0.1:{port}" };
        var queue = new MainThreadQueue();
        var log = new MemoryLog();
        // This backend outlives both servers below, so its queue has to survive the time in
        // between without help from the test.
        using var backend = HttpBackend.Create(new Uri($"http://127.0.0.1:{port}"), setup.Folder, queue, log);

        string? id = null;
        await using (var server = await TestServer.StartAsync(setup, options))
        {
            backend.SignInAnonymously(u => id = u);
            queue.PumpUntil(() => id is not null, "sign-in");
        }

        DependencyStatus? status = null;
        backend.CheckDependencies(s => status = s);
        queue.PumpUntil(() => status is not null, "the dependency check");
        Assert.Equal(DependencyStatus.UnavailableOther, status);

        bool answered = false;
        backend.Get($"app19/users/{id}", _ => answered = true);
        // A failed read gives no callback, so the log line is the sign that it is over.
        queue.PumpUntil(() => log.Lines.Any(l => l.Message.Contains($"read of app19/users/{id} failed")), "the failed read's log line");
        // Runs whatever is still queued first; otherwise a late callback could be missed and the
        // check below would pass too early.
        queue.RunPending();
        Assert.False(answered);

        // The first write goes out at once and stays at the head of the queue while the server is
        // down; a newer value of another field waits behind it and replaces the one before it.
        backend.Set($"app19/users/{id}/username", "Grace");
        // Waiting for this line makes sure the username write has been tried and is held before
        // the points are queued behind it.
        queue.PumpUntil(() => log.Lines.Any(l => l.Message.Contains("writes wait")), "the server-down log line");
        backend.Set($"app19/users/{id}/points", 5);
        backend.Set($"app19/users/{id}/points", 15); // replaces the waiting 5
        // Three writes were made but two remain: the username at the head, and the points with 15
        // in place of 5.
        Assert.Equal(2, backend.PendingWrites);

        // The same port and store come back, and the waiting writes go out without a new call. No
        // whole record was ever sent, so the server builds one from the two field writes.
        await using (var server = await TestServer.StartAsync(setup, options))
        {
            Assert.True(backend.WaitForWrites(Patience));
            var record = await server.Store.GetRecordAsync("app19", id!);
            Assert.Equal(("Grace", 15), (record!.Username, record.Points));
        }
    }

    [Fact]
    public void Past_the_queue_limit_the_oldest_waiting_write_is_dropped_with_a_log_line()
    {
        var queue = new MainThreadQueue();
        var log = new MemoryLog();
        using var connection = new ServerConnection(new Uri($"http://127.0.0.1:{TestServer.FreePort()}"), null, log, TimeSpan.FromSeconds(1));
        var backend = new HttpBackend(connection, queue);
        // The loop runs one time more than the limit, and the paths differ so that no write
        // replaces another. Nothing listens on the port, so none can leave, and exactly one has to
        // be dropped.
        for (int i = 0; i <= HttpBackend.MaxQueuedWrites; i++) backend.Set($"app19/nodes/n{i}", i);
        Assert.Equal(HttpBackend.MaxQueuedWrites, backend.PendingWrites);
        Assert.Contains(log.Lines, l => l.Message.Contains("dropped the oldest"));
        // Releasing the backend while writes are still waiting gives them up, which must be
        // logged.
        backend.Release();
        Assert.Contains(log.Lines, l => l.Message.Contains("are lost"));
    }

    /// <summary>
    /// The rows are a path without an app branch, one with a leading slash and one with nothing
    /// after the branch.
    /// </summary>
    [Theory]
    [InlineData("users")]
    [InlineData("/app19/users")]
    [InlineData("app19/")]
    public void Paths_outside_an_app_branch_are_not_sent(string path)
    {
        var queue = new MainThreadQueue();
        var log = new MemoryLog();
        using var connection = new ServerConnection(new Uri("http://127.0.0.1:9"), null, log);
        using var backend = new HttpBackend(connection, queue);
        backend.Set(path, 1);
        backend.Get(path, _ => throw new InvalidOperationException("no answer expected"));
        Assert.Equal(0, backend.PendingWrites);
        // One line comes from Set and one from Get: both refuse the path at once, without queueing
        // or contacting a server.
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("paths start with the app branch")));
    }

    /// <summary>
    /// One run of an install: a new queue and backend on the given folder, disposed on return so
    /// that the next run starts from the saved files alone.
    /// </summary>
    private static async Task<string> SignIn(Uri server, string dataDir, ILog log)
    {
        var queue = new MainThreadQueue();
        using var backend = HttpBackend.Create(server, dataDir, queue, log);
        string? id = null;
        backend.SignInAnonymously(u => id = u);
        await Task.Run(() => queue.PumpUntil(() => id is not null, "sign-in"));
        return id!;
    }

    private static async Task<JsonNode?> Read(HttpBackend backend, MainThreadQueue queue, string path)
    {
        bool answered = false;
        JsonNode? value = null;
        // The tuple is assigned from left to right, so the value is in place by the time answered
        // turns true. A null value is a normal result and means nothing is stored at the path.
        backend.Get(path, v => (value, answered) = (v, true));
        await Task.Run(() => queue.PumpUntil(() => answered, "the read of " + path));
        return value;
    }
}
