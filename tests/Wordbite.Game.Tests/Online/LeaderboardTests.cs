/*
 * Covers the leaderboard from the reachability check through the query to the finished rows. The
 * first class fills the embedded backend with records, sets the player's state through Online and
 * opens "stats", then reads texts, positions and pictures from the scene. The second replaces the
 * ping with one the test completes by hand, so it controls when and how the check in front of the
 * query ends. Records and online state must be in place before the screen opens, because opening
 * it starts the check.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Wordbite.Game.Ads;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

/// <summary>The leaderboard screen "stats" over the embedded backend filled with player records.</summary>
public sealed class LeaderboardTests : IDisposable
{
    private readonly TestGame test = TestGame.Create();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The cast holds for the default test game and throws if a test is set up with other ads.
    /// </summary>
    private HouseAdsSdk HouseAds => (HouseAdsSdk)test.Game.Ads;

    private GlobalsManager Globals => test.Game.Globals;

    private EmbeddedBackend Backend => (EmbeddedBackend)test.Game.Services.Transport;

    /// <summary>
    /// Looked up in the current scene on each read, so it is valid only while "stats" is open.
    /// </summary>
    private StatsManager Stats => test.Game.Stage.Scene!.GetController<StatsManager>()!;

    /// <summary>Online, as after the launch decision and a home opening, with the player's own id and word points.</summary>
    private void Online(string? userId = "me", int points = 0)
    {
        // The connection is set up only after the game counts as online, in the order the launch
        // and home screens would follow.
        Globals.useFirebase = true;
        Globals.InitFirebaseConn();
        Globals.userID = userId;
        Globals.InitVocabulary();
        foreach (var word in Globals.wordList)
        {
            // Spreads the points over the words with at most 10 each: 125 gives twelve words 10
            // and one word 5. The assertion after the loop fails if the vocabulary is too small to
            // hold them all.
            int give = Math.Min(10, points);
            word.totalPoints = give;
            points -= give;
        }
        Assert.Equal(0, points);
    }

    /// <summary>
    /// Writes a complete player record straight into the backend, bypassing the game. Writing the
    /// same id again replaces the earlier record.
    /// </summary>
    private void Record(string id, int points, string? name = null) =>
        Backend.Set($"app19/users/{id}", new JsonObject
        {
            ["userId"] = id,
            ["username"] = name ?? "player " + id,
            ["level"] = 2,
            ["points"] = points,
            ["country"] = 10,
            ["avatar"] = 3,
            ["lastUpdate"] = 1_735_000_000_000,
        });

    private void OpenStats()
    {
        test.Driver.Open("stats");
        // The ping and the query answer over later frames, so the rows exist only after settling.
        test.Settle();
    }

    private string Text(string name, string? parent = null) => test.Driver.Text(name, parent);

    /// <summary>
    /// Rows are numbered from 1 in the order of their rank, so the array gives the names from best
    /// to worst.
    /// </summary>
    private string[] RowNames() => Enumerable.Range(1, Stats.leaderList.Count).Select(k => Text("txtUser", "panelStatsRow" + k)).ToArray();

    /// <summary>
    /// The target is 5 points above the lowest listed score, or 5 points when the board is empty.
    /// With a lowest score of 120, a player at 100 lacks 120 + 5 - 100 = 25 and one at 120 lacks 5.
    /// At 125 nothing is lacking, and the general message appears.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Collect 5 points to enter leaderboard")]
    [InlineData(0, 0, 10, "Collect more points to enter leaderboard")]
    [InlineData(30, 120, 100, "Collect 25 points to enter leaderboard")]
    [InlineData(30, 120, 120, "Collect 5 points to enter leaderboard")]
    [InlineData(30, 120, 125, "Collect more points to enter leaderboard")]
    public void A_player_not_on_the_board_is_told_what_it_takes(int records, int lowest, int playerPoints, string message)
    {
        for (int i = 0; i < records; i++) Record("p" + i, lowest + 10 * i);
        // If this record slipped in, the list would have 31 entries and the lowest score would
        // drop by 5, which would change the message as well.
        if (records == 30) Record("below", lowest - 5); // the 31st best is left out of the query
        Online(points: playerPoints);

        OpenStats();

        Assert.Equal(message, Text("txtRanking"));
        Assert.Equal(records, Stats.leaderList.Count);
        // Each row is 200 high and another 200 is added, so 30 records give 6200 and an empty
        // board 200.
        Assert.Equal(200 * records + 200, test.Driver.Element("panelStats").SizeDelta.Y);
        Assert.Null(test.Driver.Find("panelStatsRow" + (records + 1)));
        Assert.Equal("Scroll to view top 30 rankings", Text("txtStatsMessage"));
        Assert.True(test.Driver.IsVisible("txtStatsMessage"));
        Assert.False(test.Driver.IsVisible("panelInfo"));
    }

    [Fact]
    public void Twelve_players_with_the_player_fourth()
    {
        // The scores run from 950 down to 450 in steps of 50. The player's 830 falls between p3
        // with 850 and p4 with 800, which makes rank 4.
        for (int i = 1; i <= 11; i++) Record("p" + i, 1000 - 50 * i);
        Record("me", 830, "Mia");
        // The player's own word points are zero, so the 830 in the row can only come from the
        // record.
        Online(points: 0);

        OpenStats();

        Assert.Equal("Your rank : 4", Text("txtRanking"));
        for (int k = 1; k <= 12; k++)
        {
            var row = test.Driver.Element("panelStatsRow" + k);
            Assert.Equal(new Vector2(0, -200 * k), row.AnchoredPosition);
            // The highlight must appear on the player's row and on no other.
            Assert.Equal(k == 4, test.Driver.IsVisible("panelRanked", "panelStatsRow" + k));
            Assert.Equal(k.ToString(CultureInfo.InvariantCulture), Text("txtRank", row.Name));
        }
        Assert.Null(test.Driver.Find("panelStatsRow13"));
        Assert.Equal(2600, test.Driver.Element("panelStats").SizeDelta.Y);
        Assert.Equal(1, test.Driver.Element("panelScroll").VerticalPosition);

        Assert.Equal("Mia", Text("txtUser", "panelStatsRow4"));
        Assert.Equal("830", Text("txtPoints", "panelStatsRow4"));
        Assert.Equal("flags/10", test.Driver.PicturePath("imgFlag", "panelStatsRow4"));
        Assert.Equal("words/avatars/3", test.Driver.PicturePath("imgAvatar", "panelStatsRow4"));
        Assert.Equal(["player p1", "player p2", "player p3", "Mia", "player p4"], RowNames()[..5]);
        Assert.True(Stats.isUserRanked);
        // The lowest listed score, p11's 1000 - 50 * 11.
        Assert.Equal(450, Stats.minRankScore);
    }

    [Fact]
    public void Players_with_equal_points_keep_the_order_the_query_delivered_them_in()
    {
        Online();
        OpenStats();

        // Delivered in ascending points, ties in an order that is not the keys' order; enough
        // records that an unstable sort would mix the ties up.
        var delivered = new List<KeyValuePair<string, JsonNode?>>();
        for (int i = 0; i < 30; i++)
        {
            string key = "k" + (99 - i);
            // Integer division makes three groups of ten with 0, 10 and 20 points. The keys run
            // down from k99 to k70, so a fallback to sorting by key would change the order within
            // a group.
            delivered.Add(KeyValuePair.Create(key, (JsonNode?)new JsonObject { ["username"] = key, ["points"] = 10 * (i / 10) }));
        }
        // Handing over the snapshot directly fixes the delivery order, which a query to the
        // backend would decide for itself.
        Stats.ShowStats(DataSnapshot.FromChildren("users", delivered));

        // The groups are reversed but not their contents: first k79 to k70 with 20 points, then
        // k89 to k80, then k99 to k90.
        var expected = delivered.Select(d => d.Key).Chunk(10).Reverse().SelectMany(c => c).ToArray();
        Assert.Equal(expected, RowNames());
    }

    [Fact]
    public void Without_a_user_id_no_row_is_marked_and_the_rank_message_is_shown()
    {
        Record("me", 300);
        Record("p1", 200);
        // The id is null although a record "me" exists, so no row may be matched to the player.
        // The lowest score is 200, and 200 + 5 - 40 gives the 165 in the message.
        Online(userId: null, points: 40);

        OpenStats();

        Assert.False(test.Driver.IsVisible("panelRanked", "panelStatsRow1"));
        Assert.False(test.Driver.IsVisible("panelRanked", "panelStatsRow2"));
        Assert.Equal("Collect 165 points to enter leaderboard", Text("txtRanking"));
    }

    [Fact]
    public void Records_that_lack_members_are_shown_with_the_values_a_new_record_starts_with()
    {
        Backend.Set("app19/users/bare", new JsonObject { ["points"] = 40 });
        // Numbers stored as strings are read as numbers: "55" puts Zoe first and "7" selects her
        // flag.
        Backend.Set("app19/users/zoe", new JsonObject { ["username"] = "Zoe", ["points"] = "55", ["country"] = "7" });
        // Values that are present but unusable count as missing: the empty name becomes
        // "anonymous", country 999 becomes flag 1, avatar 77 becomes 0 and level "x" becomes 1.
        Backend.Set("app19/users/odd", new JsonObject { ["username"] = "", ["points"] = 30, ["country"] = 999, ["avatar"] = 77, ["level"] = "x" });
        Backend.Set("app19/users/none", new JsonObject { ["username"] = "Nil" });
        Online();

        OpenStats();

        Assert.Equal(["Zoe", "anonymous", "anonymous", "Nil"], RowNames());
        Assert.Equal(["55", "40", "30", "0"], Enumerable.Range(1, 4).Select(k => Text("txtPoints", "panelStatsRow" + k)));
        Assert.Equal("flags/7", test.Driver.PicturePath("imgFlag", "panelStatsRow1"));
        Assert.Equal("flags/1", test.Driver.PicturePath("imgFlag", "panelStatsRow3"));
        Assert.Equal("words/avatars/0", test.Driver.PicturePath("imgAvatar", "panelStatsRow3"));
        // The list counts from 0 while the rows count from 1, so index 2 is the "odd" record of
        // row 3.
        Assert.Equal(1, Stats.leaderList[2].level);
        Assert.Equal(0, Stats.minRankScore); // the record without points came first
    }

    [Fact]
    public void The_screen_shows_the_banner_logs_its_opening_and_leaves_with_an_interstitial()
    {
        Online();
        test.Settle();
        OpenStats();

        Assert.NotNull(HouseAds.VisibleBanner);
        Assert.Contains("screenStart_Stats", test.Events);

        // Leaving has to take the banner down and put up an interstitial, while the home scene is
        // already open behind it.
        test.Driver.Tap("btnHome");
        test.Settle();

        Assert.Equal("start", test.Driver.CurrentScene);
        Assert.Null(HouseAds.VisibleBanner);
        Assert.NotNull(HouseAds.Showing);
    }

    [Fact]
    public void The_back_key_leaves_the_same_way()
    {
        Online();
        test.Settle();
        OpenStats();

        // The back key must have the same effects as the home button: banner gone, interstitial
        // showing, home scene open.
        test.Driver.Back();
        test.Settle();

        Assert.Equal("start", test.Driver.CurrentScene);
        Assert.Null(HouseAds.VisibleBanner);
        Assert.NotNull(HouseAds.Showing);
    }

    [Fact]
    public void A_query_that_never_answers_leaves_the_list_empty_and_the_layout_texts()
    {
        using var inner = new EmbeddedBackend(new(), Wordbite.Engine.Diagnostics.NullLog.Instance, filePath: null);
        // The ping answers at once, so the reachability check passes and only the failed read can
        // keep the board empty.
        using var faulty = TestGame.Create(options: new WordbiteOptions
        {
            ServerUrl = "backend.example",
            ServerTransport = context => new FaultyBackend(inner, context.MainThread) { FailReads = true },
        }, ping: queue => new ImmediatePing(queue));
        faulty.Game.Globals.useFirebase = true;
        faulty.Game.Globals.InitFirebaseConn();

        faulty.Driver.Open("stats");
        faulty.Settle();

        Assert.Equal("Scroll to view top 30 rankings", faulty.Driver.Text("txtStatsMessage"));
        // The text from the layout stays, because the ranking message is written only when a
        // result arrives.
        Assert.Equal("See where you stand", faulty.Driver.Text("txtRanking"));
        Assert.Null(faulty.Driver.Find("panelStatsRow1"));
    }
}

/// <summary>The reachability check in front of the leaderboard's query, on a ping the test answers by hand.</summary>
public sealed class InternetCheckerTests : IDisposable
{
    /// <summary>
    /// Passed to the game in place of a real ping. The tests reach the pending request through it
    /// and decide when it is answered.
    /// </summary>
    private readonly HeldPing ping = new();
    private readonly TestGame test;

    public InternetCheckerTests()
    {
        // The one record for Ann, added below, makes it visible whether the query ran: a first row
        // appears only then.
        test = TestGame.Create(ping: _ => ping);
        test.Game.Globals.useFirebase = true;
        test.Game.Globals.InitFirebaseConn();
        ((EmbeddedBackend)test.Game.Services.Transport).Set("app19/users/p1", new JsonObject { ["username"] = "Ann", ["points"] = 50 });
    }

    public void Dispose() => test.Dispose();

    private StatsManager Stats => test.Game.Stage.Scene!.GetController<StatsManager>()!;

    private sealed class HeldPing : INetworkPing
    {
        public List<PingRequest> Started { get; } = new();

        public string DefaultAddress => "backend.example:443";

        /// <summary>
        /// Hands out a request without completing it and keeps it in the list. It stays pending
        /// until a test calls Complete.
        /// </summary>
        public PingRequest Start(string address)
        {
            var request = new PingRequest(address);
            Started.Add(request);
            return request;
        }
    }

    private void AssertUnreachable() => AssertUnreachable(test);

    /// <summary>
    /// Takes the game as a parameter because one test builds a second one. It requires the notice
    /// in place of the usual message, no query started and no row built.
    /// </summary>
    private static void AssertUnreachable(TestGame test)
    {
        Assert.True(test.Driver.IsVisible("panelInfo"));
        Assert.False(test.Driver.IsVisible("txtStatsMessage"));
        Assert.False(test.Game.Stage.Scene!.GetController<StatsManager>()!.Queried);
        Assert.False(test.Game.Globals.internetAvailable);
        Assert.Null(test.Driver.Find("panelStatsRow1"));
    }

    /// <summary>
    /// The answer may come at once or just before the limit. The reply time passed along does not
    /// matter as long as it is not negative.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.5, 35)]
    [InlineData(1.99, 1990)]
    public void An_answer_within_two_seconds_lets_the_query_run(double answerAt, int replyMs)
    {
        test.Driver.Open("stats");
        // Opening the screen must start exactly one ping, to the address the ping itself names as
        // its default.
        Assert.Equal("backend.example:443", Assert.Single(ping.Started).Address);

        test.Driver.Advance(answerAt);
        ping.Started[0].Complete(replyMs);
        // The checker looks at the request during a frame, so the answer takes effect here, and
        // settling then lets the query finish.
        test.Driver.Frame();
        test.Settle();

        Assert.True(Stats.Queried);
        Assert.True(test.Game.Globals.internetAvailable);
        Assert.Equal("Ann", test.Driver.Text("txtUser", "panelStatsRow1"));
        Assert.False(test.Driver.IsVisible("panelInfo"));
        // The checker drops its request once it is answered, so later frames have nothing left to
        // examine.
        Assert.Null(test.Game.Stage.Scene!.GetController<InternetChecker>()!.ping);
    }

    [Fact]
    public void A_ping_with_no_reply_means_not_reachable()
    {
        test.Driver.Open("stats");
        // A completed request with a negative time means that no reply came, so the verdict falls
        // without waiting for the two seconds.
        ping.Started[0].Complete(-1);
        test.Driver.Frame();
        test.Settle();

        AssertUnreachable();
    }

    [Fact]
    public void No_answer_within_exactly_two_seconds_means_not_reachable_and_a_late_answer_changes_nothing()
    {
        test.Driver.Open("stats");

        test.Driver.Advance(1.99);
        Assert.False(test.Driver.IsVisible("panelInfo"));
        Assert.True(test.Driver.IsVisible("txtStatsMessage"));

        // Brings the total to exactly 2 seconds, which already counts as too late.
        test.Driver.Advance(0.01);
        AssertUnreachable();

        // The verdict is final: this good answer comes after the limit and must neither start the
        // query nor remove the notice. The ping count then shows that no second attempt was made.
        ping.Started[0].Complete(12);
        test.Driver.Advance(1);
        test.Settle();
        AssertUnreachable();
        Assert.Single(ping.Started);
    }

    [Fact]
    public void While_the_check_is_switched_off_the_ping_is_not_looked_at()
    {
        // Switched off before the screen opens, so that no frame can act on the ping. Both the
        // failed answer and the three seconds, longer than the limit, must then go unnoticed, and
        // the query does not start either.
        test.Game.Globals.internetCheck = false;
        test.Driver.Open("stats");
        ping.Started[0].Complete(-1);
        test.Driver.Advance(3);

        Assert.False(test.Driver.IsVisible("panelInfo"));
        Assert.False(Stats.Queried);
    }

    [Fact]
    public void A_run_without_a_ping_counts_the_network_as_unreachable()
    {
        using var offline = TestGame.Create(ping: _ => NoNetworkPing.Instance);
        offline.Game.Globals.useFirebase = true;
        offline.Game.Globals.InitFirebaseConn();
        offline.Driver.Open("stats");
        // A single frame suffices, so without a network the notice does not wait for the
        // two-second limit.
        offline.Driver.Frame();

        AssertUnreachable(offline);
    }
}
