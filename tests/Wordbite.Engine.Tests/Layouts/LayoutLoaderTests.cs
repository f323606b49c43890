/*
 * Feeds layout and theme JSON to the loader and checks either the exact start of the error message
 * or the elements that come out. Parse and One keep the cases short: One wraps a few fields in a
 * single button, and Parse reads a document against the shared ThemeJson. Faults inside the JSON
 * surface from Parse as a LayoutException. Bindings and controller types need the registry, so
 * those are tested by opening scenes in a running host.
 */
using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.Layouts;

public class LayoutLoaderTests
{
    /// <summary>
    /// Names are linked on purpose: the title font takes its colour from "ink", and bigCard builds
    /// on card, so a lookup has to follow more than one step. The theme's file name also appears in
    /// the messages for unknown fonts and styles.
    /// </summary>
    private const string ThemeJson = """
        { "colors": { "accent": "#ff8a3d", "ink": "#33304a" },
          "fonts": { "title": { "size": 88, "weight": "bold", "color": "ink" } },
          "shadows": { "default": { "color": "#0000002a", "blur": 28, "offset": [0, -10] } },
          "styles": { "card": { "fill": "#ffffff", "radius": 48, "shadow": true },
                      "bigCard": { "style": "card", "size": [1200, 800] } } }
        """;

    /// <summary>
    /// The scene name also gives the file name, so "learn" leads to messages that begin with
    /// "learn.json". A "scene" field in the JSON is checked against the same name.
    /// </summary>
    private static LayoutDocument Parse(string json, string scene = "learn") =>
        new LayoutLoader(Theme.Parse(ThemeJson, "theme.json"), new Testing.RecordingAudioDevice(() => 0)).Parse(json, $"{scene}.json", scene);

    /// <summary>
    /// The fields are pasted in as raw JSON, so a caller can pass malformed values. With the $$
    /// prefix single braces are literal and only {{fields}} is filled in.
    /// </summary>
    private static string One(string fields) => $$"""{ "elements": [ { "name": "btnHint", "kind": "button", {{fields}} } ] }""";

