/*
 * Keeps accounts, player records, counters, JSON nodes and analytics in one SQLite file. Reads go
 * through Read, which opens a pooled connection for the length of one query. Changes go through
 * Write, which hands a delegate to a GroupCommit that gets its connection from the nested Writer.
 * When Writer gets its connection back without a failure, it may start a background checkpoint;
 * the checkpoint's result sits in checkpointFault, which Write consults before it takes more work.
 * An instance comes only from OpenAsync, which creates the tables first, and DisposeAsync must end
 * the writes before it closes the connections they use.
 */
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
    // Quota counts and batch marks, kept per day.
    private static readonly string[] AnalyticsDayTables = ["analytics_days", "analytics_batches"];
    /// <summary>
    /// The names must match the placeholders of the INSERT in AddAnalyticsAsync: that method
    /// creates its parameters from this list, then sets them by name for each item.
    /// </summary>
    private static readonly string[] AnalyticsRowParameters = ["$app", "$u", "$r", "$k", "$n", "$p", "$tv", "$iv", "$c"];
    /// <summary>
    /// The same arrangement for BulkPutRecordsAsync: a placeholder added to its INSERT needs an
    /// entry here as well as a value in the loop.
    /// </summary>
    private static readonly string[] BoardRowParameters = ["$app", "$u", "$name", "$level", "$points", "$country", "$avatar", "$last"];

    /// <summary>
    /// Runs at every open, so each statement has to be harmless on a file that already holds data.
    /// IF NOT EXISTS skips a table that is there, whatever its columns: editing a column here
    /// changes new files only, and existing ones would need an ALTER TABLE. The index
    /// players_by_points serves TopQuery, and the integer keys of analytics give
    /// PruneAnalyticsAsync its order of age.
    /// </summary>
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
        CREATE INDEX IF NOT EXISTS analytics_by_time ON analytics (received_ms);
        CREATE TABLE IF NOT EXISTS analytics_days (
            app TEXT NOT NULL,
            user_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            events INTEGER NOT NULL,
            PRIMARY KEY (app, user_id, day)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS analytics_batches (
            app TEXT NOT NULL,
            user_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            digest BLOB NOT NULL,
            PRIMARY KEY (app, user_id, day, digest)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS health (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            pad BLOB
        );
        """;

    /// <summary>
    /// Both sort keys run downwards, so SQLite can walk the index (app, points, user_id) backwards
    /// and stop after $limit rows without sorting. Ties in points are settled by user_id, which
    /// makes the order complete. ExplainTopQueryAsync explains this same text, so the two cannot
    /// drift apart.
    /// </summary>
    private const string TopQuery = $"SELECT {Columns.Record} FROM players WHERE app = $app ORDER BY points DESC, user_id DESC LIMIT $limit";

    /// <summary>How often, at most, the write-ahead log is checkpointed by the store itself to see that it can be.</summary>
    private const long CheckpointEveryMs = 1000;

    /// <summary>The write-ahead log is cut back to this size after a checkpoint, should it have grown.</summary>
    private const long WalSizeLimit = 64L * 1024 * 1024;

    /// <summary>
    /// For readers: connections opened with this string are pooled, and the string itself
    /// identifies the pool that ForgetPooledReaders clears.
    /// </summary>
    private readonly string connectionString;
    /// <summary>
    /// For the writer, the checkpoints and the set-up in OpenAsync: the same file without pooling,
    /// so closing such a connection really closes it.
    /// </summary>
    private readonly string writerConnectionString;
    /// <summary>
    /// Lets one checkpoint run at a time. CheckpointAsync gives up when it is taken; only
    /// DisposeAsync waits for it.
    /// </summary>
    private readonly SemaphoreSlim checkpointGate = new(1, 1);
    /// <summary>
    /// Halved so that the first subtraction cannot overflow: now - long.MinValue / 2 is about 2^62,
    /// far above 1000, and the first checkpoint is due at once. With long.MinValue itself the
    /// difference would wrap to a negative number and no checkpoint would ever seem due.
    /// </summary>
    private long lastCheckpointMs = long.MinValue / 2;
    /// <summary>
    /// Set by whichever thread ends a checkpoint and read by writers without a lock, hence
    /// volatile. Null means that writes are taken.
    /// </summary>
    private volatile string? checkpointFault;
    private readonly GroupCommit writes;
    private readonly Writer writer;

    private SqliteStore(string connectionString, string writerConnectionString)
    {
        this.connectionString = connectionString;
        this.writerConnectionString = writerConnectionString;
        writer = new Writer(this);
        // One lane, because Writer holds a single connection and a single set of prepared
        // commands, neither guarded by a lock. More lanes would share them between transactions.
        writes = new GroupCommit(writer, lanes: 1);
    }

    public string Kind => "sqlite";

    /// <summary>Where the store reports that a checkpoint began to fail or works again.</summary>
    public ILogger? Log { get; set; }

    /// <summary>Why writes are refused now (the log cannot be checkpointed), or null.</summary>
    public string? CheckpointFault => checkpointFault;

    /// <summary>
    /// A write, once the store knows it can checkpoint: in WAL mode every commit goes to the
    /// write-ahead log, and only a checkpoint copies it into the database file. When that fails (the
    /// file was made immutable, its disk went read-only) commits would still succeed and the log would
    /// grow without bound; the store refuses writes instead, and tries again at most once a second.
    /// </summary>
    private async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        // Only a store already known to be at fault makes the caller wait here. The call may
        // return without trying, when another checkpoint is running or the last began less than a
        // second ago; the old fault then stands and the write is refused.
        if (checkpointFault is not null) await CheckpointAsync(force: false);
        // Read again rather than reused from the line above, since the checkpoint just awaited may
        // have cleared the fault.
        if (checkpointFault is { } fault) throw new WritesRefusedException(fault);
        return await writes.RunAsync(work);
    }

    /// <summary>
    /// For work with no result: wraps it to return a bool that callers ignore, so that it passes
    /// the same fault check and the same lane.
    /// </summary>
    private Task<bool> Write(Func<DbConnection, DbTransaction, Task> work) =>
        Write<bool>(async (c, t) =>
        {
            await work(c, t);
            return true;
        });

    /// <summary>After a commit: a checkpoint at most once a second, off the writer's lane.</summary>
    private void Committed()
    {
        // The task is not awaited, so the lane goes on to its next batch meanwhile. Two callers
        // may both find a checkpoint due; CheckpointAsync repeats the test under its gate. As this
        // runs only after a write, an idle store makes no checkpoints.
        if (Environment.TickCount64 - Interlocked.Read(ref lastCheckpointMs) >= CheckpointEveryMs) _ = CheckpointAsync(force: false);
    }

    /// <summary>A passive checkpoint on a connection of its own; notes whether it failed.</summary>
    internal async Task CheckpointAsync(bool force)
    {
        // A wait of zero returns false at once if a checkpoint is running, so callers never queue
        // up behind a slow disk. Returning therefore does not mean that a checkpoint has just been
        // made.
        if (!await checkpointGate.WaitAsync(0)) return;
        try
        {
            long now = Environment.TickCount64;
            // Tested again under the gate, because another caller may have finished a checkpoint
            // between the test in Committed and this point. With force the interval is ignored,
            // but not the gate.
            if (!force && now - Interlocked.Read(ref lastCheckpointMs) < CheckpointEveryMs) return;
            // Stamped before the attempt, so that failed attempts also count towards the interval.
            // Otherwise each refused write would open the file again.
            Interlocked.Exchange(ref lastCheckpointMs, now);
            string? fault = null;
            try
            {
                // Opened afresh for each attempt, so it meets the file as it is now; a connection
                // kept from the time of a fault could still be read-only after the file became
                // writable again.
                await using var conn = await OpenConnectionAsync(writerConnectionString, CancellationToken.None);
                await using var cmd = conn.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                // Only the second column decides. A passive checkpoint does not wait for readers
                // and may copy just part of the log; that is no fault, as a later one can copy the
                // rest.
                await using var reader = await cmd.ExecuteReaderAsync();
                // (busy, frames in the log, frames copied): -1 for both counts when the log cannot be read.
                if (await reader.ReadAsync() && reader.GetInt64(1) < 0) fault = "the write-ahead log cannot be checkpointed";
            }
            catch (SqliteException e)
            {
                // Only the first line of SQLite's message is kept, so that the fault fits on one
                // line in the log and in DescribeFailure.
                fault = $"the write-ahead log cannot be copied into the SQLite file: {e.Message.Split('\n')[0]}";
            }
            // The earlier state is kept so that only a change is logged. Ten failed attempts in a
            // row give one error, and the first success after them gives one notice of recovery.
            string? before = checkpointFault;
            checkpointFault = fault;
            if (fault is not null && before is null && Log is { } log) SqliteLog.CheckpointFailed(log, fault);
            if (fault is null && before is not null && Log is { } again) SqliteLog.CheckpointRecovered(again);
        }
        finally
        {
            checkpointGate.Release();
        }
    }
    /// <summary>Opens (creating if needed) the database file and its folder.</summary>
    public static async Task<SqliteStore> OpenAsync(string path, CancellationToken ct = default)
    {
        // Made absolute so that later connections reach the same file even if the working
        // directory changes, and so that a bare file name also has a folder to create.
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        // The one writer keeps its own connection outside the pool: after a failure it is closed and
        // opened afresh, so a connection that SQLite opened read-only (the file was not writable)
        // never outlives the fault.
        string writer = new SqliteConnectionStringBuilder(builder.ConnectionString) { Pooling = false }.ConnectionString;
        var store = new SqliteStore(builder.ConnectionString, writer);
        await using var conn = await OpenConnectionAsync(writer, ct);
        // WAL mode is recorded in the database file, so setting it once here holds for later
        // connections. The settings in OpenConnectionAsync belong to a connection and have to be
        // repeated for each.
        await Exec(conn, "PRAGMA journal_mode=WAL;", ct);
        await Exec(conn, Schema, ct);
        return store;
    }

    /// <summary>
    /// The one way to open a connection that does work, for readers, writer and checkpoints alike.
    /// Its settings run even on a connection taken from the pool, so none depends on what an
    /// earlier user left behind.
    /// </summary>
    private static async Task<SqliteConnection> OpenConnectionAsync(string connectionString, CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        // synchronous is per connection: FULL syncs the WAL at every commit, which is what lets an
        // acknowledged write outlive a kill -9 or a power cut.
        await Exec(conn, "PRAGMA synchronous=FULL;", ct);
        // Also a setting of the connection. The limit comes to 67,108,864 bytes (64 MiB); a log
        // that grew beyond it is cut back once it is reset after a checkpoint, while a smaller one
        // keeps its size for reuse.
        await Exec(conn, $"PRAGMA journal_size_limit={WalSizeLimit};", ct);
        return conn;
    }

    private static async Task Exec(SqliteConnection conn, string sql, CancellationToken ct)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Binds the arguments in the order given, and Writer.Prepared later relies on that order. Null
    /// becomes DBNull, because a SQLite parameter whose value is a plain null counts as unset and
    /// fails when the command runs. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection conn, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// For use inside a write: the provider rejects a command that does not carry the transaction
    /// open on its connection. The casts hold because Writer only ever hands out SqliteConnections.
    /// </summary>
    private static SqliteCommand Command(DbConnection conn, DbTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command((SqliteConnection)conn, sql, args);
        cmd.Transaction = (SqliteTransaction)tx;
        return cmd;
    }

    /// <summary>
    /// The connection is closed as soon as the delegate's task ends, so the delegate must have read
    /// its rows into memory by then; returning an open reader or a lazy sequence would fail. Reads
    /// do not pass the fault check and go on while writes are refused.
    /// </summary>
    private async Task<T> Read<T>(Func<SqliteConnection, Task<T>> work, CancellationToken ct)
    {
        try
        {
            await using var conn = await OpenConnectionAsync(connectionString, ct);
            return await work(conn);
        }
        catch (SqliteException)
        {
            // By now the connection is disposed and back in the pool, so clearing the pool drops
            // it too. The exception still reaches the caller, and the next read opens a new
            // connection.
            ForgetPooledReaders();
            throw;
        }
    }

    /// <summary>Pooled readers opened while the file was not writable stay read-only; after a fault none is kept.</summary>
    private void ForgetPooledReaders()
    {
        // Never opened: it only tells ClearPool, through its connection string, which pool to
        // empty. Connections in use at that moment are closed when they are returned.
        using var conn = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(conn);
    }

    /// <summary>The writer lane's connection: kept open between batches, replaced after a failure.</summary>
    private sealed class Writer(SqliteStore store) : IWriteConnections
    {
        /// <summary>
        /// Null before the first batch and after a failure or CloseAsync. It has no lock and
        /// depends on the single lane.
        /// </summary>
        private SqliteConnection? open;
        /// <summary>
        /// Keyed by the exact SQL text and never trimmed while the connection lives, so the texts
        /// passed in must come from a small fixed set, with the data in parameters. A value written
        /// into the text would add an entry for each new value.
        /// </summary>
        private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

        /// <summary>
        /// The writer's command for this statement, prepared once and kept with its connection, with
        /// the arguments set: parsing the statement again costs more than running it. Owned here;
        /// callers do not dispose it.
        /// </summary>
        public SqliteCommand Prepared(DbConnection conn, DbTransaction tx, string sql, params (string Name, object? Value)[] args)
        {
            // A command belongs to the connection it was made on; one left from another connection
            // is disposed and made again.
            if (!prepared.TryGetValue(sql, out var cmd) || cmd.Connection != conn)
            {
                cmd?.Dispose();
                prepared[sql] = cmd = Command((SqliteConnection)conn, sql, args);
            }
            else
            {
                // Set by position, not by name: every call with the same SQL must pass its
                // arguments in the same order. If one call gave $app, $u and the next $u, $app,
                // the second would bind each value to the other's placeholder without any error.
                for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value ?? DBNull.Value;
            }
            // Set on every use, since the command outlives the transaction it last ran in.
            cmd.Transaction = (SqliteTransaction)tx;
            return cmd;
        }

        private void ForgetPrepared()
        {
            foreach (var cmd in prepared.Values) cmd.Dispose();
            prepared.Clear();
        }

        public async Task<DbConnection> OpenAsync(CancellationToken ct)
        {
            // The connection is handed out again with its prepared commands still valid, which is
            // what makes keeping them worthwhile.
            if (open is not null) return open;
            var conn = await OpenConnectionAsync(store.writerConnectionString, ct);
            // The store checkpoints on a connection of its own once a second (Committed); left to
            // SQLite, every thousandth page the writer would copy the log into the file and sync it
            // before answering the writes of that batch.
            await Exec(conn, "PRAGMA wal_autocheckpoint=0;", ct);
            // Stored last, so a connection that failed while being set up is never taken for a
            // ready one, and the next call starts again.
            return open = conn;
        }

        /// <summary>
        /// Decides what becomes of the connection after use. On success it stays open and a
        /// checkpoint may start; on failure everything tied to it is dropped, because its state is
        /// no longer known.
        /// </summary>
        public async ValueTask ReleaseAsync(DbConnection connection, bool failed)
        {
            if (!failed)
            {
                store.Committed();
                return;
            }
            ForgetPrepared();
            // Cleared before the disposal, so that even if closing throws, the next OpenAsync does
            // not hand out the broken connection.
            open = null;
            await connection.DisposeAsync();
            store.ForgetPooledReaders();
        }

        /// <summary>
        /// To be called once no write can run any more, as it disposes commands that a running
        /// write could be using. A second call finds nothing left to close.
        /// </summary>
        public async ValueTask CloseAsync()
        {
            ForgetPrepared();
            if (open is not null) await open.DisposeAsync();
            open = null;
        }
    }

    public Task CreateAccountAsync(string userId, byte[] tokenHash, long createdMs, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            // Written again after an unclear failure, the account is already there: nothing changes.
            var cmd = writer.Prepared(conn, tx, "INSERT INTO accounts (token_hash, user_id, created_ms) VALUES ($h, $u, $t) ON CONFLICT DO NOTHING",
                ("$h", tokenHash), ("$u", userId), ("$t", createdMs));
            await cmd.ExecuteNonQueryAsync();
        });

    public Task<string?> FindAccountAsync(byte[] tokenHash, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT user_id FROM accounts WHERE token_hash = $h", ("$h", tokenHash));
            // Without a matching row the scalar is null, and so is the result: an unknown token is
            // an ordinary answer, not an error.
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

    /// <summary>
    /// Sorted by user_id so that the limit takes a definite set: the first max ids of the app, not
    /// the best or newest players.
    /// </summary>
    public Task<IReadOnlyList<PlayerRecord>> GetRecordsAsync(string app, int max, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, $"SELECT {Columns.Record} FROM players WHERE app = $app ORDER BY user_id LIMIT $max",
                ("$app", app), ("$max", max));
            return await Columns.ReadRecords(cmd, ct);
        }, ct);

    /// <summary>
    /// Inserts the player or overwrites every column but the key, so the caller must pass a
    /// complete record. To change one value without reading the rest first, use SetFieldAsync.
    /// </summary>
    public Task PutRecordAsync(string app, PlayerRecord record, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            var cmd = UpsertCommand(conn, tx, app, record, onConflict: "DO UPDATE SET username = excluded.username, level = excluded.level, " +
                "points = excluded.points, country = excluded.country, avatar = excluded.avatar, last_update = excluded.last_update");
            await cmd.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// Offers a full starting record with the one field set. A new player is stored with all of it;
    /// for an existing one the conflict clause takes only that column from the offered row and
    /// leaves the rest. No earlier read is needed, so two changes to different fields cannot undo
    /// each other.
    /// </summary>
    public Task<PlayerRecord> SetFieldAsync(string app, string userId, RecordField field, object value, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            // Column names cannot be parameters, so this one goes into the SQL text. It comes from
            // the RecordField, not from the value, and gives one prepared command for each field
            // used.
            string column = Columns.Of(field);
            var cmd = UpsertCommand(conn, tx, app, PlayerRecord.Starting(userId).With(field, value),
                onConflict: $"DO UPDATE SET {column} = excluded.{column} RETURNING {Columns.Record}");
            // Disposed before the delegate ends, because the prepared command behind it is shared
            // and cannot run again while its reader is open. RETURNING gives the row as it stands
            // after the change, whether inserted or updated.
            await using var reader = await cmd.ExecuteReaderAsync();
            await reader.ReadAsync();
            return Columns.ReadRecord(reader);
        });

    public Task<bool> EnsureRecordAsync(string app, string userId, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            var cmd = UpsertCommand(conn, tx, app, PlayerRecord.Starting(userId), onConflict: "DO NOTHING");
            // One affected row means that the player was created now; DO NOTHING affects none, so
            // an existing player gives false and stays unchanged.
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>
    /// The insert shared by the three record writes, which differ only in what happens when the
    /// player exists. onConflict becomes part of the SQL and of the cache key, so it must be built
    /// from fixed text and column names, never from data.
    /// </summary>
    private SqliteCommand UpsertCommand(DbConnection conn, DbTransaction tx, string app, PlayerRecord r, string onConflict) =>
        writer.Prepared(conn, tx,
            "INSERT INTO players (app, user_id, username, level, points, country, avatar, last_update) " +
            $"VALUES ($app, $u, $name, $level, $points, $country, $avatar, $last) ON CONFLICT (app, user_id) {onConflict}",
            ("$app", app), ("$u", r.UserId), ("$name", r.Username), ("$level", r.Level), ("$points", r.Points),
            ("$country", r.Country), ("$avatar", r.Avatar), ("$last", r.LastUpdate));

    public Task<IReadOnlyList<PlayerRecord>> TopByPointsAsync(string app, int limit, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, TopQuery, ("$app", app), ("$limit", limit));
            var rows = (List<PlayerRecord>)await Columns.ReadRecords(cmd, ct);
            // The query has to start from the highest points for the limit to keep the right rows;
            // the result is then turned round to ascending order. With points 10, 20 and 30 and a
            // limit of 2, it reads 30, 20 and returns 20, 30.
            rows.Reverse();
            return (IReadOnlyList<PlayerRecord>)rows;
        }, ct);

    /// <summary>
    /// Null says that the counter was never raised, which a caller can tell from a stored number.
    /// </summary>
    public Task<long?> GetCounterAsync(string app, string name, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT value FROM counters WHERE app = $app AND name = $n", ("$app", app), ("$n", name));
            return await cmd.ExecuteScalarAsync(ct) is long v ? v : (long?)null;
        }, ct);

    /// <summary>
    /// Raises a counter at most once per user. The row in counted is the proof, and it is written
    /// in the same transaction as the counter. For a new counter, user A gets (1, true), A again
    /// gets (1, false), and user B then gets (2, true).
    /// </summary>
    public Task<(long Value, bool Counted)> CountOnceAsync(string app, string name, string userId, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            var mark = writer.Prepared(conn, tx, "INSERT INTO counted (app, name, user_id) VALUES ($app, $n, $u) ON CONFLICT DO NOTHING",
                ("$app", app), ("$n", name), ("$u", userId));
            bool counted = await mark.ExecuteNonQueryAsync() == 1;
            // A user already marked only reads the value. The coalesce turns a missing counter
            // into 0, so the scalar is never null and the cast below holds.
            var raise = writer.Prepared(conn, tx, counted
                    ? "INSERT INTO counters (app, name, value) VALUES ($app, $n, 1) ON CONFLICT (app, name) DO UPDATE SET value = value + 1 RETURNING value"
                    : "SELECT coalesce((SELECT value FROM counters WHERE app = $app AND name = $n), 0)",
                ("$app", app), ("$n", name));
            long value = (long)(await raise.ExecuteScalarAsync())!;
            return (value, counted);
        });

    public Task<string?> GetNodeAsync(string app, string path, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT json FROM nodes WHERE app = $app AND path = $p", ("$app", app), ("$p", path));
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);

    public Task<IReadOnlyList<(string Path, string Json)>> GetNodesBelowAsync(string app, string path, int max, CancellationToken ct = default) =>
        Read(async conn =>
        {
            // The lower bound ends in a slash, so the node itself is left out: below "a" the row
            // "a/b" is found, but neither "a" nor "a-b", which both sort before "a/". Sorting by
            // path makes the limit keep the first rows in that order.
            await using var cmd = Command(conn, "SELECT path, json FROM nodes WHERE app = $app AND path > $lo AND path < $hi ORDER BY path LIMIT $max",
                ("$app", app), ("$lo", path + "/"), ("$hi", Columns.SubtreeEnd(path)), ("$max", max));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<(string, string)>();
            while (await reader.ReadAsync(ct)) rows.Add((reader.GetString(0), reader.GetString(1)));
            return (IReadOnlyList<(string, string)>)rows;
        }, ct);

    public Task PutNodeAsync(string app, string path, string json, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            // All statements run in the one transaction, so the old subtree cannot vanish without
            // the new node taking its place.
            foreach (var (sql, args) in NodeReplacement(app, path, json))
            {
                await using var cmd = Command(conn, tx, sql, args);
                await cmd.ExecuteNonQueryAsync();
            }
        });

    /// <summary>Statements that put a node in place of its subtree and of any leaf above it (a leaf has no children).</summary>
    internal static IEnumerable<(string Sql, (string, object?)[] Args)> NodeReplacement(string app, string path, string json)
    {
        // Removes everything below the path, as the new value replaces the whole subtree. The
        // bounds are those of GetNodesBelowAsync and should change together with them.
        yield return ("DELETE FROM nodes WHERE app = $app AND path > $lo AND path < $hi",
            [("$app", app), ("$lo", path + "/"), ("$hi", Columns.SubtreeEnd(path))]);
        // Visits each ancestor, shortest first: for "a/b/c" the slashes at 1 and 3 delete "a" and
        // "a/b". A path without a slash gives -1 and skips the loop.
        for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            yield return ("DELETE FROM nodes WHERE app = $app AND path = $p", [("$app", app), ("$p", path[..slash])]);
        yield return ("INSERT INTO nodes (app, path, json) VALUES ($app, $p, $j) ON CONFLICT (app, path) DO UPDATE SET json = excluded.json",
            [("$app", app), ("$p", path), ("$j", json)]);
    }

    /// <summary>
    /// Takes a batch as a whole or not at all, in three steps: mark its digest, charge the day's
    /// quota, insert the rows. A batch sent again after a lost answer meets its mark and is neither
    /// stored nor charged twice. Marks are kept per user and day, so the same digest counts as new
    /// on another day.
    /// </summary>
    public Task<AnalyticsOutcome> AddAnalyticsAsync(string app, string userId, long receivedMs, IReadOnlyList<AnalyticsItem> items,
        byte[] digest, int dailyQuota, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            // Whole-number division gives every time within one day the same number.
            // PruneAnalyticsAsync must divide in the same way for its comparison to hold.
            long day = receivedMs / AnalyticsLimits.DayMs;
            await using (var seen = Command(conn, tx, "INSERT INTO analytics_batches (app, user_id, day, digest) VALUES ($app, $u, $d, $h) ON CONFLICT DO NOTHING",
                             ("$app", app), ("$u", userId), ("$d", day), ("$h", digest)))
                if (await seen.ExecuteNonQueryAsync() == 0) return AnalyticsOutcome.Duplicate;
            await using (var quota = Command(conn, tx,
                             "INSERT INTO analytics_days (app, user_id, day, events) VALUES ($app, $u, $d, $n) " +
                             "ON CONFLICT (app, user_id, day) DO UPDATE SET events = events + excluded.events WHERE events + excluded.events <= $q",
                             ("$app", app), ("$u", userId), ("$d", day), ("$n", items.Count), ("$q", dailyQuota)))
            {
                // The WHERE above guards only the update, not the first insert of a day, so a
                // batch larger than the whole quota is caught here before the statement runs. With
                // a quota of 100 and 80 used, 20 more bring it to exactly 100 and pass; 30 would
                // make 110, change no row and be refused.
                if (items.Count > dailyQuota || await quota.ExecuteNonQueryAsync() == 0)
                {
                    // The batch's mark goes too, so that a later, smaller batch with the same events may come in.
                    await using var unmark = Command(conn, tx, "DELETE FROM analytics_batches WHERE app = $app AND user_id = $u AND day = $d AND digest = $h",
                        ("$app", app), ("$u", userId), ("$d", day), ("$h", digest));
                    // Needed because OverQuota is returned, not thrown: nothing here undoes the
                    // mark by itself, and the same batch sent again would be answered with
                    // Duplicate.
                    await unmark.ExecuteNonQueryAsync();
                    return AnalyticsOutcome.OverQuota;
                }
            }
            await using var cmd = Command(conn, tx,
                "INSERT INTO analytics (app, user_id, received_ms, kind, name, parameter, text_value, int_value, client_ms) " +
                "VALUES ($app, $u, $r, $k, $n, $p, $tv, $iv, $c)");
            // Created once without values, so the same command serves every item. The three values
            // common to the batch are set before the loop, and the others must be set on each
            // pass, or an item would inherit the previous one's.
            foreach (var name in AnalyticsRowParameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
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
                await cmd.ExecuteNonQueryAsync();
            }
            return AnalyticsOutcome.Stored;
        });

    /// <summary>
    /// Applies two limits, first age and then number of rows, and returns how many analytics rows
    /// went. Rows removed from the day tables are not counted.
    /// </summary>
    public Task<long> PruneAnalyticsAsync(long olderThanMs, long maxRows, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            long removed = 0;
            // The day that contains the cut-off is kept, since the test below is a strict one: a
            // cut-off within day 20 clears days up to 19.
            long day = olderThanMs / AnalyticsLimits.DayMs;
            await using (var old = Command(conn, tx, "DELETE FROM analytics WHERE received_ms < $t", ("$t", olderThanMs)))
                removed += await old.ExecuteNonQueryAsync();
            // Skips the newest $max ids and deletes from the next one down. With ids 1 to 10 and a
            // maximum of 3 the subquery gives 7, and 8, 9 and 10 remain. With no more than $max
            // rows it gives null, the comparison is never true, and nothing is deleted.
            await using (var over = Command(conn, tx,
                             "DELETE FROM analytics WHERE id <= (SELECT id FROM analytics ORDER BY id DESC LIMIT 1 OFFSET $max)", ("$max", maxRows)))
                removed += await over.ExecuteNonQueryAsync();
            // Quota counts and batch marks of past days are needed no longer.
            foreach (var table in AnalyticsDayTables)
            {
                // Table names cannot be parameters; this one comes from the constant list above.
                await using var cmd = Command(conn, tx, $"DELETE FROM {table} WHERE day < $d", ("$d", day));
                await cmd.ExecuteNonQueryAsync();
            }
            return removed;
        });

    public Task ProbeWriteAsync(long nowMs, CancellationToken ct = default) =>
        Write(async (conn, tx) =>
        {
            // Rewrites a single row, so the table does not grow however often it is probed. The
            // 65,536 random bytes make SQLite write many pages rather than touch one, and the
            // commit takes the same path as any other write, fault check included.
            await using var cmd = Command(conn, tx, "INSERT INTO health (id, at, pad) VALUES (1, $t, randomblob(65536)) ON CONFLICT (id) DO UPDATE SET at = excluded.at, pad = excluded.pad", ("$t", nowMs));
            await cmd.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// Gives one line of text for a failed write. SQLite messages are cut at the first line break,
    /// and for other exceptions only the type name is shown, not the message.
    /// </summary>
    public string DescribeFailure(Exception e) => e switch
    {
        WritesRefusedException w => $"writes are refused until the SQLite file can be written again: {w.Message}",
        SqliteException s => $"the SQLite file refuses writes: {s.Message.Split('\n')[0]}",
        _ => $"the SQLite file refuses writes ({e.GetType().Name})",
    };

    public Task<long> CountAnalyticsAsync(string app, CancellationToken ct = default) =>
        Read(async conn =>
        {
            await using var cmd = Command(conn, "SELECT count(*) FROM analytics WHERE app = $app", ("$app", app));
            // count(*) gives a row even for an app with no events, so the scalar is 0 then and
            // never null.
            return (long)(await cmd.ExecuteScalarAsync(ct))!;
        }, ct);

    /// <summary>
    /// Stores many records in one transaction with one command, replacing rows that exist; if a
    /// user occurs twice, the later record stays. The sequence is read while the writer's lane is
    /// held, so a slow source or a very long one keeps other writes waiting.
    /// </summary>
    public Task BulkPutRecordsAsync(string app, IEnumerable<PlayerRecord> records, CancellationToken ct = default) =>
        Write(async (db, tx) =>
        {
            var conn = (SqliteConnection)db;
            await using var cmd = conn.CreateCommand();
            cmd.Transaction = (SqliteTransaction)tx;
            cmd.CommandText = "INSERT OR REPLACE INTO players (app, user_id, username, level, points, country, avatar, last_update) " +
                "VALUES ($app, $u, $name, $level, $points, $country, $avatar, $last)";
            // Keeps the parameters at hand by name, so that the loop need not search the command's
            // collection for each value of each row.
            var p = new Dictionary<string, SqliteParameter>();
            foreach (var name in BoardRowParameters)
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
                await cmd.ExecuteNonQueryAsync();
            }
        });

    public Task<string> ExplainTopQueryAsync(string app, int limit, CancellationToken ct = default) =>
        Read(async conn =>
        {
            // SQLite only describes how it would run the query and reads no player rows. The
            // fourth column holds the readable text, such as which index is used, so a caller can
            // check that players_by_points still serves the query.
            await using var cmd = Command(conn, "EXPLAIN QUERY PLAN " + TopQuery, ("$app", app), ("$limit", limit));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var plan = new StringBuilder();
            while (await reader.ReadAsync(ct)) plan.AppendLine(reader.GetString(3));
            return plan.ToString();
        }, ct);

    public async ValueTask DisposeAsync()
    {
        // First, so that no batch is using the writer's connection or prepared commands when the
        // next line disposes them.
        await writes.DisposeAsync();
        await writer.CloseAsync();
        // Waits for a checkpoint started in the background; its finally block releases the gate,
        // which would throw on a disposed semaphore. The gate is not released again here.
        await checkpointGate.WaitAsync();
        checkpointGate.Dispose();
        // Pooled connections keep the WAL open; clearing this file's pool lets SQLite checkpoint and close it.
        ForgetPooledReaders();
    }
}

internal static partial class SqliteLog
{
    /// <summary>
    /// The logging source generator writes the body and fills {Fault} from the parameter of the
    /// same name, so the two must be renamed together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "SQLite: {Fault}; writes are refused until a checkpoint succeeds again (tried once a second)")]
    public static partial void CheckpointFailed(ILogger logger, string fault);

    /// <summary>
    /// Logged only when a fault had been noted before, so it always follows a failure, never an
    /// ordinary start.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "SQLite: the write-ahead log is checkpointed again; writes are taken")]
    public static partial void CheckpointRecovered(ILogger logger);
}
