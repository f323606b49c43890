/*
 * Opens the configured store and wires it into a Kestrel application that answers sign-in, tree,
 * query, counter and analytics requests. Build only registers: nothing listens and no background
 * loop runs until the caller starts the returned application. Starting it launches the loops for
 * fault reports, analytics retention and, where the store has shared buckets, pruning; they end
 * when ApplicationStopping is cancelled. A request passes the optional access log, then the layer
 * that turns exceptions into JSON errors, then its route, which calls one shared TreeApi. Routes
 * and loops use the store, so it must outlive the application.
 */
using System.Globalization;
using Wordbite.Server.Api;
using Wordbite.Server.Auth;
using Wordbite.Server.Hosting;
using Wordbite.Server.Storage;

namespace Wordbite.Server;

/// <summary>Puts the server together: Kestrel, rate limits, routes. The caller owns the store.</summary>
public static class ServerApp
{
    /// <summary>Opens the store the options name.</summary>
    public static async Task<IStore> OpenStoreAsync(ServerOptions options, CancellationToken ct = default)
    {
        // Any other name opens SQLite; ServerOptions.From refuses unknown names, but options built
        // directly are not checked here.
        if (options.Database == "postgres")
        {
            // Checked here and not while parsing, so a SQLite run needs no connection string.
            // Program catches the ArgumentException and exits with 1.
            if (string.IsNullOrWhiteSpace(options.PostgresConnection))
                throw new ArgumentException("--db postgres needs the connection string in the environment variable WORDBITE_PG");
            return await PostgresStore.OpenAsync(options.PostgresConnection, options.PostgresPoolSize, ct);
        }
        return await SqliteStore.OpenAsync(options.SqlitePath, ct);
    }

