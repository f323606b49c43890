using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Settings;

/// <summary>
/// The quit screen ("quit"): asks before the game ends and offers the maker's other apps. It has
/// no back-key handling: the back key does nothing here.
/// </summary>
public sealed partial class QuitManager : Controller
{
    private readonly GlobalsManager game;
    [Find] private Element imgBackground = null!;
    [Find] private Element panelOther = null!;
    [Find] private Element txtQuitText = null!;
    [Find] private Element txtOtherText = null!;

    /// <summary>What the quit screen says instead of "Your progress is saved" while the last changes could not be saved.</summary>
    public const string UnsavedText = "Your last changes are not saved yet. The game keeps trying.";

    public QuitManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickYesButton), _ => ClickYesButton());
        Operations.Add(nameof(ClickNoButton), _ => ClickNoButton());
        Operations.Add(nameof(ClickOtherApps), _ => ClickOtherApps());
        Operations.Add(nameof(ClickNotNow), _ => ClickNotNow());
    }

    protected override void Open()
    {
        imgBackground.PicturePath = game.GetBackgroundPath();
        // Only progress that reached the disk is called saved.
        if (Stage.Overlay.GetController<SaveNotice>()?.Unsaved == true) txtQuitText.Text = UnsavedText;
        // At a larger text size the offer's card grows with its lines; its buttons move down with it.
        GrowingText.Grow(Stage, txtOtherText, panelOther);
    }

    /// <summary>Ends the game.</summary>
    public void ClickYesButton() => game.QuitApplication();

    /// <summary>Back to the home screen.</summary>
    public void ClickNoButton() => game.LoadHomeScene();

    /// <summary>Opens the maker's page of apps in the store.</summary>
    public void ClickOtherApps()
    {
        game.LogEvent(AnalyticsEvents.ActionAds, AnalyticsEvents.ParamQuitAd, AnalyticsEvents.QuitAdYes);
        game.OpenDeveloperUrl();
    }

    /// <summary>Puts the other apps' offer away; the quit question stays.</summary>
    public void ClickNotNow() => panelOther.Visible = false;
}
