/*
 * Checks how [Find] fields on a controller are resolved against a JSON layout. One test opens a
 * scene and compares each field with the element it should hold, another asks ControllerRegistry
 * for the names a scene must supply, and the last checks the error when a name is absent. The
 * nested controllers are the fixtures, joined to the layouts by class name.
 */
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.Scenes;

/// <summary>Elements a controller declares with [Find]: filled before its load, and the same names reported to the layout check.</summary>
public partial class DeclaredElementsTests
{
    /// <summary>
    /// Both panels hold a txtInner, so only the parent's name tells them apart. No txtMaybe or
    /// btnOther exists here, which leaves those two fields null.
    /// </summary>
    private const string Layout = """
        { "elements": [ { "name": "root", "controller": "Screen", "children": [
            { "name": "btnGo", "kind": "button" },
            { "name": "txtScore", "kind": "text" },
            { "name": "panelA", "children": [ { "name": "txtInner", "kind": "text" } ] },
            { "name": "panelB", "children": [ { "name": "txtInner", "kind": "text" } ] },
            { "name": "imgStar1" }, { "name": "imgStar2" }, { "name": "imgStar3" } ] } ],
          "templates": [ { "name": "prefabCard" } ] }
        """;

    private partial class Base : Controller
    {
        /// <summary>
        /// Declared on the base class to show that inherited fields are filled and reported along
        /// with the derived class's own.
        /// </summary>
        [Find] public Element btnGo = null!;
    }

    private sealed partial class Screen : Base
    {
        [Find("txtScore")] public Element score = null!;
        [Find("txtInner", In = "panelB")] public Element inner = null!;
        /// <summary>
        /// The pattern stands for imgStar1, imgStar2 and imgStar3, in that order.
        /// </summary>
        [Find("imgStar{0}", 1, 3)] public Element[] stars = [];
        [Find(Optional = true)] public Element? txtMaybe = null;
        /// <summary>
        /// Tied to the scene "other", so opening "s" leaves it null and does not fail.
        /// </summary>
        [Find(Scene = "other")] public Element? btnOther = null;
        [Find(Template = true)] public Element prefabCard = null!;
        public bool FilledAtLoad;

        /// <summary>
        /// Records the state at the moment of loading, since checking the fields after Open could
        /// not show that they were filled before Load ran.
        /// </summary>
        protected internal override void Load() => FilledAtLoad = btnGo is not null && score is not null;
    }

    private sealed partial class Missing : Controller
    {
        [Find(In = "panelA")] public Element btnNowhere = null!;
    }

    [Fact]
    public void Declared_fields_are_filled_before_load_from_the_tree_a_parent_a_pattern_and_the_templates()
    {
        Screen? made = null;
        // The factory keeps the instance it hands over, so the test can inspect the very
        // controller the scene used.
        var registry = new ControllerRegistry().Add(() => made = new Screen());
        var game = TestHost.Start(registry, ("s", Layout));

        game.Open("s");

        Assert.True(made!.FilledAtLoad);
        Assert.Same(game.Find("btnGo"), made.btnGo);
        Assert.Same(game.Find("txtScore"), made.score);
        Assert.Equal("panelB", made.inner.Parent!.Name);
        Assert.Equal(new[] { "imgStar1", "imgStar2", "imgStar3" }, made.stars.Select(s => s.Name));
        Assert.Null(made.txtMaybe);
        Assert.Null(made.btnOther);
        Assert.Equal("prefabCard", made.prefabCard.Name);
        // A template stands outside the element tree, hence no parent.
        Assert.Null(made.prefabCard.Parent);
    }

    [Fact]
    public void The_registry_reports_the_declared_names_the_scene_needs_and_no_optional_ones()
    {
        var registry = new ControllerRegistry().Add(() => new Screen());

        // The order counts: the base class's name comes first, then the derived fields as
        // declared, with panelB ahead of the txtInner sought inside it. txtMaybe is left out as
        // optional, btnOther as belonging to another scene.
        Assert.Equal(
            new[] { "btnGo", "txtScore", "panelB", "txtInner", "imgStar1", "imgStar2", "imgStar3", "prefabCard" },
            registry.RequiredElements(nameof(Screen), "s"));
        Assert.Contains("btnOther", registry.RequiredElements(nameof(Screen), "other"));
    }

    [Fact]
    public void A_missing_declared_element_fails_at_load_naming_scene_controller_element_and_parent()
    {
        var registry = new ControllerRegistry().Add(() => new Missing());
        // panelA is present, so the lookup gets past the parent and fails on the button itself.
        var game = TestHost.Start(registry, ("learn", """{ "elements": [ { "name": "root", "controller": "Missing", "children": [ { "name": "panelA" } ] } ] }"""));

        var e = Assert.Throws<SceneLookupException>(() => game.Open("learn"));

        Assert.Equal("scene \"learn\": Missing: no element named \"btnNowhere\" inside \"panelA\"", e.Message);
    }
}
