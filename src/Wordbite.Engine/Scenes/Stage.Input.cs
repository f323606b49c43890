using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

public sealed partial class Stage
{
    /// <summary>Pointer travel (canvas units) after which a press on a scroll view becomes a drag instead of a tap.</summary>
    public const float DragThreshold = 24;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public const float WheelStep = 160;

    private Element? pressTarget;
    private Element? pressScroll;
    private Vector2 pressPoint;
    private Vector2 lastPoint;
    private bool dragging;

    /// <summary>The text input taking typed characters, if any.</summary>
    public Element? FocusedInput { get; private set; }

    /// <summary>The button the pointer is holding down (drawn pressed).</summary>
    public Element? PressedElement => dragging ? null : pressTarget;

    private void ResetPointer()
    {
        pressTarget = null;
        pressScroll = null;
        dragging = false;
        Unfocus();
        ForgetFocus();
        TypingTaken = false;
    }

    /// <summary>Gives keyboard focus to a text input (null: to none).</summary>
    public void Focus(Element? input)
    {
        if (input is not null && input.Kind != ElementKind.TextInput) throw new ArgumentException($"{input} is not a text input", nameof(input));
        if (FocusedInput is not null) FocusedInput.Focused = false;
        FocusedInput = input;
        if (input is not null) input.Focused = true;
    }

    private void Unfocus() => Focus(null);

    /// <summary>The topmost modal element shown in the overlay, if any.</summary>
    public Element? TopModal => LastShownModal(Overlay.Root);

    // The last shown modal element in depth-first order, walked by hand: screens ask every frame,
    // and the tree's iterators would allocate each time. A hidden element hides its whole subtree.
    private static Element? LastShownModal(Element e)
    {
        if (!e.Visible) return null;
        Element? found = e.Modal && e.IsVisibleInTree ? e : null;
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            if (LastShownModal(children[i]) is { } inner) found = inner;
        return found;
    }

    private bool IsLive(Element e) => e.IsVisibleInTree && (ReferenceEquals(e.Root, Overlay.Root) || (Scene is not null && ReferenceEquals(e.Root, Scene.Root)));

    private void HandleInput(InputFrame input)
    {
        BackPressed = false;
        if (FocusedInput is { } focused && (!IsLive(focused) || (TopModal is not null && !ReferenceEquals(focused.Root, Overlay.Root)))) Unfocus();

        HandleFocusKeys(input);
        bool back = input.KeysPressed.Contains(Key.Escape) || input.KeysPressed.Contains(Key.Backspace);
        if (FocusedInput is { } field)
        {
            // A focused text input takes the typing; Backspace edits and Escape lets go of the field.
            foreach (var key in input.KeysPressed)
            {
                if (key == Key.Backspace && field.Text.Length > 0) field.Text = field.Text[..^1];
                if (key is Key.Escape or Key.Enter) Unfocus();
            }
            foreach (char c in input.Typed)
            {
                if (char.IsControl(c)) continue;
                if (field.MaxLength > 0 && field.Text.Length >= field.MaxLength) break;
                field.Text += c;
            }
        }
        else if (back)
        {
            if (TopModal is { } modal) modal.OnBack?.Invoke();
            else BackPressed = true;
        }

        if (FocusedInput is null) HandleScrollKeys(input);
        if (input.Wheel != 0 && ScrollViewAt(input.Pointer) is { } wheelView) ScrollBy(wheelView, -input.Wheel * WheelStep);
        HandlePointer(input);
    }

    private void HandlePointer(InputFrame input)
    {
        if (input.PointerPressed && input.Pointer is { } p)
        {
            var hit = HitTest(p);
            pressTarget = Receiver(hit);
            pressScroll = hit is null ? null : Ancestor(hit, e => e.Kind == ElementKind.ScrollView && e.Content is not null);
            pressPoint = lastPoint = p;
            dragging = false;
            if (FocusedInput is not null && !ReferenceEquals(pressTarget, FocusedInput)) Unfocus();
        }

        if ((input.PointerDown || input.PointerReleased) && pressScroll is not null && input.Pointer is { } q)
        {
            if (!dragging && Vector2.Distance(q, pressPoint) > DragThreshold)
            {
                dragging = true;
                pressTarget = null;
            }
            if (dragging)
            {
                // Screen y grows downwards, element y upwards: dragging down pulls the content down.
                if (IsLive(pressScroll)) ScrollBy(pressScroll, -(q.Y - lastPoint.Y));
                lastPoint = q;
            }
        }

        if (input.PointerReleased)
        {
            var target = pressTarget;
            bool wasDrag = dragging;
            pressTarget = null;
            pressScroll = null;
            dragging = false;
            if (target is null || wasDrag || !IsLive(target)) return;
            // The tap counts only if it ends on what it began on.
            if (input.Pointer is { } r && !ReferenceEquals(Receiver(HitTest(r)), target)) return;
            Activate(target);
        }
    }

    private void Activate(Element target)
    {
        if (target.Kind == ElementKind.TextInput)
        {
            if (target.Tappable) Focus(target);
            return;
        }
        if (target.Tappable) target.Click();
    }

