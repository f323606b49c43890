using Wordbite.Game.Platform;

namespace Wordbite.Game.State;

/// <summary>What the phone would give the game besides the engine: share sheet, haptics, ping, address opener, clipboard.</summary>
public sealed partial class GlobalsManager
{
    /// <summary>The share sheet; set by the composition root (none: sharing does nothing).</summary>
    public IShareSheet? ShareSheet { get; set; }

    /// <summary>The haptics plug-in; set by the composition root (none: no vibration).</summary>
    public IHaptics? Haptics { get; set; }

    /// <summary>The network ping; set by the composition root (none: the network counts as unreachable).</summary>
    public INetworkPing? Ping { get; set; }

    /// <summary>Opens addresses outside the game; set by the composition root.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The clipboard; set by the composition root.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>A light haptic impact. Callers check <see cref="vibrationStatus"/> first, as the screens say when.</summary>
    public void LightImpact() => Haptics?.LightImpact();

    /// <summary>Opens an address (web page, mail draft, store link); the game does not learn whether it worked.</summary>
    public void OpenAddress(string address) => UrlOpener?.Open(address);

    /// <summary>Hands a share request to the share sheet; nothing comes back.</summary>
    public void Share(ShareRequest request) => ShareSheet?.Share(request);
}
