/*
 * Runs the same checks against each storage kind that StoreSetup.Kinds lists, on the store alone
 * or through a server started over it. Several tests write through server.Store and read over
 * HTTP, so they check that the tree the client sees matches what was stored. The first two put
 * many writes in flight at once to show that none is lost or answered with another's result.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Wordbite.Server.Storage;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

public sealed class CounterAndStoreTests(PostgresFixture pg) : IClassFixture<PostgresFixture>
{
    public static TheoryData<string> Kinds => StoreSetup.Kinds();

    /// <summary>
    /// Without this, a run whose Kinds lacked the postgres row would still pass, with the theories
    /// silently covering less.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_is_installed_so_its_adapter_is_tested() =>
        Assert.Contains(StoreSetup.Kinds().Cast<object[]>(), row => (string)row[0] == "postgres");

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_thousand_new_players_at_once_raise_the_counter_by_exactly_a_thousand(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var first = await server.SignInAsync();
        // This request counts the first player, so start already includes it and the thousand come
        // on top.
        long start = long.Parse((await server.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", first.Token)).Body!["value"]!.GetValue<string>(), CultureInfo.InvariantCulture);

        // Each task signs in and then raises the counter without waiting for the others, so the
        // raises overlap.
        var values = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
        {
            var player = await server.SignInAsync();
            var (status, body) = await server.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", player.Token);
            Assert.Equal(HttpStatusCode.OK, status);
            return long.Parse(body!["value"]!.GetValue<string>(), CultureInfo.InvariantCulture);
        }));

        Assert.Equal(start + 1000, await server.Store.GetCounterAsync("app19", "userCount"));
        // Each player saw a count of its own: no two raises read the same value.
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => start + i), values.Order());
        // The counter can also be read as a tree node, where its value is a string as well.
        Assert.Equal($"{start + 1000}", (await server.SendAsync(HttpMethod.Get, "v1/app19/tree/userCount/value", first.Token)).Body!.GetValue<string>());

        // A player is counted once, however often its install asks.
        var again = (await server.SendAsync(HttpMethod.Post, "v1/app19/counter/userCount", first.Token)).Body!;
        Assert.Equal((start + 1000).ToString(CultureInfo.InvariantCulture), again["value"]!.GetValue<string>());
        // The first player was counted at the top of the test, so this second request reports the
        // current value and adds nothing.
        Assert.False(again["counted"]!.GetValue<bool>());
        Assert.Equal(start + 1000, await server.Store.GetCounterAsync("app19", "userCount"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Members_written_at_once_each_answer_their_own_record(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var store = await setup.OpenAsync();
        // Half the players exist; the same player writes two members, the same member twice, and in two apps, all at once.
        await store.BulkPutRecordsAsync("app19", Enumerable.Range(0, 200).Select(i => new PlayerRecord($"u{i}", $"name{i}", 5, 7, 3, 2, 42)));
        // Players u0 to u199 exist in app19, the rest do not. For i = 12 this gives Points 36
        // twice, Level 3, and Points 12 in app7. The repeated write carries the same value, so the
        // final record does not depend on which write lands last.
        var writes = Enumerable.Range(0, 400).SelectMany(i => new (string App, int Player, RecordField Field, int Value)[]
        {
            ("app19", i, RecordField.Points, i * 3),
            ("app19", i, RecordField.Points, i * 3),
            ("app19", i, RecordField.Level, i % 10 + 1),
            ("app7", i, RecordField.Points, i),
        }).ToList();
        // WhenAll returns results in the order of its tasks, not of completion, so answers[k]
        // belongs to writes[k].
        var answers = await Task.WhenAll(writes.Select(w => store.SetFieldAsync(w.App, $"u{w.Player}", w.Field, w.Value)));

        for (int k = 0; k < writes.Count; k++)
        {
            var (_, player, field, value) = writes[k];
            Assert.Equal($"u{player}", answers[k].UserId);
            // Just the written member is compared, because the player's other member may or may
            // not have been written by then.
            Assert.Equal(value, field == RecordField.Points ? answers[k].Points : answers[k].Level);
        }
        for (int i = 0; i < 400; i++)
        {
            var app19 = await store.GetRecordAsync("app19", $"u{i}");
            // Existing players must keep their name and remaining members, which a write of the
            // whole record from stale data would lose. New ones are the starting record plus what
            // was written.
            Assert.Equal(i < 200 ? new PlayerRecord($"u{i}", $"name{i}", i % 10 + 1, i * 3, 3, 2, 42) : PlayerRecord.Starting($"u{i}") with { Level = i % 10 + 1, Points = i * 3 }, app19);
            Assert.Equal(PlayerRecord.Starting($"u{i}") with { Points = i }, await store.GetRecordAsync("app7", $"u{i}"));
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task The_top_query_reads_the_points_index_not_the_table(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var store = await setup.OpenAsync();
        // 20,000 players share 977 point values, so there are about 20 to a value and the order
        // within ties matters.
        await store.BulkPutRecordsAsync("app19", Enumerable.Range(0, 20_000).Select(i => new PlayerRecord($"u{i}", "n", 1, i % 977, 1, 0, null)));
        // These players all outscore app19's maximum of 976, so a query that ignored the app would
        // return them.
        await store.BulkPutRecordsAsync("app7", Enumerable.Range(0, 2_000).Select(i => new PlayerRecord($"u{i}", "n", 1, 50_000 + i, 1, 0, null)));
        string plan = await store.ExplainTopQueryAsync("app19", 30);
        Assert.Contains("players_by_points", plan);
        // A separate sort step in the plan would mean the index does not deliver the rows in
        // order; SQLite and PostgreSQL name that step differently.
        Assert.DoesNotContain(kind == "sqlite" ? "TEMP B-TREE" : "Sort", plan);
        // The newline matters: SQLite also writes SCAN players for a scan through an index, but
        // then more text follows on the line.
        Assert.DoesNotContain(kind == "sqlite" ? "SCAN players\n" : "Seq Scan", plan);

        var top = await store.TopByPointsAsync("app19", 30);
        // Ascending by points, ties by ordinal key. Twenty players have 976 points and twenty have
        // 975, so the last 30 cut through the second group and a wrong tie order would show.
        var expected = Enumerable.Range(0, 20_000).Select(i => (Key: $"u{i}", Points: i % 977))
            .OrderBy(r => r.Points).ThenBy(r => r.Key, StringComparer.Ordinal).TakeLast(30);
        Assert.Equal(expected.Select(r => r.Key), top.Select(r => r.UserId));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Nodes_outside_the_records_read_as_one_tree(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup);
        var me = await server.SignInAsync();
        await server.Store.PutNodeAsync("app19", "config/motd", "\"Welcome\"");
        await server.Store.PutNodeAsync("app19", "config/limits/max", "30");
        await server.Store.PutNodeAsync("app19", "configs", "1"); // a sibling whose name only starts alike
        await server.Store.PutNodeAsync("app19", "notice", "{\"text\":\"hi\",\"n\":[1,2]}");

        // An absent node has no body and becomes the text null. The comparisons are on exact JSON
        // text, so member order counts too.
        async Task<string> Get(string path) => (await server.SendAsync(HttpMethod.Get, "v1/app19/tree/" + path, me.Token)).Body?.ToJsonString() ?? "null";
        // Two separately stored paths come back as one object, with limits first although motd was
        // written earlier.
        Assert.Equal("{\"limits\":{\"max\":30},\"motd\":\"Welcome\"}", await Get("config"));
        Assert.Equal("\"Welcome\"", await Get("config/motd"));
        Assert.Equal("\"hi\"", await Get("notice/text"));
        // Stepping below a string gives null, not an error.
        Assert.Equal("null", await Get("notice/text/deeper"));
        Assert.Equal("null", await Get("absent"));

        // Writing a node replaces what was below it and any leaf above it.
        await server.Store.PutNodeAsync("app19", "config", "{\"motd\":\"Bye\"}");
        Assert.Equal("{\"motd\":\"Bye\"}", await Get("config"));
        await server.Store.PutNodeAsync("app19", "notice/text", "\"new\"");
        // The member n is gone too: notice was stored as one value, and writing beneath it
        // replaced that value whole.
        Assert.Equal("{\"text\":\"new\"}", await Get("notice"));
        // Replacing config must not touch configs, which a bare prefix match on the path would
        // also hit.
        Assert.Equal("1", await Get("configs"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task The_users_branch_reads_whole_only_while_small(string kind)
    {
        await using var setup = await StoreSetup.CreateAsync(kind, pg);
        await using var server = await TestServer.StartAsync(setup, StoreSetup.Generous with { MaxBranchRead = 5 });
        var me = await server.SignInAsync();
        // Signing in does not create a player record, so the branch is still empty here.
        Assert.Null((await server.SendAsync(HttpMethod.Get, "v1/app19/tree/users", me.Token)).Body);
        // Five records equal MaxBranchRead and are still returned whole; the sixth, added below,
        // is what tips the read into a refusal.
        await server.Store.BulkPutRecordsAsync("app19", Enumerable.Range(0, 5).Select(i => new PlayerRecord($"u{i}", "n", 1, i, 1, 0, null)));
        var all = (JsonObject)(await server.SendAsync(HttpMethod.Get, "v1/app19/tree/users", me.Token)).Body!;
        Assert.Equal(["u0", "u1", "u2", "u3", "u4"], all.Select(m => m.Key));
        await server.Store.PutRecordAsync("app19", new PlayerRecord("u5", "n", 1, 5, 1, 0, null));
        var (status, body) = await server.SendAsync(HttpMethod.Get, "v1/app19/tree/users", me.Token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("use the query", body!["error"]!.GetValue<string>());
    }
}
