using System.Numerics;
using System.Text;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;

namespace Wordbite.Desktop;

/// <summary>A font file of the chain: its bytes and what it covers.</summary>
public sealed record FontSource(string Path, byte[] Data, FontCoverage Coverage)
{
    public static FontSource? TryLoad(string path, ILog log)
    {
        try
        {
            byte[] data = File.ReadAllBytes(path);
            var coverage = FontCoverage.Read(data);
            if (!coverage.Covers('A') && !coverage.Covers(0x4E00))
            {
                log.Warning($"font {path} has no readable character map; not used");
                return null;
            }
            return new FontSource(path, data, coverage);
        }
        catch (IOException e)
        {
            log.Warning($"font {path} could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// One font file turned into glyph atlases ("pages") at a high base size. The first font of a
/// chain starts with Latin-1; a character it lacks is rasterised the moment a text first
/// needs it, into a small new page, so it is measured and drawn right away. Pages are merged into
/// one atlas now and then (rate-limited by <see cref="FontLibrary"/>); a glyph's metrics do not
/// depend on its page, so merging never moves a single pixel of laid-out text.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Glyphs are rasterised this tall; drawing scales them down through mipmaps, so text stays sharp from small windows to large.</summary>
    public const int BaseSize = 96;

    // Wide enough that the smaller mipmap levels never blend a neighbouring glyph into the edge of a quad.
    private const int Padding = 8;

    // An atlas has to stay a sane size even if a player name brings in a script with thousands of glyphs.
    private const int MaxGlyphs = 3000;

    private readonly List<Font> pages = new();
    private readonly Dictionary<int, int> pageOf = new();

    public FontFace(FontSource source) => Source = source;

    public FontSource Source { get; }

    public int PageCount => pages.Count;

    public bool Covers(int codepoint) => Source.Coverage.Covers(codepoint);

    /// <summary>The page holding <paramref name="codepoint"/>, or -1 when it is not loaded.</summary>
    public int PageOf(int codepoint) => pageOf.TryGetValue(codepoint, out int page) ? page : -1;

    public Font Page(int index) => pages[index];

    /// <summary>Rasterises the characters not loaded yet into one new page (as many as the glyph limit allows). Main thread only, window open.</summary>
    public void Add(IEnumerable<int> codepoints)
    {
        var fresh = codepoints.Where(cp => !pageOf.ContainsKey(cp) && Covers(cp)).Distinct().Take(MaxGlyphs - pageOf.Count).ToArray();
        if (fresh.Length == 0) return;
        // '?' is what Raylib draws for a character a page lacks, so every page has one.
        if (Covers('?') && !fresh.Contains('?')) fresh = [.. fresh, '?'];
        if (Build(fresh) is not { } font) return;
        pages.Add(font);
        foreach (int cp in fresh) pageOf.TryAdd(cp, pages.Count - 1);
    }

    /// <summary>Merges every page into one atlas.</summary>
    public void Merge()
    {
        if (pages.Count <= 1) return;
        int[] all = pageOf.Keys.Order().ToArray();
        if (Build(all) is not { } merged) return;
        foreach (var page in pages) Raylib.UnloadFont(page);
        pages.Clear();
        pages.Add(merged);
        foreach (int cp in all) pageOf[cp] = 0;
    }

    private Font? Build(int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = Source.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, Source.Data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadFont(page);
        pages.Clear();
        pageOf.Clear();
    }
}

/// <summary>
/// The fonts text is drawn with: per weight a chain of font files, each character drawn with the
/// first file that has it (a friendly Latin face first, broader fallbacks after it). Measuring
/// and drawing go through the same atlases with the same spacing, so a measured line is exactly
/// as wide as the drawn one, including characters seen for the first time.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>How many frames must pass between two merges of a font's pages.</summary>
    /// <remarks>Counted in frames, not seconds, so that a scripted run does the same work in the same frame every time.</remarks>
    public const int MergeIntervalFrames = 60;

    // A font with more pages than this is merged at the next chance; each page costs a texture switch per run of text.
    private const int MaxPages = 4;

    private readonly FontFace[][] chains;
    private readonly Dictionary<(string, FontWeight), Run[]> runCache = new();
    private readonly ILog log;
    private readonly int windowThread = Environment.CurrentManagedThreadId;
    private int framesSinceMerge;

    private readonly record struct Run(int Face, int Page, string Text);

    /// <summary>
    /// Basic Latin and the Latin-1 Supplement: what nearly every text of the game uses, rasterised
    /// before the first frame. Latin Extended (and anything else) is added the first time a text
    /// needs it, which keeps a third of the glyphs off the start-up path.
    /// </summary>
    public static IEnumerable<int> LatinCodepoints() =>
        Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xA0, 0x100 - 0xA0));

    private const int LatinExtendedStart = 0x100, LatinExtendedEnd = 0x250;

    /// <summary>Latin Extended-A and -B, added the first time a text needs one of them.</summary>
    public static IEnumerable<int> LatinExtendedCodepoints() => Enumerable.Range(LatinExtendedStart, LatinExtendedEnd - LatinExtendedStart);

