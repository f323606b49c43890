/*
 * Follows a scene from opening to replacement: the order in which controllers load, open and step,
 * the route of the back key, the choice between portrait and landscape, and what ends when the
 * scene does. Each test registers probe controllers whose callbacks write to a captured list or
 * variable, starts a host with layouts given as text, and drives it with Open, Tap, Back, Frame or
 * Advance. The host's Open and Back run a frame themselves, so several tests clear their list
 * after opening to keep just the steps they are about.
 */
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Testing;

namespace Wordbite.Engine.Tests.Scenes;

public class SceneLifecycleTests
{
    /// <summary>
    /// Neither probe registers an operation called Go, so the tests that use this layout swap the
    /// binding for a plain "tappable" first.
    /// </summary>
    private const string TwoControllers = """
        { "elements": [
            { "name": "a", "controller": "First", "children": [ { "name": "btnGo", "kind": "button", "onTap": "Go" } ] },
            { "name": "b", "controller": "Second" } ] }
        """;

    [Fact]
    public void Every_controller_loads_before_any_opens_then_each_steps_every_frame()
    {
        var log = new List<string>();
        TestHost.Probe Make(string who) => new()
        {
            OnLoad = _ => log.Add($"{who}.load"),
            OnOpen = _ => log.Add($"{who}.open"),
            OnStep = _ => log.Add($"{who}.step"),
        };
        var registry = new ControllerRegistry().Add("First", () => Make("1")).Add("Second", () => Make("2"));
        var game = TestHost.Start(registry, ("s", TwoControllers.Replace("\"onTap\": \"Go\"", "\"tappable\": true")));

        game.Open("s");

        // Loading finishes for both controllers before either opens, so an OnOpen may rely on what
        // another controller set up in OnLoad. The single step of each comes from the frame that
        // Open runs.
        Assert.Equal(new[] { "1.load", "2.load", "1.open", "2.open", "1.step", "2.step" }, log);
        Assert.Equal("s", game.CurrentScene);
    }

    /// <summary>
    /// Writes into the same list as the probes, so one comparison proves the order between
    /// lifecycle calls and controller calls.
    /// </summary>
    private sealed class Lifecycle(List<string> log) : ISceneLifecycle
    {
        public void Opening(Scene scene) => log.Add($"{scene.Name}.opening");

        public void BackKey(Scene scene) => log.Add($"{scene.Name}.back");
    }

    [Fact]
    public void The_lifecycle_sees_a_scene_open_between_load_and_open_and_gets_the_back_key_no_controller_took()
    {
        var log = new List<string>();
        // Captured by the first probe and switched on between the two presses, so the same
        // controller first lets the key pass and then takes it.
        bool take = false;
        var registry = new ControllerRegistry().Add("First", () => new TestHost.Probe
        {
            OnLoad = _ => log.Add("1.load"),
            OnOpen = _ => log.Add("1.open"),
            OnStep = p =>
            {
                // Frames without the key log nothing, which keeps ordinary steps out of the
                // expected list.
                if (!p.BackPressed) return;
                log.Add(take ? "1.takes back" : "1.sees back");
                if (take) p.Stage.TakeBackKey();
            },
        }).Add("Second", () => new TestHost.Probe { OnStep = p => { if (p.BackPressed) log.Add("2.sees back"); } });
        var game = TestHost.Start(registry, ("s", TwoControllers.Replace("\"onTap\": \"Go\"", "\"tappable\": true")));
        game.Stage.Lifecycle = new Lifecycle(log);

        game.Open("s");
        game.Back();
        take = true;
        game.Back();

        // The first press passes both controllers and ends at the lifecycle. The second stops at
        // controller 1: once taken, the key is seen neither by controller 2 later in the same
        // frame nor by the lifecycle.
        Assert.Equal(new[] { "1.load", "s.opening", "1.open", "1.sees back", "2.sees back", "s.back", "1.takes back" }, log);
    }

