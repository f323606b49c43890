using System.Buffers.Binary;
using System.Security.Cryptography;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Auth;

/// <summary>
/// Anonymous accounts: a random id and a random 256-bit secret token. Only the token's SHA-256 is
/// stored; a stolen database cannot be used to write as anyone. Tokens are never logged.
/// </summary>
/// <param name="cacheSize">Tokens whose owner is kept in memory; the least recently used goes first.</param>
/// <param name="concurrentLookups">Store lookups of tokens not in memory that may run at once.</param>
public sealed class Accounts(IStore store, TimeProvider clock, int cacheSize = 100_000, int concurrentLookups = 16) : IDisposable
{
    /// <summary>Issued tokens are 43 characters; anything much longer is no token of ours.</summary>
    public const int MaxTokenLength = 200;

    // Tokens are never revoked, so a known hash keeps mapping to the same id; the cache spares
    // a database read on every request. Only tokens the store knows are kept, so made-up ones take no room.
    private readonly LruCache<TokenKey, string> known = new(cacheSize);
    private readonly SemaphoreSlim lookups = new(concurrentLookups, concurrentLookups);

    /// <summary>Tokens whose owner is in memory now.</summary>
    public int CachedCount => known.Count;

    public void Dispose() => lookups.Dispose();

    /// <summary>Makes a new account and returns its id and the token, which exists nowhere else.</summary>
    public async Task<(string UserId, string Token)> CreateAsync(CancellationToken ct = default)
    {
        string userId = Base64Url(RandomNumberGenerator.GetBytes(15));
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        byte[] hash = Hash(token);
        await store.CreateAccountAsync(userId, hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        known.Set(TokenKey.Of(hash), userId);
        return (userId, token);
    }

    /// <summary>The id owning the token when it is in memory, without asking the store; else null.</summary>
    public string? Cached(string token) =>
        token.Length is 0 or > MaxTokenLength ? null : known.Get(TokenKey.Of(Hash(token)));

    /// <summary>The id owning the token, or null for a token the server never issued.</summary>
    public async Task<string?> AuthenticateAsync(string token, CancellationToken ct = default)
    {
        if (token.Length is 0 or > MaxTokenLength) return null;
        byte[] hash = Hash(token);
        var key = TokenKey.Of(hash);
        if (known.Get(key) is { } cached) return cached;
        await lookups.WaitAsync(ct);
        try
        {
            string? userId = await store.FindAccountAsync(hash, ct);
            if (userId is not null) known.Set(key, userId);
            return userId;
        }
        finally
        {
            lookups.Release();
        }
    }

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A token's SHA-256 as a key: 32 bytes held in place rather than a 64-character text.</summary>
    private readonly record struct TokenKey(UInt128 High, UInt128 Low)
    {
        public static TokenKey Of(byte[] hash) =>
            new(BinaryPrimitives.ReadUInt128BigEndian(hash.AsSpan(0, 16)), BinaryPrimitives.ReadUInt128BigEndian(hash.AsSpan(16, 16)));
    }
}

/// <summary>A bounded map that drops the entry used least recently when a new one needs room.</summary>
public sealed class LruCache<TKey, TValue>(int capacity) where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> entries = new();
    private readonly LinkedList<(TKey Key, TValue Value)> order = new();

    public int Count
    {
        get { lock (entries) return entries.Count; }
    }

    /// <summary>The value, which becomes the most recently used; default when absent.</summary>
    public TValue? Get(TKey key)
    {
        lock (entries)
        {
            if (!entries.TryGetValue(key, out var node)) return default;
            order.Remove(node);
            order.AddFirst(node);
            return node.Value.Value;
        }
    }

    /// <summary>Sets the key to what <paramref name="update"/> makes of its value (default when absent), in one step.</summary>
    public void Update(TKey key, Func<TValue?, TValue> update)
    {
        lock (entries) Set(key, update(entries.TryGetValue(key, out var node) ? node.Value.Value : default));
    }

    public void Set(TKey key, TValue value)
    {
        lock (entries)
        {
            if (entries.TryGetValue(key, out var node))
            {
                order.Remove(node);
                node.Value = (key, value);
                order.AddFirst(node);
                return;
            }
            if (entries.Count >= capacity && order.Last is { } oldest)
            {
                order.RemoveLast();
                entries.Remove(oldest.Value.Key);
            }
            entries[key] = order.AddFirst((key, value));
        }
    }
}
