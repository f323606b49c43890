/*
 * Checks over HTTP which requests the server turns down, with what status and error text, and that
 * a refused write leaves the stored data as it was. Each test makes its own sqlite store, starts a
 * server on it and signs in the anonymous players it needs, so no state passes from one test to
 * another. The large table of refused writes is built before any player exists; it therefore holds
 * placeholders that the test swaps for real ids after sign-in. Other tests cover defaults, reads,
 * queries, the write limit, repeated sign-in and where a token may appear.
 */
using System.Net;
using System.Text.Json.Nodes;
using Wordbite.Server.Api;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>What a token may and may not write; every refusal answers {"error"} and changes nothing.</summary>
public sealed class AccessTests
{
    private const string Me = "{me}", Other = "{other}";

    /// <summary>
    /// The points text goes into the JSON without quotes, so "40" becomes the number 40. Nothing is
    /// escaped, so names and ids passed here must not contain quotes or backslashes.
    /// </summary>
    private static string Record(string id, string name = "anonymous", string points = "0") =>
        $"{{\"userId\":\"{id}\",\"username\":\"{name}\",\"level\":1,\"points\":{points},\"country\":1,\"avatar\":0,\"lastUpdate\":\"\"}}";

    /// <summary>
    /// The range rows sit one step outside the limit quoted in their error: 10000001 against
    /// 10000000, country 198 against 197, level 0 against 1, avatar 100 against 99. The row with an
    /// extra member cuts the closing brace off a valid record with [..^1] and appends the member
    /// and a new brace, so that member is the only thing wrong with it. If a limit or message
    /// changes on the server, its row must change too.
    /// </summary>
    public static TheoryData<string, string, string?, string?, HttpStatusCode, string> Refusals => new()
    {
        // case, path, body, token (me/other/none/bad), status, part of the error
        { "another player's record", $"users/{Other}", Record(Other), Me, HttpStatusCode.Forbidden, "only their own record" },
        { "another player's field", $"users/{Other}/points", "500", Me, HttpStatusCode.Forbidden, "only their own record" },
        { "malformed body", $"users/{Me}/points", "{bad", Me, HttpStatusCode.BadRequest, "not valid JSON" },
        { "empty body", $"users/{Me}/points", "", Me, HttpStatusCode.BadRequest, "JSON body is needed" },
        { "oversize body", $"users/{Me}", Record(Me, name: new string('a', 5000)), Me, HttpStatusCode.RequestEntityTooLarge, "larger than 4096" },
        { "points as text", $"users/{Me}/points", "\"12\"", Me, HttpStatusCode.BadRequest, "points must be an integer" },
        { "points with a fraction", $"users/{Me}/points", "1.5", Me, HttpStatusCode.BadRequest, "points must be an integer" },
        { "points beyond range", $"users/{Me}/points", "10000001", Me, HttpStatusCode.BadRequest, "from -1000000 to 10000000" },
        { "country 198", $"users/{Me}/country", "198", Me, HttpStatusCode.BadRequest, "country must be an integer from 1 to 197" },
        { "level 0", $"users/{Me}/level", "0", Me, HttpStatusCode.BadRequest, "level must be an integer from 1 to 100" },
        { "avatar 100", $"users/{Me}/avatar", "100", Me, HttpStatusCode.BadRequest, "avatar must be an integer from 0 to 99" },
        { "name as a number", $"users/{Me}/username", "5", Me, HttpStatusCode.BadRequest, "username must be a string" },
        { "17-character name", $"users/{Me}/username", "\"abcdefghijklmnopq\"", Me, HttpStatusCode.BadRequest, NameRule.TooLong },
        { "name with a hyphen", $"users/{Me}/username", "\"a-b\"", Me, HttpStatusCode.BadRequest, NameRule.BadCharacter },
        { "17-character name in a record", $"users/{Me}", Record(Me, name: "abcdefghijklmnopq"), Me, HttpStatusCode.BadRequest, NameRule.TooLong },
        { "a clock of the client's", $"users/{Me}/lastUpdate", "1700000000000", Me, HttpStatusCode.BadRequest, "set by the server" },
        { "someone else's id inside", $"users/{Me}/userId", $"\"{Other}\"", Me, HttpStatusCode.BadRequest, "own id" },
        { "unknown member", $"users/{Me}/coins", "5", Me, HttpStatusCode.BadRequest, "unknown member 'coins'" },
        { "record with an extra member", $"users/{Me}", Record(Me)[..^1] + ",\"admin\":true}", Me, HttpStatusCode.BadRequest, "unknown member 'admin'" },
        { "record lacking a member", $"users/{Me}", $"{{\"userId\":\"{Me}\",\"username\":\"x\"}}", Me, HttpStatusCode.BadRequest, "lacks 'level'" },
        { "record that is not an object", $"users/{Me}", "[1,2]", Me, HttpStatusCode.BadRequest, "must be a JSON object" },
        { "below a member", $"users/{Me}/points/x", "5", Me, HttpStatusCode.Forbidden, "nothing can be written below" },
        { "the counter directly", "userCount/value", "\"999\"", Me, HttpStatusCode.Forbidden, "counter is raised only by POST" },
        { "the whole users branch", "users", "{}", Me, HttpStatusCode.Forbidden, "only their own record" },
        { "any other path", "config/motd", "\"hi\"", Me, HttpStatusCode.Forbidden, "only their own record" },
        { "no token", $"users/{Me}/points", "5", null, HttpStatusCode.Unauthorized, "sign in first" },
        { "a token never issued", $"users/{Me}/points", "5", "bad", HttpStatusCode.Unauthorized, "sign in first" },
        { "a bad key", $"users/{Me}/po$nts", "5", Me, HttpStatusCode.BadRequest, "bad key" },
    };

