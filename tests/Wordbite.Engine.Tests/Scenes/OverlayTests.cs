using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Testing;

namespace Wordbite.Engine.Tests.Scenes;

public class OverlayTests
{
    [Fact]
    public void The_overlay_its_controllers_delays_and_sequences_outlive_scene_changes()
    {
        int steps = 0;
        bool toastGone = false;
        var registry = new ControllerRegistry().Add("Banner", () =>
        {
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
        game.Stage.Delay(1, () => toastGone = true);

        game.Open("b");
        game.Advance(1);

        Assert.True(toastGone);
        Assert.True(steps > 60);
        Assert.True(game.IsVisible("panelBanner"));
        game.Tap("btnCloseBanner");
        Assert.False(game.IsVisible("panelBanner"));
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
        Assert.Equal(new[] { "sounds/finish" }, game.Audio.Stopped);
    }

    [Fact]
    public void The_demo_screen_opens_from_the_real_assets_and_draws()
    {
        var game = new HeadlessHost(new ControllerRegistry(), new FileResources(AssetsLocator.Find()));
        game.Open("demo");
        game.Tap("inputName");
        game.Type("Ana");
        var r = new RecordingRenderer();
        game.Stage.Draw(r);
        Assert.Contains(r.Texts, t => t.Text == "Ana");
        Assert.Contains(r.Texts, t => t.Text == "bite");
        Assert.DoesNotContain(r.Texts, t => t.Text == "Your name");
    }
}
