/*
 * Runs Redis and the game server in turn under the same load and prints a Markdown table of rates,
 * ratios and latencies, then one of medians. RunAsync checks the tools, starts and loads one Redis
 * for the whole run, then calls MeasureServer for each store, which fills the database, starts the
 * server as a child process and measures it round by round. RedisRate and Wrk get their figures by
 * running command-line tools through RunText and parsing the text they print. Everything lives in
 * one temporary folder, so the child processes must be stopped before it is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Wordbite.Server;
using Wordbite.Server.Storage;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Bench.Server;

/// <summary>
/// The server against Redis, side by side on the same machine in one run, printing the ratios:
/// durable writes a second with 64 writers against ZADD, top-30 reads a second at 64 connections
/// against ZREVRANGE 0 29 WITHSCORES, and the top-30 p99 while 64 writers write. Redis runs with
/// appendonly yes and appendfsync always (every write on disk before it is answered, as ours);
/// redis-benchmark drives it, wrk drives the server (64 connections each, C programs both), and the
/// server runs as its own process, the built program with its own settings.
/// </summary>
internal static class VersusRedis
{
    /// <summary>
    /// Shared by the Redis clients, the wrk connections and the number of players signed in, so
    /// that each writing connection has a player of its own.
    /// </summary>
    private const int Connections = 64;
    private const int Board = 30;

    /// <summary>
    /// Takes its options as name and value pairs, each with a default. A number that does not parse
    /// throws before anything is started.
    /// </summary>
    public static async Task RunAsync(string[] args)
    {
        int players = int.Parse(Arg(args, "--players", "1000000"), CultureInfo.InvariantCulture);
        int seconds = int.Parse(Arg(args, "--seconds", "20"), CultureInfo.InvariantCulture);
        var stores = Arg(args, "--stores", "sqlite,postgres").Split(',');
        // Checked before the folder is made or a process started, so leaving here needs no
        // cleanup.
        foreach (var tool in new[] { "redis-server", "redis-benchmark", "wrk" })
        {
            if (Which(tool) is null)
            {
                Console.WriteLine($"{tool} is not installed (apt-get install redis-server wrk); nothing measured");
                return;
            }
        }

        int rounds = int.Parse(Arg(args, "--rounds", "1"), CultureInfo.InvariantCulture);
        string folder = Path.Combine(Path.GetTempPath(), "wordbite-vs-redis-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            // Declared inside the try, so Redis is disposed when that block ends, before the
            // finally deletes the folder it writes to.
            await using var redis = await Redis.StartAsync(folder, players);
            var rows = new List<string>();
            var medians = new List<string>();
            PostgresCluster? cluster = null;
            try
            {
                foreach (var kind in stores)
                {
                    string? pg = null;
                    if (kind == "postgres")
                    {
                        // A reason here means Postgres cannot run on this machine. Only this store
                        // is passed over, and the others are still measured.
                        if (PostgresCluster.WhyUnavailable() is { } why)
                        {
                            Console.WriteLine($"postgres: skipped, {why}");
                            continue;
                        }
                        // Started at the first need, so a run without Postgres never pays for it.
                        // A further postgres entry in --stores reuses the cluster but gets a new
                        // database.
                        cluster ??= await PostgresCluster.StartAsync();
                        pg = await cluster.CreateDatabaseAsync();
                    }
                    var results = await MeasureServer(kind, pg, Path.Combine(folder, kind), players, seconds, rounds, redis);
                    foreach (var r in results)
                    {
                        rows.Add($"| {kind} | {players:N0} | {r.Writes:N0} | {r.Zadd:N0} | {r.Writes / r.Zadd:0.00}x | " +
                                 $"{r.Reads:N0} | {r.Zrevrange:N0} | {r.Reads / r.Zrevrange:0.00}x | " +
                                 $"{r.MixedP99:0.00} ms | {r.MixedWrites:N0} | {r.Load} |");
                    }
                    // The median is taken over each round's own ratio, not as a ratio of two
                    // medians, so that a figure stays paired with the Redis run next to it. Rounds
                    // at 0.90, 1.00 and 1.40 give 1.00.
                    medians.Add($"| {kind} | {results.Count} | {Median(results.Select(r => r.Writes / r.Zadd)):0.00}x | " +
                                $"{Median(results.Select(r => r.Reads / r.Zrevrange)):0.00}x | {Median(results.Select(r => r.MixedP99)):0.00} ms |");
                }
            }
            finally
            {
                if (cluster is not null) await cluster.DisposeAsync();
            }

            Console.WriteLine();
            Console.WriteLine($"{seconds} s a measurement, {Connections} writers or connections, {Environment.ProcessorCount} processors; " +
                              "each of our figures paired with Redis's measured just before it");
            Console.WriteLine("| Store | Players | Writes/s | Redis ZADD/s | Ratio | Top-30 reads/s | Redis ZREVRANGE/s | Ratio | Top-30 p99 while 64 write | Writes/s meanwhile | Load average |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var row in rows) Console.WriteLine(row);
            Console.WriteLine();
            Console.WriteLine("| Store | Rounds | Writes, median ratio | Top-30 reads, median ratio | Top-30 p99 while 64 write, median |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            foreach (var row in medians) Console.WriteLine(row);
        }
        finally
        {
            // Cleanup is best effort: an IOException thrown from this finally would replace the
            // error that ended the measurement.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The middle value, or the mean of the two middle ones when the count is even: 1, 2, 3, 4
    /// gives (2 + 3) / 2 = 2.5. It needs at least one value, so --rounds must be 1 or more.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Redis loaded once with the board and kept running, measured again right before each of our
    /// measurements: on a shared machine whose load swings from minute to minute, each ratio then
    /// compares two runs a few seconds apart.
    /// </summary>
    private sealed class Redis : IAsyncDisposable
    {
        private readonly Process server;
        private readonly int port;

        private Redis(Process server, int port)
        {
            this.server = server;
            this.port = port;
        }

        public static async Task<Redis> StartAsync(string folder, int players)
        {
            string dir = Path.Combine(folder, "redis");
            Directory.CreateDirectory(dir);
            int port = FreePort();
            var server = Start("redis-server", "--port", $"{port}", "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes",
                "--appendfsync", "always", "--save", "", "--protected-mode", "yes");
            // Redis takes a moment to open its port, and until then redis-cli prints an error
            // instead of PONG. There are at most 100 tries with a 100 ms pause after each, about
            // ten seconds of waiting.
            for (int i = 0; i < 100 && !(await RunText("redis-cli", "-p", $"{port}", "PING") ?? "").Contains("PONG", StringComparison.Ordinal); i++)
                await Task.Delay(100);
            Console.WriteLine($"redis: loading {players:N0} players...");
            // The same board: one sorted set of the players with their points.
            await RunText("redis-benchmark", "-p", $"{port}", "-c", $"{Connections}", "-n", $"{players}", "-r", $"{players}", "-q",
                "ZADD", "board", "__rand_int__", "player:__rand_int__");
            return new Redis(server, port);
        }

        public async Task<double> ZaddAsync(int seconds)
        {
            double zadd = await RedisRate(port, seconds, "ZADD", "board", "__rand_int__", "player:__rand_int__");
            Console.WriteLine($"redis: ZADD {zadd:N0}/s");
            return zadd;
        }

        public async Task<double> ZrevrangeAsync(int seconds)
        {
            // ZREVRANGE includes its stop index, so 0 to Board - 1 is 0 to 29, which is 30
            // members.
            double zrevrange = await RedisRate(port, seconds, "ZREVRANGE", "board", "0", $"{Board - 1}", "WITHSCORES");
            Console.WriteLine($"redis: ZREVRANGE board 0 {Board - 1} WITHSCORES {zrevrange:N0}/s");
            return zrevrange;
        }

        /// <summary>
        /// Kill only asks for the end. Waiting for the exit makes sure Redis has let go of its
        /// files before the folder is deleted.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }
    }

    /// <summary>Requests a second of one command at 64 clients, over a run of at least <paramref name="seconds"/>.</summary>
    private static async Task<double> RedisRate(int port, int seconds, params string[] command)
    {
        // A short run finds the rate; the measured run is sized to last the time asked for.
        double rate = ParseRedisCsv(await RunText("redis-benchmark", [.. Common(port, 20_000), .. command]));
        // redis-benchmark is given a number of requests, not a time, so the time is turned into a
        // count with a tenth to spare. A trial rate of 40,000/s over 20 s gives 880,000 requests,
        // about 22 s. The floor of 20,000 applies when the rate is very low.
        long requests = (long)Math.Max(20_000, rate * seconds * 1.1);
        var watch = Stopwatch.StartNew();
        double measured = ParseRedisCsv(await RunText("redis-benchmark", [.. Common(port, requests), .. command]));
        // The trial may have guessed too low a rate. A run under 80% of the time asked for, 16 s
        // of 20, is still used, but is pointed out in the output.
        if (watch.Elapsed.TotalSeconds < seconds * 0.8) Console.WriteLine($"  (that run lasted only {watch.Elapsed.TotalSeconds:0.0} s)");
        return measured;

        // redis-benchmark puts a random number below the -r value wherever a command holds
        // __rand_int__. A command without it, such as ZREVRANGE, is sent unchanged.
        static string[] Common(int port, long n) =>
            ["-p", $"{port}", "-c", $"{Connections}", "-n", $"{n}", "-r", "1000000", "--csv"];
    }

    /// <summary>
    /// Takes the second column of the last line, since the header comes first, and strips its
    /// quotes: "41946.31" becomes 41946.31. Output with no lines throws.
    /// </summary>
    private static double ParseRedisCsv(string? csv)
    {
        // "test","rps","avg_latency_ms",...  then  "ZADD board ...","41946.31",...
        var line = (csv ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return double.Parse(line.Split(',')[1].Trim('"'), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One round's figures, as a row of the first table. Six of the members are doubles filled by
    /// position, so swapping two of them would compile and quietly print wrong ratios.
    /// </summary>
    private sealed record Round(double Writes, double Zadd, double Reads, double Zrevrange, double MixedP99, double MixedWrites, string Load);

    /// <summary>
    /// Returns one Round for each round. The order matters: fill the store, start the server on it,
    /// wait for health, sign in the players, warm up, then measure.
    /// </summary>
    private static async Task<List<Round>> MeasureServer(string kind, string? pg, string folder, int players, int seconds, int rounds, Redis redis)
    {
        Directory.CreateDirectory(folder);
        string sqlitePath = Path.Combine(folder, "bench.db");
        var options = new ServerOptions { Database = kind, SqlitePath = sqlitePath, PostgresConnection = pg };
        Console.WriteLine($"{kind}: loading {players:N0} players...");
        // The store is filled directly, not over HTTP, and is disposed at the end of this block,
        // before the server process opens the same database.
        await using (var store = await ServerApp.OpenStoreAsync(options))
        {
            // A fixed seed gives each store the same players and points, so their figures rest on
            // the same data. Next leaves out its upper bound: Next(1, 198) gives 1 to 197.
            var random = new Random(19);
            await store.BulkPutRecordsAsync("app19", Enumerable.Range(0, players).Select(i =>
                new PlayerRecord($"bench{i:D7}", $"player{i}", random.Next(1, 11), random.Next(0, 50_000), random.Next(1, 198), random.Next(0, 15), 1_767_225_600_000)));
        }

        int port = FreePort();
        // The dotnet command sets DOTNET_HOST_PATH for processes it launches, so the server runs
        // on the same host. Without it, dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The limits are set to two billion so that the load does not run into them and the
        // figures show the server's speed, not its throttling.
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Wordbite.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--db", kind,
                     "--sqlite-path", sqlitePath, "--write-limit", "2000000000", "--read-limit", "2000000000", "--signin-limit", "2000000000",
                     "--unauthenticated-limit", "2000000000", "--log-format", "simple",
                 })
            start.ArgumentList.Add(a);
        if (pg is not null) start.Environment["WORDBITE_PG"] = pg;
        using var server = Process.Start(start)!;
        // Both redirected streams must be read, or the server would block once a pipe filled up.
        // Standard output is dropped, while errors are shown; a null Data marks the end of the
        // stream.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("  server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            // Polls until the server answers with success. Refused connections are expected while
            // it starts and are swallowed for tries 0 to 299, about 30 s; the next one escapes and
            // ends the run.
            for (int i = 0; ; i++)
            {
                try
                {
                    using var health = await http.GetAsync("health");
                    if (health.IsSuccessStatusCode) break;
                }
                catch (HttpRequestException) when (i < 300)
                {
                }
                await Task.Delay(100);
            }
            // Signs in one anonymous player per connection, all at once. The writers use every
            // token, the reads only the first.
            var tokens = await Task.WhenAll(Enumerable.Range(0, Connections).Select(async _ =>
            {
                using var r = await http.PostAsync("v1/auth/anonymous", null);
                var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
                return (Id: body["userId"]!.GetValue<string>(), Token: body["token"]!.GetValue<string>());
            }));
            string script = WriterScript(folder, tokens);
            string url = $"http://127.0.0.1:{port}";
            string top = $"{url}/v1/app19/query/users?orderBy=points&limitToLast={Board}";

            // Warm-up, unmeasured: the server's code is compiled and its pools filled.
            await Wrk("-t", "8", "-c", $"{Connections}", "-d", "3s", "-s", script, url);
            await Wrk("-t", "8", "-c", $"{Connections}", "-d", "3s", "-H", $"Authorization: Bearer {tokens[0].Token}", top);

            var results = new List<Round>();
            for (int round = 1; round <= rounds; round++)
            {
                double zadd = await redis.ZaddAsync(seconds);
                // As many threads as connections, so each connection writes to its own player. The
                // read run below needs only 8 threads, since its connections all send the same
                // request.
                double writes = await Wrk("-t", $"{Connections}", "-c", $"{Connections}", "-d", $"{seconds}s", "-s", script, url);
                Console.WriteLine($"{kind}: {writes:N0} durable writes/s");
                double zrevrange = await redis.ZrevrangeAsync(seconds);
                double reads = await Wrk("-t", "8", "-c", $"{Connections}", "-d", $"{seconds}s", "-H", $"Authorization: Bearer {tokens[0].Token}", top);
                Console.WriteLine($"{kind}: {reads:N0} top-{Board} reads/s");

                // Mixed: 64 writers write without pause while one reader asks for the board, one query at a time.
                var writers = Wrk("-t", $"{Connections}", "-c", $"{Connections}", "-d", $"{seconds + 2}s", "-s", script, url);
                await Task.Delay(1000);
                var latencies = new List<double>();
                var until = Stopwatch.StartNew();
                using var reader = new HttpClient { BaseAddress = new Uri(url) };
                while (until.Elapsed.TotalSeconds < seconds)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, top);
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[0].Token);
                    var watch = Stopwatch.StartNew();
                    using var response = await reader.SendAsync(request);
                    // The body is read before the watch is, so the latency covers the whole answer
                    // and not just its headers.
                    await response.Content.ReadAsByteArrayAsync();
                    latencies.Add(watch.Elapsed.TotalMilliseconds);
                    // A refused query ends the run, so that quick error answers cannot make the
                    // p99 look good.
                    if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"the query was refused: {response.StatusCode}");
                }
                double mixedWrites = await writers;
                latencies.Sort();
                // The nearest-rank percentile, on the sorted list: for 250 queries, 0.99 * 250 =
                // 247.5 rounds up to rank 248, which is index 247. The clamp keeps the index
                // inside a short list, which must hold at least one latency.
                double p99 = latencies[Math.Clamp((int)Math.Ceiling(0.99 * latencies.Count) - 1, 0, latencies.Count - 1)];
                // The first field of this Linux file is the load average over the last minute. It
                // is kept as text, since it is only printed.
                string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                Console.WriteLine($"{kind}: top-{Board} p99 {p99:0.00} ms over {latencies.Count:N0} queries while {mixedWrites:N0} writes/s (load average {load})");
                results.Add(new Round(writes, zadd, reads, zrevrange, p99, mixedWrites, load));
            }
            return results;
        }
        finally
        {
            // The server runs until it is killed, so this happens on failure too. Waiting for its
            // exit frees the database file before the folder is deleted.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>A wrk script in which each thread (one connection each) is one signed-in player writing their points.</summary>
    private static string WriterScript(string folder, (string Id, string Token)[] tokens)
    {
        var lua = new StringBuilder();
        lua.AppendLine("local players = {");
        foreach (var (id, token) in tokens) lua.AppendLine(CultureInfo.InvariantCulture, $"  {{\"{id}\", \"{token}\"}},");
        lua.AppendLine("}");
        // wrk calls setup once per thread and hands each its number as me; init then picks the
        // player, wrapping round if threads outnumber players (65 of 64 gives player 1). The
        // points written go 1, 2, up to 59,999, then 0, so successive writes differ and stay
        // within the range allowed for points.
        lua.AppendLine("""
            local count = 0
            function setup(thread)
              count = count + 1
              thread:set("me", count)
            end
            function init(args)
              local p = players[((me - 1) % #players) + 1]
              path = "/v1/app19/tree/users/" .. p[1] .. "/points"
              headers = { ["Authorization"] = "Bearer " .. p[2], ["Content-Type"] = "application/json" }
              n = 0
            end
            function request()
              n = n + 1
              return wrk.format("PUT", path, headers, tostring(n % 60000))
            end
            function response(status, headers, body)
              if status ~= 200 then
                io.write("write answered " .. status .. "\n")
              end
            end
            """);
        string path = Path.Combine(folder, "writers.lua");
        File.WriteAllText(path, lua.ToString());
        return path;
    }

    /// <summary>Runs wrk and answers its requests a second.</summary>
    private static async Task<double> Wrk(params string[] args)
    {
        string output = await RunText("wrk", args) ?? "";
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("Requests/sec:", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("wrk gave no rate: " + output);
        // Answers outside 2xx are reported but do not stop the run, so a rate printed beside such
        // a line needs care.
        if (output.Contains("Non-2xx", StringComparison.Ordinal)) Console.WriteLine("  wrk: " + output.Split('\n').First(l => l.Contains("Non-2xx", StringComparison.Ordinal)).Trim());
        return double.Parse(line["Requests/sec:".Length..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For a program that keeps running. Its output is read and thrown away, because a full pipe
    /// would block it. The caller owns the process and must kill and dispose it.
    /// </summary>
    private static Process Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task<string?> RunText(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read at the same time and before the wait: a child that filled one
        // unread pipe would never exit. The result is standard output followed by standard error,
        // and the exit code is not looked at.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return await output + await error;
    }

    /// <summary>
    /// Finds the first PATH folder holding the program, or null. The list is split at colons, as on
    /// Unix.
    /// </summary>
    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released on return, so that the child
        // process can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The value after the first occurrence of the name. The fallback is used when the name is
    /// absent or comes last with nothing after it.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
