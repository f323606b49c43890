using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learn;

/// <summary>
/// The review of this run's master-quiz answers (screen "playReview", opened from the result
/// screen): one row per answer, newest first, with the word's picture, name and level, a mark for
/// a right or a wrong answer, and a listen button. Back (button or key) returns to the result screen.
/// </summary>
public sealed class PlayReviewManager : Controller
{
    /// <summary>Rows are named this followed by their number from 1.</summary>
    public const string RowPrefix = "panelAnswerRow";

    public const string RightMark = "ui/check";
    public const string WrongMark = "ui/close";

    public static readonly string[] RequiredElements =
    [
        "prefabWordRow", "imgWord", "txtWord", "btnWordListen", "txtWordLevel", "imgMark",
        "panelWords", "panelScroll", "txtSubtitle", "panelEmpty",
    ];

    private readonly GlobalsManager game;
    private readonly QuizRun run;
    private Element panelWords = null!, panelScroll = null!, txtSubtitle = null!, panelEmpty = null!;

    /// <summary>The row template: "imgWord", "txtWord", "btnWordListen", the level label "txtWordLevel" and the answer mark "imgMark".</summary>
    public Element prefabWordRow = null!;

    public PlayReviewManager(GlobalsManager game, QuizRun run)
    {
        this.game = game;
        this.run = run;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    /// <summary>The rows made when the screen opened, in order.</summary>
    public IReadOnlyList<Element> Rows { get; private set; } = [];

    protected override void Load()
    {
        prefabWordRow = Template(nameof(prefabWordRow));
        panelWords = Find(nameof(panelWords));
        panelScroll = Find(nameof(panelScroll));
        txtSubtitle = Find(nameof(txtSubtitle));
        panelEmpty = Find(nameof(panelEmpty));
    }

    protected override void Open()
    {
        var answers = run.Answers.Reverse().ToList();
        Rows = RowList.Fill(panelWords, prefabWordRow, RowPrefix, answers.Count, 0, ReviewManager.RowHeight, (row, i) =>
        {
            var answer = answers[i];
            Find("imgWord", row).PicturePath = game.GetWordImagePath(answer.wordLevel, answer.wordID);
            Find("txtWord", row).Text = answer.wordName;
            Find("txtWordLevel", row).Text = "Level " + Decimal(answer.wordLevel);
            Find("imgMark", row).PicturePath = answer.correct ? RightMark : WrongMark;
            var listen = Find("btnWordListen", row);
            listen.RemoveAllListeners();
            listen.AddListener(() => ClickListenButton(answer.wordID, answer.wordLevel));
        }, scrollView: panelScroll);

        int right = answers.Count(a => a.correct);
        // With no answer the empty-state card says so; the subtitle stays quiet rather than repeat it.
        txtSubtitle.Text = answers.Count == 0 ? "" : Decimal(right) + " right · " + Decimal(answers.Count - right) + " wrong";
        panelEmpty.Visible = answers.Count == 0;
    }

    protected override void Step()
    {
        if (BackPressed) ClickBackButton();
    }

    /// <summary>Pronounces word <paramref name="wordID"/> of level <paramref name="level"/>, whatever the pronunciation switch says.</summary>
    public void ClickListenButton(int wordID, int level)
    {
        if (AudioSource is not { } player) return;
        game.SetMasterAudioById(wordID, player, level);
        player.Stop();
        player.Play();
    }

    /// <summary>Back to the result screen.</summary>
    public void ClickBackButton() => game.OpenScene(BrowserScenes.PlayResult);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
