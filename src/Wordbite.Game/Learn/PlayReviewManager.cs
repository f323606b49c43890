using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The review of this run's master-quiz answers (screen "playReview", opened from the result
/// screen): one row per answer, newest first, with the word's picture, name and level, a mark for
/// a right or a wrong answer, and a listen button. Back (button or key) returns to the result screen.
/// </summary>
public sealed partial class PlayReviewManager : WordListController
{
    /// <summary>Rows are named this followed by their number from 1.</summary>
    public const string RowPrefix = "panelAnswerRow";

    public const string RightMark = "ui/check";
    public const string WrongMark = "ui/close";


    private readonly QuizRun run;
    [Find] private Element panelEmpty = null!;

    public PlayReviewManager(GlobalsManager game, QuizRun run)
        : base(game)
    {
        this.run = run;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Open()
    {
        var answers = run.Answers.Reverse().ToList();
        FillRows(RowPrefix, answers, (row, answer) =>
        {
            ShowWord(
                row,
                game.GetWordImagePath(answer.wordLevel, answer.wordID),
                answer.wordName,
                () => ClickListenButton(answer.wordID, answer.wordLevel),
                level: (Names.txtWordLevel, answer.wordLevel));
            Find(Names.imgMark, row).PicturePath = answer.correct ? RightMark : WrongMark;
        });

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
        game.ListenCurrentWord(player);
    }

    /// <summary>Back to the result screen.</summary>
    public void ClickBackButton() => game.OpenScene(Screens.PlayResult);
}
