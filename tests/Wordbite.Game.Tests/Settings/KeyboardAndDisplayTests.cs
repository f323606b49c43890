/*
 * Drives a whole game with simulated keys, taps and time to check keyboard focus, its ring, text
 * size, theme and reduced motion. Results are read from the stage (focus, theme, laid-out text),
 * from the key-value store and from recorded draw calls. Most tests create a game, let it settle,
 * open a screen and only then act; the settings tests share OpenSettings for those steps. Every
 * test disposes its own game, and state passes between two games only where one store is handed on
 * to play a restart.
 */
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Testing;
using Wordbite.Engine.Tweens;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Settings;

/// <summary>The keyboard's focus over a real screen, and the look and motion settings.</summary>
public class KeyboardAndDisplayTests
{
    /// <summary>
    /// The seed writes into the store the game starts from, so a test can begin with a choice
    /// already made; null leaves the defaults. The caller owns the returned game and must dispose
    /// it.
    /// </summary>
    private static TestGame OpenSettings(Action<Engine.Storage.IKeyValueStore>? seed = null)
    {
        var game = TestGame.Create(seed);
        game.Settle();
        game.Open("settings");
        return game;
    }

    /// <summary>
    /// Gives null while nothing has the keyboard focus, so a comparison with a name then fails as a
    /// plain mismatch instead of throwing.
    /// </summary>
    private static string? Focused(TestGame game) => game.Game.Stage.KeyboardFocus?.Name;

