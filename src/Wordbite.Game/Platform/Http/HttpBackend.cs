using System.Text.Json;
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Timing;

namespace Wordbite.Game.Platform.Http;

/// <summary>
/// The hosted database over HTTP, against our own server (src/Wordbite.Server).
/// </summary>
/// <remarks>
/// Writes return at once and go out in order from one background lane. While the server cannot be
/// reached or fails them (5xx, or "slow down") they wait and are tried again with a growing pause;
/// a later write to the same path replaces a waiting one, also one already tried and failed, so
/// the queue holds only the newest value of each field; past <see cref="MaxQueuedWrites"/> the
/// oldest is dropped with a log line. A write the server refuses (any other 4xx) is dropped with
/// its reason in the log.
/// Reads, queries and sign-in run on their own, within the connection's timeout; they answer
/// through the main-thread queue on success and end silently, with a log line, otherwise.
/// </remarks>
public sealed class HttpBackend : IBackendTransport, IDisposable
{
    public const int MaxQueuedWrites = 500;

    /// <summary>How long <see cref="Release"/> gives waiting writes to go out.</summary>
    public static readonly TimeSpan ReleaseFlushTime = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(8);
    private const string ServerTimestamp = "{\".sv\":\"timestamp\"}";

    private readonly ServerConnection connection;
    private readonly bool ownsConnection;
    private readonly MainThreadQueue mainThread;
    private readonly ILog log;
    private readonly CancellationTokenSource stopping = new();

    private readonly object gate = new();
    private readonly LinkedList<PendingWrite> writes = new();
    private readonly Dictionary<string, LinkedListNode<PendingWrite>> waitingByPath = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Task writer;
    private PendingWrite? inFlight;
    private bool released;

    private enum WriteKind
    {
        Put,
        Count,
    }

    private sealed record PendingWrite(WriteKind Kind, string Path, string Address, string? Body);

    public HttpBackend(ServerConnection connection, MainThreadQueue mainThread, bool ownsConnection = false)
    {
        this.connection = connection;
        this.ownsConnection = ownsConnection;
        this.mainThread = mainThread;
        log = connection.Log;
        writer = Task.Run(RunWrites);
    }

    /// <summary>A backend for the server at <paramref name="server"/>, keeping this install's identity in <paramref name="dataDirectory"/>.</summary>
    public static HttpBackend Create(Uri server, string dataDirectory, MainThreadQueue mainThread, ILog log) =>
        new(ServerConnection.InDirectory(server, dataDirectory, log), mainThread, ownsConnection: true);

    public ServerConnection Connection => connection;

    /// <summary>Writes not yet acknowledged by the server (the one being sent included).</summary>
    public int PendingWrites
    {
        get { lock (gate) return writes.Count; }
    }

    public void Set(string path, JsonNode value)
    {
        if (Split(path, "write") is not ({ } app, { } rest)) return;
        Enqueue(new PendingWrite(WriteKind.Put, path, $"v1/{app}/tree/{ServerConnection.EscapePath(rest)}", value.ToJsonString()));
    }

    public void SetServerTimestamp(string path)
    {
        if (Split(path, "write") is not ({ } app, { } rest)) return;
        Enqueue(new PendingWrite(WriteKind.Put, path, $"v1/{app}/tree/{ServerConnection.EscapePath(rest)}", ServerTimestamp));
    }

    /// <summary>The server keeps one counter, "userCount/value", raised by one per player; other increments are not sent.</summary>
    public void Increment(string path, long delta)
    {
        if (Split(path, "increment") is not ({ } app, { } rest)) return;
        if (rest != "userCount/value" || delta != 1)
        {
            log.Warning($"Server backend: only userCount/value can be raised, by 1; the increment of {path} by {delta} is not sent.");
            return;
        }
        Enqueue(new PendingWrite(WriteKind.Count, path, $"v1/{app}/counter/userCount", null));
    }

