/*
 * Drawing calls append a line to one shared log; fills, pictures and texts also go into typed
 * lists, so a test can compare their values without parsing text. Starting a frame clears nothing,
 * so records of successive frames run on.
 */
using System.Numerics;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.Testing;

/// <summary>A renderer that writes down every call (as text), with deterministic text measurement; for tests of drawing.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly FixedTextMeasurer measurer = new();

    /// <summary>
    /// The one list that shows the order between different kinds of call, such as a fill before a
    /// text.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>The texts drawn, in order, with their positions and colours.</summary>
    public List<(string Text, Vector2 Position, float Size, Rgba Color)> Texts { get; } = new();

    public List<(string Path, RectF Dest, Rgba Tint)> Pictures { get; } = new();

    public List<(RectF Rect, Rgba Color)> Fills { get; } = new();

    /// <summary>
    /// Leaves no entry in Calls. Bold "CAT" at size 20 gives 3 × 20 × 0.55 × 1.05 = 34.65 wide, 20
    /// high.
    /// </summary>
    public Vector2 Measure(string text, float size, FontWeight weight) => measurer.Measure(text, size, weight);

    public void BeginFrame(Vector2 canvasSize, Rgba clearColor) => Calls.Add($"begin {canvasSize}");

    public void EndFrame() => Calls.Add("end");

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        Fills.Add((rect, color));
        Calls.Add($"fill {rect} r{radius} {color}");
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) => Calls.Add($"stroke {rect} r{radius} w{thickness} {color}");

    public void DrawShadow(RectF rect, float radius, float blur, Rgba color) => Calls.Add($"shadow {rect} r{radius} b{blur} {color}");

    public void DrawPicture(IPicture picture, RectF dest, Rgba tint)
    {
        Pictures.Add((picture.Path, dest, tint));
        Calls.Add($"picture {picture.Path} {dest} {tint}");
    }

    /// <summary>
    /// The weight enters neither record, so bold and regular texts that otherwise match leave equal
    /// entries.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color)
    {
        Texts.Add((text, position, size, color));
        Calls.Add($"text \"{text}\" {position} {size} {color}");
    }

    /// <summary>
    /// Clipping is only noted: drawing outside the rectangle is still recorded in full.
    /// </summary>
    public void PushClip(RectF rect) => Calls.Add($"clip {rect}");

    public void PopClip() => Calls.Add("unclip");
}
