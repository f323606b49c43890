using System.Numerics;

namespace Wordbite.Engine.Graphics;

/// <summary>A picture loaded by the platform (a texture in the window, a size only in the headless host).</summary>
public interface IPicture
{
    /// <summary>The resource path it was loaded from, e.g. "words/3/images/10".</summary>
    string Path { get; }
    int Width { get; }
    int Height { get; }
}

/// <summary>Font weight of a text run.</summary>
public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>
/// Measures text the way the renderer will draw it. The headless host's measurer is deterministic
/// so that layout tests give the same numbers everywhere.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Size in canvas units of one line of <paramref name="text"/> (no mark-up, no line breaks) at font size <paramref name="size"/>.</summary>
    Vector2 Measure(string text, float size, FontWeight weight);
}

/// <summary>
/// What the engine draws with. All coordinates are canvas units (the 1440-wide reference canvas),
/// origin top-left, y down; the window maps the canvas onto its pixels. Calls come between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>, in painter's order.
/// </summary>
public interface IRenderer : ITextMeasurer
{
    /// <summary>The canvas size for this frame (1440 wide; the height follows the window's shape, at least 2560 in portrait).</summary>
    void BeginFrame(Vector2 canvasSize, Rgba clearColor);

    void EndFrame();

    /// <summary>A filled rectangle with rounded corners (radius 0 for square corners).</summary>
    void FillRoundedRect(RectF rect, float radius, Rgba color);

    /// <summary>The outline of a rounded rectangle.</summary>
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color);

    /// <summary>A soft drop shadow under a rounded rectangle: <paramref name="blur"/> canvas units of fall-off.</summary>
    void DrawShadow(RectF rect, float radius, float blur, Rgba color);

    /// <summary>A picture stretched to <paramref name="dest"/> (the caller keeps the aspect ratio), tinted (white = as is).</summary>
    void DrawPicture(IPicture picture, RectF dest, Rgba tint);

    /// <summary>One line of text, its top-left corner at <paramref name="position"/>, without mark-up.</summary>
    void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