    public void Get(string path, Action<JsonNode?> onValue)
    {
        if (Split(path, "read") is not ({ } app, { } rest)) return;
        Read($"v1/{app}/tree/{ServerConnection.EscapePath(rest)}", path, body =>
        {
            JsonNode? value = JsonNode.Parse(body);
            return () => onValue(value);
        });
    }

    public void QueryLast(string path, string orderByChild, int limitToLast, Action<IReadOnlyList<KeyValuePair<string, JsonNode?>>> onChildren)
    {
        if (Split(path, "query") is not ({ } app, { } rest)) return;
        string address = $"v1/{app}/query/{ServerConnection.EscapePath(rest)}?orderBy={Uri.EscapeDataString(orderByChild)}&limitToLast={limitToLast}";
        Read(address, path, body =>
        {
            var children = new List<KeyValuePair<string, JsonNode?>>();
            if (JsonNode.Parse(body) is not JsonArray rows) throw new InvalidOperationException("the query answer is not a list");
            foreach (var row in rows)
            {
                if (row is not JsonObject { } o || o["key"]?.GetValue<string>() is not { } key)
                    throw new InvalidOperationException("a query row has no key");
                children.Add(KeyValuePair.Create(key, o["value"]?.DeepClone()));
            }
            return () => onChildren(children);
        });
    }

    public void SignInAnonymously(Action<string> onUserId)
    {
        if (released) return;
        _ = Task.Run(async () =>
        {
            var signedIn = await connection.SignInAsync(stopping.Token);
            if (signedIn is not null) mainThread.Post(() => onUserId(signedIn.UserId));
        });
    }

    /// <summary>Available only when the server answers its health check within the timeout.</summary>
    public void CheckDependencies(Action<DependencyStatus> onStatus)
    {
        _ = Task.Run(async () =>
        {
            var reply = await connection.SendAsync(HttpMethod.Get, "health", null, authorized: false, stopping.Token);
            if (!reply.Ok) log.Warning($"Server at {connection.Server} is not available: {reply.Describe()}");
            var status = reply.Ok ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
            mainThread.Post(() => onStatus(status));
        });
    }

    /// <summary>Nothing on this side can be repaired; the launch screen simply checks again.</summary>
    public void FixDependencies(Action onDone) => mainThread.Post(onDone);

