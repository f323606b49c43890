/*
 * Runs the sign-in and record writes of GlobalsManager against an embedded database and compares
 * the JSON left under app19. A test makes a backend, passes it to Online for a connected game,
 * calls the game, then calls Settle before it looks at the result. Backends and the main-thread
 * queue are shared within a test, so several games can work on one database. Each game gets its
 * own settings store unless one is passed in, and that store is what makes it a new or a returning
 * player.
 */
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Timing;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Platform;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

/// <summary>The player's record in the hosted database, driven through the game state as the home and profile screens drive it.</summary>
public sealed class RecordSyncTests : IDisposable
{
    /// <summary>
    /// The clock given to the backends stands still at this value, so lastUpdate can be compared
    /// exactly.
    /// </summary>
    private const long Now = 1_735_000_000_000;

    private readonly TempDirectory dir = new();
    private readonly MainThreadQueue queue = new();
    private readonly MemoryLog log = new();
    /// <summary>
    /// Settle drains and Dispose releases just the backends in this list, so one built without the
    /// Backend method must be added by hand.
    /// </summary>
    private readonly List<EmbeddedBackend> backends = new();

    public void Dispose()
    {
        // Backends are released before their directory is deleted. The restart test has released
        // its first one already, so Release has to bear a second call.
        foreach (var b in backends) b.Release();
        dir.Dispose();
    }

    /// <summary>
    /// Two calls without a directory use the same one, which is how the restart test finds its data
    /// again.
    /// </summary>
    private EmbeddedBackend Backend(string? directory = null)
    {
        var backend = EmbeddedBackend.InDirectory(directory ?? dir.Path, queue, log, () => Now);
        backends.Add(backend);
        return backend;
    }

    /// <summary>
    /// Starts from services that are absent and replaces only the hosted services and the
    /// analytics. The online flag is set before the connection is made; a test for offline
    /// behaviour turns it off afterwards.
    /// </summary>
    private (GlobalsManager Game, MemoryAnalytics Analytics) Online(IBackendTransport backend, IKeyValueStore? store = null)
    {
        var analytics = new MemoryAnalytics();
        var services = GameServices.Absent(log) with { HostedServices = new HostedServices(backend, log, "embedded"), Analytics = analytics };
        var game = new GlobalsManager(store ?? new MemoryKeyValueStore(), log, seed: 1, services: services)
        {
            useFirebase = true,
        };
        game.InitFirebaseConn();
        return (game, analytics);
    }

    /// <summary>Lets the backend answer and runs the answers, as frames would, until nothing is left.</summary>
    private void Settle()
    {
        // One answer can start the next request, as sign-in leads to the existence check and that
        // to the writes, so a single round is not enough. Draining comes before the count because
        // it can put answers in the queue. The limit of ten rounds keeps an endless chain from
        // hanging the test.
        for (int i = 0; i < 10; i++)
        {
            foreach (var b in backends) b.Drain();
            if (queue.Count == 0) return;
            queue.RunPending();
        }
    }

    /// <summary>
    /// A missing node becomes a readable text, so a failed comparison shows that nothing was there.
    /// </summary>
    private static string Json(JsonNode? node) => node?.ToJsonString() ?? "(nothing)";

    [Fact]
    public void A_first_sign_in_creates_the_record_and_counts_the_player()
    {
        var backend = Backend();
        // The counter is kept as text, so "41" has to become "42" with its quotes, not a number.
        backend.Set("app19/userCount/value", JsonValue.Create("41"));
        var (game, analytics) = Online(backend);

        game.SignInAnonymously();
        Settle();

        string id = game.userID!;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(
            $$"""{"userId":"{{id}}","username":"anonymous","level":1,"points":0,"country":1,"avatar":0,"lastUpdate":{{Now}}}""",
            Json(backend.Peek($"app19/users/{id}")));
        Assert.Equal("\"42\"", Json(backend.Peek("app19/userCount/value")));
        Assert.Equal(id, game.Store.GetString(StoredKeys.UserID, ""));
        Assert.Equal(id, game.Store.GetString(StoredKeys.AuthID, ""));
        // The order matters too: the new record is reported before the user id is set.
        Assert.Equal([$"myNewUser create={id}", $"myUserID := {id}"], analytics.Lines);
    }

    [Fact]
    public void The_first_player_of_an_app_sets_the_counter_to_the_text_1()
    {
        // No counter is set up here: a missing one counts as zero and is created as text.
        var backend = Backend();
        var (game, _) = Online(backend);
        game.SignInAnonymously();
        Settle();
        Assert.Equal("\"1\"", Json(backend.Peek("app19/userCount/value")));
    }

