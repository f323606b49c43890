using Wordbite.Engine.Storage;
using Wordbite.Game.Platform;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Platform;

/// <summary>What the player sees and may do while a save keeps failing (a full disk).</summary>
public sealed class SaveNoticeTests
{
    private readonly SaveWatch watch = new();
    private bool room;
    private int tries;

    // The store's save as the watch sees it: failing for lack of room until the test makes some.
    private void Save()
    {
        tries++;
        if (room) watch.Saved("settings.json");
        else watch.Failed("settings.json", new IOException("No space left on device", 28), Save);
    }

    private TestGame Play()
    {
        var test = TestGame.Create(new TestGameSetup { SaveWatch = watch });
        test.Launch();
        return test;
    }

    [Fact]
    public void A_failing_save_is_said_on_every_screen_tried_again_every_few_seconds_and_the_notice_goes_once_saved()
    {
        using var test = Play();
        Assert.False(test.Game.Saves!.Showing);

        Save();
        test.Driver.Frame();
        Assert.True(test.Driver.IsVisible("panelSaveNotice"));
        Assert.Equal("The disk is full; the game keeps trying.", test.Driver.Text("txtSaveNotice"));
        test.Open("settings");
        Assert.True(test.Driver.IsVisible("panelSaveNotice"));
        // Taps go through it to the screen below.
        Assert.Equal(false, test.Driver.Element("panelSaveNotice").BlocksInput);

        test.Driver.Advance(SaveNotice.RetrySeconds * 2 + 0.1);
        Assert.Equal(3, tries);

        room = true;
        test.Driver.Advance(SaveNotice.RetrySeconds + 0.1);
        Assert.False(test.Driver.IsVisible("panelSaveNotice"));
        test.Driver.Advance(SaveNotice.RetrySeconds * 3);
        Assert.Equal(4, tries);
    }

    [Theory]
    [InlineData("btnSaveQuit", false)]
    [InlineData("btnSaveRetry", true)]
    [InlineData(null, true)]
    public void Quitting_while_unsaved_asks_first_and_quits_once_the_player_chooses_or_the_save_succeeds(string? tapped, bool saved)
    {
        using var test = Play();
        Save();
        test.Open("quit");
        // The quit screen no longer calls the progress saved.
        Assert.Equal(Wordbite.Game.Settings.QuitManager.UnsavedText, test.Driver.Text("txtQuitText"));

        test.Driver.Tap("btnQuitYes");
        Assert.False(test.Game.Stage.QuitRequested);
        Assert.True(test.Driver.IsVisible("panelSaveAsk"));
        Assert.Contains("the disk is full", test.Driver.Text("txtSaveAsk"));
        test.Driver.Tap("btnSaveRetry");
        Assert.False(test.Game.Stage.QuitRequested);
        Assert.StartsWith("Still not saved: the disk is full.", test.Driver.Text("txtSaveAsk"));

        room = saved;
        if (tapped is null) test.Driver.Advance(SaveNotice.RetrySeconds + 0.1);
        else test.Driver.Tap(tapped);

        Assert.True(test.Game.Stage.QuitRequested);
        Assert.Equal(!saved, watch.Unsaved);
    }

    [Fact]
    public void A_game_closed_with_a_save_still_failing_says_what_is_lost_and_leaves_the_file_to_the_next_game()
    {
        var test = Play();
        Save();
        test.Dispose();

        Assert.Equal(2, tries);
        Assert.False(watch.Unsaved);
        Assert.Contains(test.Log.Errors, e => e.Contains("settings.json could not be saved before the game closed", StringComparison.Ordinal));
    }

    [Fact]
    public void With_everything_saved_the_quit_asks_nothing_more()
    {
        using var test = Play();
        test.Open("quit");
        Assert.StartsWith("Your progress is saved.", test.Driver.Text("txtQuitText"));
        test.Driver.Tap("btnQuitYes");
        Assert.True(test.Game.Stage.QuitRequested);
        Assert.False(test.Game.Saves!.Asking);
    }
}
