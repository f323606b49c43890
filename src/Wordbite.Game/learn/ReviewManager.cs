using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learn;

/// <summary>
/// The level review list (screen "levelReview"): the learnt words of the selected level in the
/// order of their names, one big row each with the word's picture, its name and a listen button.
/// </summary>
public sealed class ReviewManager : Controller
{
    /// <summary>Height of one row, and the step between rows.</summary>
    public const float RowHeight = 690;

    /// <summary>Rows are named this followed by their number from 1.</summary>
    public const string RowPrefix = "panelWordRow";

    public static readonly string[] RequiredElements =
    [
        "prefabWordRow", "imgWord", "txtWord", "btnWordListen", "panelWords", "panelScroll", "txtTitle", "txtSubtitle", "panelEmpty",
    ];

    private readonly GlobalsManager game;
    private Element panelWords = null!, panelScroll = null!, txtTitle = null!, txtSubtitle = null!, panelEmpty = null!;

    /// <summary>The row template: children "imgWord", "txtWord" and "btnWordListen".</summary>
    public Element prefabWordRow = null!;

    public ReviewManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickListenButton), arg => ClickListenButton(int.Parse(arg!, CultureInfo.InvariantCulture)));
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickHomeButton), _ => ClickHomeButton());
    }

    /// <summary>The rows made when the screen opened, in order.</summary>
    public IReadOnlyList<Element> Rows { get; private set; } = [];

    protected override void Load()
    {
        prefabWordRow = Template(nameof(prefabWordRow));
        panelWords = Find(nameof(panelWords));
        panelScroll = Find(nameof(panelScroll));
        txtTitle = Find(nameof(txtTitle));
        txtSubtitle = Find(nameof(txtSubtitle));
        panelEmpty = Find(nameof(panelEmpty));
    }

    protected override void Open()
    {
        game.ShowBannerAds();
        game.LogEvent(AnalyticsEvents.ScreenReview);

        var words = game.GetLevelReviewWords(game.selectedLevel);
        Rows = RowList.Fill(panelWords, prefabWordRow, RowPrefix, words.Count, 0, RowHeight, (row, i) =>
        {
            var word = words[i];
            Find("imgWord", row).PicturePath = game.GetSelectedWordImagePath(word.wordID);
            Find("txtWord", row).Text = word.wordName;
            var listen = Find("btnWordListen", row);
            listen.RemoveAllListeners();
            listen.AddListener(() => ClickListenButton(word.wordID));
        }, scrollView: panelScroll);

        txtTitle.Text = game.GetCategoryName(game.selectedLevel) is { Length: > 0 } name ? name : "Level " + Decimal(game.selectedLevel);
        txtSubtitle.Text = words.Count switch
        {
            0 => "", // the empty-state card says it
            1 => "1 learnt word",
            int n => Decimal(n) + " learnt words",
        };
        panelEmpty.Visible = words.Count == 0;
    }

    protected override void Step() => game.BackKeyHandler();

    /// <summary>Pronounces word <paramref name="wordID"/> of the selected level, whatever the pronunciation switch says.</summary>
    public void ClickListenButton(int wordID)
    {
        if (AudioSource is not { } player) return;
        game.SetAudioById(wordID, player);
        player.Stop();
        player.Play();
    }

    /// <summary>Opens the learn screen for the selected level.</summary>
    public void ClickPlayButton() => game.LoadLearnScene();

    public void ClickHomeButton()
    {
        game.HideBannerAds();
        game.ShowInterAds();
        game.LoadHomeScene();
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
