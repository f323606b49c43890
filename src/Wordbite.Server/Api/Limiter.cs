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
    private long askAgainAt = long.MinValue;

    private sealed class Lease(int left, long at)
    {
        public int Left = left;
        public readonly long At = at;
        /// <summary>Until when the database said the bucket is empty: asked again only then.</summary>
        public long EmptyUntil = long.MinValue;
    }

    private enum Held
    {
        Unknown,
        Allowed,
        Empty,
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
        switch (Spend(key, take: true, out var until))
        {
            case Held.Allowed:
                return (true, TimeSpan.Zero);
            case Held.Empty:
                return (false, until);
        }
        var (granted, wait, failed) = await LeaseAsync(key, ct);
        if (failed) return fallback.TryTake(key, out var local) ? (true, TimeSpan.Zero) : (false, local);
        if (granted == 0)
        {
            Empty(key, wait);
            return (false, wait);
        }
        if (granted > 1) Keep(key, granted - 1);
        return (true, TimeSpan.Zero);
    }

    public async ValueTask<bool> HasPermitAsync(string key, CancellationToken ct)
    {
        switch (Spend(key, take: false, out _))
        {
            case Held.Allowed:
                return true;
            case Held.Empty:
                return false;
        }
        var (granted, wait, failed) = await LeaseAsync(key, ct);
        if (failed) return fallback.HasPermit(key);
        if (granted > 0) Keep(key, granted);
        else Empty(key, wait);
        return granted > 0;
    }

    /// <summary>Notes that the bucket holds nothing until <paramref name="wait"/> has passed, so that a
    /// flood on an empty bucket is refused here rather than asking the database at every request.</summary>
    private void Empty(string key, TimeSpan wait) => leases.Update(key, held =>
    {
        held = held is not null && Now - held.At <= window.Ticks ? held : new Lease(0, Now);
        lock (held) held.EmptyUntil = Now + wait.Ticks;
        return held;
    });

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

    private Held Spend(string key, bool take, out TimeSpan wait)
    {
        wait = TimeSpan.Zero;
        if (leases.Get(key) is not { } held) return Held.Unknown;
        lock (held)
        {
            long now = Now;
            if (held.Left > 0 && now - held.At <= window.Ticks)
            {
                if (take) held.Left--;
                return Held.Allowed;
            }
            if (now >= held.EmptyUntil) return Held.Unknown;
            wait = TimeSpan.FromTicks(held.EmptyUntil - now);
            return Held.Empty;
        }
    }

    private async Task<(int Granted, TimeSpan Wait, bool Failed)> LeaseAsync(string key, CancellationToken ct)
    {
        // After a failure the database is left alone for a second: requests are not held up asking it.
        if (Now < Interlocked.Read(ref askAgainAt)) return (0, TimeSpan.Zero, true);
        try
        {
            var (granted, left) = await shared.TakeAsync(name, key, permits, perMs, lease, ct);
            var wait = TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling((1 - left) / perMs)));
            return (granted, wait, false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            Interlocked.Exchange(ref askAgainAt, Now + TimeSpan.TicksPerSecond);
            return (0, TimeSpan.Zero, true);
        }
    }
}
