using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Wordbite.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode with synchronous=FULL, so an acknowledged write survives a killed
/// process or a power cut. Readers run side by side; writers take turns through one gate rather
/// than spinning on SQLite's busy lock.
/// </summary>
public sealed class SqliteStore : IStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            token_hash BLOB PRIMARY KEY,
            user_id TEXT NOT NULL UNIQUE,
            created_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS players (
            app TEXT NOT NULL,
            user_id TEXT NOT NULL,
            username TEXT NOT NULL,
            level INTEGER NOT NULL,
            points INTEGER NOT NULL,
            country INTEGER NOT NULL,
            avatar INTEGER NOT NULL,
            last_update INTEGER,
            PRIMARY KEY (app, user_id)
        );
        CREATE INDEX IF NOT EXISTS players_by_points ON players (app, points, user_id);
        CREATE TABLE IF NOT EXISTS nodes (
            app TEXT NOT NULL,
            path TEXT NOT NULL,
            json TEXT NOT NULL,
            PRIMARY KEY (app, path)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS counters (
            app TEXT NOT NULL,
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (app, name)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS counted (
            app TEXT NOT NULL,
            name TEXT NOT NULL,
            user_id TEXT NOT NULL,
            PRIMARY KEY (app, name, user_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS analytics (
            id INTEGER PRIMARY KEY,
            app TEXT NOT NULL,
            user_id TEXT NOT NULL,
            received_ms INTEGER NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            parameter TEXT,
            text_value TEXT,
            int_value INTEGER,
            client_ms INTEGER
        );
        """;

    private const string TopQuery = $"SELECT {Columns.Record} FROM players WHERE app = $app ORDER BY points DESC, user_id DESC LIMIT $limit";

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    private SqliteStore(string connectionString) => this.connectionString = connectionString;

    public string Kind => "sqlite";

    /// <summary>Opens (creating if needed) the database file and its folder.</summary>
    public static async Task<SqliteStore> OpenAsync(string path, CancellationToken ct = default)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        var store = new SqliteStore(builder.ConnectionString);
        await using var conn = await store.OpenConnectionAsync(ct);
        await Exec(conn, "PRAGMA journal_mode=WAL;", ct);
        await Exec(conn, Schema, ct);
        return store;
    }

    private async Task<SqliteConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        // synchronous is per connection: FULL syncs the WAL at every commit, which is what lets an
        // acknowledged write outlive a kill -9 or a power cut.
        await Exec(conn, "PRAGMA synchronous=FULL;", ct);
        return conn;
    }

    private static async Task Exec(SqliteConnection conn, string sql, CancellationToken ct)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static SqliteCommand Command(SqliteConnection conn, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private async Task<T> Read<T>(Func<SqliteConnection, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenConnectionAsync(ct);
        return await work(conn);
    }

    private async Task<T> Write<T>(Func<SqliteConnection, Task<T>> work, CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        try
        {
            await using var conn = await OpenConnectionAsync(ct);
            return await work(conn);
        }
        finally
        {
            writeGate.Release();
        }
    }

    private Task Write(Func<SqliteConnection, Task> work, CancellationToken ct) =>
        Write<bool>(async conn => { await work(conn); return true; }, ct);

    public Task CreateAccountAsync(string userId, byte[] tokenHash, long createdMs, CancellationToken ct = default) =>
        Write(async conn =>
        {
            await using var cmd = Command(conn, "INSERT INTO accounts (token_hash, user_id, created_ms) VALUES ($h, $u, $t)",
                ("$h", tokenHash), ("$u", userId), ("$t", createdMs));
            await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    public Task<string?> FindAccountAsync(byte[] tokenHash, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT user_id FROM accounts WHERE token_hash = $h", ("$h", tokenHash));
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);

    public Task<PlayerRecord?> GetRecordAsync(string app, string userId, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, $"SELECT {Columns.Record} FROM players WHERE app = $app AND user_id = $u",
                ("$app", app), ("$u", userId));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? Columns.ReadRecord(reader) : null;
        }, ct);

    public Task<IReadOnlyList<PlayerRecord>> GetRecordsAsync(string app, int max, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, $"SELECT {Columns.Record} FROM players WHERE app = $app ORDER BY user_id LIMIT $max",
                ("$app", app), ("$max", max));
            return await Columns.ReadRecords(cmd, ct);
        }, ct);

    public Task PutRecordAsync(string app, PlayerRecord record, CancellationToken ct = default) =>
        Write(async conn =>
        {
            await using var cmd = UpsertCommand(conn, app, record, onConflict: "DO UPDATE SET username = excluded.username, level = excluded.level, " +
                "points = excluded.points, country = excluded.country, avatar = excluded.avatar, last_update = excluded.last_update");
            await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    public Task SetFieldAsync(string app, string userId, RecordField field, object value, CancellationToken ct = default) =>
        Write(async conn =>
        {
            string column = Columns.Of(field);
            await using var cmd = UpsertCommand(conn, app, PlayerRecord.Starting(userId).With(field, value),
                onConflict: $"DO UPDATE SET {column} = excluded.{column}");
            await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    private static SqliteCommand UpsertCommand(SqliteConnection conn, string app, PlayerRecord r, string onConflict) =>
        Command(conn,
            "INSERT INTO players (app, user_id, username, level, points, country, avatar, last_update) " +
            $"VALUES ($app, $u, $name, $level, $points, $country, $avatar, $last) ON CONFLICT (app, user_id) {onConflict}",
            ("$app", app), ("$u", r.UserId), ("$name", r.Username), ("$level", r.Level), ("$points", r.Points),
            ("$country", r.Country), ("$avatar", r.Avatar), ("$last", r.LastUpdate));

    public Task<IReadOnlyList<PlayerRecord>> TopByPointsAsync(string app, int limit, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, TopQuery, ("$app", app), ("$limit", limit));
            var rows = (List<PlayerRecord>)await Columns.ReadRecords(cmd, ct);
            rows.Reverse();
            return (IReadOnlyList<PlayerRecord>)rows;
        }, ct);

    public Task<long?> GetCounterAsync(string app, string name, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT value FROM counters WHERE app = $app AND name = $n", ("$app", app), ("$n", name));
            return await cmd.ExecuteScalarAsync(ct) is long v ? v : (long?)null;
        }, ct);

    public Task<(long Value, bool Counted)> CountOnceAsync(string app, string name, string userId, CancellationToken ct = default) =>
        Write(async conn =>
        {
            await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync(ct);
            await using var mark = Command(conn, "INSERT INTO counted (app, name, user_id) VALUES ($app, $n, $u) ON CONFLICT DO NOTHING",
                ("$app", app), ("$n", name), ("$u", userId));
            mark.Transaction = tx;
            bool counted = await mark.ExecuteNonQueryAsync(ct) == 1;
            await using var raise = Command(conn, counted
                    ? "INSERT INTO counters (app, name, value) VALUES ($app, $n, 1) ON CONFLICT (app, name) DO UPDATE SET value = value + 1 RETURNING value"
                    : "SELECT coalesce((SELECT value FROM counters WHERE app = $app AND name = $n), 0)",
                ("$app", app), ("$n", name));
            raise.Transaction = tx;
            long value = (long)(await raise.ExecuteScalarAsync(ct))!;
            await tx.CommitAsync(ct);
            return (value, counted);
        }, ct);

    public Task<string?> GetNodeAsync(string app, string path, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT json FROM nodes WHERE app = $app AND path = $p", ("$app", app), ("$p", path));
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);

    public Task<IReadOnlyList<(string Path, string Json)>> GetNodesBelowAsync(string app, string path, int max, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT path, json FROM nodes WHERE app = $app AND path > $lo AND path < $hi ORDER BY path LIMIT $max",
                ("$app", app), ("$lo", path + "/"), ("$hi", Columns.SubtreeEnd(path)), ("$max", max));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<(string, string)>();
            while (await reader.ReadAsync(ct)) rows.Add((reader.GetString(0), reader.GetString(1)));
            return (IReadOnlyList<(string, string)>)rows;
        }, ct);

    public Task PutNodeAsync(string app, string path, string json, CancellationToken ct = default) =>
        Write(async conn =>
        {
            await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync(ct);
            foreach (var (sql, args) in NodeReplacement(app, path, json))
            {
                await using var cmd = Command(conn, sql, args);
                cmd.Transaction = tx;
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }, ct);

    /// <summary>Statements that put a node in place of its subtree and of any leaf above it (a leaf has no children).</summary>
    internal static IEnumerable<(string Sql, (string, object?)[] Args)> NodeReplacement(string app, string path, string json)
    {
        yield return ("DELETE FROM nodes WHERE app = $app AND path > $lo AND path < $hi",
            [("$app", app), ("$lo", path + "/"), ("$hi", Columns.SubtreeEnd(path))]);
        for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            yield return ("DELETE FROM nodes WHERE app = $app AND path = $p", [("$app", app), ("$p", path[..slash])]);
        yield return ("INSERT INTO nodes (app, path, json) VALUES ($app, $p, $j) ON CONFLICT (app, path) DO UPDATE SET json = excluded.json",
            [("$app", app), ("$p", path), ("$j", json)]);
    }

    public Task AddAnalyticsAsync(string app, string userId, long receivedMs, IReadOnlyList<AnalyticsItem> items, CancellationToken ct = default) =>
        Write(async conn =>
        {
            await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync(ct);
            await using var cmd = Command(conn,
                "INSERT INTO analytics (app, user_id, received_ms, kind, name, parameter, text_value, int_value, client_ms) " +
                "VALUES ($app, $u, $r, $k, $n, $p, $tv, $iv, $c)");
            cmd.Transaction = tx;
            foreach (var name in new[] { "$app", "$u", "$r", "$k", "$n", "$p", "$tv", "$iv", "$c" }) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            cmd.Parameters["$app"].Value = app;
            cmd.Parameters["$u"].Value = userId;
            cmd.Parameters["$r"].Value = receivedMs;
            foreach (var item in items)
            {
                cmd.Parameters["$k"].Value = item.Kind;
                cmd.Parameters["$n"].Value = item.Name;
                cmd.Parameters["$p"].Value = (object?)item.Parameter ?? DBNull.Value;
                cmd.Parameters["$tv"].Value = (object?)item.TextValue ?? DBNull.Value;
                cmd.Parameters["$iv"].Value = (object?)item.IntValue ?? DBNull.Value;
                cmd.Parameters["$c"].Value = (object?)item.ClientTime ?? DBNull.Value;
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }, ct);

    public Task<long> CountAnalyticsAsync(string app, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT count(*) FROM analytics WHERE app = $app", ("$app", app));
            return (long)(await cmd.ExecuteScalarAsync(ct))!;
        }, ct);

    public Task BulkPutRecordsAsync(string app, IEnumerable<PlayerRecord> records, CancellationToken ct = default) =>
        Write(async conn =>
        {
            await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync(ct);
            await using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO players (app, user_id, username, level, points, country, avatar, last_update) " +
                "VALUES ($app, $u, $name, $level, $points, $country, $avatar, $last)";
            var p = new Dictionary<string, SqliteParameter>();
            foreach (var name in new[] { "$app", "$u", "$name", "$level", "$points", "$country", "$avatar", "$last" })
                p[name] = cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            p["$app"].Value = app;
            foreach (var r in records)
            {
                p["$u"].Value = r.UserId;
                p["$name"].Value = r.Username;
                p["$level"].Value = r.Level;
                p["$points"].Value = r.Points;
                p["$country"].Value = r.Country;
                p["$avatar"].Value = r.Avatar;
                p["$last"].Value = (object?)r.LastUpdate ?? DBNull.Value;
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }, ct);

    public Task<string> ExplainTopQueryAsync(string app, int limit, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "EXPLAIN QUERY PLAN " + TopQuery, ("$app", app), ("$limit", limit));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var plan = new StringBuilder();
            while (await reader.ReadAsync(ct)) plan.AppendLine(reader.GetString(3));
            return plan.ToString();
        }, ct);

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the WAL open; clearing this file's pool lets SQLite checkpoint and close it.
        using (var conn = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(conn);
        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
