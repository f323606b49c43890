using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Game.Platform;

namespace Wordbite.Game.Ads;

/// <summary>How the house ads behave.</summary>
public sealed record HouseAdsOptions
{
    /// <summary>Shortest time a load takes (real time, on the SDK's thread).</summary>
    public TimeSpan LoadTimeMin { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Longest time a load takes.</summary>
    public TimeSpan LoadTimeMax { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Every load fails (as with no network or no ads to serve).</summary>
    public bool FailLoads { get; init; }

    /// <summary>How long the rewarded "video" runs before it pays (game time).</summary>
    public double RewardSeconds { get; init; } = 5;

    /// <summary>Height of the banner strip at the bottom of the canvas, in canvas units.</summary>
    public float BannerHeight { get; init; } = 200;

    /// <summary>What the ads promote: the other apps of the family, by title and store package id.</summary>
    public IReadOnlyList<HousePromotion> Promotions { get; init; } = [];

    /// <summary>Zero load time: for tests and the headless host, which then wait with <see cref="HouseAdsSdk.WaitIdle"/>.</summary>
    public static HouseAdsOptions Instant { get; } = new() { LoadTimeMin = TimeSpan.Zero, LoadTimeMax = TimeSpan.Zero };
}

/// <summary>One app the house ads promote; <paramref name="TopicAppId"/> when it is a topic this game plays too (its ad then opens the topic chooser, not the store).</summary>
public sealed record HousePromotion(string Title, string PackageId, int? TopicAppId = null);

public enum HouseAdKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>
/// Our own advertising SDK for the desktop: house ads for the other apps of the family. A banner
/// strip at the bottom of the window, a full-screen interstitial with a close button, and a
/// rewarded "video" with a countdown that pays only when watched to its end. Loads take a short
/// while and may be made to fail; every event is raised on the SDK's own thread.
/// </summary>
/// <remarks>
/// The ads' state lives here, under one lock; <see cref="HouseAdsView"/> draws it in the stage's
/// overlay, on the main thread, and reports taps back (close, reward earned, install).
/// </remarks>
public sealed class HouseAdsSdk : IAdsSdk, IDisposable
{
    private readonly object gate = new();
    private readonly SdkThread thread;
    private readonly Random random;
    private readonly Dictionary<HouseAdKind, int> failNext = new();
    private readonly Dictionary<HouseAdKind, int> loads = new();
    private readonly Dictionary<HouseAdKind, int> created = new();
    private readonly List<HouseBannerAd> banners = new();
    private readonly List<(TimeSpan Delay, Action Finish)> held = new();
    private bool loadsPaused;
    private HouseFullScreenAd? showing;

    public HouseAdsSdk(HouseAdsOptions options, ILog log, int? seed = null)
    {
        Options = options;
        Log = log;
        thread = new SdkThread(log);
        random = seed is int s ? new Random(s) : new Random();
    }

    public HouseAdsOptions Options { get; }

    internal ILog Log { get; }

    /// <summary>The app id given to <see cref="Initialize"/>; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>The SDK thread's managed id: where every event is raised.</summary>
    public int ThreadId => thread.ManagedThreadId;

    /// <summary>Makes loads fail while set (in addition to <see cref="HouseAdsOptions.FailLoads"/>).</summary>
    public bool FailLoads { get; set; }

    /// <summary>The next <paramref name="count"/> loads of that kind fail.</summary>
    public void FailNextLoads(HouseAdKind kind, int count = 1)
    {
        lock (gate) failNext[kind] = count;
    }

    /// <summary>How many loads of that kind were started.</summary>
    public int LoadCount(HouseAdKind kind)
    {
        lock (gate) return loads.GetValueOrDefault(kind);
    }

    /// <summary>How many ad objects of that kind were made.</summary>
    public int CreatedCount(HouseAdKind kind)
    {
        lock (gate) return created.GetValueOrDefault(kind);
    }

    /// <summary>Loads started from now on wait, unfinished, until <see cref="ResumeLoads"/>: for looking at the moments before an ad has loaded.</summary>
    public void PauseLoads()
    {
        lock (gate) loadsPaused = true;
    }

    /// <summary>Lets the held loads (and later ones) run their course.</summary>
    public void ResumeLoads()
    {
        List<(TimeSpan Delay, Action Finish)> release;
        lock (gate)
        {
            loadsPaused = false;
            release = held.ToList();
            held.Clear();
        }
        foreach (var (delay, finish) in release) thread.PostAfter(delay, finish);
    }

    /// <summary>Waits until every load and event started so far has finished (held loads aside); for tests and the headless host.</summary>
    public void WaitIdle() => thread.WaitIdle();

    /// <summary>
    /// Puts the ads' views in the stage's overlay, above every scene. Their layout is added in the
    /// frame the first ad shows, so a game that never shows one needs none. <paramref name="openTopic"/>
    /// opens the game's topic chooser on a topic an ad promotes.
    /// </summary>
    public void AttachTo(Stage stage, IUrlOpener urlOpener, Action<int>? openTopic = null) =>
        stage.Overlay.AddController(new HouseAdsView.Pending(this, () => new HouseAdsView(this, urlOpener, openTopic)));

    public void Initialize(string appId, Action? onInitialized = null)
    {
        lock (gate) AppId = appId;
        if (onInitialized is not null) thread.Post(onInitialized);
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBannerAd(this, unitId, position);
        lock (gate)
        {
            banners.Add(banner);
            Count(created, HouseAdKind.Banner);
        }
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        lock (gate) Count(created, HouseAdKind.Interstitial);
        return new HouseInterstitialAd(this, unitId);
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        lock (gate) Count(created, HouseAdKind.Rewarded);
        return new HouseRewardedAd(this, unitId);
    }

    public float BannerHeight => VisibleBanner is null ? 0 : Options.BannerHeight;

    /// <summary>The banner being seen: shown and loaded.</summary>
    public HouseBannerAd? VisibleBanner
    {
        get
        {
            lock (gate) return banners.LastOrDefault(b => b.IsSeen);
        }
    }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public HouseFullScreenAd? Showing
    {
        get
        {
            lock (gate) return showing;
        }
    }

    public void Dispose() => thread.Dispose();

    internal object Gate => gate;

    internal void Raise(Action raise) => thread.Post(raise);

    /// <summary>Starts a load; the ad hears how it went on the SDK thread after the load time.</summary>
    internal void StartLoad(HouseAdKind kind, string unitId, Func<bool> stillWanted, Action<string?> finished)
    {
        TimeSpan delay;
        bool fail;
        lock (gate)
        {
            Count(loads, kind);
            fail = Options.FailLoads || FailLoads || string.IsNullOrWhiteSpace(unitId);
            if (failNext.TryGetValue(kind, out int n) && n > 0)
            {
                failNext[kind] = n - 1;
                fail = true;
            }
            double min = Options.LoadTimeMin.TotalMilliseconds, max = Math.Max(min, Options.LoadTimeMax.TotalMilliseconds);
            delay = TimeSpan.FromMilliseconds(min + random.NextDouble() * (max - min));
        }
        string? error = string.IsNullOrWhiteSpace(unitId) ? "no ad unit id" : fail ? "no ad to show (load failed)" : null;
        Action finish = () =>
        {
            if (stillWanted()) finished(error);
        };
        lock (gate)
        {
            if (loadsPaused)
            {
                held.Add((delay, finish));
                return;
            }
        }
        thread.PostAfter(delay, finish);
    }

    /// <summary>Puts a full-screen ad on screen unless one is there already.</summary>
    internal bool TryShowFullScreen(HouseFullScreenAd ad)
    {
        if (showing is not null) return false;
        showing = ad;
        return true;
    }

    /// <summary>Takes the ad off the screen (called under the lock).</summary>
    internal void ClearShowing(HouseFullScreenAd ad)
    {
        if (ReferenceEquals(showing, ad)) showing = null;
    }

    internal HousePromotion? Promotion(int index)
    {
        var list = Options.Promotions;
        return list.Count == 0 ? null : list[((index % list.Count) + list.Count) % list.Count];
    }

    private static void Count(Dictionary<HouseAdKind, int> table, HouseAdKind kind) => table[kind] = table.GetValueOrDefault(kind) + 1;
}

/// <summary>Where an ad is in its life.</summary>
public enum HouseAdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}

/// <summary>The house banner: a strip at the bottom of the screen.</summary>
public sealed class HouseBannerAd : IBannerAd
{
    private readonly HouseAdsSdk sdk;
    private HouseAdState state;
    private bool wanted;

