/*
 * Sends the server what a well-behaved client would not and checks that it limits or refuses such
 * requests while real players are still served. The limit tests start from StoreSetup.Generous,
 * tighten the one limit in question and count statuses; a ManualClock keeps permits from coming
 * back in between, so the counts are exact. Raw sends headers just as they are written and returns
 * the status alone, while server.SendAsync is used where the error text matters. The token cache
 * and the rate table are also driven directly, without a server, and malformed HTTP goes over a
 * plain TCP connection.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Wordbite.Server.Api;
using Wordbite.Server.Auth;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>The server attacked as a stranger would: respelled headers, made-up tokens, floods, forged addresses, odd Unicode.</summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// Puts id and name into the JSON without escaping them. BadTexts depends on that: a JSON
    /// escape passed as part of the name reaches the server as an escape.
    /// </summary>
    private static string Record(string id, string name = "anonymous") =>
        $"{{\"userId\":\"{id}\",\"username\":\"{name}\",\"level\":1,\"points\":0,\"country\":1,\"avatar\":0,\"lastUpdate\":\"\"}}";

    /// <summary>
    /// Gives back only the status, which is what the limit tests count. Arguments left null send no
    /// such header or no body at all.
    /// </summary>
    private static async Task<HttpStatusCode> Raw(TestServer server, HttpMethod method, string path, string? authorization = null,
        string? body = null, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // Added without validation, because HttpClient would otherwise reject or tidy the odd
        // spellings these tests are about.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task One_account_gets_its_write_limit_however_the_header_is_spelled()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var clock = new ManualClock();
        // Three permits an hour means one comes back every twenty minutes, which the end of the
        // test relies on.
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { WritePermits = 3, WriteWindow = TimeSpan.FromHours(1) }, clock: clock);
        var me = await server.SignInAsync();
        // Eight ways to write one and the same credential, differing in case and white space. A
        // limit keyed on the raw header would see several clients here.
        string[] spellings = ["Bearer {0}", "bearer {0}", "BEARER {0}", "Bearer   {0}", "Bearer\t{0}", "bEaReR {0}  ", "Bearer {0}", "Bearer {0}"];
        var statuses = new List<HttpStatusCode>();
        foreach (var spelling in spellings)
            statuses.Add(await Raw(server, HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", string.Format(CultureInfo.InvariantCulture, spelling, me.Token), "5"));
        // Three writes pass and the other 8 - 3 = 5 are refused, so all spellings draw on one
        // allowance.
        Assert.Equal(3, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(spellings.Length - 3, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // Reads have their own, larger allowance.
        Assert.Equal(HttpStatusCode.OK, await Raw(server, HttpMethod.Get, $"v1/app19/tree/users/{me.Id}", "bearer " + me.Token));
        clock.Advance(TimeSpan.FromMinutes(20));
        // Twenty minutes return 60 / 20 = one third of the allowance, a single permit, and this
        // write takes it.
        Assert.Equal(HttpStatusCode.OK, await Raw(server, HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", "Bearer " + me.Token, "6"));
    }

    [Fact]
    public async Task Made_up_tokens_are_refused_per_address_after_a_burst()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        // The clock is never advanced in this test, so no permit returns and exactly twenty
        // guesses get through.
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { UnauthenticatedPermits = 20 }, clock: new ManualClock());
        // This sign-in happens on the same server, which therefore already knows the token when
        // the flood starts. The next test takes the harder case of a token it has not met.
        var me = await server.SignInAsync();
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 60; i++)
            statuses.Add(await Raw(server, HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", "Bearer " + Guid.NewGuid().ToString("N"), "5"));
        // The first 20 guesses are checked and found wrong; the remaining 60 - 20 = 40 are turned
        // away for their number.
        Assert.Equal(20, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(40, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // A player with a real token from the same address is not held back by the stranger's flood.
        Assert.Equal(HttpStatusCode.OK, await Raw(server, HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", "Bearer " + me.Token, "5"));
    }

    [Fact]
    public async Task A_neighbour_making_up_tokens_never_locks_out_a_real_player_the_server_has_not_seen()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { UnauthenticatedPermits = 20 }, clock: clock);
        // An account this process never saw: made by another instance, or before a restart.
        string token = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
        // Written straight to the store under the token's hash, so the server has had no chance to
        // remember the token.
        await server.Store.CreateAccountAsync("returning", Accounts.Hash(token), 0);
        string Fake() => "Bearer " + Guid.NewGuid().ToString("N");
        // Uses up the allowance of the address, far beyond its 20 permits. The answers do not
        // matter and are dropped.
        for (int i = 0; i < 320; i++) await Raw(server, HttpMethod.Get, "v1/app19/tree/users/returning", Fake());

        // The first pass is the strict one: the real token has not been used here yet and must be
        // looked up in the middle of the flood. The later passes show that this still holds as
        // time goes on.
        for (int second = 0; second < 3; second++)
        {
            var strangers = new List<HttpStatusCode>();
            for (int i = 0; i < 15; i++) strangers.Add(await Raw(server, HttpMethod.Get, "v1/app19/tree/users/returning", Fake()));
            Assert.All(strangers, s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
            // Same address and same kind of request as the strangers just refused; only the token
            // differs.
            Assert.Equal(HttpStatusCode.OK, await Raw(server, HttpMethod.Get, "v1/app19/tree/users/returning", "Bearer " + token));
            clock.Advance(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public async Task The_token_cache_drops_the_least_recently_used_and_never_holds_made_up_tokens()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var store = await setup.OpenAsync();
        // Room for three, so that a fourth account is enough to push one out.
        using var accounts = new Accounts(store, new ManualClock(), cacheSize: 3);
        var (a, b, c) = (await accounts.CreateAsync(), await accounts.CreateAsync(), await accounts.CreateAsync());
        // Looking a token up counts as using it. After this line the order from oldest to newest
        // is b, c, a.
        Assert.Equal(a.UserId, accounts.Cached(a.Token));
        var d = await accounts.CreateAsync();
        // b was used least recently (a was just read): it goes.
        Assert.Null(accounts.Cached(b.Token));
        // Gone from memory is not gone: the store still knows it, and it comes back in place of c, now the least recent.
        Assert.Equal(b.UserId, await accounts.AuthenticateAsync(b.Token));
        // Creating d pushed out b, and authenticating b then pushed out c, which leaves a, d and
        // b. The order of the array is that of creation, with null in the place of c.
        Assert.Equal([a.UserId, b.UserId, null, d.UserId], new[] { a, b, c, d }.Select(x => accounts.Cached(x.Token)));

        // Each of these is unknown to the store and yields null. If such misses were remembered,
        // three of them would be enough to drive out the real players.
        for (int i = 0; i < 1000; i++) Assert.Null(await accounts.AuthenticateAsync(Guid.NewGuid().ToString("N")));
        Assert.Equal(3, accounts.CachedCount);
        Assert.Equal(b.UserId, accounts.Cached(b.Token));
    }

    /// <summary>
    /// Written out as raw HTTP text, since HttpClient would not send most of it. The long path and
    /// the large header exceed Kestrel's default limits of 8 KB for the request line and 32 KB for
    /// all headers.
    /// </summary>
    public static TheoryData<string, string, int> MalformedRequests => new()
    {
        // case, what is sent, the status Kestrel refuses it with
        { "a NUL in the path", "GET /v1/app19/tree/users/%00 HTTP/1.1\r\nHost: x\r\n\r\n", 400 },
        { "no request line at all", "GARBAGE\r\n\r\n", 400 },
        { "HTTP/1.1 without Host", "GET /health HTTP/1.1\r\n\r\n", 400 },
        { "a Content-Length that is no number", "POST /v1/auth/anonymous HTTP/1.1\r\nHost: x\r\nContent-Length: abc\r\n\r\n", 400 },
        { "a path of 10,000 characters", $"GET /{new string('a', 10_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { "40 KB of headers", $"GET /health HTTP/1.1\r\nHost: x\r\nX-Pad: {new string('a', 40_000)}\r\n\r\n", 431 },
        { "an HTTP version from the future", "GET /health HTTP/3.0\r\nHost: x\r\n\r\n", 505 },
    };

    [Theory, MemberData(nameof(MalformedRequests))]
    public async Task Requests_Kestrel_refuses_itself_get_a_JSON_error_too(string name, string request, int status)
    {
        // The name only labels the case in the test report; the discard marks it as unused on
        // purpose.
        _ = name;
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // Reading to the end returns only when the server closes the connection, so the test also
        // relies on that happening after a refusal.
        string answer = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();
        // The first empty line separates head and body, and the four characters of the separator
        // are skipped.
        int split = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        string head = answer[..split], body = answer[(split + 4)..];
        Assert.StartsWith($"HTTP/1.1 {status} ", head);
        Assert.Contains("\r\nContent-Type: application/json", head);
        // The length is counted in bytes, not characters. The cut above removed the line break of
        // the last header, so one is put back in case Content-Length is the last.
        Assert.Contains($"\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n", head + "\r\n");
        Assert.False(string.IsNullOrWhiteSpace(JsonNode.Parse(body)!["error"]!.GetValue<string>()));
        // The server is as it was: the next client is served.
        Assert.Equal("ok", (await server.SendAsync(HttpMethod.Get, "health", null)).Body!["status"]!.GetValue<string>());
    }

    [Fact]
    public void A_rate_table_stays_bounded_whatever_keys_arrive()
    {
        var clock = new ManualClock();
        // Two permits a minute and at most 100 buckets. The table is tested without a server, as
        // 100,000 keys would be slow over HTTP.
        var table = new RateTable(permits: 2, TimeSpan.FromMinutes(1), capacity: 100, clock);
        int admitted = 0;
        for (int i = 0; i < 100_000; i++)
            if (table.TryTake("key" + i, out _)) admitted++;
        Assert.InRange(table.Count, 1, 100);
        // The first 100 keys got their own buckets; every later newcomer shares the overflow bucket's two permits.
        Assert.Equal(100 * 2 / 2 + 1, admitted, tolerance: 1);
        // Once buckets have refilled they are dropped to make room again.
        clock.Advance(TimeSpan.FromMinutes(2));
        // The clock has moved past a whole window, so a newcomer gets its full two permits.
        Assert.True(table.TryTake("fresh", out _));
        Assert.True(table.TryTake("fresh", out _));
        Assert.False(table.TryTake("fresh", out var wait));
        // Two permits a minute come back one every 30 seconds, and the clock has not moved since
        // the last was taken, so the wait cannot be longer than that.
        Assert.InRange(wait, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task Three_hundred_players_behind_one_address_sign_in_and_a_flood_stops_after_its_burst()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        var clock = new ManualClock();
        // Sign-in limits come from a plain ServerOptions, because this test is about the values
        // the server has by default and not the generous ones.
        var defaults = new ServerOptions();
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with
        {
            SignInPermits = defaults.SignInPermits,
            SignInWindow = defaults.SignInWindow,
        }, clock: clock);
        // All 300 arrive at one clock reading, so they have to fit into the burst without any
        // refill.
        var school = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => Raw(server, HttpMethod.Post, "v1/auth/anonymous")));
        Assert.All(school, s => Assert.Equal(HttpStatusCode.Created, s));
        var flood = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Raw(server, HttpMethod.Post, "v1/auth/anonymous")));
        // With the clock still standing, the burst is spent to the last permit: if the default
        // allowed more than 300, some of these would be created.
        Assert.All(flood, s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        clock.Advance(TimeSpan.FromSeconds(1));
        var trickle = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Raw(server, HttpMethod.Post, "v1/auth/anonymous")));
        // Dividing by 60 turns permits per minute into permits per second. With 300 a minute, one
        // second returns 300 / 60 = 5, so five of the ten succeed. A change of the default window
        // has to be followed here.
        Assert.Equal(defaults.SignInPermits / 60, trickle.Count(s => s == HttpStatusCode.Created));
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        // Two sign-ins an hour per address: enough to tell a shared allowance from separate ones
        // with a few requests.
        var options = StoreSetup.Generous with { SignInPermits = 2, SignInWindow = TimeSpan.FromHours(1) };
        await using (var direct = await TestServer.StartAsync(setup, options, clock: new ManualClock()))
        {
            // Without a trusted proxy a client that makes up X-Forwarded-For is still the one address it is.
            var made = new List<HttpStatusCode>();
            for (int i = 0; i < 5; i++) made.Add(await Raw(direct, HttpMethod.Post, "v1/auth/anonymous", forwardedFor: $"10.0.0.{i}"));
            // If the header were believed, all five would have been created.
            Assert.Equal(2, made.Count(s => s == HttpStatusCode.Created));
        }
        // The test connects from loopback, so trusting that address makes the test itself the
        // proxy. This second server counts afresh, untouched by the permits spent on the first.
        await using var proxied = await TestServer.StartAsync(setup, options with { TrustedProxies = new HashSet<IPAddress> { IPAddress.Loopback } },
            clock: new ManualClock());
        // Behind the proxy each client is its own address: the right-most entry, which the proxy wrote.
        foreach (var client in new[] { "10.0.0.1", "10.0.0.2" })
        {
            Assert.Equal(HttpStatusCode.Created, await Raw(proxied, HttpMethod.Post, "v1/auth/anonymous", forwardedFor: client));
            // The client's own made-up entry stands on the left and must not count; this is the
            // second and last permit of the right-hand address.
            Assert.Equal(HttpStatusCode.Created, await Raw(proxied, HttpMethod.Post, "v1/auth/anonymous", forwardedFor: "6.6.6.6, " + client));
            Assert.Equal(HttpStatusCode.TooManyRequests, await Raw(proxied, HttpMethod.Post, "v1/auth/anonymous", forwardedFor: $"7.7.7.7,{client}"));
        }
    }

    /// <summary>
    /// The doubled backslashes put JSON escapes into the body, so the bytes sent are plain ASCII
    /// and the bad character appears only once the server decodes the JSON. The {me} marks are
    /// filled in by the test after it has signed in.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadTexts => new()
    {
        // case, path (or "signin"), body, part of the error
        { "a lone surrogate in a name", "users/{me}/username", "\"Mia\\ud800\"", "lone surrogate" },
        { "a lone low surrogate in a record", "users/{me}", Record("{me}", "Mia\\udc00"), "lone surrogate" },
        { "a lone surrogate in a member name", "users/{me}", "{\"\\ud800\":1}", "lone surrogate" },
        { "a lone surrogate in the server value", "users/{me}/lastUpdate", "{\".sv\":\"\\ud800\"}", "lone surrogate" },
        { "a NUL in a name", "users/{me}/username", "\"Mia\\u0000\"", "NUL" },
        { "a lone surrogate in the user id", "users/{me}/userId", "\"\\ud800\"", "lone surrogate" },
        { "sixteen Hangul fillers", "users/{me}/username", "\"" + string.Concat(Enumerable.Repeat("\\u3164", 16)) + "\"", NameRule.BadCharacter },
        { "zero-width spaces", "users/{me}/username", "\"\\u200b\\u200b\"", NameRule.BadCharacter },
        { "an analytics text with a lone surrogate", "analytics", "{\"events\":[{\"type\":\"userProperty\",\"name\":\"x\",\"value\":\"\\ud800\"}]}", "lone surrogate" },
        { "an analytics text with NUL", "analytics", "{\"events\":[{\"type\":\"userProperty\",\"name\":\"x\",\"value\":\"a\\u0000b\"}]}", "NUL" },
        { "a sign-in with a lone surrogate id", "signin", "{\"userId\":\"\\ud800\",\"token\":\"x\"}", "lone surrogate" },
        { "a sign-in with a NUL token", "signin", "{\"userId\":\"a\",\"token\":\"\\u0000\"}", "NUL" },
    };

    [Theory, MemberData(nameof(BadTexts))]
    public async Task Texts_that_are_no_Unicode_are_refused_with_a_reason_and_write_nothing(string @case, string path, string? body, string message)
    {
        var logs = new CapturingLogs();
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup, logs: logs);
        var me = await server.SignInAsync();
        // The first two names stand for whole routes; anything else is a path below the app's
        // tree.
        string url = path switch
        {
            "signin" => "v1/auth/anonymous",
            "analytics" => "v1/app19/analytics",
            _ => "v1/app19/tree/" + path.Replace("{me}", me.Id),
        };
        var method = path is "signin" or "analytics" ? HttpMethod.Post : HttpMethod.Put;
        // A sign-in carries no token, as it is the request that asks for one. The id is filled
        // into the body as well as the path, so the bad text is the one thing wrong with the
        // request.
        var (status, error) = await server.SendAsync(method, url, path == "signin" ? null : me.Token, body!.Replace("{me}", me.Id));
        // Assert.True is used for its message, which names the case and shows the answer when the
        // status is wrong.
        Assert.True(status == HttpStatusCode.BadRequest, $"{@case}: {status} {error?.ToJsonString()}");
        Assert.Contains(message, error!["error"]!.GetValue<string>());
        // Signing in alone makes no record, so null here means that the refusal came before
        // anything was created for the player.
        Assert.Null(await server.Store.GetRecordAsync("app19", me.Id));
        Assert.Equal(0, await server.Store.CountAnalyticsAsync("app19"));
        // Bad input is the client's mistake and must not appear in the log as an error of the
        // server.
        Assert.DoesNotContain(logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("app19%0A")]
    [InlineData("app19%0D%0A")]
    [InlineData("app57")]
    [InlineData("app019")]
    [InlineData("app9999")]
    [InlineData("app19%00")]
    [InlineData("APP19")]
    public async Task Only_the_apps_of_the_table_exist(string app)
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        // The record is a valid one for this player, so the app name is the only reason left to
        // refuse it. The percent codes become real line breaks or a NUL once decoded; a check with
        // a .NET regex ending in $ would let "app19" plus a newline through.
        var record = await server.SendAsync(HttpMethod.Put, $"v1/{app}/tree/users/{me.Id}", me.Token, Record(me.Id));
        var count = await server.SendAsync(HttpMethod.Post, $"v1/{app}/counter/userCount", me.Token);
        var events = await server.SendAsync(HttpMethod.Post, $"v1/{app}/analytics", me.Token, "{\"events\":[{\"type\":\"event\",\"name\":\"x\"}]}");
        // Kestrel itself refuses a NUL in the path (400); every other odd branch is no app (404).
        var expected = app.Contains("%00") ? HttpStatusCode.BadRequest : HttpStatusCode.NotFound;
        // Three different routes are tried so that none of them skips the check of the app name.
        Assert.Equal([expected, expected, expected], new[] { record.Status, count.Status, events.Status });
        if (expected == HttpStatusCode.NotFound) Assert.Contains("unknown app branch", record.Body!["error"]!.GetValue<string>());
        // The error text must not repeat a line break taken from the path. An answer without an
        // error text passes as empty.
        Assert.DoesNotContain("\n", record.Body?["error"]?.GetValue<string>() ?? "");
        foreach (var real in new[] { "app19\n", "app19\r\n", "app57", "app019" })
        {
            // The store is asked for the decoded names, because that is the form under which a
            // wrongly accepted write would have been kept.
            Assert.Null(await server.Store.GetRecordAsync(real, me.Id));
            Assert.Null(await server.Store.GetCounterAsync(real, "userCount"));
        }
        // A configured list narrows the apps further.
        await using var narrow = await TestServer.StartAsync(setup, StoreSetup.Generous with { Apps = new HashSet<string> { "app19" } });
        var other = await narrow.SignInAsync();
        // The configured set holds app19 alone, so app0 gets the same answer as an app that does
        // not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await narrow.SendAsync(HttpMethod.Post, "v1/app0/counter/userCount", other.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await narrow.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", other.Token)).Status);
    }
}
