/*
 * Runs small scenes frame by frame and compares which controllers stepped, where tweened elements
 * stand, or which modal is on top. The first two tests change the set being walked from inside the
 * walk: a step adds and removes controllers, and a completion callback starts another sequence.
 * The last test builds its element tree in code, so that the order and visibility of nested modals
 * can vary by case.
 */
using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.Scenes;

/// <summary>
/// A frame walks the controllers and the sequences as they stood when it began; what a step or a
/// callback adds, removes or starts takes part from the next frame. The walks reuse their buffers
/// from frame to frame, so these also check that nothing of one frame leaks into the next.
/// </summary>
public class FrameWalkTests
{
    [Fact]
    public void A_controller_added_by_a_step_steps_from_the_next_frame_and_one_removed_finishes_this_frame()
    {
        var steps = new List<string>();
        // The registry's factory for Second sets removed while the scene opens, so it is filled
        // before the step that uses it.
        TestHost.Probe? late = null, removed = null;
        Scene? scene = null;
        bool change = false;
        var registry = new ControllerRegistry()
            .Add("First", () => new TestHost.Probe
            {
                OnOpen = p => scene = p.Scene,
                OnStep = p =>
                {
                    steps.Add("first");
                    // The change happens once: change is still false in the frame that opening
                    // runs, and late is no longer null after the first pass.
                    if (!change || late != null) return;
                    late = new TestHost.Probe { OnStep = _ => steps.Add("late") };
                    p.Scene.AddController(late);
                    p.Scene.RemoveController(removed!);
                },
            })
            .Add("Second", () => removed = new TestHost.Probe { OnStep = _ => steps.Add("second") });
        var game = TestHost.Start(registry, ("s", """
            { "elements": [ { "name": "a", "controller": "First" }, { "name": "b", "controller": "Second" } ] }
            """));
        game.Open("s");
        // Opening the scene has already stepped both controllers; those entries are dropped so
        // that the lists below hold one frame each.
        steps.Clear();

        change = true;
        game.Frame();
        Assert.Equal(new[] { "first", "second" }, steps);
        steps.Clear();
        game.Frame();
        Assert.Equal(new[] { "first", "late" }, steps);
        // Two controllers, less the removed one, plus the late one, leaves 2.
        Assert.Equal(2, scene!.Controllers.Count);
    }

    [Fact]
    public void A_sequence_started_when_another_completes_plays_from_then_and_the_others_go_on_unchanged()
    {
        var game = TestHost.Start(null, ("s", """
            { "elements": [ { "name": "a", "kind": "text" }, { "name": "b", "kind": "text" }, { "name": "c", "kind": "text" } ] }
            """));
        game.Open("s");
        var scene = game.Stage.Scene!;
        Element a = game.Element("a"), b = game.Element("b"), c = game.Element("c");
        var first = scene.Sequence().Append(a.MoveAnchored(new Vector2(100, 0), 1, ease: Ease.Linear));
        var second = scene.Sequence().Append(b.MoveAnchored(new Vector2(200, 0), 1, ease: Ease.Linear));
        var along = scene.Sequence().Append(c.MoveAnchored(new Vector2(400, 0), 2, ease: Ease.Linear));
        // second restarts inside the callback, while the running sequences are being walked; along
        // is there to show that its own progress is not disturbed.
        first.OnComplete(second.Restart);

        first.Restart();
        along.Restart();
        game.Advance(1);
        Assert.Equal(100, a.AnchoredPosition.X, 3);
        // second has only just started as the first second ends, so b has not moved yet.
        Assert.Equal(0, b.AnchoredPosition.X, 3);
        game.Advance(0.5);
        // Half of second's one second has passed, so b is at 200 x 0.5 = 100; c is 1.5 of its 2
        // seconds in, at 400 x 0.75 = 300.
        Assert.Equal(100, b.AnchoredPosition.X, 3);
        Assert.Equal(300, c.AnchoredPosition.X, 3);
        game.Advance(0.5);
        // Compared without a tolerance: finished tweens must land exactly on their end values.
        Assert.Equal(new[] { 100f, 200f, 400f }, new[] { a.AnchoredPosition.X, b.AnchoredPosition.X, c.AnchoredPosition.X });
    }

    // "second" is shown itself, inside "holder", which shows only when named.
    [Theory]
    [InlineData("", null)]
    [InlineData("first", "first")]
    [InlineData("first inner", "inner")]
    [InlineData("inner", null)]
    [InlineData("holder", "second")]
    [InlineData("first holder", "second")]
    [InlineData("first inner holder", "second")]
    public void The_top_modal_is_the_last_shown_one_in_tree_order_and_a_hidden_parent_hides_it(string shown, string? expected)
    {
        var game = TestHost.Start(null, ("s", """{ "elements": [] }"""));
        game.Open("s");
        // An empty string gives an empty set, because empty entries are removed; then nothing is
        // named as shown.
        var names = shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var first = new Element("first") { Modal = true, Visible = names.Contains("first") };
        first.Add(new Element("inner") { Modal = true, Visible = names.Contains("inner") });
        var holder = new Element("holder") { Visible = names.Contains("holder") };
        holder.Add(new Element("second") { Modal = true });
        // The order of adding is the tree order: first, inner, holder, second. With "first inner
        // holder" all the modals show and second wins as the last; with "inner" alone the hidden
        // first hides it and none is left.
        game.Stage.Overlay.Root.Add(first);
        game.Stage.Overlay.Root.Add(holder);

        Assert.Equal(expected, game.Stage.TopModal?.Name);
    }
}
