/*
 * Builds a whole WordbiteGame with test doubles for its devices, points its ServerUrl at a running
 * test server, and reads the server's store directly to see what arrived. Both tests follow the
 * same path: sign in through the game's globals, pump the game's MainThreadQueue until a userID is
 * in the key-value store, then call WaitForWrites before looking at the server. That order
 * matters, because writes are queued and a store read made too early would miss them. The first
 * test follows one install, the second moves a session back and forth between two learner
 * profiles.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Engine.Timing;
using Wordbite.Game;
using Wordbite.Game.Platform.Http;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>The game's own record sync, put together by its composition root, against the real server.</summary>
public sealed class GameOverServerTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    public static TheoryData<string> Kinds => StoreSetup.Kinds();

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_fresh_install_creates_counts_and_updates_its_record(string kind)
    {
        // Disposal runs in reverse order of declaration, so the server stops before the store it
        // uses is taken away.
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var queue = new MainThreadQueue();
        var store = new MemoryKeyValueStore();
        var log = new MemoryLog();
        var game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = new MemoryResources(),
            Audio = new RecordingAudioDevice(() => 0),
            Store = store,
            Log = log,
            DataDir = setup.Folder,
            MainThread = queue,
        }, new WordbiteOptions { ServerUrl = server.Address.ToString() });
        // IsType hands back the cast object, so this both proves that a ServerUrl selects the HTTP
        // transport and gives access to WaitForWrites.
        var backend = Assert.IsType<HttpBackend>(game.Services.Transport);

        var globals = game.Globals;
        globals.useFirebase = true;
        globals.InitFirebaseConn();
        globals.SignInAnonymously();
        // PumpUntil blocks its caller while it runs queued work, hence the pool thread. The empty
        // default makes a missing key and an empty id look alike, so the wait ends on a real id.
        await Task.Run(() => queue.PumpUntil(() => store.GetString("userID", "") != "", "the record's creation"));
        string id = store.GetString("userID", "");
        Assert.True(backend.WaitForWrites(TimeSpan.FromSeconds(30)));

        var created = await server.Store.GetRecordAsync("app19", id);
        Assert.Equal(("anonymous", 1, 0, 1, 0), (created!.Username, created.Level, created.Points, created.Country, created.Avatar));
        Assert.NotNull(created.LastUpdate);
        Assert.Equal(1, await server.Store.GetCounterAsync("app19", "userCount"));

        // The first argument is the level and the second the points, as the check for 3 and 45
        // below shows.
        globals.WriteFirebasePoints(3, 45);
        globals.WriteFirebaseUserName("Ada Lovelace");
        globals.WriteFirebaseAvatar(7);
        globals.WriteFirebaseCountry(144);
        Assert.True(backend.WaitForWrites(TimeSpan.FromSeconds(30)));
        var updated = await server.Store.GetRecordAsync("app19", id);
        Assert.Equal(("Ada Lovelace", 3, 45, 144, 7), (updated!.Username, updated.Level, updated.Points, updated.Country, updated.Avatar));
        // Equality is allowed because both timestamps may fall on the same clock tick. A
        // comparison with null is false, so a lost timestamp fails here too.
        Assert.True(updated.LastUpdate >= created.LastUpdate);

        // Shutdown comes before the analytics count and the log check, so what it sends or logs is
        // covered by both.
        game.Shutdown();
        Assert.True(await server.Store.CountAnalyticsAsync("app19") >= 2); // "myNewUser" and the "myUserID" property
        // No write refused or lost, no read failed (this bare host has no pictures nor the app's
        // folder of them, which it says too).
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning && !l.Message.StartsWith("no picture", StringComparison.Ordinal)
            && !l.Message.StartsWith("app 19: no folder apps/19/words", StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Each_learner_has_their_own_token_and_record_across_switches(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var learners = Wordbite.Game.Learners.LearnerDirectory.Open(Path.Combine(setup.Folder, "data"), NullLog.Instance);
        learners.Add("Bea", 2);
        var log = new MemoryLog();
        // The factory below replaces this queue for each game it builds. SignIn reads the variable
        // when it runs, so it pumps the queue of the game built last.
        MainThreadQueue queue = null!;
        using var session = new GameSession((choice, gameSwitch) =>
        {
            queue = new MainThreadQueue();
            return new WordbiteGame(new WordbitePlatform
            {
                TextMeasurer = new FixedTextMeasurer(),
                Resources = new MemoryResources(),
                Audio = new RecordingAudioDevice(() => 0),
                Store = FileKeyValueStore.InDirectory(choice.DataDir!, log),
                Log = log,
                DataDir = choice.DataDir,
                MainThread = queue,
                GameSwitch = gameSwitch,
                Learners = learners,
            }, new WordbiteOptions { ServerUrl = server.Address.ToString() });
        }, new GameChoice(learners.ProfileDir(1)), log);

        // On a return to a profile its file store may already hold the userID; the wait can then
        // end at once, and WaitForWrites still covers what the sign-in queued.
        async Task<string> SignIn()
        {
            var globals = session.Game.Globals;
            globals.useFirebase = true;
            globals.InitFirebaseConn();
            globals.SignInAnonymously();
            await Task.Run(() => queue.PumpUntil(() => globals.Store.GetString("userID", "") != "", "the record's creation"));
            Assert.True(((HttpBackend)session.Game.Services.Transport).WaitForWrites(TimeSpan.FromSeconds(30)));
            return globals.Store.GetString("userID", "");
        }

        string ada = await SignIn();
        // SwitchTo leaves the switch pending and ApplyPendingSwitch carries it out, so
        // session.Game must be read again afterwards, as SignIn does.
        session.SwitchTo(new GameChoice(learners.ProfileDir(2)));
        Assert.True(session.ApplyPendingSwitch());
        string bea = await SignIn();
        session.SwitchTo(new GameChoice(learners.ProfileDir(1)));
        Assert.True(session.ApplyPendingSwitch());
        Assert.Equal(ada, await SignIn());

        Assert.NotEqual(ada, bea);
        string Credentials(int n) => File.ReadAllText(Path.Combine(learners.ProfileDir(n), ServerConnection.CredentialsFileName));
        Assert.Contains(ada, Credentials(1));
        Assert.Contains(bea, Credentials(2));
        Assert.DoesNotContain(ada, Credentials(2));
        Assert.NotNull(await server.Store.GetRecordAsync("app19", ada));
        Assert.NotNull(await server.Store.GetRecordAsync("app19", bea));
        // Three sign-ins but two players: coming back to profile 1 must not count that learner
        // again.
        Assert.Equal(2, await server.Store.GetCounterAsync("app19", "userCount"));
    }
}
