/*
 * Plays the learner chooser and the learner form by taps and keys on a TestGame, and compares the
 * screen with what LearnerDirectory reads from disk. The constructor seeds a temporary data
 * directory, and the running game works on the same LearnerDirectory, so a change made on the
 * screen can be checked in the folders at once. Tests of the chooser at start go through Start;
 * those that need a learner already playing create the game on that learner's folder. Choosing
 * another learner replaces the whole game, so SwitchSettled must run before the new one is
 * examined.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Storage;
using Wordbite.Game.Learners;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learners;

/// <summary>
/// Learners sharing one data directory: Ada (learner 1, with progress) and Bea (learner 2, new).
/// The game starts as the program starts it: the chooser in a game of its own when there are several.
/// </summary>
public sealed class LearnersScreenTests : IDisposable
{
    private readonly TempDirectory root = new();
    private readonly MemoryLog log = new();
    private readonly LearnerDirectory learners;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no case sees learners added, renamed
    /// or removed by another. Ada's total is 115: ten words of level 1 at 10 points make 100, and
    /// the 15 master points are added.
    /// </summary>
    public LearnersScreenTests()
    {
        learners = LearnerDirectory.Open(root.Path, log);
        var ada = FileKeyValueStore.InDirectory(learners.ProfileDir(1), log);
        DiskGame.SeedProgress(ada, openedLevel: 2, points: w => w.wordLevel == 1 ? 10 : 0);
        ada.SetString(StoredKeys.UserName, "Ada");
        ada.SetInt(StoredKeys.AvatarID, 4);
        ada.SetInt(StoredKeys.MasterPoints, 15);
        learners.Add("Bea", avatarID: 7);
    }

    public void Dispose() => root.Dispose();

    /// <summary>
    /// FirstGame names the chooser's scene when there are several learners and no scene when there
    /// is one, hence the fallback to "launch".
    /// </summary>
    private TestGame Start() =>
        TestGame.Create(new TestGameSetup { Learners = learners, Options = new WordbiteOptions { FirstScene = learners.FirstGame(19).FirstScene ?? "launch" } }).Launch();

    /// <summary>
    /// A switch is only requested by the tap and carried out in a later frame, so the new game
    /// needs a few frames before its scene and texts can be read.
    /// </summary>
    private static void SwitchSettled(TestGame game) => game.Settle(6);

    [Fact]
    public void A_start_with_one_learner_plays_them_as_before_and_with_two_asks_who_is_learning()
    {
        using var alone = new TempDirectory();
        var one = LearnerDirectory.Open(alone.Path, log);
        // With one learner the choice carries their folder and no scene; with two it carries the
        // chooser's scene and no folder, because nobody has been picked yet. The app number passes
        // through unchanged in both cases.
        Assert.Equal(new GameChoice(one.ProfileDir(1), 19), one.FirstGame(19));
        Assert.Equal(new GameChoice(null, 19, Screens.Learners.Name), learners.FirstGame(19));
        Assert.Equal(new GameChoice(null, 6, Screens.Learners.Name), learners.FirstGame(6));
        // Progress in another app lies inside the learner's own folder, so it moves along when
        // that folder is moved.
        Assert.Equal(Path.Combine(learners.ProfileDir(2), "apps", "6"), learners.AppDir(2, 6));
    }

    /// <summary>
    /// Theme and text size are judged separately, and a value counts only if both learners stored
    /// the same one. In the second row the theme agrees and stays "contrast", but 125 against 150
    /// falls back to scale 1. In the last row Ada has stored nothing, so Bea's dark and 150 are not
    /// shared and the result is light at scale 1.
    /// </summary>
    [Theory]
    [InlineData("dark", 150, "dark", 150, "dark", 1.5f)]
    [InlineData("contrast", 125, "contrast", 150, "contrast", 1f)]
    [InlineData("dark", 150, "light", 150, "light", 1.5f)]
    [InlineData(null, null, "dark", 150, "light", 1f)]
    public void The_chooser_at_start_shows_the_look_every_learner_chose(string? adaTheme, int? adaSize, string beaTheme, int beaSize, string theme, float scale)
    {
        var ada = FileKeyValueStore.InDirectory(learners.ProfileDir(1), log);
        if (adaTheme is not null) ada.SetString(StoredKeys.Theme, adaTheme);
        if (adaSize is int size) ada.SetInt(StoredKeys.TextSize, size);
        var bea = FileKeyValueStore.InDirectory(learners.ProfileDir(2), log);
        bea.SetString(StoredKeys.Theme, beaTheme);
        bea.SetInt(StoredKeys.TextSize, beaSize);

        using var game = Start();
        Assert.Equal("learners", game.CurrentScene);
        Assert.Equal((theme, scale), (game.Game.Stage.ThemeName, game.Game.Stage.TextScale));
        // The form opened from the chooser must keep the shared look, since there is still no
        // learner whose own settings could apply.
        game.Tap("btnAddLearner");
        Assert.Equal("learnerForm", game.CurrentScene);
        Assert.Equal((theme, scale), (game.Game.Stage.ThemeName, game.Game.Stage.TextScale));
    }

    [Fact]
    public void Cards_show_each_learner_and_switching_back_and_forth_shows_each_ones_own_game()
    {
        using var game = Start();
        Assert.Equal("learners", game.CurrentScene);
        Assert.False(game.IsVisible("btnBack"), "the chooser at start has nowhere to go back to");
        Assert.Equal("Ada", game.Text("txtName", "panelLearner1"));
        Assert.Equal("115 pts", game.Text("txtPoints", "panelLearner1"));
        Assert.Equal("10 words learnt", game.Text("txtWords", "panelLearner1"));
        Assert.Equal("words/avatars/4", game.Element("imgAvatar", "panelLearner1").PicturePath);
        Assert.Equal("Bea", game.Text("txtName", "panelLearner2"));
        Assert.Equal("0 pts", game.Text("txtPoints", "panelLearner2"));

        game.Tap("btnLearner", "panelLearner2");
        SwitchSettled(game);
        Assert.Equal("start", game.CurrentScene);
        Assert.Equal(learners.ProfileDir(2), game.Session.Current.DataDir);
        Assert.Equal("Bea", game.Text("txtUsername"));
        Assert.Equal("0 pts", game.Text("txtTotalPoints"));
        // Kept to show further down that the two learners have different user IDs, that is, that
        // the switch did not carry the identity over.
        string beaUser = game.Store.GetString(StoredKeys.UserID, "");

        // From Bea's settings, "Switch learner", then Ada's card by the keyboard.
        game.Tap("btnSettings");
        Assert.True(game.IsVisible("btnSwitchLearner"));
        game.Tap("btnSwitchLearner");
        Assert.Equal("learners", game.CurrentScene);
        Assert.True(game.IsVisible("btnBack"));
        Assert.True(game.IsVisible("imgPlaying", "panelLearner2"));
        Assert.False(game.IsVisible("imgPlaying", "panelLearner1"));
        // Bea's card is the one marked as playing, and a single Down puts the focus on Ada's, so
        // Enter picks her without a tap.
        game.Driver.Key(Key.Down);
        Assert.True(game.IsVisible("imgFocus", "panelLearner1"));
        game.Driver.Key(Key.Enter);
        SwitchSettled(game);
        Assert.Equal(learners.ProfileDir(1), game.Session.Current.DataDir);
        Assert.Equal("Ada", game.Text("txtUsername"));
        Assert.Equal("115 pts", game.Text("txtTotalPoints"));
        string adaUser = game.Store.GetString(StoredKeys.UserID, "");
        Assert.NotEqual("", adaUser);
        Assert.NotEqual(beaUser, adaUser);

        // Ada's own card while she plays just goes home, without a new game.
        var adaGame = game.Game;
        game.Tap("btnSettings");
        game.Tap("btnSwitchLearner");
        game.Tap("btnLearner", "panelLearner1");
        // A requested switch would take effect in this frame, so finding the same game object
        // afterwards proves that none was requested.
        game.Frame();
        Assert.Same(adaGame, game.Game);
        Assert.Equal("start", game.CurrentScene);
    }

    [Fact]
    public void Adding_a_learner_checks_the_name_by_the_profile_rule_and_makes_their_folder()
    {
        // The game runs in Ada's folder here, so that the last assertion can show her name
        // untouched by the adding.
        using var game = TestGame.Create(new TestGameSetup
        {
            Learners = learners,
            DataDir = learners.ProfileDir(1),
            Store = FileKeyValueStore.InDirectory(learners.ProfileDir(1), log),
        }).Launch();
        game.Tap("btnSettings");
        game.Tap("btnAddLearner");
        Assert.Equal("learnerForm", game.CurrentScene);
        Assert.Equal("Add a learner", game.Text("txtTitle"));

        // The three names fail for different reasons: only blanks, a hyphen, and 17 letters where
        // 16 are allowed. The form stays open after a refusal, so the next name is typed into the
        // same form.
        foreach (var (typed, message) in new[]
                 {
                     ("   ", "Username can not be empty!"),
                     ("Cem-Can", "Only letters, numbers and underscore (_) allowed"),
                     ("Abcdefghijklmnopq", "Max 16 characters allowed for username"),
                 })
        {
            game.Element("inputUsername").Text = typed;
            game.Tap("btnSave");
            Assert.Equal(message, game.Text("txtMessage"));
            Assert.Equal("learnerForm", game.CurrentScene);
        }
        // A refused name must not leave a folder behind, or the next learner would get the wrong
        // number.
        Assert.Equal([1, 2], learners.Numbers());

        game.Element("inputUsername").Text = "";
        game.Tap("inputUsername");
        // Typed through the keyboard this time instead of set on the element. The outer blanks are
        // trimmed and the inner one is kept, which gives "Cem Can".
        game.Driver.Type(" Cem Can ");
        game.Tap(LearnerFormManager.AvatarPrefix + "3");
        Assert.True(game.IsVisible("imgChosen", LearnerFormManager.AvatarPrefix + "3"));
        game.Tap("btnSave");

        Assert.Equal("learners", game.CurrentScene);
        Assert.Equal([1, 2, 3], learners.Numbers());
        Assert.Equal(new Learner(3, "Cem Can", 3, 0, 0), learners.Read(3));
        Assert.Equal("Cem Can", game.Text("txtName", "panelLearner3"));
        // Adding a learner does not switch to them: the running store is still Ada's.
        Assert.Equal("Ada", game.Store.GetString(StoredKeys.UserName, ""));
    }

    [Fact]
    public void Renaming_goes_to_that_learners_own_settings()
    {
        // The chooser at start runs without a learner's folder, so the new name has to be written
        // to Bea's settings and not to those of the running game.
        using var game = Start();
        game.Tap("btnRename", "panelLearner2");
        Assert.Equal("Rename Bea", game.Text("txtTitle"));
        Assert.Equal("Bea", game.Element("inputUsername").Text);
        game.Element("inputUsername").Text = "Bella";
        game.Tap("btnSave");
        Assert.Equal("Bella", game.Text("txtName", "panelLearner2"));
        // The avatar 7 given by the constructor must survive, since a rename changes the name
        // alone.
        Assert.Equal(new Learner(2, "Bella", 7, 0, 0), learners.Read(2));
        Assert.Equal("Ada", learners.Read(1).Name);
    }

    [Fact]
    public void Removing_asks_first_and_moves_the_folder_aside_keeping_everything()
    {
        using var game = Start();
        game.Tap("btnRemove", "panelLearner2");
        Assert.True(game.IsVisible("panelConfirm"));
        Assert.Equal("Remove Bea?", game.Text("txtConfirm"));
        game.Tap("btnConfirmCancel");
        Assert.False(game.IsVisible("panelConfirm"));
        Assert.Equal([1, 2], learners.Numbers());

        game.Tap("btnRemove", "panelLearner2");
        game.Tap("btnConfirmRemove");
        Assert.Equal([1], learners.Numbers());
        // The folder is moved below RemovedFolder under a name that begins with the learner's
        // number, here "2-", and its settings file can still be read there.
        string kept = Assert.Single(Directory.GetDirectories(Path.Combine(root.Path, LearnerDirectory.RemovedFolder)));
        Assert.StartsWith("2-", Path.GetFileName(kept));
        Assert.Equal("Bea", LearnerDirectory.ReadSettings(Path.Combine(kept, FileKeyValueStore.DefaultFileName))[StoredKeys.UserName]);
        Assert.Null(game.Driver.Find("panelLearner2"));
        Assert.False(game.IsVisible("btnRemove", "panelLearner1"), "the last learner stays");
    }

    [Fact]
    public void Removing_the_learner_playing_switches_to_the_one_left_once_the_game_has_stopped()
    {
        // Ada must be playing for this case: her game still has files to write, so her folder may
        // only be moved after that game has shut down.
        using var game = TestGame.Create(new TestGameSetup
        {
            Learners = learners,
            DataDir = learners.ProfileDir(1),
            Store = FileKeyValueStore.InDirectory(learners.ProfileDir(1), log),
        }).Launch();
        game.Tap("btnSettings");
        game.Tap("btnSwitchLearner");
        game.Tap("btnRemove", "panelLearner1");
        game.Tap("btnConfirmRemove");
        // These frames cover both the shutdown of Ada's game with the move that follows it and the
        // start of Bea's.
        SwitchSettled(game);

        Assert.Equal([2], learners.Numbers());
        Assert.Equal(learners.ProfileDir(2), game.Session.Current.DataDir);
        Assert.Equal("Bea", game.Text("txtUsername"));
        string kept = Assert.Single(Directory.GetDirectories(Path.Combine(root.Path, LearnerDirectory.RemovedFolder)));
        // Ada's game wrote its files before the folder moved: her backend record came along.
        Assert.True(File.Exists(Path.Combine(kept, Wordbite.Game.Platform.EmbeddedBackend.DefaultFileName)));
        // The points are still 115 in the moved folder, so her progress came through the removal
        // whole.
        Assert.Equal(115, LearnerDirectory.ReadFolder(kept, 1).Points);
    }
}
