using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learn;

/// <summary>
/// Every word of the catalogue in one scrolling list (screen "adminWords"), level by level, rows as
/// the level review list lays them out, each picture and sound from the word's own level.
/// </summary>
public sealed class AdminWords : Controller
{
    /// <summary>Rows are named this followed by their number from 1.</summary>
    public const string RowPrefix = "panelWordRow";

    public static readonly string[] RequiredElements =
    [
        "prefabWordRow", "imgWord", "txtWord", "btnWordListen", "txtWordLevel", "panelWords", "panelScroll", "txtSubtitle",
    ];

    private readonly GlobalsManager game;
    private Element panelWords = null!, panelScroll = null!, txtSubtitle = null!;

    /// <summary>The row template: children "imgWord", "txtWord", "btnWordListen" and the level label "txtWordLevel".</summary>
    public Element prefabWordRow = null!;

    public AdminWords(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickHomeButton), _ => ClickHomeButton());
        Operations.Add(nameof(ClickOneAtATimeButton), _ => ClickOneAtATimeButton());
    }

    /// <summary>The rows made when the screen opened, in order.</summary>
    public IReadOnlyList<Element> Rows { get; private set; } = [];

    protected override void Load()
    {
        prefabWordRow = Template(nameof(prefabWordRow));
        panelWords = Find(nameof(panelWords));
        panelScroll = Find(nameof(panelScroll));
        txtSubtitle = Find(nameof(txtSubtitle));
    }

    protected override void Open()
    {
        game.InitVocabulary();
        var words = game.GetAdminWords();
        Rows = RowList.Fill(panelWords, prefabWordRow, RowPrefix, words.Count, 0, ReviewManager.RowHeight, (row, i) =>
        {
            var word = words[i];
            Find("imgWord", row).PicturePath = game.GetWordImagePath(word.wordLevel, word.wordID);
            Find("txtWord", row).Text = word.wordName;
            Find("txtWordLevel", row).Text = "Level " + Decimal(word.wordLevel);
            var listen = Find("btnWordListen", row);
            listen.RemoveAllListeners();
            listen.AddListener(() => ClickListenButton(word.wordID, word.wordLevel));
        }, scrollView: panelScroll);
        txtSubtitle.Text = Decimal(words.Count) + " words in " + Decimal(game.levelList.Count) + " levels";
    }

    /// <summary>Pronounces word <paramref name="wordID"/> of level <paramref name="level"/>, whatever the pronunciation switch says.</summary>
    public void ClickListenButton(int wordID, int level)
    {
        if (AudioSource is not { } player) return;
        game.SetAdminWordsAudioById(wordID, level, player);
        player.Stop();
        player.Play();
    }

    public void ClickPlayButton() => game.LoadLearnScene();

    public void ClickHomeButton() => game.LoadHomeScene();

    /// <summary>Opens the one-word-at-a-time browser of every word.</summary>
    public void ClickOneAtATimeButton() => game.OpenScene(BrowserScenes.AdminWords2);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
