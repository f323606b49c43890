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
/// One font file turned into a glyph atlas at a high base size. The Latin ranges are loaded up
/// front for the first font of a chain; other characters are added on demand and the atlas is
/// rebuilt (by <see cref="FontLibrary"/>, rate-limited) with them.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Glyphs are rasterised this tall; drawing scales them down through mipmaps, so text stays sharp from small windows to large.</summary>
    public const int BaseSize = 96;

    // Wide enough that the smaller mipmap levels never blend a neighbouring glyph into the edge of a quad.
    private const int Padding = 8;

    // An atlas has to stay a sane size even if a player name brings in a script with thousands of glyphs.
    private const int MaxGlyphs = 3000;

    private readonly SortedSet<int> loaded = new();
    private readonly HashSet<int> pending = new();
    private Font font;
    private bool hasFont;

    public FontFace(FontSource source, IEnumerable<int> initial)
    {
        Source = source;
        foreach (int cp in initial)
            if (source.Coverage.Covers(cp)) pending.Add(cp);
    }

    public FontSource Source { get; }

    public bool Covers(int codepoint) => Source.Coverage.Covers(codepoint);

    public bool HasPending => pending.Count > 0;

    /// <summary>The atlas, or null before the first build.</summary>
    public Font? Font => hasFont ? font : null;

    /// <summary>Asks for <paramref name="codepoint"/> to be in the next atlas; true when it was not already there or asked for.</summary>
    public bool Request(int codepoint)
    {
        if (loaded.Contains(codepoint) || loaded.Count + pending.Count >= MaxGlyphs) return false;
        return pending.Add(codepoint);
    }

    /// <summary>Rebuilds the atlas with the pending characters added. Main thread only, window open.</summary>
    public void Build()
    {
        foreach (int cp in pending) loaded.Add(cp);
        pending.Clear();
        // '?' is the glyph Raylib draws for a character an atlas lacks; keep it present.
        if (Covers('?')) loaded.Add('?');
        int[] codepoints = loaded.ToArray();

        GlyphInfo* glyphs;
        fixed (byte* data = Source.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, Source.Data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return;

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        if (hasFont) Raylib.UnloadFont(font);
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        hasFont = true;
    }

    public void Dispose()
    {
        if (hasFont) Raylib.UnloadFont(font);
        hasFont = false;
    }
}

/// <summary>
/// The fonts text is drawn with: per weight a chain of font files, each character drawn with the
/// first file that has it (a friendly Latin face first, broader fallbacks after it). Measuring
/// and drawing go through the same atlases with the same spacing, so a measured line is exactly
/// as wide as the drawn one.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>How many frames must pass between two rebuilds of the atlases for newly seen characters.</summary>
    /// <remarks>Counted in frames, not seconds, so that a scripted run shows the same glyphs in the same frame every time.</remarks>
    public const int RebuildIntervalFrames = 30;

    private readonly FontFace[][] chains;
    private readonly Dictionary<(string, FontWeight), Run[]> runCache = new();
    private readonly ILog log;
    private int framesSinceRebuild = RebuildIntervalFrames;

    private readonly record struct Run(int Face, string Text);

    /// <summary>Basic Latin, Latin-1 Supplement, Latin Extended-A and -B: everything the game's own texts use.</summary>
    public static IEnumerable<int> LatinCodepoints() =>
        Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xA0, 0x250 - 0xA0));

    /// <summary>Builds the chains; call on the main thread once the window exists.</summary>
    public FontLibrary(IReadOnlyList<FontSource> regular, IReadOnlyList<FontSource> bold, ILog log)
    {
        this.log = log;
        if (bold.Count == 0) bold = regular;
        chains = [MakeChain(regular), MakeChain(bold)];
        foreach (var face in chains.SelectMany(c => c).Where(f => f.HasPending)) face.Build();
    }

    private static FontFace[] MakeChain(IReadOnlyList<FontSource> sources) =>
        sources.Select((s, i) => new FontFace(s, i == 0 ? LatinCodepoints() : [])).ToArray();

    /// <summary>True when no font file was found and Raylib's small built-in font stands in.</summary>
    public bool UsesBuiltInFont => chains[0].Length == 0;

    /// <summary>Rebuilds atlases that wait for new characters, at most once per <see cref="RebuildIntervalFrames"/>. Call once per frame, before drawing.</summary>
    public void Update()
    {
        // The first new characters are added at once so a name in another script shows from its
        // first frames; later ones are batched so that typing never rebuilds an atlas every frame.
        framesSinceRebuild++;
        bool due = framesSinceRebuild >= RebuildIntervalFrames;
        bool rebuilt = false;
        foreach (var face in chains.SelectMany(c => c).Where(f => f.HasPending && (due || f.Font == null)))
        {
            face.Build();
            log.Debug($"font atlas of {Path.GetFileName(face.Source.Path)} rebuilt with new characters");
            rebuilt = true;
        }
        if (rebuilt) framesSinceRebuild = 0;
    }

    /// <summary>Size of one line in the units of <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size, FontWeight weight)
    {
        if (text.Length == 0) return new Vector2(0, size);
        float width = 0;
        foreach (var run in Runs(text, weight))
            width += Raylib.MeasureTextEx(FontOf(weight, run.Face), run.Text, size, 0).X;
        return new Vector2(width, size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        foreach (var run in Runs(text, weight))
        {
            var font = FontOf(weight, run.Face);
            Raylib.DrawTextEx(font, run.Text, position, size, 0, color);
            position.X += Raylib.MeasureTextEx(font, run.Text, size, 0).X;
        }
    }

    private Font FontOf(FontWeight weight, int face)
    {
        var chain = chains[weight == FontWeight.Bold ? 1 : 0];
        if (face < chain.Length && chain[face].Font is { } font) return font;
        if (chain.Length > 0 && chain[0].Font is { } primary) return primary;
        return Raylib.GetFontDefault();
    }

    private Run[] Runs(string text, FontWeight weight)
    {
        if (runCache.TryGetValue((text, weight), out var cached)) return cached;

        var chain = chains[weight == FontWeight.Bold ? 1 : 0];
        var runs = new List<Run>();
        var current = new StringBuilder();
        int currentFace = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int face = FaceFor(chain, rune.Value);
            if (face != currentFace && current.Length > 0)
            {
                runs.Add(new Run(currentFace, current.ToString()));
                current.Clear();
            }
            currentFace = face;
            current.Append(rune.ToString());
        }
        if (current.Length > 0) runs.Add(new Run(currentFace, current.ToString()));

        var result = runs.ToArray();
        if (runCache.Count > 4096) runCache.Clear();
        runCache[(text, weight)] = result;
        return result;
    }

    private int FaceFor(FontFace[] chain, int codepoint)
    {
        for (int i = 0; i < chain.Length; i++)
        {
            if (!chain[i].Covers(codepoint)) continue;
            // Runs depend only on coverage, so they stay valid when the atlas later gains the glyph.
            chain[i].Request(codepoint);
            return i;
        }
        return 0;
    }

    public void Dispose()
    {
        foreach (var face in chains.SelectMany(c => c)) face.Dispose();
    }
}
