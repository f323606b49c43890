/*
 * Keeps accounts, player records, JSON nodes, counters, analytics and rate buckets in PostgreSQL.
 * OpenAsync builds two connection pools, creates the tables and hands out the store. Reads borrow
 * a connection from the main pool for one command, while ordinary writes queue in GroupCommit,
 * whose lanes borrow from the same pool through Pool and answer a caller only after its batch has
 * committed. A write is either a delegate, which must work on the connection and transaction it is
 * given, or a Statement, which can share a round trip with its neighbours. The bulk load runs its
 * own transaction beside the lanes, and the rate buckets use the second pool alone.
 */
using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Wordbite.Server.Storage;

/// <summary>
/// PostgreSQL with the same tables as the SQLite adapter. Keys use the "C" collation so that key
/// order is code-point order on both adapters; commits wait for the server's fsync (the default).
/// </summary>
public sealed class PostgresStore : IStore, ISharedBuckets
{
    // Quota counts and batch marks, kept per day.
    private static readonly string[] AnalyticsDayTables = ["analytics_days", "analytics_batches"];

    /// <summary>
    /// Run at each start, so each statement must bear being run again. IF NOT EXISTS looks at the
    /// name only: a column added to a CREATE TABLE here does not reach a database that already has
    /// the table. The primary keys also carry logic, since the ON CONFLICT clauses below rely on
    /// them to spot repeats.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            token_hash BYTEA PRIMARY KEY,
            user_id TEXT COLLATE "C" NOT NULL UNIQUE,
            created_ms BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS players (
            app TEXT COLLATE "C" NOT NULL,
            user_id TEXT COLLATE "C" NOT NULL,
            username TEXT NOT NULL,
            level INTEGER NOT NULL,
            points INTEGER NOT NULL,
            country INTEGER NOT NULL,
            avatar INTEGER NOT NULL,
            last_update BIGINT,
            PRIMARY KEY (app, user_id)
        );
        CREATE INDEX IF NOT EXISTS players_by_points ON players (app, points, user_id);
        CREATE TABLE IF NOT EXISTS nodes (
            app TEXT COLLATE "C" NOT NULL,
            path TEXT COLLATE "C" NOT NULL,
            json TEXT NOT NULL,
            PRIMARY KEY (app, path)
        );
        CREATE TABLE IF NOT EXISTS counters (
            app TEXT COLLATE "C" NOT NULL,
            name TEXT COLLATE "C" NOT NULL,
            value BIGINT NOT NULL,
            PRIMARY KEY (app, name)
        );
        CREATE TABLE IF NOT EXISTS counted (
            app TEXT COLLATE "C" NOT NULL,
            name TEXT COLLATE "C" NOT NULL,
            user_id TEXT COLLATE "C" NOT NULL,
            PRIMARY KEY (app, name, user_id)
        );
        CREATE TABLE IF NOT EXISTS analytics (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            app TEXT COLLATE "C" NOT NULL,
            user_id TEXT COLLATE "C" NOT NULL,
            received_ms BIGINT NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            parameter TEXT,
            text_value TEXT,
            int_value BIGINT,
            client_ms BIGINT
        );
        CREATE INDEX IF NOT EXISTS analytics_by_time ON analytics (received_ms);
        CREATE TABLE IF NOT EXISTS analytics_days (
            app TEXT COLLATE "C" NOT NULL,
            user_id TEXT COLLATE "C" NOT NULL,
            day BIGINT NOT NULL,
            events INTEGER NOT NULL,
            PRIMARY KEY (app, user_id, day)
        );
        CREATE TABLE IF NOT EXISTS analytics_batches (
            app TEXT COLLATE "C" NOT NULL,
            user_id TEXT COLLATE "C" NOT NULL,
            day BIGINT NOT NULL,
            digest BYTEA NOT NULL,
            PRIMARY KEY (app, user_id, day, digest)
        );
        CREATE UNLOGGED TABLE IF NOT EXISTS rate_buckets (
            name TEXT COLLATE "C" NOT NULL,
            key TEXT COLLATE "C" NOT NULL,
            tokens DOUBLE PRECISION NOT NULL,
            at_ms DOUBLE PRECISION NOT NULL,
            granted INTEGER NOT NULL,
            PRIMARY KEY (name, key)
        );
        CREATE INDEX IF NOT EXISTS rate_buckets_by_time ON rate_buckets (at_ms);
        CREATE TABLE IF NOT EXISTS health (
            id INTEGER PRIMARY KEY,
            at BIGINT NOT NULL,
            pad BYTEA
        );
        """;

    /// <summary>
    /// The order matches the players_by_points index read backwards within one app, so the top rows
    /// need no sort. The user_id settles ties, which keeps the result the same from call to call.
    /// ExplainTopQueryAsync reuses this text, so the plan shown is that of the query really run.
    /// </summary>
    private const string TopQuery = $"SELECT {Columns.Record} FROM players WHERE app = $1 ORDER BY points DESC, user_id DESC LIMIT $2";

    /// <summary>Writer lanes: each takes one pooled connection per batch, so writes use at most this many
    /// and readers keep the rest of the pool. Lanes overlap their round trips to the server; fewer lanes
    /// make larger batches, whose rows of one shape travel as one statement.</summary>
    public const int WriterLanes = 4;

    /// <summary>Connections for the shared rate buckets, apart from the store's pool so that a flood of
    /// limited requests never waits behind writes, nor writes behind it.</summary>
    public const int BucketConnections = 4;

    // The bucket's time is the database's clock, the one every instance shares. The table is
    // unlogged and its commits are not waited for: a lost bucket after a database crash is a full one.
    private const string TakeStatement = """
        WITH now AS (SELECT extract(epoch FROM clock_timestamp()) * 1000 AS ms)
        INSERT INTO rate_buckets AS b (name, key, tokens, at_ms, granted)
        SELECT $1, $2, $3 - least($5, floor($3)), now.ms, least($5, floor($3))::integer FROM now
        ON CONFLICT (name, key) DO UPDATE SET
            granted = least($5, floor(least($3, b.tokens + greatest(0, excluded.at_ms - b.at_ms) * $4)))::integer,
            tokens = least($3, b.tokens + greatest(0, excluded.at_ms - b.at_ms) * $4)
                - least($5, floor(least($3, b.tokens + greatest(0, excluded.at_ms - b.at_ms) * $4))),
            at_ms = greatest(b.at_ms, excluded.at_ms)
        RETURNING granted, tokens
        """;

    /// <summary>
    /// Shared by the reads, the writer lanes and the bulk load.
    /// </summary>
    private readonly NpgsqlDataSource dataSource;
    /// <summary>
    /// Used by TakeAsync and PruneBucketsAsync; its connections do not wait for the disk at commit,
    /// so writes that must last do not belong here.
    /// </summary>
    private readonly NpgsqlDataSource buckets;
    /// <summary>
    /// Completes a write after its commit, or fails it with the database's exception. Once disposed
    /// it refuses new writes with ObjectDisposedException.
    /// </summary>
    private readonly GroupCommit writes;

    /// <summary>
    /// Starts the writer lanes at once, but they ask for a connection only when a write arrives, so
    /// constructing the store does not touch the server.
    /// </summary>
    private PostgresStore(NpgsqlDataSource dataSource, NpgsqlDataSource buckets)
    {
        this.dataSource = dataSource;
        this.buckets = buckets;
        writes = new GroupCommit(new Pool(dataSource), WriterLanes);
    }

    public string Kind => "postgres";

    /// <summary>Connects and creates the tables that are missing.</summary>
    /// <param name="poolSize">Most connections this server holds; the writer lanes and the readers share them.</param>
    public static async Task<PostgresStore> OpenAsync(string connectionString, int poolSize = 16, CancellationToken ct = default)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The floor is 4 + 2 = 6, so two connections are left for readers even when each lane
        // holds one: a poolSize of 3 becomes 6, while 16 stays 16.
        builder.ConnectionStringBuilder.MaxPoolSize = Math.Max(poolSize, WriterLanes + 2);
        builder.ConnectionStringBuilder.MinPoolSize = 0;
        // The same few statements run at every write and read: each connection parses and plans them once.
        builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
        // A statement is prepared on a connection at its second use there. This matches on the SQL
        // text, so values must go in as parameters; text that changed with each call would push
        // the useful statements out.
        builder.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        // No statement of the store leaves session state behind (the bucket pool, which sets some, is
        // another pool): a connection taken again from the pool needs no reset sent before its next batch.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        var bucketBuilder = new NpgsqlDataSourceBuilder(connectionString);
        bucketBuilder.ConnectionStringBuilder.MaxPoolSize = BucketConnections;
        bucketBuilder.ConnectionStringBuilder.MinPoolSize = 0;
        // Sent as the connection starts, so it holds for each commit in this pool without a SET
        // per call. It replaces any Options value from the connection string.
        bucketBuilder.ConnectionStringBuilder.Options = "-c synchronous_commit=off";
        // A limit must not hold a request up for long: unanswered, each instance counts on its own for a while.
        bucketBuilder.ConnectionStringBuilder.Timeout = 2;
        // In seconds, and counted apart from Timeout above, which limits the wait for a
        // connection.
        bucketBuilder.ConnectionStringBuilder.CommandTimeout = 2;
        // Building the pools connects to nothing, but the constructor starts the lanes, so a
        // failure from here on has to dispose the store to end them.
        var store = new PostgresStore(builder.Build(), bucketBuilder.Build());
        try
        {
            // Two servers starting at once must not race each other's CREATE TABLE.
            await using var conn = await store.dataSource.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            // The lock belongs to the transaction and goes at commit or rollback. A second server
            // waits here until the first has committed, then finds the tables present. It works
            // only while all servers use the same number.
            await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(190019)", conn, tx)) await lockCmd.ExecuteNonQueryAsync(ct);
            await using (var cmd = new NpgsqlCommand(Schema, conn, tx)) await cmd.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
            return store;
        }
        catch
        {
            // Ends the lanes and closes both pools; the caller gets the exception and no store.
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>A lane borrows a pooled connection for one batch; Npgsql drops a broken one by itself.</summary>
    private sealed class Pool(NpgsqlDataSource dataSource) : IWriteConnections
    {
        /// <summary>
        /// The await is needed because a Task of NpgsqlConnection is not a Task of DbConnection.
        /// </summary>
        public async Task<System.Data.Common.DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

        /// <summary>
        /// Disposing a pooled connection gives it back to the pool. The same call serves both
        /// outcomes, so failed is not looked at.
        /// </summary>
        public ValueTask ReleaseAsync(System.Data.Common.DbConnection connection, bool failed) => connection.DisposeAsync();
    }

    /// <summary>
    /// For reads: the command takes a pooled connection when it runs and gives it back when it
    /// ends, or when its reader is disposed, so callers must dispose both. Arguments fill $1, $2
    /// and so on by position. A lone byte[] counts as one argument, but a lone string[] would be
    /// spread out as several, because it converts to object[].
    /// </summary>
    private NpgsqlCommand Command(string sql, params object?[] args)
    {
        var cmd = dataSource.CreateCommand(sql);
        foreach (var arg in args) cmd.Parameters.Add(new NpgsqlParameter { Value = arg ?? DBNull.Value });
        return cmd;
    }

    /// <summary>
    /// For delegates run by a lane: the command joins the batch's transaction, so it commits or
    /// rolls back with the other writes there. The casts hold because the lanes get their
    /// connections from Pool.
    /// </summary>
    private static NpgsqlCommand Command(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, string sql, params object?[] args)
    {
        var cmd = new NpgsqlCommand(sql, (NpgsqlConnection)conn, (NpgsqlTransaction)tx);
        foreach (var arg in args) cmd.Parameters.Add(new NpgsqlParameter { Value = arg ?? DBNull.Value });
        return cmd;
    }

    public Task CreateAccountAsync(string userId, byte[] tokenHash, long createdMs, CancellationToken ct = default) =>
        writes.RunAsync(async (conn, tx) =>
        {
            // Written again after an unclear failure, the account is already there: nothing changes.
            await using var cmd = Command(conn, tx, "INSERT INTO accounts (token_hash, user_id, created_ms) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING",
                tokenHash, userId, createdMs);
            await cmd.ExecuteNonQueryAsync();
        });

    public async Task<string?> FindAccountAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT user_id FROM accounts WHERE token_hash = $1", tokenHash);
        // A token with no account gives a null scalar, and so null here.
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task<PlayerRecord?> GetRecordAsync(string app, string userId, CancellationToken ct = default)
    {
        await using var cmd = Command($"SELECT {Columns.Record} FROM players WHERE app = $1 AND user_id = $2", app, userId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Columns.ReadRecord(reader) : null;
    }

    /// <summary>
    /// Gives the first max records by user id in code-point order, so a cut-off list is the same on
    /// each call while the data stands still.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> GetRecordsAsync(string app, int max, CancellationToken ct = default)
    {
        await using var cmd = Command($"SELECT {Columns.Record} FROM players WHERE app = $1 ORDER BY user_id LIMIT $2", app, max);
        return await Columns.ReadRecords(cmd, ct);
    }

    /// <summary>
    /// Replaces the whole record. It sets no Many, so each call is a command of its own, though it
    /// can still share a round trip. The statement returns no rows, so the reader function answers
    /// a fixed true, which RunAsync then casts to bool.
    /// </summary>
    public Task PutRecordAsync(string app, PlayerRecord record, CancellationToken ct = default) =>
        writes.RunAsync<bool>(Upsert(app, record, "DO UPDATE SET username = excluded.username, level = excluded.level, " +
            "points = excluded.points, country = excluded.country, avatar = excluded.avatar, last_update = excluded.last_update",
            _ => Task.FromResult<object?>(true)));

    /// <summary>
    /// Changes one column of an existing player, or creates the player with starting values and
    /// that one field set, and returns the row as it then stands.
    /// </summary>
    public Task<PlayerRecord> SetFieldAsync(string app, string userId, RecordField field, object value, CancellationToken ct = default)
    {
        // A column name cannot be a parameter, so it is put into the SQL text; the value itself
        // still travels as one.
        string column = Columns.Of(field);
        // The other starting values reach the table only when the row is new, because the conflict
        // clause updates the one column.
        var record = PlayerRecord.Starting(userId).With(field, value);
        string onConflict = $"DO UPDATE SET {column} = excluded.{column} RETURNING {Columns.Record}";
        var one = Upsert(app, record, onConflict, async reader =>
        {
            // Moves onto the single row: DO UPDATE with RETURNING gives one whether the player was
            // inserted or updated.
            await reader.ReadAsync();
            return Columns.ReadRecord(reader);
        });
        // Players writing the same member at once: one upsert over all their rows in the batch.
        return writes.RunAsync<PlayerRecord>(one with
        {
            Many = new GroupCommit.Rows(app + "\n" + column, userId, record, (command, rows) => FillUpsertRows(command, app, onConflict, rows), ReadUpsertRows),
        });
    }

    /// <summary>
    /// Used when two or more writes share a Shape. Only the first one's Fill is called for all of
    /// them, so app and column must both be in the Shape. Take points set for players a, b and a
    /// again: the first command carries a and b, and the second a goes in a later command through
    /// its own single-row Fill, so it wins.
    /// </summary>
    private static void FillUpsertRows(System.Data.Common.DbBatchCommand command, string app, string onConflict, IReadOnlyList<GroupCommit.Statement> rows)
    {
        // unnest walks its arrays side by side: element i of each makes row i, so they must be
        // equally long and in column order. The text is the same for 2 rows or 200, which lets it
        // be prepared once rather than once per row count.
        command.CommandText = "INSERT INTO players (app, user_id, username, level, points, country, avatar, last_update) " +
            "SELECT $1, * FROM unnest($2::text[], $3::text[], $4::integer[], $5::integer[], $6::integer[], $7::integer[], $8::bigint[]) " +
            $"ON CONFLICT (app, user_id) {onConflict}";
        var records = new PlayerRecord[rows.Count];
        for (int i = 0; i < rows.Count; i++) records[i] = (PlayerRecord)rows[i].Many!.Row;
        // The typed parameters give each array its element type, which has to agree with the casts
        // in the SQL.
        var parameters = ((NpgsqlBatchCommand)command).Parameters;
        parameters.Add(new NpgsqlParameter<string> { TypedValue = app });
        parameters.Add(new NpgsqlParameter<string[]> { TypedValue = Array.ConvertAll(records, r => r.UserId) });
        parameters.Add(new NpgsqlParameter<string[]> { TypedValue = Array.ConvertAll(records, r => r.Username) });
        parameters.Add(new NpgsqlParameter<int[]> { TypedValue = Array.ConvertAll(records, r => r.Level) });
        parameters.Add(new NpgsqlParameter<int[]> { TypedValue = Array.ConvertAll(records, r => r.Points) });
        parameters.Add(new NpgsqlParameter<int[]> { TypedValue = Array.ConvertAll(records, r => r.Country) });
        parameters.Add(new NpgsqlParameter<int[]> { TypedValue = Array.ConvertAll(records, r => r.Avatar) });
        // Nullable elements, so a player without a last update becomes a NULL inside the array.
        parameters.Add(new NpgsqlParameter<long?[]> { TypedValue = Array.ConvertAll(records, r => r.LastUpdate) });
    }

    /// <summary>The records a multi-row upsert returned, handed to their writers by id (a batch holds each id once).</summary>
    private static async Task<object?[]> ReadUpsertRows(System.Data.Common.DbDataReader reader, IReadOnlyList<GroupCommit.Statement> rows)
    {
        // RETURNING promises no order, so rows are matched by id and not by position: writers b, a
        // with returned rows a, b still each get their own. Ordinal comparison agrees with the
        // column's "C" collation.
        var byId = new Dictionary<string, PlayerRecord>(rows.Count, StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            var r = Columns.ReadRecord(reader);
            byId[r.UserId] = r;
        }
        var answers = new object?[rows.Count];
        // Answer i must belong to rows[i], since the lane hands answers out by position. An id
        // missing from the result throws, and the batch then counts as failed.
        for (int i = 0; i < rows.Count; i++) answers[i] = byId[rows[i].Many!.RowKey];
        return answers;
    }

    /// <summary>
    /// True when the record was created, false when it was already there. DO NOTHING returns no row
    /// on a conflict, so whether a row can be read is the answer, and an existing record is left
    /// untouched.
    /// </summary>
    public Task<bool> EnsureRecordAsync(string app, string userId, CancellationToken ct = default) =>
        writes.RunAsync<bool>(Upsert(app, PlayerRecord.Starting(userId), "DO NOTHING RETURNING 1",
            async reader => await reader.ReadAsync()));

    /// <summary>A record upsert as one statement, so that the writer lane can send many in one round trip.</summary>
    private static GroupCommit.Statement Upsert(string app, PlayerRecord r, string onConflict, Func<System.Data.Common.DbDataReader, Task<object?>> read) =>
        new(command =>
        {
            // onConflict becomes part of the SQL, so callers pass only fixed text and column names
            // in it, never a value.
            command.CommandText = "INSERT INTO players (app, user_id, username, level, points, country, avatar, last_update) " +
                $"VALUES ($1, $2, $3, $4, $5, $6, $7, $8) ON CONFLICT (app, user_id) {onConflict}";
            // The parameters are positional: their order must follow the column list above, with
            // last_update added last as $8.
            var parameters = ((NpgsqlBatchCommand)command).Parameters;
            foreach (var arg in new object[] { app, r.UserId, r.Username, r.Level, r.Points, r.Country, r.Avatar })
                parameters.Add(new NpgsqlParameter { Value = arg });
            // A null last_update has no type of its own to infer from.
            parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = (object?)r.LastUpdate ?? DBNull.Value });
        }, read);


    /// <summary>
    /// Picks the highest scores but returns them lowest first. With points 10, 30 and 20 and a
    /// limit of 2, the query gives 30, 20 and the caller gets 20, 30.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> TopByPointsAsync(string app, int limit, CancellationToken ct = default)
    {
        await using var cmd = Command(TopQuery, app, limit);
        // The cast gives access to List's in-place Reverse and relies on ReadRecords returning a
        // List; another collection type would throw here.
        var rows = (List<PlayerRecord>)await Columns.ReadRecords(cmd, ct);
        rows.Reverse();
        return rows;
    }

    public async Task<long?> GetCounterAsync(string app, string name, CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT value FROM counters WHERE app = $1 AND name = $2", app, name);
        // A counter that was never raised has no row and gives null, not 0.
        return await cmd.ExecuteScalarAsync(ct) is long v ? v : null;
    }

    /// <summary>
    /// Raises a counter at most once per user. First call by a: (1, true); a again: (1, false);
    /// then b: (2, true). The mark and the raise share a transaction, so neither can be kept
    /// without the other.
    /// </summary>
    public Task<(long Value, bool Counted)> CountOnceAsync(string app, string name, string userId, CancellationToken ct = default) =>
        writes.RunAsync(async (conn, tx) =>
        {
            // The primary key decides: one row affected means a first time, none a repeat. If
            // another lane is just inserting the same mark, this waits for that transaction to end
            // before it answers.
            await using var mark = Command(conn, tx, "INSERT INTO counted (app, name, user_id) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", app, name, userId);
            bool counted = await mark.ExecuteNonQueryAsync() == 1;
            // The upsert takes the counter row's lock, so concurrent raises queue up instead of losing counts.
            await using var raise = Command(conn, tx, counted
                    ? "INSERT INTO counters (app, name, value) VALUES ($1, $2, 1) ON CONFLICT (app, name) DO UPDATE SET value = counters.value + 1 RETURNING value"
                    : "SELECT coalesce((SELECT value FROM counters WHERE app = $1 AND name = $2), 0)",
                app, name);
            // Both statements give a BIGINT, as coalesce with 0 keeps the column's type, so the
            // cast to long fits either. The 0 stands in for a missing counter.
            long value = (long)(await raise.ExecuteScalarAsync())!;
            return (value, counted);
        });

    public async Task<string?> GetNodeAsync(string app, string path, CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT json FROM nodes WHERE app = $1 AND path = $2", app, path);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Gives the nodes under a path, not the node itself, as both bounds are exclusive. For a/b the
    /// lower bound is a/b/, so a/b/c is found, while a/b and a/b-x sort before it and are left out.
    /// This needs the code-point order of the "C" collation.
    /// </summary>
    public async Task<IReadOnlyList<(string Path, string Json)>> GetNodesBelowAsync(string app, string path, int max, CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT path, json FROM nodes WHERE app = $1 AND path > $2 AND path < $3 ORDER BY path LIMIT $4",
            app, path + "/", Columns.SubtreeEnd(path), max);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string, string)>();
        while (await reader.ReadAsync(ct)) rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>
    /// Keeps the rule that no stored node lies above or below another: a value put at a path
    /// replaces what was below it and removes values stored at its parents. All of it runs in one
    /// transaction, so readers never see the steps half done.
    /// </summary>
    public Task PutNodeAsync(string app, string path, string json, CancellationToken ct = default) =>
        writes.RunAsync(async (conn, tx) =>
        {
            await using (var cmd = Command(conn, tx, "DELETE FROM nodes WHERE app = $1 AND path > $2 AND path < $3", app, path + "/", Columns.SubtreeEnd(path)))
                await cmd.ExecuteNonQueryAsync();
            // Cuts the path at each slash to reach its parents: for a/b/c the slashes at 1 and 3
            // remove a and a/b. IndexOf then gives -1, which ends the loop before the path itself.
            for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            {
                await using var cmd = Command(conn, tx, "DELETE FROM nodes WHERE app = $1 AND path = $2", app, path[..slash]);
                await cmd.ExecuteNonQueryAsync();
            }
            await using (var cmd = Command(conn, tx, "INSERT INTO nodes (app, path, json) VALUES ($1, $2, $3) ON CONFLICT (app, path) DO UPDATE SET json = excluded.json", app, path, json))
                await cmd.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// Stores a batch of events once per user, day and digest, within a daily quota. The mark, the
    /// count and the events share a transaction, so a failure part-way leaves none of them and the
    /// batch can be sent again.
    /// </summary>
    public Task<AnalyticsOutcome> AddAnalyticsAsync(string app, string userId, long receivedMs, IReadOnlyList<AnalyticsItem> items,
        byte[] digest, int dailyQuota, CancellationToken ct = default) =>
        writes.RunAsync(async (conn, tx) =>
        {
            // Whole-number division gives the day's number, so quota and duplicate checks begin
            // afresh when it changes.
            long day = receivedMs / AnalyticsLimits.DayMs;
            // The mark goes in first: no row affected means this digest was already taken that
            // day, and the method leaves before the quota is counted a second time.
            await using (var seen = Command(conn, tx, "INSERT INTO analytics_batches (app, user_id, day, digest) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING",
                             app, userId, day, digest))
                if (await seen.ExecuteNonQueryAsync() == 0) return AnalyticsOutcome.Duplicate;
            // Adds to the day's count only if the sum stays within the quota, in one statement, so
            // concurrent batches cannot both use the same room. With 90 counted and a quota of
            // 100, 10 more are taken, while 11 affect no row.
            await using (var quota = Command(conn, tx,
                             "INSERT INTO analytics_days (app, user_id, day, events) VALUES ($1, $2, $3, $4) " +
                             "ON CONFLICT (app, user_id, day) DO UPDATE SET events = analytics_days.events + excluded.events " +
                             "WHERE analytics_days.events + excluded.events <= $5",
                             app, userId, day, items.Count, dailyQuota))
            {
                // The WHERE above guards only the update, not the first insert of a day, so a
                // batch larger than the whole quota has to be caught here, before the statement is
                // sent.
                if (items.Count > dailyQuota || await quota.ExecuteNonQueryAsync() == 0)
                {
                    // A normal return lets the lane commit, so the mark has to be taken back by
                    // hand. Left in place, it would make a later try the same day look like a
                    // duplicate although nothing was stored.
                    await using var unmark = Command(conn, tx, "DELETE FROM analytics_batches WHERE app = $1 AND user_id = $2 AND day = $3 AND digest = $4",
                        app, userId, day, digest);
                    await unmark.ExecuteNonQueryAsync();
                    return AnalyticsOutcome.OverQuota;
                }
            }
            // Sends all the inserts in one round trip, on the lane's own connection and
            // transaction.
            await using var batch = new NpgsqlBatch((NpgsqlConnection)conn, (NpgsqlTransaction)tx);
            foreach (var item in items)
            {
                var cmd = new NpgsqlBatchCommand(
                    "INSERT INTO analytics (app, user_id, received_ms, kind, name, parameter, text_value, int_value, client_ms) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)");
                cmd.Parameters.Add(new NpgsqlParameter { Value = app });
                cmd.Parameters.Add(new NpgsqlParameter { Value = userId });
                cmd.Parameters.Add(new NpgsqlParameter { Value = receivedMs });
                cmd.Parameters.Add(new NpgsqlParameter { Value = item.Kind });
                cmd.Parameters.Add(new NpgsqlParameter { Value = item.Name });
                // These four may be null, and a null carries no type to infer from, so the type is
                // given.
                cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)item.Parameter ?? DBNull.Value });
                cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)item.TextValue ?? DBNull.Value });
                cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = (object?)item.IntValue ?? DBNull.Value });
                cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = (object?)item.ClientTime ?? DBNull.Value });
                batch.BatchCommands.Add(cmd);
            }
            // An empty list leaves nothing to send and still counts as stored.
            if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync();
            return AnalyticsOutcome.Stored;
        });

    /// <summary>
    /// Returns the number of events removed by age and by count together; rows removed from the day
    /// tables are not in it.
    /// </summary>
    public Task<long> PruneAnalyticsAsync(long olderThanMs, long maxRows, CancellationToken ct = default) =>
        writes.RunAsync(async (conn, tx) =>
        {
            long removed = 0;
            await using (var old = Command(conn, tx, "DELETE FROM analytics WHERE received_ms < $1", olderThanMs))
                removed += await old.ExecuteNonQueryAsync();
            // Keeps the newest maxRows by id. With ids 1 to 5 and maxRows 3, the subquery skips 5,
            // 4 and 3 and gives 2, so 1 and 2 go. With too few rows it gives NULL, the comparison
            // matches nothing, and nothing is deleted.
            await using (var over = Command(conn, tx,
                             "DELETE FROM analytics WHERE id <= (SELECT id FROM analytics ORDER BY id DESC LIMIT 1 OFFSET $1)", maxRows))
                removed += await over.ExecuteNonQueryAsync();
            foreach (var table in AnalyticsDayTables)
            {
                // The division rounds down to the day that holds the cut-off, and that day is kept
                // whole. Table names cannot be parameters; these come from the fixed list at the
                // top.
                await using var cmd = Command(conn, tx, $"DELETE FROM {table} WHERE day < $1", olderThanMs / AnalyticsLimits.DayMs);
                await cmd.ExecuteNonQueryAsync();
            }
            return removed;
        });

    /// <remarks>PostgreSQL refuses a whole transaction it cannot log, so a one-row write tells as much as a large one.</remarks>
    public Task ProbeWriteAsync(long nowMs, CancellationToken ct = default) =>
        writes.RunAsync(async (conn, tx) =>
        {
            // Rewrites the one row with id 1, so probing does not grow the table. It goes through
            // the lanes like other writes, so its success shows that a commit got through.
            await using var cmd = Command(conn, tx, "INSERT INTO health (id, at) VALUES (1, $1) ON CONFLICT (id) DO UPDATE SET at = excluded.at", nowMs);
            await cmd.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// PostgresException derives from NpgsqlException, so it must be tested first: it means the
    /// server answered with an error, the other that the exchange with it failed.
    /// </summary>
    public string DescribeFailure(Exception e) => e switch
    {
        PostgresException p => $"PostgreSQL refuses writes: {p.SqlState} {p.MessageText}",
        NpgsqlException => "PostgreSQL does not answer",
        TimeoutException => "PostgreSQL does not answer in time",
        _ => $"PostgreSQL refuses writes ({e.GetType().Name})",
    };

    public async Task<long> CountAnalyticsAsync(string app, CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT count(*) FROM analytics WHERE app = $1", app);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    /// <summary>
    /// Loads many records in one transaction of its own, outside the write queue. COPY is fast but
    /// cannot resolve conflicts, so rows go into a temporary table first and are merged from there.
    /// Each user id may occur once: the temporary table accepts a repeat, but the merge then fails
    /// and nothing is kept.
    /// </summary>
    public async Task BulkPutRecordsAsync(string app, IEnumerable<PlayerRecord> records, CancellationToken ct = default)
    {
        await using var conn = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Dropped at commit and undone by a rollback, so the connection returns to the pool
        // without it; the pool sends no reset that would clear it away.
        await using (var create = new NpgsqlCommand("CREATE TEMP TABLE incoming (LIKE players INCLUDING DEFAULTS) ON COMMIT DROP", conn, tx))
            await create.ExecuteNonQueryAsync(ct);
        await using (var writer = await conn.BeginBinaryImportAsync(
            "COPY incoming (app, user_id, username, level, points, country, avatar, last_update) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var r in records)
            {
                // Binary COPY converts nothing: the values must follow the column list in order,
                // each in its column's exact type.
                await writer.StartRowAsync(ct);
                await writer.WriteAsync(app, NpgsqlDbType.Text, ct);
                await writer.WriteAsync(r.UserId, NpgsqlDbType.Text, ct);
                await writer.WriteAsync(r.Username, NpgsqlDbType.Text, ct);
                await writer.WriteAsync(r.Level, NpgsqlDbType.Integer, ct);
                await writer.WriteAsync(r.Points, NpgsqlDbType.Integer, ct);
                await writer.WriteAsync(r.Country, NpgsqlDbType.Integer, ct);
                await writer.WriteAsync(r.Avatar, NpgsqlDbType.Integer, ct);
                if (r.LastUpdate is long last) await writer.WriteAsync(last, NpgsqlDbType.Bigint, ct);
                else await writer.WriteNullAsync(ct);
            }
            // Without this call, disposing the writer cancels the import. An exception from the
            // records sequence therefore leaves no partial load.
            await writer.CompleteAsync(ct);
        }
        // SELECT * works by position: LIKE gave the temporary table the same columns in the same
        // order as players.
        await using (var merge = new NpgsqlCommand(
            "INSERT INTO players SELECT * FROM incoming ON CONFLICT (app, user_id) DO UPDATE SET username = excluded.username, level = excluded.level, " +
            "points = excluded.points, country = excluded.country, avatar = excluded.avatar, last_update = excluded.last_update", conn, tx))
        {
            // 0 means no time limit, as merging a large load can outlast the default.
            merge.CommandTimeout = 0;
            await merge.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        // Refreshes the planner's statistics after the bulk change. It runs after the commit, so
        // if it fails or is cancelled the call throws but the records stay.
        await using var analyze = new NpgsqlCommand("ANALYZE players", conn);
        await analyze.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// EXPLAIN plans the query without running it, and each result row is one line of the plan.
    /// </summary>
    public async Task<string> ExplainTopQueryAsync(string app, int limit, CancellationToken ct = default)
    {
        await using var cmd = Command("EXPLAIN " + TopQuery, app, limit);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var plan = new StringBuilder();
        while (await reader.ReadAsync(ct)) plan.AppendLine(reader.GetString(0));
        return plan.ToString();
    }

    /// <summary>
    /// Refills and takes from a bucket in one statement, so instances sharing it cannot spend the
    /// same token. With permits 10, perMs 0.01 and want 3, a new bucket grants 3 and leaves 7; 50
    /// ms later it holds 7.5, grants 3 and leaves 4.5. Asking for 20 right then would grant 4 and
    /// leave 0.5, as only whole tokens are given and a request may be met in part.
    /// </summary>
    public async Task<(int Granted, double Left)> TakeAsync(string limit, string key, int permits, double perMs, int want, CancellationToken ct = default)
    {
        await using var cmd = buckets.CreateCommand(TakeStatement);
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = limit });
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = key });
        // Sent as a double, since the refill arithmetic keeps fractions of a token.
        cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = permits });
        cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = perMs });
        cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = want });
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        // One row comes back whether the bucket was inserted or updated, so the result needs no
        // check.
        await reader.ReadAsync(ct);
        return (reader.GetInt32(0), reader.GetDouble(1));
    }

    /// <summary>
    /// Removes buckets unused for idleMs by the database's clock. A removed bucket starts full next
    /// time, so idleMs should be at least the time a refill takes: 10 permits at 0.01 per ms need
    /// 1000 ms.
    /// </summary>
    public async Task PruneBucketsAsync(double idleMs, CancellationToken ct = default)
    {
        await using var cmd = buckets.CreateCommand("DELETE FROM rate_buckets WHERE at_ms < extract(epoch FROM clock_timestamp()) * 1000 - $1");
        cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = idleMs });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: this refuses new writes and waits for the queued ones, which still
        // need connections from dataSource, so the pools may close only afterwards.
        await writes.DisposeAsync();
        await dataSource.DisposeAsync();
        await buckets.DisposeAsync();
    }
}