    /// <summary>
    /// Each row breaks one field of an otherwise valid button. A fault in a nested object is named
    /// by its path, as in "onTap.operation", and a child without a name is described through its
    /// parent, since it has no name of its own to report.
    /// </summary>
    [Theory]
    [InlineData("\"anchorMin\": [0.5]", "learn.json: element \"btnHint\": field \"anchorMin\": expected [x, y]")]
    [InlineData("\"anchorMax\": [0.5, 2]", "learn.json: element \"btnHint\": field \"anchorMax\": expected [x, y] with both from 0 to 1")]
    [InlineData("\"pos\": \"left\"", "learn.json: element \"btnHint\": field \"pos\": expected [x, y]")]
    [InlineData("\"anchor\": \"middle\"", "learn.json: element \"btnHint\": field \"anchor\": unknown anchor \"middle\"")]
    [InlineData("\"fill\": \"blu\"", "learn.json: element \"btnHint\": field \"fill\": unknown colour \"blu\"")]
    [InlineData("\"font\": \"huge\"", "learn.json: element \"btnHint\": field \"font\": no font \"huge\" in theme.json")]
    [InlineData("\"style\": \"glass\"", "learn.json: element \"btnHint\": field \"style\": no style \"glass\" in theme.json")]
    [InlineData("\"onTap\": { \"operation\": \"ClickHint\" }", "learn.json: element \"btnHint\": field \"onTap.operation\": unknown field")]
    [InlineData("\"visble\": false", "learn.json: element \"btnHint\": field \"visble\": unknown field")]
    [InlineData("\"alpha\": 1.5", "learn.json: element \"btnHint\": field \"alpha\": expected a number from 0 to 1")]
    [InlineData("\"maxLength\": 2.5", "learn.json: element \"btnHint\": field \"maxLength\": expected a whole number")]
    [InlineData("\"content\": \"x\"", "learn.json: element \"btnHint\": field \"content\": only scroll views have content")]
    [InlineData("\"children\": [ { \"kind\": \"text\" } ]", "learn.json: element \"(unnamed, under \"btnHint\")\": field \"name\": every element needs a name")]
    public void A_faulty_field_is_reported_with_file_element_and_field(string fields, string expected)
    {
        var e = Assert.Throws<LayoutException>(() => Parse(One(fields)));
        // Only the beginning is fixed, so a message may go on with more detail, but file, element
        // and field must come first and in that order.
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// These faults concern the file or an element's role in it. Where no element is to blame the
    /// message goes from the file to the field, or to the line number when the JSON itself cannot
    /// be read. A scroll view without content fails here, the reverse of the button above that has
    /// content.
    /// </summary>
    [Theory]
    [InlineData("{ \"elements\": [ ", "learn.json: line 1: not valid JSON")]
    [InlineData("{ \"elemnts\": [] }", "learn.json: field \"elemnts\": unknown field")]
    [InlineData("{ \"scene\": \"home\", \"elements\": [] }", "learn.json: field \"scene\": says \"home\"")]
    [InlineData("{ \"elements\": [ { \"name\": \"panelScroll\", \"kind\": \"scroll\" } ] }", "learn.json: element \"panelScroll\": field \"content\": a scroll view needs a child")]
    [InlineData("{ \"elements\": [], \"templates\": [ { \"name\": \"row\", \"controller\": \"X\" } ] }", "learn.json: element \"row\": field \"controllers\": templates carry no controllers")]
    public void A_faulty_file_is_reported_with_where(string json, string expected)
    {
        var e = Assert.Throws<LayoutException>(() => Parse(json));
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// One document uses each way of naming a theme value, so the assertions below can follow every
    /// result back to its source.
    /// </summary>
    [Fact]
    public void Styles_fonts_colours_and_presets_resolve_by_name_and_the_element_wins_over_its_style()
    {
        var doc = Parse("""
            { "background": "ink",
              "elements": [
                { "name": "panelCard", "style": "bigCard", "anchor": "topStretch", "pivot": "top", "size": [-80, 600],
                  "children": [ { "name": "txtTitle", "kind": "text", "font": "title", "text": "Level 1", "textColor": "accent" } ] },
                { "name": "btnPlay", "kind": "button", "onTap": { "op": "ClickLearnButton", "arg": 3, "target": "panelCard" },
                  "controllers": [ { "type": "SoundManager", "props": { "correctSound": "sounds/correct", "volume": 0.5 } } ],
                  "audio": { "clip": "sounds/correct" } } ],
              "templates": [ { "name": "prefabBtnLetter", "kind": "button", "tag": "letters", "children": [ { "name": "txtLetter", "kind": "text" } ] } ] }
            """);

        var card = doc.Root.Find("panelCard")!;
        // The document's "background" becomes the fill of the root, which is created around the
        // listed elements. "ink" resolves to #33304a.
        Assert.Equal(new Rgba(0x33, 0x30, 0x4a), doc.Root.Fill);
        // The white fill is two steps away: panelCard names bigCard, and bigCard names card, which
        // holds the fill and the radius.
        Assert.Equal(Rgba.White, card.Fill);
        Assert.Equal(48, card.CornerRadius);
        // "shadow": true selects the theme's shadow called "default". In an eight-digit colour the
        // alpha comes last, so #0000002a is black with alpha 0x2a.
        Assert.Equal(new ShadowStyle(new Rgba(0, 0, 0, 0x2a), 28, new Vector2(0, -10)), card.Shadow);
        Assert.Equal(new Vector2(-80, 600), card.SizeDelta); // the element's size over the style's
        // The preset topStretch sets both anchors, (0, 1) and (1, 1), which also shows that y is 1
        // at the top edge. The pivot is a separate field, and "top" means (0.5, 1).
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)), (card.AnchorMin, card.AnchorMax, card.Pivot));

