/*
 * Runs end-to-end tests of a deployment in which three server processes share one PostgreSQL
 * database behind a reverse proxy. Both tests follow the same path: create the store setup, start
 * an instance per port, put the proxy in front, then send requests through the nested HTTP client.
 * Where a test must know what a single instance thinks, it goes round the proxy to that port, and
 * where it must know what was really saved, it opens the store itself. Each test kills the second
 * instance part way through, and the finally block disposes the started instances whether or not
 * the assertions held.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>Three server processes behind nginx on one PostgreSQL database.</summary>
public sealed class MultiInstanceTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Holds no identity: the token is an argument of each call, so one instance over one
    /// HttpClient can act for a thousand players at once.
    /// </summary>
    private sealed class Client(HttpClient http)
    {
        /// <summary>
        /// Throws on a refused sign-in, because callers need the id and token to go on; SendAsync
        /// below hands back the status instead, so that a refusal can be asserted or counted.
        /// </summary>
        public async Task<(string Id, string Token)> SignInAsync()
        {
            using var r = await http.PostAsync("v1/auth/anonymous", null);
            r.EnsureSuccessStatusCode();
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            return (body["userId"]!.GetValue<string>(), body["token"]!.GetValue<string>());
        }

        public async Task<HttpStatusCode> SendAsync(HttpMethod method, string path, string token, string? body = null)
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // The body goes out as raw JSON text, so "30" arrives as a number and not as a quoted
            // string. With null the request has no content at all, as for the counter post.
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
    }

    [ProxyFact]
    public async Task Sign_ups_count_exactly_the_newest_write_wins_and_a_killed_instance_loses_no_acknowledged_write()
    {
        await using var setup = await StoreSetup.CreateAsync("postgres", pg);
        int[] ports = [TestServer.FreePort(), TestServer.FreePort(), TestServer.FreePort()];
        // Filled one start at a time inside the try, so that if the third start fails the finally
        // block still disposes the first two.
        var instances = new List<ServerProcess>();
        try
        {
            foreach (int port in ports)
                instances.Add(await ServerProcess.StartAsync(setup, port, "--trusted-proxies", "127.0.0.1", "--pg-pool-size", "8"));
            using var proxy = await ReverseProxy.StartAsync(ports);
            // At most 64 connections are open to the proxy, so of a thousand simultaneous sign-ups
            // the rest queue inside the handler. That queueing counts towards the 30-second
            // timeout of each request.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{proxy.Port}/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            var client = new Client(http);

            // 1,000 new players at once, spread over the three instances by the proxy.
            var players = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
            {
                var p = await client.SignInAsync();
                Assert.Equal(HttpStatusCode.OK, await client.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", p.Token));
                return p;
            }));
            // The count is read from the store and not from an instance, so an increment that
            // reached only one process's memory would show up as a total below 1000.
            await using (var store = await setup.OpenAsync())
                Assert.Equal(1000, await store.GetCounterAsync("app19", "userCount"));

            // One player's writes one after another, each through whichever instance the proxy picks.
            var me = players[0];
            // Each write is awaited before the next begins, so 30 is the last value although
            // neighbouring writes may pass through different instances. An instance that still
            // answered with an older value would fail the direct reads below.
            for (int i = 1; i <= 30; i++)
                Assert.Equal(HttpStatusCode.OK, await client.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", me.Token, $"{i}"));
            foreach (int port in ports)
            {
                // Bypasses the proxy, which would otherwise choose the instance and could leave
                // one of them unread.
                using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
                using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/app19/tree/users/{me.Id}/points");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
                using var answer = await direct.SendAsync(request);
                Assert.Equal("30", await answer.Content.ReadAsStringAsync());
            }

            // A new best score through one instance reaches every instance's board once it is read again.
            Assert.Equal(HttpStatusCode.OK, await client.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{me.Id}/points", me.Token, "9000000"));
            await Task.Delay(new ServerOptions().BoardRefresh * 3);
            foreach (int port in ports)
            {
                using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
                // A board read more than a refresh ago answers once more while the fresh one is read.
                string? best = null;
                // Polls with a pause of 100 ms and gives up after ten seconds. Running out of time
                // only ends the loop; the assertion after it reports the failure, showing the last
                // key seen.
                for (var deadline = DateTime.UtcNow.AddSeconds(10); best != me.Id && DateTime.UtcNow < deadline; await Task.Delay(100))
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, "v1/app19/query/users?orderBy=points&limitToLast=30");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
                    using var answer = await direct.SendAsync(request);
                    // Ordering by points with limitToLast puts the highest score at the end of the
                    // array, hence the index from the end. The score of 9,000,000 must be there,
                    // as no other player has written points yet.
                    best = ((JsonArray)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!)[^1]!["key"]!.GetValue<string>();
                }
                Assert.Equal(me.Id, best);
            }

            // 32 writers write on; one instance is killed in the middle. Every acknowledged value is kept.
            var acknowledged = new ConcurrentDictionary<string, int>();
            // Upper bound for the final check. It is set before the request leaves, because a
            // write may be stored although its answer is lost: with 41 acknowledged and 42
            // attempted, the store may rightly hold either.
            var attempted = new ConcurrentDictionary<string, int>();
            using var stop = new CancellationTokenSource();
            // Skips the first player, whose score was set above. ToArray starts all 32 tasks now;
            // the lazy Select alone would start none until enumerated.
            var writers = players.Skip(1).Take(32).Select(p => Task.Run(async () =>
            {
                for (int i = 1; !stop.IsCancellationRequested; i++)
                {
                    attempted[p.Id] = i;
                    // A connection cut by the kill surfaces as HttpRequestException and just
                    // leaves that value unacknowledged; the writer goes on with the next number.
                    // Any other exception ends the writer and fails the test at WhenAll.
                    try
                    {
                        if (await client.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{p.Id}/points", p.Token, $"{i}") == HttpStatusCode.OK)
                            acknowledged[p.Id] = i;
                    }
                    catch (HttpRequestException)
                    {
                    }
                }
            })).ToArray();
            // One second of writing before the kill and one after it, so that requests are in
            // flight when the instance dies and the survivors take writes too.
            await Task.Delay(1000);
            instances[1].KillHard();
            await Task.Delay(1000);
            stop.Cancel();
            await Task.WhenAll(writers);

            // A writer with no acknowledged write has no entry, and the loop below would pass over
            // it silently, so the count is checked first.
            Assert.True(acknowledged.Count == 32, "every writer had writes acknowledged");
            await using (var store = await setup.OpenAsync())
            {
                foreach (var (id, value) in acknowledged)
                    Assert.InRange((await store.GetRecordAsync("app19", id))!.Points, value, attempted[id]);
            }
        }
        finally
        {
            foreach (var instance in instances) instance.Dispose();
        }
    }

    [ProxyFact]
    public async Task Limits_hold_for_the_deployment_through_the_proxy_also_after_an_instance_dies()
    {
        await using var setup = await StoreSetup.CreateAsync("postgres", pg);
        int[] ports = [TestServer.FreePort(), TestServer.FreePort(), TestServer.FreePort()];
        // The tolerances below come from these by integer division: 60 / 16 is 3 and 300 / 16 is
        // 18.
        const int writeLimit = 60, signInLimit = 300;
        var instances = new List<ServerProcess>();
        try
        {
            // Windows of an hour: nothing refills while the test runs, so the counts are exact.
            foreach (int port in ports)
                instances.Add(await ServerProcess.StartAsync(setup, port, "--trusted-proxies", "127.0.0.1", "--pg-pool-size", "8",
                    "--write-limit", $"{writeLimit}", "--write-window-seconds", "3600", "--signin-limit", $"{signInLimit}", "--signin-window-seconds", "3600"));
            using var proxy = await ReverseProxy.StartAsync(ports);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{proxy.Port}/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            var client = new Client(http);
            var me = await client.SignInAsync();

            // Sends exactly the given number of requests from 64 workers and returns how many were
            // let in. The workers draw tickets from one shared counter: with 2000 requests,
            // tickets 1 to 2000 are sent, and a worker drawing a higher one stops.
            async Task<int> Flood(int requests, Func<Task<HttpStatusCode>> send)
            {
                int ok = 0, next = 0;
                await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
                {
                    while (Interlocked.Increment(ref next) <= requests)
                        if (await send() is HttpStatusCode.OK or HttpStatusCode.Created) Interlocked.Increment(ref ok);
                })));
                return ok;
            }
            Task<HttpStatusCode> Write(string id, string token) => client.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{id}/points", token, "5");
            async Task<HttpStatusCode> SignIn()
            {
                using var r = await http.PostAsync("v1/auth/anonymous", null);
                return r.StatusCode;
            }

            // One token as fast as it can, and one address signing in, each spread over three instances:
            // the limit once, not once per instance (each instance may keep a few permits of its last lease).
            Assert.InRange(await Flood(2000, () => Write(me.Id, me.Token)), writeLimit - 3 * (writeLimit / 16), writeLimit);
            // One sign-in was already spent on the writer, so at most 299 remain. With up to 18
            // unused permits left in each of three instances the range is 245 to 299; for the
            // writes above it is 51 to 60.
            Assert.InRange(await Flood(3000, SignIn), signInLimit - 1 - 3 * (signInLimit / 16), signInLimit - 1);

            // An instance dies: what it had let in still counts, and the others do not start afresh.
            instances[1].KillHard();
            // Only permits still held by the two survivors can be left: up to 2 * 3 = 6 writes,
            // and 2 * 18 = 36 sign-ins below. None at all is fine too, so the range starts at
            // zero.
            Assert.InRange(await Flood(300, () => Write(me.Id, me.Token)), 0, 2 * (writeLimit / 16));
            Assert.InRange(await Flood(500, SignIn), 0, 2 * (signInLimit / 16));
        }
        finally
        {
            foreach (var instance in instances) instance.Dispose();
        }
    }
}
