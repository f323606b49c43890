/*
 * Breaks what a running server depends on (free disk space, a writable database file, the
 * PostgreSQL cluster, an open store) and checks over HTTP how writes, health and the log react,
 * and for the first three that service resumes in the same process. The tests build a StoreSetup,
 * start a TestServer on it, sign in, write points through the tree path and read the result back
 * from server.Store. Where a ManualClock is passed, the server's time moves only when the test
 * advances it. Faults made with mount and chattr act on the machine itself, so they are undone in
 * Dispose or in a finally block. The last three tests run once per store kind and cover analytics,
 * the starting record and the board in memory.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Wordbite.Server.Storage;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>Faults the server meets in the world, each followed by its recovery without a restart.</summary>
public sealed class FaultTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// The theories find this by name through MemberData, so it must stay public and static.
    /// Forwarding to StoreSetup keeps the list of store kinds in one place.
    /// </summary>
    public static TheoryData<string> Kinds => StoreSetup.Kinds();

    /// <summary>A small tmpfs of its own, so that the test can fill it or make it read-only; needs root.</summary>
    private sealed class SmallDisk : IDisposable
    {
        /// <summary>
        /// Inside this class the name hides System.IO.Path, which is why Mount spells that type out
        /// in full.
        /// </summary>
        public string Path { get; }

        /// <summary>
        /// Private, so that an instance comes from Mount and stands for a directory whose mount has
        /// succeeded.
        /// </summary>
        private SmallDisk(string path) => Path = path;

        /// <summary>
        /// Gives null when the root tests may run, otherwise the reason shown for the skip. The
        /// platform is checked first because /proc/self/status, read further down, is a Linux file.
        /// </summary>
        public static string? WhyUnavailable()
        {
            if (!OperatingSystem.IsLinux()) return "needs Linux";
            if (Environment.UserName != "root") return "mounting a small disk and chattr +i need root";
            // CAP_SYS_ADMIN (21) mounts, CAP_LINUX_IMMUTABLE (9) sets chattr +i; a container may lack them.
            string? caps = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
            // CapEff is a hexadecimal mask in which bit n stands for capability n. Bit 21 is
            // 0x200000 and bit 9 is 0x200, so a mask of 0x200200 passes and 0x200 alone does not.
            // A missing or unreadable line counts as lacking both.
            if (caps is null || !ulong.TryParse(caps["CapEff:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out ulong eff)
                || (eff & (1UL << 21)) == 0 || (eff & (1UL << 9)) == 0)
                return "this process may not mount a disk or set chattr +i (CAP_SYS_ADMIN, CAP_LINUX_IMMUTABLE)";
            return null;
        }

        public static SmallDisk Mount()
        {
            // Eight random hex digits keep mounts of parallel or earlier runs apart.
            string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wordbite-disk-" + Guid.NewGuid().ToString("N")[..8]);
            // The mount point has to exist before mount is called.
            Directory.CreateDirectory(dir);
            // The size option is what makes the disk fillable: writes beyond 8 MB fail with "no
            // space left" and do not go on eating memory.
            Run("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", dir);
            return new SmallDisk(dir);
        }

        /// <summary>
        /// Runs a program to its end and turns a non-zero exit code into an
        /// InvalidOperationException that carries its error output. The tests call it for chattr as
        /// well, so a flag that could not be set stops the test at that point.
        /// </summary>
        public static void Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            // Arguments go over one by one without a shell, so a path with spaces needs no
            // quoting.
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        }

        public void Dispose()
        {
            // Failures of the clean-up are swallowed, because an exception thrown here would hide
            // the assertion that made the test fail.
            try
            {
                // A lazy unmount detaches the directory even if a file on it is still open. What
                // remains is the empty mount point, which the non-recursive delete can remove.
                Run("umount", "-l", Path);
                Directory.Delete(Path);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
        }
    }

    /// <summary>A fact that is skipped, saying why, where the test may not mount a disk or make a file immutable.</summary>
    private sealed class RootFactAttribute : FactAttribute
    {
        /// <summary>
        /// Runs when xUnit reads the attribute, before the test body. A Skip that stays null lets
        /// the test run.
        /// </summary>
        public RootFactAttribute()
        {
            if (SmallDisk.WhyUnavailable() is { } why) Skip = why;
        }
    }

    [RootFact]
    public async Task A_full_disk_shows_in_health_and_writes_come_back_without_a_restart()
    {
        // Declared first so that it is disposed last: server and store must have let go of the
        // database before the disk beneath it is unmounted.
        using var disk = SmallDisk.Mount();
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var clock = new ManualClock();
        var options = StoreSetup.Generous with { SqlitePath = Path.Combine(disk.Path, "wordbite.db") };
        // The test opens this store itself and hands it to the server, so the database lies on the
        // small disk and not where the setup would put it.
        await using var store = await SqliteStore.OpenAsync(options.SqlitePath);
        await using var server = await TestServer.StartAsync(setup, options, store: store, clock: clock);
        var me = await server.SignInAsync();
        string points = $"v1/app19/tree/users/{me.Id}/points";
        // A write that works before the fault shows that the later failure comes from the disk and
        // not from the request.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, points, me.Token, "1")).Status);
        Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());

        // Fill the disk: writes fail and say a retry is safe, health says why.
        string filler = Path.Combine(disk.Path, "filler");
        // The loop ends only by the IOException of the full disk, after at most 128 blocks, since
        // 8 MB / 64 KB = 128. The file is closed on the way out but stays on the disk and keeps it
        // full.
        try
        {
            await using var f = File.Create(filler);
            var block = new byte[64 * 1024];
            while (true) await f.WriteAsync(block);
        }
        catch (IOException)
        {
        }
        // One write would not be enough here, so FirstFailure repeats until an answer other than
        // OK arrives.
        var (status, body) = await FirstFailure(server, points, me.Token);
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Contains("retrying is safe", body!["error"]!.GetValue<string>());
        // Health was already asked at the old clock reading. Moving on two seconds makes the next
        // question a later one, so that an answer kept for a short while would be out of date.
        clock.Advance(TimeSpan.FromSeconds(2));
        var health = await server.SendAsync(HttpMethod.Get, "health", null);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "degraded"), (health.Status, health.Body!["status"]!.GetValue<string>()));
        Assert.Contains("full", health.Body!["reason"]!.GetValue<string>());

        // Deleting the filler is the whole repair: server and store stay open, so what follows is
        // recovery inside the same process.
        File.Delete(filler);
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, points, me.Token, "2")).Status);

        // The writer's connection was dropped at the failure and opened afresh: the same process writes on.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, points, me.Token, "3")).Status);
        // Read from the store and not over HTTP, to see what was really kept. The attempts on the
        // full disk carried 100 and above, so a 3 also shows that none of them landed late on top
        // of the newer writes.
        Assert.Equal(3, (await server.Store.GetRecordAsync("app19", me.Id))!.Points);
    }

    [RootFact]
    public async Task A_database_file_that_becomes_writable_again_takes_writes_without_a_restart()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        (string Id, string Token) me;
        var clock = new ManualClock();
        // This block closes the first server before the flag is set, so the second one opens a
        // file that is already immutable. The next test covers the other case, a flag set on a
        // file in use.
        await using (var first = await TestServer.StartAsync(setup))
        {
            me = await first.SignInAsync();
            Assert.Equal(HttpStatusCode.OK, (await first.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", me.Token, "1")).Status);
        }
        // Immutable (chattr +i) refuses writing even to root: SQLite opens the file read-only.
        SmallDisk.Run("chattr", "+i", setup.SqlitePath);
        try
        {
            await using var server = await TestServer.StartAsync(setup, clock: clock);
            string points = $"v1/app19/tree/users/{me.Id}/points";
            // Reading must go on working: the fault takes away writes only, and the 1 from the
            // first server is still there.
            Assert.Equal(1, (await server.Store.GetRecordAsync("app19", me.Id))!.Points);
            var failed = await server.SendAsync(HttpMethod.Put, points, me.Token, "2");
            Assert.Equal(HttpStatusCode.InternalServerError, failed.Status);
            Assert.Contains("retrying is safe", failed.Body!["error"]!.GetValue<string>());
            var health = await server.SendAsync(HttpMethod.Get, "health", null);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "degraded"), (health.Status, health.Body!["status"]!.GetValue<string>()));
            // The word comes from SQLite's own message about writing to a readonly database, so
            // health passes on the actual cause.
            Assert.Contains("readonly", health.Body!["reason"]!.GetValue<string>());

            // Lifted while the server runs, since recovery without a restart is the point of the
            // test.
            SmallDisk.Run("chattr", "-i", setup.SqlitePath);
            clock.Advance(TimeSpan.FromSeconds(2));
            Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, points, me.Token, "3")).Status);
            Assert.Equal(3, (await server.Store.GetRecordAsync("app19", me.Id))!.Points);
        }
        finally
        {
            // Needed when an assertion fails before the flag is lifted, because an immutable file
            // cannot be deleted by the setup's clean-up. Clearing a flag that is already clear
            // does no harm. By now the server, declared inside the try, is disposed, while the
            // setup still exists.
            SmallDisk.Run("chattr", "-i", setup.SqlitePath);
        }
    }

    [RootFact]
    public async Task A_live_database_file_made_immutable_refuses_writes_before_its_log_grows_and_recovers()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(setup, clock: clock);
        var me = await server.SignInAsync();
        string points = $"v1/app19/tree/users/{me.Id}/points";
        // This first write is made while the file is still writable, so the server already has its
        // database open and in use when the flag is set.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, points, me.Token, "1")).Status);

        // Commits still reach the write-ahead log, but it can no longer be copied into the file.
        SmallDisk.Run("chattr", "+i", setup.SqlitePath);
        try
        {
            // Repeats the write until the status satisfies the condition, at most 200 times with
            // 50 ms between tries, which is about ten seconds. The pause is real time, as the
            // manual clock does not drive Task.Delay. If the condition is never met the last
            // answer is returned all the same, so callers have to assert on it.
            async Task<(HttpStatusCode Status, JsonNode? Body)> WriteUntil(Func<HttpStatusCode, bool> done)
            {
                (HttpStatusCode, JsonNode?) last = default;
                for (int i = 0; i < 200; i++)
                {
                    // The value changes with each try: 10, 11, 12 and so on, starting at 10 again
                    // on each call.
                    last = await server.SendAsync(HttpMethod.Put, points, me.Token, $"{10 + i}");
                    if (done(last.Item1)) break;
                    await Task.Delay(50);
                }
                return last;
            }
            var refused = await WriteUntil(s => s != HttpStatusCode.OK);
            // ServiceUnavailable, not the InternalServerError of the two tests above: here the
            // server turns the write away and names the log as the reason.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
            Assert.Contains("write-ahead log", refused.Body!["error"]!.GetValue<string>());
            clock.Advance(TimeSpan.FromSeconds(2));
            var health = await server.SendAsync(HttpMethod.Get, "health", null);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "degraded"), (health.Status, health.Body!["status"]!.GetValue<string>()));
            Assert.Contains("write-ahead log", health.Body!["reason"]!.GetValue<string>());
            // The log must stay within 4 MB although writes kept coming. Length throws if the file
            // is missing, so the log also has to exist at this point.
            Assert.InRange(new FileInfo(setup.SqlitePath + "-wal").Length, 0, 4 * 1024 * 1024);

            SmallDisk.Run("chattr", "-i", setup.SqlitePath);
            // Writes may be refused for a moment after the flag is lifted, hence the polling and
            // not a single attempt.
            var back = await WriteUntil(s => s == HttpStatusCode.OK);
            Assert.Equal(HttpStatusCode.OK, back.Status);
            clock.Advance(TimeSpan.FromSeconds(2));
            Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());
            // How many tries recovery takes is not fixed, so the stored points are compared with
            // the value the successful answer echoed. Success on the third try, for example, means
            // 12 in both places.
            Assert.Equal(back.Body!.GetValue<int>(), (await server.Store.GetRecordAsync("app19", me.Id))!.Points);
        }
        finally
        {
            SmallDisk.Run("chattr", "-i", setup.SqlitePath);
        }
    }

    /// <summary>A write may still fit in space SQLite holds already; a few more find the full disk.</summary>
    private static async Task<(HttpStatusCode, JsonNode?)> FirstFailure(TestServer server, string path, string token)
    {
        (HttpStatusCode, JsonNode?) last = default;
        // Sends 100, 101 and so on up to 299 and stops at the first status that is not OK. If all
        // 200 writes fit, the last OK is returned and the caller's status check fails.
        for (int i = 0; i < 200; i++)
        {
            last = await server.SendAsync(HttpMethod.Put, path, token, $"{100 + i}");
            if (last.Item1 != HttpStatusCode.OK) return last;
        }
        return last;
    }

    [PostgresFact]
    public async Task A_stopped_PostgreSQL_shows_in_health_and_the_pool_stays_small()
    {
        await using var setup = await StoreSetup.CreateAsync("postgres", pg);
        var clock = new ManualClock();
        var logs = new CapturingLogs();
        // The small pool is what the connection count below is measured against.
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { PostgresPoolSize = 12 }, logs, clock: clock);
        // Forty sign-ins at once against twelve connections force requests to share the pool.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.SignInAsync()));
        await Task.WhenAll(players.Select(p => server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/points", p.Token, "5")));
        await using (var conn = new Npgsql.NpgsqlConnection(setup.PostgresConnection))
        {
            await conn.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = current_database()", conn);
            // The counting connection sees itself in pg_stat_activity, so the limit is 12 + 1 =
            // 13. The cast is to long because count(*) is a bigint in PostgreSQL.
            Assert.InRange((long)(await cmd.ExecuteScalarAsync())!, 1, 12 + 1);
        }
        Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());
        // The cluster belongs to the fixture that the whole class shares, so it has to be running
        // again before other PostgreSQL tests use it.
        await pg.Cluster!.StopAsync();
        clock.Advance(TimeSpan.FromSeconds(2));
        var health = await server.SendAsync(HttpMethod.Get, "health", null);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "degraded"), (health.Status, health.Body!["status"]!.GetValue<string>()));
        var failed = await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{players[0].Id}/points", players[0].Token, "6");
        Assert.Contains("retrying is safe", failed.Body!["error"]!.GetValue<string>());
        // Every player writing while the database is down: a stack trace per cause, not per request.
        var during = await Task.WhenAll(players.Concat(players).Select(p => server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/points", p.Token, "6")));
        Assert.All(during, d => Assert.Equal(HttpStatusCode.InternalServerError, d.Status));
        // The 80 writes above and the single one before them all failed, yet at most five log
        // entries with that text may appear. The range leaves room for a few different causes,
        // such as a broken connection and a refused one.
        Assert.InRange(logs.Lines.Count(l => l.Contains(" failed; further failures", StringComparison.Ordinal)), 1, 5);
        await pg.Cluster.StartAgainAsync();
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());
        // The same player and token work again after the restart of the database, so nobody has to
        // sign in anew.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{players[0].Id}/points", players[0].Token, "7")).Status);
    }

    [Fact]
    public async Task A_failure_that_repeats_is_logged_once_with_its_stack_then_counted()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var clock = new ManualClock();
        var logs = new CapturingLogs();
        // Opened by the test and not by the server, so that it can be disposed underneath a server
        // that goes on running.
        var store = await setup.OpenAsync();
        await using var server = await TestServer.StartAsync(setup, logs: logs, store: store, clock: clock);
        var me = await server.SignInAsync();
        // From here on every write fails, the same way.
        await store.DisposeAsync();
        string points = $"v1/app19/tree/users/{me.Id}/points";
        var failed = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => server.SendAsync(HttpMethod.Put, points, me.Token, $"{i}")));
        Assert.All(failed, f => Assert.Equal(HttpStatusCode.InternalServerError, f.Status));

        // A function and not a stored array, so that the check at the end sees lines logged in the
        // meantime.
        string[] Stacks() => logs.Lines.Where(l => l.Contains(" failed; further failures", StringComparison.Ordinal)).ToArray();
        // 200 failures with one cause leave one entry with a stack. The other 199 are only
        // counted, and nothing is said about them until the interval is over.
        Assert.Single(Stacks());
        Assert.Contains("   at ", Stacks()[0]);
        Assert.DoesNotContain(logs.Lines, l => l.Contains("more requests failed", StringComparison.Ordinal));

        // One second past the interval, so the next failure falls due for the summary. The text
        // expected below, "in 11 s", matches an interval of ten seconds plus this one.
        clock.Advance(ServerApp.FaultReportInterval + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.InternalServerError, (await server.SendAsync(HttpMethod.Put, points, me.Token, "1")).Status);
        var count = Assert.Single(logs.Lines, l => l.Contains("more requests failed", StringComparison.Ordinal));
        Assert.StartsWith("Error ", count);
        // The first failure was logged in full, so the count is the 199 others plus the one just
        // sent: 199 + 1 = 200.
        Assert.Contains("200 more requests failed in 11 s, the last PUT /v1/app19/tree/users/", count);
        Assert.Contains(nameof(ObjectDisposedException), count);
        Assert.DoesNotContain("   at ", count);
        // The summary replaces a second stack: even after the interval the same cause is not
        // written out in full again.
        Assert.Single(Stacks());
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Analytics_keep_a_daily_quota_store_a_retried_batch_once_and_age_out(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { AnalyticsDailyQuota = 10 }, clock: clock);
        var me = await server.SignInAsync();
        // Builds n events that differ in their value. The tag goes into the time of each event, so
        // batches with the same n and tag are equal and a new tag makes a new batch.
        string Batch(int n, int tag) => new JsonObject
        {
            ["events"] = new JsonArray(Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject
            { ["type"] = "event", ["name"] = "tap", ["parameter"] = "n", ["value"] = i, ["time"] = tag }).ToArray()),
        }.ToJsonString();
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(6, 1))).Status);
        // The same batch again, as a client sends it when the first answer never arrived: kept once.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(6, 1))).Status);
        // Also when the retry is spaced otherwise and its members come in another order.
        string respaced = Batch(6, 1).Replace("{\"type\":\"event\",\"name\":\"tap\",", "{ \"name\" : \"tap\",\n  \"type\":\"event\", ", StringComparison.Ordinal);
        // Guards the case itself: if the serializer wrote the members differently, Replace would
        // find nothing and the step would merely repeat the one before.
        Assert.NotEqual(Batch(6, 1), respaced);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, respaced)).Status);
        Assert.Equal(6, await server.Store.CountAnalyticsAsync("app19"));
        // Six rows are stored, and six more would make 12 against a quota of 10. The batch is
        // refused whole and not cut to the four that would fit.
        var over = await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(6, 2));
        Assert.Equal(HttpStatusCode.TooManyRequests, over.Status);
        Assert.Contains("quota", over.Body!["error"]!.GetValue<string>());
        // Exactly fills the quota, 6 + 4 = 10. It also shows that neither the repeated batches nor
        // the refused one used any of it up.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(4, 3))).Status);
        Assert.Equal(10, await server.Store.CountAnalyticsAsync("app19"));
        // Another day, another quota.
        clock.Advance(TimeSpan.FromDays(1));
        // The batch refused the day before is accepted now, so a refusal must not mark a batch as
        // already seen.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(6, 2))).Status);
        Assert.Equal(16, await server.Store.CountAnalyticsAsync("app19"));

        // Retention: rows before the cut-off go, then the oldest beyond the cap.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The cut-off lies half a day back, between the ten rows of the first day and the six of
        // today. The cap of 100 plays no part, and the result is the number of rows removed.
        Assert.Equal(10, await server.Store.PruneAnalyticsAsync(now - AnalyticsLimits.DayMs / 2, maxRows: 100));
        Assert.Equal(6, await server.Store.CountAnalyticsAsync("app19"));
        // A cut-off of 0 spares rows of any age, which leaves the cap alone at work: 6 - 4 = 2
        // rows go.
        Assert.Equal(2, await server.Store.PruneAnalyticsAsync(0, maxRows: 4));
        Assert.Equal(4, await server.Store.CountAnalyticsAsync("app19"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task The_starting_record_never_overwrites_a_member_written_at_the_same_time(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.SignInAsync()));
        // Three writes per player run at once on accounts that have only just signed in, so
        // creating the record can collide with setting the points. Whichever comes first, the 77
        // has to survive.
        await Task.WhenAll(players.SelectMany(p => new[]
        {
            server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/points", p.Token, "77"),
            server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/userId", p.Token, $"\"{p.Id}\""),
            server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/userId", p.Token, $"\"{p.Id}\""),
        }));
        foreach (var p in players) Assert.Equal(77, (await server.Store.GetRecordAsync("app19", p.Id))!.Points);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task The_board_in_memory_shows_own_writes_at_once_and_the_stores_after_a_refresh(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { BoardRefresh = TimeSpan.FromSeconds(1) }, clock: clock);
        // Points run from 0 to 3990 in steps of 10, so the thirtieth best is p370 with 3700.
        await server.Store.BulkPutRecordsAsync("app19", Enumerable.Range(0, 400).Select(i => new PlayerRecord($"p{i:D3}", "x", 1, i * 10, 1, 0, null)));
        var players = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => server.SignInAsync()));
        // A fixed seed gives the same values in each run, so a failure can be repeated.
        var random = new Random(7);
        // Rows are turned into "key:points" strings in the order the answer has them, so the
        // comparison with Truth covers order as well as content.
        async Task<string[]> Board()
        {
            var rows = (JsonArray)(await server.SendAsync(HttpMethod.Get, "v1/app19/query/users?orderBy=points&limitToLast=30", players[0].Token)).Body!;
            return rows.Select(r => $"{r!["key"]}:{r["value"]!["points"]}").ToArray();
        }
        async Task<string[]> Truth() => (await server.Store.TopByPointsAsync("app19", 30)).Select(r => $"{r.UserId}:{r.Points}").ToArray();
        // Loads the board before the first round, so that the rounds test how a board already in
        // memory is changed by writes.
        await Board();
        // Players climb into the top, fall out of it and move inside it: the board follows exactly.
        for (int round = 0; round < 5; round++)
        {
            // Values from 3700 to 4199 straddle the lower edge of the top thirty and go beyond its
            // best, 3990. The clock stands still through the rounds, so a match cannot come from
            // the timed refresh.
            await Task.WhenAll(players.Select(p => server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/points", p.Token,
                $"{random.Next(3700, 4200)}")));
            Assert.Equal(await Truth(), await Board());
        }
        // Written by someone else (another instance): seen once the board is read again.
        await server.Store.BulkPutRecordsAsync("app19", [new PlayerRecord("zzz", "other", 1, 9_000_000, 1, 0, null)]);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(await Truth(), await Board());
        // The rows rise in points, so the highest is the last one.
        Assert.Equal("zzz:9000000", (await Board())[^1]);
    }
}
