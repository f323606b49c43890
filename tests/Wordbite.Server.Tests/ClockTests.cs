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
        _ = name;
        var start = DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        var clock = new ManualClock(start, timestamp);
        var defaults = new ServerOptions();
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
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
            burst.DefaultRequestHeaders.Authorization = new("Bearer", me.Token);
            int ok = 0;
            string? retryAfter = null;
            for (int i = 0; i < defaults.WritePermits + 5; i++)
            {
                using var response = await burst.PutAsync(points, new StringContent("7"));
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
        Assert.Equal("zzz", board[^1]!["key"]!.GetValue<string>());

        // The analytics quota is per UTC day: used up, refused until midnight, then new.
        string Batch(int n, string day) => new JsonObject
        {
            ["events"] = new JsonArray(Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject
            { ["type"] = "event", ["name"] = "tap", ["parameter"] = day, ["value"] = i }).ToArray()),
        }.ToJsonString();
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(10, "first"))).Status);
        using (var over = new HttpRequestMessage(HttpMethod.Post, "v1/app19/analytics"))
        {
            over.Headers.Authorization = new("Bearer", me.Token);
            over.Content = new StringContent(Batch(1, "first"));
            using var response = await server.Http.SendAsync(over);
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            var now = clock.GetUtcNow();
            var midnight = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
            Assert.Equal($"{(int)Math.Ceiling((midnight - now).TotalSeconds)}", response.Headers.GetValues("Retry-After").Single());
            clock.Advance(midnight - now);
        }
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "v1/app19/analytics", me.Token, Batch(10, "next"))).Status);
        Assert.Equal(20, await server.Store.CountAnalyticsAsync("app19"));
    }
}
