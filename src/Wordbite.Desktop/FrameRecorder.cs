using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;

namespace Wordbite.Desktop;

/// <summary>
/// A renderer that draws nothing and keeps what it was asked to draw: the window walks the stage
/// into it every turn of its loop (a fraction of a millisecond on the home screen), draws only
/// when the recording differs from the frame on the screen (a text, a picture, a tween's step, a
/// scroll, a press, an overlay, the caret's blink or the window's size), and then draws the
/// recording itself, only where the two differ (<see cref="ChangedAreas"/>): the still rest of
/// the frame is not drawn again.
/// </summary>
public sealed class FrameRecorder(ITextMeasurer measurer) : IRenderer
{
    private enum Kind : byte
    {
        Fill,
        Stroke,
        Shadow,
        Picture,
        Text,
        PushClip,
        PopClip,
    }

    /// <summary>
    /// One call and the clip it is drawn under. Two calls are equal when they draw the same
    /// pixels: the same kind, numbers, colour, clip, the same picture and the same text.
    /// </summary>
    private readonly record struct Call(Kind Kind, RectF Rect, float A, float B, Rgba Color, object? Item, FontWeight Weight, RectF Clip);

    private sealed class Recording
    {
        public Call[] Calls = new Call[256];
        public int Count;
        public Vector2 WindowSize, CanvasSize;
        public Rgba Clear;
        public bool Ended;

        public void Add(in Call call)
        {
            if (Count == Calls.Length) Array.Resize(ref Calls, Calls.Length * 2);
            Calls[Count++] = call;
        }
    }

    private Recording current = new(), shown = new();
    private bool anyShown;
    private RectF[] clips = new RectF[16];
    private int clipCount;

    /// <summary>Walks the frame <paramref name="stage"/> would draw now in a window of <paramref name="windowSize"/> pixels into the recording.</summary>
    public void Record(Stage stage, Vector2 windowSize)
    {
        current.Count = 0;
        current.Ended = false;
        current.WindowSize = windowSize;
        clipCount = 0;
        stage.Draw(this);
    }

    /// <summary>Whether the recording differs from the frame last shown (always, before any).</summary>
    public bool Changed => !anyShown || !SameFrame(current, shown) || !current.Calls.AsSpan(0, current.Count).SequenceEqual(shown.Calls.AsSpan(0, shown.Count));

    private static bool SameFrame(Recording a, Recording b) =>
        a.WindowSize == b.WindowSize && a.CanvasSize == b.CanvasSize && a.Clear == b.Clear && a.Ended == b.Ended;

