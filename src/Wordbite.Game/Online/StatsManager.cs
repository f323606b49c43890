using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.UI;
using Wordbite.Records;

namespace Wordbite.Game.Online;

/// <summary>
/// The leaderboard screen "stats": the best <see cref="GlobalsManager.rankingCount"/> players of
/// this app by points, with rank, name, points, flag and avatar, the player's own row marked, and
/// either the player's rank or how many points they still need. The screen's
/// <see cref="InternetChecker"/> decides whether the query runs at all.
/// </summary>
public sealed partial class StatsManager(GlobalsManager game) : Controller
{
    /// <summary>Distance between two rows, and the room above the first and below the last.</summary>
    public const float RowStep = 200;

    /// <summary>The names of the copied rows: this prefix and the rank, "panelStatsRow1" and on.</summary>
    public const string RowPrefix = "panelStatsRow";

    // What a record lacking a member is shown with: the values a new record starts with.
    internal const string DefaultUsername = "anonymous";
    internal const int DefaultPoints = 0;
    internal const int DefaultCountry = 1;
    internal const int DefaultAvatar = 0;
    internal const int DefaultLevel = 1;

    /// <summary>Countries have ids 1 to 197; a record naming another shows as "not selected".</summary>
    internal const int CountryCount = PlayerRecordRules.MaxCountry;


    /// <summary>The row template.</summary>
    [Find(Template = true)] public Element prefabStatsRow = null!;

    /// <summary>The row copy made last.</summary>
    public Element? prefabStatsRow2;

    /// <summary>The snapshot of the last query.</summary>
    public DataSnapshot? snapshot2;

    [Find] public Element panelInfo = null!;
    [Find] public Element txtStatsMessage = null!;

    /// <summary>The players of the last query, highest points first.</summary>
    public List<User> leaderList = new();

    /// <summary>The lowest score on the board: the points of the first record delivered.</summary>
    public int minRankScore;

    /// <summary>Whether <see cref="minRankScore"/> has been taken in this query.</summary>
    public bool gotRankScore;

    /// <summary>Whether the player's own record is among the rows.</summary>
    public bool isUserRanked;

    [Find] private Element txtRanking = null!;
    [Find] private Element panelStats = null!;
    [Find] private Element panelScroll = null!;

    private bool closed;

    /// <summary>Whether a query has been sent in this opening (at most one is).</summary>
    public bool Queried { get; private set; }

    protected override void Load()
    {
        Operations.Add("ClickHomeButton", _ => ClickHomeButton());
    }

    protected override void Open()
    {
        panelInfo.Visible = false;
        leaderList = new List<User>();
    }


    protected override void Close() => closed = true;

    /// <summary>The home button: hide the banner, show an interstitial, go home.</summary>
    public void ClickHomeButton()
    {
        game.HideBannerAds();
        game.ShowInterAds();
        game.LoadHomeScene();
    }

    /// <summary>The notice that the network cannot be reached; nothing is queried.</summary>
    public void ShowInternetError()
    {
        panelInfo.Visible = true;
        txtStatsMessage.Visible = false;
    }

    /// <summary>Asks the database for the best players and lays out their rows when the answer comes.</summary>
    public void GetFirebaseStats()
    {
        if (Queried) return;
        Queried = true;
        txtStatsMessage.Text = Format("stats.scrollTop", ("count", game.rankingCount));
        minRankScore = 0;
        gotRankScore = false;
        isUserRanked = false;

        if (Users() is not { } users || game.rankingCount <= 0)
        {
            // Offline, or no database in this run: as with a failed read, the screen stays as it is.
            game.Log.Warning("The leaderboard has no database to ask; no rows are shown.");
            return;
        }
        users.OrderByChild(PlayerRecordRules.PointsMember).LimitToLast(game.rankingCount).GetValueOnce(snapshot =>
        {
            // The answer may come after the player has left the screen.
            if (!closed) ShowStats(snapshot);
        });
    }

    private DatabaseReference? Users()
    {
        if (!game.useFirebase) return null;
        // The home screen takes the root reference on every opening; a leaderboard opened first
        // takes it the same way.
        if (game.dbRef is null) game.InitFirebaseConn();
        return game.dbRef?.Child(game.AppBranchKey).Child(PlayerRecordRules.UsersKey);
    }

