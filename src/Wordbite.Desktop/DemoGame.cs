using System.Numerics;
using Raylib_cs;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;

namespace Wordbite.Desktop;

/// <summary>
/// A single still card that exercises every drawing call (shadow, rounded fill and outline,
/// picture, both weights of text, clipping). It is what <c>--demo</c> shows and what the window test
/// draws to check the renderer without depending on any asset.
/// </summary>
public sealed class DemoGame : IDisposable
{
    private readonly RaylibPicture picture;
    private int taps;

    public DemoGame()
    {
        // A made-up picture so the demo needs no asset files.
        Image image = Raylib.GenImageGradientRadial(512, 512, 0.1f, new Color(255, 196, 64, 255), new Color(230, 80, 60, 255));
        Raylib.ImageDrawCircle(ref image, 256, 256, 120, new Color(255, 255, 255, 230));
        picture = new RaylibPicture("demo/sun", image);
    }

    public bool QuitRequested { get; private set; }

    public void Update(InputFrame input, Vector2 canvasSize)
    {
        if (input.KeysPressed.Contains(Key.Escape)) QuitRequested = true;
        if (input.PointerReleased && input.Pointer is { } p && ButtonRect(canvasSize).Contains(p)) taps++;
    }

    private static RectF CardRect(Vector2 canvas) => new(120, 360, canvas.X - 240, 1500);

    private static RectF ButtonRect(Vector2 canvas) => new(320, 1520, canvas.X - 640, 200);

    public void Draw(IRenderer r, Vector2 canvas)
    {
        r.BeginFrame(canvas, new Rgba(246, 244, 239));
        var card = CardRect(canvas);
        r.DrawText("Wordbite", new Vector2(120, 140), 120, FontWeight.Bold, new Rgba(40, 60, 110));
        r.DrawShadow(card with { Y = card.Y + 16 }, 64, 48, new Rgba(20, 30, 60, 70));
        r.FillRoundedRect(card, 64, Rgba.White);
        r.StrokeRoundedRect(card, 64, 6, new Rgba(200, 210, 230));

        r.DrawPicture(picture, new RectF(card.X + (card.Width - 640) / 2, card.Y + 80, 640, 640), Rgba.White);

        string word = "Strawberry";
        var size = r.Measure(word, 110, FontWeight.Bold);
        r.DrawText(word, new Vector2(card.Center.X - size.X / 2, card.Y + 780), 110, FontWeight.Bold, new Rgba(30, 40, 60));
        string line = "Crème brûlée · Ñandú · Łódź · Привет";
        var lineSize = r.Measure(line, 56, FontWeight.Regular);
        r.DrawText(line, new Vector2(card.Center.X - lineSize.X / 2, card.Y + 940), 56, FontWeight.Regular, new Rgba(90, 100, 120));

        var button = ButtonRect(canvas);
        r.DrawShadow(button with { Y = button.Y + 8 }, 100, 24, new Rgba(40, 120, 60, 90));
        r.FillRoundedRect(button, 100, new Rgba(76, 175, 80));
        string label = taps == 0 ? "Tap me" : $"Tapped {taps}×";
        var labelSize = r.Measure(label, 72, FontWeight.Bold);
        r.DrawText(label, button.Center - labelSize / 2, 72, FontWeight.Bold, Rgba.White);

        // Clipped text: only the part inside the strip shows.
        var strip = new RectF(120, card.Bottom + 80, canvas.X - 240, 60);
        r.FillRoundedRect(strip, 30, new Rgba(255, 236, 179));
        r.PushClip(strip);
        r.DrawText("clipped to its strip — clipped to its strip — clipped", new Vector2(150, strip.Y + 20), 80, FontWeight.Regular, new Rgba(140, 90, 0));
        r.PopClip();
        r.EndFrame();
    }

    public void Dispose() => picture.Dispose();
}
