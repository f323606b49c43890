using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Platform;

namespace Wordbite.Game.Ads;

/// <summary>
/// Draws the house ads in the stage's overlay, above every scene and across scene changes: the
/// banner strip at the bottom, and the full-screen interstitial or rewarded video with its close
/// button, both from the layout <see cref="LayoutName"/>. Each frame it shows what the SDK's state
/// says; the player's taps go back to the SDK. An ad for another topic of this game leads to the
/// topic chooser (the open-topic callback), where it is played in place; only an ad for an app this
/// game does not play opens its store page.
/// </summary>
[Layouts(LayoutName)]
public sealed partial class HouseAdsView : Controller
{
    private readonly HouseAdsSdk sdk;
    private readonly IUrlOpener urlOpener;
    private readonly Action<int>? openTopic;

    public const string StoreBody = "Learn new words with pictures and sounds. Free in the store.";
    public const string TopicBody = "Learn its words with pictures and sounds, free, right here in this game.";

    /// <summary>Seconds each promoted app stays on the banner.</summary>
    public const double BannerRotationSeconds = 10;

    /// <summary>The layout of the banner and the full-screen card, under assets/layouts.</summary>
    public const string LayoutName = "houseAds";

    [Find] private Element panelAdBanner = null!;
    [Find] private Element txtAdBanner = null!;
    [Find] private Element panelAdFull = null!;
    [Find] private Element txtAdKind = null!;
    [Find] private Element txtAdTitle = null!;
    [Find] private Element txtAdBody = null!;
    [Find] private Element txtAdCountdown = null!;
    [Find] private Element btnAdInstall = null!;
    [Find] private Element btnAdClose = null!;
    private HouseFullScreenAd? current;
    private HousePromotion? currentPromotion;
    private HousePromotion? bannerPromotion;
    private bool bannerTextSet;
    private double shownAt;
    private int fullScreenCount;

    public HouseAdsView(HouseAdsSdk sdk, IUrlOpener urlOpener, Action<int>? openTopic = null)
    {
        this.sdk = sdk;
        this.urlOpener = urlOpener;
        this.openTopic = openTopic;
        Operations.Add(nameof(BannerTapped), _ => BannerTapped());
        Operations.Add(nameof(InstallTapped), _ => InstallTapped());
        Operations.Add(nameof(CloseAd), _ => CloseAd());
    }

    protected override void Load()
    {
        panelAdBanner.SizeDelta = new Vector2(0, sdk.Options.BannerHeight);
        panelAdFull.OnBack = CloseAd;
    }

    protected override void Step() => Show();

    private void Show()
    {
        var banner = sdk.VisibleBanner;
        panelAdBanner.Visible = banner is not null;
        if (banner is not null)
        {
            // The text changes only when the promoted app does, so a steady frame formats nothing.
            var promotion = sdk.Promotion((int)(Stage.Clock.Time / BannerRotationSeconds));
            if (!bannerTextSet || !Equals(promotion, bannerPromotion))
            {
                txtAdBanner.Text = promotion is null ? Text("Wordbite: learn words with pictures") : Format("ads.try", ("title", ShownTitle(promotion.Title)));
                bannerPromotion = promotion;
                bannerTextSet = true;
            }
        }

        var ad = sdk.Showing;
        if (!ReferenceEquals(ad, current))
        {
            current = ad;
            shownAt = Stage.Clock.Time;
            if (ad is not null) SetUp(ad);
        }
        panelAdFull.Visible = ad is not null;
        if (ad is HouseRewardedAd video) Countdown(video);
    }

    private void SetUp(HouseFullScreenAd ad)
    {
        currentPromotion = sdk.Promotion(fullScreenCount++);
        txtAdTitle.Text = currentPromotion is { } shown ? ShownTitle(shown.Title) : "Wordbite";
        btnAdInstall.Visible = currentPromotion is not null;
        bool topic = IsPlayedHere(currentPromotion);
        txtAdBody.Text = Text(topic ? TopicBody : StoreBody);
        btnAdInstall.Text = Text(topic ? "Play it" : "Get it free");
        bool rewarded = ad is HouseRewardedAd;
        txtAdKind.Text = Text(rewarded ? "Rewarded video" : "Advertisement");
        txtAdCountdown.Visible = rewarded;
        btnAdClose.Text = rewarded ? "Skip" : "Close";
    }

    private void Countdown(HouseRewardedAd video)
    {
        double left = sdk.Options.RewardSeconds - (Stage.Clock.Time - shownAt);
        if (left > 0)
        {
            txtAdCountdown.Text = Format("ads.rewardIn", ("seconds", Math.Ceiling(left)));
            return;
        }
        video.Watched();
        txtAdCountdown.Text = Text("Reward earned!");
        btnAdClose.Text = Text("Close");
    }

    private void CloseAd() => current?.Close();

    private void BannerTapped()
    {
        if (sdk.VisibleBanner is not { } banner) return;
        var promotion = sdk.Promotion((int)(Stage.Clock.Time / BannerRotationSeconds));
        if (IsPlayedHere(promotion))
        {
            openTopic!(promotion!.TopicAppId!.Value);
            return;
        }
        banner.Tapped();
        if (promotion is not null) urlOpener.Open(StoreLink(promotion));
    }

    private void InstallTapped()
    {
        if (current is null || currentPromotion is null) return;
        if (IsPlayedHere(currentPromotion))
        {
            // The game is not left: the ad closes (a video unwatched pays nothing) and the chooser opens.
            current.Close();
            openTopic!(currentPromotion.TopicAppId!.Value);
            return;
        }
        current.LeftApplication();
        urlOpener.Open(StoreLink(currentPromotion));
    }

    private bool IsPlayedHere(HousePromotion? promotion) => promotion?.TopicAppId is not null && openTopic is not null;

    private static string StoreLink(HousePromotion promotion) => "market://details?id=" + promotion.PackageId;

    /// <summary>
    /// Stands in for the view until the first ad shows: then adds the view with its layout (first in
    /// the overlay, under anything shown there later, like the share sheet), lets it draw that same
    /// frame, and steps aside.
    /// </summary>
    internal sealed partial class Pending(HouseAdsSdk sdk, Func<HouseAdsView> make) : Controller
    {
        protected override void Step()
        {
            if (sdk.VisibleBanner is null && sdk.Showing is null) return;
            var view = make();
            var root = Scene.Root;
            var added = Scene.AddLayout(LayoutName, view);
            for (int i = 0; i < added.Count; i++) root.Insert(i, added[i]);
            Scene.RemoveController(this);
            view.Show();
        }
    }

    // "Wordbite: Animal Words": the game's name stays, the topic is said in the interface's language.
    private string ShownTitle(string title) =>
        title.StartsWith("Wordbite: ", StringComparison.Ordinal) ? "Wordbite: " + Text(title["Wordbite: ".Length..]) : title;
}
