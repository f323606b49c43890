using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Online;

/// <summary>
/// The profile screen "profile": the player saves a name that passes <see cref="UsernameRule"/>,
/// picks an avatar and a country from two choice panels, and sees their total points. Every choice
/// is stored and, while the game is online, written to the player's record; a message panel
/// confirms it for 2.5 s.
/// </summary>
/// <remarks>
/// Each opening of a choice panel removes the rows the previous opening made before making new
/// ones, so the panel never holds two sets of rows on top of each other.
/// </remarks>
public sealed partial class ProfileManager(GlobalsManager game) : Controller
{
    /// <summary>Distance between two country rows.</summary>
    public const float CountryRowStep = 160;

    /// <summary>Distance between two avatar rows.</summary>
    public const float AvatarRowStep = 600;

    /// <summary>Country rows are named this prefix and the country id: "panelCountry1" to "panelCountry197".</summary>
    public const string CountryRowPrefix = "panelCountry";

    /// <summary>Avatar rows are named this prefix and the avatar number: "panelAvatar0" and on.</summary>
    public const string AvatarRowPrefix = "panelAvatar";

    public const string CountrySelectedMessage = "Country is selected!";
    public const string AvatarSelectedMessage = "Avatar is selected!";


    [Find(Template = true)] public Element prefabCountryRow = null!;
    [Find(Template = true)] public Element prefabAvatarRow = null!;
    [Find] public Element panelCountryList = null!;
    [Find] public Element panelAvatarList = null!;

    /// <summary>The row copies made last.</summary>
    public Element? prefabCountryRow2, prefabAvatarRow2;

    [Find] public Element txtSelectedCountry = null!;
    [Find] public Element imgCountrySelected = null!;
    [Find] public Element txtSelectedAvatar = null!;
    [Find] public Element imgAvatarSelected = null!;
    [Find] public Element imgAvatarMain = null!;
    [Find] public Element inputUsername = null!;
    [Find] public Element txtMessage = null!;
    [Find] public Element txtUsername = null!;
    [Find] public Element txtTotalPoints = null!;
    [Find] public Element panelInfo = null!;

    /// <summary>The message panel's pulse: built paused when the screen opens, restarted by every message.</summary>
    public Sequence seqMessage = null!;

    [Find] private Element panelCountries = null!;
    [Find] private Element panelScrollCountry = null!;
    [Find] private Element panelAvatars = null!;
    [Find] private Element panelScrollAvatar = null!;
    private MessagePanel message = null!;
    private bool inputFocusedLastFrame;

    protected override void Load()
    {
        Operations.Add("OpenCountryPanel", _ => OpenCountryPanel());
        Operations.Add("OpenAvatarPanel", _ => OpenAvatarPanel());
        Operations.Add("ClickCountryCloseButton", _ => ClickCountryCloseButton());
        Operations.Add("ClickAvatarCloseButton", _ => ClickAvatarCloseButton());
        Operations.Add("ClickCountryButton", arg => ClickCountryButton(Number(arg)));
        Operations.Add("ClickAvatarButton", arg => ClickAvatarButton(Number(arg)));
        Operations.Add("ClickSaveButton", _ => ClickSaveButton());
        Operations.Add("ClickBackButton", _ => ClickBackButton());
        Operations.Add("ClickAddLearner", _ => ClickAddLearner());
        Operations.Add("ClickSwitchLearner", _ => ClickSwitchLearner());
    }

    [Find] private Element btnAddLearner = null!;
    [Find] private Element btnSwitchLearner = null!;

    /// <summary>"Add a learner": the form for a new learner, coming back here.</summary>
    public void ClickAddLearner()
    {
        game.HideBannerAds();
        game.Roster.OpenForm(0, Screens.Profile);
    }

    /// <summary>"Switch learner": "Who's learning?".</summary>
    public void ClickSwitchLearner()
    {
        game.HideBannerAds();
        game.Roster.OpenList();
    }

    protected override void Open()
    {
        panelInfo.Visible = false;

        message = new MessagePanel(Scene, panelInfo, txtMessage);
        seqMessage = message.Pulse;

        panelCountryList.Visible = false;
        panelAvatarList.Visible = false;
        game.InitCountries();

        int countryID = game.Store.GetInt(StoredKeys.CountryID, 0);
        if (countryID != 0 && Country(countryID) is { } country)
        {
            txtSelectedCountry.Text = country.countryName;
            imgCountrySelected.PicturePath = FlagPath(countryID);
        }

        int avatarID = game.Store.GetInt(StoredKeys.AvatarID, 0);
        // Avatar 0 reads as no choice: the avatar elements keep their layout look.
        if (avatarID != 0 && IsAvatar(avatarID)) ShowAvatar(avatarID);

        string userName = game.Store.GetString(StoredKeys.UserName, "");
        if (userName.Length > 0)
        {
            inputUsername.Text = userName;
            txtUsername.Text = userName;
        }

        txtTotalPoints.Text = Format("points.short", ("count", game.GetTotalPoints() + game.masterPoints));

        // Learners need the data folder; with one learner "Add a learner" stands alone in the middle.
        bool several = game.Roster.HasSeveral;
        btnAddLearner.Visible = game.Learners is not null;
        btnSwitchLearner.Visible = several;
        btnAddLearner.AnchoredPosition = new System.Numerics.Vector2(several ? -335 : 0, btnAddLearner.AnchoredPosition.Y);
    }

