using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Platform;
using Wordbite.Game.Settings;

namespace Wordbite.Game.State;

/// <summary>The game's ties to the store and the phone: the rate prompt's counting, store links and sharing.</summary>
public sealed partial class GlobalsManager
{
    /// <summary>The store's addresses and the maker's name; the composition root may replace the defaults.</summary>
    public StoreLinks StoreLinks { get; set; } = StoreLinks.Default;

    /// <summary>The built app's title, as share texts use it.</summary>
    public string AppTitle => Row(appTitles);

    /// <summary>The built app's store package id.</summary>
    public string AppPackageId => Row(appAndroidIds);

    /// <summary>
    /// Counts a visit to the home screen while the rate prompt is still wanted, and opens the rate
    /// screen when the count is a multiple of <see cref="rateReminderFreq"/>. Called by the home
    /// screen each time it opens.
    /// </summary>
    public void RateStatusCheck()
    {
        if (Store.GetInt(StoredKeys.RateRemind, 1) != 1) return;
        Store.SetInt(StoredKeys.RunCounter, Store.GetInt(StoredKeys.RunCounter, 0) + 1);
        // A frequency of 0 or less would divide by zero; such a build simply never asks.
        if (rateReminderFreq > 0 && Store.GetInt(StoredKeys.RunCounter, 1) % rateReminderFreq == 0)
            OpenScene(Screens.Rate);
    }

    /// <summary>Opens the app's page in the store app (the desktop opener shows the store's web page instead).</summary>
    public void OpenRateUrl() => OpenStoreAddress(StoreLinks.DeepLink(AppPackageId));

    /// <summary>Opens the maker's page of apps in the store.</summary>
    public void OpenDeveloperUrl() => OpenStoreAddress(StoreLinks.DeveloperPage());

    /// <summary>The text a share of <paramref name="message"/> sends: title, ". ", message, " : ", the app's web link.</summary>
    public string ShareText(string message) => AppTitle + ". " + message + " : " + StoreLinks.WebLink(AppPackageId);

    /// <summary>
    /// Opens the share sheet with the app's title as subject and title and <see cref="ShareText"/>
    /// as text. Nothing comes back: the game neither waits for nor learns the outcome.
    /// </summary>
    public void ShareApp(string message)
    {
        string title = AppTitle;
        Share(new ShareRequest(title, title, ShareText(message ?? "")));
    }

    private void OpenStoreAddress(string address)
    {
        OpenAddress(address);
    }

    private string Row(string[] column) => selectedAppID >= 0 && selectedAppID < column.Length ? column[selectedAppID] : "";

    /// <summary>The back key on the rate prompt: counts as one more visit, and goes home.</summary>
    internal void LeaveRatePrompt()
    {
        Store.SetInt(StoredKeys.RunCounter, Store.GetInt(StoredKeys.RunCounter, 0) + 1);
        LoadStartScene();
    }
}
