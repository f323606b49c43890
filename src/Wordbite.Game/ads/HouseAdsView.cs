/*
 * Shows house ads by polling the SDK: `Load` builds a hidden banner and a hidden full-screen card,
 * and `Step` compares the SDK's visible banner and showing ad with what is on screen in each
 * frame. When the full-screen ad changes, `SetUp` fills the card once and the clock time is noted,
 * from which `Countdown` works out when a rewarded video has been watched. The tap handlers act on
 * the ad and promotion that `Step` last stored, so they rely on it having run. A change of look
 * discards both panels and builds them again through `Load`.
 */
using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Platform;
using Wordbite.Game.UI;

namespace Wordbite.Game.Ads;

/// <summary>
/// Draws the house ads in the stage's overlay, above every scene and across scene changes: the
/// banner strip at the bottom, and the full-screen interstitial or rewarded video with its close
/// button. Each frame it shows what the SDK's state says; the player's taps go back to the SDK.
/// </summary>
public sealed class HouseAdsView(HouseAdsSdk sdk, IUrlOpener urlOpener) : Controller
{
    /// <summary>Seconds each promoted app stays on the banner.</summary>
    public const double BannerRotationSeconds = 10;

    private Element panelAdBanner = null!;
    private Element txtAdBanner = null!;
    private Element panelAdFull = null!;
    private Element txtAdKind = null!;
    private Element txtAdTitle = null!;
    private Element txtAdCountdown = null!;
    private Element btnAdInstall = null!;
    private Element btnAdClose = null!;
    /// <summary>
    /// The ad `Step` last saw, null while none shows. The close callbacks read it when they run, so
    /// buttons built once in `Load` serve every later ad.
    /// </summary>
    private HouseFullScreenAd? current;
    /// <summary>
    /// Picked once per ad in `SetUp`, so the title on the card and the store page that opens belong
    /// to the same app.
    /// </summary>
    private HousePromotion? currentPromotion;
    private HousePromotion? bannerPromotion;
    /// <summary>
    /// Needed because a null promotion equals the initial null `bannerPromotion`: without this flag
    /// the fallback text would never be written.
    /// </summary>
    private bool bannerTextSet;
    /// <summary>
    /// Stage clock time, in seconds, at which `Step` first saw the current ad.
    /// </summary>
    private double shownAt;
    private int fullScreenCount;

