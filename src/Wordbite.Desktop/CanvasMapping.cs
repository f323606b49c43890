using System.Numerics;
using Wordbite.Engine.Graphics;

namespace Wordbite.Desktop;

/// <summary>
/// How the portrait reference canvas sits in the window: 1440 units wide, as tall as the window's
/// shape asks but never shorter than 2560, scaled uniformly to fit and centred (letterboxed).
/// A 9:16 window shows exactly 1440 x 2560; a taller one shows more canvas below; a wider one gets
/// bars left and right.
/// </summary>
public readonly record struct CanvasMapping(Vector2 CanvasSize, float Scale, Vector2 Offset, Vector2 WindowSize)
{
    public const float CanvasWidth = 1440;
    public const float MinCanvasHeight = 2560;

    /// <summary>
    /// The mapping for a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/>
    /// pixels. A scene in its <paramref name="landscape"/> arrangement gets the canvas turned: 1440
    /// high, as wide as the window's shape asks but never narrower than 2560.
    /// </summary>
    public static CanvasMapping For(float windowWidth, float windowHeight, bool landscape = false)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        // Whole canvas units, as the engine's stage sizes its scenes.
        var canvas = landscape
            ? new Vector2(Math.Max(MinCanvasHeight, MathF.Round(CanvasWidth * windowWidth / windowHeight)), CanvasWidth)
            : new Vector2(CanvasWidth, Math.Max(MinCanvasHeight, MathF.Round(CanvasWidth * windowHeight / windowWidth)));
        return Fit(windowWidth, windowHeight, canvas);
    }

    /// <summary>The mapping that shows a canvas of <paramref name="canvas"/> units in the window, scaled uniformly to fit and centred.</summary>
    public static CanvasMapping Fit(float windowWidth, float windowHeight, Vector2 canvas)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        var offset = new Vector2((windowWidth - canvas.X * scale) / 2, (windowHeight - canvas.Y * scale) / 2);
        return new CanvasMapping(canvas, scale, offset, new Vector2(windowWidth, windowHeight));
    }

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    public RectF ToWindow(RectF rect) => new(Offset.X + rect.X * Scale, Offset.Y + rect.Y * Scale, rect.Width * Scale, rect.Height * Scale);

    /// <summary>Window pixels to canvas units; null on the letterbox bars or outside the window.</summary>
    public Vector2? ToCanvas(Vector2 windowPoint)
    {
        var p = (windowPoint - Offset) / Scale;
        if (p.X < 0 || p.Y < 0 || p.X >= CanvasSize.X || p.Y >= CanvasSize.Y) return null;
        return p;
    }

    /// <summary>The canvas area in window pixels (everything outside it is letterbox).</summary>
    public RectF CanvasInWindow => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);
}
