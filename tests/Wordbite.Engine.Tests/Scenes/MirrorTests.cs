/*
 * Opens one small screen twice, left-to-right and right-to-left, and compares where the same
 * elements land. Open puts both picture variants and the Arabic strings into memory and installs
 * the strings for the right-to-left run. The test then reads screen rectangles from both hosts and
 * expects mirrored positions, an unmirrored letter board, swapped picture and text, and a hit test
 * that follows the drawing.
 */
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.Scenes;

/// <summary>A right-to-left interface: each element mirrored into its parent, those that keep their direction left as laid out, and taps going where the drawing is.</summary>
public class MirrorTests
{
    private const string Screen = """
        { "elements": [
            { "name": "btnBack", "kind": "button", "anchor": "topLeft", "pivot": "topLeft", "pos": [60, -60], "size": [150, 150], "picture": "ui/back" },
            { "name": "panelTrack", "anchor": "top", "pos": [0, -400], "size": [1000, 80], "children": [
              { "name": "panelBar", "anchor": "left", "pivot": "left", "size": [300, 80] } ] },
            { "name": "panelBoard", "anchor": "top", "pos": [0, -700], "size": [1000, 200], "keepDirection": true, "children": [
              { "name": "btnLetter1", "kind": "button", "anchor": "left", "pivot": "left", "size": [150, 150] } ] },
            { "name": "txtNote", "kind": "text", "anchor": "top", "pos": [0, -1000], "size": [1000, 100], "align": "left", "fontSize": 50, "text": "Hello" } ] }
        """;

    /// <summary>
    /// The strings go in before the scene opens, so the layout is opened with its direction, texts
    /// and pictures already known.
    /// </summary>
    private static HeadlessHost Open(bool rightToLeft)
    {
        var resources = new MemoryResources().AddLayout("s", Screen).AddPicture("ui/back", 256, 256).AddPicture("ui/back_rtl", 256, 256)
            .AddText("strings/ar", """{ "language": "ar", "direction": "rtl", "texts": { "Hello": "مرحبا" }, "pictures": { "ui/back": "ui/back_rtl" } }""");
        var game = new HeadlessHost(new Engine.Scenes.ControllerRegistry(), resources);
        if (rightToLeft) game.Stage.Strings = Strings.Parse(resources.LoadText("strings/ar")!);
        game.Open("s");
        return game;
    }

    [Fact]
    public void Elements_mirror_into_their_parents_and_the_letter_board_keeps_its_order()
    {
        var ltr = Open(false);
        var rtl = Open(true);
        // The root's width is the mirror's width: btnBack spans 60 to 210 from the left in canvas
        // units, so mirrored it starts 210 short of the right edge.
        float width = ltr.Stage.ScreenRect(ltr.Stage.Scene!.Root).Width;
        foreach (string name in new[] { "btnBack", "panelBar", "panelTrack" })
        {
            var l = ltr.Stage.ScreenRect(ltr.Element(name));
            var r = rtl.Stage.ScreenRect(rtl.Element(name));
            Assert.Equal(width - l.Right, r.X, 2); // seen in a mirror
            Assert.Equal(l.Y, r.Y, 2);
        }
        // panelBoard has keepDirection, and as a centred panel it mirrors onto itself, so its
        // button must not move at all.
        Assert.Equal(ltr.Stage.ScreenRect(ltr.Element("btnLetter1")), rtl.Stage.ScreenRect(rtl.Element("btnLetter1")));
        Assert.Equal("ui/back_rtl", rtl.Element("btnBack").PicturePath);
        Assert.Equal("مرحبا", rtl.Element("txtNote").Text);

        // A tap lands on what is drawn there.
        var back = rtl.Stage.ScreenRect(rtl.Element("btnBack"));
        Assert.Same(rtl.Element("btnBack"), rtl.Stage.HitTest(back.Center));
    }
}
