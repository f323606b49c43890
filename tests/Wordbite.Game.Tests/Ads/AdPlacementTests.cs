/*
 * Checks how the game's ad controller loads, shows and replaces banners, interstitials and
 * rewarded videos, using an in-process ad SDK in place of a network. Start prepares the SDK,
 * creates and launches a game on it and leaves it on the home screen. The tests then ask for ads
 * through Globals or AdMob, call Settle, and compare what is on screen with the SDK's counts of
 * ads created and loaded. The SDK has a thread of its own, so a test that reads what a callback
 * set there first waits for it to be idle.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Scenes;
using Wordbite.Game.Ads;
using Wordbite.Game.Platform;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Ads;

public sealed partial class AdPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// the list holds the games of one case.
    /// </summary>
    private readonly List<TestGame> games = new();

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }

    /// <summary>A game on the home screen; with <paramref name="paused"/> no ad finishes loading until the test resumes the loads.</summary>
    private TestGame Start(bool paused = false, Action<HouseAdsSdk>? setUp = null)
    {
        var sdk = new HouseAdsSdk(HouseAdsOptions.Instant with { Promotions = [new HousePromotion("Wordbite: Fruit Words", "com.wordbite.fruits")] }, NullLog.Instance);
        // Pausing and setUp must come before TestGame.Create, because the first ads already exist
        // when Create returns; a failure queued later would miss them.
        if (paused) sdk.PauseLoads();
        setUp?.Invoke(sdk);
        var game = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, Ads = sdk });
        games.Add(game);
        game.Launch();
        Assert.Equal("start", game.Driver.CurrentScene);
        return game;
    }

    /// <summary>The banner is on screen; before the first ad shows, the overlay holds no banner at all.</summary>
    private static bool BannerSeen(TestGame game) => game.Driver.Find("panelAdBanner") is { IsVisibleInTree: true };

    [Fact]
    public void A_banner_shown_before_it_has_loaded_appears_once_it_has_content()
    {
        var game = Start(paused: true);
        game.Game.Globals.ShowBannerAds();
        game.Settle();
        Assert.False(BannerSeen(game));
        // The height stays 0 until the banner has content, so a screen that makes room for it
        // leaves no empty strip while it loads.
        Assert.Equal(0, game.Game.Globals.BannerHeight);

        game.HouseAds.ResumeLoads();
        game.Settle();
        Assert.True(BannerSeen(game));
        Assert.Equal(game.HouseAds.Options.BannerHeight, game.Game.Globals.BannerHeight);

        game.Game.Globals.HideBannerAds();
        game.Settle();
        Assert.False(BannerSeen(game));
        // Showing, loading and hiding all worked on the same banner; a count of 2 would mean that
        // one of these steps had made another.
        Assert.Equal(1, game.HouseAds.CreatedCount(HouseAdKind.Banner));
    }

    [Fact]
    public void Tapping_the_banner_opens_the_promoted_app_in_the_store()
    {
        var game = Start();
        game.Game.Globals.ShowBannerAds();
        game.Settle();
        game.Driver.Tap("panelAdBanner");
        Assert.Equal(["market://details?id=com.wordbite.fruits"], game.Opened.Opened);
    }

    [Fact]
    public void A_failed_interstitial_load_is_not_retried()
    {
        // The failure is queued for the interstitial made during start-up, so both requests below
        // find an ad that never loaded. The counts of 1 show that neither request started another
        // load.
        var game = Start(setUp: sdk => sdk.FailNextLoads(HouseAdKind.Interstitial));
        game.Game.Globals.ShowInterAds();
        game.Game.Globals.ShowInterAds();
        game.Settle();

        Assert.Null(game.HouseAds.Showing);
        Assert.Equal(1, game.HouseAds.LoadCount(HouseAdKind.Interstitial));
        Assert.Equal(1, game.HouseAds.CreatedCount(HouseAdKind.Interstitial));
    }

    [Fact]
    public void Two_screen_changes_with_one_loaded_interstitial_show_it_once()
    {
        var game = Start(paused: false);
        // Kept now because the controller's field points to another ad once this one has been
        // closed, and the test compares the two.
        var first = (HouseInterstitialAd)game.Game.AdMob.interstitial!;
        game.Game.Globals.ShowInterAds();
        game.Game.Globals.ShowInterAds();
        game.Settle();
        Assert.Same(first, game.HouseAds.Showing);
        Assert.True(game.Driver.IsVisible("panelAdFull"));

        // While it shows, the screen below takes no taps.
        Assert.Throws<DriverException>(() => game.Driver.Tap("btnTest"));

        // Loads are paused before the close so that the replacement is created but cannot finish
        // loading. Otherwise it could be ready by the next request, and the case with nothing to
        // show would not be reached.
        game.HouseAds.PauseLoads();
        game.Driver.Tap("btnAdClose");
        game.Settle();
        Assert.False(game.Driver.IsVisible("panelAdFull"));
        Assert.Equal(2, game.HouseAds.CreatedCount(HouseAdKind.Interstitial));
        var replacement = (HouseInterstitialAd)game.Game.AdMob.interstitial!;
        Assert.Equal(HouseAdState.Destroyed, first.State);
        Assert.Equal(2, replacement.ClosedHandlerCount); // the empty handler and the reload, never doubled

        // Right after the close the replacement is still loading: nothing to show.
        game.Game.Globals.ShowInterAds();
        // This request finds the replacement unloaded and is dropped, not kept for later: the ad
        // appears only after the loads resume and a new request is made.
        game.Settle();
        Assert.Null(game.HouseAds.Showing);

        game.HouseAds.ResumeLoads();
        game.Settle();
        game.Game.Globals.ShowInterAds();
        game.Settle();
        Assert.Same(replacement, game.HouseAds.Showing);

        game.Driver.Back(); // the back key closes it, as on a phone
        game.Settle();
        Assert.Null(game.HouseAds.Showing);
        // One ad from start-up and one after each of the two closes make 3, so closing by the back
        // key reloads just as the close button does.
        Assert.Equal(3, game.HouseAds.CreatedCount(HouseAdKind.Interstitial));
        game.Driver.Tap("btnTest");
        // A count of 1 shows that the screen takes taps again and that the tap refused while the
        // ad was up never reached the button.
        Assert.Equal(1, game.TestTaps);
    }

    [Fact]
    public void The_rewarded_video_reloads_at_once_after_a_failed_load()
    {
        // Two failures give three ads: the first and second fail, each is followed by a new one,
        // and the third loads. Unlike the interstitial, the video is retried without a request
        // from the player.
        var game = Start(setUp: sdk => sdk.FailNextLoads(HouseAdKind.Rewarded, 2));
        Assert.Equal(3, game.HouseAds.CreatedCount(HouseAdKind.Rewarded));
        Assert.True(game.Game.AdMob.rewardedAd!.IsLoaded());
    }

    [Fact]
    public void A_reward_tap_before_any_video_has_loaded_shows_nothing_and_starts_a_load()
    {
        var game = Start(paused: true);
        game.Game.AdMob.showRewardAds();
        game.Settle();
        Assert.Null(game.HouseAds.Showing);
        // One video was created at start-up and the second by the tap, since the first had not
        // loaded.
        Assert.Equal(2, game.HouseAds.CreatedCount(HouseAdKind.Rewarded));
        Assert.False(game.Game.Globals.getReward);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_loads()
    {
        var game = Start();
        game.Game.AdMob.showRewardAds();
        game.Settle();
        // Stops one second short of the reward, so the countdown is still running when the video
        // is closed.
        game.Driver.Advance(game.HouseAds.Options.RewardSeconds - 1);
        Assert.StartsWith("Reward in", game.Driver.Text("txtAdCountdown"));
        game.Driver.Tap("btnAdClose");
        game.Settle();

        Assert.False(game.Game.Globals.getReward);
        Assert.Null(game.HouseAds.Showing);
        Assert.Equal(2, game.HouseAds.CreatedCount(HouseAdKind.Rewarded));
    }

    /// <summary>Consumes the reward every frame, as the learn screen does, noting the frame it saw it in.</summary>
    private sealed partial class RewardConsumer(WordbiteGame game, List<long> seenAt) : Controller
    {
        protected override void Step()
        {
            // Clearing the flag as soon as it is seen makes one reward count once; left set, it
            // would be noted again in each later frame.
            if (!game.Globals.getReward) return;
            game.Globals.getReward = false;
            seenAt.Add(Stage.FrameNumber);
        }
    }

    [Fact]
    public void A_watched_video_sets_the_reward_flag_on_the_sdk_thread_and_the_next_frame_sees_it()
    {
        var seenAt = new List<long>();
        var game = Start();
        int rewardThread = -1;
        // The handler records the thread that raises the event, which is compared below with both
        // the SDK's thread and the test's own.
        game.Game.AdMob.rewardedAd!.OnUserEarnedReward += (_, _) => rewardThread = Environment.CurrentManagedThreadId;

        game.Game.AdMob.showRewardAds();
        game.Settle();
        // The extra 0.1 s takes the video past the reward time. WaitIdle then lets the SDK's
        // thread finish, since the flag is set there and read here.
        game.Driver.Advance(game.HouseAds.Options.RewardSeconds + 0.1);
        game.HouseAds.WaitIdle();

        Assert.True(game.Game.Globals.getReward);
        Assert.Equal(game.HouseAds.ThreadId, rewardThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, rewardThread);

        // The learn screen opens only now: it hands the reward out in its first frame.
        game.Game.Stage.Overlay.AddController(new RewardConsumer(game.Game, seenAt));
        // Read before the frame runs, so a consumer stepping in the very next frame notes this
        // number plus one.
        long frame = game.Game.Stage.FrameNumber;
        game.Driver.Frame();
        Assert.Equal([frame + 1], seenAt);

        Assert.Equal("Reward earned!", game.Driver.Text("txtAdCountdown"));
        game.Driver.Tap("btnAdClose");
        game.Settle();
        Assert.Equal(2, game.HouseAds.CreatedCount(HouseAdKind.Rewarded));
    }

    [Theory]
    [InlineData(false, 19)]
    [InlineData(true, 19)]
    [InlineData(true, 0)]
    public void Ad_ids_come_from_the_app_row_or_are_the_network_test_ids(bool test, int app)
    {
        // The game is created but not launched: the ad objects and their unit ids can be read as
        // soon as Create returns.
        var game = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true, Options = new WordbiteOptions { TestAdIds = test, AppId = app }, HouseAds = new HouseAdsOptions() });
        games.Add(game);
        var admob = game.Game.AdMob;
        var globals = game.Game.Globals;
        // The test switch wins over the app row: with it on, rows 19 and 0 give the same ids. With
        // it off, AppId is the index into the four id lists, here 19.
        if (test)
        {
            Assert.Equal(
                [AdMobManager.TestAppId, AdMobManager.TestBannerId, AdMobManager.TestInterstitialId, AdMobManager.TestRewardedId],
                [game.HouseAds.AppId!, ((HouseBannerAd)admob.bannerView!).UnitId, ((HouseInterstitialAd)admob.interstitial!).UnitId, ((HouseRewardedAd)admob.rewardedAd!).UnitId]);
        }
        else
        {
            Assert.Equal(
                [globals.admobAppIds[app], globals.bannerIds[app], globals.intersIds[app], globals.rewardIds[app]],
                [game.HouseAds.AppId!, ((HouseBannerAd)admob.bannerView!).UnitId, ((HouseInterstitialAd)admob.interstitial!).UnitId, ((HouseRewardedAd)admob.rewardedAd!).UnitId]);
        }
    }

    [Fact]
    public void A_second_controller_removes_itself_and_leaves_the_ads_alone()
    {
        var game = Start();
        var second = new AdMobManager(game.Game.Globals, game.HouseAds);
        // Load and Open are called by hand because this controller was not added to a stage. It
        // must notice that Globals already has an ad controller and withdraw before it creates a
        // banner, hence the count of 1.
        second.Load();
        second.Open();
        game.Settle();
        Assert.False(second.IsLive);
        Assert.Same(game.Game.AdMob, game.Game.Globals.AdMob);
        Assert.Equal(1, game.HouseAds.CreatedCount(HouseAdKind.Banner));
    }
}
