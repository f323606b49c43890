/*
 * Sends pointer, wheel and key input through a headless game and checks which element receives it.
 * The shared layout has two buttons in the same place, a scroll view with a button far down its
 * content, and a text field limited to five characters. Start opens it with a controller whose
 * operations write their names to a list, so a test reads the list to see which taps arrived and
 * in what order. Click sends a raw point, while the host's Tap aims at a named element and throws
 * if it cannot be reached.
 */
using System.Numerics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.UI;

public class InputTests
{
    // Two buttons in the same place; "top" is drawn over "under". A scroll view whose content
    // holds a button that starts below the visible part.
    private const string Screen = """
        { "elements": [
            { "name": "root", "controller": "Counter", "anchor": "stretch", "size": [0, 0], "children": [
              { "name": "under", "kind": "button", "pos": [0, 600], "size": [400, 200], "onTap": "Under" },
              { "name": "top", "kind": "button", "pos": [0, 600], "size": [400, 200], "onTap": "Top" },
              { "name": "panelScroll", "kind": "scroll", "pos": [0, -400], "size": [1000, 600], "content": "content", "children": [
                { "name": "content", "anchor": "topStretch", "pivot": "top", "size": [0, 2000], "children": [
                  { "name": "btnFar", "kind": "button", "anchor": "top", "pivot": "top", "pos": [0, -1500], "size": [400, 200], "onTap": "Far" } ] } ] },
              { "name": "inputName", "kind": "input", "pos": [0, 0], "size": [800, 150], "maxLength": 5 } ] } ] }
        """;

    private static (Testing.HeadlessHost Game, List<string> Taps) Start()
    {
        var taps = new List<string>();
        var registry = new ControllerRegistry().Add("Counter", () =>
        {
            var p = new TestHost.Probe();
            // The names match the onTap values in the layout. The lambda captures op, which is a
            // fresh variable on each pass of foreach, so each operation records its own name.
            foreach (var op in new[] { "Under", "Top", "Far" }) p.Operations.Add(op, _ => taps.Add(op));
            return p;
        });
        var game = TestHost.Start(registry, ("s", Screen));
        game.Open("s");
        return (game, taps);
    }

    [Theory]
    [InlineData("top", true, 1f, true, "Top")] // topmost first
    [InlineData("top", false, 1f, true, "Under")] // a hidden element lets taps through
    [InlineData("top", true, 0f, true, "Under")] // so does a fully transparent one
    [InlineData("top", true, 1f, false, "")] // an untappable button still swallows the tap
    public void A_tap_goes_to_the_topmost_shown_button(string name, bool visible, float alpha, bool tappable, string expected)
    {
        var (game, taps) = Start();
        var e = game.Element(name);
        e.Visible = visible;
        e.Alpha = alpha;
        e.Tappable = tappable;
        // Both buttons have the same rectangle, so this point lies on top as well, whichever of
        // the two is expected to answer.
        var point = game.Stage.ScreenRect(game.Element("under")).Center;

        Click(game, point);

        Assert.Equal(expected, string.Join(",", taps));
    }

    [Fact]
    public void Parts_of_a_scroll_view_outside_its_view_cannot_be_tapped_until_scrolled_in()
    {
        var (game, taps) = Start();
        var far = game.Element("btnFar");
        var view = game.Element("panelScroll");

        // The button spans 1500 to 1700 below the content's top, while the view shows just the
        // first 600.
        Assert.Null(game.Stage.HitTest(game.Stage.ScreenRect(far).Center));
        Assert.Contains("cannot be reached", Assert.Throws<DriverException>(() => game.Tap("btnFar")).Message);

        // Position 0 moves the content up by 2000 - 600 = 1400, which puts the button 100 to 300
        // below the top of the view.
        view.VerticalPosition = 0;
        game.Tap("btnFar");
        Assert.Equal(new[] { "Far" }, taps);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_it_within_its_content_and_is_not_a_tap()
    {
        var (game, taps) = Start();
        var view = game.Element("panelScroll");
        Assert.Equal(1, view.VerticalPosition);

        game.Drag("panelScroll", new Vector2(0, -700)); // finger up: content follows up, towards its bottom
        // The scroll range is content height less view height, 2000 - 600 = 1400, so dragging by
        // 700 moves the position from 1 to 0.5.
        Assert.Equal(1 - 700f / 1400, view.VerticalPosition, 3);

        // Far more than the 700 still left, so the position must stop at 0.
        game.Drag("panelScroll", new Vector2(0, -5000));
        Assert.Equal(0, view.VerticalPosition, 3);
        Assert.Empty(taps);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var (game, _) = Start();
        var view = game.Element("panelScroll");
        // The pointer has to be over the view, as the wheel acts on what lies beneath it. A
        // negative wheel value moves towards the bottom, here by two steps out of the 1400 range.
        var input = new InputFrame { Pointer = game.Stage.ScreenRect(view).Center, Wheel = -2 };
        game.Stage.RunFrame(input, 0);
        Assert.Equal(1 - 2 * Stage.WheelStep / 1400, view.VerticalPosition, 3);
    }

    [Fact]
    public void A_modal_overlay_takes_taps_and_the_back_key_from_the_scene()
    {
        var (game, taps) = Start();
        int backs = 0;
        // Stretched over the whole overlay, so the sheet lies between the pointer and the scene's
        // buttons.
        var sheet = new Element("sheet") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, Modal = true, OnBack = () => backs++ };
        game.Stage.Overlay.Root.Add(sheet);

        // Uses the raw click because the button is meant to be covered here, and Tap throws for an
        // element it cannot reach.
        Click(game, game.Stage.ScreenRect(game.Element("top")).Center);
        game.Back();
        Assert.Empty(taps);
        Assert.Equal(1, backs);
        // The sheet's OnBack has used up the key, so the scene must not see it too.
        Assert.False(game.Stage.BackPressed);

        // Once hidden, the sheet no longer blocks the scene, even though it is still modal and
        // still in the overlay.
        sheet.Visible = false;
        game.Tap("top");
        Assert.Equal(new[] { "Top" }, taps);
    }

    [Fact]
    public void A_focused_text_input_takes_typing_and_backspace_up_to_its_limit()
    {
        var (game, _) = Start();
        var input = game.Element("inputName");

        game.Type("ignored"); // nothing focused yet
        game.Tap("inputName");
        game.Type("Ana Maria");
        // The space counts towards the limit of five, and the characters beyond it are dropped.
        Assert.Equal("Ana M", input.Text);

        game.Key(Key.Backspace);
        Assert.Equal("Ana ", input.Text);
        // Backspace in a focused field edits the text and must not also count as the back key.
        Assert.False(game.Stage.BackPressed);

        game.Tap("top"); // tapping elsewhere lets go of the field
        Assert.False(input.Focused);
        game.Key(Key.Backspace);
        Assert.Equal("Ana ", input.Text);
    }

    /// <summary>
    /// Presses and releases within one frame of zero length, so the point cannot move in between
    /// and no time passes.
    /// </summary>
    private static void Click(Testing.HeadlessHost game, Vector2 point) =>
        game.Stage.RunFrame(new InputFrame { Pointer = point, PointerPressed = true, PointerDown = true, PointerReleased = true }, 0);
}
