namespace Wordbite.Game.Platform;

/// <summary>
/// The advertising SDK: banners, interstitials and rewarded videos. Every method may be called
/// from any thread and returns at once; the ads' events are raised later on a thread of the SDK's
/// own, never inside the call that caused them.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the SDK for the ad-network app id; <paramref name="onInitialized"/> is raised on the SDK's thread.</summary>
    void Initialize(string appId, Action? onInitialized = null);

    /// <summary>A banner for the unit id, of the given size and place; hidden until <see cref="IBannerAd.Show"/>.</summary>
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);

    /// <summary>How much of the bottom of the canvas the banner covers now (canvas units; 0 while none is seen).</summary>
    float BannerHeight { get; }

    /// <summary>Waits until the SDK's own thread has nothing left to do and its events are raised; for tests and scripted runs. The game never waits.</summary>
    void WaitIdle();
}

/// <summary>What an ad request carries: nothing (no keywords, no test devices, no targeting).</summary>
public sealed class AdRequest
{
    public static AdRequest Empty { get; } = new();
}

public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>A banner size in canvas units; <see cref="SmartBanner"/> is full width with a height the SDK picks.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    public static AdSize SmartBanner { get; } = new(-1, -1);

    public bool IsSmart => Width < 0 && Height < 0;
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a rewarded video paid out.</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>What every kind of ad has: its load and its life-cycle events, raised on the SDK's own thread.</summary>
public interface IAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);

    void Destroy();
}

/// <summary>A banner ad.</summary>
public interface IBannerAd : IAd
{
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Makes the banner seen; one that has not loaded yet appears as soon as it has content.</summary>
    void Show();

    void Hide();
}

/// <summary>A full-screen ad shown at a screen change.</summary>
public interface IInterstitialAd : IAd
{
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Whether it has loaded and has not been shown yet.</summary>
    bool IsLoaded();

    /// <summary>Shows it if loaded; once shown it is used up.</summary>
    void Show();
}

/// <summary>A rewarded video: watched to the end, it pays a reward.</summary>
public interface IRewardedAd : IAd
{
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<RewardEventArgs>? OnUserEarnedReward;

    bool IsLoaded();

    void Show();
}