    [Fact]
    public void A_wide_window_opens_a_scene_in_its_landscape_arrangement_and_turning_it_opens_it_again()
    {
        int opens = 0;
        var registry = new ControllerRegistry().Add("Counter", () => new TestHost.Probe { OnOpen = _ => opens++ });
        // With two dollar signs a value needs double braces, so the single braces of the JSON stay
        // as they are.
        static string Card(int width) =>
            $$"""{ "elements": [ { "name": "root", "controller": "Counter", "children": [ { "name": "card", "size": [{{width}}, 100] } ] } ] }""";
        // The landscape arrangement is a layout of the same name under "landscape/". The scene
        // "plain" has none. The card widths 100 and 300 show which layout was used.
        var game = TestHost.Start(registry, ("s", Card(100)), ("landscape/s", Card(300)), ("plain", Card(100)));
        var stage = game.Stage;
        stage.PortraitCanvasSize = new System.Numerics.Vector2(1440, 2560);
        stage.LandscapeCanvasSize = new System.Numerics.Vector2(2560, 1440);

        game.Open("s");
        Assert.Equal((100f, false, 1440f), (game.SizeDelta("card").X, stage.Scene!.Landscape, stage.CanvasSize.X));
        Assert.False(stage.RearrangeIfTurned());

        // Turned wide: the scene opens again, in its other arrangement and on the wide canvas.
        stage.Landscape = true;
        // True means the scene was asked to open again. The checks follow one more frame, and
        // opens is then 2: the first opening and this one.
        Assert.True(stage.RearrangeIfTurned());
        game.Frame();
        Assert.Equal((300f, true, 2560f, 2), (game.SizeDelta("card").X, stage.Scene!.Landscape, stage.CanvasSize.X, opens));
        Assert.False(stage.RearrangeIfTurned());

        // A scene with no landscape arrangement stays portrait in a wide window, and turning leaves it be.
        game.Open("plain");
        // The window is still wide here, but the scene's own Landscape is false and the canvas
        // goes back to the portrait width, because the arrangement that was found decides.
        Assert.Equal((false, 1440f), (stage.Scene!.Landscape, stage.CanvasSize.X));
        stage.Landscape = false;
        Assert.False(stage.RearrangeIfTurned());
    }

    [Fact]
    public void A_missing_element_fails_at_load_naming_scene_controller_and_element()
    {
        var registry = new ControllerRegistry().Add("Looker", () => new TestHost.Probe { OnLoad = p => p.Find("btnHint") });
        var game = TestHost.Start(registry, ("learn", """{ "elements": [ { "name": "root", "controller": "Looker" } ] }"""));

        var e = Assert.Throws<SceneLookupException>(() => game.Open("learn"));

        Assert.Contains("scene \"learn\"", e.Message);
        Assert.Contains("\"btnHint\"", e.Message);
        // The message carries the controller's class name, Probe, not the name "Looker" it was
        // registered under.
        Assert.Contains("Probe", e.Message);
    }

    [Fact]
    public void A_scene_opened_during_a_tap_replaces_the_current_one_after_that_frame_has_stepped()
    {
        var steps = new List<string>();
        var registry = new ControllerRegistry()
            .Add("Home", () =>
            {
                // Logs the current scene's name to show that it is still "home" in the step that
                // follows the tap's request.
                var p = new TestHost.Probe { OnStep = p => steps.Add($"home step, open scene {p.Stage.CurrentSceneName}") };
                p.Operations.Add("Go", _ => p.Stage.Open("next"));
                return p;
            })
            .Add("Next", () => new TestHost.Probe { OnOpen = _ => steps.Add("next open") });
        var game = TestHost.Start(registry,
            ("home", """{ "elements": [ { "name": "root", "controller": "Home", "children": [ { "name": "btnGo", "kind": "button", "onTap": "Go" } ] } ] }"""),
            ("next", """{ "elements": [ { "name": "root", "controller": "Next" } ] }"""));
        game.Open("home");
        // Drops the step logged while "home" was opening, so the list starts with the tap's frame.
        steps.Clear();

        game.Tap("btnGo");

        // Open within an operation is a request: the old scene finishes its frame, and then the
        // new one opens. A controller can therefore go on using its scene after asking for
        // another.
        Assert.Equal(new[] { "home step, open scene home", "next open" }, steps);
        Assert.Equal("next", game.CurrentScene);
    }