    [Fact]
    public void The_record_json_is_compact_with_seven_members_in_order()
    {
        // The member order is part of what is checked, as whole strings are compared. In the
        // second case quotes and the backslash are escaped, while ë and the slash stay as they
        // are.
        Assert.Equal("""{"userId":"Q7x","username":"anonymous","level":1,"points":0,"country":1,"avatar":0,"lastUpdate":""}""",
            UserJson.Serialize(new User("Q7x", "anonymous", 1, 0, 1, 0, "")));
        Assert.Equal("""{"userId":"a","username":"Zoë \"Z\" \\o/","level":10,"points":-5,"country":197,"avatar":14,"lastUpdate":"x"}""",
            UserJson.Serialize(new User("a", "Zoë \"Z\" \\o/", 10, -5, 197, 14, "x")));
    }

    [Fact]
    public void Later_sign_ins_take_the_stored_id_and_write_nothing()
    {
        var backend = Backend();
        var (game, analytics) = Online(backend);
        game.SignInAnonymously();
        Settle();
        string treeAfterFirst = Json(backend.Peek(""));
        // Drops the entries of the first sign-in, so that the check at the end sees only those of
        // the later ones.
        analytics.Clear();

        // With the id gone from memory it can only come back from the store. The two calls follow
        // each other before any answer has run, and neither may create or count a player.
        game.userID = null;
        game.SignInAnonymously();
        game.SignInAnonymously();
        Settle();

        Assert.Equal(treeAfterFirst, Json(backend.Peek("")));
        Assert.Equal(game.Store.GetString(StoredKeys.UserID, ""), game.userID);
        Assert.Empty(analytics.Entries);
    }

    [Fact]
    public void The_stored_user_id_survives_a_restart_of_game_and_backend()
    {
        var backend = Backend();
        // Settings and database both lie in the test directory, so both outlive the objects that
        // wrote them.
        var (first, _) = Online(backend, FileKeyValueStore.InDirectory(dir.Path, log));
        first.SignInAnonymously();
        Settle();
        string firstId = first.userID!;
        // Released before a second backend opens the same directory.
        backend.Release();

        var reopened = Backend();
        var (second, analytics) = Online(reopened, FileKeyValueStore.InDirectory(dir.Path, log));
        second.SignInAnonymously();
        Settle();

        Assert.Equal(firstId, second.userID);
        // Still 1: the returning player is not counted again.
        Assert.Equal("\"1\"", Json(reopened.Peek("app19/userCount/value")));
        Assert.Empty(analytics.Entries);
    }

    [Fact]
    public void New_players_counted_at_the_same_moment_are_all_counted()
    {
        var backend = Backend();
        backend.Set("app19/userCount/value", JsonValue.Create("41"));
        // ToList creates all 25 games before the first of them makes a request; the query alone
        // would create each one only when it is reached.
        var players = Enumerable.Range(1, 25).Select(_ => Online(backend).Game).ToList();

        // Every existence check is answered before any record is written: the moment at which a
        // read of the counter followed by a write would give all of them the same number.
        for (int i = 0; i < players.Count; i++)
            players[i].UserProcess("anonymous", $"player{i}", 1, 0, 1, 0);
        Settle();

        // 41 + 25 = 66. Any lost update would leave a smaller number.
        Assert.Equal("\"66\"", Json(backend.Peek("app19/userCount/value")));
        Assert.Equal(25, backend.Peek("app19/users")!.AsObject().Count);
    }

    [Fact]
    public void An_existing_record_is_overwritten_with_the_starting_values_and_not_counted()
    {
        var backend = Backend();
        backend.Set("app19/userCount/value", JsonValue.Create("7"));
        // The values differ from the starting ones in name, level, points, country and avatar, so
        // a member that was not overwritten would show.
        backend.Set("app19/users/old", JsonNode.Parse("""{"userId":"old","username":"Ann","level":4,"points":120,"country":5,"avatar":3,"lastUpdate":1}""")!);
        var (game, _) = Online(backend);

        game.UserProcess("anonymous", "old", 1, 0, 1, 0);
        Settle();

        Assert.Equal($$"""{"userId":"old","username":"anonymous","level":1,"points":0,"country":1,"avatar":0,"lastUpdate":{{Now}}}""", Json(backend.Peek("app19/users/old")));
        Assert.Equal("\"7\"", Json(backend.Peek("app19/userCount/value")));
    }

