using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>
/// Picks the font files: the game's own faces under <c>assets/fonts/</c> first (the friendly
/// Latin face, then broad fallbacks such as Noto or DejaVu for other scripts in player names),
/// then a few common system fonts, so text draws even on a checkout without fonts.
/// </summary>
public static class FontCatalog
{
    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        // Chinese, Japanese and Korean names, where the system has the font.
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    // Weights and styles that are not the plain regular or bold of a family.
    private static readonly string[] Unwanted = ["italic", "oblique", "light", "thin", "mono", "condensed", "serif", "black", "medium", "semi", "extra", "demi", "math"];

    /// <summary>The regular and bold chains, most preferred first.</summary>
    public static (List<FontSource> Regular, List<FontSource> Bold) Find(string? assetsDir, ILog log)
    {
        var files = new List<string>();
        if (assetsDir != null && Directory.Exists(Path.Combine(assetsDir, "fonts")))
        {
            files.AddRange(Directory.EnumerateFiles(Path.Combine(assetsDir, "fonts"))
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => IsFallbackName(f) ? 1 : 0)
                .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal));
        }
        files.AddRange(SystemFonts.Where(File.Exists));
        var (regular, bold) = Classify(files);

        var loaded = new Dictionary<string, FontSource?>();
        FontSource? Load(string path) => loaded.TryGetValue(path, out var s) ? s : loaded[path] = FontSource.TryLoad(path, log);
        var regularSources = regular.Select(Load).OfType<FontSource>().ToList();
        var boldSources = bold.Select(Load).OfType<FontSource>().ToList();
        if (regularSources.Count == 0)
            log.Warning("no font files found (looked in assets/fonts and the system's fonts); using the built-in font");
        else
            log.Info($"fonts: regular {string.Join(", ", regularSources.Select(s => Path.GetFileName(s.Path)))}; bold {string.Join(", ", boldSources.Select(s => Path.GetFileName(s.Path)))}");
        return (regularSources, boldSources);
    }

    /// <summary>Sorts candidate files into a regular and a bold chain, keeping their order; a family without a bold file lends its regular one.</summary>
    internal static (List<string> Regular, List<string> Bold) Classify(IEnumerable<string> files)
    {
        var regular = new List<string>();
        var bold = new List<string>();
        foreach (var group in files.Distinct().GroupBy(Family))
        {
            string? r = null, b = null;
            foreach (string file in group)
            {
                string name = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
                bool isBold = name.Contains("bold") || name.EndsWith('b') && name.Length > 1 && string.Equals(name[..^1], Family(file), StringComparison.OrdinalIgnoreCase);
                string withoutBold = name.Replace("bold", "");
                if (Unwanted.Any(withoutBold.Contains)) continue;
                if (isBold) b ??= file;
                else r ??= file;
            }
            if (r != null) regular.Add(r);
            if (b != null || r != null) bold.Add(b ?? r!);
        }
        return (regular, bold);
    }

    // "Nunito-Bold.ttf" and "Nunito-Regular.ttf" are one family; "segoeuib" is Segoe UI's bold.
    private static string Family(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        int dash = name.IndexOfAny(['-', '_']);
        if (dash > 0) return name[..dash];
        return name.EndsWith('b') && name.Length > 4 ? name[..^1] : name;
    }

    private static bool IsFallbackName(string file)
    {
        string name = Path.GetFileName(file).ToLowerInvariant();
        return name.StartsWith("noto", StringComparison.Ordinal) || name.StartsWith("dejavu", StringComparison.Ordinal) || name.Contains("fallback");
    }
}