    protected override void Step()
    {
        // Enter in the name field saves the name, as the save button does (the field has already let go).
        if (inputFocusedLastFrame && Stage.Input.KeysPressed.Contains(Key.Enter)) ClickSaveButton();
        inputFocusedLastFrame = inputUsername.Focused;

        if (!BackPressed) return;
        if (panelCountryList.Visible) panelCountryList.Visible = false;
        else if (panelAvatarList.Visible) panelAvatarList.Visible = false;
        else
        {
            game.HideBannerAds();
            game.LoadStartScene();
        }
    }

    /// <summary>Shows the country panel with one row per country of the list, scrolled to the top.</summary>
    public void OpenCountryPanel()
    {
        panelCountryList.Visible = true;
        RowList.Clear(panelCountries, CountryRowPrefix);
        var countries = game.countryList;
        var rows = RowList.Fill(panelCountries, prefabCountryRow, CountryRowPrefix, countries.Count, 0, CountryRowStep,
            (row, k) =>
            {
                int id = countries[k].countryID;
                var flag = Find(Names.imgCountry, row);
                var name = Find(Names.txtCountryName, row);
                flag.PicturePath = FlagPath(id);
                name.Text = countries[k].countryName;
                foreach (var button in new[] { flag, name })
                {
                    button.RemoveAllListeners();
                    button.AddListener(() => ClickCountryButton(id));
                }
            },
            contentHeight: CountryRowStep * countries.Count + 2 * CountryRowStep,
            scrollView: panelScrollCountry);
        prefabCountryRow2 = rows.Count > 0 ? rows[^1] : prefabCountryRow2;
    }

    /// <summary>Shows the avatar panel with one row per avatar of the app, scrolled to the top.</summary>
    public void OpenAvatarPanel()
    {
        panelAvatarList.Visible = true;
        RowList.Clear(panelAvatars, AvatarRowPrefix);
        int count = game.getAvatarCount();
        var rows = RowList.Fill(panelAvatars, prefabAvatarRow, AvatarRowPrefix, count, 0, AvatarRowStep,
            (row, i) =>
            {
                var picture = Find(Names.imgAvatar, row);
                picture.PicturePath = AvatarPath(i);
                picture.RemoveAllListeners();
                picture.AddListener(() => ClickAvatarButton(i));
            },
            contentHeight: AvatarRowStep * count + 2 * AvatarRowStep,
            scrollView: panelScrollAvatar,
            firstNumber: 0);
        prefabAvatarRow2 = rows.Count > 0 ? rows[^1] : prefabAvatarRow2;
    }

    /// <summary>The country panel's close button: hides the panel, nothing else.</summary>
    public void ClickCountryCloseButton() => panelCountryList.Visible = false;

    /// <summary>The avatar panel's close button: hides the panel, nothing else.</summary>
    public void ClickAvatarCloseButton() => panelAvatarList.Visible = false;

    /// <summary>A country row was tapped: show, store and send the choice, close the panel, confirm.</summary>
    public void ClickCountryButton(int countryID)
    {
        if (Country(countryID) is not { } country)
        {
            game.Log.Warning($"No country {countryID} to choose; the choice is unchanged.");
            return;
        }
        panelInfo.Visible = true;
        txtSelectedCountry.Text = country.countryName;
        imgCountrySelected.PicturePath = FlagPath(countryID);
        game.Store.SetInt(StoredKeys.CountryID, countryID);
        if (game.useFirebase) game.WriteFirebaseCountry(countryID);
        panelCountryList.Visible = false;
        message.Show(CountrySelectedMessage);
    }

    /// <summary>An avatar was tapped: show, store and send the choice, close the panel, confirm.</summary>
    public void ClickAvatarButton(int avatarID)
    {
        if (!IsAvatar(avatarID))
        {
            game.Log.Warning($"No avatar {avatarID} to choose; the choice is unchanged.");
            return;
        }
        panelInfo.Visible = true;
        ShowAvatar(avatarID);
        game.Store.SetInt(StoredKeys.AvatarID, avatarID);
        if (game.useFirebase) game.WriteFirebaseAvatar(avatarID);
        panelAvatarList.Visible = false;
        message.Show(AvatarSelectedMessage);
    }

    /// <summary>The save button: the typed name, trimmed, is saved when it passes the name rule; the message says which rule it broke otherwise.</summary>
    public void ClickSaveButton()
    {
        panelInfo.Visible = true;
        var check = UsernameRule.Check(inputUsername.Text);
        if (check.IsAccepted)
        {
            game.Store.SetString(StoredKeys.UserName, check.Name);
            txtUsername.Text = check.Name;
            // The field shows what was saved, without the spaces that were trimmed.
            inputUsername.Text = check.Name;
            if (game.useFirebase) game.WriteFirebaseUserName(check.Name);
        }
        message.Show(check.Message);
    }

    /// <summary>The back button: hide the banner, go home.</summary>
    public void ClickBackButton()
    {
        game.HideBannerAds();
        game.LoadHomeScene();
    }

    private void ShowAvatar(int avatarID)
    {
        txtSelectedAvatar.Text = "";
        imgAvatarSelected.PicturePath = AvatarPath(avatarID);
        imgAvatarMain.PicturePath = AvatarPath(avatarID);
    }

    /// <summary>The country with this id (at position id - 1 of the list), or null for an id the list does not have.</summary>
    private Country? Country(int countryID) =>
        countryID >= 1 && countryID <= game.countryList.Count ? game.countryList[countryID - 1] : null;

    private bool IsAvatar(int avatarID) => avatarID >= 0 && avatarID < game.getAvatarCount();

    private static string FlagPath(int countryID) => "flags/" + countryID.ToString(CultureInfo.InvariantCulture);

    private static string AvatarPath(int avatarID) => "words/avatars/" + avatarID.ToString(CultureInfo.InvariantCulture);

    private static int Number(string? arg) =>
        int.TryParse(arg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : -1;
}
