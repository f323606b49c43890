using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learners;

/// <summary>
/// The "Who's learning?" screen ("learners"): a card per learner with avatar, name, points and
/// words learnt; a tap on a card (or Enter on the card the arrow keys or Tab picked, or its digit)
/// plays as that learner. Each card can rename or remove its learner; removing asks first. The
/// "Add a learner" card comes after the learners. Opened at start when several learners share the
/// data directory, and from settings ("Switch learner").
/// </summary>
public sealed partial class LearnersManager : Controller
{
    public const string RowPrefix = "panelLearner";
    public const float RowStep = 340;
    public const string CannotRemoveLast = "The last learner stays";


    private readonly GlobalsManager game;
    [Find(Template = true)] private Element prefabLearnerRow = null!;
    [Find] private Element btnBack = null!;
    [Find] private Element panelScroll = null!;
    [Find] private Element panelLearnerList = null!;
    [Find] private Element btnAddLearner = null!;
    [Find] private Element panelConfirm = null!;
    [Find] private Element txtConfirm = null!;
    [Find] private Element panelInfo = null!;
    [Find] private Element txtMessage = null!;
    private MessagePanel message = null!;
    private List<Learner> learners = [];
    private List<Element> rows = [];
    private int focused = -1;
    private int toRemove;

    public LearnersManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
        Operations.Add(nameof(ClickAddLearner), _ => ClickAddLearner());
        Operations.Add(nameof(ClickConfirmRemove), _ => ClickConfirmRemove());
        Operations.Add(nameof(ClickConfirmCancel), _ => ClickConfirmCancel());
    }

    /// <summary>The learners as the cards show them, in order.</summary>
    public IReadOnlyList<Learner> Shown => learners;

    protected override void Load() => message = new MessagePanel(Scene, panelInfo, txtMessage);

    protected override void Open()
    {
        // From a learner's game there is a way back to it; the game that only asks has none.
        btnBack.Visible = game.Roster.Current is not null;
        panelConfirm.Visible = false;
        Fill();
    }

    private void Fill()
    {
        learners = game.Learners?.All().ToList() ?? [];
        RowList.Clear(panelLearnerList, RowPrefix);
        rows = RowList.Fill(panelLearnerList, prefabLearnerRow, RowPrefix, learners.Count, 0, RowStep, (row, k) =>
        {
            var learner = learners[k];
            Find(Names.txtName, row).Text = learner.Name;
            Find(Names.txtPoints, row).Text = Format("points.short", ("count", learner.Points));
            Find(Names.txtWords, row).Text = Format("progressFile.wordsLearnt", ("count", learner.WordsLearnt));
            Find(Names.imgAvatar, row).PicturePath = game.GetAvatarPath(learner.AvatarID);
            Find(Names.imgPlaying, row).Visible = learner.Number == game.Roster.Current;
            Find(Names.imgFocus, row).Visible = false;
            Find(Names.btnRemove, row).Visible = learners.Count > 1;
            Bind(Find(Names.btnLearner, row), () => ClickLearner(learner.Number));
            Bind(Find(Names.btnRename, row), () => game.Roster.OpenForm(learner.Number, Screens.Learners));
            Bind(Find(Names.btnRemove, row), () => ClickRemove(learner));
        }, contentHeight: RowStep * (learners.Count + 1) + 60, scrollView: panelScroll);
        btnAddLearner.AnchoredPosition = new Vector2(btnAddLearner.AnchoredPosition.X, -RowStep * learners.Count);
        focused = -1;
    }

    private static void Bind(Element button, Action tap)
    {
        button.RemoveAllListeners();
        button.AddListener(tap);
    }

    protected override void Step()
    {
        if (panelConfirm.Visible)
        {
            if (BackPressed) ClickConfirmCancel();
            return;
        }
        if (BackPressed && btnBack.Visible)
        {
            ClickBackButton();
            return;
        }
        var keys = Stage.Input.KeysPressed;
        if (keys.Contains(Key.Down) || keys.Contains(Key.Tab)) MoveFocus(+1);
        else if (keys.Contains(Key.Up)) MoveFocus(-1);
        else if (keys.Contains(Key.Enter) && focused >= 0) ClickLearner(learners[focused].Number);
        else
        {
            for (int d = 0; d < Math.Min(9, learners.Count); d++)
                if (keys.Contains(Key.Digit1 + d)) ClickLearner(learners[d].Number);
        }
    }

    private void MoveFocus(int by)
    {
        if (rows.Count == 0) return;
        if (focused >= 0) Find(Names.imgFocus, rows[focused]).Visible = false;
        focused = focused < 0 ? (by > 0 ? 0 : rows.Count - 1) : (focused + by + rows.Count) % rows.Count;
        Find(Names.imgFocus, rows[focused]).Visible = true;
    }

    /// <summary>Plays as the learner of a card.</summary>
    public void ClickLearner(int number) => game.Roster.PlayAs(number);

    public void ClickAddLearner() => game.Roster.OpenForm(0, Screens.Learners);

    public void ClickBackButton()
    {
        game.HideBannerAds();
        game.LoadStartScene();
    }

    private void ClickRemove(Learner learner)
    {
        toRemove = learner.Number;
        txtConfirm.Text = Format("learners.removeQuestion", ("name", learner.Name));
        panelConfirm.Visible = true;
    }

    /// <summary>The confirmation's "Remove": the learner's folder moves to removed/ (nothing is deleted).</summary>
    public void ClickConfirmRemove()
    {
        panelConfirm.Visible = false;
        if (!game.Roster.Remove(toRemove))
        {
            message.Show(CannotRemoveLast);
            return;
        }
        // The one playing goes once this game has shut down, and a fresh game follows.
        if (toRemove != game.Roster.Current) Fill();
    }

    public void ClickConfirmCancel() => panelConfirm.Visible = false;
}