    /// <summary>What a hit on <paramref name="hit"/> would tap: the nearest button or text input at or above it.</summary>
    internal static Element? Receiver(Element? hit) =>
        hit is null ? null : Ancestor(hit, e => e.Kind is ElementKind.Button or ElementKind.TextInput);

    private static Element? Ancestor(Element start, Func<Element, bool> test)
    {
        for (var e = start; e is not null; e = e.Parent)
            if (test(e)) return e;
        return null;
    }

    private void HandleScrollKeys(InputFrame input)
    {
        foreach (var key in input.KeysPressed)
        {
            if (key is not (Key.Up or Key.Down or Key.PageUp or Key.PageDown or Key.Home or Key.End)) continue;
            var view = ScrollViewAt(input.Pointer) ?? FirstScrollView();
            if (view is null) return;
            float page = view.Size.Y * 0.8f;
            switch (key)
            {
                case Key.Up: ScrollBy(view, -WheelStep); break;
                case Key.Down: ScrollBy(view, WheelStep); break;
                case Key.PageUp: ScrollBy(view, -page); break;
                case Key.PageDown: ScrollBy(view, page); break;
                case Key.Home: view.VerticalPosition = 1; break;
                case Key.End: view.VerticalPosition = 0; break;
            }
        }
    }

    private Element? FirstScrollView() =>
        Scene?.Root.SelfAndDescendants().FirstOrDefault(e => e.Kind == ElementKind.ScrollView && e.Content is not null && e.IsVisibleInTree);

    private Element? ScrollViewAt(Vector2? point)
    {
        if (point is not { } p) return null;
        var hit = HitTest(p);
        return hit is null ? null : Ancestor(hit, e => e.Kind == ElementKind.ScrollView && e.Content is not null);
    }

    /// <summary>Moves a scroll view's content up by <paramref name="dy"/> element units (towards the bottom of the content), kept within the content.</summary>
    public static void ScrollBy(Element scrollView, float dy)
    {
        if (scrollView.Content is not { } content) return;
        var (min, max) = scrollView.ScrollRange();
        float y = Math.Clamp(content.AnchoredPosition.Y + dy, min, max);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }

    /// <summary>
    /// The topmost element at <paramref name="point"/> (canvas units, y down) that stops the pointer:
    /// the overlay before the scene (the scene not at all under a modal overlay), later children
    /// over earlier ones, hidden or fully transparent elements and clipped-away parts never.
    /// </summary>
    public Element? HitTest(Vector2 point)
    {
        var full = new RectF(0, 0, canvasSize.X, canvasSize.Y);
        var inOverlay = HitTest(Overlay.Root, UiTransform.Identity, new UiRect(0, 0, canvasSize.X, canvasSize.Y), full, 1, point);
        if (inOverlay is not null || TopModal is not null || Scene is null) return inOverlay;
        return HitTest(Scene.Root, UiTransform.Identity, new UiRect(0, 0, canvasSize.X, canvasSize.Y), full, 1, point);
    }

    private Element? HitTest(Element e, UiTransform xf, UiRect rect, RectF clip, float alpha, Vector2 point)
    {
        if (!e.Visible) return null;
        alpha *= e.Alpha;
        if (alpha <= 0.001f) return null;
        var screen = ToScreen(xf, rect.Size);
        var childClip = e.Clip || e.Kind == ElementKind.ScrollView ? clip.Intersect(screen) : clip;
        for (int i = e.Children.Count - 1; i >= 0; i--)
        {
            var child = e.Children[i];
            var r = Place(child, rect.Size);
            var found = HitTest(child, xf.Child(r, child.Pivot, ToVec2(child.EffectiveScale)), r, childClip, alpha, point);
            if (found is not null) return found;
        }
        return e.IsRaycastTarget && screen.Contains(point) && clip.Contains(point) ? e : null;
    }

    /// <summary>
    /// Why a tap at the centre of <paramref name="element"/> would not reach it, or null when it would.
    /// Used by drivers so that a scripted tap fails as plainly as a player's finger would.
    /// </summary>
    public string? WhyNotTappable(Element element)
    {
        if (!IsLive(element))
        {
            if (!ReferenceEquals(element.Root, Overlay.Root) && (Scene is null || !ReferenceEquals(element.Root, Scene.Root)))
                return $"\"{element.Name}\" is not on the screen (removed, a template, or from a closed scene)";
            var hidden = Ancestor(element, x => !x.Visible);
            return hidden == element ? $"\"{element.Name}\" is hidden" : $"\"{element.Name}\" is inside hidden \"{hidden?.Name}\"";
        }
        if (element.Kind is not (ElementKind.Button or ElementKind.TextInput)) return $"\"{element.Name}\" is a {element.Kind}, not a button";
        if (!element.Tappable) return $"\"{element.Name}\" is not tappable now";
        var point = ScreenRect(element).Center;
        var hit = HitTest(point);
        var receiver = Receiver(hit);
        if (ReferenceEquals(receiver, element)) return null;
        if (hit is null) return $"\"{element.Name}\" cannot be reached at {point} (transparent, clipped by its scroll view, or off the canvas)";
        return $"\"{element.Name}\" is covered at {point} by \"{hit.PathName}\"";
    }
}
