using System.Numerics;

namespace Wordbite.Engine.Graphics;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Rgba WithAlpha(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    /// <summary>This colour laid over <paramref name="below"/> (an opaque colour): what the eye sees where they meet.</summary>
    public Rgba Over(Rgba below)
    {
        float a = A / 255f;
        byte Mix(byte top, byte bottom) => (byte)MathF.Round(top * a + bottom * (1 - a));
        return new Rgba(Mix(R, below.R), Mix(G, below.G), Mix(B, below.B));
    }

    /// <summary>Relative luminance (0 black to 1 white) of the opaque colour, as contrast guidelines define it.</summary>
    public double Luminance
    {
        get
        {
            static double Linear(byte c)
            {
                double s = c / 255.0;
                return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Linear(R) + 0.7152 * Linear(G) + 0.0722 * Linear(B);
        }
    }

    /// <summary>Contrast ratio of two opaque colours, 1 (the same) to 21 (black on white).</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        double la = a.Luminance, lb = b.Luminance;
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a few names ("white", "green", ...); null when it is neither.</summary>
    public static Rgba? Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith('#'))
        {
            string hex = text[1..];
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => $"{c}{c}"));
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            {
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            return null;
        }
        return text.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => new Rgba(255, 0, 0),
            "green" => new Rgba(0, 128, 0),
            "blue" => new Rgba(0, 0, 255),
            "yellow" => new Rgba(255, 255, 0),
            "orange" => new Rgba(255, 165, 0),
            "grey" or "gray" => new Rgba(128, 128, 128),
            "clear" or "transparent" => Transparent,
            _ => null,
        };
    }
}

/// <summary>A rectangle in canvas units for drawing: origin at the canvas's top-left corner, y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public RectF Intersect(RectF other)
    {
        float x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        float r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}