    [Fact]
    public void The_back_key_is_seen_in_exactly_one_frame()
    {
        var seen = new List<bool>();
        var registry = new ControllerRegistry().Add("Watch", () => new TestHost.Probe { OnStep = p => seen.Add(p.BackPressed) });
        var game = TestHost.Start(registry, ("s", """{ "elements": [ { "name": "root", "controller": "Watch" } ] }"""));
        game.Open("s");
        seen.Clear();

        game.Back();
        game.Frame();
        game.Frame();

        // The true comes from the frame that Back runs. The two plain frames after it must already
        // read false.
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Fact]
    public void Delayed_steps_and_sequences_end_with_their_scene()
    {
        bool delayRan = false, sequenceDone = false;
        // Kept outside the scene so that the element can still be examined after its scene is
        // gone.
        Wordbite.Engine.UI.Element? punched = null;
        var registry = new ControllerRegistry()
            .Add("Starter", () => new TestHost.Probe
            {
                OnOpen = p =>
                {
                    p.Delay(1, () => delayRan = true);
                    punched = p.Find("img");
                    var s = p.Sequence().Append(Wordbite.Engine.Tweens.TweenExtensions.PunchScale(punched, new(0.5f, 0.5f, 0), 1, 1, 0.1f));
                    s.OnComplete(() => sequenceDone = true);
                    s.Restart();
                    // Replaces the scene at 0.5, while the delay of 1 and the punch are still
                    // under way. Advance(2) goes well past 1, so a delay that outlived the scene
                    // would have run.
                    p.Delay(0.5, () => p.Stage.Open("other"));
                },
            });
        var game = TestHost.Start(registry,
            ("first", """{ "elements": [ { "name": "root", "controller": "Starter", "children": [ { "name": "img", "kind": "image" } ] } ] }"""),
            ("other", """{ "elements": [] }"""));
        game.Open("first");

        game.Advance(2);

        Assert.Equal("other", game.CurrentScene);
        Assert.False(delayRan);
        Assert.False(sequenceDone);
        // A punch cut off midway must not leave its offset on the element, so ending the scene
        // also puts the scale back.
        Assert.Equal(System.Numerics.Vector3.Zero, punched!.ScaleOffset);
    }

    [Fact]
    public void A_layout_binding_with_an_argument_calls_the_registered_operation()
    {
        var got = new List<string?>();
        var registry = new ControllerRegistry().Add("Home", () =>
        {
            var p = new TestHost.Probe();
            p.Operations.Add("ClickLearnButton", arg => got.Add(arg));
            return p;
        });
        var game = TestHost.Start(registry, ("s", """
            { "elements": [ { "name": "root", "controller": "Home", "children": [
                { "name": "btnLearn", "kind": "button", "onTap": { "op": "ClickLearnButton", "arg": 3 } } ] } ] }
            """));
        game.Open("s");

        game.Tap("btnLearn");

        // The number 3 in the layout arrives as the text "3", since operations take their argument
        // as a string.
        Assert.Equal(new[] { "3" }, got);
    }

    [Fact]
    public void Layout_properties_reach_the_controller_as_text_and_number_lists_as_vectors()
    {
        TestHost.Probe? made = null;
        // The factory hands the probe out through the captured variable, so the test can read its
        // properties after the scene has opened.
        var registry = new ControllerRegistry().Add("Learn", () => made = new TestHost.Probe());
        var game = TestHost.Start(registry, ("s", """
            { "elements": [ { "name": "root", "controllers": [ { "type": "Learn",
                "props": { "btnLetterStartPos": [-532, -1360], "imgStarFull": "ui/star-full" } } ] } ] }
            """));
        game.Open("s");

        Assert.Equal(new System.Numerics.Vector2(-532, -1360), made!.PropVector("btnLetterStartPos", default));
        // A property that is absent gives the fallback passed in, not an error.
        Assert.Equal(new System.Numerics.Vector2(1, 2), made.PropVector("absent", new(1, 2)));
        Assert.Equal("ui/star-full", made.Props["imgStarFull"]);
    }

    [Theory]
    [InlineData("../theme")]
    [InlineData("layouts/start")]
    [InlineData("")]
    public void Scene_names_are_plain_names_never_paths(string name)
    {
        var game = TestHost.Start();
        // Called on the stage directly, so the name is refused at the request itself, before any
        // frame runs.
        Assert.ThrowsAny<ArgumentException>(() => game.Stage.Open(name));
    }

    [Fact]
    public void A_scene_without_a_layout_fails_naming_the_file_and_keeps_the_open_scene()
    {
        var game = TestHost.Start(null, ("home", """{ "elements": [] }"""));
        game.Open("home");
        var e = Assert.Throws<Wordbite.Engine.Layouts.LayoutException>(() => game.Open("nowhere"));
        Assert.Contains("assets/layouts/nowhere.json", e.Message);
        // The failed opening must leave the old scene in place, so it may not be let go before the
        // new layout has been found.
        Assert.Equal("home", game.CurrentScene);
    }
}
