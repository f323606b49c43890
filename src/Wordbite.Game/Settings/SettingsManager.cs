using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;
using Wordbite.Game.Topics;
using Wordbite.Game.UI;

namespace Wordbite.Game.Settings;

/// <summary>
/// The settings screen ("settings"): the score reset, the way back home and the banner. The three
/// switches on the same screen belong to <see cref="SoundManager"/>.
/// </summary>
public sealed partial class SettingsManager : Controller
{
    public const string ResetMessage = "The score is reset now";

    private readonly GlobalsManager game;

    [Find] public Element panelInfo = null!;
    [Find] public Element txtMessage = null!;
    [Find] internal Element btnAddLearner = null!;
    [Find] private Element btnSwitchLearner = null!;
    [Find] private Element txtLearnersNote = null!;
    [Find] private Element imgTopic = null!;
    [Find] private Element txtTopicNote = null!;

    /// <summary>This controller's own pulse of the info panel.</summary>
    public MessagePanel seqMessage = null!;

    public SettingsManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ResetScore), _ => ResetScore());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
        Operations.Add(nameof(ClickAddLearner), _ => ClickAddLearner());
        Operations.Add(nameof(ClickSwitchLearner), _ => ClickSwitchLearner());
        Operations.Add(nameof(ClickProgressFile), _ => ClickProgressFile());
        Operations.Add(nameof(ClickTopics), _ => ClickTopics());
    }

    protected override void Open()
    {
        seqMessage = new MessagePanel(Scene, panelInfo, txtMessage);
        bool several = game.Roster.HasSeveral;
        btnSwitchLearner.Visible = several;
        txtLearnersNote.Visible = !several;
        imgTopic.PicturePath = TopicList.Icon(game.selectedAppID);
        txtTopicNote.Text = Format("settings.playing", ("topic", Text(TopicList.Name(game.selectedAppID))));
    }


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

    /// <summary>"Add a learner": the form for a new learner's name and avatar.</summary>
    public void ClickAddLearner()
    {
        if (game.Learners is null)
        {
            seqMessage.Show(NoLearnersMessage);
            return;
        }
        game.HideBannerAds();
        game.Roster.OpenForm(0, Screens.Settings);
    }

    /// <summary>"Switch learner": "Who's learning?".</summary>
    public void ClickSwitchLearner()
    {
        game.HideBannerAds();
        game.Roster.OpenList();
    }

    /// <summary>The progress file screen: export this learner's progress, or import one.</summary>
    public void ClickProgressFile()
    {
        if (game.Learners is null || game.Roster.Current is null)
        {
            seqMessage.Show(NoLearnersMessage);
            return;
        }
        game.HideBannerAds();
        game.OpenScene(Screens.ProgressFile);
    }

    /// <summary>"Change": the topic chooser, to play another topic.</summary>
    public void ClickTopics() => game.Topics.Open(Screens.Settings);

    public const string NoLearnersMessage = "This game keeps no data folder";

    public void ClickBackButton()
    {
        game.HideBannerAds();
        game.LoadStartScene();
    }
}