    /// <param name="configureLogging">Lets tests add a log sink; the server's own logging stays as is.</param>
    public static WebApplication Build(ServerOptions options, IStore store, TimeProvider? clock = null,
        Action<ILoggingBuilder>? configureLogging = null)
    {
        // Args stays empty because Program has already parsed the command line; the host must not
        // read the same flags a second time by its own rules.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Each route reads its body within its own, smaller limit; this is only the outer fence.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.AddServerHeader = false;
            // Sits on each listening connection, below HTTP parsing; middleware added with app.Use
            // would never see the requests Kestrel refuses itself.
            k.ConfigureEndpointDefaults(listen => listen.UseJsonRefusals());
        });
        // Request logging stays at warnings: the framework never logs headers at these levels, and
        // the token travels only in the Authorization header, never in a path or query.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The host's own start-up failures (a port in use) are reported by the program in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Does nothing outside a systemd service. It comes before the switch so that a format
        // named in the options is set later and wins.
        builder.Services.AddSystemd();
        switch (options.LogFormat)
        {
            case "json":
                builder.Logging.AddJsonConsole(o =>
                {
                    o.UseUtcTimestamp = true;
                    // The Z is literal text, true only because UseUtcTimestamp is set; change the
                    // two together.
                    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                });
                break;
            case "systemd":
                builder.Logging.AddSystemdConsole();
                break;
            case "simple":
                builder.Logging.AddSimpleConsole(Simple);
                break;
            default:
                // Under systemd AddSystemd has chosen its format already; elsewhere this is the one shown.
                builder.Logging.Services.Configure<Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions>(Simple);
                break;
        }
        configureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        var log = app.Logger;
        var time = clock ?? TimeProvider.System;
        // The store is opened before any logger exists, so it gets one here.
        if (store is SqliteStore sqlite) sqlite.Log = log;
        var faults = new FaultLog(log, time, FaultReportInterval);
        // Register takes a synchronous callback, so the task is discarded and the loop goes on in
        // the background; it has to handle its own exceptions.
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStarted.Register(() =>
            _ = ReportFaults(faults, time, app.Lifetime.ApplicationStopping));
        // Stopped, not Stopping: requests still finishing during shutdown can fail too, and their
        // counts belong in the last report.
        app.Lifetime.ApplicationStopped.Register(faults.Flush);
        if (store is ISharedBuckets buckets)
        {
            // With the default windows of 10, 10, 60 and 60 seconds this is 60. A shorter time
            // could drop a bucket that is still refilling and hand its owner a fresh burst.
            TimeSpan longest = new[] { options.WriteWindow, options.ReadWindow, options.SignInWindow, options.UnauthenticatedWindow }.Max();
            app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStarted.Register(() =>
                _ = KeepBucketsPruned(buckets, longest, time, app.Lifetime.ApplicationStopping));
        }
        var api = new TreeApi(store, new Accounts(store, time, options.TokenCacheSize), time, options, new Leaderboard(store, options.BoardRefresh, time));
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStarted.Register(() =>
            _ = KeepAnalyticsTrimmed(store, options, time, log, app.Lifetime.ApplicationStopping));

        // Registered first and so outermost: by the time it records, the layer below has already
        // turned an exception into its status, such as 500.
        if (options.AccessLog is { } accessTarget)
        {
            var access = new AccessLog(accessTarget, time);
            // Blocks until disposal is done, since the callback cannot be awaited and the process
            // could exit first.
            app.Lifetime.ApplicationStopped.Register(() => access.DisposeAsync().AsTask().GetAwaiter().GetResult());
            app.Use(async (http, next) =>
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    await next(http);
                }
                finally
                {
                    // In a finally, so a request whose exception passes through is recorded as
                    // well.
                    access.Record(http, ClientAddress.Of(http, options.TrustedProxies), start);
                }
            });
        }
        // The catches run from specific to general; the last would otherwise take the first two
        // and answer 500. All require that the response has not started, because a status already
        // sent cannot be changed; later exceptions pass on to Kestrel.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                http.Response.StatusCode = e.StatusCode;
                await TreeApi.Error(e.StatusCode, e.Message).ExecuteAsync(http);
            }
            catch (WritesRefusedException e) when (!http.Response.HasStarted)
            {
                // In seconds. This refusal is answered without being counted in the fault log.
                http.Response.Headers.RetryAfter = "5";
                await TreeApi.Error(503, $"the server takes no writes for now: {e.Message}; nothing was written; retry later").ExecuteAsync(http);
            }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                // The filter leaves out requests the client has abandoned, so their cancellations
                // are not logged as server failures.
                faults.RequestFailed(e, http.Request.Method, http.Request.Path);
                await TreeApi.Error(500, "the server could not complete the request; it may not have been written; retrying is safe").ExecuteAsync(http);
            }
        });
        app.MapGet("/health", (CancellationToken ct) => api.Health(ct));
        app.MapPost("/v1/auth/anonymous", (HttpRequest r, CancellationToken ct) => api.SignIn(r, ct));
        // The catch-all keeps slashes: /v1/app19/tree/config/motd gives app "app19" and path
        // "config/motd". With nothing after tree, path is null.
        app.MapGet("/v1/{app}/tree/{**path}", (HttpRequest r, string app, string? path, CancellationToken ct) => api.Read(r, app, path, ct));
        app.MapPut("/v1/{app}/tree/{**path}", (HttpRequest r, string app, string? path, CancellationToken ct) => api.Write(r, app, path, ct));
        // limitToLast stays text so that api.Query judges a bad number, not the framework's
        // parameter binding.
        app.MapGet("/v1/{app}/query/{**path}", (HttpRequest r, string app, string? path, string? orderBy, string? limitToLast, CancellationToken ct) =>
            api.Query(r, app, path, orderBy, limitToLast, ct));
        app.MapPost("/v1/{app}/counter/{name}", (HttpRequest r, string app, string name, CancellationToken ct) => api.Count(r, app, name, ct));
        app.MapPost("/v1/{app}/analytics", (HttpRequest r, string app, CancellationToken ct) => api.Analytics(r, app, ct));
        app.MapFallback(() => TreeApi.Error(404, "no such endpoint; see docs/server.md"));
        return app;
    }

    private static void Simple(Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions o)
    {
        o.SingleLine = true;
        o.UseUtcTimestamp = true;
        // The formatter writes this as it stands, so the trailing space is what separates the time
        // from the level.
        o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
    }

    /// <summary>How often counts of repeated failures are written.</summary>
    public static readonly TimeSpan FaultReportInterval = TimeSpan.FromSeconds(10);

    /// <summary>
    /// FaultLog reports a repeated cause by itself only when another failure arrives after the
    /// interval; this loop covers causes that have gone quiet. It waits before each flush and
    /// leaves the final one to ApplicationStopped.
    /// </summary>
    private static async Task ReportFaults(FaultLog faults, TimeProvider clock, CancellationToken stopping)
    {
        try
        {
            while (true)
            {
                await Task.Delay(FaultReportInterval, clock, stopping);
                faults.Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Every half minute, the shared buckets idle for longer than the longest window (full again) go.</summary>
    private static async Task KeepBucketsPruned(ISharedBuckets buckets, TimeSpan idle, TimeProvider clock, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            // Inside the loop, so a failed round costs only itself; the delay comes first, which
            // also spaces the retries 30 seconds apart.
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), clock, stopping);
                await buckets.PruneBucketsAsync(idle.TotalMilliseconds, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException)
            {
                // The database is away; the next round tries again.
            }
        }
    }

    /// <summary>
    /// Retention: every hour (and at start), analytics rows older than the configured days go, then
    /// the oldest beyond the total cap. Several instances may each do it; the second finds nothing.
    /// </summary>
    private static async Task KeepAnalyticsTrimmed(IStore store, ServerOptions options, TimeProvider clock, ILogger log, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // Unix milliseconds in UTC, computed anew each round so that the cutoff moves with
                // the clock; by default it lies 90 times DayMs before now.
                long cutoff = clock.GetUtcNow().ToUnixTimeMilliseconds() - options.AnalyticsRetentionDays * AnalyticsLimits.DayMs;
                long removed = await store.PruneAnalyticsAsync(cutoff, options.AnalyticsMaxRows, stopping);
                if (removed > 0) ServerLog.AnalyticsRemoved(log, removed);
                // After the pruning, so the first round runs at start.
                await Task.Delay(TimeSpan.FromHours(1), clock, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // Catches every other exception because nobody awaits this task: one that escaped
                // would end retention until the next restart, unseen.
                ServerLog.RetentionFailed(log, store.DescribeFailure(e));
                try
                {
                    // Needs its own try, as the catch for cancellation above does not cover
                    // exceptions thrown inside this one.
                    await Task.Delay(TimeSpan.FromMinutes(1), clock, stopping);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
