/*
 * Checks the five rows of the achievements screen against a stored achievement level, and the ways
 * back home. The List helper seeds that level before the game is created, then goes through the
 * home screen's button, so each test begins with the list open.
 */
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Home;

/// <summary>The achievements list, reached from the home screen as the player reaches it.</summary>
public sealed class AchievementListTests : IDisposable
{
    private readonly List<TestGame> games = new();

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }

    private TestGame List(int storedAchievement)
    {
        var game = TestGame.Create(s => s.SetInt("achievementLevel", storedAchievement), stubMissingScenes: true);
        games.Add(game);
        game.Open("start");
        game.Tap("btnAchievements");
        Assert.Equal("achievements", game.CurrentScene);
        return game;
    }

    /// <summary>
    /// Texts of locked rows in row order: row n shows Goals[n - 1] until it is opened.
    /// </summary>
    private static readonly string[] Goals =
    [
        "Earn 50 points in your first level", "Complete level 5", "Complete every level", "Earn 1090 points", "Earn 1290 points",
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Rows_up_to_the_achievement_level_are_open_and_the_rest_stay_locked(int achievement)
    {
        var game = List(achievement);
        // Only levels 1 to 5 open rows. A stored 3 opens rows 1 to 3 and leaves 4 and 5 with their
        // goals, while 7 and -1 are out of range and lock every row, just as 0 does.
        int earned = achievement is >= 1 and <= 5 ? achievement : 0;

        for (int n = 1; n <= 5; n++)
        {
            bool open = n <= earned;
            Assert.Equal(open ? "Opened" : Goals[n - 1], game.Text("txtLevelPoints" + n));
            Assert.Equal(open, game.IsVisible("imgCheck" + n));
            Assert.Equal(!open, game.IsVisible("imgLock" + n));
            Assert.Equal(!open, game.IsVisible("imgPanelLock" + n));
            Assert.True(game.IsVisible("txtLevel" + n));
            Assert.Equal("achievements/achieve" + n, game.Element("imgLevel" + n).PicturePath);
        }
    }

    [Fact]
    public void Opening_logs_the_screen_and_shows_the_banner_the_back_key_hides_it_on_the_way_home()
    {
        var game = List(1);
        // The banner appears only after its load has finished, so the game has to settle before it
        // is looked for.
        game.Settle();
        Assert.Contains("screenStart_Achievements", game.Events);
        Assert.True(game.IsVisible("panelAdBanner"));

        game.Back();
        game.Settle();

        Assert.Equal("start", game.CurrentScene);
        Assert.False(game.IsVisible("panelAdBanner"));
    }

    [Fact]
    public void The_back_button_goes_home()
    {
        var game = List(2);
        game.Tap("btnBack");
        Assert.Equal("start", game.CurrentScene);
    }
}
