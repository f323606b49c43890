using System.Numerics;

namespace Wordbite.Engine.UI;

/// <summary>A rectangle in element space: y grows upwards, (X, Y) is the lower-left corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Where an element lies in a parent of <paramref name="parentSize"/>: the anchors span
    /// <c>anchorMin..anchorMax</c> of the parent; the size is that span plus <paramref name="sizeDelta"/>;
    /// the pivot sits at <paramref name="anchoredPosition"/> from the point of the anchor span that the
    /// pivot picks out (for a single anchor point, the point itself).
    /// </summary>
    public static UiRect Resolve(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Vector2 lo = anchorMin * parentSize, hi = anchorMax * parentSize;
        Vector2 size = hi - lo + sizeDelta;
        Vector2 reference = lo + (hi - lo) * pivot;
        Vector2 min = reference + anchoredPosition - pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>
/// Maps an element's own space (origin at its lower-left corner, y up, unscaled) to canvas space
/// (origin at the canvas's lower-left corner, y up): <c>canvas = local × S + T</c>.
/// </summary>
public readonly record struct UiTransform(Vector2 S, Vector2 T)
{
    public static readonly UiTransform Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 local) => local * S + T;

    /// <summary>The transform of a child lying at <paramref name="rect"/> in this space, scaled by <paramref name="scale"/> around its pivot.</summary>
    public UiTransform Child(UiRect rect, Vector2 pivot, Vector2 scale)
    {
        Vector2 pivotOffset = pivot * rect.Size;
        Vector2 origin = rect.Min + pivotOffset - pivotOffset * scale;
        return new UiTransform(S * scale, origin * S + T);
    }
}