    internal HouseBannerAd(HouseAdsSdk sdk, string unitId, AdPosition position)
    {
        this.sdk = sdk;
        UnitId = unitId;
        Position = position;
    }

    public string UnitId { get; }

    public AdPosition Position { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public HouseAdState State
    {
        get { lock (sdk.Gate) return state; }
    }

    /// <summary>Shown by the game and loaded: what the player sees.</summary>
    internal bool IsSeen => wanted && state == HouseAdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        lock (sdk.Gate)
        {
            if (state == HouseAdState.Destroyed) return;
            state = HouseAdState.Loading;
        }
        sdk.StartLoad(HouseAdKind.Banner, UnitId, () => State == HouseAdState.Loading, error =>
        {
            lock (sdk.Gate) state = error is null ? HouseAdState.Loaded : HouseAdState.Failed;
            if (error is null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error));
        });
    }

    public void Show()
    {
        lock (sdk.Gate) wanted = state != HouseAdState.Destroyed;
    }

    public void Hide()
    {
        lock (sdk.Gate) wanted = false;
    }

    public void Destroy()
    {
        lock (sdk.Gate)
        {
            state = HouseAdState.Destroyed;
            wanted = false;
        }
    }

    /// <summary>The player tapped the banner: the store page opens, the game is left.</summary>
    internal void Tapped()
    {
        sdk.Raise(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }
}

/// <summary>A full-screen house ad: an interstitial or a rewarded video.</summary>
public abstract class HouseFullScreenAd
{
    private protected readonly HouseAdsSdk sdk;
    private protected HouseAdState adState;

