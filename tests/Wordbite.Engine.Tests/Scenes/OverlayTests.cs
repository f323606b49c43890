/*
 * Exercises what lives outside a single scene: the stage's overlay with its controllers, the
 * stage's own delays, and the sounds that must stop when their scene goes. The tests add layouts
 * to the overlay, either with a controller named in the layout and built by the registry or with
 * one made in code, then open scenes and tap buttons. The last test opens the demo screen from the
 * asset files and checks the texts it draws.
 */
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.Scenes;

public partial class OverlayTests
{
    [Fact]
    public void The_overlay_its_controllers_delays_and_sequences_outlive_scene_changes()
    {
        int steps = 0;
        bool toastGone = false;
        var registry = new ControllerRegistry().Add("Banner", () =>
        {
            // The step counter runs for as long as the overlay holds this controller, so it goes
            // on counting while scenes a and b come and go.
            var p = new TestHost.Probe { OnStep = _ => steps++ };
            p.Operations.Add("CloseBanner", _ => p.Element.Visible = false);
            return p;
        });
        var game = TestHost.Start(registry,
            ("a", """{ "elements": [ { "name": "playA", "audio": { "clip": "sounds/a" } } ] }"""),
            ("b", """{ "elements": [] }"""),
            ("banner", """
                { "elements": [ { "name": "panelBanner", "controller": "Banner", "anchor": "bottomStretch", "pivot": "bottom", "size": [0, 200],
                    "fill": "#ffffff", "children": [ { "name": "btnCloseBanner", "kind": "button", "onTap": "CloseBanner" } ] } ] }
                """));
        game.Stage.Overlay.AddLayout("banner");
        game.Open("a");
        // Set while scene a is open and due after b has replaced it. A delay on the stage survives
        // that, whereas one started by a scene's controller ends with its scene.
        game.Stage.Delay(1, () => toastGone = true);

        game.Open("b");
        game.Advance(1);

        Assert.True(toastGone);
        Assert.True(steps > 60);
        Assert.True(game.IsVisible("panelBanner"));
        game.Tap("btnCloseBanner");
        Assert.False(game.IsVisible("panelBanner"));
    }

    private sealed partial class Sheet : Controller
    {
        /// <summary>
        /// Null until AddLayout fills it with the element whose name equals the field's name.
        /// </summary>
        [Find] public Element panelSheet = null!;
        public int Closed;

        /// <summary>
        /// The operation is registered in the constructor because AddLayout looks up the onTap
        /// names of the layout as it adds it, and fails on one it can't find.
        /// </summary>
        public Sheet() => Operations.Add("CloseSheet", _ => { Closed++; panelSheet.Visible = false; });
    }

    [Fact]
    public void A_controller_made_in_code_gets_its_layout_in_the_overlay_its_fields_and_its_buttons()
    {
        var game = TestHost.Start(new ControllerRegistry(),
            ("a", """{ "elements": [] }"""),
            ("sheet", """
                { "elements": [ { "name": "panelSheet", "anchor": "stretch", "size": [0, 0], "fill": "#00000088",
                    "children": [ { "name": "btnCloseSheet", "kind": "button", "onTap": "CloseSheet" } ] } ] }
                """));
        game.Open("a");
        var sheet = new Sheet();

        var added = game.Stage.Overlay.AddLayout("sheet", sheet);

        Assert.Same(added.Single(), sheet.panelSheet);
        // No element of the layout names this controller, so its element is the overlay's root,
        // not the panel it brought.
        Assert.Same(game.Stage.Overlay.Root, sheet.Element);
        game.Tap("btnCloseSheet");
        Assert.Equal(1, sheet.Closed);
        Assert.False(game.IsVisible("panelSheet"));
    }

    [Fact]
    public void A_layout_whose_button_no_controller_offers_fails_naming_file_element_and_field()
    {
        var game = TestHost.Start(new ControllerRegistry(),
            ("a", """{ "elements": [] }"""),
            ("sheet", """{ "elements": [ { "name": "panelSheet", "children": [ { "name": "btnGo", "kind": "button", "onTap": "Go" } ] } ] }"""));
        game.Open("a");

        // Sheet offers CloseSheet but not Go, and the failure comes when the layout is added,
        // before anyone taps.
        var e = Assert.Throws<LayoutException>(() => game.Stage.Overlay.AddLayout("sheet", new Sheet()));

        Assert.Contains("sheet.json", e.Message);
        Assert.Contains("\"btnGo\"", e.Message);
        Assert.Contains("onTap", e.Message);
    }

    [Fact]
    public void A_replaced_scene_stops_its_sounds()
    {
        var resources = new MemoryResources().AddSound("sounds/finish", 3)
            .AddLayout("a", """{ "elements": [ { "name": "soundManager", "audio": { "clip": "sounds/finish" } } ] }""")
            .AddLayout("b", """{ "elements": [] }""");
        var game = new HeadlessHost(new ControllerRegistry(), resources);
        game.Open("a");
        var source = game.Element("soundManager").AudioSource!;
        source.Play();
        Assert.True(source.IsPlaying);

        game.Open("b");

        Assert.False(source.IsPlaying);
        // One entry means the scene change stopped the clip once.
        Assert.Equal(new[] { "sounds/finish" }, game.Audio.Stopped);
    }

    [Fact]
    public void The_demo_screen_opens_from_the_real_assets_and_draws()
    {
        var game = new HeadlessHost(new ControllerRegistry(), new FileResources(AssetsLocator.Find()));
        game.Open("demo");
        // The tap gives the field the focus, so the typed letters reach it and take the place of
        // its "Your name" hint.
        game.Tap("inputName");
        game.Type("Ana");
        var r = new RecordingRenderer();
        game.Stage.Draw(r);
        Assert.Contains(r.Texts, t => t.Text == "Ana");
        Assert.Contains(r.Texts, t => t.Text == "bite");
        Assert.DoesNotContain(r.Texts, t => t.Text == "Your name");
    }
}
