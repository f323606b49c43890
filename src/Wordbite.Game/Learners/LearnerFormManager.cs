using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learners;

/// <summary>
/// The screen that adds a learner or renames one ("learnerForm"): a name, by the same rule as the
/// profile's name, and an avatar from the app's pictures. Saving a new learner makes their folder
/// and opens "Who's learning?"; saving a rename keeps it in that learner's settings (and, for the
/// one playing, in their online record too).
/// </summary>
public sealed partial class LearnerFormManager : Controller
{
    public const string AvatarPrefix = "btnAvatarChoice";
    public const int Columns = 5;
    public const float AvatarStep = 250;
    public const string AddTitle = "Add a learner";


    private readonly GlobalsManager game;
    [Find(Template = true)] private Element prefabAvatarChoice = null!;
    [Find] private Element txtTitle = null!;
    [Find] private Element inputUsername = null!;
    [Find] private Element panelAvatarGrid = null!;
    [Find] private Element panelInfo = null!;
    [Find] private Element txtMessage = null!;
    private MessagePanel message = null!;
    private readonly List<Element> choices = [];
    private bool inputFocusedLastFrame;

    public LearnerFormManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickSaveButton), _ => ClickSaveButton());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    /// <summary>The avatar picked, 0 until one is.</summary>
    public int SelectedAvatar { get; private set; }

    protected override void Load() => message = new MessagePanel(Scene, panelInfo, txtMessage);

    protected override void Open()
    {
        int editing = game.Roster.Editing;
        if (editing != 0 && game.Learners?.Read(editing) is { } learner)
        {
            txtTitle.Text = Format("learners.renameTitle", ("name", learner.Name));
            // A learner not named yet shows "Learner n" on the cards; the field starts empty for them.
            inputUsername.Text = learner.Name == LearnerDirectory.DefaultName(editing) ? "" : learner.Name;
            SelectedAvatar = learner.AvatarID;
        }
        else
        {
            txtTitle.Text = Text(AddTitle);
            inputUsername.Text = "";
            SelectedAvatar = 1;
        }

        int count = game.getAvatarCount();
        float left = -(Math.Min(count, Columns) - 1) * AvatarStep / 2;
        for (int i = 1; i < count; i++)
        {
            int avatar = i;
            int k = i - 1;
            var choice = Element.Instantiate(prefabAvatarChoice, panelAvatarGrid, AvatarPrefix + avatar);
            choice.AnchoredPosition = new Vector2(left + k % Columns * AvatarStep, -(k / Columns) * AvatarStep);
            Find(Names.imgAvatar, choice).PicturePath = game.GetAvatarPath(avatar);
            choice.RemoveAllListeners();
            choice.AddListener(() => Choose(avatar));
            choices.Add(choice);
        }
        Choose(SelectedAvatar);
    }

    private void Choose(int avatar)
    {
        SelectedAvatar = avatar;
        foreach (var choice in choices)
            Find(Names.imgChosen, choice).Visible = choice.Name == AvatarPrefix + avatar;
    }

    protected override void Step()
    {
        if (inputFocusedLastFrame && Stage.Input.KeysPressed.Contains(Key.Enter)) ClickSaveButton();
        inputFocusedLastFrame = inputUsername.Focused;
        if (BackPressed) ClickBackButton();
    }

    /// <summary>Checks the name by the profile's rule; a good one is saved, a bad one is explained.</summary>
    public void ClickSaveButton()
    {
        var check = UsernameRule.Check(inputUsername.Text);
        if (!check.IsAccepted)
        {
            message.Show(check.Message);
            return;
        }
        if (game.Learners is not { } learners)
        {
            message.Show("Learners need the game's data folder");
            return;
        }
        int editing = game.Roster.Editing;
        if (editing == 0)
        {
            learners.Add(check.Name, SelectedAvatar);
        }
        else if (editing == game.Roster.Current)
        {
            learners.Rename(editing, check.Name, SelectedAvatar, game.Store);
            if (game.useFirebase)
            {
                game.WriteFirebaseUserName(check.Name);
                game.WriteFirebaseAvatar(SelectedAvatar);
            }
        }
        else
        {
            learners.Rename(editing, check.Name, SelectedAvatar);
        }
        game.Roster.OpenList();
    }

    /// <summary>Back to the screen the form was opened from, nothing saved.</summary>
    public void ClickBackButton() => game.OpenScene(game.Roster.FormReturn);
}