    /// <summary>Fills the rows from a query's answer (children in ascending order of points).</summary>
    internal void ShowStats(DataSnapshot snapshot)
    {
        snapshot2 = snapshot;
        RowList.Clear(panelStats, RowPrefix);
        leaderList.Clear();
        foreach (var child in snapshot.Children)
        {
            var user = ReadUser(child);
            if (!gotRankScore)
            {
                minRankScore = user.points;
                gotRankScore = true;
            }
            leaderList.Add(user);
        }
        // OrderByDescending is stable: players with equal points keep the order they came in.
        leaderList = leaderList.OrderByDescending(u => u.points).ToList();

        var rows = RowList.Fill(panelStats, prefabStatsRow, RowPrefix, leaderList.Count, 0, RowStep,
            (row, i) => FillRow(row, i + 1, leaderList[i]),
            contentHeight: RowStep * leaderList.Count + RowStep,
            scrollView: panelScroll);
        if (rows.Count > 0) prefabStatsRow2 = rows[^1];

        if (!isUserRanked) txtRanking.Text = RankMessage(minRankScore, game.GetTotalPoints(), Stage.Strings);
    }

    private void FillRow(Element row, int rank, User user)
    {
        // Rank k sits at -200 k: the first row leaves a row's room above it.
        row.AnchoredPosition = new Vector2(0, -RowStep * rank);
        string rankText = rank.ToString(CultureInfo.InvariantCulture);
        Find(Names.txtRank, row).Text = rankText;
        Find(Names.txtUser, row).Text = user.username;
        Find(Names.txtPoints, row).Text = user.points.ToString(CultureInfo.InvariantCulture);
        Find(Names.imgFlag, row).PicturePath = "flags/" + user.country.ToString(CultureInfo.InvariantCulture);
        Find(Names.imgAvatar, row).PicturePath = "words/avatars/" + user.avatar.ToString(CultureInfo.InvariantCulture);
        PaintPodium(row, rank);

        // Each row is copied from the one before, so the mark is set on every row, not only shown on one.
        bool own = !string.IsNullOrEmpty(game.userID) && string.Equals(user.userId, game.userID, StringComparison.Ordinal);
        Find(Names.panelRanked, row).Visible = own;
        if (own)
        {
            txtRanking.Text = Format("stats.yourRank", ("rank", rankText));
            isUserRanked = true;
        }
    }

    /// <summary>The top three get a gold, silver and bronze badge (theme colours "podium1" to "podium3"); the others the template's.</summary>
    private void PaintPodium(Element row, int rank)
    {
        var badge = Find(Names.txtRank, row);
        var colors = Stage.Theme.Colors;
        Rgba? fill = rank <= 3 && colors.TryGetValue("podium" + rank.ToString(CultureInfo.InvariantCulture), out var podium)
            ? podium
            : Find(Names.txtRank, prefabStatsRow).Fill;
        badge.Fill = fill;
        badge.TextColor = rank <= 3 && colors.TryGetValue("onPodium", out var onPodium) ? onPodium : Find(Names.txtRank, prefabStatsRow).TextColor;
    }

    /// <summary>What a player who is not on the board is told: how many points would put them on it.</summary>
    public static string RankMessage(int minRankScore, int totalPoints, Strings? strings = null) =>
        minRankScore >= totalPoints
            ? strings?.Format("stats.collectPoints", ("count", minRankScore - totalPoints + 5)) is { } shown && shown != "stats.collectPoints"
                ? shown
                : "Collect " + (minRankScore - totalPoints + 5).ToString(CultureInfo.InvariantCulture) + " points to enter leaderboard"
            : strings?.Text("Collect more points to enter leaderboard") ?? "Collect more points to enter leaderboard";

    /// <summary>
    /// A record as a <see cref="User"/>: the key is the id; each member is read as text and parsed
    /// as a 32-bit integer. A member that is missing or unreadable gets the value a new record
    /// starts with, and a country or avatar with no picture shows "no country" or the first avatar,
    /// so a damaged record still shows as a row.
    /// </summary>
    internal User ReadUser(DataSnapshot record)
    {
        string name = Text(record.Child(PlayerRecordRules.UsernameMember).Value);
        int country = Integer(record.Child(PlayerRecordRules.CountryMember).Value, DefaultCountry);
        int avatar = Integer(record.Child(PlayerRecordRules.AvatarMember).Value, DefaultAvatar);
        if (country < 1 || country > CountryCount) country = DefaultCountry;
        if (avatar < 0 || avatar >= Math.Max(1, game.getAvatarCount())) avatar = DefaultAvatar;
        return new User(
            record.Key ?? "",
            string.IsNullOrWhiteSpace(name) ? DefaultUsername : name,
            Integer(record.Child(PlayerRecordRules.LevelMember).Value, DefaultLevel),
            Integer(record.Child(PlayerRecordRules.PointsMember).Value, DefaultPoints),
            country,
            avatar,
            "");
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static int Integer(object? value, int fallback) =>
        int.TryParse(Text(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : fallback;
}
