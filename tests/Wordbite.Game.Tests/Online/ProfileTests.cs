/*
 * Drives the "profile" scene of a whole test game the way a player would, with taps, typed text,
 * keys and passing time, and checks three places: what the screen shows, what the settings store
 * keeps, and what reaches the record app19/users/me in the embedded database. Tests that care
 * about the record call Online before OpenProfile, because a field write needs a known user.
 * Stored settings are likewise put in place before the screen opens. Answers from the database
 * arrive through a queue, so a test settles the game before it reads the record or the scene it
 * has moved to.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Wordbite.Engine.Input;
using Wordbite.Engine.UI;
using Wordbite.Game.Ads;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

/// <summary>The profile screen "profile": name, avatar and country, stored and sent to the player's record.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no settings, record or open
    /// panel carries over from one case to the next.
    /// </summary>
    private readonly TestGame test = TestGame.Create();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The cast holds because the test game runs with the house ads; it gives access to the banner
    /// state that the tests check.
    /// </summary>
    private HouseAdsSdk HouseAds => (HouseAdsSdk)test.Game.Ads;

    private GlobalsManager Globals => test.Game.Globals;

    /// <summary>
    /// Peek on this type reads the database directly, without a request through the game, so a
    /// check does not itself change what it checks.
    /// </summary>
    private EmbeddedBackend Backend => (EmbeddedBackend)test.Game.Services.Transport;

    /// <summary>
    /// Looked up again at each use, since the controller belongs to the current scene and going to
    /// another scene replaces it. Use it only while the profile is open.
    /// </summary>
    private ProfileManager Profile => test.Game.Stage.Scene!.GetController<ProfileManager>()!;

    /// <summary>Online with the player's record in the database, as after a first sign-in.</summary>
    private void Online()
    {
        // The flag and the connection come first, as the write below goes through both.
        Globals.useFirebase = true;
        Globals.InitFirebaseConn();
        // The arguments after the id are level, points, country and avatar. Tests that expect no
        // write therefore look for the untouched values, country 1 and the name "anonymous".
        Globals.WriteNewUser("anonymous", "me", 1, 0, 1, 0, userExists: true);
        test.Settle();
    }

    /// <summary>
    /// Opening again while the profile is already shown loads the stored settings afresh, which the
    /// avatar test uses to stand in for a later visit.
    /// </summary>
    private void OpenProfile()
    {
        test.Driver.Open("profile");
        test.Settle();
    }

    /// <summary>A member of the player's record: a string as it is, anything else as JSON.</summary>
    private string? Written(string member) => Backend.Peek($"app19/users/me/{member}") switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
        var node => node.ToJsonString(),
    };

    /// <summary>
    /// Takes direct children only, in their order in the tree. The prefix must match exactly:
    /// "panelCountry" finds panelCountry1 and its siblings, and the container panelCountries is not
    /// counted because it is the parent.
    /// </summary>
    private List<Element> Rows(string content, string prefix) =>
        test.Driver.Element(content).Children.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Opening_shows_the_stored_choices_and_the_total_with_master_points()
    {
        // The settings go in before the screen opens, which is when it reads them.
        test.Store.SetInt("countryID", 144);
        test.Store.SetInt("avatarID", 7);
        test.Store.SetString("userName", "Дмитрий");
        test.Store.SetInt("masterPoints", -5);
        Globals.InitVocabulary();
        // The vocabulary has to be loaded before its words can be given points. The total is 10 +
        // 5 - 5 = 10, so negative master points lower it.
        Globals.wordList[0].totalPoints = 10;
        Globals.wordList[1].totalPoints = 5;
        // Kept equal to the stored value above, so that memory and store agree on the master
        // points.
        Globals.masterPoints = -5;

        OpenProfile();

        Assert.Equal("Russia", test.Driver.Text("txtSelectedCountry"));
        Assert.Equal("flags/144", test.Driver.PicturePath("imgCountrySelected"));
        // With a picture chosen the caption is empty; the prompt to choose appears only for avatar
        // 0 or no setting.
        Assert.Equal("", test.Driver.Text("txtSelectedAvatar"));
        Assert.Equal("words/avatars/7", test.Driver.PicturePath("imgAvatarSelected"));
        Assert.Equal("words/avatars/7", test.Driver.PicturePath("imgAvatarMain"));
        Assert.Equal("Дмитрий", test.Driver.Text("inputUsername"));
        Assert.Equal("Дмитрий", test.Driver.Text("txtUsername"));
        Assert.Equal("10 pts", test.Driver.Text("txtTotalPoints"));
        Assert.False(test.Driver.IsVisible("panelInfo"));
        Assert.False(test.Driver.IsVisible("panelCountryList"));
        Assert.False(test.Driver.IsVisible("panelAvatarList"));
        Assert.Equal(197, Globals.countryList.Count);
        Assert.NotNull(HouseAds.VisibleBanner);
        Assert.Contains("screenStart_Profile", test.Events);
    }

    /// <summary>
    /// Places count from 1, so 197 is the last of the 197 entries and 0 means no choice. Place 1 is
    /// a real entry with its own flag, although its name reads "Not selected".
    /// </summary>
    [Theory]
    [InlineData(0, "Tap to choose your country", "ui/globe")]
    [InlineData(1, "Not selected", "flags/1")]
    [InlineData(197, "Zimbabwe", "flags/197")]
    [InlineData(500, "Tap to choose your country", "ui/globe")] // a damaged setting reads as no choice
    public void The_stored_country_is_shown_by_its_place_in_the_list(int stored, string name, string picture)
    {
        test.Store.SetInt("countryID", stored);
        OpenProfile();

        Assert.Equal(name, test.Driver.Text("txtSelectedCountry"));
        Assert.Equal(picture, test.Driver.PicturePath("imgCountrySelected"));
    }

    [Fact]
    public void The_country_panel_lists_every_country_and_reopening_it_does_not_pile_rows()
    {
        OpenProfile();
        // The second pass is the point of the test: rows added again on top of the first ones
        // would give 394 instead of 197.
        for (int opening = 0; opening < 2; opening++)
        {
            test.Driver.Tap("btnCountry");
            Assert.True(test.Driver.IsVisible("panelCountryList"));
            // 1 is the top of the list and 0 its end, so each opening starts at the first country.
            Assert.Equal(1, test.Driver.Element("panelScrollCountry").VerticalPosition);

            var rows = Rows("panelCountries", "panelCountry");
            Assert.Equal(197, rows.Count);
            // Each row takes 160 and the content has 320 more: 31520 + 320 = 31840. A change of
            // row height has to change both this sum and the row positions below.
            Assert.Equal(160 * 197 + 320, test.Driver.Element("panelCountries").SizeDelta.Y);
            for (int k = 0; k < rows.Count; k++)
            {
                // Names count from 1 while positions count from 0: panelCountry1 lies at 0 and
                // panelCountry197 at -31360.
                Assert.Equal("panelCountry" + (k + 1), rows[k].Name);
                Assert.Equal(new Vector2(0, -160 * k), rows[k].AnchoredPosition);
            }
            Assert.Equal("Russia", test.Driver.Text("txtCountryName", "panelCountry144"));
            Assert.Equal("flags/144", test.Driver.PicturePath("imgCountry", "panelCountry144"));

            test.Driver.Tap("btnCountryClose");
            Assert.False(test.Driver.IsVisible("panelCountryList"));
            // Closing without a choice must not bring up the confirmation.
            Assert.False(test.Driver.IsVisible("panelInfo"));
        }
        Assert.Equal("profile", test.Driver.CurrentScene);
    }

    /// <summary>
    /// The picture and the name are separate elements, and a tap on either has to select the row.
    /// </summary>
    [Theory]
    [InlineData("imgCountry")]
    [InlineData("txtCountryName")]
    public void A_tapped_country_is_shown_stored_and_sent(string child)
    {
        Online();
        OpenProfile();
        test.Driver.Tap("btnCountry");
        // Row 196 lies at -31200, far below what the freshly opened list shows. The list is
        // scrolled and a frame run before the tap, so that the row is in its new place when it is
        // hit.
        test.Driver.Element("panelScrollCountry").VerticalPosition = 0; // the end of the list
        test.Driver.Frame();

        test.Driver.Tap(child, "panelCountry196");
        test.Settle();

        Assert.Equal("Zambia", test.Driver.Text("txtSelectedCountry"));
        Assert.Equal("flags/196", test.Driver.PicturePath("imgCountrySelected"));
        Assert.Equal(196, test.Store.GetInt("countryID", 0));
        // The country is a JSON number, which Written returns without quotes; a value stored as
        // text would return the same characters.
        Assert.Equal("196", Written("country"));
        Assert.False(test.Driver.IsVisible("panelCountryList"));
        Assert.True(test.Driver.IsVisible("panelInfo"));
        Assert.Equal("Country is selected!", test.Driver.Text("txtMessage"));
    }

    [Fact]
    public void The_avatar_panel_holds_one_row_per_avatar()
    {
        OpenProfile();
        test.Driver.Tap("btnAvatar");
        test.Driver.Tap("btnAvatarClose");
        // Opened a second time before counting, so that rows piled up by reopening would show.
        test.Driver.Tap("btnAvatar");

        var rows = Rows("panelAvatars", "panelAvatar");
        // Avatars count from 0, unlike countries, so the last of the 15 rows is panelAvatar14. Its
        // position of -8400 is 14 steps of 600.
        Assert.Equal(15, rows.Count);
        Assert.Equal(10200, test.Driver.Element("panelAvatars").SizeDelta.Y);
        Assert.Equal(new Vector2(0, -8400), test.Driver.Element("panelAvatar14").AnchoredPosition);
        Assert.Equal("words/avatars/14", test.Driver.PicturePath("imgAvatar", "panelAvatar14"));
        Assert.Equal(1, test.Driver.Element("panelScrollAvatar").VerticalPosition);
    }

    [Fact]
    public void Avatar_0_is_stored_and_read_at_the_next_opening_as_no_choice()
    {
        Online();
        OpenProfile();
        test.Driver.Tap("btnAvatar");
        test.Driver.Tap("imgAvatar", "panelAvatar0");
        test.Settle();

        // The default of -1 tells a stored 0 from a setting that was not written.
        Assert.Equal(0, test.Store.GetInt("avatarID", -1));
        Assert.Equal("0", Written("avatar"));
        Assert.Equal("words/avatars/0", test.Driver.PicturePath("imgAvatarMain"));
        Assert.Equal("", test.Driver.Text("txtSelectedAvatar"));
        Assert.Equal("Avatar is selected!", test.Driver.Text("txtMessage"));
        Assert.False(test.Driver.IsVisible("panelAvatarList"));

        // The caption was empty right after the tap, but a stored 0 looks the same as no choice,
        // so this opening shows the prompt again beside the same picture.
        OpenProfile();
        Assert.Equal("words/avatars/0", test.Driver.PicturePath("imgAvatarMain"));
        Assert.Equal("words/avatars/0", test.Driver.PicturePath("imgAvatarSelected"));
        Assert.Equal("Tap to choose a picture", test.Driver.Text("txtSelectedAvatar"));

        // The contrast: a number other than 0 is still a choice after reopening.
        test.Driver.Tap("btnAvatar");
        test.Driver.Tap("imgAvatar", "panelAvatar2");
        OpenProfile();
        Assert.Equal("words/avatars/2", test.Driver.PicturePath("imgAvatarMain"));
        Assert.Equal("", test.Driver.Text("txtSelectedAvatar"));
    }

    /// <summary>
    /// Outer spaces are trimmed before the checks, so four spaces count as empty, while a space
    /// inside a name is kept. Letters of other scripts pass and a hyphen does not. The last name
    /// has 17 characters, one over the limit. A null in the second column means the name is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("  Mia Rose  ", "Mia Rose", "Username successfully saved!")]
    [InlineData("さくら", "さくら", "Username successfully saved!")]
    [InlineData("Ann-Marie", null, "Only letters, numbers and underscore (_) allowed")]
    [InlineData("    ", null, "Username can not be empty!")]
    [InlineData("abcdefghijklmnopq", null, "Max 16 characters allowed for username")]
    public void Saving_a_typed_name_follows_the_name_rule(string typed, string? saved, string message)
    {
        Online();
        OpenProfile();

        test.Driver.Tap("inputUsername");
        test.Driver.Type(typed);
        test.Driver.Tap("btnSave");
        test.Settle();

        Assert.Equal(message, test.Driver.Text("txtMessage"));
        Assert.True(test.Driver.IsVisible("panelInfo"));
        // A refused name leaves all three places alone: the store stays empty, and the screen and
        // the record keep "anonymous".
        Assert.Equal(saved ?? "", test.Store.GetString("userName", ""));
        Assert.Equal(saved ?? "anonymous", test.Driver.Text("txtUsername"));
        Assert.Equal(saved ?? "anonymous", Written("username"));
    }

    [Fact]
    public void Enter_in_the_name_field_saves_and_backspace_edits()
    {
        OpenProfile();
        test.Driver.Tap("inputUsername");
        test.Driver.Type("Mias");
        // Removes the last letter of "Mias". The scene check after it makes sure that the key
        // edits the text and does not leave the screen.
        test.Driver.Key(Key.Backspace);
        Assert.Equal("profile", test.Driver.CurrentScene);

        test.Driver.Key(Key.Enter);

        Assert.Equal("Mia", test.Store.GetString("userName", ""));
        Assert.Equal("Username successfully saved!", test.Driver.Text("txtMessage"));
    }

    [Fact]
    public void The_message_pops_for_two_and_a_half_seconds_and_a_new_one_starts_the_time_again()
    {
        OpenProfile();
        test.Driver.Tap("btnSave");
        Assert.Equal("Username can not be empty!", test.Driver.Text("txtMessage"));

        // The second tap comes while the first message has 0.5 seconds left. Without a restart the
        // panel would be gone well before the 2.49 seconds are over; with it, the panel closes at
        // 2.49 + 0.01 = 2.5.
        test.Driver.Advance(2.0);
        test.Driver.Tap("btnSave");
        test.Driver.Advance(2.49);
        Assert.True(test.Driver.IsVisible("panelInfo"));
        test.Driver.Advance(0.01);
        Assert.False(test.Driver.IsVisible("panelInfo"));
    }

    [Fact]
    public void Offline_the_choices_are_stored_and_nothing_is_written()
    {
        // The record is made first and the flag then turned off, so it is the flag that stops the
        // writes and not a missing user id.
        Online();
        Globals.useFirebase = false;
        OpenProfile();

        test.Driver.Tap("btnCountry");
        test.Driver.Tap("imgCountry", "panelCountry3");
        test.Driver.Tap("inputUsername");
        test.Driver.Type("Mia");
        test.Driver.Tap("btnSave");
        test.Settle();

        Assert.Equal(3, test.Store.GetInt("countryID", 0));
        Assert.Equal("Mia", test.Store.GetString("userName", ""));
        Assert.Equal("1", Written("country"));
        Assert.Equal("anonymous", Written("username"));
    }

    [Fact]
    public void The_back_key_closes_the_country_panel_then_the_avatar_panel_then_goes_home()
    {
        OpenProfile();
        test.Driver.Tap("btnAvatar");
        // Called on the controller while the avatar panel is open, so that both panels are open at
        // once and the order of closing can be seen.
        Profile.OpenCountryPanel();
        Assert.NotNull(HouseAds.VisibleBanner);

        // Each press undoes one step only; home is reached on the third, once no panel is left.
        test.Driver.Back();
        Assert.False(test.Driver.IsVisible("panelCountryList"));
        Assert.True(test.Driver.IsVisible("panelAvatarList"));

        test.Driver.Back();
        Assert.False(test.Driver.IsVisible("panelAvatarList"));
        Assert.Equal("profile", test.Driver.CurrentScene);

        test.Driver.Back();
        test.Settle();
        Assert.Equal("start", test.Driver.CurrentScene);
        Assert.Null(HouseAds.VisibleBanner);
        Assert.Null(HouseAds.Showing);
    }

    [Fact]
    public void The_back_button_hides_the_banner_and_goes_home()
    {
        OpenProfile();
        // Leaving by the button on the screen has to hide the banner just as the back key does.
        test.Driver.Tap("btnBack");
        test.Settle();

        Assert.Equal("start", test.Driver.CurrentScene);
        Assert.Null(HouseAds.VisibleBanner);
    }

    [Theory]
    [InlineData("btnCountry", "Choose your country")]
    [InlineData("btnAvatar", "Choose an avatar")]
    public void A_confirmation_still_showing_is_never_drawn_over_a_sheet_opened_after_it(string opener, string sheetTitle)
    {
        OpenProfile();
        // A name that passes the rule, set directly on the field, so that saving brings up the
        // success message looked for below.
        test.Driver.Element("inputUsername").Text = "Ada";
        test.Driver.Tap("btnSave");
        test.Driver.Tap(opener);
        // Well inside the 2.5 seconds of the message, so it is still up when the sheet is drawn.
        test.Advance(0.5);
        Assert.True(test.Driver.IsVisible("panelInfo"));

        var drawn = new Wordbite.Engine.Testing.RecordingRenderer();
        test.Game.Stage.Draw(drawn);
        var texts = drawn.Texts.Select(t => t.Text).ToList();
        // Texts are recorded in the order they are drawn, and what is drawn later covers what came
        // before, so the message must have the smaller index. IndexOf gives -1 for a missing text,
        // hence the separate check on the title.
        int message = texts.IndexOf("Username successfully saved!"), title = texts.IndexOf(sheetTitle);
        Assert.True(title >= 0, "the sheet is not drawn");
        Assert.True(message < title, "the confirmation is drawn over the sheet");
    }
}
