using System.Diagnostics;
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

// Writes per second and the latency of the top-30 query for 100,000 and 1,000,000 players, on each
// store, through the real server on loopback. Usage:
//   dotnet run -c Release --project bench/Wordbite.Bench.Server [-- --sizes 100000,1000000 --stores sqlite,postgres]
// PostgreSQL runs on a throwaway cluster of its own, never on a database that holds real players;
// they are skipped, saying why, when PostgreSQL is not installed.

var sizes = Arg("--sizes", "100000,1000000").Split(',').Select(int.Parse).ToArray();
var stores = Arg("--stores", "sqlite,postgres").Split(',');
const int Writers = 32, WritesPerWriter = 250, Queries = 2000, Board = 30;

var results = new List<string>();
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
                if (PostgresCluster.WhyUnavailable() is { } why)
                {
                    Console.WriteLine($"postgres: skipped, {why}");
                    break;
                }
                cluster ??= await PostgresCluster.StartAsync();
                pg = await cluster.CreateDatabaseAsync();
            }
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
            await using var store = await ServerApp.OpenStoreAsync(options);
            results.Add(await Run(kind, players, options, store));
            try
            {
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
Console.WriteLine("| Store | Players | Bulk load | Writes/s (32 writers) | Top-30 p50 | Top-30 p99 | Store-only p50 | Store-only p99 |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
foreach (var line in results) Console.WriteLine(line);
return;

async Task<string> Run(string kind, int players, ServerOptions options, IStore store)
{
    Console.WriteLine($"{kind}, {players:N0} players: loading...");
    var random = new Random(19);
    var load = Stopwatch.StartNew();
    await store.BulkPutRecordsAsync("app19", Enumerable.Range(0, players).Select(i =>
        new PlayerRecord($"bench{i:D7}", $"player{i}", random.Next(1, 11), random.Next(0, 50_000), random.Next(1, 198), random.Next(0, 15), 1_767_225_600_000)));
    load.Stop();
    Console.WriteLine($"  loaded in {load.Elapsed.TotalSeconds:0.0} s");
    Console.WriteLine("  plan: " + (await store.ExplainTopQueryAsync("app19", Board)).Trim().Replace("\n", "\n        "));

    var app = ServerApp.Build(options, store, configureLogging: b => b.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync();
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = address };
    try
    {
        var tokens = await Task.WhenAll(Enumerable.Range(0, Writers).Select(async _ =>
        {
            using var r = await http.PostAsync("v1/auth/anonymous", null);
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            return (Id: body["userId"]!.GetValue<string>(), Token: body["token"]!.GetValue<string>());
        }));

        // Writes: each writer sends its points one after another, as a playing game does.
        var writes = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select(t => Task.Run(async () =>
        {
            for (int i = 1; i <= WritesPerWriter; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/app19/tree/users/{t.Id}/points")
                {
                    Content = new StringContent(i.ToString(), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.Token);
                using var response = await http.SendAsync(request);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"write refused: {response.StatusCode}");
            }
        })));
        writes.Stop();
        double perSecond = Writers * WritesPerWriter / writes.Elapsed.TotalSeconds;
        Console.WriteLine($"  {Writers * WritesPerWriter} writes in {writes.Elapsed.TotalSeconds:0.00} s: {perSecond:N0}/s");

        // The board, through HTTP, one query at a time.
        var viaHttp = new double[Queries];
        for (int i = -100; i < Queries; i++)
        {
            var watch = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/app19/query/users?orderBy=points&limitToLast={Board}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[0].Token);
            using var response = await http.SendAsync(request);
            string body = await response.Content.ReadAsStringAsync();
            watch.Stop();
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
        return $"| {kind} | {players:N0} | {load.Elapsed.TotalSeconds:0.0} s | {perSecond:N0} | {Percentile(viaHttp, 50):0.00} ms | {Percentile(viaHttp, 99):0.00} ms | " +
               $"{Percentile(direct, 50):0.000} ms | {Percentile(direct, 99):0.000} ms |";
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

static double Percentile(double[] values, int p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
