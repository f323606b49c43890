using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Settings;

/// <summary>
/// The rate prompt ("rate"), opened by the home screen every tenth visit until the player answers
/// "yes" or "no". "Maybe" and the back key count one more visit and go home.
/// </summary>
public sealed partial class RateManager : Controller
{
    private readonly GlobalsManager game;
    [Find] private Element imgBackground = null!;

    public RateManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(RateHandler), arg => RateHandler(arg ?? ""));
    }

    protected override void Open()
    {
        imgBackground.PicturePath = game.GetBackgroundPath();
    }


    /// <summary>The player's answer: "yes", "maybe" or "no"; anything else is ignored.</summary>
    public void RateHandler(string rateOption)
    {
        var store = game.Store;
        switch (rateOption)
        {
            case AnalyticsEvents.ButtonYes:
                game.LogEvent(AnalyticsEvents.ActionRate, AnalyticsEvents.ParamButton, AnalyticsEvents.ButtonYes);
                store.SetInt(StoredKeys.RateRemind, 0);
                game.OpenRateUrl();
                game.LoadStartScene();
                break;
            case AnalyticsEvents.ButtonMaybe:
                game.LogEvent(AnalyticsEvents.ActionRate, AnalyticsEvents.ParamButton, AnalyticsEvents.ButtonMaybe);
                store.SetInt(StoredKeys.RunCounter, store.GetInt(StoredKeys.RunCounter, 0) + 1);
                game.LoadStartScene();
                break;
            case AnalyticsEvents.ButtonNo:
                game.LogEvent(AnalyticsEvents.ActionRate, AnalyticsEvents.ParamButton, AnalyticsEvents.ButtonNo);
                store.SetInt(StoredKeys.RateRemind, 0);
                game.LoadStartScene();
                break;
        }
    }
}
