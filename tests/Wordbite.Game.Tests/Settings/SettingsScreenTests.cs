/*
 * Checks the settings screen's switches, reset and way home, and the sounds and vibration that the
 * switches govern. Each switch is a pair of buttons of which one is shown; a tap stores 0 or 1,
 * changes the matching field in Globals and shows a message on panelInfo for 2.5 s. The reset
 * writes to the same panel, so the two timings are tested together. Other tests carry stored
 * switches into a second game and the learn screen, or ask the scene's SoundManager for clips
 * directly.
 */
using Wordbite.Engine.Input;
using Wordbite.Engine.Storage;
using Wordbite.Game.Ads;
using Wordbite.Game.Settings;
using Wordbite.Game.Tests.Learn;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Settings;

/// <summary>The settings screen: the three switches, the reset and the way back; and the system sounds they govern.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Stored values have to be passed as the seed, because the switches show what was in the store
    /// when the screen opened.
    /// </summary>
    private static TestGame OpenSettings(Action<IKeyValueStore>? seed = null)
    {
        var game = TestGame.Create(seed);
        game.Settle();
        game.Open("settings");
        return game;
    }

    /// <summary>
    /// Looks in the scene that is open now, so the result belongs to that scene and should be
    /// fetched again after a change of screen.
    /// </summary>
    private static SoundManager Sounds(TestGame game) => game.Game.Stage.Scene!.GetController<SoundManager>()!;

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 7)] // anything but 1 is off
    public void Each_switch_shows_its_stored_state(int? word, int? system, int? vibration)
    {
        using var game = OpenSettings(s =>
        {
            // A null writes nothing, which leaves the key absent and tests the default.
            if (word is int w) s.SetInt("wordSoundStatus", w);
            if (system is int y) s.SetInt("systemSoundStatus", y);
            if (vibration is int v) s.SetInt("vibrationStatus", v);
        });

        foreach (var (name, value) in new[] { ("WordSound", word), ("SystemSound", system), ("Vibration", vibration) })
        {
            // An absent key counts as 1 and so as on; a stored 7 is not 1 and so is off.
            bool on = (value ?? 1) == 1;
            Assert.Equal(on, game.IsVisible($"btn{name}On"));
            Assert.Equal(!on, game.IsVisible($"btn{name}Off"));
        }
        Assert.False(game.IsVisible("panelInfo"));
        Assert.Equal($"Wordbite {ProductVersion.Number}", game.Text("txtVersion"));
        Assert.Equal(["screenStart_Settings"], game.Events);
        game.Settle();
        Assert.NotNull(((HouseAdsSdk)game.Game.Ads).VisibleBanner);
    }

    /// <summary>
    /// Each row holds the middle part of the button names, the store key and the messages for off
    /// and on.
    /// </summary>
    public static TheoryData<string, string, string, string> Switches => new()
    {
        { "WordSound", "wordSoundStatus", "Pronunciation sound is OFF now", "Pronunciation sound is ON now" },
        { "SystemSound", "systemSoundStatus", "System sound is OFF now", "System sound is ON now" },
        { "Vibration", "vibrationStatus", "Vibration is OFF now", "Vibration is ON now" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_turns_its_setting_over_stores_it_and_says_so_for_2_5_seconds(string name, string key, string offMessage, string onMessage)
    {
        using var game = OpenSettings();
        // Reads the copy in memory that belongs to the key. The last arm takes every other key, so
        // a new row in Switches needs an arm of its own here.
        int Field() => key switch
        {
            "wordSoundStatus" => game.Globals.wordSoundStatus,
            "systemSoundStatus" => game.Globals.systemSoundStatus,
            _ => game.Globals.vibrationStatus,
        };

        game.Tap($"btn{name}On");
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 0), (game.Store.GetInt(key, -1), Field()));
        Assert.True(game.IsVisible($"btn{name}Off"));
        Assert.False(game.IsVisible($"btn{name}On"));
        Assert.Equal(offMessage, game.Text("txtMessage"));
        Assert.True(game.IsVisible("panelInfo"));

        game.Advance(1);
        game.Tap($"btn{name}Off");
        Assert.Equal((1, 1), (game.Store.GetInt(key, -1), Field()));
        Assert.True(game.IsVisible($"btn{name}On"));
        Assert.Equal(onMessage, game.Text("txtMessage"));

        // The second message starts the 2.5 s again.
        game.Advance(2.49);
        // The second message came at 1 s and must last until 3.5 s. Had the first one's time still
        // counted, the panel would have gone at 2.5 s.
        Assert.True(game.IsVisible("panelInfo"));
        game.Advance(0.01);
        Assert.False(game.IsVisible("panelInfo"));
    }

    [Fact]
    public void The_switches_survive_a_restart_and_are_obeyed_by_the_learn_screen()
    {
        // Carries the two switches from game to game, since OpenSettings takes a seed and not a
        // store. The values are copied out before the first game is disposed.
        var store = new MemoryKeyValueStore();
        using (var game = OpenSettings())
        {
            game.Tap("btnVibrationOn");
            game.Tap("btnSystemSoundOn");
            foreach (var key in new[] { "vibrationStatus", "systemSoundStatus" }) store.SetInt(key, game.Store.GetInt(key, -1));
        }

        using (var again = OpenSettings(s => { foreach (var key in new[] { "vibrationStatus", "systemSoundStatus" }) s.SetInt(key, store.GetInt(key, -1)); }))
        {
            Assert.True(again.IsVisible("btnVibrationOff"));
            Assert.True(again.IsVisible("btnSystemSoundOff"));
            Assert.True(again.IsVisible("btnWordSoundOn"));
            Assert.Equal(0, again.Globals.vibrationStatus);
        }

        store.SetInt("openedLevel", 2);
        using var find = LearnPlay.Open(2, store: store);
        find.FindRight();
        // With system sounds off no clip from the top "sounds/" folder may play, while the word's
        // pronunciation still does. Both paths contain "sounds/", so the check has to look at the
        // start.
        Assert.DoesNotContain(find.Played, c => c.StartsWith("sounds/", StringComparison.Ordinal));
        Assert.Contains(find.Played, c => c.StartsWith("words/2/sounds/", StringComparison.Ordinal));

        // With 5 points for each word the same level is played by spelling, which brings in the
        // delete button and its vibration.
        LearnPlay.SetPoints(store, 2, _ => 5);
        using var spell = LearnPlay.Open(2, store: store);
        spell.Game.Tap("btnDeleteLetter");
        spell.SpellRight();
        Assert.Equal(0, spell.Haptics.LightImpacts);
        Assert.DoesNotContain(spell.Played, c => c.StartsWith("sounds/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reset_erases_every_stored_key_and_the_switches_keep_showing_their_old_state()
    {
        using var game = OpenSettings(s =>
        {
            s.SetInt("openedLevel", 7);
            s.SetInt("vibrationStatus", 0);
            s.SetString("userName", "Ada");
        });

        game.Tap("btnReset");

        // The store ends up empty because no text size, theme or language was chosen here; those
        // choices outlive a reset.
        Assert.Empty(game.MemoryStore.Keys);
        Assert.Equal(SettingsManager.ResetMessage, game.Text("txtMessage"));
        Assert.True(game.IsVisible("panelInfo"));
        Assert.True(game.IsVisible("btnVibrationOff"));
        Assert.Equal(0, game.Globals.vibrationStatus); // the state in memory waits for the home screen to reload it
    }

    [Fact]
    public void A_message_of_the_other_controller_keeps_its_full_time_on_the_shared_panel()
    {
        using var game = OpenSettings();
        game.Tap("btnWordSoundOn");
        game.Advance(1);
        game.Tap("btnReset");

        // The switch was tapped at 0 s and the reset at 1 s, so this is 2.5 s, when the first
        // message's time is up. The reset's own runs to 3.5 s.
        game.Advance(1.5); // the switch's own pulse ends here
        Assert.True(game.IsVisible("panelInfo"));
        Assert.Equal(SettingsManager.ResetMessage, game.Text("txtMessage"));
        game.Advance(1);
        Assert.False(game.IsVisible("panelInfo"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_button_and_the_back_key_go_home_and_hide_the_banner(bool key)
    {
        using var game = OpenSettings();
        // Lets the banner come up before leaving, so that finding none at the end means it was
        // taken down.
        game.Settle();
        if (key) game.Back();
        else game.Tap("btnBack");

        Assert.Equal("start", game.CurrentScene);
        game.Settle();
        Assert.Null(((HouseAdsSdk)game.Game.Ads).VisibleBanner);
    }

    [Theory]
    [InlineData(1, "sounds/correct")]
    [InlineData(2, "sounds/wrong")]
    [InlineData(3, "sounds/mastered")]
    [InlineData(4, "sounds/finish")]
    public void Each_system_sound_type_plays_its_clip(int type, string clip)
    {
        using var game = OpenSettings();
        Sounds(game).PlaySystemSound(type);
        Assert.Equal(clip, game.Audio.Played[^1]);
    }

    [Fact]
    public void Another_type_replays_the_last_clip_and_with_system_sounds_off_nothing_plays()
    {
        using var game = OpenSettings();
        var sounds = Sounds(game);
        sounds.PlaySystemSound(2);
        // Type 9 has no clip, so the source keeps the one set by type 2 and plays it again.
        sounds.PlaySystemSound(9);
        Assert.Equal(["sounds/wrong", "sounds/wrong"], game.Audio.Played);

        game.Tap("btnSystemSoundOn");
        sounds.PlaySystemSound(1);
        // Still the two plays from before: neither the tap on the switch nor the call after it
        // added one.
        Assert.Equal(2, game.Audio.Played.Count);
        // The clip is set even when the sound is off: type 1 has replaced the earlier clip, and
        // only the playing is held back.
        Assert.Equal("sounds/correct", sounds.audioSource!.ClipPath);
    }
}
