using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Home;

/// <summary>
/// The achievements list ("achievements"): five rows, each with its title, goal, badge, check mark,
/// lock symbol and lock cover. Achievement level k means rows 1 to k are earned.
/// </summary>
public sealed partial class AchievementsManager : Controller
{
    private const int Rows = 5;

    private readonly GlobalsManager game;

    // Row N's title, goal, badge, check mark, lock symbol and lock cover, at index N - 1 (the titles and
    // badges are as the layout has them; they are looked up so a layout without them fails to open).
    [Find("txtLevel{0}", 1, Rows)] internal Element[] txtLevel = null!;
    [Find("txtLevelPoints{0}", 1, Rows)] private Element[] txtLevelPoints = null!;
    [Find("imgLevel{0}", 1, Rows)] internal Element[] imgLevel = null!;
    [Find("imgCheck{0}", 1, Rows)] private Element[] imgCheck = null!;
    [Find("imgLock{0}", 1, Rows)] private Element[] imgLock = null!;
    [Find("imgPanelLock{0}", 1, Rows)] private Element[] imgPanelLock = null!;

    public AchievementsManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Open()
    {
        foreach (var check in imgCheck) check.Visible = false;

        int levels = game.levelList.Count, words = game.wordList.Count;
        for (int n = 1; n <= Rows; n++)
            if (AchievementTable.Goal(n, levels, words, Stage.Strings) is { } goal) txtLevelPoints[n - 1].Text = goal;

        int earned = game.achievementLevel;
        if (earned is < 1 or > Rows) return;
        for (int i = 0; i < earned; i++)
        {
            txtLevelPoints[i].Text = Text(AchievementTable.Opened);
            imgPanelLock[i].Visible = false;
            imgLock[i].Visible = false;
            imgCheck[i].Visible = true;
        }
    }


    /// <summary>Back to the home screen.</summary>
    public void ClickBackButton() => game.LoadStartScene();
}
