namespace Wordbite.Game.State;

// TEMPORARY: stand-ins so navigation compiles before the ad code lands. The ad code replaces this
// file with the real GlobalsManager.HideBannerAds and ShowInterAds; delete it then.
public sealed partial class GlobalsManager
{
    /// <summary>Stand-in until the ad code lands: hides nothing.</summary>
    public void HideBannerAds() { }

    /// <summary>Stand-in until the ad code lands: shows nothing.</summary>
    public void ShowInterAds() { }
}
