using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Settings;

/// <summary>
/// The settings screen ("settings"): the score reset, the way back home and the banner. The three
/// switches on the same screen belong to <see cref="SoundManager"/>.
/// </summary>
public sealed class SettingsManager : Controller
{
    public const string ResetMessage = "The score is reset now";

    private readonly GlobalsManager game;

    [Find] public Element panelInfo = null!;
    [Find] public Element txtMessage = null!;

    /// <summary>This controller's own pulse of the info panel.</summary>
    public MessagePanel seqMessage = null!;

    public SettingsManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ResetScore), _ => ResetScore());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Open()
    {
        game.ScreenOpened(Screens.Settings);
        seqMessage = new MessagePanel(Scene, panelInfo, txtMessage);
    }

    protected override void Step() => game.BackKeyHandler();

    /// <summary>
    /// Erases every stored key (progress, levels, points, hearts, achievements, profile, the three
    /// switches, the rate state and the version marker) and says so. The game state in memory keeps
    /// its values until the home screen next opens and reads the emptied store.
    /// </summary>
    public void ResetScore()
    {
        game.ResetScore();
        seqMessage.Show(ResetMessage);
    }

    public void ClickBackButton()
    {
        game.HideBannerAds();
        game.LoadStartScene();
    }
}
