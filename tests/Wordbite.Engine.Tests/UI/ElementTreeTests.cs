/*
 * Covers the element tree: copying, searching, visibility, parenting and tap listeners. Most tests
 * build small trees by hand and need no host, because these rules depend on the elements alone.
 * The listener test opens a layout in a headless host, since a binding runs an operation of the
 * scene's controller.
 */
using System.Numerics;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.UI;

public class ElementTreeTests
{
    /// <summary>
    /// A template with a value in each place the copy test looks: tag, position, scale, picture,
    /// text, binding and a listener.
    /// </summary>
    private static Element Row()
    {
        var row = new Element("prefabWordRow") { Tag = "rows", AnchoredPosition = new(5, 6), SizeDelta = new(1200, 600), Scale = new(0.9f, 0.9f, 1) };
        var listen = new Element("btnWordListen", ElementKind.Button) { Binding = new TapBinding("ClickListenButton", "4") };
        // Present so that a count of 0 on the copies proves that listeners are dropped.
        listen.AddListener(() => { });
        row.Add(new Element("imgWord", ElementKind.Image) { PicturePath = "words/1/images/4" });
        row.Add(new Element("txtWord", ElementKind.Text) { Text = "apple" });
        row.Add(listen);
        return row;
    }

    [Fact]
    public void Copies_and_copies_of_copies_keep_structure_layout_and_bindings_but_not_listeners()
    {
        var parent = new Element("panelWords");
        var template = Row();

        var first = Element.Instantiate(template, parent, "row0");
        // Copies the first copy, not the template, so anything lost in one generation shows up in
        // the next.
        var second = Element.Instantiate(first, parent, "row1");

        foreach (var copy in new[] { first, second })
        {
            Assert.Same(parent, copy.Parent);
            Assert.Equal(new[] { "imgWord", "txtWord", "btnWordListen" }, copy.Children.Select(c => c.Name));
            Assert.Equal(new Vector2(5, 6), copy.AnchoredPosition);
            Assert.Equal(new Vector3(0.9f, 0.9f, 1), copy.Scale);
            Assert.Equal("rows", copy.Tag);
            Assert.Equal("words/1/images/4", copy.Find("imgWord")!.PicturePath);
            var listen = copy.Find("btnWordListen")!;
            Assert.Equal(new TapBinding("ClickListenButton", "4"), listen.Binding);
            Assert.Equal(0, listen.ListenerCount);
        }
        // The names passed to Instantiate replace the template's own, and the copies are added in
        // call order.
        Assert.Equal(new[] { "row0", "row1" }, parent.Children.Select(c => c.Name));
        // Copies are independent of their source.
        first.Find("txtWord")!.Text = "pear";
        Assert.Equal("apple", second.Find("txtWord")!.Text);
        Assert.Equal("apple", template.Find("txtWord")!.Text);
    }

    [Fact]
    public void Find_is_depth_first_and_tags_collect_every_match()
    {
        var root = new Element("root");
        var a = new Element("a");
        var b = new Element("b");
        root.Add(a);
        root.Add(b);
        var deepInA = new Element("x") { Tag = "letters" };
        a.Add(new Element("inner"));
        a.Find("inner")!.Add(deepInA);
        b.Add(new Element("x") { Tag = "letters" });

        // Two elements are named x: one under a and inner, the other directly under b. Depth-first
        // search finishes a's branch first and finds the deeper one; a breadth-first search would
        // return b's.
        Assert.Same(deepInA, root.Find("x"));
        // The search covers descendants and leaves out the element it starts from.
        Assert.Null(root.Find("root"));
        Assert.Equal(2, root.FindByTag("letters").Count);

        // Removes elements while walking the result, so FindByTag must return a collection that
        // Remove does not alter.
        foreach (var e in root.FindByTag("letters")) e.Remove();
        Assert.Empty(root.FindByTag("letters"));
        Assert.Null(deepInA.Parent);
    }

    [Fact]
    public void Visibility_in_the_tree_needs_every_ancestor_shown()
    {
        var root = new Element("root");
        var panel = new Element("panel");
        var text = new Element("txt", ElementKind.Text);
        root.Add(panel);
        panel.Add(text);

        panel.Visible = false;
        // Visible is the element's own flag and stays true under a hidden parent; IsVisibleInTree
        // also takes the ancestors into account.
        Assert.True(text.Visible);
        Assert.False(text.IsVisibleInTree);
        panel.Visible = true;
        Assert.True(text.IsVisibleInTree);
    }

    [Fact]
    public void An_element_cannot_be_put_under_itself()
    {
        var a = new Element("a");
        var b = new Element("b");
        a.Add(b);
        // Since b is already below a, this would close a loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => b.Add(a));
    }

    [Fact]
    public void Removing_listeners_keeps_the_layout_binding()
    {
        var calls = new List<string>();
        var game = TestHost.Start(new Wordbite.Engine.Scenes.ControllerRegistry().Add("C", () =>
        {
            var p = new TestHost.Probe();
            // The name must match onTap in the layout below, which is how the tap finds this
            // operation.
            p.Operations.Add("Bound", _ => calls.Add("binding"));
            return p;
        }), ("s", """{ "elements": [ { "name": "root", "controller": "C", "children": [ { "name": "btn", "kind": "button", "onTap": "Bound" } ] } ] }"""));
        game.Open("s");
        var btn = game.Element("btn");
        btn.AddListener(() => calls.Add("first"));
        btn.AddListener(() => calls.Add("second"));

        game.Tap("btn");
        btn.RemoveAllListeners();
        btn.AddListener(() => calls.Add("new"));
        game.Tap("btn");

        // The first tap gives the binding and then the listeners in the order added; the second
        // gives the binding again and just the listener added after the removal.
        Assert.Equal(new[] { "binding", "first", "second", "binding", "new" }, calls);
    }
}
