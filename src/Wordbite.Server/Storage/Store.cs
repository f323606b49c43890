using System.Data.Common;
using Wordbite.Records;

namespace Wordbite.Server.Storage;

/// <summary>One player's record of one app, as the "users/{id}" node holds it.</summary>
/// <param name="LastUpdate">Server clock in ms of the last timestamped write; null until the first one.</param>
public sealed record PlayerRecord(string UserId, string Username, int Level, int Points, int Country, int Avatar, long? LastUpdate)
{
    /// <summary>The record a player starts with; a field written before the whole record lands on these values.</summary>
    public static PlayerRecord Starting(string userId) => new(userId, "anonymous", 1, 0, 1, 0, null);

    public PlayerRecord With(RecordField field, object value) => field switch
    {
        RecordField.Username => this with { Username = (string)value },
        RecordField.Level => this with { Level = (int)value },
        RecordField.Points => this with { Points = (int)value },
        RecordField.Country => this with { Country = (int)value },
        RecordField.Avatar => this with { Avatar = (int)value },
        RecordField.LastUpdate => this with { LastUpdate = (long)value },
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };
}

/// <summary>The members of a player record that can be written one at a time (userId is fixed at creation).</summary>
public enum RecordField
{
    Username,
    Level,
    Points,
    Country,
    Avatar,
    LastUpdate,
}

/// <summary>One analytics event or user property as it arrived in a batch.</summary>
public sealed record AnalyticsItem(string Kind, string Name, string? Parameter, string? TextValue, long? IntValue, long? ClientTime);

/// <summary>What became of an analytics batch.</summary>
public enum AnalyticsOutcome
{
    Stored,

    /// <summary>The same batch from the same account came in earlier today (a retry); nothing was added.</summary>
    Duplicate,

    /// <summary>The account's events for the day would pass the quota; nothing was added.</summary>
    OverQuota,
}

/// <summary>Token buckets every instance of the deployment sees, so that a limit holds for all of them together.</summary>
public interface ISharedBuckets
{
    /// <summary>Takes up to <paramref name="want"/> permits from the bucket (full when first met) that is
    /// refilled by <paramref name="perMs"/> a millisecond up to <paramref name="permits"/>; answers the
    /// permits granted and the tokens left after.</summary>
    Task<(int Granted, double Left)> TakeAsync(string limit, string key, int permits, double perMs, int want, CancellationToken ct = default);

    /// <summary>Forgets buckets not touched for <paramref name="idleMs"/>: refilled by then, they are as good as absent.</summary>
    Task PruneBucketsAsync(double idleMs, CancellationToken ct = default);
}

/// <summary>The store takes no writes for now, and says why; nothing was written. Retrying later is safe.</summary>
public sealed class WritesRefusedException(string reason) : Exception(reason);

public static class AnalyticsLimits
{
    public const long DayMs = 24L * 60 * 60 * 1000;
}

