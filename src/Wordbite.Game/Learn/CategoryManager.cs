using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The level chooser (screen "category"): a title, one button per level that opens the learn
/// screen for it, a flash-card button per level for the one-word-at-a-time browser, and a way to
/// the list of every word.
/// </summary>
/// <remarks>
/// The layout binds the level buttons "btnCategory1" … to <c>ClickCategoryButton</c> with their
/// level numbers, and the flash-card buttons "btnFlashcards1" … to <c>ClickFlashcardsButton</c>.
/// Each level button holds "txtCategoryProgress" + n, which shows how many of its words are learnt.
/// </remarks>
public sealed partial class CategoryManager : Controller
{
    /// <summary>Level buttons the layout has; levels beyond the app's count are hidden.</summary>
    public const int LevelButtons = 10;


    private readonly GlobalsManager game;
    [Find("btnCategory{0}", 1, LevelButtons)] private Element[] levelButtons = null!;
    [Find("txtCategoryProgress{0}", 1, LevelButtons)] private Element[] progressTexts = null!;

    [Find] public Element txtTitle = null!;

    public CategoryManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickCategoryButton), arg => ClickCategoryButton(int.Parse(arg!, CultureInfo.InvariantCulture)));
        Operations.Add(nameof(ClickFlashcardsButton), arg => ClickFlashcardsButton(int.Parse(arg!, CultureInfo.InvariantCulture)));
        Operations.Add(nameof(ClickAllWordsButton), _ => ClickAllWordsButton());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Open()
    {
        txtTitle.Text = Text(game.gameType == enumGameType.Learn ? "Learn" : "Play");

        // The home screen builds the catalogue before it offers this screen; opened on its own
        // (a test, the window's --scene) the screen builds it rather than show no level at all.
        if (game.levelList.Count == 0) game.InitVocabulary();
        int levels = game.levelList.Count;
        for (int i = 0; i < LevelButtons; i++)
        {
            int level = i + 1;
            levelButtons[i].Visible = level <= levels;
            progressTexts[i].Text = Format("category.learnt", ("learnt", game.GetLevelReviewWordsCount(level)), ("count", game.GetLevelWordsCount(level)));
        }
    }

    /// <summary>The category screen ignores the back key; the shared handler is called all the same.</summary>

    /// <summary>Opens the learn screen for level <paramref name="categoryID"/>.</summary>
    public void ClickCategoryButton(int categoryID)
    {
        game.selectedLevel = categoryID;
        game.LoadLearnScene();
    }

    /// <summary>Opens the one-word-at-a-time browser on level <paramref name="categoryID"/>.</summary>
    public void ClickFlashcardsButton(int categoryID)
    {
        game.selectedLevel = categoryID;
        game.OpenScene(Screens.OldLearn);
    }

    /// <summary>Opens the list of every word of the catalogue.</summary>
    public void ClickAllWordsButton() => game.OpenScene(Screens.AdminWords);

    public void ClickBackButton() => game.LoadStartScene();

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
