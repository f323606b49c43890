using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Tests.Support;

/// <summary>Where a test's store lives: a SQLite file in a temporary folder, or a fresh PostgreSQL database.</summary>
public sealed class StoreSetup : IAsyncDisposable
{
    private readonly string? folder;

    private StoreSetup(string kind, string? folder, string? pg)
    {
        Kind = kind;
        this.folder = folder;
        PostgresConnection = pg;
    }

    public string Kind { get; }
    public string? PostgresConnection { get; }
    public string SqlitePath => Path.Combine(folder!, "wordbite.db");

    /// <summary>A folder for other files of the test (a client's data directory, logs).</summary>
    public string Folder => folder!;

    /// <summary>The store kinds to run a theory on: SQLite always, PostgreSQL where it is installed
    /// (where it is not, <see cref="PostgresFactAttribute"/> tests report the skip).</summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (PostgresCluster.WhyUnavailable() is null) data.Add("postgres");
        return data;
    }

    public static async Task<StoreSetup> CreateAsync(string kind, PostgresFixture? pg)
    {
        string dir = Path.Combine(Path.GetTempPath(), "wordbite-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (kind == "sqlite") return new StoreSetup(kind, dir, null);
        var cluster = pg?.Cluster ?? throw new InvalidOperationException("this test class has no PostgreSQL fixture");
        return new StoreSetup(kind, dir, await cluster.CreateDatabaseAsync());
    }

    public ServerOptions Options(ServerOptions? overrides = null) => (overrides ?? Generous) with
    {
        Database = Kind,
        SqlitePath = Kind == "sqlite" ? SqlitePath : "unused.db",
        PostgresConnection = PostgresConnection,
    };

    /// <summary>Limits high enough that only the rate-limit test meets them.</summary>
    public static readonly ServerOptions Generous = new()
    {
        Urls = "http://127.0.0.1:0",
        WritePermits = 1_000_000,
        ReadPermits = 1_000_000,
        SignInPermits = 1_000_000,
        UnauthenticatedPermits = 1_000_000,
        // Tests write into the store behind the server's back; the board then reads it at every query.
        BoardRefresh = TimeSpan.Zero,
    };

    public Task<IStore> OpenAsync() => ServerApp.OpenStoreAsync(Options());

    public ValueTask DisposeAsync()
    {
        try
        {
            if (folder is not null) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>The real server, in this process, on a free loopback port.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly bool ownsStore;

    private TestServer(WebApplication app, IStore store, Uri address, bool ownsStore)
    {
        this.app = app;
        Store = store;
        Address = address;
        this.ownsStore = ownsStore;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public IStore Store { get; }
    public Uri Address { get; }

    /// <summary>A plain client for requests made by hand.</summary>
    public HttpClient Http { get; }

    public static async Task<TestServer> StartAsync(StoreSetup setup, ServerOptions? options = null, ILoggerProvider? logs = null, IStore? store = null,
        TimeProvider? clock = null)
    {
        var opts = setup.Options(options);
        bool owns = store is null;
        store ??= await ServerApp.OpenStoreAsync(opts);
        var app = ServerApp.Build(opts, store, clock, configureLogging: logs is null ? null : b =>
        {
            b.SetMinimumLevel(LogLevel.Trace);
            b.AddFilter("Microsoft", LogLevel.Trace);
            b.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
            b.AddProvider(logs);
        });
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, store, new Uri(bound), owns);
    }

    /// <summary>A free port to start a server on, for tests that restart one at the same address.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Signs in a new player by hand; returns its id and token.</summary>
    public async Task<(string Id, string Token)> SignInAsync()
    {
        using var response = await Http.PostAsync("v1/auth/anonymous", null);
        response.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (body["userId"]!.GetValue<string>(), body["token"]!.GetValue<string>());
    }

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, string? token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsStore) await Store.DisposeAsync();
    }
}

/// <summary>Collects every log line the server writes, at every level.</summary>
public sealed class CapturingLogs : ILoggerProvider
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = new StringBuilder($"{logLevel} {category}: {formatter(state, exception)} {exception}");
            // Structured values too, in case a message template leaves one out of the text.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (k, v) in values) text.Append(CultureInfo.InvariantCulture, $" {k}={v}");
            lock (owner.lines) owner.lines.Add(text.ToString());
        }
    }
}

/// <summary>
/// A clock that moves only when the test moves it; the server's wall clock and its timestamps read
/// it. It starts at a fixed instant, never the real date, and its timestamp counts nanoseconds from
/// a fixed point, as Linux's monotonic clock counts them from boot.
/// </summary>
public sealed class ManualClock(DateTimeOffset start, long timestamp) : TimeProvider
{
    /// <summary>Where a test that does not care about the date starts.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 10, 9, 30, 0, TimeSpan.Zero);

    /// <summary>One second before the uptime (922.3 s) at which nanoseconds times ticks per second
    /// no longer fit a long: every test that lets a second pass crosses it.</summary>
    public const long DefaultTimestamp = long.MaxValue / TimeSpan.TicksPerSecond - NanosPerSecond;

    private const long NanosPerSecond = 1_000_000_000;
    private readonly object gate = new();
    private long ticks = start.UtcTicks;
    private long stamp = timestamp;

    public ManualClock() : this(DefaultStart, DefaultTimestamp)
    {
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return new DateTimeOffset(ticks, TimeSpan.Zero);
    }

    public override long GetTimestamp()
    {
        lock (gate) return stamp;
    }

    public override long TimestampFrequency => NanosPerSecond;

    public void Advance(TimeSpan by)
    {
        lock (gate)
        {
            ticks += by.Ticks;
            // The monotonic count wraps as the hardware's would, unchecked.
            stamp = unchecked(stamp + by.Ticks * (NanosPerSecond / TimeSpan.TicksPerSecond));
        }
    }
}