    [Fact]
    public void A_failed_read_writes_nothing_and_the_next_sign_in_creates_the_record()
    {
        var backend = Backend();
        // The game talks to the wrapper, while Settle and Peek use the backend inside it.
        var faulty = new FaultyBackend(backend, queue) { FailReads = true };
        var (game, _) = Online(faulty);

        game.SignInAnonymously();
        Settle();
        Assert.Null(backend.Peek("app19"));
        // The id must stay out of the store after a failed check. A stored id would make the next
        // sign-in treat the player as known and skip creating the record.
        Assert.Equal("", game.Store.GetString(StoredKeys.UserID, ""));

        faulty.FailReads = false;
        game.SignInAnonymously();
        Settle();
        Assert.NotNull(backend.Peek($"app19/users/{game.userID}"));
        Assert.Equal("\"1\"", Json(backend.Peek("app19/userCount/value")));
    }

    [Fact]
    public void Offline_nothing_is_signed_in_or_written()
    {
        var backend = Backend();
        var faulty = new FaultyBackend(backend, queue);
        var (game, _) = Online(faulty);
        // The connection is already made, so the flag alone has to hold the sign-in back.
        game.useFirebase = false;

        game.SignInAnonymously();
        Settle();

        Assert.Equal(0, faulty.SignInCount);
        Assert.Null(game.userID);
    }

    /// <summary>
    /// The name beside each write is the text looked for in the error log, not an argument of the
    /// write.
    /// </summary>
    public static TheoryData<string, Action<GlobalsManager>> FieldWrites => new()
    {
        { "points", g => g.WriteFirebasePoints(3, 45) },
        { "username", g => g.WriteFirebaseUserName("Ann") },
        { "avatar", g => g.WriteFirebaseAvatar(7) },
        { "country", g => g.WriteFirebaseCountry(42) },
    };

    [Theory]
    [MemberData(nameof(FieldWrites))]
    public void Field_writes_without_a_known_record_do_nothing(string field, Action<GlobalsManager> write)
    {
        var backend = Backend();
        var (game, _) = Online(backend);

        write(game); // no user id yet
        game.userID = "signedInButNotYetWritten"; // the sign-in sets it before the existence check answers
        write(game);
        // Store and memory hold the same id here, so a check that the two agree would let it
        // through. The id itself has to be refused, as its path would lead out of the users to the
        // counter.
        game.Store.SetString(StoredKeys.UserID, "../userCount");
        game.userID = "../userCount"; // an edited settings file
        write(game);
        Settle();

        Assert.Null(backend.Peek("app19"));
        Assert.DoesNotContain(log.Errors, e => e.Contains(field));
    }

    /// <summary>
    /// The last value tells whether the write is held back offline. Points are the exception: they
    /// are written even with the flag off.
    /// </summary>
    public static TheoryData<Action<GlobalsManager>, string, bool> FieldWritesWithRecord => new()
    {
        { g => g.WriteFirebasePoints(3, 45), """{"userId":"u","username":"anonymous","level":3,"points":45,"country":1,"avatar":0,"lastUpdate":2}""", false },
        { g => g.WriteFirebaseUserName("Ann"), """{"userId":"u","username":"Ann","level":1,"points":0,"country":1,"avatar":0,"lastUpdate":2}""", true },
        { g => g.WriteFirebaseAvatar(7), """{"userId":"u","username":"anonymous","level":1,"points":0,"country":1,"avatar":7,"lastUpdate":2}""", true },
        { g => g.WriteFirebaseCountry(42), """{"userId":"u","username":"anonymous","level":1,"points":0,"country":42,"avatar":0,"lastUpdate":2}""", true },
    };

    [Theory]
    [MemberData(nameof(FieldWritesWithRecord))]
    public void Field_writes_change_their_field_and_stamp_the_record(Action<GlobalsManager> write, string record, bool onlyWhileOnline)
    {
        // The backend reads this variable at each stamp, so changing it later moves the clock.
        long clock = 1;
        var backend = new EmbeddedBackend(queue, log, null, () => clock);
        backends.Add(backend);
        var (game, _) = Online(backend);
        game.WriteNewUser("anonymous", "u", 1, 0, 1, 0, userExists: false);
        Settle();

        clock = 2;
        game.useFirebase = false;
        write(game);
        Settle();
        // The record was created at 1, so a stamp of 2 shows that the offline write went through.
        bool writtenOffline = Json(backend.Peek("app19/users/u")).Contains("\"lastUpdate\":2");
        Assert.Equal(!onlyWhileOnline, writtenOffline);

        game.useFirebase = true;
        // For points this is the second write of the same values. The record still reads 3 and 45,
        // since the write sets them and does not add.
        write(game);
        Settle();
        Assert.Equal(record, Json(backend.Peek("app19/users/u")));
    }
}
