using Wordbite.Server.Storage;

namespace Wordbite.Server.Api;

/// <summary>
/// The top of each app's board kept in memory so that the query never waits on the database while
/// writes pour in. The store holds the truth: the board is read from it again every
/// <c>refresh</c> (other instances write to the same database), and this instance's own writes are
/// applied as they are acknowledged, so a player sees their own new score at once.
/// </summary>
/// <remarks>
/// The board holds the exact top of the app: every record outside it ranks below <c>floor</c>, the
/// lowest entry the store gave. A write that lifts a record above the floor adds it; one that drops
/// a record below the floor takes it out, leaving fewer rows but still the exact top. A query for
/// more rows than the board holds goes to the store.
/// </remarks>
public sealed class Leaderboard(IStore store, TimeSpan refresh, TimeProvider clock)
{
    /// <summary>Rows read from the store: the query's largest limit and room for players who fall out.</summary>
    public const int Depth = 160;

    private readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);

    private static readonly Comparer<PlayerRecord> Rank = Comparer<PlayerRecord>.Create((a, b) =>
    {
        int byPoints = a.Points.CompareTo(b.Points);
        return byPoints != 0 ? byPoints : string.CompareOrdinal(a.UserId, b.UserId);
    });

    private sealed class Board
    {
        public readonly object Gate = new();
        public SortedSet<PlayerRecord> Top = new(Rank);
        public Dictionary<string, PlayerRecord> ById = new(StringComparer.Ordinal);
        /// <summary>Null when the board holds every record of the app.</summary>
        public PlayerRecord? Floor;
        public long? ReadAt;
        public Task? Refreshing;
        /// <summary>Records written while a refresh was on its way; applied again on the fresh board.</summary>
        public List<PlayerRecord>? WrittenMeanwhile;
        /// <summary>The answers given since the board last changed, by limit: the same list while it holds.</summary>
        public readonly Dictionary<int, IReadOnlyList<PlayerRecord>> Answers = new();
    }

    /// <summary>The <paramref name="limit"/> best records in ascending order, as the store's query gives them.
    /// While the board does not change, the same list is answered again (callers may keep what they made of it).</summary>
    public async Task<IReadOnlyList<PlayerRecord>> TopAsync(string app, int limit, CancellationToken ct)
    {
        var board = BoardOf(app);
        Task? wait = null;
        lock (board.Gate)
        {
            long? age = Now - board.ReadAt;
            if (age is null || age >= refresh.Ticks) board.Refreshing ??= Refresh(app, board);
            // A board older than a few refreshes (the store was slow or down) is not served stale.
            if (age is null || age >= 4 * refresh.Ticks) wait = board.Refreshing;
        }
        if (wait is not null) await wait.WaitAsync(ct);
        lock (board.Gate)
        {
            if (board.Answers.TryGetValue(limit, out var given)) return given;
            if (board.Top.Count >= limit || board.Floor is null)
            {
                var rows = board.Top.Reverse().Take(limit).Reverse().ToList();
                board.Answers[limit] = rows;
                return rows;
            }
        }
        return await store.TopByPointsAsync(app, limit, ct);
    }

    /// <summary>A record as an acknowledged write of this instance left it.</summary>
    public void Written(string app, PlayerRecord record)
    {
        var board = BoardOf(app);
        lock (board.Gate)
        {
            board.WrittenMeanwhile?.Add(record);
            Apply(board, record);
        }
    }

    private static void Apply(Board board, PlayerRecord record)
    {
        bool changed = false;
        if (board.ById.Remove(record.UserId, out var old))
        {
            board.Top.Remove(old);
            changed = true;
        }
        if (board.Floor is null || Rank.Compare(record, board.Floor) >= 0)
        {
            board.Top.Add(record);
            board.ById[record.UserId] = record;
            changed = true;
        }
        // A write far below the top leaves the answers as they were: readers keep the list (and its JSON) already made.
        if (changed) board.Answers.Clear();
        while (board.Top.Count > 2 * Depth)
        {
            var lowest = board.Top.Min!;
            board.Top.Remove(lowest);
            board.ById.Remove(lowest.UserId);
            board.Floor = lowest;
        }
    }

    private Board BoardOf(string app)
    {
        lock (boards)
        {
            if (!boards.TryGetValue(app, out var board)) boards[app] = board = new Board();
            return board;
        }
    }

    private async Task Refresh(string app, Board board)
    {
        lock (board.Gate) board.WrittenMeanwhile = new List<PlayerRecord>();
        try
        {
            await Task.Yield();
            var rows = await store.TopByPointsAsync(app, Depth);
            lock (board.Gate)
            {
                board.Top = new SortedSet<PlayerRecord>(rows, Rank);
                board.ById = rows.ToDictionary(r => r.UserId, StringComparer.Ordinal);
                board.Floor = rows.Count < Depth ? null : rows[0];
                board.Answers.Clear();
                foreach (var r in board.WrittenMeanwhile!) Apply(board, r);
                board.ReadAt = Now;
            }
        }
        finally
        {
            lock (board.Gate)
            {
                board.WrittenMeanwhile = null;
                board.Refreshing = null;
            }
        }
    }

    private readonly long origin = clock.GetTimestamp();

    /// <summary>Ticks since the board was made, from the clock's monotonic timestamp.</summary>
    private long Now => clock.GetElapsedTime(origin).Ticks;
}
