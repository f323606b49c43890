using System.Net;
using System.Net.Sockets;

namespace Wordbite.Server.Api;

/// <summary>
/// A token bucket per key (an account, a client address): a burst of <c>permits</c>, refilled evenly
/// over <c>window</c>. The table holds at most <c>capacity</c> keys, so memory stays flat whatever
/// keys arrive: a full bucket is the same as no bucket and is dropped when room is needed, and while
/// the table is full of busy keys a newcomer shares one overflow bucket with the other newcomers.
/// </summary>
public sealed class RateTable(int permits, TimeSpan window, int capacity, TimeProvider clock)
{
    private const string OverflowKey = "\0overflow";
    private readonly Dictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly double perTick = permits / (double)Math.Max(1, window.Ticks);
    // Time is kept as ticks since the table was made: a timestamp is a count since boot in units of
    // its own, and scaling it to ticks by multiplying first leaves the range of a long after minutes of uptime.
    private readonly long origin = clock.GetTimestamp();
    private long? lastSweep;

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    /// <summary>Takes a permit for the key; false with the wait until the next one when none is left.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter) => Take(key, consume: true, out retryAfter);

    /// <summary>Whether the key has a permit left, taking none.</summary>
    public bool HasPermit(string key) => Take(key, consume: false, out _);

    /// <summary>Keys tracked now (the overflow bucket included); for tests of the bound.</summary>
    public int Count
    {
        get { lock (buckets) return buckets.Count; }
    }

    private bool Take(string key, bool consume, out TimeSpan retryAfter)
    {
        long now = clock.GetElapsedTime(origin).Ticks;
        lock (buckets)
        {
            if (!buckets.TryGetValue(key, out var bucket))
            {
                if (buckets.Count >= capacity) Sweep(now);
                if (buckets.Count >= capacity)
                {
                    key = OverflowKey;
                    // Room for the shared bucket is always made.
                    if (!buckets.TryGetValue(key, out bucket)) buckets.Remove(buckets.Keys.First());
                }
                if (bucket is null)
                {
                    bucket = new Bucket(permits, now);
                    buckets[key] = bucket;
                }
            }
            bucket.Tokens = Math.Min(permits, bucket.Tokens + (now - bucket.At) * perTick);
            bucket.At = now;
            if (bucket.Tokens >= 1)
            {
                if (consume) bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = TimeSpan.FromTicks((long)Math.Ceiling((1 - bucket.Tokens) / perTick));
            return false;
        }
    }

    /// <summary>Drops the buckets that have filled up again; at most once a second, so that a flood of
    /// new keys cannot make every request walk the table.</summary>
    private void Sweep(long now)
    {
        if (now - lastSweep < TimeSpan.TicksPerSecond) return;
        lastSweep = now;
        var full = new List<string>();
        foreach (var (key, bucket) in buckets)
            if (bucket.Tokens + (now - bucket.At) * perTick >= permits) full.Add(key);
        foreach (var key in full) buckets.Remove(key);
    }
}

/// <summary>Who sent a request, for the limits that apply before anyone is signed in.</summary>
public static class ClientAddress
{
    /// <summary>
    /// The peer's address, or, when the peer is one of the trusted proxies, the nearest address in
    /// X-Forwarded-For that is not itself a trusted proxy (proxies append, so the right end is the one
    /// a trusted proxy wrote; anything further left the client may have made up). IPv6 clients are
    /// keyed by their /64, which is what one home or one phone gets.
    /// </summary>
    public static string Of(HttpContext http, IReadOnlySet<IPAddress> trustedProxies)
    {
        var address = Normal(http.Connection.RemoteIpAddress);
        if (address is not null && trustedProxies.Contains(address))
        {
            var hops = http.Request.Headers["X-Forwarded-For"].SelectMany(v => (v ?? "").Split(',')).ToArray();
            for (int i = hops.Length - 1; i >= 0; i--)
            {
                if (!IPAddress.TryParse(hops[i].Trim(), out var hop)) break;
                address = Normal(hop)!;
                if (!trustedProxies.Contains(address)) break;
            }
        }
        return Key(address);
    }

    private static IPAddress? Normal(IPAddress? a) => a is { IsIPv4MappedToIPv6: true } ? a.MapToIPv4() : a;

    private static string Key(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
