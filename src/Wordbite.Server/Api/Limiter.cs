using Wordbite.Server.Auth;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Api;

/// <summary>One of the server's limits (writes per account, sign-ins per address, ...).</summary>
public interface ILimiter
{
    /// <summary>Takes a permit for the key; not allowed with the wait until the next one when none is left.</summary>
    ValueTask<(bool Allowed, TimeSpan Wait)> TakeAsync(string key, CancellationToken ct);

    /// <summary>Whether the key has a permit left, taking none.</summary>
    ValueTask<bool> HasPermitAsync(string key, CancellationToken ct);
}

/// <summary>A limit this process keeps alone: right for a single instance (the SQLite store).</summary>
public sealed class LocalLimiter(RateTable table) : ILimiter
{
    public ValueTask<(bool Allowed, TimeSpan Wait)> TakeAsync(string key, CancellationToken ct) =>
        ValueTask.FromResult(table.TryTake(key, out var wait) ? (true, TimeSpan.Zero) : (false, wait));

    public ValueTask<bool> HasPermitAsync(string key, CancellationToken ct) => ValueTask.FromResult(table.HasPermit(key));
}

/// <summary>
/// A limit that holds for the whole deployment: the bucket of each key lives in the shared database
/// and every instance takes permits from it, a few at a time (a lease), and spends them locally, so
/// that only one request in a lease asks the database. However the proxy spreads a client's requests,
/// the instances together let in no more than the bucket holds, and an instance that dies takes only
/// its unspent lease with it. A lease not spent within one window is dropped. While the database
/// cannot be asked, each instance falls back to a bucket of its own.
/// </summary>
public sealed class SharedLimiter : ILimiter
{
    private readonly ISharedBuckets shared;
    private readonly string name;
    private readonly int permits;
    private readonly double perMs;
    private readonly int lease;
    private readonly TimeSpan window;
    private readonly TimeProvider clock;
    private readonly long origin;
    private readonly LruCache<string, Lease> leases;
    private readonly RateTable fallback;

    private sealed class Lease(int left, long at)
    {
        public int Left = left;
        public readonly long At = at;
    }

    public SharedLimiter(ISharedBuckets shared, string name, int permits, TimeSpan window, int capacity, TimeProvider clock)
    {
        this.shared = shared;
        this.name = name;
        this.permits = permits;
        this.window = window;
        this.clock = clock;
        perMs = permits / Math.Max(1, window.TotalMilliseconds);
        // Small enough that permits held by one instance are missed little by the others.
        lease = Math.Clamp(permits / 16, 1, 1000);
        origin = clock.GetTimestamp();
        leases = new LruCache<string, Lease>(capacity);
        fallback = new RateTable(permits, window, capacity, clock);
    }

    private long Now => clock.GetElapsedTime(origin).Ticks;

    public async ValueTask<(bool Allowed, TimeSpan Wait)> TakeAsync(string key, CancellationToken ct)
    {
        if (Spend(key, take: true)) return (true, TimeSpan.Zero);
        var (granted, wait, failed) = await LeaseAsync(key, ct);
        if (failed) return fallback.TryTake(key, out var local) ? (true, TimeSpan.Zero) : (false, local);
        if (granted == 0) return (false, wait);
        if (granted > 1) Keep(key, granted - 1);
        return (true, TimeSpan.Zero);
    }

    public async ValueTask<bool> HasPermitAsync(string key, CancellationToken ct)
    {
        if (Spend(key, take: false)) return true;
        var (granted, _, failed) = await LeaseAsync(key, ct);
        if (failed) return fallback.HasPermit(key);
        if (granted > 0) Keep(key, granted);
        return granted > 0;
    }

    /// <summary>Adds permits to the key's lease; requests that asked the database at the same time each add theirs.</summary>
    private void Keep(string key, int permitsLeft) => leases.Update(key, held =>
    {
        if (held is not null)
        {
            lock (held)
            {
                if (Now - held.At <= window.Ticks)
                {
                    held.Left += permitsLeft;
                    return held;
                }
            }
        }
        return new Lease(permitsLeft, Now);
    });

    private bool Spend(string key, bool take)
    {
        if (leases.Get(key) is not { } held) return false;
        lock (held)
        {
            if (held.Left <= 0 || Now - held.At > window.Ticks) return false;
            if (take) held.Left--;
            return true;
        }
    }

    private async Task<(int Granted, TimeSpan Wait, bool Failed)> LeaseAsync(string key, CancellationToken ct)
    {
        try
        {
            var (granted, left) = await shared.TakeAsync(name, key, permits, perMs, lease, ct);
            var wait = TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling((1 - left) / perMs)));
            return (granted, wait, false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            return (0, TimeSpan.Zero, true);
        }
    }
}
