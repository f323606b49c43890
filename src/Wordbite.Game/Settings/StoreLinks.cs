using Wordbite.Game.Platform;

namespace Wordbite.Game.Settings;

/// <summary>
/// The addresses through which the game reaches the app store: the store app's deep link to an
/// app's page, the same page on the web (used in share texts) and the maker's page of apps. The
/// defaults are the store's usual forms; a build or a setting may replace any of them.
/// </summary>
/// <param name="DeepLinkPrefix">Followed by the app's store package id: opens the app's page in the store app.</param>
/// <param name="WebLinkPrefix">Followed by the package id: the app's page on the store's web site.</param>
/// <param name="DeveloperPagePrefix">Followed by the maker's developer name: the maker's page of apps.</param>
/// <param name="DeveloperName">The maker's name as the store knows it.</param>
public sealed record StoreLinks(
    string DeepLinkPrefix = StoreLinks.DefaultDeepLinkPrefix,
    string WebLinkPrefix = SystemUrlOpener.DefaultStoreWebPrefix,
    string DeveloperPagePrefix = StoreLinks.DefaultDeveloperPagePrefix,
    string DeveloperName = StoreLinks.DefaultDeveloperName)
{
    public const string DefaultDeepLinkPrefix = "market://details?id=";

    public const string DefaultDeveloperPagePrefix = "https://play.google.com/store/apps/dev?id=";

    public const string DefaultDeveloperName = "Wordbite Games";

    /// <summary>The store's usual addresses and our maker's name.</summary>
    public static StoreLinks Default { get; } = new();

    /// <summary>The app's page in the store app.</summary>
    public string DeepLink(string packageId) => DeepLinkPrefix + packageId;

    /// <summary>The app's page on the store's web site.</summary>
    public string WebLink(string packageId) => WebLinkPrefix + packageId;

    /// <summary>The maker's page of apps; the name is escaped so that it stays one query value.</summary>
    public string DeveloperPage() => DeveloperPagePrefix + Uri.EscapeDataString(DeveloperName);
}
