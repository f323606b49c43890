using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

/// <summary>
/// Keyboard focus over every tappable element, so the whole game plays without a mouse. Tab and
/// Shift+Tab walk the screen in reading order (rows top to bottom, each row left to right); the
/// arrow keys move to the nearest element in their direction; Enter (and Space, unless the screen
/// takes typed spaces) taps the focused element. While a modal overlay is open only its elements
/// take the focus. The ring is drawn only once the keyboard moved it, and a mouse press hides it
/// again, so pointer players see the screens as they always were.
/// </summary>
public sealed partial class Stage
{
    /// <summary>Canvas units between an element and the focus ring around it.</summary>
    public const float FocusRingGap = 14;

    /// <summary>Width of the focus ring in canvas units.</summary>
    public const float FocusRingWidth = 10;

    /// <summary>The element the keyboard taps, if any.</summary>
    public Element? KeyboardFocus { get; private set; }

    /// <summary>Whether the focus ring shows: the keyboard moved the focus since the last mouse press.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// Set by a screen, each frame, while it takes typed letters of its own (a spell turn): Space
    /// then types a space, and only Enter taps the focused element.
    /// </summary>
    public bool TypingTaken { get; set; }

    // The elements focused last, newest at the end: when a sheet or panel that covered the screen
    // goes away, the focus goes back to where it was before, as a dialog hands it back to its opener.
    private readonly List<Element> focusHistory = new();
    private const int FocusHistoryLength = 8;

    // Where the focused element last stood: an element that takes its place (the other button of
    // an on/off switch) takes the focus when it goes.
    private RectF focusRect;

    /// <summary>Moves the keyboard focus to <paramref name="element"/> and shows the ring (null: no focus).</summary>
    public void FocusElement(Element? element)
    {
        if (element is not null)
        {
            focusHistory.Remove(element);
            focusHistory.Add(element);
            if (focusHistory.Count > FocusHistoryLength) focusHistory.RemoveAt(0);
        }
        KeyboardFocus = element;
        FocusVisible = element is not null;
        if (element is null) return;
        ScrollIntoView(element);
        focusRect = ScreenRect(element);
    }

    /// <summary>
    /// The elements the keyboard can reach now, in reading order: tappable buttons and text inputs
    /// that are shown and not covered (the modal overlay's alone while one is open). Elements of a
    /// scroll view count while the view itself can be reached, also when scrolled out of sight.
    /// </summary>
    public IReadOnlyList<Element> FocusOrder()
    {
        var found = new List<(Element Element, RectF Rect)>();
        if (TopModal is { } modal) Collect(modal, found);
        else
        {
            if (Scene is not null) Collect(Scene.Root, found);
            Collect(Overlay.Root, found);
        }
        return ReadingOrder(found);
    }

    private void Collect(Element root, List<(Element, RectF)> found)
    {
        foreach (var e in root.SelfAndDescendants())
        {
            if (e.Kind is not (ElementKind.Button or ElementKind.TextInput) || !e.Tappable || !IsLive(e) || !IsOpaqueInTree(e)) continue;
            if (!Reachable(e)) continue;
            found.Add((e, ScreenRect(e)));
        }
    }

    private static bool IsOpaqueInTree(Element e)
    {
        float alpha = 1;
        for (var x = e; x is not null; x = x.Parent) alpha *= x.Alpha;
        return alpha > 0.001f;
    }

    // Reached as a tap would reach it; inside a scroll view, the view itself must be reachable and
    // the element is scrolled to before it is tapped.
    private bool Reachable(Element e)
    {
        if (ScrollViewOf(e) is not { } view) return WhyNotTappable(e) is null;
        var rect = ScreenRect(e);
        var viewRect = ScreenRect(view);
        if (viewRect.Contains(rect.Center)) return WhyNotTappable(e) is null;
        var hit = HitTest(viewRect.Center);
        return hit is not null && (ReferenceEquals(hit, view) || hit.IsUnder(view));
    }

    private static Element? ScrollViewOf(Element e) =>
        e.Parent is null ? null : Ancestor(e.Parent, x => x.Kind == ElementKind.ScrollView && x.Content is not null);