    /// <summary>Gives waiting writes <see cref="ReleaseFlushTime"/> to go out, then stops.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (released) return;
            released = true;
        }
        if (!WaitForWrites(ReleaseFlushTime))
            log.Warning($"Server backend: {PendingWrites} writes had not reached {connection.Server} at quit and are lost.");
        stopping.Cancel();
        wake.Release();
        try
        {
            writer.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        if (ownsConnection) connection.Dispose();
    }

    public void Dispose() => Release();

    /// <summary>Does not wait: the server answers when it does, and a scripted run waits for it by frames.</summary>
    public void WaitIdle() { }

    /// <summary>Waits until every write queued so far has been acknowledged or dropped; false on timeout.</summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (writes.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    private (string App, string Inside)? Split(string path, string what)
    {
        if (released) return null;
        int slash = path.IndexOf('/');
        if (slash <= 0 || slash == path.Length - 1)
        {
            log.Warning($"Server backend: cannot {what} '{path}': paths start with the app branch, e.g. app19/users/ID.");
            return null;
        }
        return (path[..slash], path[(slash + 1)..]);
    }

    private void Enqueue(PendingWrite write)
    {
        lock (gate)
        {
            if (released) return;
            // A later write to the same path leaves nothing of an earlier one that has not gone out
            // yet, so the earlier one need not be sent at all.
            if (write.Kind == WriteKind.Put && waitingByPath.Remove(write.Path, out var older))
                writes.Remove(older);
            var node = writes.AddLast(write);
            if (write.Kind == WriteKind.Put) waitingByPath[write.Path] = node;
            while (writes.Count > MaxQueuedWrites)
            {
                var oldest = writes.First!.Value == inFlight ? writes.First.Next! : writes.First!;
                writes.Remove(oldest);
                if (oldest.Value.Kind == WriteKind.Put && waitingByPath.TryGetValue(oldest.Value.Path, out var n) && n == oldest)
                    waitingByPath.Remove(oldest.Value.Path);
                log.Warning($"Server backend: {MaxQueuedWrites} writes are waiting for {connection.Server}; dropped the oldest, to {oldest.Value.Path}.");
            }
        }
        wake.Release();
    }

    private async Task RunWrites()
    {
        var pause = FirstRetry;
        bool unreachable = false;
        while (!stopping.IsCancellationRequested)
        {
            PendingWrite? next;
            LinkedListNode<PendingWrite>? node;
            lock (gate)
            {
                node = writes.First;
                next = node?.Value;
                if (next is not null)
                {
                    inFlight = next;
                    if (next.Kind == WriteKind.Put && waitingByPath.TryGetValue(next.Path, out var n) && n.Value == next)
                        waitingByPath.Remove(next.Path);
                }
            }
            if (next is null)
            {
                try
                {
                    await wake.WaitAsync(stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }

            var reply = await SendWrite(next);
            bool superseded = false;
            lock (gate)
            {
                inFlight = null;
                if (reply.Transient && next.Kind == WriteKind.Put)
                {
                    // Tried again later, unless a newer value of the same field came meanwhile: then
                    // this one need not go at all, and the newer one waits in its own place. Until it
                    // goes out again it stays replaceable, so one value the server keeps failing
                    // cannot hold the queue once the game has moved on.
                    if (waitingByPath.ContainsKey(next.Path)) superseded = true;
                    else if (node!.List == writes) waitingByPath[next.Path] = node;
                }
                if ((!reply.Transient || superseded) && node!.List == writes)
                {
                    writes.Remove(node);
                    Monitor.PulseAll(gate);
                }
            }
            if (superseded) continue;
            if (!reply.Transient)
            {
                if (!reply.Ok) log.Warning($"Server refused the write to {next.Path}: {reply.Describe()}; it is dropped.");
                if (unreachable) log.Info($"Server at {connection.Server} answers again; sending the waiting writes.");
                unreachable = false;
                pause = FirstRetry;
                continue;
            }

            if (!unreachable) log.Warning($"Server at {connection.Server} did not take the write to {next.Path} ({reply.Describe()}); writes wait and are tried again.");
            unreachable = true;
            try
            {
                await Task.Delay(pause, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestRetry.Ticks));
        }
    }

    private async Task<Reply> SendWrite(PendingWrite write)
    {
        if (await connection.EnsureSignedInAsync(stopping.Token) is null)
            return new Reply(null, "", "not signed in");
        return write.Kind == WriteKind.Count
            ? await connection.SendAsync(HttpMethod.Post, write.Address, null, authorized: true, stopping.Token)
            : await connection.SendAsync(HttpMethod.Put, write.Address, write.Body, authorized: true, stopping.Token);
    }

    /// <summary>One read: <paramref name="answer"/> turns the body into the callback to post.</summary>
    private void Read(string address, string path, Func<string, Action> answer)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                if (await connection.EnsureSignedInAsync(stopping.Token) is null)
                {
                    log.Warning($"Server backend: read of {path} not sent: not signed in.");
                    return;
                }
                var reply = await connection.SendAsync(HttpMethod.Get, address, null, authorized: true, stopping.Token);
                if (!reply.Ok)
                {
                    log.Warning($"Server backend: read of {path} failed: {reply.Describe()}");
                    return;
                }
                mainThread.Post(answer(reply.Body));
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                log.Warning($"Server backend: the answer to the read of {path} is not understood: {e.Message}");
            }
        });
    }
}
