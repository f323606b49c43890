using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The quiz result screen (screen "playResult", opened by the master quiz's results button): how
/// many answers of this run were right and wrong, the points they earned, the player's word points
/// and the selected level; on to the learn screen, the review of the quiz's answers, or back to the quiz.
/// </summary>
/// <remarks>The screen has no per-frame work: the back key does nothing here.</remarks>
public sealed class PlayResultManager : Controller
{
    public static readonly string[] RequiredElements =
    [
        "txtTotalPoints", "txtPlayCorrect", "txtPlayWrong", "txtPlayPoint", "txtCategory", SoundManager.ElementName,
    ];

    private readonly GlobalsManager game;

    public Element txtTotalPoints = null!, txtPlayCorrect = null!, txtPlayWrong = null!, txtPlayPoint = null!, txtCategory = null!;

    public SoundManager soundManager = null!;

    public PlayResultManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickReviewButton), _ => ClickReviewButton());
        Operations.Add(nameof(ClickQuizButton), _ => ClickQuizButton());
    }

    protected override void Load()
    {
        txtTotalPoints = Find(nameof(txtTotalPoints));
        txtPlayCorrect = Find(nameof(txtPlayCorrect));
        txtPlayWrong = Find(nameof(txtPlayWrong));
        txtPlayPoint = Find(nameof(txtPlayPoint));
        txtCategory = Find(nameof(txtCategory));
        soundManager = GetController<SoundManager>(SoundManager.ElementName);
    }

    protected override void Open()
    {
        txtPlayCorrect.Text = Decimal(game.playCorrectCount);
        txtPlayWrong.Text = Decimal(game.playWrongCount);
        txtPlayPoint.Text = Decimal(game.playPoint);
        txtTotalPoints.Text = Decimal(game.GetTotalPoints()) + " pts";
        txtCategory.Text = "Category: " + game.GetCategoryName(game.selectedLevel);
        soundManager.PlaySystemSound(SoundManager.Finish);
    }

    public void ClickPlayButton() => game.LoadLearnScene();

    public void ClickReviewButton() => game.LoadPlayReviewScene();

    /// <summary>Back to the master quiz, where the results button was tapped.</summary>
    public void ClickQuizButton() => game.LoadPlayScene();

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