    /// <summary>
    /// Rows top to bottom (an element joins a row when its centre lies within the row's first
    /// element's height), each row left to right. The elements of one scroll view stay together,
    /// in their own reading order, where the view itself stands on the screen.
    /// </summary>
    private List<Element> ReadingOrder(List<(Element Element, RectF Rect)> items)
    {
        var units = new List<(List<Element> Elements, RectF Rect)>();
        foreach (var group in items.GroupBy(i => ScrollViewOf(i.Element)))
        {
            if (group.Key is null) units.AddRange(group.Select(i => (new List<Element> { i.Element }, i.Rect)));
            else units.Add((Rows(group.ToList(), i => i.Rect).Select(i => i.Element).ToList(), ScreenRect(group.Key)));
        }
        return Rows(units, u => u.Rect).SelectMany(u => u.Elements).ToList();
    }

    private static List<T> Rows<T>(List<T> items, Func<T, RectF> rectOf)
    {
        var byTop = items.OrderBy(i => rectOf(i).Center.Y).ThenBy(i => rectOf(i).X).ToList();
        var result = new List<T>(byTop.Count);
        int start = 0;
        while (start < byTop.Count)
        {
            var first = rectOf(byTop[start]);
            int end = start + 1;
            while (end < byTop.Count && rectOf(byTop[end]).Center.Y <= first.Bottom) end++;
            result.AddRange(byTop.Skip(start).Take(end - start).OrderBy(i => rectOf(i).X));
            start = end;
        }
        return result;
    }

    /// <summary>Handles the focus keys of this frame; the keys it used are taken out of the frame, so screens do not act on them twice.</summary>
    private void HandleFocusKeys(InputFrame input)
    {
        if (input.PointerPressed) FocusVisible = false;
        if (input.KeysPressed.Count == 0) return;

        for (int i = 0; i < input.KeysPressed.Count; i++)
        {
            var key = input.KeysPressed[i];
            bool used = key switch
            {
                Key.Tab => MoveFocus(input.Shift ? -1 : 1),
                Key.Left or Key.Right => MoveFocusTowards(key),
                // Up and Down scroll a list until the keyboard focus is in use.
                Key.Up or Key.Down => FocusVisible && MoveFocusTowards(key),
                Key.Enter => FocusedInput is null && TapFocus(),
                Key.Space => FocusedInput is null && !TypingTaken && TapFocus(),
                _ => false,
            };
            if (!used) continue;
            input.KeysPressed.RemoveAt(i--);
            if (key == Key.Space) input.Typed.Remove(' ');
        }
    }

    // The keyboard moved the focus: a text input it lands on takes the typing at once, and one it
    // leaves lets go of it, so the ring and the typing never point at different elements.
    private void FocusByKey(Element element)
    {
        if (FocusedInput is not null && !ReferenceEquals(FocusedInput, element)) Unfocus();
        FocusElement(element);
        if (element.Kind == ElementKind.TextInput && element.Tappable) Focus(element);
    }

    private bool MoveFocus(int step)
    {
        if (FocusedInput is not null) Unfocus();
        var order = FocusOrder();
        if (order.Count == 0) return true;
        int at = KeyboardFocus is null ? -1 : IndexOf(order, KeyboardFocus);
        if (at < 0 && KeyboardFocus is not null && Returning(order) is { } back)
        {
            FocusByKey(back);
            return true;
        }
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        FocusByKey(order[next]);
        return true;
    }

    /// <summary>Where the focus goes when its element is gone: what stands in its place, else the most recently focused element that can take it again.</summary>
    private Element? Returning(IReadOnlyList<Element> order)
    {
        foreach (var e in order)
            if (Vector2.Distance(ScreenRect(e).Center, focusRect.Center) < 8) return e;
        for (int i = focusHistory.Count - 1; i >= 0; i--)
            if (IndexOf(order, focusHistory[i]) >= 0) return focusHistory[i];
        return null;
    }

    /// <summary>Forgets the focus and where it was (a new screen opens).</summary>
    private void ForgetFocus()
    {
        KeyboardFocus = null;
        focusHistory.Clear();
    }

