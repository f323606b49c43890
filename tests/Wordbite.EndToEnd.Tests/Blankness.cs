namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// Tells a drawn screen from a blank one. A screen of the game always has text (anti-aliased
/// edges in many shades), pictures and cards; a frame the window failed to draw is one colour, or a
/// few (the clear colour and the letterbox bars).
/// </summary>
internal static class Blankness
{
    /// <summary>Fewest distinct colours a drawn screen has; the plainest of the game's screens has about 2000.</summary>
    public const int MinColours = 256;

    /// <summary>Least share of the pixels that differ from the commonest colour.</summary>
    public const double MinVariedShare = 0.05;

    /// <summary>Why <paramref name="picture"/> looks blank, or null when it shows a screen.</summary>
    public static string? WhyBlank(Png picture)
    {
        var (colours, commonest, varied) = Measure(picture);
        if (colours < MinColours)
            return $"only {colours} distinct colours (a drawn screen has at least {MinColours})";
        if (varied < MinVariedShare)
            return $"{1 - varied:P1} of the pixels are #{commonest:X8}: the screen is nearly uniform";
        return null;
    }

    /// <summary>How many distinct colours the picture has, its commonest colour, and the share of pixels of any other colour.</summary>
    public static (int Colours, uint Commonest, double Varied) Measure(Png picture)
    {
        var counts = new Dictionary<uint, int>();
        foreach (uint pixel in picture.Pixels)
            counts[pixel] = counts.GetValueOrDefault(pixel) + 1;
        var (commonest, count) = counts.MaxBy(kv => kv.Value);
        return (counts.Count, commonest, 1 - count / (double)picture.Pixels.Length);
    }
}