    /// <summary>
    /// Where, in canvas units, the recording draws differently from the frame last shown: the
    /// reach, under its clip, of every call that changed, came or went, added to
    /// <paramref name="areas"/> (nothing when nothing did). False when the whole frame may differ
    /// (nothing shown yet, another size or colour). Outside the areas both frames draw the same
    /// calls in the same order, so the same pixels.
    /// </summary>
    public bool ChangedAreas(List<RectF> areas)
    {
        areas.Clear();
        if (!anyShown || !SameFrame(current, shown)) return false;
        var now = current.Calls.AsSpan(0, current.Count);
        var before = shown.Calls.AsSpan(0, shown.Count);
        int same = now.CommonPrefixLength(before);
        int tail = 0;
        while (tail < now.Length - same && tail < before.Length - same && now[^(tail + 1)] == before[^(tail + 1)]) tail++;
        now = now[same..^tail];
        before = before[same..^tail];
        if (now.Length == before.Length)
        {
            // The same calls but some: only those that differ, where they were and where they are.
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i] == before[i]) continue;
                Add(areas, Reach(now[i]));
                Add(areas, Reach(before[i]));
            }
            return true;
        }
        // Calls came or went: everything between the first and the last that differ.
        var all = new Bounds();
        foreach (var call in now) all.Add(Reach(call));
        foreach (var call in before) all.Add(Reach(call));
        Add(areas, all.Rect);
        return true;
    }

    private static void Add(List<RectF> areas, RectF area)
    {
        if (area.Width > 0 && area.Height > 0) areas.Add(area);
    }

    /// <summary>
    /// Draws the recording into the window, whole when <paramref name="whole"/> (something outside
    /// the frame may have spoilt the window) or when nothing can be built on, else only its
    /// changed parts over the frame before; after which it is the frame shown.
    /// </summary>
    public void Show(RaylibRenderer renderer, bool whole)
    {
        int parts = whole || !ChangedAreas(changedAreas) ? -1 : renderer.BeginPartialFrame(changedAreas, current.Clear, current.CanvasSize);
        if (parts < 0)
        {
            Show(renderer);
            return;
        }
        for (int i = 0; i < parts; i++)
        {
            var part = renderer.BeginPart(i);
            ReplayCalls(renderer, part);
            renderer.EndPart();
        }
        renderer.EndFrame();
        MarkShown();
    }

    private readonly List<RectF> changedAreas = new();

    /// <summary>Draws the recording into <paramref name="renderer"/>, after which it is the frame shown.</summary>
    public void Show(IRenderer renderer)
    {
        Replay(renderer);
        MarkShown();
    }

    /// <summary>Takes the recording as the frame shown, as if drawn.</summary>
    public void MarkShown()
    {
        (current, shown) = (shown, current);
        anyShown = true;
    }

    /// <summary>Draws the recording into <paramref name="renderer"/> as the stage would have drawn it.</summary>
    public void Replay(IRenderer renderer)
    {
        renderer.BeginFrame(current.CanvasSize, current.Clear);
        ReplayCalls(renderer, null);
        if (current.Ended) renderer.EndFrame();
    }

    // The calls, but for those that cannot reach <paramref name="only"/> (their clips always).
    private void ReplayCalls(IRenderer renderer, RectF? only)
    {
        foreach (ref readonly var call in current.Calls.AsSpan(0, current.Count))
        {
            if (only is { } part && call.Kind is not (Kind.PushClip or Kind.PopClip) && !Overlaps(RoughReach(call), part)) continue;
            switch (call.Kind)
            {
                case Kind.Fill: renderer.FillRoundedRect(call.Rect, call.A, call.Color); break;
                case Kind.Stroke: renderer.StrokeRoundedRect(call.Rect, call.A, call.B, call.Color); break;
                case Kind.Shadow: renderer.DrawShadow(call.Rect, call.A, call.B, call.Color); break;
                case Kind.Picture: renderer.DrawPicture((IPicture)call.Item!, call.Rect, call.Color); break;
                case Kind.Text: renderer.DrawText((string)call.Item!, new Vector2(call.Rect.X, call.Rect.Y), call.A, call.Weight, call.Color); break;
                case Kind.PushClip: renderer.PushClip(call.Rect); break;
                case Kind.PopClip: renderer.PopClip(); break;
            }
        }
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // As <see cref="Reach"/>, without measuring texts: a text may reach across the whole canvas, on its lines only.
    private RectF RoughReach(in Call call) => call.Kind == Kind.Text
        ? new RectF(call.Clip.X, call.Rect.Y - call.A / 4, call.Clip.Width, call.A * 1.5f).Intersect(call.Clip)
        : Reach(call);

    // Where a call can leave ink: its rectangle, a shadow's fall-off, a text's glyphs standing a
    // little out of their box; cut by its clip.
    private RectF Reach(in Call call)
    {
        var rect = call.Kind switch
        {
            Kind.Fill or Kind.Stroke or Kind.Picture => call.Rect,
            Kind.Shadow => Grow(call.Rect, call.B),
            Kind.Text => Grow(new RectF(call.Rect.X, call.Rect.Y, measurer.Measure((string)call.Item!, call.A, call.Weight).X, call.A), call.A / 4),
            _ => default,
        };
        return rect.Intersect(call.Clip);
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private struct Bounds
    {
        private float x0, y0, x1, y1;
        private bool any;

        public void Add(RectF r)
        {
            if (r.Width <= 0 || r.Height <= 0) return;
            if (!any) (x0, y0, x1, y1, any) = (r.X, r.Y, r.Right, r.Bottom, true);
            else (x0, y0, x1, y1) = (Math.Min(x0, r.X), Math.Min(y0, r.Y), Math.Max(x1, r.Right), Math.Max(y1, r.Bottom));
        }

        public readonly RectF Rect => any ? new RectF(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private RectF Clip => clipCount > 0 ? clips[clipCount - 1] : new RectF(0, 0, current.CanvasSize.X, current.CanvasSize.Y);

    public Vector2 Measure(string text, float size, FontWeight weight) => measurer.Measure(text, size, weight);

    public void BeginFrame(Vector2 canvasSize, Rgba clearColor)
    {
        current.CanvasSize = canvasSize;
        current.Clear = clearColor;
    }

    public void EndFrame() => current.Ended = true;

    public void FillRoundedRect(RectF rect, float radius, Rgba color) => current.Add(new Call(Kind.Fill, rect, radius, 0, color, null, default, Clip));

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) =>
        current.Add(new Call(Kind.Stroke, rect, radius, thickness, color, null, default, Clip));

    public void DrawShadow(RectF rect, float radius, float blur, Rgba color) => current.Add(new Call(Kind.Shadow, rect, radius, blur, color, null, default, Clip));

    public void DrawPicture(IPicture picture, RectF dest, Rgba tint) => current.Add(new Call(Kind.Picture, dest, 0, 0, tint, picture, default, Clip));

    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color) =>
        current.Add(new Call(Kind.Text, new RectF(position.X, position.Y, 0, 0), size, 0, color, text, weight, Clip));

    public void PushClip(RectF rect)
    {
        var clip = Clip.Intersect(rect);
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount++] = clip;
        current.Add(new Call(Kind.PushClip, rect, 0, 0, default, null, default, clip));
    }

    public void PopClip()
    {
        if (clipCount > 0) clipCount--;
        current.Add(new Call(Kind.PopClip, default, 0, 0, default, null, default, Clip));
    }
}
