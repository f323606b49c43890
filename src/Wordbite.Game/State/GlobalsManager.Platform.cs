using Wordbite.Game.Platform;

namespace Wordbite.Game.State;

/// <summary>What the phone would give the game besides the engine: share sheet, haptics, ping, address opener.</summary>
public sealed partial class GlobalsManager
{
    public IShareSheet ShareSheet => Services.ShareSheet;

    public IHaptics Haptics => Services.Haptics;

    public INetworkPing Ping => Services.Ping;

    /// <summary>Opens addresses outside the game.</summary>
    public IUrlOpener UrlOpener => Services.UrlOpener;

    /// <summary>A light haptic impact. Callers check <see cref="vibrationStatus"/> first, as the screens say when.</summary>
    public void LightImpact() => Haptics.LightImpact();

    /// <summary>Opens an address (web page, mail draft, store link); the game does not learn whether it worked.</summary>
    public void OpenAddress(string address) => UrlOpener.Open(address);

    /// <summary>Hands a share request to the share sheet; nothing comes back.</summary>
    public void Share(ShareRequest request) => ShareSheet.Share(request);
}
