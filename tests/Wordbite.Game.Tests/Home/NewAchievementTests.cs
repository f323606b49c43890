/*
 * Checks the achievement pop-up from the moment it is granted until the player leaves it. Grant
 * puts a level in both the store and the game state, loads the pop-up from the home screen and
 * runs one frame; the tests then read texts, picture, sounds, logged events and shares from the
 * test game. Animation is checked by advancing the game's clock in steps, so the order and size of
 * the Advance calls matter. The game is created anew for each test case and disposed after it, so
 * no achievement carries over.
 */
using System.Numerics;
using Wordbite.Game.Home;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Home;

/// <summary>The new-achievement pop-up, opened as the learn screen and the master quiz open it.</summary>
public sealed class NewAchievementTests : IDisposable
{
    private readonly TestGame game = TestGame.Create(stubMissingScenes: true);

    public void Dispose() => game.Dispose();

    /// <summary>Grants <paramref name="level"/> the way the granting screens do, from the home screen.</summary>
    private void Grant(int level)
    {
        // Home has to be open first, because the pop-up is loaded on top of a running scene, and
        // the frame at the end is what makes the change visible in CurrentScene.
        game.Open("start");
        game.Store.SetInt("achievementLevel", level);
        game.Globals.achievementLevel = level;
        game.Globals.LoadNewAchievementScene(level);
        game.Frame();
        Assert.Equal("newAchievement", game.CurrentScene);
    }

    [Theory]
    [InlineData(1, "Great starter", "Earned 50 pts")]
    [InlineData(2, "Word builder", "Completed level 5")]
    [InlineData(3, "Master", "Completed all levels")]
    [InlineData(4, "Word wizard", "Earned 1090 points")]
    [InlineData(5, "Legendary", "Earned 1290 points")]
    public void The_pop_up_announces_the_level_logs_it_and_plays_the_finish_sound(int level, string title, string line)
    {
        Grant(level);

        Assert.Equal(title, game.Text("txtAchievementMessage"));
        Assert.Equal(line, game.Text("txtAchievementPoints"));
        Assert.Equal("achievements/achieve" + level, game.Element("imgAchievement").PicturePath);
        // Only the last two events are compared, since opening the home screen may have logged
        // others before them.
        Assert.Equal([$"myNewAchievementComplete achievementLevel={level}", $"currentAchievement := {level}"], game.Events.TakeLast(2));
        Assert.Equal("sounds/finish", game.Audio.Played[^1]);
    }

    [Fact]
    public void The_badge_pulses_then_the_texts_slide_into_place()
    {
        Grant(2);
        var badge = game.Element("imgAchievement");
        var title = game.Element("txtAchievementMessage");
        var points = game.Element("txtAchievementPoints");
        var titleStart = title.AnchoredPosition;
        var pointsStart = points.AnchoredPosition;

        // The checks fall at 0.1, 0.4, 0.85 and 1.2 s after the grant: badge enlarged, texts still
        // waiting, texts on their way, texts at rest.
        game.Advance(0.1);
        Assert.True(badge.EffectiveScale.X > 1.2f);
        game.Advance(0.3);
        Assert.Equal(titleStart, title.AnchoredPosition);

        game.Advance(0.1 + 0.35);
        Assert.Equal(Vector3.One, badge.EffectiveScale);
        // Min and Max make the range work whichever side the text comes from, and the margin of 1
        // unit rules out a text that has not started or has already arrived.
        Assert.InRange(title.AnchoredPosition.X, Math.Min(titleStart.X, -652) + 1, Math.Max(titleStart.X, -652) - 1);
        Assert.InRange(points.AnchoredPosition.X, Math.Min(pointsStart.X, -652) + 1, Math.Max(pointsStart.X, -652) - 1);

        game.Advance(0.35);
        Assert.Equal(new Vector2(-652, -1313), title.AnchoredPosition);
        Assert.Equal(new Vector2(-652, -1043), points.AnchoredPosition);
        // Both texts start off the canvas, so nothing shows half-way before the slide.
        Assert.True(Math.Abs(titleStart.X - -652) >= 1304 && Math.Abs(pointsStart.X - -652) >= 1304);
    }

    [Fact]
    public void An_unknown_level_keeps_the_layouts_texts_but_still_animates_and_sounds()
    {
        // Level 7 has no texts or badge of its own, so the values expected below come from the
        // untouched layout and not from literals.
        Grant(7);

        var layout = game.Game.Stage.Layout("newAchievement").Root;
        Assert.Equal(layout.Find("txtAchievementMessage")!.Text, game.Text("txtAchievementMessage"));
        Assert.Equal(layout.Find("txtAchievementPoints")!.Text, game.Text("txtAchievementPoints"));
        Assert.Equal(layout.Find("imgAchievement")!.PicturePath, game.Element("imgAchievement").PicturePath);
        Assert.Equal("sounds/finish", game.Audio.Played[^1]);

        game.Advance(1.2);
        Assert.Equal(newAchievementManager.MessagePosition, game.Element("txtAchievementMessage").AnchoredPosition);
    }

    [Theory]
    [InlineData(1, "learn")]
    [InlineData(2, "start")]
    [InlineData(3, "start")]
    [InlineData(4, "start")]
    [InlineData(5, "start")]
    public void Continue_goes_on_learning_after_the_first_achievement_and_home_after_the_others(int level, string scene)
    {
        Grant(level);
        // A banner is put up first so that its absence on the home screen proves something; for
        // level 1, which leads to the learn screen, the banner is not checked.
        game.Globals.ShowBannerAds();
        game.Settle();

        game.Tap("btnContinue");
        game.Settle();

        Assert.Equal(scene, game.CurrentScene);
        if (scene == "start") Assert.False(game.IsVisible("panelAdBanner"));
    }

    [Fact]
    public void Share_logs_and_shares_the_layouts_message_and_the_back_key_does_nothing()
    {
        Grant(3);

        game.Tap("btnShareAchievement");
        game.Back();
        // The extra second gives a scene change caused by the back key time to happen before the
        // scene is checked.
        game.Advance(1);

        Assert.Equal("newAchievement", game.CurrentScene);
        Assert.Contains("actionShare button=achievement", game.Events);
        Assert.Equal("Wordbite: Food Words. I just earned a new badge. Can you earn it too? : https://play.google.com/store/apps/details?id=com.wordbite.food",
            Assert.Single(game.Shared.Requests).Text);
    }
}
