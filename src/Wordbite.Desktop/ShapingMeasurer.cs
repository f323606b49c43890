using System.Numerics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.UI;

namespace Wordbite.Desktop;

/// <summary>
/// Measures text as the window draws it, without a window: the same font files and runs, every run
/// shaped with HarfBuzz (the window's atlases of Latin glyphs round each advance down to a whole
/// pixel at the base size, as done here, and do not kern). For checks that every interface text
/// fits its box in every language.
/// </summary>
public sealed class ShapingMeasurer : ITextMeasurer, IDisposable
{
    private readonly IReadOnlyList<FontSource>[] chains;
    private readonly ScriptFonts scripts;
    private readonly Dictionary<FontSource, ShapedFace> faces = new();
    private readonly LineMetrics[] metrics;
    private readonly ILog log;

    public ShapingMeasurer(string assetsDir, ILog? log = null)
    {
        this.log = log ?? NullLog.Instance;
        var (regular, bold) = FontCatalog.Find(assetsDir, this.log);
        chains = [regular, bold.Count > 0 ? bold : regular];
        scripts = new ScriptFonts(Path.Combine(assetsDir, "fonts", "scripts"), this.log);
        metrics = chains.Select(c => (c.Count > 0 && c[0].Data(this.log) is { } bytes ? LineMetrics.Read(bytes) : null)
            ?? new LineMetrics(FontFace.BaseSize * 0.8f, FontFace.BaseSize * 0.8f)).ToArray();
    }

    public Vector2 Measure(string text, float size, FontWeight weight)
    {
        int w = weight == FontWeight.Bold ? 1 : 0;
        var chain = chains[w];
        bool rightToLeft = Bidi.HasRightToLeft(text);
        float width = 0;
        foreach (var (face, part, shape) in FontRuns.Segments(text, weight, chain, scripts, rightToLeft))
        {
            var shaper = face == FontRuns.NoFace ? (chain.Count > 0 ? Face(chain[0], w) : null)
                : face < 0 ? scripts.Face(weight, -face - 1, metrics[w])
                : Face(chain[face], w);
            if (shaper?.Shape(part, rightToLeft) is not { } run) continue;
            if (shape) width += run.Width(size);
            else
            {
                // Drawn from an atlas: whole-pixel advances at the base size.
                float advance = 0;
                for (int i = 0; i < run.Glyphs.Length; i++)
                    advance += MathF.Floor((i + 1 < run.Positions.Length ? run.Positions[i + 1].X : run.Advance) - run.Positions[i].X);
                width += advance * size / FontFace.BaseSize;
            }
        }
        return new Vector2(width, size);
    }

    private ShapedFace Face(FontSource source, int weight)
    {
        if (!faces.TryGetValue(source, out var face)) faces[source] = face = new ShapedFace(source, metrics[weight], log);
        return face;
    }

    public void Dispose()
    {
        foreach (var face in faces.Values) face.Dispose();
        foreach (var face in scripts.Opened()) face.Dispose();
    }
}
