namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// Tells a drawn screen from a blank one. A screen of the game always has text (anti-aliased
/// edges in many shades), pictures and cards; a frame the window failed to draw is one colour, or a
/// few (the clear colour and the letterbox bars).
/// </summary>
internal static class Blankness
{
    /// <summary>Fewest distinct colours a drawn screen has; the plainest screens have thousands.</summary>
    public const int MinColours = 64;

    /// <summary>Least share of the pixels that differ from the commonest colour.</summary>
    public const double MinVariedShare = 0.03;

    /// <summary>Why <paramref name="picture"/> looks blank, or null when it shows a screen.</summary>
    public static string? WhyBlank(Png picture)
    {
        var counts = new Dictionary<uint, int>();
        foreach (uint pixel in picture.Pixels)
            counts[pixel] = counts.GetValueOrDefault(pixel) + 1;
        var (commonest, count) = counts.MaxBy(kv => kv.Value);
        double varied = 1 - count / (double)picture.Pixels.Length;

        if (counts.Count < MinColours)
            return $"only {counts.Count} distinct colours (a drawn screen has at least {MinColours})";
        if (varied < MinVariedShare)
            return $"{1 - varied:P1} of the pixels are #{commonest:X8}: the screen is nearly uniform";
        return null;
    }
}
