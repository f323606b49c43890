using System.Numerics;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.UI;

public class GeometryTests
{
    // parent 1000 x 2000; expected rect as x, y (lower-left), width, height
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 400, 950, 200, 100)] // centred
    [InlineData(0.5f, 1, 0.5f, 1, 0.5f, 1, 0, -50, 200, 100, 400, 1850, 200, 100)] // hung from the top by its top edge
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 200, 100, 10, 20, 200, 100)] // lower-left corner
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1000, 2000)] // full stretch
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200, 50, 100, 900, 1800)] // stretch with a margin
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 300, 0, 1700, 1000, 300)] // stretched across the top, 300 high
    [InlineData(0, 1, 1, 1, 0.5f, 0.5f, 0, -2160, 0, 4320, 0, -2320, 1000, 4320)] // tall content, pivot centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 100, 0, 200, 100, 600, 900, 200, 100)] // pivot at its top-left corner
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        var r = UiRect.Resolve(new Vector2(1000, 2000), new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        Assert.Equal(new UiRect(x, y, w, h), r);
    }

    [Fact]
    public void Nested_elements_resolve_against_their_parents_and_scale_turns_around_the_pivot()
    {
        var root = new Element("root") { SizeDelta = new(1440, 2560) };
        var card = new Element("card") { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-40, 600), AnchoredPosition = new(0, -100) };
        var label = new Element("label") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new(-20, -20) };
        root.Add(card);
        card.Add(label);

        Assert.Equal(new UiRect(20, 1860, 1400, 600), card.LocalRect);
        Assert.Equal(new UiRect(10, 10, 1380, 580), label.LocalRect);

        // In canvas terms (y down): the card's top edge is 100 below the canvas top.
        var xf = UiTransform.Identity.Child(card.LocalRect, card.Pivot, new Vector2(2, 2));
        // Doubling around the top-centre pivot keeps the top-centre point where it was.
        Assert.Equal(new Vector2(720, 2460), xf.Apply(new Vector2(700, 600)));
        Assert.Equal(new Vector2(-680, 1260), xf.Apply(Vector2.Zero));
    }

    [Fact]
    public void Screen_rectangles_are_top_down_and_include_punch_scale()
    {
        var game = TestHost.Start(null, ("s", """
            { "elements": [ { "name": "box", "anchor": "topLeft", "pivot": "topLeft", "pos": [100, -200], "size": [300, 100] } ] }
            """));
        game.Open("s");
        var box = game.Element("box");

        Assert.Equal(new Graphics.RectF(100, 200, 300, 100), game.Stage.ScreenRect(box));
        box.Scale = new Vector3(2, 2, 1);
        Assert.Equal(new Graphics.RectF(100, 200, 600, 200), game.Stage.ScreenRect(box));
    }

    // A 4320-high content, anchored at the top of a 2560-high view with its pivot at its centre.
    [Theory]
    [InlineData(1f, -2160f)] // its top at the top of the view
    [InlineData(0f, -400f)] // its bottom at the bottom of the view: centre 2160 above the bottom, 400 below the top
    [InlineData(0.5f, -1280f)]
    public void Vertical_position_1_shows_the_top_of_the_content(float position, float expectedY)
    {
        var (view, content) = ScrollView(contentHeight: 4320);
        view.VerticalPosition = position;
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 3);
        Assert.Equal(position, view.VerticalPosition, 3);
    }

    [Fact]
    public void Moving_the_content_scrolls_and_reads_back_as_a_position()
    {
        var (view, content) = ScrollView(contentHeight: 4320);
        // The home screen puts level panel 4 at the top of the view this way: (4 - 2) × 360 - 1800.
        content.AnchoredPosition = new Vector2(0, -1080);
        Assert.Equal(1 - 1080f / (4320 - 2560), view.VerticalPosition, 3);
        view.VerticalPosition = 1;
        Assert.Equal(-2160, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_sits_at_the_top_at_position_1()
    {
        var (view, content) = ScrollView(contentHeight: 0);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 690 * 2);
        view.VerticalPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, view.VerticalPosition);
    }

    private static (Element View, Element Content) ScrollView(float contentHeight)
    {
        var root = new Element("root") { SizeDelta = new(1440, 2560) };
        var view = new Element("panelScroll", ElementKind.ScrollView) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var content = new Element("panelLevelContent") { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), SizeDelta = new(0, contentHeight) };
        root.Add(view);
        view.Add(content);
        view.Content = content;
        return (view, content);
    }
}
