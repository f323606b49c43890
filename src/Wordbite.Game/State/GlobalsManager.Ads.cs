using Wordbite.Game.Ads;

namespace Wordbite.Game.State;

/// <summary>The ad placements' shared operations.</summary>
public sealed partial class GlobalsManager
{
    /// <summary>The live ad controller of this game; made by the composition root before the first screen opens, none in a state made on its own.</summary>
    public AdMobManager? AdMob { get; internal set; }

    /// <summary>Where the screens' ad calls go: the live ad controller, or no ads at all.</summary>
    private IAdPlacements Placements => AdMob is { } live ? live : NoAdPlacements.Instance;

    /// <summary>Shows the banner (it appears as soon as it has content).</summary>
    public void ShowBannerAds() => Placements.BannerShow();

    /// <summary>Hides the banner if there is one.</summary>
    public void HideBannerAds() => Placements.BannerHide();

    /// <summary>Shows an interstitial if one has finished loading; otherwise nothing happens.</summary>
    public void ShowInterAds() => Placements.InterstitialShow();

    /// <summary>How much of the bottom of the canvas the banner covers now (canvas units; 0 while it is not seen).</summary>
    public float BannerHeight => Placements.BannerHeight;
}
