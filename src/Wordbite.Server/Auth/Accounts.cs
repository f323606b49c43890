using System.Collections.Concurrent;
using System.Security.Cryptography;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Auth;

/// <summary>
/// Anonymous accounts: a random id and a random 256-bit secret token. Only the token's SHA-256 is
/// stored; a stolen database cannot be used to write as anyone. Tokens are never logged.
/// </summary>
public sealed class Accounts(IStore store, TimeProvider clock)
{
    private const int CacheLimit = 100_000;

    /// <summary>Issued tokens are 43 characters; anything much longer is no token of ours.</summary>
    public const int MaxTokenLength = 200;

    // Tokens are never revoked, so a known hash keeps mapping to the same id; the cache spares
    // a database read on every request.
    private readonly ConcurrentDictionary<string, string> known = new();

    /// <summary>Makes a new account and returns its id and the token, which exists nowhere else.</summary>
    public async Task<(string UserId, string Token)> CreateAsync(CancellationToken ct = default)
    {
        string userId = Base64Url(RandomNumberGenerator.GetBytes(15));
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        byte[] hash = Hash(token);
        await store.CreateAccountAsync(userId, hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        Remember(Convert.ToHexString(hash), userId);
        return (userId, token);
    }

    /// <summary>The id owning the token when it was seen before, without asking the store; else null.</summary>
    public string? Cached(string token) =>
        token.Length is 0 or > MaxTokenLength ? null : known.GetValueOrDefault(Convert.ToHexString(Hash(token)));

    /// <summary>The id owning the token, or null for a token the server never issued.</summary>
    public async Task<string?> AuthenticateAsync(string token, CancellationToken ct = default)
    {
        if (token.Length is 0 or > MaxTokenLength) return null;
        byte[] hash = Hash(token);
        string key = Convert.ToHexString(hash);
        if (known.TryGetValue(key, out var cached)) return cached;
        string? userId = await store.FindAccountAsync(hash, ct);
        if (userId is not null) Remember(key, userId);
        return userId;
    }

    private void Remember(string key, string userId)
    {
        if (known.Count >= CacheLimit) known.Clear();
        known[key] = userId;
    }

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
