/*
 * Exercises the embedded backend, a database kept in a local file, through references and
 * directly. Operations are not finished when their call returns: Drain lets the backend work
 * through them, and RunPending on the shared queue then delivers the answers to their callbacks.
 * Tests that look at the tree with Peek need only the first step, while those that read through a
 * callback need both, in that order. The tests share a temporary directory, a queue, a log and a
 * clock set by a field, so opening the backend twice in one test acts as a restart.
 */
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Timing;
using Wordbite.Game.Platform;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Platform;

public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly MainThreadQueue queue = new();
    private readonly MemoryLog log = new();
    /// <summary>
    /// The backend gets this through a lambda, so it sees the field's value at the moment it asks
    /// for the time.
    /// </summary>
    private long now = 1_700_000_000_000;

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Opens the same directory at each call, so data saved by one backend is found by the next.
    /// The caller disposes of the result.
    /// </summary>
    private EmbeddedBackend Open() => EmbeddedBackend.InDirectory(dir.Path, queue, log, () => now);

    private DatabaseReference Root(EmbeddedBackend backend) => new HostedServices(backend, log, "embedded").GetRootReference();

    /// <summary>
    /// Starts a read and returns its answer in the same call. Drain must come before RunPending, or
    /// the queue could be run before the answer is in it. The flag tells a delivered null or
    /// default value from a callback that was never called.
    /// </summary>
    private T Read<T>(EmbeddedBackend backend, Action<Action<T>> start)
    {
        T? result = default;
        bool delivered = false;
        start(value =>
        {
            result = value;
            delivered = true;
        });
        backend.Drain();
        queue.RunPending();
        Assert.True(delivered, "the read did not answer");
        return result!;
    }

    [Fact]
    public void Reads_answer_through_the_main_thread_queue_not_inside_the_call()
    {
        using var backend = Open();
        var users = Root(backend).Child("app19").Child("users");
        // Nothing waits for this write, so the read below also shows that operations are carried
        // out in the order they were given.
        users.Child("u1").Child("points").SetValue(15);

        DataSnapshot? seen = null;
        users.Child("u1").GetValueOnce(s => seen = s);
        backend.Drain();
        // The backend has finished the read by now, but its answer must stay in the queue until
        // the main thread runs it.
        Assert.Null(seen);

        queue.RunPending();
        Assert.NotNull(seen);
        Assert.Equal("u1", seen!.Key);
        // Written as an int, the number is read back as a long.
        Assert.Equal(15L, seen.Child("points").Value);
    }

    [Fact]
    public void The_tree_and_the_install_id_survive_a_restart()
    {
        string firstId;
        using (var backend = Open())
        {
            Root(backend).Child("app19").Child("userCount").Child("value").SetValue("41");
            Root(backend).Child("app19").Child("users").Child("abc").SetRawJsonValue("""{"username":"Zoë \"Z\"","points":30}""");
            firstId = Read<string>(backend, backend.SignInAnonymously);
            // The first backend lets go of its file before the second one opens the same
            // directory.
            backend.Release();
        }

        using var reopened = Open();
        Assert.Equal(firstId, Read<string>(reopened, reopened.SignInAnonymously));
        Assert.Equal("41", reopened.Peek("app19/userCount/value")!.GetValue<string>());
        Assert.Equal("Zoë \"Z\"", reopened.Peek("app19/users/abc/username")!.GetValue<string>());
        Assert.True(DatabaseKeys.IsValid(firstId));
        // Saving must leave no temporary file behind in the directory.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Two_installs_get_different_ids()
    {
        using var other = new TempDirectory();
        using var a = Open();
        // A separate directory makes this a second install; the queue can be shared because each
        // Read runs it to the end.
        using var b = EmbeddedBackend.InDirectory(other.Path, queue, log);
        Assert.NotEqual(Read<string>(a, a.SignInAnonymously), Read<string>(b, b.SignInAnonymously));
    }

    [Fact]
    public void Server_timestamp_is_the_backend_clock_in_milliseconds()
    {
        using var backend = Open();
        Root(backend).Child("r").Child("lastUpdate").SetServerTimestamp();
        backend.Drain();
        // The clock's 1,700,000,000,000 must be stored as a plain number, not as text or a marker
        // to be filled in later.
        Assert.Equal(now, backend.Peek("r/lastUpdate")!.GetValue<long>());
    }

    /// <summary>
    /// A counter held as text stays text ("41" becomes "42") and a number stays a number (7 becomes
    /// 8). A missing counter starts as the text "1", and a value that can't be counted is left as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(null, "\"1\"")]
    [InlineData("\"41\"", "\"42\"")]
    [InlineData("\"-1\"", "\"0\"")]
    [InlineData("7", "8")]
    [InlineData("\"many\"", "\"many\"")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    public void Increment_keeps_the_stored_form(string? before, string after)
    {
        using var backend = Open();
        if (before is not null) backend.Set("c/value", JsonNode.Parse(before)!);
        backend.Increment("c/value", 1);
        backend.Drain();
        Assert.Equal(after, backend.Peek("c/value")!.ToJsonString());
    }

    [Fact]
    public void Increments_from_many_threads_are_all_counted()
    {
        using var backend = Open();
        var counter = Root(backend).Child("app19").Child("userCount").Child("value");
        counter.SetValue("41");
        // 41 plus 400 increments must give 441; if two threads read the same old value, one step
        // would be lost and the total would fall short.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ => counter.Increment(1));
        // Used in place of Drain because the file itself is read below, while the backend is still
        // open.
        backend.FlushToDisk();
        Assert.Equal("441", backend.Peek("app19/userCount/value")!.GetValue<string>());
        Assert.Contains("\"441\"", File.ReadAllText(dir.File(EmbeddedBackend.DefaultFileName)));
    }

    /// <summary>
    /// Each row gives the users, the limit and the keys expected. With a limit of 2 the full order
    /// b (9), a (10), c (100) loses its low end and leaves a, c. In the tie row the order is a, m,
    /// z, so a is the one dropped.
    /// </summary>
    public static TheoryData<string, int, string[]> Queries => new()
    {
        // Numbers compare as numbers (9 below 10), not as text.
        { """{"a":{"points":10},"b":{"points":9},"c":{"points":100}}""", 3, ["b", "a", "c"] },
        // Only the highest are kept, still ascending.
        { """{"a":{"points":10},"b":{"points":9},"c":{"points":100}}""", 2, ["a", "c"] },
        // A child without the ordering value sorts first.
        { """{"a":{"points":5},"b":{"name":"x"},"c":{"points":0}}""", 3, ["b", "c", "a"] },
        // Ties go by key.
        { """{"z":{"points":5},"m":{"points":5},"a":{"points":5}}""", 2, ["m", "z"] },
        { """{}""", 30, [] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_keeps_the_highest_in_ascending_order(string users, int limit, string[] keys)
    {
        using var backend = Open();
        backend.Set("app19/users", JsonNode.Parse(users)!);
        var snapshot = Read<DataSnapshot>(backend, on => Root(backend).Child("app19").Child("users").OrderByChild("points").LimitToLast(limit).GetValueOnce(on));
        Assert.Equal(keys, snapshot.Children.Select(c => c.Key).ToArray());
        Assert.Equal(keys.Length, snapshot.ChildrenCount);
    }

    [Fact]
    public void A_query_over_nothing_delivers_no_children()
    {
        using var backend = Open();
        // The path was never written, yet the callback must still be called, or a screen waiting
        // for the list would wait for ever; Read fails if it isn't.
        var snapshot = Read<DataSnapshot>(backend, on => Root(backend).Child("app19").Child("users").OrderByChild("points").LimitToLast(30).GetValueOnce(on));
        Assert.False(snapshot.Exists);
        Assert.Empty(snapshot.Children);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_database_starts_empty()
    {
        // The JSON breaks off inside an object, as a half-written file would, so it can't be
        // parsed.
        File.WriteAllText(dir.File(EmbeddedBackend.DefaultFileName), "{\"tree\": {\"app19\": ");
        using var backend = Open();
        Assert.Null(backend.Peek("app19"));
        // The bad file is kept under a new name, so its contents can still be looked at after the
        // backend starts afresh.
        Assert.Single(Directory.GetFiles(dir.Path, "backend.json.unreadable-*"));
        Assert.Contains(log.Errors, e => e.Contains("unreadable"));
    }

    /// <summary>
    /// Each path begins with app19, so finding nothing there afterwards shows that a refused write
    /// doesn't even create the parent node.
    /// </summary>
    [Theory]
    [InlineData("app19/users/../x")]
    [InlineData("app19//x")]
    [InlineData("app19/a.b")]
    [InlineData("app19/a#b")]
    public void Paths_that_are_not_plain_keys_are_refused(string path)
    {
        using var backend = Open();
        // The refusal is not thrown to the caller; it shows only as a warning in the log.
        backend.Set(path, JsonValue.Create(1));
        backend.Drain();
        Assert.Null(backend.Peek("app19"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused"));
    }

    [Fact]
    public void Operations_after_release_are_dropped()
    {
        var backend = Open();
        backend.Release();
        bool answered = false;
        // Neither call may throw after release, and the callback is dropped rather than called
        // with an empty answer.
        backend.Get("app19", _ => answered = true);
        backend.Set("app19/x", JsonValue.Create(1));
        queue.RunPending();
        Assert.False(answered);
        // Peek can still be used on a released backend, which is how the dropped write is seen to
        // have left nothing.
        Assert.Null(backend.Peek("app19"));
    }
}
