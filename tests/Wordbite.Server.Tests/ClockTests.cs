/*
 * Checks that rate limits, the daily analytics quota and the board's refresh hold whatever the
 * date and the monotonic clock read. One test runs a server on a ManualClock that it advances
 * itself; the other starts the server as a process under unshare, with its real monotonic clock
 * set shortly before an overflow point. Both send steady traffic against the default permits,
 * gather refusals in a list and assert at the end that it is empty, so a failure shows them all.
 * The second test is skipped where a time namespace cannot be made.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Wordbite.Server.Storage;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>Limits, days and the board from any starting date and any uptime the host may have.</summary>
public sealed class ClockTests
{
    private const long Second = 1_000_000_000;

    /// <summary>Uptime (nanoseconds) from which nanoseconds times ticks per second leave a long, and its multiples.</summary>
    private const long OverflowPoint = long.MaxValue / TimeSpan.TicksPerSecond;

    /// <summary>
    /// With 10,000,000 ticks per second, OverflowPoint is about 922 seconds of uptime, a little
    /// over 15 minutes. Rows near a limit start 5 seconds short of it, and those near a date change
    /// 10 seconds before midnight, so the 30 simulated seconds below cross both.
    /// </summary>
    public static TheoryData<string, string, long> Instants => new()
    {
        // case, wall clock (UTC), monotonic timestamp in nanoseconds
        { "an ordinary morning, just booted", "2026-03-10T09:30:00Z", Second },
        { "just before a year's end, near the first overflow point", "2026-12-31T23:59:50Z", OverflowPoint - 5 * Second },
        { "a leap day's last seconds, near the second overflow point", "2028-02-29T23:59:50Z", 2 * OverflowPoint - 5 * Second },
        { "after months of uptime", "2027-07-01T12:00:00Z", 120L * 86_400 * Second },
        { "a timestamp about to wrap", "2027-01-01T00:00:00Z", long.MaxValue - 5 * Second },
    };

    [Theory, MemberData(nameof(Instants))]
    public async Task A_steady_player_is_never_refused_and_limits_days_and_the_board_hold(string name, string instant, long timestamp)
    {
        // The name just labels the row in the results; the discard counts as a use of the
        // parameter.
        _ = name;
        var start = DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        var clock = new ManualClock(start, timestamp);
        var defaults = new ServerOptions();
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        // The permits stay at their defaults, since those are what a steady player must fit
        // within. A quota of 10 lets one batch use it up, and a one-second refresh makes the board
        // stale after a short advance.
        await using var server = await TestServer.StartAsync(setup, defaults with
        {
            Urls = StoreSetup.Generous.Urls,
            AnalyticsDailyQuota = 10,
            BoardRefresh = TimeSpan.FromSeconds(1),
        }, clock: clock);
        var me = await server.SignInAsync();
        string points = $"v1/app19/tree/users/{me.Id}/points";
        const string top = "v1/app19/query/users?orderBy=points&limitToLast=5";

        // Once a second for half a minute: a write, a read, the board and a sign-in from the same address.
        var refused = new List<string>();
        // The time is simulated, so nothing waits. In the year's end row, pass 5 runs exactly at
        // the overflow point and pass 10 at midnight.
        for (int i = 0; i < 30; i++)
        {
            foreach (var (method, path, body) in new[] { (HttpMethod.Put, points, $"{i}"), (HttpMethod.Get, points, null), (HttpMethod.Get, top, null) })
            {
                var (status, _) = await server.SendAsync(method, path, me.Token, body);
                if (status != HttpStatusCode.OK) refused.Add($"{method} {path} at {i} s: {(int)status}");
            }
            var signIn = await server.SendAsync(HttpMethod.Post, "v1/auth/anonymous", null);
            if (signIn.Status != HttpStatusCode.Created) refused.Add($"sign-in at {i} s: {(int)signIn.Status}");
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Empty(refused);

        // A burst still meets the limit, and the wait it is told is the refill of one permit.
        using (var burst = new HttpClient { BaseAddress = server.Address })
        {
            // The burst needs the Retry-After header, so it uses a plain client instead of
            // SendAsync, whose answers are read here as a status and a body.
            burst.DefaultRequestHeaders.Authorization = new("Bearer", me.Token);
            int ok = 0;
            string? retryAfter = null;
            // Nothing advances the clock during the burst, so no permit comes back and exactly
            // WritePermits writes pass, with five refused. This needs a full allowance at the
            // start: the advance that ended the loop has to give back the permit its last write
            // took.
            for (int i = 0; i < defaults.WritePermits + 5; i++)
            {
                using var response = await burst.PutAsync(points, new StringContent("7"));
                // The first refusal's wait is kept. A refusal without the header makes GetValues
                // throw, which fails the test as well.
                if (response.IsSuccessStatusCode) ok++;
                else retryAfter ??= response.Headers.GetValues("Retry-After").Single();
            }
            Assert.Equal(defaults.WritePermits, ok);
            Assert.Equal("1", retryAfter);
        }

        // Another instance's write reaches the board once it is read again: a board a few refreshes old is not served.
        await server.Store.BulkPutRecordsAsync("app19", [new PlayerRecord("zzz", "other", 1, 9_000_000, 1, 0, null)]);
        clock.Advance(TimeSpan.FromSeconds(5));
        var board = (JsonArray)(await server.SendAsync(HttpMethod.Get, top, me.Token)).Body!;
        // limitToLast keeps ascending order, so the best player is the last entry.
        Assert.Equal("zzz", board[^1]!["key"]!.GetValue<string>());

        // The analytics quota is per UTC day: used up, refused until midnight, then new.
        string Batch(int n, string day) => new JsonObject
        {
            ["events"] = new JsonArray(Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject
            { ["type"] = "event", ["name"] = "tap", ["parameter"] = day, ["value"] = i }).ToArray()),
        }.ToJsonString();
        // Ten events fill the quota of 10 exactly and are still accepted; the single event after
        // them is the one refused.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(10, "first"))).Status);
        using (var over = new HttpRequestMessage(HttpMethod.Post, "v1/app19/analytics"))
        {
            over.Headers.Authorization = new("Bearer", me.Token);
            over.Content = new StringContent(Batch(1, "first"));
            using var response = await server.Http.SendAsync(over);
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            // The clock has not moved since the request, so the wait can be compared to the
            // second. The year's end row has advanced 35 seconds by now and stands at 00:00:25,
            // leaving 86,375 seconds.
            var now = clock.GetUtcNow();
            var midnight = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
            Assert.Equal($"{(int)Math.Ceiling((midnight - now).TotalSeconds)}", response.Headers.GetValues("Retry-After").Single());
            // Lands exactly on midnight, so the next batch also proves that the new day starts at
            // that instant and not after it.
            clock.Advance(midnight - now);
        }
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(10, "next"))).Status);
        // Two batches of ten: the refused event was not stored.
        Assert.Equal(20, await server.Store.CountAnalyticsAsync("app19"));
    }

    /// <summary>A fact that is skipped, saying why, where this process may not give a child a time namespace.</summary>
    private sealed class TimeNamespaceFactAttribute : FactAttribute
    {
        /// <summary>
        /// Lazy and static, so the probe process runs once however many times the attribute is
        /// constructed. Null means the test can run.
        /// </summary>
        private static readonly Lazy<string?> Why = new(() =>
        {
            if (!OperatingSystem.IsLinux()) return "time namespaces are Linux's";
            try
            {
                // Runs the trivial command true with the same kind of clock shift the test needs,
                // so it meets the same permission check.
                var probe = new ProcessStartInfo("unshare") { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--time", "--monotonic", "1", "true" }) probe.ArgumentList.Add(a);
                using var p = Process.Start(probe)!;
                // Read to the end before waiting: a child blocked on a full pipe would never exit.
                string error = p.StandardError.ReadToEnd();
                p.WaitForExit();
                return p.ExitCode == 0 ? null : $"unshare --time is refused here (it needs root or CAP_SYS_ADMIN): {error.Trim()}";
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                // Process.Start throws this when the program is missing or cannot be executed,
                // which becomes a reason to skip and not a failure.
                return $"unshare (util-linux) cannot be run: {e.Message}";
            }
        });

        public TimeNamespaceFactAttribute()
        {
            if (Why.Value is { } why) Skip = why;
        }
    }

    /// <summary>
    /// Seconds on the monotonic clock. On Linux this is the clock that --monotonic shifts, so
    /// adding the offset gives the server's own reading.
    /// </summary>
    private static double Uptime() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    [TimeNamespaceFact]
    public async Task The_built_server_passes_an_overflow_point_of_its_uptime_refusing_no_steady_client()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var defaults = new ServerOptions();
        // The server starts in a time namespace whose monotonic clock reads a few seconds short of a point
        // where nanoseconds times ticks per second leave a long. A slow start may miss it; then once more, earlier.
        foreach (int lead in new[] { 8, 40 })
        {
            double here = Uptime();
            // The loop steps by two, so it stops at an odd multiple of the overflow point, where
            // the wrapped product jumps from its highest value to its lowest. With an uptime of
            // 1000 s and a lead of 8, point goes from 922.3 to 2767.0 and the offset is 1759, so
            // the server starts at 2759.
            double point = OverflowPoint / 1e9;
            while (point < here + lead) point += 2 * OverflowPoint / 1e9;
            // Cutting to whole seconds can only lengthen the lead, by less than a second. The loop
            // above keeps the result from going negative.
            long offset = (long)(point - here - lead);
            int port = TestServer.FreePort();
            using var server = await ServerProcess.StartUnderAsync(["unshare", "--time", "--monotonic", $"{offset}"], setup, port, null,
                "--write-limit", $"{defaults.WritePermits}", "--read-limit", $"{defaults.ReadPermits}",
                "--signin-limit", $"{defaults.SignInPermits}", "--unauthenticated-limit", $"{defaults.UnauthenticatedPermits}");
            double ServerUptime() => Uptime() + offset;
            // With less than a second left, the traffic would not straddle the point, so this
            // server is disposed and the longer lead is tried.
            if (ServerUptime() > point - 1) continue;

            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
            async Task<(HttpStatusCode, string)> Send(HttpMethod method, string path, string? token, string? body = null)
            {
                using var request = new HttpRequestMessage(method, path);
                if (token is not null) request.Headers.Authorization = new("Bearer", token);
                if (body is not null) request.Content = new StringContent(body);
                using var response = await http.SendAsync(request);
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }
            var (signedIn, account) = await Send(HttpMethod.Post, "v1/auth/anonymous", null);
            Assert.Equal(HttpStatusCode.Created, signedIn);
            var me = JsonNode.Parse(account)!;
            string id = me["userId"]!.GetValue<string>(), token = me["token"]!.GetValue<string>();

            // Twice a second a write, a read and the board, a sign-in every second, until well past the point.
            var refused = new List<string>();
            for (int i = 0; ServerUptime() < point + 4; i++)
            {
                // Building the list already starts the requests, so they overlap at the server;
                // the loop below merely collects the answers.
                var asked = new List<(string, Task<(HttpStatusCode, string)>)>
                {
                    ("write", Send(HttpMethod.Put, $"v1/app19/tree/users/{id}/points", token, $"{i}")),
                    ("read", Send(HttpMethod.Get, $"v1/app19/tree/users/{id}", token)),
                    ("board", Send(HttpMethod.Get, "v1/app19/query/users?orderBy=points&limitToLast=30", token)),
                };
                if (i % 2 == 0) asked.Add(("sign-in", Send(HttpMethod.Post, "v1/auth/anonymous", null)));
                foreach (var (what, answer) in asked)
                {
                    var (status, text) = await answer;
                    // Sign-in answers 201 and the others 200, so anything from 300 up counts as
                    // refused. The signed offset tells whether it came before or after the point.
                    if ((int)status >= 300) refused.Add($"{what} at {ServerUptime() - point:+0.0;-0.0} s from the point: {(int)status} {text}");
                }
                await Task.Delay(500);
            }
            Assert.Empty(refused);
            // One crossing is enough; the second lead is there for a slow start alone.
            return;
        }
        // Reached when both leads were used up before the server answered.
        Assert.Fail("the server never came up before the point of its uptime it was meant to pass");
    }
}
