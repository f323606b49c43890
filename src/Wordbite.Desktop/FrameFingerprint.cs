using System.Numerics;
using System.Runtime.CompilerServices;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;

namespace Wordbite.Desktop;

/// <summary>
/// A renderer that draws nothing and sums up what it was asked to draw. Two frames with the same
/// fingerprint look the same in the same window, so the window draws only when the fingerprint
/// changes: a text, a picture, a tween's step, a scroll, a press, an overlay, the caret's blink or
/// the window's size. Walking the stage this way costs a fraction of a millisecond.
/// </summary>
public sealed class FrameFingerprint(ITextMeasurer measurer) : IRenderer
{
    private HashCode hash;

    /// <summary>The fingerprint of the frame <paramref name="stage"/> would draw now in a window of <paramref name="windowSize"/> pixels.</summary>
    public int Of(Stage stage, Vector2 windowSize)
    {
        hash = new HashCode();
        hash.Add(windowSize);
        stage.Draw(this);
        return hash.ToHashCode();
    }

    public Vector2 Measure(string text, float size, FontWeight weight) => measurer.Measure(text, size, weight);

    public void BeginFrame(Vector2 canvasSize, Rgba clearColor)
    {
        hash.Add(canvasSize);
        hash.Add(clearColor);
    }

    public void EndFrame() => hash.Add(1);

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        hash.Add(2);
        hash.Add(rect);
        hash.Add(radius);
        hash.Add(color);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color)
    {
        hash.Add(3);
        hash.Add(rect);
        hash.Add(radius);
        hash.Add(thickness);
        hash.Add(color);
    }

    public void DrawShadow(RectF rect, float radius, float blur, Rgba color)
    {
        hash.Add(4);
        hash.Add(rect);
        hash.Add(radius);
        hash.Add(blur);
        hash.Add(color);
    }

    public void DrawPicture(IPicture picture, RectF dest, Rgba tint)
    {
        hash.Add(5);
        hash.Add(RuntimeHelpers.GetHashCode(picture));
        hash.Add(dest);
        hash.Add(tint);
    }

    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color)
    {
        hash.Add(6);
        hash.Add(text);
        hash.Add(position);
        hash.Add(size);
        hash.Add(weight);
        hash.Add(color);
    }

    public void PushClip(RectF rect)
    {
        hash.Add(7);
        hash.Add(rect);
    }

    public void PopClip() => hash.Add(8);
}
