/*
 * Measures the leaderboard server on each store and size asked for, with server and clients in
 * this one process, talking over loopback. The main loop opens a fresh store for a store and size,
 * Run fills it and measures it, and Hostile then floods a second server on the same store, after
 * the last size only. Both return a finished table row, and the rows are held back until the end
 * so that progress lines do not break up the tables. With --vs-redis the whole run is handed to
 * VersusRedis instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Wordbite.Server;
using Wordbite.Server.Storage;
using Wordbite.Server.Tests.Support;

// Writes per second (64 writers), the latency of the top-30 query alone and while 64 writers write,
// and a hostile client's flood, for 100,000 and 1,000,000 players on each store, through the real
// server on loopback. Usage:
//   dotnet run -c Release --project bench/Wordbite.Bench.Server [-- --sizes 100000,1000000 --stores sqlite,postgres]
// PostgreSQL runs on a throwaway cluster of its own, never on a database that holds real players;
// they are skipped, saying why, when PostgreSQL is not installed.

// Against Redis, side by side, printing the ratios: -- --vs-redis [--players 1000000 --seconds 20 --stores sqlite,postgres]
if (args.Contains("--vs-redis"))
{
    await Wordbite.Bench.Server.VersusRedis.RunAsync(args);
    return;
}

// A size that is not a whole number throws here, before any store is opened. The order matters:
// the last size listed, not the largest, is the one the hostile run uses.
var sizes = Arg("--sizes", "100000,1000000").Split(',').Select(int.Parse).ToArray();
var stores = Arg("--stores", "sqlite,postgres").Split(',');
// The measured rounds make 64 x 400 = 25,600 writes. Board is also the exact number of rows the
// HTTP queries in Run must get back.
const int Writers = 64, WritesPerWriter = 400, Queries = 2000, Board = 30;

var results = new List<string>();
var hostile = new List<string>();
// Declared outside the loops because the sizes share one cluster, which the finally block must
// reach even when a run throws.
PostgresCluster? cluster = null;
try
{
    foreach (var kind in stores)
    {
        foreach (int players in sizes)
        {
            string? pg = null;
            string folder = Path.Combine(Path.GetTempPath(), "wordbite-bench-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(folder);
            if (kind == "postgres")
            {
                // Leaves the loop over sizes, since the reason holds for all of them; the next
                // store kind still runs.
                if (PostgresCluster.WhyUnavailable() is { } why)
                {
                    Console.WriteLine($"postgres: skipped, {why}");
                    break;
                }
                // Starts the cluster for the first PostgreSQL size only; later sizes reuse it and
                // ask for a new database.
                cluster ??= await PostgresCluster.StartAsync();
                pg = await cluster.CreateDatabaseAsync();
            }
            // Port 0 lets the system choose a free port, so the address has to be read back once
            // the server has started. The permits are set to the maximum so that Run measures the
            // server's speed and not its rate limits.
            var options = new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Database = kind,
                SqlitePath = Path.Combine(folder, "bench.db"),
                PostgresConnection = pg,
                WritePermits = int.MaxValue,
                ReadPermits = int.MaxValue,
                SignInPermits = int.MaxValue,
            };
            // Stays open until the end of this iteration, because Run and Hostile use it in turn.
            await using var store = await ServerApp.OpenStoreAsync(options);
            results.Add(await Run(kind, players, options, store));
            // The copy swaps the unlimited permits for finite ones, without which the floods would
            // not be turned away by the limits. The store still holds what Run loaded and wrote.
            if (players == sizes[^1]) hostile.Add(await Hostile(kind, options with { WritePermits = 60, ReadPermits = 300, SignInPermits = 300, UnauthenticatedPermits = 300 }, store));
            try
            {
                // A file that cannot be removed costs only disk space, so an IOException does not
                // end the benchmark.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
finally
{
    if (cluster is not null) await cluster.DisposeAsync();
}

Console.WriteLine();
Console.WriteLine("| Store | Players | Bulk load | Writes/s (64 writers) | Top-30 p50 | Top-30 p99 | Store-only p50 | Store-only p99 | Mixed: writes/s | Mixed: top-30 p50 | Mixed: top-30 p99 |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var line in results) Console.WriteLine(line);
Console.WriteLine();
Console.WriteLine("Hostile client at the default limits (one address, 64 connections at once):");
Console.WriteLine();
Console.WriteLine("| Store | Made-up tokens: 401 / 429 | Respelled headers, one token: writes let in | Analytics flood: events kept | Sign-in flood: let in | Server memory: before / 50,000 tokens / 100,000 tokens / end | Player's top-30 p99 meanwhile |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
foreach (var line in hostile) Console.WriteLine(line);
return;

// Floods a limited server in four ways, one after another, while one ordinary player keeps asking
// for the board, and returns the table row. The server gets stopped here, but the store belongs to
// the caller.
async Task<string> Hostile(string kind, ServerOptions options, IStore store)
{
    Console.WriteLine($"{kind}: hostile client...");
    var app = ServerApp.Build(options, store, configureLogging: b => b.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync();
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    // One connection for each of the 64 workers in Flood; the watching player's requests share the
    // same pool.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = address };
    try
    {
        async Task<(string Id, string Token)> SignIn()
        {
            using var r = await http.PostAsync("v1/auth/anonymous", null);
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            return (body["userId"]!.GetValue<string>(), body["token"]!.GetValue<string>());
        }
        // Returns the status instead of throwing, because refusals are what the floods count.
        async Task<int> Send(HttpMethod method, string path, string? authorization, string? body = null)
        {
            using var request = new HttpRequestMessage(method, path);
            // Added without validation so that odd spellings of the scheme and spacing are not
            // rejected by the client's own header parsing.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            return (int)response.StatusCode;
        }
        // Runs one(i) once for every i from 0 to count - 1 on 64 workers, and returns the statuses
        // by index.
        async Task<int[]> Flood(int count, Func<int, Task<int>> one)
        {
            var statuses = new int[count];
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
            {
                // The shared counter starts at -1, so the first increment gives 0, and no two
                // workers get the same index. That is why they can fill the array without a lock.
                // With a count of 200, a worker stops at the first number it draws that is 200 or
                // more.
                for (int i; (i = Interlocked.Increment(ref next)) < count;) statuses[i] = await one(i);
            })));
            return statuses;
        }
        // Three identities, taken before the floods begin: one only reads the board, one owns the
        // record being written and one sends the analytics, so no token's use counts against
        // another's.
        var player = await SignIn();
        var attacker = await SignIn();
        var chatterbox = await SignIn();
        // Collecting first keeps garbage from blurring the comparison. The working set is that of
        // the whole process, clients included.
        GC.Collect();
        long before = Environment.WorkingSet;
        using var stop = new CancellationTokenSource();
        var latencies = new List<double>();
        // Only this task adds to the list, and it is read after the task has been awaited, so it
        // needs no lock. It sends one query at a time with a short pause between them.
        var watcher = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var watch = Stopwatch.StartNew();
                await Send(HttpMethod.Get, $"v1/app19/query/users?orderBy=points&limitToLast={Board}", "Bearer " + player.Token);
                latencies.Add(watch.Elapsed.TotalMilliseconds);
                await Task.Delay(2);
            }
        });
        // A new random token of 32 hex digits for every request, so none repeats. The record is
        // the attacker's own, which leaves the token as the thing to refuse.
        var madeUp = await Flood(50_000, _ => Send(HttpMethod.Put, $"v1/app19/tree/users/{attacker.Id}/points", "Bearer " + Convert.ToHexString(Guid.NewGuid().ToByteArray()), "1"));
        GC.Collect();
        long afterFirst = Environment.WorkingSet;
        // As many again: memory must not grow with the number of tokens tried.
        await Flood(50_000, _ => Send(HttpMethod.Put, $"v1/app19/tree/users/{attacker.Id}/points", "Bearer " + Convert.ToHexString(Guid.NewGuid().ToByteArray()), "1"));
        GC.Collect();
        long afterSecond = Environment.WorkingSet;
        // One valid token behind five spellings that differ in case and white space. The 2,000
        // requests use each spelling 400 times, and the number of 200 answers shows how many
        // writes that one token got through in total.
        string[] spellings = ["Bearer {0}", "bearer {0}", "BEARER  {0}", "Bearer	{0}", "bEaReR {0} "];
        var respelled = await Flood(2_000, i => Send(HttpMethod.Put, $"v1/app19/tree/users/{attacker.Id}/points", string.Format(CultureInfo.InvariantCulture, spellings[i % spellings.Length], attacker.Token), "1"));
        // Builds a body of 500 events. Times are i * 1000 + j, so event 7 of batch 3 has time 3007
        // and no two events of the flood share a time.
        string batch(int i) => "{\"events\":[" + string.Join(",", Enumerable.Range(0, 500).Select(j =>
            $"{{\"type\":\"event\",\"name\":\"flood\",\"parameter\":\"n\",\"value\":\"{new string('x', 40)}\",\"time\":{i * 1000 + j}}}")) + "]}";
        // Counted before and after, so that only this flood's events are reported: 200 batches of
        // 500 make the 100,000 in the table.
        long eventsBefore = await store.CountAnalyticsAsync("app19");
        await Flood(200, i => Send(HttpMethod.Post, "v1/app19/analytics", "Bearer " + chatterbox.Token, batch(i)));
        long eventsKept = await store.CountAnalyticsAsync("app19") - eventsBefore;
        // Comes last, after the identities above have been obtained, because it uses up the
        // sign-in allowance. A 201 counts as let in.
        var signIns = await Flood(3_000, _ => Send(HttpMethod.Post, "v1/auth/anonymous", null));
        // The watcher looks at the token only between queries, so it finishes the one in flight;
        // awaiting it makes the latencies complete before they are read.
        stop.Cancel();
        await watcher;
        GC.Collect();
        long after = Environment.WorkingSet;
        string line = $"| {kind} | {madeUp.Count(c => c == 401):N0} / {madeUp.Count(c => c == 429):N0} | {respelled.Count(c => c == 200)} of {respelled.Length:N0} | " +
                      $"{eventsKept:N0} of 100,000 | {signIns.Count(c => c == 201):N0} of {signIns.Length:N0} | {before / 1048576.0:0} / {afterFirst / 1048576.0:0} / {afterSecond / 1048576.0:0} / {after / 1048576.0:0} MiB | " +
                      $"{Percentile(latencies.ToArray(), 99):0.00} ms |";
        Console.WriteLine("  " + line);
        return line;
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

// Loads the players, then measures in a fixed order: writes through HTTP, the same writes on the
// store alone, board queries both ways, and finally both loads at once. Returns the table row; a
// refused write or a short board in a measured phase throws, so no row comes from failed requests.
async Task<string> Run(string kind, int players, ServerOptions options, IStore store)
{
    Console.WriteLine($"{kind}, {players:N0} players: loading...");
    // The fixed seed gives every store the same players for a given size.
    var random = new Random(19);
    var load = Stopwatch.StartNew();
    // The records are generated lazily as the store takes them, so the load time includes making
    // them.
    await store.BulkPutRecordsAsync("app19", Enumerable.Range(0, players).Select(i =>
        new PlayerRecord($"bench{i:D7}", $"player{i}", random.Next(1, 11), random.Next(0, 50_000), random.Next(1, 198), random.Next(0, 15), 1_767_225_600_000)));
    load.Stop();
    Console.WriteLine($"  loaded in {load.Elapsed.TotalSeconds:0.0} s");
    Console.WriteLine("  plan: " + (await store.ExplainTopQueryAsync("app19", Board)).Trim().Replace("\n", "\n        "));

    var app = ServerApp.Build(options, store, configureLogging: b => b.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync();
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    // More connections than the 64 writers and the one board reader need, so no request waits for
    // a free one.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = address };
    try
    {
        // A user of its own for each writer, so the writers update different records.
        var tokens = await Task.WhenAll(Enumerable.Range(0, Writers).Select(async _ =>
        {
            using var r = await http.PostAsync("v1/auth/anonymous", null);
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            return (Id: body["userId"]!.GetValue<string>(), Token: body["token"]!.GetValue<string>());
        }));

        // Writes: each writer sends its points one after another, as a playing game does; a first,
        // unmeasured round warms the server up.
        await Task.WhenAll(tokens.Select(t => Task.Run(async () =>
        {
            // The 50 warm-up writes of each writer are neither timed nor checked.
            for (int i = 1; i <= 50; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/app19/tree/users/{t.Id}/points")
                {
                    Content = new StringContent(i.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.Token);
                using var response = await http.SendAsync(request);
            }
        })));
        var writes = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select(t => Task.Run(async () =>
        {
            // A writer waits for its answer before sending again, so at most 64 writes are under
            // way at once.
            for (int i = 1; i <= WritesPerWriter; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/app19/tree/users/{t.Id}/points")
                {
                    Content = new StringContent(i.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.Token);
                using var response = await http.SendAsync(request);
                // A refusal could come back faster than a real write and flatter the rate, so it
                // ends the run.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"write refused: {response.StatusCode}");
            }
        })));
        writes.Stop();
        // 25,600 writes in 2 seconds, for instance, give 12,800 a second.
        double perSecond = Writers * WritesPerWriter / writes.Elapsed.TotalSeconds;
        Console.WriteLine($"  {Writers * WritesPerWriter} writes in {writes.Elapsed.TotalSeconds:0.00} s: {perSecond:N0}/s");
        // The same writes straight into the store, to show what HTTP costs on top.
        var storeWrites = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select(t => Task.Run(async () =>
        {
            for (int i = 1; i <= WritesPerWriter; i++) await store.SetFieldAsync("app19", t.Id, RecordField.Points, i);
        })));
        storeWrites.Stop();
        Console.WriteLine($"  store alone: {Writers * WritesPerWriter / storeWrites.Elapsed.TotalSeconds:N0} writes/s");

        // The board, through HTTP, one query at a time.
        var viaHttp = new double[Queries];
        // Rounds -100 to -1 warm up the query path and are not recorded; round 0 fills the first
        // slot.
        for (int i = -100; i < Queries; i++)
        {
            var watch = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/app19/query/users?orderBy=points&limitToLast={Board}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[0].Token);
            using var response = await http.SendAsync(request);
            string body = await response.Content.ReadAsStringAsync();
            watch.Stop();
            // Checked after the watch has stopped, so parsing is not part of the latency, while
            // reading the body is.
            if (JsonNode.Parse(body) is not JsonArray { Count: Board }) throw new InvalidOperationException("the query did not give 30 rows");
            if (i >= 0) viaHttp[i] = watch.Elapsed.TotalMilliseconds;
        }
        // And the store alone, to show what the database itself costs.
        var direct = new double[Queries];
        for (int i = -100; i < Queries; i++)
        {
            var watch = Stopwatch.StartNew();
            await store.TopByPointsAsync("app19", Board);
            watch.Stop();
            if (i >= 0) direct[i] = watch.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"  top-{Board}: p50 {Percentile(viaHttp, 50):0.00} ms, p99 {Percentile(viaHttp, 99):0.00} ms " +
                          $"(store alone p50 {Percentile(direct, 50):0.000} ms, p99 {Percentile(direct, 99):0.000} ms)");

        // Mixed: the 64 writers write on without pause while the board is queried one query at a time.
        using var stop = new CancellationTokenSource();
        long mixedWrites = 0;
        var mixed = Stopwatch.StartNew();
        var load64 = tokens.Select(t => Task.Run(async () =>
        {
            // Runs until cancelled. The points wrap round below 60,000: the 60,000th write sends 0
            // and the next one 1.
            for (int i = 1; !stop.IsCancellationRequested; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/app19/tree/users/{t.Id}/points")
                {
                    Content = new StringContent((i % 60_000).ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.Token);
                using var response = await http.SendAsync(request);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"write refused: {response.StatusCode}");
                // All 64 writers share this counter, so a plain increment would lose writes.
                Interlocked.Increment(ref mixedWrites);
            }
        })).ToArray();
        // Gives the writers half a second to get going before the first query. The mixed rate
        // includes this time and the writes made in it.
        await Task.Delay(500);
        var underLoad = new double[Queries];
        for (int i = -100; i < Queries; i++)
        {
            var watch = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/app19/query/users?orderBy=points&limitToLast={Board}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[0].Token);
            using var response = await http.SendAsync(request);
            string body = await response.Content.ReadAsStringAsync();
            watch.Stop();
            if (JsonNode.Parse(body) is not JsonArray { Count: Board }) throw new InvalidOperationException("the query did not give 30 rows");
            if (i >= 0) underLoad[i] = watch.Elapsed.TotalMilliseconds;
        }
        // The token is not passed to the requests, so writes in flight finish and are counted.
        // Waiting for the writers also brings up any refusal, and the clock stops only afterwards,
        // so it covers every counted write.
        stop.Cancel();
        await Task.WhenAll(load64);
        mixed.Stop();
        double mixedPerSecond = mixedWrites / mixed.Elapsed.TotalSeconds;
        Console.WriteLine($"  mixed: {mixedPerSecond:N0} writes/s while top-{Board} p50 {Percentile(underLoad, 50):0.00} ms, p99 {Percentile(underLoad, 99):0.00} ms");
        return $"| {kind} | {players:N0} | {load.Elapsed.TotalSeconds:0.0} s | {perSecond:N0} | {Percentile(viaHttp, 50):0.00} ms | {Percentile(viaHttp, 99):0.00} ms | " +
               $"{Percentile(direct, 50):0.000} ms | {Percentile(direct, 99):0.000} ms | {mixedPerSecond:N0} | {Percentile(underLoad, 50):0.00} ms | {Percentile(underLoad, 99):0.00} ms |";
    }
    finally
    {
        // Stops this server but leaves the store open, since Hostile may start another on it.
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

// Nearest-rank percentile, with no interpolation: for 2,000 values, p99 is the 1,980th smallest,
// at index 1979, and p50 is at index 999. It needs at least one value, as the clamp throws on an
// empty array.
static double Percentile(double[] values, int p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

// Takes whatever follows the first occurrence of the name. An absent name, or one that ends the
// command line, gives the fallback.
string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