        var title = card.Find("txtTitle")!;
        // Size and weight come from the title font, but the font's own colour, ink, loses to the
        // element's textColor, accent.
        Assert.Equal((88f, FontWeight.Bold, new Rgba(0xff, 0x8a, 0x3d)), (title.FontSize, title.Weight, title.TextColor));

        var play = doc.Root.Find("btnPlay")!;
        // The argument is written as the number 3 and kept as the text "3", because operations
        // receive a string. The volume of 0.5 among the controller's props is turned into text in
        // the same way.
        Assert.Equal(new TapBinding("ClickLearnButton", "3", "panelCard"), play.Binding);
        var declared = Assert.Single(play.ControllerSpecs);
        Assert.Equal("SoundManager", declared.Type);
        Assert.Equal("sounds/correct", declared.Props["correctSound"]);
        Assert.Equal("0.5", declared.Props["volume"]);
        Assert.NotNull(play.AudioSource);

        Assert.Equal("letters", Assert.Single(doc.Templates).Tag);
        // Templates are kept apart from the element tree, so a search from the root must not find
        // one.
        Assert.Null(doc.Root.Find("prefabBtnLetter"));
    }

    [Fact]
    public void Bindings_are_checked_when_the_scene_loads()
    {
        // Both controllers offer the same operation, which makes a binding without a target
        // ambiguous in any scene that holds the two.
        var registry = new ControllerRegistry()
            .Add("A", () => { var p = new TestHost.Probe(); p.Operations.Add("ClickBackButton", _ => { }); return p; })
            .Add("B", () => { var p = new TestHost.Probe(); p.Operations.Add("ClickBackButton", _ => { }); return p; });
        var game = TestHost.Start(registry,
            ("unknown", """{ "elements": [ { "name": "root", "controller": "A", "children": [ { "name": "btnX", "kind": "button", "onTap": "ClickHint" } ] } ] }"""),
            ("twice", """{ "elements": [ { "name": "a", "controller": "A" }, { "name": "b", "controller": "B" }, { "name": "btnBack", "kind": "button", "onTap": "ClickBackButton" } ] }"""),
            ("targeted", """{ "elements": [ { "name": "a", "controller": "A" }, { "name": "b", "controller": "B" }, { "name": "btnBack", "kind": "button", "onTap": { "op": "ClickBackButton", "target": "b" } } ] }"""),
            ("noType", """{ "elements": [ { "name": "root", "controller": "Missing" } ] }"""));

        Assert.StartsWith("unknown.json: element \"btnX\": field \"onTap\": no controller of scene \"unknown\" offers operation \"ClickHint\"",
            Assert.Throws<LayoutException>(() => game.Open("unknown")).Message);
        // Opening must fail here rather than choose a controller by order, and the message has to
        // tell the layout's author the way out, a "target".
        Assert.Contains("name one with \"target\"", Assert.Throws<LayoutException>(() => game.Open("twice")).Message);
        // This scene differs from "twice" only in its target, the name of the element that carries
        // controller B. Opening and tapping without an exception is the whole check.
        game.Open("targeted");
        game.Tap("btnBack");
        Assert.StartsWith("noType.json: element \"root\": field \"controllers\": no controller type \"Missing\"",
            Assert.Throws<LayoutException>(() => game.Open("noType")).Message);
    }

    [Fact]
    public void A_theme_with_a_bad_colour_names_it()
    {
        // Theme errors follow the same pattern as layout errors, with the path "colors.accent" in
        // the place of element and field.
        var e = Assert.Throws<LayoutException>(() => Theme.Parse("""{ "colors": { "accent": "orangey" } }""", "theme.json"));
        Assert.StartsWith("theme.json: field \"colors.accent\"", e.Message);
    }
}
