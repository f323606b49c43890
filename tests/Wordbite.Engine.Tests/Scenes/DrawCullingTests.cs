using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Testing;

namespace Wordbite.Engine.Tests.Scenes;

/// <summary>Drawing skips what its clip would cut away anyway, so a long list draws only the rows in view.</summary>
public class DrawCullingTests
{
    // A 990-high view over 200 rows of 100 (row k from 0 at -100 k), each a filled card with a
    // text; the view's top edge is at canvas y 300.
    private const string List = """
        { "elements": [
            { "name": "panelScroll", "kind": "scroll", "anchor": "top", "pivot": "top", "pos": [0, -300], "size": [1000, 990], "content": "panelRows",
              "children": [ { "name": "panelRows", "anchor": "topStretch", "pivot": "top", "size": [0, 20000] } ] },
            { "name": "panelOutside", "clip": true, "anchor": "top", "pivot": "top", "pos": [0, 400], "size": [200, 200], "fill": "#ff0000",
              "children": [ { "name": "txtNever", "kind": "text", "text": "never" } ] },
            { "name": "panelAbove", "anchor": "top", "pivot": "bottom", "pos": [0, 0], "size": [400, 100], "fill": "#00ff00",
              "shadow": { "color": "#00000080", "blur": 40, "offset": [0, -30] },
              "children": [ { "name": "txtHanging", "kind": "text", "anchor": "bottom", "pivot": "top", "pos": [0, -20], "size": [400, 80], "text": "hanging" } ] }
        ] }
        """;

    private static HeadlessHost Open()
    {
        var game = new HeadlessHost(new Engine.Scenes.ControllerRegistry(), new MemoryResources().AddLayout("s", List));
        game.Open("s");
        var content = game.Element("panelRows");
        var template = new Engine.UI.Element("row") { Fill = new Rgba(1, 2, 3), SizeDelta = new Vector2(900, 90), AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1) };
        template.Add(new Engine.UI.Element("txt", Engine.UI.ElementKind.Text) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        for (int k = 0; k < 200; k++)
        {
            var row = Engine.UI.Element.Instantiate(template, content, "row" + k);
            row.AnchoredPosition = new Vector2(0, -100 * k);
            row.Find("txt")!.Text = "r" + k;
        }
        return game;
    }

    private static RecordingRenderer Draw(HeadlessHost game)
    {
        var r = new RecordingRenderer();
        game.Stage.Draw(r);
        return r;
    }

    private static int[] RowsDrawn(RecordingRenderer r) =>
        r.Texts.Where(t => t.Text.StartsWith('r')).Select(t => int.Parse(t.Text[1..], CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    [InlineData(0f, 0, 9)]        // at the top: rows 0 to 9
    [InlineData(50f, 0, 10)]      // half a row down: row 0 still shows its lower half, row 10 its top
    [InlineData(19000f, 190, 199)] // at the bottom
    public void Only_the_rows_the_view_shows_are_drawn(float scrolled, int first, int last)
    {
        var game = Open();
        game.Element("panelRows").AnchoredPosition += new Vector2(0, scrolled);

        var r = Draw(game);

        Assert.Equal(Enumerable.Range(first, last - first + 1), RowsDrawn(r));
        Assert.Equal(last - first + 1, r.Fills.Count(f => f.Color == new Rgba(1, 2, 3)));
    }

    [Fact]
    public void Under_a_clipping_element_off_the_canvas_nothing_is_drawn_or_clipped()
    {
        var r = Draw(Open());

        Assert.DoesNotContain(r.Fills, f => f.Color == new Rgba(255, 0, 0));
        Assert.DoesNotContain(r.Texts, t => t.Text == "never");
        Assert.Equal(1, r.Calls.Count(c => c.StartsWith("clip", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_shadow_or_a_child_reaching_onto_the_canvas_from_an_element_off_it_is_still_drawn()
    {
        var r = Draw(Open());

        // The card sits just above the canvas; its shadow falls 30 down with 40 of blur.
        Assert.Contains(r.Calls, c => c.StartsWith("shadow", StringComparison.Ordinal));
        // Its child hangs below it, inside the canvas: a child is not cut by a parent that does not clip.
        Assert.Contains(r.Texts, t => t.Text == "hanging");
    }
}
