/*
 * Draws one small layout through a headless host into a recording renderer, then checks what was
 * recorded: pictures, fills, text runs and the order of calls. The tests go through Draw, which
 * builds a new host and opens the scene, so a test may change its elements without disturbing
 * another. Layout positions count upwards and recorded rectangles downwards, so a top-left pos of
 * [100, -100] is drawn at (100, 100).
 */
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Testing;

namespace Wordbite.Engine.Tests.Scenes;

public class DrawTests
{
    private const string Screen = """
        { "background": "#f4f1ea",
          "elements": [
            { "name": "panelCard", "fill": "#ffffff", "radius": 40, "anchor": "topLeft", "pivot": "topLeft", "pos": [100, -100], "size": [400, 200], "alpha": 0.5,
              "children": [ { "name": "imgWord", "kind": "image", "anchor": "stretch", "size": [0, 0], "picture": "words/1/images/1" } ] },
            { "name": "panelHidden", "fill": "#ff0000", "visible": false, "children": [ { "name": "txtInside", "kind": "text", "text": "never" } ] },
            { "name": "panelScroll", "kind": "scroll", "size": [600, 300], "content": "content", "children": [
              { "name": "content", "anchor": "topStretch", "pivot": "top", "size": [0, 900], "children": [
                { "name": "txtMessage", "kind": "text", "anchor": "stretch", "size": [0, 0], "fontSize": 50,
                  "text": "learnt <color=green>0</color> of <color=#72d0f4>99</color>" } ] } ] } ] }
        """;

    private static (HeadlessHost, RecordingRenderer) Draw()
    {
        // At 200 x 100 the picture has the 2:1 shape of the 400 x 200 card, so fitting it leaves
        // no margin to reckon with.
        var resources = new MemoryResources().AddLayout("s", Screen).AddPicture("words/1/images/1", 200, 100);
        var game = new HeadlessHost(new Engine.Scenes.ControllerRegistry(), resources);
        game.Open("s");
        var r = new RecordingRenderer();
        game.Stage.Draw(r);
        return (game, r);
    }

    [Fact]
    public void Pictures_keep_their_shape_inside_their_box_and_take_the_groups_alpha()
    {
        var (_, r) = Draw();
        var (path, dest, tint) = Assert.Single(r.Pictures);
        Assert.Equal("words/1/images/1", path);
        Assert.Equal(new RectF(100, 100, 400, 200), dest); // 2:1 into 400 x 200 fills it exactly
        // The card's alpha of 0.5 gives 255 x 0.5 = 127.5, recorded as 128. The picture sets no
        // alpha of its own, so this comes from its parent.
        Assert.Equal(128, tint.A);
        Assert.Contains(r.Fills, f => f.Rect == new RectF(100, 100, 400, 200) && f.Color == new Rgba(255, 255, 255, 128));
    }

    [Fact]
    public void Hidden_elements_and_their_children_are_not_drawn()
    {
        var (_, r) = Draw();
        // Full red with no green matches the hidden panel's #ff0000 but not the white card.
        Assert.DoesNotContain(r.Fills, f => f.Color.R == 255 && f.Color.G == 0);
        Assert.DoesNotContain(r.Texts, t => t.Text == "never");
    }

    [Fact]
    public void Scroll_views_clip_their_content_and_rich_text_is_drawn_in_coloured_runs()
    {
        var (game, r) = Draw();
        var view = game.Stage.ScreenRect(game.Element("panelScroll"));
        // IndexOf gives -1 when no clip with this exact rectangle was recorded, hence the check
        // for clip >= 0 beside the order.
        int clip = r.Calls.IndexOf($"clip {view}");
        int unclip = r.Calls.LastIndexOf("unclip");
        int text = r.Calls.FindIndex(c => c.StartsWith("text", StringComparison.Ordinal));
        Assert.True(clip >= 0 && clip < text && text < unclip);

        Assert.Equal(new[] { "learnt ", "0", " of ", "99" }, r.Texts.Select(t => t.Text));
        // The colour name green stands for (0, 128, 0), not for full green at 255.
        Assert.Equal(new Rgba(0, 128, 0), r.Texts[1].Color);
        Assert.Equal(new Rgba(0x72, 0xd0, 0xf4), r.Texts[3].Color);
        // Runs follow each other along the line.
        Assert.True(r.Texts[1].Position.X > r.Texts[0].Position.X && r.Texts[2].Position.X > r.Texts[1].Position.X);
        Assert.Equal(r.Texts[0].Position.Y, r.Texts[3].Position.Y);
        Assert.Equal("begin <1440, 2560>", r.Calls[0]);
        Assert.Equal("end", r.Calls[^1]);
    }

    [Fact]
    public void A_punch_scales_the_drawing_around_the_pivot()
    {
        var (game, _) = Draw();
        game.Element("panelCard").Scale = new System.Numerics.Vector3(2, 2, 1);
        // A new recorder is needed, as the one from Draw already holds the card's unscaled fill.
        var r = new RecordingRenderer();
        game.Stage.Draw(r);
        // Pivot at the top-left corner: that corner stays at (100, 100).
        Assert.Contains(r.Fills, f => f.Rect == new RectF(100, 100, 800, 400));
    }
}