/// <summary>
/// Everything the server keeps. Two adapters stand behind it (SQLite, PostgreSQL); the API above
/// decides what may be written, the store only keeps it. An acknowledged write is on disk. Every write is
/// idempotent: run again after a failure whose outcome is unknown, it changes nothing more.
/// </summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for logs and the health answer.</summary>
    string Kind { get; }

    Task CreateAccountAsync(string userId, byte[] tokenHash, long createdMs, CancellationToken ct = default);

    /// <summary>The user id owning the token with this SHA-256 hash, or null.</summary>
    Task<string?> FindAccountAsync(byte[] tokenHash, CancellationToken ct = default);

    Task<PlayerRecord?> GetRecordAsync(string app, string userId, CancellationToken ct = default);

    /// <summary>At most <paramref name="max"/> records of the app in key order.</summary>
    Task<IReadOnlyList<PlayerRecord>> GetRecordsAsync(string app, int max, CancellationToken ct = default);

    /// <summary>Replaces the whole record.</summary>
    Task PutRecordAsync(string app, PlayerRecord record, CancellationToken ct = default);

    /// <summary>Sets one member; a record that does not exist yet starts from <see cref="PlayerRecord.Starting"/>.
    /// Answers the record as the write left it (from the write itself, not a second read).</summary>
    Task<PlayerRecord> SetFieldAsync(string app, string userId, RecordField field, object value, CancellationToken ct = default);

    /// <summary>Creates the starting record unless one exists, in one statement; true when it was created.</summary>
    Task<bool> EnsureRecordAsync(string app, string userId, CancellationToken ct = default);

    /// <summary>The <paramref name="limit"/> records with the highest points (ties: the higher key wins),
    /// in ascending order of (points, key).</summary>
    Task<IReadOnlyList<PlayerRecord>> TopByPointsAsync(string app, int limit, CancellationToken ct = default);

    Task<long?> GetCounterAsync(string app, string name, CancellationToken ct = default);

    /// <summary>Raises the counter by one unless this user was already counted; atomic under concurrency.</summary>
    Task<(long Value, bool Counted)> CountOnceAsync(string app, string name, string userId, CancellationToken ct = default);

    /// <summary>The JSON text stored exactly at the path, or null.</summary>
    Task<string?> GetNodeAsync(string app, string path, CancellationToken ct = default);

    /// <summary>Nodes strictly below the path, as (path, JSON text), in path order.</summary>
    Task<IReadOnlyList<(string Path, string Json)>> GetNodesBelowAsync(string app, string path, int max, CancellationToken ct = default);

    /// <summary>Replaces the node at the path, its subtree and any leaf above it.</summary>
    Task PutNodeAsync(string app, string path, string json, CancellationToken ct = default);

    /// <summary>Keeps a batch unless the same batch (same <paramref name="digest"/>) came today already, or
    /// the account's events today would pass <paramref name="dailyQuota"/>.</summary>
    Task<AnalyticsOutcome> AddAnalyticsAsync(string app, string userId, long receivedMs, IReadOnlyList<AnalyticsItem> items,
        byte[] digest, int dailyQuota, CancellationToken ct = default);

    /// <summary>Removes analytics rows that arrived before <paramref name="olderThanMs"/>, then the oldest
    /// beyond <paramref name="maxRows"/>; answers how many went.</summary>
    Task<long> PruneAnalyticsAsync(long olderThanMs, long maxRows, CancellationToken ct = default);

    /// <summary>A durable write for the health check, taking as much room as a busy batch of player
    /// writes would, so that a store with room for it has room for them: throws when writes fail now.</summary>
    Task ProbeWriteAsync(long nowMs, CancellationToken ct = default);

    /// <summary>A short reason for a failed write, fit for the health answer (no addresses, no secrets).</summary>
    string DescribeFailure(Exception e);

    Task<long> CountAnalyticsAsync(string app, CancellationToken ct = default);

    /// <summary>Loads many records at once (imports, benchmarks); existing keys are replaced.</summary>
    Task BulkPutRecordsAsync(string app, IEnumerable<PlayerRecord> records, CancellationToken ct = default);

    /// <summary>The database's plan for the top-N query, one line per plan row.</summary>
    Task<string> ExplainTopQueryAsync(string app, int limit, CancellationToken ct = default);
}

internal static class Columns
{
    /// <summary>Column names come from this fixed table only, never from a request.</summary>
    public static string Of(RecordField field) => field switch
    {
        RecordField.Username => PlayerRecordRules.UsernameMember,
        RecordField.Level => PlayerRecordRules.LevelMember,
        RecordField.Points => PlayerRecordRules.PointsMember,
        RecordField.Country => PlayerRecordRules.CountryMember,
        RecordField.Avatar => PlayerRecordRules.AvatarMember,
        RecordField.LastUpdate => "last_update",
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    /// <summary>The first path that sorts after every path below <paramref name="path"/>: '0' follows '/'.</summary>
    public static string SubtreeEnd(string path) => path + "0";

    /// <summary>A player record's columns, in the order <see cref="ReadRecord"/> reads them.</summary>
    public const string Record = "user_id, username, level, points, country, avatar, last_update";

    /// <summary>The record in the current row of a query that selected <see cref="Record"/>.</summary>
    public static PlayerRecord ReadRecord(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
        r.IsDBNull(6) ? null : r.GetInt64(6));

    /// <summary>Every record a query that selected <see cref="Record"/> returns, in its order.</summary>
    public static async Task<IReadOnlyList<PlayerRecord>> ReadRecords(DbCommand cmd, CancellationToken ct)
    {
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<PlayerRecord>();
        while (await reader.ReadAsync(ct)) rows.Add(ReadRecord(reader));
        return rows;
    }
}