    private protected HouseFullScreenAd(HouseAdsSdk sdk, string unitId, HouseAdKind kind)
    {
        this.sdk = sdk;
        UnitId = unitId;
        Kind = kind;
    }

    public string UnitId { get; }

    public HouseAdKind Kind { get; }

    public HouseAdState State
    {
        get { lock (sdk.Gate) return adState; }
    }

    public bool IsLoaded()
    {
        lock (sdk.Gate) return adState == HouseAdState.Loaded;
    }

    public void LoadAd(AdRequest request)
    {
        lock (sdk.Gate)
        {
            if (adState is HouseAdState.Destroyed or HouseAdState.Showing) return;
            adState = HouseAdState.Loading;
        }
        sdk.StartLoad(Kind, UnitId, () => State == HouseAdState.Loading, error =>
        {
            lock (sdk.Gate) adState = error is null ? HouseAdState.Loaded : HouseAdState.Failed;
            if (error is null) RaiseLoaded();
            else RaiseFailedToLoad(error);
        });
    }

    public void Show()
    {
        bool shown;
        lock (sdk.Gate)
        {
            // Taken off the loaded state at once: a second show in the same frame finds nothing.
            shown = adState == HouseAdState.Loaded && sdk.TryShowFullScreen(this);
            if (shown) adState = HouseAdState.Showing;
        }
        if (shown) sdk.Raise(RaiseOpening);
        else NotShown();
    }

    public void Destroy()
    {
        lock (sdk.Gate)
        {
            adState = HouseAdState.Destroyed;
            sdk.ClearShowing(this);
        }
    }

    /// <summary>The player closed the ad (its button or the back key).</summary>
    internal void Close()
    {
        lock (sdk.Gate)
        {
            if (adState != HouseAdState.Showing) return;
            adState = HouseAdState.Closed;
            sdk.ClearShowing(this);
        }
        sdk.Raise(RaiseClosed);
    }

    /// <summary>The player followed the ad to the store.</summary>
    internal void LeftApplication() => sdk.Raise(RaiseLeavingApplication);

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailedToLoad(string error);
    private protected abstract void RaiseOpening();
    private protected abstract void RaiseClosed();
    private protected abstract void RaiseLeavingApplication();

    private protected virtual void NotShown()
    {
    }
}

public sealed class HouseInterstitialAd : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdsSdk sdk, string unitId) : base(sdk, unitId, HouseAdKind.Interstitial)
    {
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>How many handlers listen for the close: what keeps the reload from being doubled.</summary>
    public int ClosedHandlerCount => OnAdClosed?.GetInvocationList().Length ?? 0;

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToLoad(string error) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error));
    private protected override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

public sealed class HouseRewardedAd : HouseFullScreenAd, IRewardedAd
{
    /// <summary>What a watched video pays; the game refills its hearts whatever the amount.</summary>
    public const string RewardType = "hearts";

    private bool paid;

    internal HouseRewardedAd(HouseAdsSdk sdk, string unitId) : base(sdk, unitId, HouseAdKind.Rewarded)
    {
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<RewardEventArgs>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Whether this video has paid its reward.</summary>
    public bool Paid
    {
        get { lock (sdk.Gate) return paid; }
    }

    /// <summary>The video ran to its end: pays once, on the SDK thread.</summary>
    internal void Watched()
    {
        lock (sdk.Gate)
        {
            if (adState != HouseAdState.Showing || paid) return;
            paid = true;
        }
        sdk.Raise(() => OnUserEarnedReward?.Invoke(this, new RewardEventArgs(RewardType, 3)));
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToLoad(string error) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error));
    private protected override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseLeavingApplication() { }

    private protected override void NotShown() =>
        sdk.Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("the video is not loaded")));
}
