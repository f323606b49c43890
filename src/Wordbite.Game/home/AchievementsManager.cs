using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Home;

/// <summary>
/// The achievements list ("achievements"): five rows, each with its title, goal, badge, check mark,
/// lock symbol and lock cover. Achievement level k means rows 1 to k are earned.
/// </summary>
public sealed class AchievementsManager : Controller
{
    private const int Rows = 5;

    private static readonly string[] Prefixes = ["txtLevel", "txtLevelPoints", "imgLevel", "imgCheck", "imgLock", "imgPanelLock"];

    /// <summary>The thirty elements of the five rows.</summary>
    internal static readonly string[] Elements =
        Enumerable.Range(1, Rows).SelectMany(n => Prefixes.Select(p => p + n)).ToArray();

    private readonly GlobalsManager game;

    // Row N's title, goal, badge, check mark, lock symbol and lock cover, at index N - 1.
    private readonly Element[] txtLevel = new Element[Rows];
    private readonly Element[] txtLevelPoints = new Element[Rows];
    private readonly Element[] imgLevel = new Element[Rows];
    private readonly Element[] imgCheck = new Element[Rows];
    private readonly Element[] imgLock = new Element[Rows];
    private readonly Element[] imgPanelLock = new Element[Rows];

    public AchievementsManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Load()
    {
        for (int i = 0; i < Rows; i++)
        {
            int n = i + 1;
            txtLevel[i] = Find("txtLevel" + n);
            txtLevelPoints[i] = Find("txtLevelPoints" + n);
            imgLevel[i] = Find("imgLevel" + n);
            imgCheck[i] = Find("imgCheck" + n);
            imgLock[i] = Find("imgLock" + n);
            imgPanelLock[i] = Find("imgPanelLock" + n);
        }
    }

    protected override void Open()
    {
        game.ScreenOpened(Screens.Achievements);

        foreach (var check in imgCheck) check.Visible = false;

        int levels = game.levelList.Count, words = game.wordList.Count;
        for (int n = 1; n <= Rows; n++)
            if (AchievementTable.Goal(n, levels, words) is { } goal) txtLevelPoints[n - 1].Text = goal;

        int earned = game.achievementLevel;
        if (earned is < 1 or > Rows) return;
        for (int i = 0; i < earned; i++)
        {
            txtLevelPoints[i].Text = AchievementTable.Opened;
            imgPanelLock[i].Visible = false;
            imgLock[i].Visible = false;
            imgCheck[i].Visible = true;
        }
    }

    protected override void Step() => game.BackKeyHandler();

    /// <summary>Back to the home screen.</summary>
    public void ClickBackButton() => game.LoadStartScene();
}
