using System.Numerics;
using System.Text;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.UI;

namespace Wordbite.Desktop;

/// <summary>
/// A font file of the chain: what it covers, read from its character map at start, and its bytes,
/// read the first time a glyph of it is needed (most fallback fonts are large and seldom drawn).
/// </summary>
public sealed class FontSource
{
    private readonly object gate = new();
    private byte[]? data;

    public FontSource(string path, FontCoverage coverage, byte[]? data = null)
    {
        Path = path;
        Coverage = coverage;
        this.data = data;
    }

    public string Path { get; }
    public FontCoverage Coverage { get; }

    /// <summary>Whether the file's bytes are held now.</summary>
    public bool IsRead => data != null;

    /// <summary>The file's bytes, read on first use; null (logged) when the file can no longer be read.</summary>
    public byte[]? Data(ILog log)
    {
        lock (gate)
        {
            if (data != null) return data;
            try
            {
                return data = File.ReadAllBytes(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"font {Path} could not be read: {e.Message}");
                return null;
            }
        }
    }

    public static FontSource? TryLoad(string path, ILog log)
    {
        try
        {
            var coverage = FontCoverage.ReadFile(path);
            if (!coverage.Covers('A') && !coverage.Covers(0x4E00))
            {
                log.Warning($"font {path} has no readable character map; not used");
                return null;
            }
            return new FontSource(path, coverage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"font {path} could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Glyphs of one font rasterised into an atlas image with its mipmaps, not yet a texture: pure
/// processor work, so it can be made on any thread (at start, while the window opens).
/// </summary>
internal sealed unsafe class RasterPage : IDisposable
{
    public RasterPage(int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Codepoints = codepoints;
        Glyphs = glyphs;
        Recs = recs;
        Atlas = atlas;
    }

    public int[] Codepoints { get; }
    public GlyphInfo* Glyphs { get; private set; }
    public Rectangle* Recs { get; private set; }
    public Image Atlas { get; private set; }

    /// <summary>Hands the glyphs and their places to a font made from this page; only the atlas image is left to free.</summary>
    public void GiveAwayGlyphs()
    {
        Glyphs = null;
        Recs = null;
    }

    public void Dispose()
    {
        if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Codepoints.Length);
        if (Recs != null) Raylib.MemFree(Recs);
        if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
        Glyphs = null;
        Recs = null;
        Atlas = default;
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

    // An array, not a list: a list (or a span) of a structure from another library would have its
    // code compiled at run time, on the window's thread.
    private Font[] pages = new Font[1];
    private int pageCount;
    private readonly Dictionary<int, int> pageOf = new();
    private readonly ILog log;

    public FontFace(FontSource source, ILog log)
    {
        Source = source;
        this.log = log;
    }

    public FontSource Source { get; }

    public int PageCount => pageCount;

    public bool Covers(int codepoint) => Source.Coverage.Covers(codepoint);

    /// <summary>The page holding <paramref name="codepoint"/>, or -1 when it is not loaded.</summary>
    public int PageOf(int codepoint) => pageOf.TryGetValue(codepoint, out int page) ? page : -1;

    public Font Page(int index) => index < pageCount ? pages[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Rasterises the characters not loaded yet into one new page (as many as the glyph limit allows). Main thread only, window open.</summary>
    public void Add(List<int> codepoints)
    {
        if (RasteriseNew(Source, codepoints, pageOf, log) is { } page) AddPage(page);
    }

    /// <summary>
    /// Rasterises those of <paramref name="codepoints"/> that <paramref name="source"/> covers and
    /// <paramref name="loaded"/> lacks into one page, with a '?' (what Raylib draws for a character
    /// a page lacks); null when there is none to add. Any thread.
    /// </summary>
    public static RasterPage? RasteriseNew(FontSource source, IReadOnlyList<int> codepoints, IReadOnlyDictionary<int, int>? loaded, ILog log)
    {
        int room = MaxGlyphs - (loaded?.Count ?? 0);
        var fresh = new List<int>(codepoints.Count + 1);
        var seen = new HashSet<int>();
        foreach (int cp in codepoints)
        {
            if (fresh.Count >= room) break;
            if (loaded?.ContainsKey(cp) != true && source.Coverage.Covers(cp) && seen.Add(cp)) fresh.Add(cp);
        }
        if (fresh.Count == 0) return null;
        if (source.Coverage.Covers('?') && !seen.Contains('?')) fresh.Add('?');
        return Rasterise(source, fresh.ToArray(), log);
    }

    /// <summary>Makes a rasterised page a texture and the glyphs it holds drawable. Main thread only, window open.</summary>
    public void AddPage(RasterPage page)
    {
        if (pageCount == pages.Length)
        {
            var grown = new Font[pages.Length * 2];
            Array.Copy(pages, grown, pageCount);
            pages = grown;
        }
        pages[pageCount++] = Upload(page);
        foreach (int cp in page.Codepoints) pageOf.TryAdd(cp, pageCount - 1);
    }

    /// <summary>Merges every page into one atlas.</summary>
    public void Merge()
    {
        if (pageCount <= 1) return;
        int[] all = new int[pageOf.Count];
        pageOf.Keys.CopyTo(all, 0);
        Array.Sort(all);
        if (Rasterise(Source, all, log) is not { } page) return;
        var merged = Upload(page);
        for (int i = 0; i < pageCount; i++) Raylib.UnloadFont(pages[i]);
        Array.Clear(pages);
        pages[0] = merged;
        pageCount = 1;
        foreach (int cp in all) pageOf[cp] = 0;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> of <paramref name="source"/> into an atlas with its mipmaps; any thread.</summary>
    private static RasterPage? Rasterise(FontSource source, int[] codepoints, ILog log)
    {
        if (source.Data(log) is not { } bytes) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;

        Image atlas = GlyphAtlas.Pack(glyphs, codepoints.Length, Padding, out Rectangle* recs);
        MipChain.Build(ref atlas);
        return new RasterPage(codepoints, glyphs, recs, atlas);
    }

    private static Font Upload(RasterPage page)
    {
        var texture = Raylib.LoadTextureFromImage(page.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = page.Codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = page.Recs,
            Glyphs = page.Glyphs,
        };
        page.GiveAwayGlyphs();
        page.Dispose();
        return font;
    }

    public void Dispose()
    {
        for (int i = 0; i < pageCount; i++) Raylib.UnloadFont(pages[i]);
        pageCount = 0;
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

    private FontFace[][] chains = [[], []];
    private Task<FontSet>? pending;
    // Per weight, keyed by the text: lookups of strings and classes run on code the runtime has
    // ready-made, where a key or value of a structure of ours would be compiled on first use.
    private readonly Dictionary<string, Run[]>[] runCache = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private readonly ILog log;
    private readonly int windowThread;
    private int framesSinceMerge;

    private sealed record Run(int Face, int Page, string Text, ShapedRun? Shaped = null);

    // The script fonts, and the shaping faces of the chain's own fonts (for combining marks), made when first needed.
    private ScriptFonts scripts = new(null, NullLog.Instance);
    private readonly Dictionary<FontSource, ShapedFace>[] chainShapers = [new(), new()];
    private readonly LineMetrics?[] lineMetrics = new LineMetrics?[2];
    private readonly object shapeGate = new();

    private const int NoFace = FontRuns.NoFace;

    /// <summary>
    /// Basic Latin and the Latin-1 Supplement: what nearly every text of the game uses, rasterised
    /// before the first frame. Latin Extended (and anything else) is added the first time a text
    /// needs it, which keeps a third of the glyphs off the start-up path.
    /// </summary>
    public static int[] LatinCodepoints()
    {
        var codepoints = new List<int>(0x100);
        for (int cp = 0x20; cp < 0x7F; cp++) codepoints.Add(cp);
        for (int cp = 0xA0; cp < 0x100; cp++) codepoints.Add(cp);
        return codepoints.ToArray();
    }

    private const int LatinExtendedStart = 0x100, LatinExtendedEnd = 0x250;

    /// <summary>Latin Extended-A and -B, added the first time a text needs one of them.</summary>
    public static IEnumerable<int> LatinExtendedCodepoints() => Enumerable.Range(LatinExtendedStart, LatinExtendedEnd - LatinExtendedStart);

    /// <summary>
    /// Finds the font files and rasterises the first page of each weight, the two side by side;
    /// processor work only, so it runs on any thread (at start, while the window opens). The
    /// result becomes a library with <see cref="FontLibrary(FontSet, ILog)"/> on the window's thread.
    /// </summary>
    public static FontSet Prepare(string? assetsDir, ILog log)
    {
        var (regular, bold) = FontCatalog.Find(assetsDir, log);
        if (bold.Count == 0) bold = regular;
        int[] latin = LatinCodepoints();
        var boldPage = bold.Count > 0 ? Task.Run(() => FontFace.RasteriseNew(bold[0], latin, null, log)) : null;
        var regularPage = regular.Count > 0 ? FontFace.RasteriseNew(regular[0], latin, null, log) : null;
        string? scripts = assetsDir == null ? null : Path.Combine(assetsDir, "fonts", "scripts");
        return new FontSet(regular, bold, regularPage, boldPage?.Result, scripts);
    }

    /// <summary>
    /// A library of the fonts <see cref="Prepare"/> is making (on another thread, while the window
    /// opens), drawn on <paramref name="windowThread"/> (by default the calling thread), whose
    /// first measuring or drawing, once the window is open, makes them textures (see <see cref="Load"/>).
    /// </summary>
    public FontLibrary(Task<FontSet> fonts, ILog log, int? windowThread = null)
    {
        this.log = log;
        pending = fonts;
        this.windowThread = windowThread ?? Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Makes the prepared fonts textures, waiting for them if need be; done by the first use on
    /// the window's thread otherwise (textures can only be made there, so elsewhere it does nothing).
    /// </summary>
    public void Load()
    {
        if (pending == null || Environment.CurrentManagedThreadId != windowThread) return;
        var fonts = pending;
        pending = null;
        using var set = fonts.GetAwaiter().GetResult();
        chains = [MakeChain(set.Regular, set.TakeRegularPage(), log), MakeChain(set.Bold, set.TakeBoldPage(), log)];
        scripts = new ScriptFonts(set.ScriptsDirectory, log);
    }

    private static FontFace[] MakeChain(IReadOnlyList<FontSource> sources, RasterPage? first, ILog log)
    {
        var chain = new FontFace[sources.Count];
        for (int i = 0; i < chain.Length; i++) chain[i] = new FontFace(sources[i], log);
        if (chain.Length > 0 && first != null) chain[0].AddPage(first);
        else first?.Dispose();
        return chain;
    }

    /// <summary>True when no font file was found and Raylib's small built-in font stands in.</summary>
    public bool UsesBuiltInFont
    {
        get
        {
            Load();
            return chains[0].Length == 0;
        }
    }

    /// <summary>Merges the pages of fonts that gathered many, at most once per <see cref="MergeIntervalFrames"/>. Call once per frame, before drawing.</summary>
    public void Update()
    {
        Load();
        if (++framesSinceMerge < MergeIntervalFrames) return;
        // Counted from this look, merge or not, and walked without LINQ: this runs in steady frames too.
        framesSinceMerge = 0;
        foreach (var chain in chains)
        {
            foreach (var face in chain)
            {
                if (face.PageCount <= MaxPages) continue;
                face.Merge();
                foreach (var cache in runCache) cache.Clear();
                log.Debug($"font pages of {Path.GetFileName(face.Source.Path)} merged into one atlas");
            }
        }
        foreach (var shaper in ShapedFaces())
            if (shaper.MergeIfMany()) log.Debug($"shaped glyphs of {Path.GetFileName(shaper.Source.Path)} merged into one atlas");
    }

    private List<ShapedFace> ShapedFaces()
    {
        var all = new List<ShapedFace>();
        lock (shapeGate)
        {
            foreach (var shapers in chainShapers) all.AddRange(shapers.Values);
        }
        all.AddRange(scripts.Opened());
        return all;
    }

    /// <summary>Size of one line in the units of <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size, FontWeight weight)
    {
        if (text.Length == 0) return new Vector2(0, size);
        Load();
        float width = 0;
        foreach (var run in Runs(text, weight))
            width += run.Shaped is { } shaped ? shaped.Width(size) : Raylib.MeasureTextEx(FontOf(weight, run), run.Text, size, 0).X;
        return new Vector2(width, size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        Load();
        foreach (var run in Runs(text, weight))
        {
            if (run.Shaped is { } shaped)
            {
                shaped.Face.Draw(shaped, position, size, color);
                position.X += shaped.Width(size);
                continue;
            }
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

    private FontFace[] Chain(FontWeight weight) => chains[WeightIndex(weight)];

    // Chains and caches are kept per weight: regular first, bold second.
    private static int WeightIndex(FontWeight weight) => weight == FontWeight.Bold ? 1 : 0;

    private Run[] Runs(string text, FontWeight weight)
    {
        var cache = runCache[WeightIndex(weight)];
        if (cache.TryGetValue(text, out var cached)) return cached;
        var chain = Chain(weight);
        bool onWindowThread = Environment.CurrentManagedThreadId == windowThread;
        bool rightToLeft = Bidi.HasRightToLeft(text);

        var runs = new List<Run>();
        foreach (var (face, part, shape) in FontRuns.Segments(text, weight, Sources(chain), scripts, rightToLeft))
        {
            if (shape && Shaper(face, weight, chain) is { } shaper && shaper.Shape(part, rightToLeft) is { } shaped)
            {
                if (onWindowThread) shaper.Load(shaped);
                runs.Add(new Run(face, -1, part, shaped));
            }
            // Inside a right-to-left text a stretch that is not shaped holds only spaces and
            // punctuation: it is put in the order it is seen, its brackets mirrored, as shaping would.
            else AddGlyphRuns(runs, rightToLeft ? Bidi.ShowNeutralRun(part) : part, chain, onWindowThread);
        }
        // A right-to-left text (one run of the line, as the layout hands it over) is seen from its end.
        if (rightToLeft) runs.Reverse();

        var result = runs.ToArray();
        if (cache.Count > 4096) cache.Clear();
        // Off the window's thread, a run may lack glyphs loaded later; only complete answers are kept.
        if (onWindowThread) cache[text] = result;
        return result;
    }

    /// <summary>The shaping face for a stretch of <paramref name="face"/>; null when there is none (no font has the character).</summary>
    private ShapedFace? Shaper(int face, FontWeight weight, FontFace[] chain)
    {
        if (face == NoFace || chain.Length == 0) return null;
        var metrics = Metrics(weight, chain);
        if (face < 0) return scripts.Face(weight, -face - 1, metrics);
        var source = chain[face].Source;
        lock (shapeGate)
        {
            var shapers = chainShapers[WeightIndex(weight)];
            if (!shapers.TryGetValue(source, out var shaper)) shapers[source] = shaper = new ShapedFace(source, metrics, log);
            return shaper;
        }
    }

    // The main face's size and baseline, which every shaped script is drawn to.
    private LineMetrics Metrics(FontWeight weight, FontFace[] chain)
    {
        int index = WeightIndex(weight);
        lock (shapeGate)
        {
            return lineMetrics[index] ??= (chain[0].Source.Data(log) is { } bytes ? LineMetrics.Read(bytes) : null)
                ?? new LineMetrics(FontFace.BaseSize * 0.8f, FontFace.BaseSize * 0.8f);
        }
    }

    /// <summary>A stretch drawn glyph by glyph from the chain's atlases: runs of one atlas page each.</summary>
    private static void AddGlyphRuns(List<Run> runs, string text, FontFace[] chain, bool onWindowThread)
    {
        // Characters met for the first time get their glyphs now, so this very measurement already
        // has their real widths. Textures can only be made on the window's thread.
        if (onWindowThread)
        {
            Dictionary<int, List<int>>? missing = null;
            foreach (var rune in text.EnumerateRunes())
            {
                int face = FaceFor(chain, rune.Value);
                if (face >= 0 && chain[face].PageOf(rune.Value) < 0)
                {
                    missing ??= new Dictionary<int, List<int>>();
                    if (!missing.TryGetValue(face, out var list)) missing[face] = list = new List<int>();
                    // The first Latin Extended letter brings in all of that block in one page:
                    // names in one language tend to use several of its letters.
                    if (rune.Value is >= LatinExtendedStart and < LatinExtendedEnd) list.AddRange(LatinExtendedCodepoints());
                    else list.Add(rune.Value);
                }
            }
            if (missing != null)
                foreach (var (face, codepoints) in missing) chain[face].Add(codepoints);
        }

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
    }

    private static FontSource[] Sources(FontFace[] chain)
    {
        var sources = new FontSource[chain.Length];
        for (int i = 0; i < chain.Length; i++) sources[i] = chain[i].Source;
        return sources;
    }

    private static int FaceFor(FontFace[] chain, int codepoint)
    {
        for (int i = 0; i < chain.Length; i++)
            if (chain[i].Covers(codepoint)) return i;
        return -1;
    }

    public void Dispose()
    {
        // Fonts never made textures (the window did not open) are let go once they are ready.
        pending?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        pending = null;
        foreach (var chain in chains)
            foreach (var face in chain) face.Dispose();
        foreach (var shaper in ShapedFaces()) shaper.Dispose();
    }
}

/// <summary>The font files of both weights and the first page of each, rasterised but not yet textures (see <see cref="FontLibrary.Prepare"/>).</summary>
public sealed class FontSet : IDisposable
{
    private RasterPage? regularPage, boldPage;

    internal FontSet(IReadOnlyList<FontSource> regular, IReadOnlyList<FontSource> bold, RasterPage? regularPage, RasterPage? boldPage, string? scriptsDirectory = null)
    {
        Regular = regular;
        Bold = bold;
        ScriptsDirectory = scriptsDirectory;
        this.regularPage = regularPage;
        this.boldPage = boldPage;
    }

    public IReadOnlyList<FontSource> Regular { get; }
    public IReadOnlyList<FontSource> Bold { get; }

    /// <summary>The folder of the script fonts (<c>assets/fonts/scripts</c>), opened only when a text needs one of them.</summary>
    public string? ScriptsDirectory { get; }

    internal RasterPage? TakeRegularPage() => Interlocked.Exchange(ref regularPage, null);
    internal RasterPage? TakeBoldPage() => Interlocked.Exchange(ref boldPage, null);

    /// <summary>Frees the pages no library took (the window never opened).</summary>
    public void Dispose()
    {
        TakeRegularPage()?.Dispose();
        TakeBoldPage()?.Dispose();
    }
}