    private static int IndexOf(IReadOnlyList<Element> order, Element e)
    {
        for (int i = 0; i < order.Count; i++)
            if (ReferenceEquals(order[i], e)) return i;
        return -1;
    }

    // The nearest element whose centre lies in the key's direction, distance across the direction
    // counting double, so a list's next row wins over a far corner.
    private bool MoveFocusTowards(Key key)
    {
        var order = FocusOrder();
        if (order.Count == 0) return true;
        if (KeyboardFocus is not { } from)
        {
            FocusByKey(order[key is Key.Up or Key.Left ? order.Count - 1 : 0]);
            return true;
        }
        if (IndexOf(order, from) < 0)
        {
            FocusByKey(Returning(order) ?? order[0]);
            return true;
        }
        var origin = ScreenRect(from).Center;
        var dir = key switch { Key.Up => new Vector2(0, -1), Key.Down => new Vector2(0, 1), Key.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        // In a list or grid the arrows move within it while it has an element that way.
        var list = ScrollViewOf(from);
        var best = Nearest(order, from, origin, dir, e => ReferenceEquals(ScrollViewOf(e), list))
            ?? (list is null ? null : Nearest(order, from, origin, dir, _ => true));
        if (best is not null) FocusByKey(best);
        else FocusVisible = true;
        return true;
    }

    private Element? Nearest(IReadOnlyList<Element> order, Element from, Vector2 origin, Vector2 dir, Func<Element, bool> allowed)
    {
        Element? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in order)
        {
            if (ReferenceEquals(e, from) || !allowed(e)) continue;
            var d = ScreenRect(e).Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(dir.X == 0 ? d.X : d.Y);
            float score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    private bool TapFocus()
    {
        if (!FocusVisible || KeyboardFocus is not { } target) return false;
        // What the focus sat on may have been covered or hidden since; then the key is the screen's.
        if (IndexOf(FocusOrder(), target) < 0)
        {
            KeyboardFocus = null;
            return false;
        }
        ScrollIntoView(target);
        focusRect = ScreenRect(target);
        if (target.Kind == ElementKind.TextInput)
        {
            Focus(target);
            return true;
        }
        target.Click();
        return true;
    }

    /// <summary>Scrolls the scroll view holding <paramref name="element"/> just enough that the element is wholly in view.</summary>
    public void ScrollIntoView(Element element)
    {
        if (ScrollViewOf(element) is not { } view) return;
        var rect = ScreenRect(element);
        var viewRect = ScreenRect(view);
        const float margin = FocusRingGap + FocusRingWidth;
        if (rect.Y - margin < viewRect.Y) ScrollBy(view, -(viewRect.Y - rect.Y + margin));
        else if (rect.Bottom + margin > viewRect.Bottom) ScrollBy(view, rect.Bottom + margin - viewRect.Bottom);
    }

    /// <summary>The ring around the focused element, above everything (cut to its scroll view).</summary>
    private void DrawFocusRing(IRenderer renderer)
    {
        if (!FocusVisible || KeyboardFocus is not { } e || !IsLive(e)) return;
        var rect = ScreenRect(e);
        var clip = ScrollViewOf(e) is { } view ? Inflate(ScreenRect(view), FocusRingGap + FocusRingWidth) : (RectF?)null;
        if (clip is { } c) renderer.PushClip(c);
        float radius = MathF.Min(e.CornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
        var outer = Inflate(rect, FocusRingGap);
        // A dark ring with a light rim inside it shows on every background of every theme.
        renderer.StrokeRoundedRect(Inflate(outer, FocusRingWidth / 2), radius + FocusRingGap + FocusRingWidth / 2, FocusRingWidth, FocusColor);
        renderer.StrokeRoundedRect(Inflate(outer, -FocusRingWidth / 2), radius + FocusRingGap - FocusRingWidth / 2, FocusRingWidth / 2, FocusRimColor);
        if (clip is not null) renderer.PopClip();
    }

    private Rgba FocusColor => Theme.Colors.TryGetValue("focus", out var c) ? c : new Rgba(26, 86, 219);

    private Rgba FocusRimColor => Theme.Colors.TryGetValue("focusRim", out var c) ? c : Rgba.White;
}
