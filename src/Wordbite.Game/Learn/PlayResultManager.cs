using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The quiz result screen (screen "playResult", opened by the master quiz's results button): how
/// many of this run's quiz answers were right and wrong, the master points they gained or lost and
/// the player's total as the quiz shows it; on to the review of the quiz's answers, back to the
/// quiz, or on to the current level (home once every level is learnt).
/// </summary>
/// <remarks>The screen has no per-frame work: the back key does nothing here.</remarks>
public sealed partial class PlayResultManager : Controller
{
    /// <summary>What the result screen names as its category: the quiz asks the words of every level.</summary>
    public const string QuizCategory = "Master quiz";

    private readonly GlobalsManager game;
    private readonly QuizRun run;

    [Find] public Element txtTotalPoints = null!;
    [Find] public Element txtPlayCorrect = null!;
    [Find] public Element txtPlayWrong = null!;
    [Find] public Element txtPlayPoint = null!;
    [Find] public Element txtCategory = null!;

    public SoundManager soundManager = null!;

    public PlayResultManager(GlobalsManager game, QuizRun run)
    {
        this.game = game;
        this.run = run;
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickReviewButton), _ => ClickReviewButton());
        Operations.Add(nameof(ClickQuizButton), _ => ClickQuizButton());
    }

    [Find(Optional = true)] private Element? btnLearn = null;

    protected override void Load()
    {
        soundManager = GetController<SoundManager>(SoundManager.ElementName);
    }

    protected override void Open()
    {
        txtPlayCorrect.Text = Decimal(run.RightCount);
        txtPlayWrong.Text = Decimal(run.WrongCount);
        int change = run.MasterPointsChange;
        txtPlayPoint.Text = change > 0 ? "+" + Decimal(change) : Decimal(change);
        txtTotalPoints.Text = Format("points.short", ("count", game.GetTotalPoints() + game.masterPoints));
        txtCategory.Text = Format("playResult.category", ("category", Text(QuizCategory)));
        if (btnLearn is not null) btnLearn.Text = Text(LevelLeftToLearn ? "Keep learning" : "Home");
        soundManager.PlaySystemSound(SoundManager.Finish);
    }

    /// <summary>Whether a level is still to be learnt: the player's current one, <see cref="GlobalsManager.openedLevel"/>.</summary>
    private bool LevelLeftToLearn => game.openedLevel >= 1 && game.openedLevel <= game.levelList.Count;

    /// <summary>On to the player's current level; home once every level is learnt.</summary>
    public void ClickPlayButton()
    {
        if (!LevelLeftToLearn)
        {
            game.LoadHomeScene();
            return;
        }
        game.gameType = enumGameType.Learn;
        game.selectedLevel = game.openedLevel;
        game.LoadLearnScene();
    }

    public void ClickReviewButton() => game.LoadPlayReviewScene();

    /// <summary>Back to the master quiz, where the results button was tapped.</summary>
    public void ClickQuizButton() => game.LoadPlayScene();

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