    /// <summary>
    /// Runs once per row: fill in known data, take a snapshot, send the one bad write, then compare
    /// status, message and a second snapshot.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public async Task Refused_writes_answer_why_and_write_nothing(string @case, string path, string? body, string? who, HttpStatusCode status, string message)
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        var other = await server.SignInAsync();
        // Both players get records with different names and points, so an overwrite of either one,
        // or of the whole users branch, would show in the snapshot.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}", me.Token, Record(me.Id, "Mine", "40"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{other.Id}", other.Token, Record(other.Id, "Theirs", "50"))).Status);
        // Raising the counter to 1 first gives the row that writes "999" to it a known value to be
        // compared with.
        Assert.Equal("1", (await server.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", me.Token)).Body!["value"]!.GetValue<string>());
        string before = await Snapshot(server, me.Token, me.Id, other.Id);

        // Me becomes the first player's token and null sends no token; other text, such as "bad",
        // is sent literally as a token that was never issued.
        string token = who switch { Me => me.Token, null => null!, _ => who };
        // The body needs the same replacement as the path: the row with someone else's id inside
        // must carry the second player's real id to test that rule. A null body stays null.
        var (got, error) = await server.SendAsync(HttpMethod.Put, "v1/app19/tree/" + path.Replace(Me, me.Id).Replace(Other, other.Id),
            token, body?.Replace(Me, me.Id).Replace(Other, other.Id));

        Assert.True(status == got, $"{@case}: expected {status}, got {got} {error?.ToJsonString()}");
        // Many rows share the status 400, so the message is what proves that the intended rule
        // refused the write and not an earlier check.
        Assert.Contains(message, error!["error"]!.GetValue<string>());
        Assert.Equal(before, await Snapshot(server, me.Token, me.Id, other.Id));
        // The snapshot does not include config/motd, so the row that writes there is checked
        // straight in the store.
        Assert.Null(await server.Store.GetNodeAsync("app19", "config/motd"));
    }

    /// <summary>
    /// Reads both records and the counter through the API into one string, so a single comparison
    /// covers them all. The paths keep a fixed order, which makes two snapshots of unchanged data
    /// equal.
    /// </summary>
    private static async Task<string> Snapshot(TestServer server, string token, string me, string other)
    {
        var all = new JsonArray();
        // A JsonNode can have only one parent, so a node taken from a response is cloned before it
        // joins the array.
        foreach (var path in new[] { $"users/{me}", $"users/{other}", "userCount" })
            all.Add((await server.SendAsync(HttpMethod.Get, "v1/app19/tree/" + path, token)).Body?.DeepClone());
        return all.ToJsonString();
    }

    /// <summary>
    /// Writes only points for a player who has no record yet, then reads the whole record back.
    /// </summary>
    [Fact]
    public async Task A_field_written_before_the_record_lands_on_the_starting_values()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", me.Token, "25");
        var record = (await server.SendAsync(HttpMethod.Get, $"v1/app19/tree/users/{me.Id}", me.Token)).Body!;
        // Comparing the exact text pins the starting values, the order of the members and the
        // absence of lastUpdate, with 25 as the only value the client sent.
        Assert.Equal($"{{\"userId\":\"{me.Id}\",\"username\":\"anonymous\",\"level\":1,\"points\":25,\"country\":1,\"avatar\":0}}", record.ToJsonString());
    }

