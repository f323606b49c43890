using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wordbite.Desktop;

/// <summary>
/// A copy of the last frame drawn, as the window showed it, so that the next frame need draw only
/// what changed: it starts as this copy and draws the changed part over it. The window's own
/// buffer cannot serve, since what it holds after a frame is presented is the system's to decide.
/// The copy is one texture of the window's size (no depth buffer), made when first needed; the
/// window's multisampled pixels are resolved into it exactly as presenting resolves them.
/// </summary>
internal sealed partial class KeptFrame : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;
    private const int One = 1, Zero = 0, FuncAdd = 0x8006;

    private uint framebuffer;
    private Texture2D texture;
    private bool valid;
    private CanvasMapping mapping;
    private object? backdrop;

    /// <summary>Whether the copy holds the frame before of a window mapped as <paramref name="now"/> with <paramref name="backdropNow"/> beside the canvas.</summary>
    public bool Serves(CanvasMapping now, object? backdropNow) =>
        valid && now == mapping && ReferenceEquals(backdropNow, backdrop)
        && texture.Width == Raylib.GetRenderWidth() && texture.Height == Raylib.GetRenderHeight();

    /// <summary>
    /// Copies the frame drawn so far (everything queued is drawn first) for the next frame to
    /// start from: all of it, or with <paramref name="changed"/> (window pixels, top left first)
    /// only those boxes, the rest being the copy's already.
    /// </summary>
    public void Take(CanvasMapping now, object? backdropNow, List<(int X0, int Y0, int X1, int Y1)>? changed = null)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return;
        if (framebuffer == 0 || texture.Width != width || texture.Height != height)
        {
            Release();
            if (!Make(width, height)) return;
        }
        else if (changed != null && valid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, framebuffer);
            float sx = (float)width / Raylib.GetScreenWidth(), sy = (float)height / Raylib.GetScreenHeight();
            foreach (var (x0, y0, x1, y1) in changed)
            {
                // Framebuffers count their rows from the bottom.
                int left = (int)(x0 * sx), right = (int)MathF.Ceiling(x1 * sx);
                int bottom = height - (int)MathF.Ceiling(y1 * sy), top = height - (int)(y0 * sy);
                BlitFramebuffer(left, bottom, right, top, left, bottom, right, top, ColorBufferBit);
            }
            Rlgl.BindFramebuffer(Framebuffer, 0);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, framebuffer);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        valid = true;
        mapping = now;
        backdrop = backdropNow;
    }

    /// <summary>Draws the copy over the whole window, replacing what is there (no blending): the frame before, pixel for pixel.</summary>
    public void Restore()
    {
        BeginReplacing();
        Band(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Lays the copy again in a frame <paramref name="margin"/> pixels wide around each of
    /// <paramref name="boxes"/> (window pixels, top left first) once they are drawn anew: a software
    /// renderer's multisampled edges spill a little past their scissor.
    /// </summary>
    public void RestoreAround(List<(int X0, int Y0, int X1, int Y1)> boxes, int margin)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        BeginReplacing();
        foreach (var (x0, y0, x1, y1) in boxes)
        {
            int left = Math.Max(0, x0 - margin), top = Math.Max(0, y0 - margin);
            int right = Math.Min(width, x1 + margin), bottom = Math.Min(height, y1 + margin);
            Band(left, top, right, y0);
            Band(left, y1, right, bottom);
            Band(left, y0, x0, y1);
            Band(x1, y0, right, y1);
        }
        Raylib.EndBlendMode();
    }

    private static void BeginReplacing()
    {
        Rlgl.SetBlendFactors(One, Zero, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    // The copy's pixels of a box of the window, drawn over the same box.
    private void Band(int left, int top, int right, int bottom)
    {
        if (right <= left || bottom <= top) return;
        float sx = (float)texture.Width / Raylib.GetScreenWidth(), sy = (float)texture.Height / Raylib.GetScreenHeight();
        // The copy is upside down, as every framebuffer is to a texture.
        var source = new Rectangle(left * sx, texture.Height - bottom * sy, (right - left) * sx, -(bottom - top) * sy);
        Raylib.DrawTexturePro(texture, source, new Rectangle(left, top, right - left, bottom - top), Vector2.Zero, 0, Color.White);
    }

    /// <summary>The copy as an image, top row first; null while there is none.</summary>
    public Image? Read()
    {
        if (!valid) return null;
        Image image = Raylib.LoadImageFromTexture(texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>The copy no longer holds the frame before (the window was drawn some other way).</summary>
    public void Forget() => valid = false;

    private unsafe bool Make(int width, int height)
    {
        framebuffer = Rlgl.LoadFramebuffer();
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || id == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Release();
            return false;
        }
        // Read back one for one: no filtering may mix neighbours.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return true;
    }

    private void Release()
    {
        valid = false;
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        texture = default;
        framebuffer = 0;
    }

    public void Dispose() => Release();

    // Raylib-cs declares this one without its arguments.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
