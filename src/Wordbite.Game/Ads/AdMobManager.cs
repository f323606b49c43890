using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Platform;
using Wordbite.Game.State;

namespace Wordbite.Game.Ads;

/// <summary>
/// The one ad controller of the run: it owns the banner, the interstitial and the rewarded video.
/// Screens reach it through <see cref="GlobalsManager.ShowBannerAds"/>, <see cref="GlobalsManager.HideBannerAds"/>
/// and <see cref="GlobalsManager.ShowInterAds"/>, and the learn screen directly through
/// <see cref="GlobalsManager.AdMob"/> for the rewarded video.
/// </summary>
/// <remarks>
/// The live controller is kept on the game's state (<see cref="GlobalsManager.AdMob"/>), not in a
/// static field, so that games running side by side (tests) each have their own.
/// The SDK reports on its own thread; its handlers only start new requests or set
/// <see cref="GlobalsManager.getReward"/>. The three ad objects are swapped under a small lock, so
/// that a handler replacing one never races a screen showing it.
/// </remarks>
public sealed class AdMobManager(GlobalsManager game, IAdsSdk sdk) : IAdPlacements
{
    /// <summary>The ad network's published sample ids, used when <see cref="GlobalsManager.showTestAdmob"/> is on.</summary>
    public const string TestAppId = "ca-app-pub-3940256099942544~3347511713";

    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";

    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";

    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";

    private readonly object gate = new();
    private IRewardedAd? rewarded;
    private IBannerAd? banner;
    private IInterstitialAd? inter;

    /// <summary>The SDK this controller talks to.</summary>
    public IAdsSdk Sdk { get; } = sdk;

    /// <summary>Whether this controller is the live one (false: a duplicate that removed itself).</summary>
    public bool IsLive { get; private set; }

    /// <summary>The current rewarded video (each new load replaces it).</summary>
    public IRewardedAd? rewardedAd
    {
        get { lock (gate) return rewarded; }
    }

    /// <summary>The banner; none before the first request.</summary>
    public IBannerAd? bannerView
    {
        get { lock (gate) return banner; }
    }

    /// <summary>The current interstitial; none before the first request.</summary>
    public IInterstitialAd? interstitial
    {
        get { lock (gate) return inter; }
    }

    /// <summary>The live controller of this game (the class-wide instance of a phone build).</summary>
    public static AdMobManager? instance(GlobalsManager game) => game.AdMob;

    /// <summary>As its screen loads: becomes the live controller, unless there already is one, in which case this one removes itself.</summary>
    public void Load()
    {
        if (game.AdMob is null)
        {
            game.AdMob = this;
            IsLive = true;
        }
    }

    /// <summary>When its screen opens (the live controller only): start the SDK, request the banner and the interstitial, load a rewarded video.</summary>
    public void Open()
    {
        if (!IsLive) return;
        Sdk.Initialize(AppId);
        RequestBanner();
        RequestInterstitial();
        CreateLoadRewardedVideo();
    }

    public string AppId => game.showTestAdmob ? TestAppId : Lookup(game.admobAppIds, "app");

    public string BannerUnitId => game.showTestAdmob ? TestBannerId : Lookup(game.bannerIds, "banner");

    public string InterstitialUnitId => game.showTestAdmob ? TestInterstitialId : Lookup(game.intersIds, "interstitial");

    public string RewardedUnitId => game.showTestAdmob ? TestRewardedId : Lookup(game.rewardIds, "rewarded");

    /// <summary>Requests the banner if there is none yet, then shows it (it appears once it has content).</summary>
    public void BannerShow()
    {
        if (bannerView is null) RequestBanner();
        bannerView?.Show();
    }

    /// <summary>Hides the banner if there is one.</summary>
    public void BannerHide() => bannerView?.Hide();

    public float BannerHeight => Sdk.BannerHeight;

    /// <summary>Requests an interstitial if there is none yet; shows it only if it has finished loading.</summary>
    public void InterstitialShow()
    {
        if (interstitial is null) RequestInterstitial();
        var ad = interstitial;
        if (ad is not null && ad.IsLoaded()) ad.Show();
    }

