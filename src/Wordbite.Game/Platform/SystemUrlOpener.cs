using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.Platform;

/// <summary>The desktop families whose URL openers we know.</summary>
public enum DesktopSystem
{
    Linux,
    MacOS,
    Windows,
}

/// <summary>
/// Opens addresses with the system's own URL opener (xdg-open, open, or the Windows URL handler),
/// handing the address over as one argument, never through a shell. Only web addresses, mail
/// drafts and the store's details links are opened; a store link becomes the store's web page,
/// since a desktop has no store app. Anything else is refused and logged.
/// </summary>
public sealed partial class SystemUrlOpener : IUrlOpener
{
    /// <summary>The store's web address of an app's details page, up to the package id.</summary>
    public const string DefaultStoreWebPrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>Longest address handed over; a mail draft with a long text stays well inside it.</summary>
    public const int MaxLength = 8192;

    private readonly ILog log;
    private readonly DesktopSystem system;
    private readonly Action<ProcessStartInfo> start;

    /// <param name="log">Where refusals and failures are reported.</param>
    /// <param name="storeWebPrefix">What a store details link is turned into, followed by the package id.</param>
    /// <param name="system">Whose opener to use; this machine's by default.</param>
    /// <param name="start">Starts the opener; the real process start by default (a test seam).</param>
    public SystemUrlOpener(ILog log, string storeWebPrefix = DefaultStoreWebPrefix, DesktopSystem? system = null, Action<ProcessStartInfo>? start = null)
    {
        this.log = log;
        StoreWebPrefix = storeWebPrefix;
        this.system = system ?? Current();
        this.start = start ?? StartProcess;
    }

    public string StoreWebPrefix { get; }

    public void Open(string address)
    {
        string? target = Resolve(address, StoreWebPrefix, out string? refusal);
        if (target is null)
        {
            log.Warning($"Refused to open the address \"{Shorten(address)}\": {refusal}");
            return;
        }
        var command = CommandFor(target, system);
        try
        {
            start(command);
            log.Info($"Opened {Shorten(target)}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open {Shorten(target)} with {command.FileName}: {e.Message}");
        }
    }

    /// <summary>
    /// The address to hand to the system, or null (with the reason) when it is refused: http and
    /// https addresses with a host, mailto drafts, and <c>market://details?id=PACKAGE</c>, which
    /// becomes <paramref name="storeWebPrefix"/> + PACKAGE.
    /// </summary>
    public static string? Resolve(string? address, string storeWebPrefix, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(address))
        {
            refusal = "it is empty";
            return null;
        }
        if (address.Length > MaxLength)
        {
            refusal = $"it is longer than {MaxLength} characters";
            return null;
        }
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            refusal = "it holds spaces or control characters (an address is handed over escaped)";
            return null;
        }

        int colon = address.IndexOf(':');
        string scheme = colon > 0 ? address[..colon].ToLowerInvariant() : "";
        switch (scheme)
        {
            case "http":
            case "https":
                if (Uri.TryCreate(address, UriKind.Absolute, out var web) && web.IsAbsoluteUri && !string.IsNullOrEmpty(web.Host)
                    && address.StartsWith(scheme + "://", StringComparison.OrdinalIgnoreCase) && string.IsNullOrEmpty(web.UserInfo))
                    return address;
                refusal = "it is not a well-formed web address";
                return null;
            case "mailto":
                if (address.Length > "mailto:".Length)
                    return address;
                refusal = "the mail draft is empty";
                return null;
            case "market":
                var match = StoreDetails().Match(address);
                if (match.Success)
                    return storeWebPrefix + match.Groups[1].Value;
                refusal = "only the store's details links (market://details?id=package) are opened";
                return null;
            default:
                refusal = scheme.Length == 0 ? "it has no scheme" : $"the scheme \"{scheme}\" is not opened (only http, https, mailto and market)";
                return null;
        }
    }

    /// <summary>The command that opens <paramref name="address"/> on <paramref name="system"/>: the address is one argument, no shell.</summary>
    public static ProcessStartInfo CommandFor(string address, DesktopSystem system)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (system)
        {
            case DesktopSystem.Windows:
                info.FileName = "rundll32";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case DesktopSystem.MacOS:
                info.FileName = "open";
                break;
            default:
                info.FileName = "xdg-open";
                break;
        }
        info.ArgumentList.Add(address);
        return info;
    }

    private static DesktopSystem Current() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    private static void StartProcess(ProcessStartInfo info)
    {
        // The opener hands the address on and exits; nothing to wait for.
        using var process = Process.Start(info);
    }

    private static string Shorten(string? address) =>
        address is null ? "" : address.Length <= 200 ? address : address[..200] + "…";

    // A package id: dot-separated names of letters, digits and underscores.
    [GeneratedRegex(@"^market://details\?id=([A-Za-z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)*)$", RegexOptions.CultureInvariant)]
    private static partial Regex StoreDetails();
}
