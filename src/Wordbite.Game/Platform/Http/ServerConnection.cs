using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Game.Platform.Http;

/// <summary>The anonymous identity the server issued to this install: an id and its secret token.</summary>
public sealed record ServerCredentials(string UserId, string Token);

/// <summary>What became of one request: answered (with its status), or no answer at all.</summary>
internal readonly record struct Reply(HttpStatusCode? Status, string Body, string? Failure)
{
    public bool Ok => Status is { } s && (int)s is >= 200 and < 300;

    /// <summary>Worth trying again later: no answer, a server fault, or "slow down".</summary>
    public bool Transient => Status is null || (int)Status >= 500 || Status is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout;

    /// <summary>The server's own words for a refusal ({"error": ...}), else the status or the failure.</summary>
    public string Describe()
    {
        if (Status is null) return Failure ?? "no answer";
        try
        {
            if (JsonNode.Parse(Body) is JsonObject { } o && o["error"]?.GetValue<string>() is { } error)
                return $"{(int)Status.Value} {error}";
        }
        catch (JsonException)
        {
        }
        return $"{(int)Status.Value} {Status.Value}";
    }
}

/// <summary>
/// One connection to a Wordbite server, shared by the backend client and the analytics sink: the
/// HTTP client with short timeouts and the install's credentials, kept in the data directory so
/// that the install keeps its id across runs. The token is never written to the log.
/// </summary>
public sealed class ServerConnection : IDisposable
{
    /// <summary>The file, inside the data directory, that keeps the credentials for each server.</summary>
    public const string CredentialsFileName = "server-credentials.json";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly HttpClient http;
    private readonly string? credentialsFile;
    private readonly SemaphoreSlim signInGate = new(1, 1);
    private ServerCredentials? credentials;

    // The backend client and the analytics sink share one connection and may be shut down in
    // either order; the last one to let go closes it.
    private int holders = 1;

