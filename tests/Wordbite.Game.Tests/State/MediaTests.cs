/*
 * Tests how GlobalsManager builds resource paths and loads and plays word sounds on an
 * AudioSource. Start opens a one-element scene on a headless host and returns the host, the
 * manager, its store and the element's player. The tests then tell two results apart: ClipPath is
 * what was loaded, PlayedClips what was heard.
 */
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class MediaTests
{
    private static (HeadlessHost Game, GlobalsManager Globals, MemoryKeyValueStore Store, AudioSource Player) Start()
    {
        var store = new MemoryKeyValueStore();
        // Each level has one sound with a number no other level uses, so a lookup in the wrong
        // level finds nothing.
        var resources = new MemoryResources()
            .AddSound("words/2/sounds/3").AddSound("words/7/sounds/4").AddSound("words/1/sounds/5")
            .AddLayout("learn", """{ "elements": [ { "name": "root", "audio": true } ] }""");
        var game = new HeadlessHost(new ControllerRegistry(), resources);
        // The manager needs the host's stage, so the host is built first.
        var globals = new GlobalsManager(store, NullLog.Instance, seed: 1) { Stage = game.Stage };
        game.Open("learn");
        return (game, globals, store, game.Element("root").AudioSource!);
    }

    [Fact]
    public void Paths_follow_level_and_number_in_plain_decimal()
    {
        var (_, g, _, _) = Start();
        g.selectedLevel = 3;
        Assert.Equal("words/3/images/10", g.GetWordImagePath(3, 10));
        Assert.Equal("words/3/sounds/10", g.GetWordSoundPath(3, 10));
        Assert.Equal("words/3/images/7", g.GetSelectedWordImagePath(7));
        Assert.Equal("words/background", g.GetBackgroundPath());
        Assert.Equal("flags/197", g.GetFlagPath(197));
        Assert.Equal("achievements/achieve5", g.GetBadgePath(5));
        // Changing resourcePath moves the background but not the avatars, which stay under
        // "words".
        g.resourcePath = "food";
        Assert.Equal("words/avatars/14", g.GetAvatarPath(14));
        Assert.Equal("food/background", g.GetBackgroundPath());
    }

    [Theory]
    [InlineData(null, true)] // never stored: words are pronounced
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // only exactly 1 means on
    public void PlayWord_loads_from_the_selected_level_and_plays_only_when_the_switch_is_1(int? stored, bool plays)
    {
        var (game, g, store, player) = Start();
        // The switch is stored after the manager was built, so PlayWord has to go by the store's
        // value at the time of the call. Null leaves the key unset.
        if (stored is int s) store.SetInt("wordSoundStatus", s);
        g.selectedLevel = 2;

        g.PlayWord(3, player);

        // The clip is loaded even with the switch off, which is what lets the listen button play
        // it later.
        Assert.Equal("words/2/sounds/3", player.ClipPath);
        Assert.Equal(plays ? new[] { "words/2/sounds/3" } : Array.Empty<string>(), game.PlayedClips);
    }

    [Fact]
    public void The_listen_button_plays_the_loaded_word_even_with_pronunciation_off()
    {
        var (game, g, store, player) = Start();
        store.SetInt("wordSoundStatus", 0);
        g.selectedLevel = 2;

        // With the switch at 0 this loads without playing, so the single clip heard below comes
        // from ListenCurrentWord.
        g.PlayAudioById(3, player);
        g.ListenCurrentWord(player);

        Assert.Equal(new[] { "words/2/sounds/3" }, game.PlayedClips);
    }

    [Fact]
    public void Master_quiz_sounds_come_from_the_words_own_level()
    {
        var (game, g, _, player) = Start();
        // Level 1 has no sound 4, so using the selected level instead of the 7 passed in would
        // fail.
        g.selectedLevel = 1;

        g.PlayMasterAudioById(4, player, 7);

        Assert.Equal("words/7/sounds/4", player.ClipPath);
        Assert.Equal(new[] { "words/7/sounds/4" }, game.PlayedClips);
    }

    [Fact]
    public void Set_operations_load_without_stopping_or_playing()
    {
        var (game, g, _, player) = Start();
        g.selectedLevel = 1;
        // Something must be played first, or the check that nothing was stopped would prove
        // nothing.
        g.PlayAudioById(5, player);

        g.SetMasterAudioById(4, player, 7);

        Assert.Equal("words/7/sounds/4", player.ClipPath);
        Assert.Empty(game.Audio.Stopped);
        // Mind the argument order: number, level, player here, but number, player, level in
        // SetMasterAudioById.
        g.SetAdminWordsAudioById(3, 2, player);
        Assert.Equal("words/2/sounds/3", player.ClipPath);
        Assert.Equal(new[] { "words/1/sounds/5" }, game.PlayedClips);
    }

    [Fact]
    public void A_word_without_a_recording_leaves_the_player_silent()
    {
        var (game, g, _, player) = Start();
        g.selectedLevel = 9;

        g.PlayAudioById(1, player);
        // The player has no clip at this point, and listening must simply do nothing.
        g.ListenCurrentWord(player);

        Assert.Null(player.Clip);
        Assert.Empty(game.PlayedClips);
        // The manager was given NullLog, so this warning is found in the host's own log.
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("words/9/sounds/1"));
    }
}
