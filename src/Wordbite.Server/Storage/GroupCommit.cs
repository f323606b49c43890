using System.Data.Common;
using System.Threading.Channels;

namespace Wordbite.Server.Storage;

/// <summary>Where the writer lanes get their connection and what they do with it afterwards.</summary>
internal interface IWriteConnections
{
    Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>After a batch; <paramref name="failed"/> means the connection may be unusable (a read-only
    /// file, a dropped server) and must not be used again.</summary>
    ValueTask ReleaseAsync(DbConnection connection, bool failed);
}

/// <summary>
/// Group commit: writes wait in one queue, a writer lane takes everything waiting (up to
/// <see cref="MaxBatch"/>) into one transaction, commits it, and only then answers each write. One
/// sync to disk then carries many writes. A batch that fails is run again one write per transaction,
/// so that one bad write cannot fail the others; every write is idempotent, so running one again
/// after a commit whose outcome is unknown does no harm.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    public const int MaxBatch = 512;

    /// <summary>Either work run on its own, or one statement that may travel with its neighbours in
    /// one round trip (where the database can take a batch of statements).</summary>
    private sealed record Op(Func<DbConnection, DbTransaction, Task<object?>>? Work, Statement? Statement, TaskCompletionSource<object?> Done);

    /// <summary>A single statement and how to read its answer; <see cref="Many"/>, when set, says how
    /// statements of the same shape in one batch are sent as one statement over all their rows.</summary>
    internal sealed record Statement(Action<DbBatchCommand> Fill, Func<DbDataReader, Task<object?>> Read)
    {
        public Rows? Many { get; init; }
    }

    /// <summary>
    /// One row (<paramref name="Row"/>) of a statement that can take many: statements with the same <paramref name="Shape"/> are
    /// filled into one command by <paramref name="Fill"/>, whose answer <paramref name="Read"/> hands back
    /// to each in turn. A row key seen twice goes into a statement of its own after the first (a
    /// multi-row upsert may not touch one row twice).
    /// </summary>
    internal sealed record Rows(string Shape, string RowKey, object Row, Action<DbBatchCommand, IReadOnlyList<Statement>> Fill,
        Func<DbDataReader, IReadOnlyList<Statement>, Task<object?[]>> Read);

    private readonly Channel<Op> queue;
    private readonly IWriteConnections connections;
    private readonly Task[] lanes;

    public GroupCommit(IWriteConnections connections, int lanes)
    {
        this.connections = connections;
        queue = Channel.CreateUnbounded<Op>(new UnboundedChannelOptions { SingleReader = lanes == 1 });
        this.lanes = Enumerable.Range(0, lanes).Select(_ => Task.Run(Lane)).ToArray();
    }

    /// <summary>Runs the work inside the next batch's transaction; completes once that batch is committed.</summary>
    public async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var op = new Op(async (c, t) => await work(c, t), null, new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(GroupCommit), "the store is closing");
        return (T)(await op.Done.Task)!;
    }

    /// <summary>Runs one statement in the next batch; statements next to each other in a batch are sent together.</summary>
    public async Task<T> RunAsync<T>(Statement statement)
    {
        var op = new Op(null, statement, new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(GroupCommit), "the store is closing");
        return (T)(await op.Done.Task)!;
    }

    public Task RunAsync(Func<DbConnection, DbTransaction, Task> work) =>
        RunAsync<bool>(async (c, t) => { await work(c, t); return true; });

    private async Task Lane()
    {
        var batch = new List<Op>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var op)) batch.Add(op);
            if (batch.Count == 0) continue;
            if (await TryBatch(batch, reportFailure: batch.Count == 1)) continue;
            foreach (var op in batch) await TryBatch([op], reportFailure: true);
        }
    }

    private async Task<bool> TryBatch(List<Op> batch, bool reportFailure)
    {
        DbConnection? conn = null;
        bool failed = false;
        try
        {
            conn = await connections.OpenAsync(CancellationToken.None);
            var results = new object?[batch.Count];
            if (conn.CanCreateBatch && batch.TrueForAll(op => op.Statement is not null))
            {
                // Statements alone travel as one batch, which the database runs as one transaction:
                // one round trip carries them and their commit.
                await RunStatements(conn, null, batch, 0, batch.Count, results);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
                return true;
            }
            await using (var tx = await conn.BeginTransactionAsync())
            {
                for (int i = 0; i < batch.Count;)
                {
                    if (batch[i].Work is { } work)
                    {
                        results[i] = await work(conn, tx);
                        i++;
                        continue;
                    }
                    int end = i;
                    while (end < batch.Count && batch[end].Statement is not null) end++;
                    await RunStatements(conn, tx, batch, i, end, results);
                    i = end;
                }
                await tx.CommitAsync();
            }
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            return true;
        }
        catch (Exception e)
        {
            failed = true;
            if (reportFailure) foreach (var op in batch) op.Done.TrySetException(e);
            return false;
        }
        finally
        {
            if (conn is not null) await connections.ReleaseAsync(conn, failed);
        }
    }

    private static async Task RunStatements(DbConnection conn, DbTransaction? tx, List<Op> batch, int from, int to, object?[] results)
    {
        // Each command of the round trip: the indexes in the batch of the statements it carries.
        var commands = new List<List<int>>(to - from);
        Dictionary<(string Shape, int Round), List<int>>? shaped = null;
        Dictionary<(string Shape, string Row), int>? seen = null;
        for (int i = from; i < to; i++)
        {
            if (batch[i].Statement!.Many is not { } many)
            {
                commands.Add([i]);
                continue;
            }
            shaped ??= [];
            seen ??= [];
            seen.TryGetValue((many.Shape, many.RowKey), out int round);
            seen[(many.Shape, many.RowKey)] = round + 1;
            if (!shaped.TryGetValue((many.Shape, round), out var rows))
            {
                shaped[(many.Shape, round)] = rows = [];
                commands.Add(rows);
            }
            rows.Add(i);
        }

        await using var statements = conn.CreateBatch();
        statements.Transaction = tx;
        foreach (var carried in commands)
        {
            var command = statements.CreateBatchCommand();
            if (carried.Count == 1) batch[carried[0]].Statement!.Fill(command);
            else batch[carried[0]].Statement!.Many!.Fill(command, carried.ConvertAll(i => batch[i].Statement!));
            statements.BatchCommands.Add(command);
        }
        await using var reader = await statements.ExecuteReaderAsync();
        for (int c = 0; c < commands.Count; c++)
        {
            var carried = commands[c];
            if (carried.Count == 1) results[carried[0]] = await batch[carried[0]].Statement!.Read(reader);
            else
            {
                var answers = await batch[carried[0]].Statement!.Many!.Read(reader, carried.ConvertAll(i => batch[i].Statement!));
                for (int k = 0; k < carried.Count; k++) results[carried[k]] = answers[k];
            }
            if (c + 1 < commands.Count) await reader.NextResultAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(lanes);
    }
}