    /// <param name="server">The server's base address, e.g. http://127.0.0.1:5190.</param>
    /// <param name="credentialsFile">Where the credentials live; null keeps them in memory only.</param>
    /// <param name="handler">Tests may pass their own handler; by default a socket handler with the same timeout.</param>
    public ServerConnection(Uri server, string? credentialsFile, ILog log, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The server address must be an http or https address, not '{server}'.", nameof(server));
        Server = new Uri(server.ToString().TrimEnd('/') + "/");
        Log = log;
        Timeout = timeout ?? DefaultTimeout;
        this.credentialsFile = credentialsFile;
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        http = new HttpClient(handler) { BaseAddress = Server, Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        credentials = LoadCredentials();
    }

    /// <summary>A connection whose credentials live in <paramref name="dataDirectory"/>.</summary>
    public static ServerConnection InDirectory(Uri server, string dataDirectory, ILog log, TimeSpan? timeout = null) =>
        new(server, Path.Combine(dataDirectory, CredentialsFileName), log, timeout);

    public Uri Server { get; }

    public ILog Log { get; }

    /// <summary>The longest wait for any one request.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The identity in use, once signed in (or loaded from an earlier run).</summary>
    public ServerCredentials? Credentials => Volatile.Read(ref credentials);

    /// <summary>Signs in: again with the stored identity if there is one, else (or if the server no
    /// longer knows it) as a new player. Null when the server cannot be reached.</summary>
    internal async Task<ServerCredentials?> SignInAsync(CancellationToken ct)
    {
        await signInGate.WaitAsync(ct);
        try
        {
            var known = Credentials;
            if (known is not null)
            {
                var body = new JsonObject { ["userId"] = known.UserId, ["token"] = known.Token }.ToJsonString();
                var again = await SendAsync(HttpMethod.Post, "v1/auth/anonymous", body, authorized: false, ct);
                if (again.Ok) return known;
                if (again.Status != HttpStatusCode.Unauthorized)
                {
                    Log.Warning($"Sign-in at {Server} failed: {again.Describe()}");
                    return null;
                }
                // The server no longer knows this install (its database was reset): start afresh.
                Log.Warning($"The server at {Server} does not know user {known.UserId} any more; signing in as a new player.");
            }
            var fresh = await SendAsync(HttpMethod.Post, "v1/auth/anonymous", null, authorized: false, ct);
            if (!fresh.Ok)
            {
                Log.Warning($"Sign-in at {Server} failed: {fresh.Describe()}");
                return null;
            }
            var answer = JsonNode.Parse(fresh.Body);
            string? userId = answer?["userId"]?.GetValue<string>(), token = answer?["token"]?.GetValue<string>();
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token))
            {
                Log.Warning($"Sign-in at {Server} gave no id and token.");
                return null;
            }
            var issued = new ServerCredentials(userId, token);
            Volatile.Write(ref credentials, issued);
            SaveCredentials(issued);
            Log.Info($"Signed in at {Server} as new user {userId}.");
            return issued;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"Sign-in at {Server} gave an answer that is not understood: {e.Message}");
            return null;
        }
        finally
        {
            signInGate.Release();
        }
    }

    /// <summary>The stored identity, or a sign-in when there is none yet.</summary>
    internal async Task<ServerCredentials?> EnsureSignedInAsync(CancellationToken ct) =>
        Credentials ?? await SignInAsync(ct);

    /// <summary>Sends one request within the timeout; never throws for network trouble.</summary>
    internal async Task<Reply> SendAsync(HttpMethod method, string relativePath, string? jsonBody, bool authorized, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(method, relativePath);
            if (jsonBody is not null) request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
            if (authorized && Credentials is { } c) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", c.Token);
            using var response = await http.SendAsync(request, timeout.Token);
            string body = await response.Content.ReadAsStringAsync(timeout.Token);
            return new Reply(response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new Reply(null, "", $"no answer within {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new Reply(null, "", e.Message);
        }
        catch (ObjectDisposedException)
        {
            return new Reply(null, "", "the connection is closed");
        }
    }

    /// <summary>One more user of this connection; each calls <see cref="Dispose"/> once when done.</summary>
    internal ServerConnection Retain()
    {
        Interlocked.Increment(ref holders);
        return this;
    }

    /// <summary>Path keys as they go into an address: each escaped on its own, the slashes kept.</summary>
    internal static string EscapePath(string path) =>
        string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private ServerCredentials? LoadCredentials()
    {
        if (credentialsFile is null || StoredLinks.SetAside(credentialsFile, Log, "the server credentials file") || !File.Exists(credentialsFile)) return null;
        try
        {
            var all = JsonNode.Parse(File.ReadAllText(credentialsFile)) as JsonObject;
            if (all?[Server.ToString()] is JsonObject mine
                && mine["userId"]?.GetValue<string>() is { Length: > 0 } id
                && mine["token"]?.GetValue<string>() is { Length: > 0 } token)
                return new ServerCredentials(id, token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"Could not read the server credentials in {credentialsFile} ({e.Message}); this install signs in as a new player.");
        }
        return null;
    }

    private void SaveCredentials(ServerCredentials c)
    {
        if (credentialsFile is null) return;
        try
        {
            JsonObject all;
            try
            {
                all = File.Exists(credentialsFile) ? JsonNode.Parse(File.ReadAllText(credentialsFile)) as JsonObject ?? new() : new();
            }
            catch (JsonException)
            {
                all = new JsonObject();
            }
            all[Server.ToString()] = new JsonObject { ["userId"] = c.UserId, ["token"] = c.Token };
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(credentialsFile))!);
            // The token is a password in all but name: readable by this user only.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            AtomicFile.Replace(credentialsFile, Encoding.UTF8.GetBytes(all.ToJsonString()), temp => new FileStream(temp, options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the server credentials in {credentialsFile} ({e.Message}); the next run signs in as a new player.");
        }
    }

    /// <summary>Lets go of the connection; it closes when its last user has let go.</summary>
    public void Dispose()
    {
        if (Interlocked.Decrement(ref holders) != 0) return;
        http.Dispose();
    }
}
