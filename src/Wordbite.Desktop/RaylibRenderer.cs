using System.Numerics;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;

namespace Wordbite.Desktop;

/// <summary>
/// Draws the canvas straight into the window at the window's own resolution: every coordinate and
/// font size is scaled by the letterbox mapping as it is drawn (nothing is rendered small and
/// stretched), so shapes and text stay sharp at any window size.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly FontLibrary fonts;
    private readonly ILog log;
    // The clips in force, innermost last: a plain array, since a stack of a structure of ours would be compiled on the window's thread at the first frame.
    private RectF[] clips = new RectF[16];
    private int clipCount;
    private readonly HashSet<string> warnedPictures = new();
    private CanvasMapping mapping = CanvasMapping.For(540, 960);
    private bool inFrame;
    private long frame;
    private string? pendingCapture;
    private bool? captureResult;
    private readonly KeptFrame kept = new();

    public RaylibRenderer(FontLibrary fonts, ILog log)
    {
        this.fonts = fonts;
        this.log = log;
    }

    /// <summary>The mapping of the current (or last) frame; input uses it to find the pointer on the canvas.</summary>
    public CanvasMapping Mapping => mapping;

    /// <summary>The mapping for the window as it is now: what the next frame's canvas will be.</summary>
    public static CanvasMapping CurrentWindowMapping() => CanvasMapping.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The mapping for the window as it is now and the arrangement <paramref name="stage"/>'s scene shows (a wide scene gets a wide canvas).</summary>
    public static CanvasMapping CurrentWindowMapping(Wordbite.Engine.Scenes.Stage stage) =>
        CanvasMapping.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), stage.Scene?.Landscape == true);

    public Vector2 Measure(string text, float size, FontWeight weight) => fonts.Measure(text, size, weight);

    /// <summary>
    /// Whether every frame is kept for the next to start from (see <see cref="BeginPartialFrame"/>);
    /// the interactive window turns it on, runs by a script draw every frame whole.
    /// </summary>
    public bool KeepsFrames { get; set; }

    /// <summary>The last frame as kept for the next (see <see cref="KeepsFrames"/>), as the window shows it; null while none is kept. The caller unloads it.</summary>
    internal Image? KeptFrameImage() => kept.Read();

    /// <summary>
    /// Window pixels around each changed part for the edges' smoothing and rounding; the frame
    /// before is laid again this far around each part once it is drawn, over what a software
    /// renderer's multisampled edges spill (a pixel) past the part's scissor.
    /// </summary>
    private const int PartMargin = 2;

    // This frame's parts in window pixels (x0, y0, x1, y1), and the one being drawn, if any.
    private readonly List<(int X0, int Y0, int X1, int Y1)> parts = new();
    private (int X0, int Y0, int X1, int Y1)? part;
    private Rgba partClear;
    private bool partial;

    public void BeginFrame(Vector2 canvasSize, Rgba clearColor)
    {
        StartFrame(canvasSize);
        part = null;
        DrawGround(clearColor);
    }

    private void StartFrame(Vector2 canvasSize)
    {
        frame++;
        fonts.Update();
        mapping = CanvasMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvasSize);
        Raylib.BeginDrawing();
        inFrame = true;
    }

    // The canvas's ground under everything drawn on it, and its clip.
    private void DrawGround(Rgba clearColor)
    {
        // The bars beside a wide window are a shade of the canvas's own colour, so they read as a margin, not a hole.
        Raylib.ClearBackground(new Color((byte)(clearColor.R * 0.9f), (byte)(clearColor.G * 0.9f), (byte)(clearColor.B * 0.9f), (byte)255));
        var canvas = mapping.CanvasInWindow;
        DrawBackdrop(canvas);
        Raylib.DrawRectangleRec(new Rectangle(canvas.X, canvas.Y, canvas.Width, canvas.Height), ToColor(clearColor));
        // Nothing is drawn on the letterbox bars.
        clipCount = 0;
        PushClip(new RectF(0, 0, mapping.CanvasSize.X, mapping.CanvasSize.Y));
    }

    /// <summary>
    /// Starts a frame that differs from the frame drawn before only in <paramref name="areas"/>
    /// (canvas units): it starts as the kept copy of that frame, and each of its parts (the areas
    /// in window pixels, those near each other merged) is then drawn anew with
    /// <see cref="BeginPart"/>, the frame's calls, and <see cref="EndPart"/>; it ends with
    /// <see cref="EndFrame"/>. So a card's punch costs the card's pixels, not the window's, and
    /// the pixels come out as if drawn whole. Returns the number of parts, or -1 when there is no
    /// copy of the frame before in this window to start from: the frame must then be drawn whole.
    /// </summary>
    public int BeginPartialFrame(IReadOnlyList<RectF> areas, Rgba clearColor, Vector2 canvasSize)
    {
        if (!KeepsFrames || !kept.Serves(CanvasMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvasSize), Backdrop)) return -1;
        StartFrame(canvasSize);
        partClear = clearColor;
        partial = true;
        parts.Clear();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        foreach (var area in areas)
        {
            var r = mapping.ToWindow(area);
            int x0 = Math.Clamp((int)MathF.Floor(r.X) - PartMargin, 0, width), y0 = Math.Clamp((int)MathF.Floor(r.Y) - PartMargin, 0, height);
            int x1 = Math.Clamp((int)MathF.Ceiling(r.Right) + PartMargin, x0, width), y1 = Math.Clamp((int)MathF.Ceiling(r.Bottom) + PartMargin, y0, height);
            if (x1 > x0 && y1 > y0) AddPart((x0, y0, x1, y1));
        }
        kept.Restore();
        PartPixels = 0;
        foreach (var (x0, y0, x1, y1) in parts) PartPixels += (long)(x1 - x0) * (y1 - y0);
        return parts.Count;
    }

    /// <summary>How many window pixels the last partial frame drew anew, its parts together.</summary>
    public long PartPixels { get; private set; }

    // Parts closer than the frame laid again around each are merged: that frame must not reach into another part.
    private void AddPart((int X0, int Y0, int X1, int Y1) box)
    {
        const int near = 2 * PartMargin + 1;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (box.X0 > p.X1 + near || p.X0 > box.X1 + near || box.Y0 > p.Y1 + near || p.Y0 > box.Y1 + near) continue;
            parts.RemoveAt(i);
            AddPart((Math.Min(box.X0, p.X0), Math.Min(box.Y0, p.Y0), Math.Max(box.X1, p.X1), Math.Max(box.Y1, p.Y1)));
            return;
        }
        parts.Add(box);
    }

    /// <summary>Starts drawing part <paramref name="index"/> of a partial frame; returns where it lies on the canvas, for leaving out calls that cannot reach it.</summary>
    public RectF BeginPart(int index)
    {
        var p = parts[index];
        part = p;
        Raylib.BeginScissorMode(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0);
        DrawGround(partClear);
        var topLeft = (new Vector2(p.X0, p.Y0) - mapping.Offset) / mapping.Scale;
        return new RectF(topLeft.X, topLeft.Y, (p.X1 - p.X0) / mapping.Scale, (p.Y1 - p.Y0) / mapping.Scale);
    }

    /// <summary>Ends the part begun last.</summary>
    public void EndPart()
    {
        while (clipCount > 0) PopClip();
        Raylib.EndScissorMode();
        part = null;
    }

    /// <summary>The game's background picture, shown (covering the window) in the space a wide or tall window leaves around the canvas.</summary>
    public IPicture? Backdrop { get; set; }

    private void DrawBackdrop(RectF canvas)
    {
        var window = mapping.WindowSize;
        if (Backdrop is not RaylibPicture picture || picture.Width <= 0 || picture.Height <= 0) return;
        if (canvas.Width >= window.X - 0.5f && canvas.Height >= window.Y - 0.5f) return;
        // Scaled to cover the whole window, keeping its shape, and centred like the canvas.
        float scale = Math.Max(window.X / picture.Width, window.Y / picture.Height);
        float w = picture.Width * scale, h = picture.Height * scale;
        var dest = new Rectangle((window.X - w) / 2, (window.Y - h) / 2, w, h);
        if (picture.Texture(frame, w, h) is not { } texture) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    public void EndFrame()
    {
        EndCanvas();
        if (pendingCapture is { } path)
        {
            pendingCapture = null;
            // Everything queued must reach the framebuffer before it is read back.
            Rlgl.DrawRenderBatchActive();
            captureResult = WriteFramebuffer(path);
        }
        // A partial frame copies only its parts: the rest is the copy's already.
        if (KeepsFrames) kept.Take(mapping, Backdrop, partial ? parts : null);
        else kept.Forget();
        partial = false;
        parts.Clear();
        Raylib.EndDrawing();
    }

    /// <summary>Has the next frame written, as the window shows it and at its real resolution, to a PNG at <paramref name="path"/>.</summary>
    public void CaptureNextFrame(string path)
    {
        pendingCapture = path;
        captureResult = null;
    }

    /// <summary>Whether the last asked-for capture was written (null while none has been taken).</summary>
    public bool? CaptureWritten => captureResult;

    private void EndCanvas()
    {
        if (!inFrame) return;
        if (part != null) EndPart();
        while (clipCount > 0) PopClip();
        if (parts.Count > 0) kept.RestoreAround(parts, PartMargin);
        inFrame = false;
    }

    private bool WriteFramebuffer(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"screenshot written to {full}");
        else log.Error($"screenshot could not be written to {full}");
        return ok;
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = ToWindow(rect);
        float px = radius * mapping.Scale;
        if (px < 0.5f && CoversCanvas(rect))
        {
            // A fill over the whole canvas (the dimmed backdrop behind a pop-up) covers the
            // margins beside it too, so that the pop-up stands over the whole window (within the
            // part of the window being drawn anew, when only a part is).
            if (part is { } c) Raylib.BeginScissorMode(c.X0, c.Y0, c.X1 - c.X0, c.Y1 - c.Y0);
            else Raylib.EndScissorMode();
            Raylib.DrawRectangleRec(new Rectangle(0, 0, mapping.WindowSize.X, mapping.WindowSize.Y), ToColor(color));
            ApplyClip(clips[clipCount - 1]);
        }
        else if (px < 0.5f) Raylib.DrawRectangleRec(r, ToColor(color));
        else Raylib.DrawRectangleRounded(r, Roundness(r, px), Segments(px), ToColor(color));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        // The line lies inside the rectangle, so a stroked card is no larger than a filled one.
        // Raylib draws rounded outlines outside the rectangle it is given (square ones inside), hence the inset.
        float t = Math.Max(1, thickness * mapping.Scale);
        var r = ToWindow(rect);
        float px = radius * mapping.Scale;
        if (px < 0.5f || r.Width <= 2 * t || r.Height <= 2 * t)
        {
            Raylib.DrawRectangleLinesEx(r, t, ToColor(color));
            return;
        }
        var inner = new Rectangle(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t);
        float innerRadius = Math.Max(0, px - t);
        if (innerRadius < 0.5f) Raylib.DrawRectangleLinesEx(r, t, ToColor(color));
        else Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), Segments(px), t, ToColor(color));
    }

    public void DrawShadow(RectF rect, float radius, float blur, Rgba color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // A handful of nested translucent shapes: the middle gets about the full colour, the edge fades out over the blur distance.
        const int layers = 8;
        float alphaPerLayer = color.A / 255f / layers;
        for (int i = layers; i >= 1; i--)
        {
            float grow = blur * (i - 0.5f) / layers;
            var layer = new RectF(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
            FillRoundedRect(layer, radius + grow, color with { A = (byte)Math.Clamp(255 * alphaPerLayer, 0, 255) });
        }
    }

    public void DrawPicture(IPicture picture, RectF dest, Rgba tint)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        if (picture is not RaylibPicture raylibPicture)
        {
            if (warnedPictures.Add(picture.Path)) log.Warning($"picture {picture.Path} was not loaded by the window's resources; not drawn");
            return;
        }
        var window = ToWindow(dest);
        // A picture is made for the canvas at its own pixel size (a 512-pixel picture for about 500
        // canvas units): a picture growing from nothing (an entrance) is made again at that size
        // in the window's pixels once, not at every step of its growth.
        float scale = mapping.Scale;
        if (raylibPicture.Texture(frame, window.Width, window.Height, picture.Width * scale, picture.Height * scale) is not { } texture) return;

        // Pictures are stored with premultiplied alpha so that filtering never darkens their edges; the tint follows suit.
        float a = tint.A / 255f;
        var premultiplied = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), window, Vector2.Zero, 0, premultiplied);
        Raylib.EndBlendMode();
    }

    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Rgba color)
    {
        if (text.Length == 0 || color.A == 0 || size <= 0) return;
        var p = mapping.ToWindow(position);
        // Whole pixels for the line's origin keep glyph edges from smearing across two pixels.
        fonts.Draw(text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), size * mapping.Scale, weight, ToColor(color));
    }

    public void PushClip(RectF rect)
    {
        var clip = clipCount > 0 ? clips[clipCount - 1].Intersect(rect) : rect;
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount++] = clip;
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (clipCount == 0) return;
        clipCount--;
        if (clipCount > 0) ApplyClip(clips[clipCount - 1]);
        else if (part is { } c) Raylib.BeginScissorMode(c.X0, c.Y0, c.X1 - c.X0, c.Y1 - c.Y0);
        else Raylib.EndScissorMode();
    }

    // Whether a fill of rect reaches every edge of the canvas with nothing clipping it inside (only the canvas's own clip is in force).
    private bool CoversCanvas(RectF rect) =>
        clipCount == 1 && rect.X <= 0.5f && rect.Y <= 0.5f && rect.Right >= mapping.CanvasSize.X - 0.5f && rect.Bottom >= mapping.CanvasSize.Y - 0.5f;

    private void ApplyClip(RectF clip)
    {
        var r = mapping.ToWindow(clip);
        // Rounding outwards keeps a clip exactly on a card's edge from eating its last pixel row.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        if (part is { } c) (x0, y0, x1, y1) = (Math.Max(x0, c.X0), Math.Max(y0, c.Y0), Math.Min(x1, c.X1), Math.Min(y1, c.Y1));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private Rectangle ToWindow(RectF rect)
    {
        var r = mapping.ToWindow(rect);
        return new Rectangle(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>Raylib's corner size is a ratio of the shorter side; this turns a radius in pixels into it.</summary>
    internal static float Roundness(Rectangle r, float radiusPx)
    {
        float shorter = Math.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radiusPx / shorter, 0, 1);
    }

    // Enough segments per corner that a large corner shows no facets.
    private static int Segments(float radiusPx) => Math.Clamp((int)MathF.Ceiling(radiusPx / 3), 4, 64);

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        kept.Dispose();
        fonts.Dispose();
    }
}