    /// <summary>Destroys the interstitial if there is one.</summary>
    public void InterstitialDestroy() => interstitial?.Destroy();

    /// <summary>Shows the rewarded video if it has loaded; otherwise only starts a new load.</summary>
    public void showRewardAds()
    {
        var ad = rewardedAd;
        if (ad is not null && ad.IsLoaded()) ad.Show();
        else CreateLoadRewardedVideo();
    }

    /// <summary>Makes a new rewarded video for the rewarded unit, subscribes its events and loads it.</summary>
    public void CreateLoadRewardedVideo()
    {
        var ad = Sdk.CreateRewarded(RewardedUnitId);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        lock (gate) rewarded = ad;
        ad.LoadAd(AdRequest.Empty);
    }

    /// <summary>A smart banner at the bottom for the banner unit, loaded and hidden at once: seen only after a screen shows it.</summary>
    public void RequestBanner()
    {
        var ad = Sdk.CreateBanner(BannerUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        ad.OnAdLoaded += HandleAdLoaded;
        ad.OnAdFailedToLoad += HandleAdFailedToLoad;
        ad.OnAdOpening += HandleAdOpened;
        ad.OnAdClosed += HandleAdClosed;
        ad.OnAdLeavingApplication += HandleAdLeftApplication;
        IBannerAd? old;
        lock (gate)
        {
            old = banner;
            banner = ad;
        }
        // One banner for the whole run: a second request replaces the first rather than stacking up.
        old?.Destroy();
        ad.LoadAd(AdRequest.Empty);
        ad.Hide();
    }

    /// <summary>Destroys the interstitial there is and loads a new one; its close leads here again, once.</summary>
    public void RequestInterstitial()
    {
        IInterstitialAd? old;
        lock (gate) old = inter;
        old?.Destroy();

        var ad = Sdk.CreateInterstitial(InterstitialUnitId);
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        ad.OnAdClosed -= InterstitialDelegate;
        ad.OnAdClosed += InterstitialDelegate;
        lock (gate) inter = ad;
        ad.LoadAd(AdRequest.Empty);
    }

    // Banner events: nothing to do.
    public void HandleAdLoaded(object? sender, EventArgs args) { }
    public void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args) { }
    public void HandleAdOpened(object? sender, EventArgs args) { }
    public void HandleAdClosed(object? sender, EventArgs args) { }
    public void HandleAdClosing(object? sender, EventArgs args) { }
    public void HandleAdLeftApplication(object? sender, EventArgs args) { }

    // Interstitial events: only the close matters (InterstitialDelegate). A failed load is not retried.
    public void HandleInterstitialLoaded(object? sender, EventArgs args) { }
    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs args) { }
    public void HandleInterstitialOpened(object? sender, EventArgs args) { }
    public void HandleInterstitialClosing(object? sender, EventArgs args) { }
    public void HandleInterstitialClosed(object? sender, EventArgs args) { }
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) { }

    /// <summary>The shown interstitial closed: destroy it and load the next.</summary>
    public void InterstitialDelegate(object? sender, EventArgs args) => RequestInterstitial();

    // Rewarded video events: every failure and the close load a new video at once.
    public void HandleRewardedAdLoaded(object? sender, EventArgs args) { }
    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => CreateLoadRewardedVideo();
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => CreateLoadRewardedVideo();
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => CreateLoadRewardedVideo();

    /// <summary>On the SDK's thread: only the flag; the learn screen hands out the hearts on the main thread.</summary>
    public void HandleUserEarnedReward(object? sender, RewardEventArgs args) => game.getReward = true;

    private string Lookup(string[] table, string kind)
    {
        int app = game.selectedAppID;
        if (app >= 0 && app < table.Length) return table[app];
        game.Log.Warning($"No {kind} ad id for app {app}; its ads do not load.");
        return " ";
    }
}
