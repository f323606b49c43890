/*
 * Kills a server process under load and checks that the writes it had acknowledged survive a
 * restart on the same storage. Eight writers, each with a player of its own, raise the counter
 * once and then store rising points, noting a value only after its OK has arrived. Once enough
 * writes are acknowledged the process is killed, the writers wind down, and a second process is
 * started on the same setup. The stored points and the counter are then compared with the notes.
 */
using System.Globalization;
using System.Net;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

public sealed class DurabilityTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    public static TheoryData<string> Kinds => StoreSetup.Kinds();

    [Theory, MemberData(nameof(Kinds))]
    public async Task Killing_the_server_mid_load_loses_no_acknowledged_write(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        int port = TestServer.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        const int writers = 8;
        // Highest points acknowledged to each writer. A slot is written by one task only and read
        // by the waiting loop meanwhile, hence the Volatile calls; after WhenAll plain reads are
        // enough.
        var acked = new int[writers];
        var counted = new bool[writers];
        var players = new (string Id, string Token)[writers];

        using (var server = await ServerProcess.StartAsync(setup, port))
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            var client = new RawClient(http);
            for (int w = 0; w < writers; w++) players[w] = await client.SignInAsync();

            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                var (id, token) = players[w];
                try
                {
                    // Marked only on an OK. If the kill cuts off the answer the raise may still
                    // have been stored, which is why the final check on the counter is a range.
                    if (await client.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", token, null) == HttpStatusCode.OK) counted[w] = true;
                    // Bounded: the kill comes long before the last of these.
                    for (int points = 1; points <= 100_000 && !stop.IsCancellationRequested; points++)
                    {
                        // Points rise by one and a writer waits for each answer before it sends
                        // the next, so at most one write per player is open at the kill.
                        if (await client.SendAsync(HttpMethod.Put, $"v1/app19/tree/users/{id}/points", token, $"{points}") != HttpStatusCode.OK) return;
                        Volatile.Write(ref acked[w], points);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The server died under this request: it was never acknowledged.
                }
            })).ToArray();

            // Waits for 400 acknowledged writes over all writers. The 60 seconds keep a stuck load
            // from hanging the test; the assertion after the block then reports it.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (acked.Sum(a => Volatile.Read(ref a)) < 400 && DateTime.UtcNow < deadline) await Task.Delay(10);
            // The kill comes before the cancel, so that it strikes while requests are under way.
            // Cancelling first would let the writers finish in peace and leave little to prove.
            server.KillHard();
            stop.Cancel();
            // Until the writers have ended, acked may still change. An exception they do not
            // expect also surfaces here.
            await Task.WhenAll(load);
        }
        Assert.True(acked.Sum() >= 400, "the load did not get going before the kill");

        // On a port of its own: the killed server's may have been taken meanwhile by another test's server.
        int restartPort = TestServer.FreePort();
        using (var restarted = await ServerProcess.StartAsync(setup, restartPort))
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{restartPort}/"), Timeout = TimeSpan.FromSeconds(10) };
            var client = new RawClient(http);
            for (int w = 0; w < writers; w++)
            {
                // A writer whose last OK was for 57 must find 57 or 58. An absent node means that
                // no points were stored, which is right only if nothing, or nothing but the write
                // in flight, was sent.
                var stored = await client.GetAsync($"v1/app19/tree/users/{players[w].Id}/points", players[w].Token);
                int points = stored is null ? 0 : int.Parse(stored, CultureInfo.InvariantCulture);
                // The write in flight at the kill may or may not have landed; every acknowledged one has.
                Assert.InRange(points, acked[w], acked[w] + 1);
            }
            // The counter is read as a JSON string, so its quotes are trimmed before parsing. It
            // may not fall below the raises acknowledged, nor exceed the eight players who could
            // raise it.
            string count = (await client.GetAsync("v1/app19/tree/userCount/value", players[0].Token))!.Trim('"');
            Assert.InRange(int.Parse(count, CultureInfo.InvariantCulture), counted.Count(c => c), writers);
        }
    }

    /// <summary>
    /// Plain HTTP calls to whatever server the given HttpClient points at, needed because the
    /// server runs in another process. The caller owns the HttpClient, and exceptions pass through
    /// so that the load loop can recognise the kill.
    /// </summary>
    private sealed class RawClient(HttpClient http)
    {
        public async Task<(string Id, string Token)> SignInAsync()
        {
            using var response = await http.PostAsync("v1/auth/anonymous", null);
            var body = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            return (body["userId"]!.GetValue<string>(), body["token"]!.GetValue<string>());
        }

        public async Task<HttpStatusCode> SendAsync(HttpMethod method, string path, string token, string? body)
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            if (body is not null) request.Content = new StringContent(body);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        /// <summary>
        /// Returns the raw JSON text, with the literal null of an absent node turned into a C#
        /// null. The status is not looked at, so the text of an error answer comes back like a
        /// value and makes the caller's parsing fail.
        /// </summary>
        public async Task<string?> GetAsync(string path, string token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            return text == "null" ? null : text;
        }
    }
}
