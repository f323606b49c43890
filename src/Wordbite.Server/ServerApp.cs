using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Wordbite.Server.Api;
using Wordbite.Server.Auth;
using Wordbite.Server.Storage;

namespace Wordbite.Server;

/// <summary>Puts the server together: Kestrel, rate limits, routes. The caller owns the store.</summary>
public static class ServerApp
{
    private const string WritePolicy = "writes";
    private const string ReadPolicy = "reads";
    private const string SignInPolicy = "sign-in";

    /// <summary>Opens the store the options name.</summary>
    public static async Task<IStore> OpenStoreAsync(ServerOptions options, CancellationToken ct = default)
    {
        if (options.Database == "postgres")
        {
            if (string.IsNullOrWhiteSpace(options.PostgresConnection))
                throw new ArgumentException("--db postgres needs the connection string in the environment variable WORDBITE_PG");
            return await PostgresStore.OpenAsync(options.PostgresConnection, ct);
        }
        return await SqliteStore.OpenAsync(options.SqlitePath, ct);
    }

    /// <param name="configureLogging">Lets tests add a log sink; the server's own logging stays as is.</param>
    public static WebApplication Build(ServerOptions options, IStore store, TimeProvider? clock = null,
        Action<ILoggingBuilder>? configureLogging = null)
    {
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
        });
        // Request logging stays at warnings: the framework never logs headers at these levels, and
        // the token travels only in the Authorization header, never in a path or query.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        configureLogging?.Invoke(builder.Logging);

        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (context, ct) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                context.HttpContext.Response.ContentType = "application/json";
                await context.HttpContext.Response.WriteAsync("{\"error\":\"too many requests: slow down and retry later\"}", ct);
            };
            limits.AddPolicy(WritePolicy, http => PerToken(http, options.WritePermits, options.WriteWindow));
            limits.AddPolicy(ReadPolicy, http => PerToken(http, options.ReadPermits, options.ReadWindow));
            limits.AddPolicy(SignInPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => Window(options.SignInPermits, options.SignInWindow)));
        });

        var app = builder.Build();
        var log = app.Logger;
        var api = new TreeApi(store, new Accounts(store, clock ?? TimeProvider.System), clock ?? TimeProvider.System, options);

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
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                log.LogError(e, "{Method} {Path} failed", http.Request.Method, http.Request.Path);
                await TreeApi.Error(500, "the server could not complete the request; nothing was written").ExecuteAsync(http);
            }
        });
        app.UseRateLimiter();

        app.MapGet("/health", (CancellationToken ct) => api.Health(ct));
        app.MapPost("/v1/auth/anonymous", (HttpRequest r, CancellationToken ct) => api.SignIn(r, ct)).RequireRateLimiting(SignInPolicy);
        app.MapGet("/v1/{app}/tree/{**path}", (HttpRequest r, string app, string? path, CancellationToken ct) => api.Read(r, app, path, ct))
            .RequireRateLimiting(ReadPolicy);
        app.MapPut("/v1/{app}/tree/{**path}", (HttpRequest r, string app, string? path, CancellationToken ct) => api.Write(r, app, path, ct))
            .RequireRateLimiting(WritePolicy);
        app.MapGet("/v1/{app}/query/{**path}", (HttpRequest r, string app, string? path, string? orderBy, string? limitToLast, CancellationToken ct) =>
            api.Query(r, app, path, orderBy, limitToLast, ct)).RequireRateLimiting(ReadPolicy);
        app.MapPost("/v1/{app}/counter/{name}", (HttpRequest r, string app, string name, CancellationToken ct) => api.Count(r, app, name, ct))
            .RequireRateLimiting(WritePolicy);
        app.MapPost("/v1/{app}/analytics", (HttpRequest r, string app, CancellationToken ct) => api.Analytics(r, app, ct))
            .RequireRateLimiting(WritePolicy);
        app.MapFallback(() => TreeApi.Error(404, "no such endpoint; see docs/server.md"));
        return app;
    }

    /// <summary>Requests without a token share one partition per client address; they are refused anyway.</summary>
    private static RateLimitPartition<string> PerToken(HttpContext http, int permits, TimeSpan window)
    {
        string? auth = http.Request.Headers.Authorization;
        string key = auth is { Length: > 0 and < 300 } ? "t:" + auth : "a:" + http.Connection.RemoteIpAddress;
        return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(permits, window));
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true };
}
