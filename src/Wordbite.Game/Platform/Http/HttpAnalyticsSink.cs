using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.Platform.Http;

/// <summary>
/// Sends analytics to the server's intake in batches from a background task; logging a call only
/// adds it to a queue, so a frame never waits for the network.
/// </summary>
/// <remarks>
/// While the server cannot be reached the events wait (the newest <see cref="MaxPending"/>) and go
/// with a later batch; a batch the server refuses is dropped with its reason in the log, since
/// sending it again would be refused again.
/// </remarks>
public sealed class HttpAnalyticsSink : IAnalytics, IDisposable
{
    public const int MaxPending = 5_000;

    /// <summary>Events per request: well inside the intake's 64 KB body limit even with long texts.</summary>
    public const int BatchSize = 100;

    /// <summary>How long events gather before a batch goes out.</summary>
    public static readonly TimeSpan BatchDelay = TimeSpan.FromSeconds(2);

    /// <summary>The longest <see cref="Flush"/> waits, so that quitting never hangs on a dead network.</summary>
    public static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(2);

    private readonly ServerConnection connection;
    private readonly string address;
    private readonly Func<DateTimeOffset> clock;
    private readonly ILog log;
    private readonly object gate = new();
    private readonly Queue<(long Number, JsonObject Item)> pending = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Task sender;
    private long logged;
    private long settled;
    private bool flushWanted;
    private bool disposed;

    /// <param name="appBranch">The app's branch on the server, e.g. "app19".</param>
    public HttpAnalyticsSink(ServerConnection connection, string appBranch, Func<DateTimeOffset>? clock = null)
    {
        this.connection = connection.Retain();
        address = $"v1/{Uri.EscapeDataString(appBranch)}/analytics";
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        log = connection.Log;
        sender = Task.Run(Run);
    }

    public void LogEvent(string name) => Add(Item("event", name));

    public void LogEvent(string name, string parameterName, string value)
    {
        var item = Item("event", name);
        item["parameter"] = parameterName;
        item["value"] = value;
        Add(item);
    }

    public void LogEvent(string name, string parameterName, long value)
    {
        var item = Item("event", name);
        item["parameter"] = parameterName;
        item["value"] = value;
        Add(item);
    }

    public void SetUserProperty(string name, string value)
    {
        var item = Item("userProperty", name);
        item["value"] = value;
        Add(item);
    }

    /// <summary>Sends what was logged so far at once and waits for it, at most <see cref="FlushLimit"/>.</summary>
    public void Flush()
    {
        var deadline = DateTime.UtcNow + FlushLimit;
        lock (gate)
        {
            long target = logged;
            flushWanted = true;
            wake.Release();
            while (settled < target && !sender.IsCompleted)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    log.Warning($"Analytics: {target - settled} events had not reached {connection.Server} when the flush gave up.");
                    return;
                }
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Flushes briefly and stops sending.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        Flush();
        stopping.Cancel();
        try
        {
            sender.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        connection.Dispose();
    }

    private JsonObject Item(string type, string name) =>
        new() { ["type"] = type, ["name"] = name, ["time"] = clock().ToUnixTimeMilliseconds() };

    private void Add(JsonObject item)
    {
        lock (gate)
        {
            if (disposed) return;
            logged++;
            pending.Enqueue((logged, item));
            if (pending.Count > MaxPending)
            {
                var (number, dropped) = pending.Dequeue();
                settled = Math.Max(settled, number);
                log.Warning($"Analytics: {MaxPending} events are waiting for {connection.Server}; dropped the oldest ({dropped["name"]}).");
            }
            if (pending.Count >= BatchSize) wake.Release();
        }
    }

    private async Task Run()
    {
        var pause = TimeSpan.FromMilliseconds(500);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await wake.WaitAsync(BatchDelay, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            while (true)
            {
                (long Number, JsonObject Item)[] batch;
                lock (gate)
                {
                    batch = pending.Take(BatchSize).ToArray();
                    if (batch.Length == 0)
                    {
                        flushWanted = false;
                        break;
                    }
                }

                var events = new JsonArray();
                foreach (var (_, item) in batch) events.Add(item.DeepClone());
                string body = new JsonObject { ["events"] = events }.ToJsonString();
                var reply = await connection.EnsureSignedInAsync(stopping.Token) is null
                    ? new Reply(null, "", "not signed in")
                    : await connection.SendAsync(HttpMethod.Post, address, body, authorized: true, stopping.Token);

                if (reply.Transient)
                {
                    lock (gate) Monitor.PulseAll(gate);
                    try
                    {
                        await Task.Delay(pause, stopping.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
                    break;
                }
                if (!reply.Ok) log.Warning($"Analytics: the server refused a batch of {batch.Length} events: {reply.Describe()}; they are dropped.");
                pause = TimeSpan.FromMilliseconds(500);
                lock (gate)
                {
                    // By number: the oldest may have been dropped meanwhile.
                    long last = batch[^1].Number;
                    while (pending.Count > 0 && pending.Peek().Number <= last) pending.Dequeue();
                    settled = Math.Max(settled, last);
                    Monitor.PulseAll(gate);
                    if (pending.Count < BatchSize && !flushWanted) break;
                }
            }
        }
    }
}