    /// <summary>
    /// Covers a branch, a query and a single value, each sent without a token.
    /// </summary>
    [Theory]
    [InlineData("v1/app19/tree/users")]
    [InlineData("v1/app19/query/users?orderBy=points&limitToLast=30")]
    [InlineData("v1/app19/tree/userCount")]
    public async Task Reads_need_a_token(string path)
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var (status, body) = await server.SendAsync(HttpMethod.Get, path, null);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.NotNull(body!["error"]);
    }

    /// <summary>
    /// The player is signed in, so a refusal comes from the query itself and not from a missing
    /// token. A limit of 0, one of 101 and a missing one must all lead to the same limitToLast
    /// error.
    /// </summary>
    [Theory]
    [InlineData("v1/app19/query/users?orderBy=level&limitToLast=30", "only orderBy=points")]
    [InlineData("v1/app19/query/users?orderBy=points&limitToLast=0", "limitToLast must be")]
    [InlineData("v1/app19/query/users?orderBy=points&limitToLast=101", "limitToLast must be")]
    [InlineData("v1/app19/query/users?orderBy=points", "limitToLast must be")]
    [InlineData("v1/app19/query/config?orderBy=points&limitToLast=3", "only the users branch")]
    [InlineData("v1/nope/query/users?orderBy=points&limitToLast=3", "unknown app branch")]
    public async Task Bad_queries_say_what_is_wrong(string path, string message)
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        var (status, body) = await server.SendAsync(HttpMethod.Get, path, me.Token);
        // Either status will do because the rows mix bad parameters with an unknown app branch;
        // the message tells them apart.
        Assert.True((int)status is 400 or 404);
        Assert.Contains(message, body!["error"]!.GetValue<string>());
    }

    [Fact]
    public async Task Writes_past_the_limit_are_refused_until_the_window_passes()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        // Three permits keep the test short, and the one-hour window keeps it from renewing them
        // while the test runs.
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { WritePermits = 3, WriteWindow = TimeSpan.FromHours(1) });
        var me = await server.SignInAsync();
        var other = await server.SignInAsync();
        for (int i = 1; i <= 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", me.Token, $"{i}")).Status);
        var (status, body) = await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", me.Token, "4");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("too many requests", body!["error"]!.GetValue<string>());
        // Writes 1, 2 and 3 were accepted and 4 was refused, so 3 must remain. Reading from the
        // store avoids sending another request to the limited server.
        Assert.Equal(3, (await server.Store.GetRecordAsync("app19", me.Id))!.Points);
        // The limit is per account: another player is not held back.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{other.Id}/points", other.Token, "9")).Status);
    }

    [Fact]
    public async Task Re_sign_in_needs_the_matching_token()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        var other = await server.SignInAsync();
        var again = await server.SendAsync(HttpMethod.Post, "v1/auth/anonymous", null, $"{{\"userId\":\"{me.Id}\",\"token\":\"{me.Token}\"}}");
        Assert.Equal((HttpStatusCode.OK, me.Id), (again.Status, again.Body!["userId"]!.GetValue<string>()));
        // The second token is valid for its own player, so this shows that a token must belong to
        // the id it is sent with, not merely exist.
        var stolen = await server.SendAsync(HttpMethod.Post, "v1/auth/anonymous", null, $"{{\"userId\":\"{me.Id}\",\"token\":\"{other.Token}\"}}");
        Assert.Equal(HttpStatusCode.Unauthorized, stolen.Status);
        Assert.Equal("unknown user id or wrong token", stolen.Body!["error"]!.GetValue<string>());
    }

    [Fact]
    public async Task Tokens_never_reach_the_server_log_and_are_stored_only_as_hashes()
    {
        var logs = new CapturingLogs();
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        // Declared outside the server's block because the searches below need it after the server
        // has been disposed.
        string token;
        await using (var server = await TestServer.StartAsync(setup, logs: logs))
        {
            var me = await server.SignInAsync();
            token = me.Token;
            // The calls cover an accepted write, a refused one, a query and a repeated sign-in
            // that carries the token in its body, so both header and body get a chance to reach
            // the log.
            await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}", me.Token, Record(me.Id));
            await server.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/username", me.Token, "\"a-b\"");
            await server.SendAsync(HttpMethod.Get, "v1/app19/query/users?orderBy=points&limitToLast=3", me.Token);
            await server.SendAsync(HttpMethod.Post, "v1/auth/anonymous", null, $"{{\"userId\":\"{me.Id}\",\"token\":\"{me.Token}\"}}");
        }
        // Without this line the next check would also pass on an empty log.
        Assert.Contains(logs.Lines, l => l.Contains("Request starting")); // the framework's request log was on
        Assert.DoesNotContain(logs.Lines, l => l.Contains(token));
        // Searches the raw bytes of each file in the store's folder, whatever its format, for the
        // token's UTF-8 form; -1 means not found. The server is already stopped here, while the
        // setup still keeps the folder.
        foreach (var file in Directory.GetFiles(setup.Folder))
            Assert.Equal(-1, (await File.ReadAllBytesAsync(file)).AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(token)));
    }
}
