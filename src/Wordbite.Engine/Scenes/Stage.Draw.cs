using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

public sealed partial class Stage
{
    /// <summary>
    /// Draws the open scene and the overlay above it, in painter's order: each element's shadow,
    /// fill, outline, picture and text, then its children. Hidden elements and their children are
    /// skipped; alpha multiplies down the tree; scale applies around each pivot; scroll views and
    /// clipping elements cut their children to their rectangle.
    /// </summary>
    public void Draw(IRenderer renderer)
    {
        renderer.BeginFrame(canvasSize, ClearColor);
        var canvas = new UiRect(0, 0, canvasSize.X, canvasSize.Y);
        var all = new RectF(0, 0, canvasSize.X, canvasSize.Y);
        if (Scene is not null) DrawElement(renderer, Scene.Root, UiTransform.Identity, canvas, 1, all);
        DrawElement(renderer, Overlay.Root, UiTransform.Identity, canvas, 1, all);
        DrawFocusRing(renderer);
        renderer.EndFrame();
    }

    /// <param name="clip">Where drawing can still show (canvas units): the canvas cut by every clipping
    /// ancestor. An element whose own drawing lies wholly outside it is skipped, and so is everything
    /// under a clipping element that lies wholly outside it, so a long scrolled list costs only the
    /// rows in view. What is skipped would have been cut away by the renderer's clip anyway.</param>
    private void DrawElement(IRenderer r, Element e, UiTransform xf, UiRect rect, float alpha, RectF clip)
    {
        if (!e.Visible) return;
        alpha *= e.Alpha * (1 - e.FadeOffset);
        if (alpha <= 0.001f) return;
        var screen = ToScreen(xf, rect.Size);
        float unit = MathF.Min(MathF.Abs(xf.S.X), MathF.Abs(xf.S.Y));
        bool clips = e.Clip || e.Kind == ElementKind.ScrollView;
        if (Overlaps(InkBounds(e, screen, xf, unit), clip)) DrawOwn(r, e, xf, rect, alpha, screen, unit);

        if (e.Children.Count == 0) return;
        var childClip = clips ? clip.Intersect(screen) : clip;
        if (childClip.Width <= 0 || childClip.Height <= 0) return;
        if (clips) r.PushClip(screen);
        // By index: a foreach over the read-only list would box an enumerator for every element drawn.
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cr = Place(child, rect.Size);
            DrawElement(r, child, xf.Child(cr, child.Pivot, ToVec2(child.EffectiveScale)), cr, alpha, childClip);
        }
        if (clips) r.PopClip();
    }

    /// <summary>The element's own shadow, fill, outline, picture and text, without its children.</summary>
    private void DrawOwn(IRenderer r, Element e, UiTransform xf, UiRect rect, float alpha, RectF screen, float unit)
    {
        float radius = MathF.Min(e.CornerRadius * unit, MathF.Min(screen.Width, screen.Height) / 2);
        bool pressed = ReferenceEquals(PressedElement, e) && e.Tappable;

        if (e.Shadow is { } shadow && (e.Fill is not null || e.Picture is not null))
        {
            var offset = shadow.Offset * xf.S;
            var shadowRect = screen with { X = screen.X + offset.X, Y = screen.Y - offset.Y };
            r.DrawShadow(shadowRect, radius, shadow.Blur * unit, shadow.Color.WithAlpha(alpha));
        }
        if (e.Fill is { } fill)
            r.FillRoundedRect(screen, radius, Shade(fill, pressed).WithAlpha(alpha));
        if (e.Outline is { Color.A: > 0 } outline)
            r.StrokeRoundedRect(screen, radius, outline.Width * unit, outline.Color.WithAlpha(alpha));
        if (e.Picture is { } picture && picture.Width > 0 && picture.Height > 0)
            r.DrawPicture(picture, PictureRect(screen, picture, e.PreserveAspect), Shade(e.Color, pressed && e.Fill is null).WithAlpha(alpha));

        if (e.Kind == ElementKind.TextInput) DrawInput(r, e, xf, rect, alpha);
        else if (e.Text.Length > 0) DrawText(r, e, e.Text, e.TextColor, xf, rect, alpha);
    }

    /// <summary>
    /// Where the element's own drawing can reach: its rectangle, widened by its shadow and outline,
    /// and by a tenth of the font size for glyphs that stand a little out of a text's box (text that
    /// does not fit is cut to the rectangle).
    /// </summary>
    private static RectF InkBounds(Element e, RectF screen, UiTransform xf, float unit)
    {
        float margin = 0;
        if (e.Outline is { } outline) margin = MathF.Max(margin, outline.Width * unit);
        if (e.Text.Length > 0 || e.Kind == ElementKind.TextInput) margin = MathF.Max(margin, e.FontSize * 0.1f * MathF.Abs(xf.S.Y));
        var bounds = Inflate(screen, margin);
        if (e.Shadow is { } shadow)
        {
            var offset = shadow.Offset * xf.S;
            var shadowRect = screen with { X = screen.X + offset.X, Y = screen.Y - offset.Y };
            bounds = Union(bounds, Inflate(shadowRect, shadow.Blur * unit));
        }
        return bounds;
    }

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Rgba Shade(Rgba color, bool pressed) =>
        pressed ? new Rgba((byte)(color.R * 0.85f), (byte)(color.G * 0.85f), (byte)(color.B * 0.85f), color.A) : color;

    /// <summary>Where a picture goes in <paramref name="box"/>: centred and fitted keeping its shape, or stretched.</summary>
    public static RectF PictureRect(RectF box, IPicture picture, bool preserveAspect)
    {
        if (!preserveAspect) return box;
        float scale = MathF.Min(box.Width / picture.Width, box.Height / picture.Height);
        float w = picture.Width * scale, h = picture.Height * scale;
        return new RectF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    private void DrawInput(IRenderer r, Element e, UiTransform xf, UiRect rect, float alpha)
    {
        bool empty = e.Text.Length == 0;
        string shown = empty ? e.Placeholder : e.Text;
        if (shown.Length > 0) DrawText(r, e, shown, empty ? e.PlaceholderColor : e.TextColor, xf, rect, alpha);
        // A steady caret blinking twice a second while the field has focus.
        if (e.Focused && Clock.Ticks / 500_000 % 2 == 0)
        {
            var block = LayoutText(e, e.Text.Length == 0 ? " " : e.Text);
            var line = block.Lines.Count > 0 ? block.Lines[^1] : null;
            float width = empty ? 0 : line?.Width ?? 0;
            var box = new UiRect(e.Padding, e.Padding, rect.Width - 2 * e.Padding, rect.Height - 2 * e.Padding);
            float x = box.X + AlignOffset(AlignOf(e), box.Width, width) + width;
            // A name that reads right to left ends on the left: the caret waits there for the next letter.
            if (!empty && Bidi.HasRightToLeft(e.Text) && (RightToLeft || Bidi.ParagraphLevel(e.Text) == 1)) x -= width + 4;
            float y = box.Y + (box.Height - block.LineHeight) / 2;
            var a = xf.Apply(new Vector2(x, y));
            var b = xf.Apply(new Vector2(x + 4, y + block.LineHeight));
            var caret = new RectF(MathF.Min(a.X, b.X), canvasSize.Y - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            r.FillRoundedRect(caret, 0, e.TextColor.WithAlpha(alpha));
        }
    }

    private void DrawText(IRenderer r, Element e, string text, Rgba color, UiTransform xf, UiRect rect, float alpha)
    {
        var block = LayoutText(e, text);
        var box = new UiRect(e.Padding, e.Padding, MathF.Max(0, rect.Width - 2 * e.Padding), MathF.Max(0, rect.Height - 2 * e.Padding));
        float top = e.VerticalAlign switch
        {
            TextVerticalAlign.Top => box.Top,
            TextVerticalAlign.Bottom => box.Y + block.Size.Y,
            _ => box.Y + (box.Height + block.Size.Y) / 2,
        };
        float size = block.FontSize * MathF.Abs(xf.S.Y);
        if (block.Overflows) r.PushClip(ToScreen(xf, rect.Size));
        for (int i = 0; i < block.Lines.Count; i++)
        {
            var line = block.Lines[i];
            float lineTop = top - i * block.LineHeight;
            // Centre the glyphs in the line's height so the extra line spacing splits above and below.
            float glyphTop = lineTop - (block.LineHeight - block.FontSize) / 2;
            float left = box.X + AlignOffset(AlignOf(e), box.Width, line.Width);
            var spans = line.Spans;
            for (int k = 0; k < spans.Count; k++)
            {
                var span = spans[k];
                var p = xf.Apply(new Vector2(left + span.X, glyphTop));
                r.DrawText(span.Text, new Vector2(p.X, canvasSize.Y - p.Y), size, span.Weight, (span.Color is { } marked ? MarkupColor(marked) : color).WithAlpha(alpha));
            }
        }
        if (block.Overflows) r.PopClip();
    }

    private Dictionary<Rgba, Rgba>? markupColors;

    /// <summary>
    /// A colour written in a text's mark-up, as this look shows it: the theme may give another for
    /// it under the name "markup:" and the colour ("markup:green"), so a word coloured for a light
    /// card stays readable on a dark one.
    /// </summary>
    public Rgba MarkupColor(Rgba written)
    {
        markupColors ??= Theme.Colors
            .Where(c => c.Key.StartsWith("markup:", StringComparison.Ordinal) && Rgba.Parse(c.Key[7..]) is not null)
            .ToDictionary(c => Rgba.Parse(c.Key[7..])!.Value, c => c.Value);
        return markupColors.TryGetValue(written, out var shown) ? shown : written;
    }

    // Text that starts at the left starts at the right in a mirrored element.
    private TextAlign AlignOf(Element e) => RightToLeft && Mirrored(e)
        ? e.Align switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, var a => a }
        : e.Align;

    private static float AlignOffset(TextAlign align, float boxWidth, float lineWidth) => align switch
    {
        TextAlign.Left => 0,
        TextAlign.Right => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) / 2,
    };
}