    [Fact]
    public void Tab_walks_the_settings_in_reading_order_and_Enter_taps_without_a_ring_before_the_keyboard()
    {
        using var game = OpenSettings();
        var stage = game.Game.Stage;
        Assert.False(stage.FocusVisible);

        var order = stage.FocusOrder().Select(e => e.Name).ToList();
        Assert.Equal("btnBack", order[0]);
        // Only the shown one of each on/off pair, top to bottom, also the rows scrolled out of sight.
        var rows = order.Where(n => n.StartsWith("btn", StringComparison.Ordinal) && n != "btnBack").ToList();
        // Only the first four rows and the three from btnTextSize on are pinned. Rows between
        // btnReset and btnTextSize, or after the reduced motion switch, can change without
        // touching this test.
        Assert.Equal(["btnWordSoundOn", "btnSystemSoundOn", "btnVibrationOn", "btnReset"], rows.Take(4));
        Assert.Equal(["btnTextSize", "btnTheme", "btnReducedMotionOff"], rows.SkipWhile(n => n != "btnTextSize").Take(3));

        // The first Tab only brings up the ring, on the first element of the order; it takes a
        // second one to reach the first switch.
        game.Driver.Key(Key.Tab);
        Assert.True(stage.FocusVisible);
        Assert.Equal("btnBack", Focused(game));
        game.Driver.Key(Key.Tab);
        Assert.Equal("btnWordSoundOn", Focused(game));
        game.Driver.Key(Key.Down);
        Assert.Equal("btnSystemSoundOn", Focused(game));
        game.Driver.Key(Key.Tab, shift: true);
        Assert.Equal("btnWordSoundOn", Focused(game));

        game.Driver.Key(Key.Enter);
        // The fallback of 1 differs from the expected 0, so a tap that stored nothing would fail
        // here.
        Assert.Equal(0, game.Store.GetInt("wordSoundStatus", 1));
        // The switch now shows its other button, where the first one stood: the focus moves onto it.
        game.Driver.Key(Key.Tab);
        Assert.Equal("btnWordSoundOff", Focused(game));
        game.Driver.Key(Key.Tab);
        Assert.Equal("btnSystemSoundOn", Focused(game));

        // A mouse press hides the ring again.
        game.Tap("btnSystemSoundOn");
        Assert.False(stage.FocusVisible);
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focus_only_after_the_keyboard_moved_it()
    {
        using var game = OpenSettings();
        var stage = game.Game.Stage;
        // Draws the stage as it is now into a fresh recorder, so two frames can be compared as
        // plain lists of calls.
        string[] Frame()
        {
            var r = new RecordingRenderer();
            stage.Draw(r);
            return r.Calls.ToArray();
        }
        var mouseFrame = Frame();
        var focusColor = stage.Theme.Colors["focus"];
        // A ring is recognised by its recorded text, which begins with "stroke" and ends with the
        // focus colour. That works only while nothing else on this screen is stroked in the same
        // colour.
        Assert.DoesNotContain(mouseFrame, c => c.StartsWith("stroke", StringComparison.Ordinal) && c.EndsWith(focusColor.ToString(), StringComparison.Ordinal));

        game.Driver.Key(Key.Tab);
        var keyboardFrame = Frame();
        var back = stage.ScreenRect(game.Driver.Element("btnBack"));
        // Assert.Single fails on no match as well as on two, and returns the one call for the
        // checks below.
        var ring = Assert.Single(keyboardFrame, c => c.StartsWith("stroke", StringComparison.Ordinal) && c.EndsWith(focusColor.ToString(), StringComparison.Ordinal));
        // Everything else is drawn as before; the ring comes last, around the back button.
        Assert.Equal(mouseFrame.Where(c => c != "end"), keyboardFrame.TakeWhile(c => c != ring));
        // The ring is stroked along the middle of its width, just outside the gap.
        float outside = Stage.FocusRingGap + Stage.FocusRingWidth / 2;
        // With a gap of 4 and a width of 6, for instance, outside would be 4 + 3 = 7: the stroke
        // starts 7 left of and above the button and is 14 wider and taller than it.
        Assert.Contains(new RectF(back.X - outside, back.Y - outside, back.Width + 2 * outside, back.Height + 2 * outside).ToString(), ring);

        // A click hides it again.
        game.Tap("btnSystemSoundOn");
        Assert.DoesNotContain(Frame(), c => c.StartsWith("stroke", StringComparison.Ordinal) && c.EndsWith(focusColor.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_scrolls_the_settings_list_to_the_rows_below_and_Space_taps()
    {
        using var game = OpenSettings();
        var stage = game.Game.Stage;
        var view = game.Driver.Element("panelSettingsScroll");
        // A vertical position of 1 is the top of the list and 0 its foot, so the row wanted below
        // starts far from view.
        Assert.Equal(1, view.VerticalPosition, 3);

        // The walk goes backwards and ends only when the wanted button takes the focus. The button
        // must therefore stay in the focus order, which needs reduced motion to be off at the
        // start.
        game.Driver.Key(Key.Tab, shift: true);
        while (Focused(game) != "btnReducedMotionOff") game.Driver.Key(Key.Tab, shift: true);
        var ring = stage.ScreenRect(game.Driver.Element("btnReducedMotionOff"));
        // No scroll call is made in this test, so the row can be inside the view only because the
        // focus brought it there.
        Assert.True(stage.ScreenRect(view).Contains(ring.Center));

        game.Driver.Key(Key.Space);
        Assert.Equal(1, game.Store.GetInt("reducedMotion", 0));
        Assert.True(stage.ReducedMotion);
        // The tap hid the button that had the focus; the one that took its place holds it now,
        // with no further key.
        Assert.Equal("btnReducedMotionOn", Focused(game));
        Assert.Equal("Reduced motion is ON now", game.Driver.Text("txtMessage"));
    }

    [Fact]
    public void Display_choices_are_stored_under_their_own_keys_survive_a_restart_and_Start_over()
    {
        using var game = OpenSettings();
        // The rows are at the foot of the list: scrolled to, as a player would.
        game.Driver.Element("panelSettingsScroll").VerticalPosition = 0;
        game.Tap("btnTextSize");
        game.Tap("btnTextSize");
        // Two taps lead from the default to 150. The store keeps a whole percentage and the stage
        // a factor: 150 / 100 = 1.5.
        Assert.Equal(150, game.Store.GetInt("textSize", 100));
        Assert.Equal(1.5f, game.Game.Stage.TextScale);
        Assert.Equal("150 %", game.Driver.Text("btnTextSize"));
        // The info panel says so over the list for its 2.5 s.
        game.Driver.Advance(2.6);

        game.Tap("btnTheme");
        Assert.Equal("dark", game.Store.GetString("theme", ""));
        Assert.Equal("dark", game.Game.Stage.ThemeName);
        // The stage names the new theme right after the tap; the texts and colours on the screen
        // are read only once the game has settled.
        game.Settle();
        Assert.Equal("settings", game.CurrentScene);
        Assert.Equal("Dark", game.Driver.Text("btnTheme"));
        Assert.Equal("Colours are dark now", game.Driver.Text("txtMessage"));
        Assert.Equal(game.Game.Stage.Theme.Colors["paper"], game.Game.Stage.ClearColor);
        // The banner, built in code, takes the new colours too.
        Assert.Equal(game.Game.Stage.Theme.Colors["card"], game.Driver.Element("panelAdBanner").Fill);
        Assert.True(game.IsVisible("panelAdBanner"));

        // The list runs past the screen: scrolled down to the colours, the player scrolls back up to "Start over".
        game.Game.Stage.ScrollIntoView(game.Element("btnReset"));
        game.Tap("btnReset");
        // The reset must leave both choices alone. The fallbacks, 100 and an empty text, differ
        // from the expected values, so an erased key would show.
        Assert.Equal(150, game.Store.GetInt("textSize", 100));
        Assert.Equal("dark", game.Store.GetString("theme", ""));
        Assert.False(game.Store.HasKey("openedLevel"));

        // The second game gets the same store and is neither settled nor opened on a screen: the
        // stored look must be in force as soon as the game is created.
        using var again = TestGame.Create(new TestGameSetup { Store = game.Store });
        Assert.Equal(1.5f, again.Game.Stage.TextScale);
        Assert.Equal("dark", again.Game.Stage.ThemeName);
    }

    /// <summary>
    /// A stored 130 must give a scale of 1, not 1.3, and "sepia" must give "light". Each row spoils
    /// one setting and leaves the other unset, so both checks hold for both rows.
    /// </summary>
    [Theory]
    [InlineData("textSize", 130, 1f)]
    [InlineData("theme", "sepia", 1f)]
    public void A_stored_choice_the_game_does_not_offer_falls_back_to_the_default(string key, object value, float scale)
    {
        using var game = TestGame.Create(s =>
        {
            // One parameter carries both kinds of value: an int is stored as an int, anything else
            // must be a string or the cast throws.
            if (value is int i) s.SetInt(key, i);
            else s.SetString(key, (string)value);
        });
        Assert.Equal(scale, game.Game.Stage.TextScale);
        Assert.Equal("light", game.Game.Stage.ThemeName);
    }

    // The screens drawn over the game's pastel picture dim it in the dark looks, so no light page flashes at night.
    [Theory]
    [InlineData("start", "dark")]
    [InlineData("quit", "dark")]
    [InlineData("rate", "contrast")]
    [InlineData("newAchievement", "contrast")]
    public void The_background_picture_takes_the_looks_backdrop(string scene, string look)
    {
        using var game = TestGame.Create(s => s.SetString("theme", look));
        game.Settle();
        game.Open(scene);
        var stage = game.Game.Stage;
        Assert.Equal(stage.Theme.Colors["backdrop"], game.Element("imgBackground").Color);
        // The check above would also pass if the look's backdrop were plain white, which is what
        // this one rules out.
        Assert.NotEqual(Rgba.White, game.Element("imgBackground").Color);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("start")]
    [InlineData("profile")]
    public void Larger_text_grows_where_it_fits_and_shrinks_back_inside_its_box(string scene)
    {
        using var game = TestGame.Create();
        game.Settle();
        game.Open(scene);
        var stage = game.Game.Stage;
        var texts = stage.Scene!.Root.SelfAndDescendants().Where(e => e.Text.Length > 0).ToList();
        // Laid out before the scale changes and keyed by the element itself, so each text is later
        // compared with its own earlier layout.
        var before = texts.ToDictionary(e => e, e => stage.LayoutText(e));
        stage.TextScale = 1.5f;
        bool grew = false;
        foreach (var e in texts)
        {
            var block = stage.LayoutText(e);
            // A text that already overflowed at normal size is let off here, but its font may
            // still not get smaller than it was.
            if (!before[e].Overflows) Assert.False(block.Overflows, $"{e.PathName}: {block.FontSize} gives {block.Size} in {e.Size}");
            Assert.True(block.FontSize >= before[e].FontSize, $"{e.PathName}: {before[e].FontSize} then {block.FontSize}, font {e.FontSize} min {e.MinFontSize} auto {e.AutoShrink} over {before[e].Overflows}");
            grew |= block.FontSize > before[e].FontSize;
        }
        // Without this, a text scale with no effect at all would pass every check in the loop.
        Assert.True(grew);
    }

    [Fact]
    public void With_reduced_motion_a_punch_dims_briefly_instead_and_lasts_as_long()
    {
        using var game = OpenSettings(s => s.SetInt("reducedMotion", 1));
        var stage = game.Game.Stage;
        var button = game.Driver.Element("btnTextSize");
        bool done = false;
        var seq = stage.Scene!.Sequence().Append(button.PunchScale(new System.Numerics.Vector3(0.3f, 0.3f, 0), 0.8, vibrato: 1)).OnComplete(() => done = true);
        seq.Play();
        // The checks fall at 0.15, 0.45 and 0.85 s of a punch that lasts 0.8 s. The dimming is
        // over by the second, yet the sequence must still be running, so that whatever waits for
        // its end comes no earlier than with full motion.
        game.Driver.Advance(0.15);
        Assert.Equal(System.Numerics.Vector3.One, button.EffectiveScale);
        // The sample may lie up to a tenth short of the full depth, but never beyond it.
        Assert.InRange(button.FadeOffset, PunchScaleTween.ReducedFadeDepth * 0.9f, PunchScaleTween.ReducedFadeDepth);
        game.Driver.Advance(0.3);
        Assert.Equal(0, button.FadeOffset);
        Assert.False(done);
        game.Driver.Advance(0.4);
        Assert.True(done);
    }

    [Fact]
    public void On_the_profile_the_keyboard_names_picks_an_avatar_and_a_country_and_the_focus_returns_to_the_opener()
    {
        using var game = TestGame.Create();
        game.Settle();
        game.Open("profile");
        var d = game.Driver;
        // Presses the keys one after another and adds a second only after the last, so a sheet
        // opened or closed by that key has time to finish.
        void Keys(params Key[] keys)
        {
            foreach (var k in keys) d.Key(k);
            game.Advance(1);
        }

        Assert.Equal(["btnBack", "inputUsername", "btnSave", "btnAvatar", "btnCountry"], game.Game.Stage.FocusOrder().Select(e => e.Name).Take(5));
        // The ring on the name field: typing goes into it at once.
        Keys(Key.Tab, Key.Tab);
        Assert.Same(d.Element("inputUsername"), game.Game.Stage.FocusedInput);
        d.Type("Kiki");
        Keys(Key.Enter);
        // Enter in the field is enough to store the name; btnSave is not pressed anywhere in this
        // test.
        Assert.Equal("Kiki", game.Store.GetString("userName", ""));

        // From the name field the Tabs pass btnSave and reach btnAvatar, and Enter opens the
        // sheet. The focus order then begins with the sheet's close button.
        Keys(Key.Tab, Key.Tab, Key.Enter);
        Assert.Equal("btnAvatarClose", game.Game.Stage.FocusOrder()[0].Name);
        Keys(Key.Tab, Key.Tab, Key.Tab, Key.Enter);
        Assert.Equal(1, game.Store.GetInt("avatarID", 0));

        // The sheet is gone: the focus goes back to the button that opened it, then on.
        Keys(Key.Tab);
        Assert.Equal("btnAvatar", Focused(game));
        // One call does it all: on to btnCountry, open its sheet, past the first stop and into the
        // first country.
        Keys(Key.Tab, Key.Enter, Key.Tab, Key.Tab);
        // The focus lies on a child of the country's panel, so the row is known by the parent's
        // name.
        Assert.Equal("panelCountry1", game.Game.Stage.KeyboardFocus!.Parent!.Name);
        // Down stays in the list: the next country, not whatever lies below the sheet.
        Keys(Key.Down);
        Assert.Equal("panelCountry2", game.Game.Stage.KeyboardFocus!.Parent!.Name);
        Keys(Key.Enter);
        Assert.Equal(2, game.Store.GetInt("countryID", 0));
    }
}