    /// <summary>Builds the chains; call on the main thread once the window exists.</summary>
    public FontLibrary(IReadOnlyList<FontSource> regular, IReadOnlyList<FontSource> bold, ILog log)
    {
        this.log = log;
        if (bold.Count == 0) bold = regular;
        chains = [MakeChain(regular), MakeChain(bold)];
    }

    private static FontFace[] MakeChain(IReadOnlyList<FontSource> sources)
    {
        var chain = sources.Select(s => new FontFace(s)).ToArray();
        if (chain.Length > 0) chain[0].Add(LatinCodepoints());
        return chain;
    }

    /// <summary>True when no font file was found and Raylib's small built-in font stands in.</summary>
    public bool UsesBuiltInFont => chains[0].Length == 0;

    /// <summary>Merges the pages of fonts that gathered many, at most once per <see cref="MergeIntervalFrames"/>. Call once per frame, before drawing.</summary>
    public void Update()
    {
        if (++framesSinceMerge < MergeIntervalFrames) return;
        // Counted from this look, merge or not, and walked without LINQ: this runs in steady frames too.
        framesSinceMerge = 0;
        foreach (var chain in chains)
        {
            foreach (var face in chain)
            {
                if (face.PageCount <= MaxPages) continue;
                face.Merge();
                runCache.Clear();
                log.Debug($"font pages of {Path.GetFileName(face.Source.Path)} merged into one atlas");
            }
        }
    }

    /// <summary>Size of one line in the units of <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size, FontWeight weight)
    {
        if (text.Length == 0) return new Vector2(0, size);
        float width = 0;
        foreach (var run in Runs(text, weight))
            width += Raylib.MeasureTextEx(FontOf(weight, run), run.Text, size, 0).X;
        return new Vector2(width, size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        foreach (var run in Runs(text, weight))
        {
            var font = FontOf(weight, run);
            Raylib.DrawTextEx(font, run.Text, position, size, 0, color);
            position.X += Raylib.MeasureTextEx(font, run.Text, size, 0).X;
        }
    }

    private Font FontOf(FontWeight weight, Run run)
    {
        var chain = Chain(weight);
        if (run.Face < chain.Length && run.Page >= 0) return chain[run.Face].Page(run.Page);
        if (chain.Length > 0 && chain[0].PageCount > 0) return chain[0].Page(0);
        return Raylib.GetFontDefault();
    }

    private FontFace[] Chain(FontWeight weight) => chains[weight == FontWeight.Bold ? 1 : 0];

    private Run[] Runs(string text, FontWeight weight)
    {
        if (runCache.TryGetValue((text, weight), out var cached)) return cached;
        var chain = Chain(weight);

        // Characters met for the first time get their glyphs now, so this very measurement already
        // has their real widths. Textures can only be made on the window's thread.
        if (Environment.CurrentManagedThreadId == windowThread)
        {
            var missing = new Dictionary<int, List<int>>();
            foreach (var rune in text.EnumerateRunes())
            {
                int face = FaceFor(chain, rune.Value);
                if (face >= 0 && chain[face].PageOf(rune.Value) < 0)
                {
                    if (!missing.TryGetValue(face, out var list)) missing[face] = list = new List<int>();
                    // The first Latin Extended letter brings in all of that block in one page:
                    // names in one language tend to use several of its letters.
                    if (rune.Value is >= LatinExtendedStart and < LatinExtendedEnd) list.AddRange(LatinExtendedCodepoints());
                    else list.Add(rune.Value);
                }
            }
            foreach (var (face, codepoints) in missing) chain[face].Add(codepoints);
        }

        var runs = new List<Run>();
        var current = new StringBuilder();
        (int Face, int Page) currentKey = (-1, -1);
        foreach (var rune in text.EnumerateRunes())
        {
            int face = FaceFor(chain, rune.Value);
            int page = face >= 0 ? chain[face].PageOf(rune.Value) : -1;
            // What no font has is drawn as the first font's '?'.
            var key = page >= 0 ? (face, page) : (0, chain.Length > 0 && chain[0].PageCount > 0 ? 0 : -1);
            if (key != currentKey && current.Length > 0)
            {
                runs.Add(new Run(currentKey.Face, currentKey.Page, current.ToString()));
                current.Clear();
            }
            currentKey = key;
            current.Append(rune.ToString());
        }
        if (current.Length > 0) runs.Add(new Run(currentKey.Face, currentKey.Page, current.ToString()));

        var result = runs.ToArray();
        if (runCache.Count > 4096) runCache.Clear();
        // Off the window's thread, a run may lack glyphs loaded later; only complete answers are kept.
        if (Environment.CurrentManagedThreadId == windowThread) runCache[(text, weight)] = result;
        return result;
    }

    private static int FaceFor(FontFace[] chain, int codepoint)
    {
        for (int i = 0; i < chain.Length; i++)
            if (chain[i].Covers(codepoint)) return i;
        return -1;
    }

    public void Dispose()
    {
        foreach (var face in chains.SelectMany(c => c)) face.Dispose();
    }
}