    protected override void Load()
    {
        var style = OverlayStyle.From(Stage.Theme.Colors);
        var (ink, inkSoft, action, card, line, _, _, _) = style;

        float height = sdk.Options.BannerHeight;
        panelAdBanner = new Element("panelAdBanner", ElementKind.Button)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = new Vector2(1, 0),
            Pivot = new Vector2(0.5f, 0),
            SizeDelta = new Vector2(0, height),
            Fill = card,
            Outline = new OutlineStyle(line, 3),
            Visible = false,
        };
        panelAdBanner.Add(Text("txtAdTag", "Ad", 40, inkSoft, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, height - 40)));
        txtAdBanner = Text("txtAdBanner", "", 52, ink, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(1160, height - 40));
        txtAdBanner.Weight = FontWeight.Bold;
        panelAdBanner.Add(txtAdBanner);
        panelAdBanner.AddListener(BannerTapped);

        // Runs the same `Close` on the ad as the close button does.
        panelAdFull = style.Scrim("panelAdFull", () => current?.Close());
        panelAdFull.Visible = false;
        var panelAdCard = new Element("panelAdCard")
        {
            SizeDelta = new Vector2(1200, 1500),
            Fill = card,
            CornerRadius = 48,
        };
        panelAdFull.Add(panelAdCard);
        txtAdKind = Text("txtAdKind", "", 44, inkSoft, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 80));
        panelAdCard.Add(txtAdKind);
        panelAdCard.Add(new Element("imgAdLogo", ElementKind.Image) { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -420), SizeDelta = new Vector2(420, 420), PicturePath = "ui/logo" });
        txtAdTitle = Text("txtAdTitle", "", 88, ink, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1060, 220));
        txtAdTitle.Weight = FontWeight.Bold;
        panelAdCard.Add(txtAdTitle);
        panelAdCard.Add(Text("txtAdBody", "Learn new words with pictures and sounds. Free in the store.", 52, inkSoft, new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(1000, 160)));
        txtAdCountdown = Text("txtAdCountdown", "", 60, action, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1000, 100));
        txtAdCountdown.Weight = FontWeight.Bold;
        panelAdCard.Add(txtAdCountdown);
        btnAdInstall = style.ActionButton("btnAdInstall", "Get it free", new Vector2(-270, 180), 480);
        btnAdInstall.AddListener(InstallTapped);
        panelAdCard.Add(btnAdInstall);
        btnAdClose = style.QuietButton("btnAdClose", "Close", new Vector2(270, 180), 480);
        btnAdClose.AddListener(() => current?.Close());
        panelAdCard.Add(btnAdClose);

        Scene.Root.Add(panelAdBanner);
        Scene.Root.Add(panelAdFull);
    }

    /// <summary>
    /// Paired with the removal in `Close`, so the stage does not go on calling a closed controller.
    /// </summary>
    protected override void Open() => Stage.LookChanged += Rebuild;

    protected override void Close() => Stage.LookChanged -= Rebuild;

    // New colours: the banner and the full-screen card are built again in them (never while a full-screen ad shows).
    private void Rebuild()
    {
        // `SetUp` runs only when the ad changes, so a card rebuilt in mid-ad would stay without
        // its title and kind.
        if (current is not null) return;
        // The old panels must go before `Load` overwrites the fields, or they would stay in the
        // scene with nothing here referring to them.
        panelAdBanner.Remove();
        panelAdFull.Remove();
        Load();
        // The new banner text is empty although the promotion may be unchanged; clearing the flag
        // makes the next `Step` with a banner write it.
        bannerTextSet = false;
    }

    protected override void Step()
    {
        var banner = sdk.VisibleBanner;
        panelAdBanner.Visible = banner is not null;
        if (banner is not null)
        {
            // The text changes only when the promoted app does, so a steady frame formats nothing.
            var promotion = sdk.Promotion((int)(Stage.Clock.Time / BannerRotationSeconds));
            if (!bannerTextSet || !Equals(promotion, bannerPromotion))
            {
                txtAdBanner.Text = promotion is null ? "Wordbite: learn words with pictures" : $"Try {promotion.Title}, free!";
                bannerPromotion = promotion;
                bannerTextSet = true;
            }
        }

        var ad = sdk.Showing;
        // Compared by reference, so an ad that directly follows another restarts the clock and is
        // set up afresh.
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
        // Counts up per ad shown, apart from the banner's time-based index: the first ad asks for
        // promotion 0, the next for 1.
        currentPromotion = sdk.Promotion(fullScreenCount++);
        txtAdTitle.Text = currentPromotion?.Title ?? "Wordbite";
        btnAdInstall.Visible = currentPromotion is not null;
        bool rewarded = ad is HouseRewardedAd;
        txtAdKind.Text = rewarded ? "Rewarded video" : "Advertisement";
        txtAdCountdown.Visible = rewarded;
        // Set for each ad, since a finished video leaves "Close" on the button.
        btnAdClose.Text = rewarded ? "Skip" : "Close";
    }

    private void Countdown(HouseRewardedAd video)
    {
        // Rounded up for display: with `RewardSeconds` at 5 and 1.2 s gone, 3.8 is left and the
        // text says 4, so 0 is never shown.
        double left = sdk.Options.RewardSeconds - (Stage.Clock.Time - shownAt);
        if (left > 0)
        {
            txtAdCountdown.Text = $"Reward in {Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)} s";
            return;
        }
        // From zero on, this runs in each frame until the ad is gone, so `Watched` is called
        // repeatedly, not once.
        video.Watched();
        txtAdCountdown.Text = "Reward earned!";
        btnAdClose.Text = "Close";
    }

    private void BannerTapped()
    {
        // The banner may have gone since the last `Step`; the tap then does nothing.
        if (sdk.VisibleBanner is not { } banner) return;
        // The same index as in `Step`: at 25 s, 25 / 10 is cut to 2. The tap is reported even when
        // there is no promotion to open.
        var promotion = sdk.Promotion((int)(Stage.Clock.Time / BannerRotationSeconds));
        banner.Tapped();
        if (promotion is not null) urlOpener.Open(StoreLink(promotion));
    }

    private void InstallTapped()
    {
        if (current is null || currentPromotion is null) return;
        current.LeftApplication();
        urlOpener.Open(StoreLink(currentPromotion));
    }

    private static string StoreLink(HousePromotion promotion) => "market://details?id=" + promotion.PackageId;

    /// <summary>
    /// One vector serves as both anchors and the pivot, so positions run from the matching edge of
    /// the parent: anchor (0.5, 1) with y -110 puts the text's top edge 110 below the card's top.
    /// </summary>
    private static Element Text(string name, string text, float size, Rgba color, Vector2 anchor, Vector2 position, Vector2 box) => new(name, ElementKind.Text)
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = anchor,
        AnchoredPosition = position,
        SizeDelta = box,
        Text = text,
        FontSize = size,
        MinFontSize = 40,
        TextColor = color,
    };
}
