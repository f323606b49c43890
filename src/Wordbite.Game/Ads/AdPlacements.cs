namespace Wordbite.Game.Ads;

/// <summary>What the screens ask of the ads: the banner shown or hidden, an interstitial at a screen change.</summary>
public interface IAdPlacements
{
    /// <summary>Shows the banner (it appears as soon as it has content).</summary>
    void BannerShow();

    /// <summary>Hides the banner if there is one.</summary>
    void BannerHide();

    /// <summary>Shows an interstitial if one has finished loading; otherwise nothing happens.</summary>
    void InterstitialShow();

    /// <summary>How much of the bottom of the canvas the banner covers now (canvas units; 0 while it is not seen).</summary>
    float BannerHeight { get; }
}

/// <summary>No ads in this run (a game state made on its own): no banner, no interstitial.</summary>
public sealed class NoAdPlacements : IAdPlacements
{
    public static NoAdPlacements Instance { get; } = new();

    public void BannerShow() { }

    public void BannerHide() { }

    public void InterstitialShow() { }

    public float BannerHeight => 0;
}
