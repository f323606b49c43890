using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Wordbite.Desktop;

/// <summary>A run of text shaped into glyphs: their ids and pen positions in pixels at <see cref="FontFace.BaseSize"/>, left to right as they are seen.</summary>
internal sealed class ShapedRun(ShapedFace face, uint[] glyphs, Vector2[] positions, float advance)
{
    public ShapedFace Face { get; } = face;
    public uint[] Glyphs { get; } = glyphs;
    public Vector2[] Positions { get; } = positions;

    /// <summary>The run's width at the base size.</summary>
    public float Advance { get; } = advance;

    public float Width(float size) => Advance * size / FontFace.BaseSize;
}

/// <summary>
/// Where a font's lines sit, in pixels at <see cref="FontFace.BaseSize"/>: how many pixels an em
/// takes and how far the baseline is below the line's top. Taken from the game's main face, so
/// that every script is drawn at the same size on the same baseline as the Latin beside it.
/// </summary>
internal readonly record struct LineMetrics(float EmPixels, float Baseline)
{
    /// <summary>
    /// The metrics Raylib draws the font with (its height from the ascender to the descender is
    /// the base size), read from the font's "head" and "hhea" tables; null when they are missing.
    /// </summary>
    public static LineMetrics? Read(ReadOnlySpan<byte> font)
    {
        try
        {
            int head = Table(font, "head"u8), hhea = Table(font, "hhea"u8);
            if (head < 0 || hhea < 0) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
            if (unitsPerEm <= 0 || ascender - descender <= 0) return null;
            float scale = (float)FontFace.BaseSize / (ascender - descender);
            return new LineMetrics(unitsPerEm * scale, ascender * scale);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static int Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        int start = font[..4].SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(font[12..]) : 0;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[(start + 4)..]);
        for (int t = 0; t < tables; t++)
        {
            var record = font.Slice(start + 12 + 16 * t, 16);
            if (record[..4].SequenceEqual(tag)) return (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        return -1;
    }
}

/// <summary>
/// One font file drawn through HarfBuzz: text is shaped into the font's own glyphs (Arabic letters
/// joined, Indic clusters, Thai and combining marks placed), and each glyph is rasterised from its
/// outline the first time it is drawn, into atlas pages as <see cref="FontFace"/> keeps them. Only
/// texts that need shaping come here, so an English player never loads HarfBuzz.
/// </summary>
internal sealed unsafe class ShapedFace : IDisposable
{
    private const int Padding = 8;
    private const int MaxPages = 4;

    private readonly object gate = new();
    private readonly FontSource source;
    private readonly LineMetrics metrics;
    private readonly ILog log;
    private HarfBuzzState? harfBuzz;
    private bool unusable;
    private readonly Dictionary<uint, Place> places = new();
    private readonly List<Texture2D> pages = new();

    private readonly record struct Place(int Page, Rectangle Rec, float Left, float Top);

    public ShapedFace(FontSource source, LineMetrics metrics, ILog log)
    {
        this.source = source;
        this.metrics = metrics;
        this.log = log;
    }

    public FontSource Source => source;

    public int PageCount => pages.Count;

    /// <summary>
    /// Shapes <paramref name="text"/> (in reading order) left to right or right to left; null
    /// when the font cannot be read. Any thread.
    /// </summary>
    public ShapedRun? Shape(string text, bool rightToLeft)
    {
        lock (gate)
        {
            if (Open() is not { } hb) return null;
            using var buffer = new HbBuffer();
            buffer.AddUtf16(text);
            buffer.GuessSegmentProperties();
            buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            hb.Font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new uint[infos.Length];
            var pens = new Vector2[infos.Length];
            float scale = hb.Scale, x = 0;
            for (int i = 0; i < infos.Length; i++)
            {
                glyphs[i] = infos[i].Codepoint;
                pens[i] = new Vector2(x + positions[i].XOffset * scale, -positions[i].YOffset * scale);
                x += positions[i].XAdvance * scale;
            }
            return new ShapedRun(this, glyphs, pens, x);
        }
    }

    /// <summary>Rasterises the run's glyphs that have no place yet into one new page. Window thread only.</summary>
    public void Load(ShapedRun run)
    {
        List<uint>? missing = null;
        foreach (uint glyph in run.Glyphs)
        {
            if (places.ContainsKey(glyph) || missing?.Contains(glyph) == true) continue;
            (missing ??= new List<uint>()).Add(glyph);
        }
        if (missing != null) AddPage(missing);
    }

    /// <summary>Draws a shaped run with its left end at <paramref name="position"/> (the line's top, window pixels). Window thread only.</summary>
    public void Draw(ShapedRun run, Vector2 position, float size, Color color)
    {
        float scale = size / FontFace.BaseSize;
        for (int i = 0; i < run.Glyphs.Length; i++)
        {
            if (!places.TryGetValue(run.Glyphs[i], out var place) || place.Rec.Width <= 0) continue;
            var pen = run.Positions[i];
            var source = new Rectangle(place.Rec.X - Padding, place.Rec.Y - Padding, place.Rec.Width + 2 * Padding, place.Rec.Height + 2 * Padding);
            var dest = new Rectangle(
                position.X + (pen.X + place.Left - Padding) * scale,
                position.Y + (metrics.Baseline + pen.Y + place.Top - Padding) * scale,
                source.Width * scale,
                source.Height * scale);
            Raylib.DrawTexturePro(pages[place.Page], source, dest, Vector2.Zero, 0, color);
        }
    }

    /// <summary>Rasterises every glyph placed so far into one page, when they are spread over many.</summary>
    public bool MergeIfMany()
    {
        if (pages.Count <= MaxPages) return false;
        var all = places.Keys.ToList();
        var old = pages.ToArray();
        pages.Clear();
        places.Clear();
        AddPage(all);
        foreach (var texture in old) Raylib.UnloadTexture(texture);
        return true;
    }

    private HarfBuzzState? Open()
    {
        if (harfBuzz != null || unusable) return harfBuzz;
        if (source.Data(log) is not { } bytes)
        {
            unusable = true;
            return null;
        }
        harfBuzz = HarfBuzzState.Create(bytes, metrics.EmPixels);
        return harfBuzz;
    }

    private void AddPage(List<uint> glyphIds)
    {
        HarfBuzzState? hb;
        lock (gate) hb = Open();
        if (hb == null) return;
        var infos = new Raylib_cs.GlyphInfo[glyphIds.Count];
        var offsets = new (float Left, float Top)[glyphIds.Count];
        lock (gate)
        {
            for (int i = 0; i < glyphIds.Count; i++)
            {
                var (image, left, top) = Rasterise(hb, glyphIds[i]);
                infos[i] = new Raylib_cs.GlyphInfo { Value = (int)glyphIds[i], Image = image };
                offsets[i] = (left, top);
            }
        }
        Rectangle* recs;
        Image atlas;
        fixed (Raylib_cs.GlyphInfo* glyphs = infos)
            atlas = GlyphAtlas.Pack(glyphs, infos.Length, Padding, out recs);
        MipChain.Build(ref atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(atlas);
        pages.Add(texture);
        for (int i = 0; i < glyphIds.Count; i++)
            places[glyphIds[i]] = new Place(pages.Count - 1, recs[i], offsets[i].Left, offsets[i].Top);
        Raylib.MemFree(recs);
    }

    /// <summary>The glyph's coverage as a Raylib image (its allocator, one byte a pixel), and where its top-left corner lies from the pen on the baseline.</summary>
    private static (Image Image, float Left, float Top) Rasterise(HarfBuzzState hb, uint glyph)
    {
        var outline = hb.Outline(glyph);
        if (outline.Count == 0) return (default, 0, 0);
        float scale = hb.Scale;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var step in outline)
        {
            foreach (var (x, y) in step.Points())
            {
                minX = MathF.Min(minX, x * scale);
                maxX = MathF.Max(maxX, x * scale);
                minY = MathF.Min(minY, y * scale);
                maxY = MathF.Max(maxY, y * scale);
            }
        }
        int left = (int)MathF.Floor(minX) - 1, top = (int)MathF.Ceiling(maxY) + 1;
        int width = Math.Max(1, (int)MathF.Ceiling(maxX) + 1 - left), height = Math.Max(1, top - ((int)MathF.Floor(minY) - 1));
        var raster = new OutlineRaster(width, height);
        // Font units, y up, to the bitmap's pixels, y down.
        float X(float x) => x * scale - left;
        float Y(float y) => top - y * scale;
        foreach (var step in outline)
        {
            switch (step.Kind)
            {
                case OutlineStep.Move: raster.MoveTo(X(step.X), Y(step.Y)); break;
                case OutlineStep.Line: raster.LineTo(X(step.X), Y(step.Y)); break;
                case OutlineStep.Quadratic: raster.QuadraticTo(X(step.C1X), Y(step.C1Y), X(step.X), Y(step.Y)); break;
                case OutlineStep.Cubic: raster.CubicTo(X(step.C1X), Y(step.C1Y), X(step.C2X), Y(step.C2Y), X(step.X), Y(step.Y)); break;
                case OutlineStep.Close: raster.Close(); break;
            }
        }
        byte[] coverage = raster.Coverage();
        byte* pixels = (byte*)Raylib.MemAlloc((uint)coverage.Length);
        coverage.CopyTo(new Span<byte>(pixels, coverage.Length));
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return (image, left, -top);
    }

    public void Dispose()
    {
        foreach (var texture in pages) Raylib.UnloadTexture(texture);
        pages.Clear();
        places.Clear();
        lock (gate)
        {
            harfBuzz?.Dispose();
            harfBuzz = null;
        }
    }
}

/// <summary>One step of a glyph's outline, in font units (y up).</summary>
internal readonly record struct OutlineStep(int Kind, float C1X, float C1Y, float C2X, float C2Y, float X, float Y)
{
    public const int Move = 0, Line = 1, Quadratic = 2, Cubic = 3, Close = 4;

    public IEnumerable<(float X, float Y)> Points()
    {
        if (Kind == Close) yield break;
        if (Kind is Quadratic or Cubic) yield return (C1X, C1Y);
        if (Kind == Cubic) yield return (C2X, C2Y);
        yield return (X, Y);
    }
}

/// <summary>
/// A font opened in HarfBuzz, and its glyph outlines read through HarfBuzz's drawing callbacks
/// (which the managed wrapper leaves out, so they are bound here).
/// </summary>
internal sealed unsafe class HarfBuzzState : IDisposable
{
    private const string Library = "libHarfBuzzSharp";

    private readonly Blob blob;
    private readonly Face face;
    private static IntPtr drawFuncs;

    private HarfBuzzState(Blob blob, Face face, HbFont font, float scale)
    {
        this.blob = blob;
        this.face = face;
        Font = font;
        Scale = scale;
    }

    public HbFont Font { get; }

    /// <summary>Pixels at the base size per font unit.</summary>
    public float Scale { get; }

    public static HarfBuzzState Create(byte[] bytes, float emPixels)
    {
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        var blob = new Blob(handle.AddrOfPinnedObject(), bytes.Length, MemoryMode.ReadOnly, () => handle.Free());
        var face = new Face(blob, 0);
        var font = new HbFont(face);
        font.SetFunctionsOpenType();
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new HarfBuzzState(blob, face, font, emPixels / Math.Max(1, face.UnitsPerEm));
    }

    /// <summary>The outline of <paramref name="glyph"/>, empty for a blank glyph.</summary>
    public List<OutlineStep> Outline(uint glyph)
    {
        if (drawFuncs == IntPtr.Zero)
        {
            var funcs = hb_draw_funcs_create();
            hb_draw_funcs_set_move_to_func(funcs, &MoveTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_line_to_func(funcs, &LineTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_quadratic_to_func(funcs, &QuadraticTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_cubic_to_func(funcs, &CubicTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_close_path_func(funcs, &ClosePath, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_make_immutable(funcs);
            drawFuncs = funcs;
        }
        var steps = new List<OutlineStep>();
        var handle = GCHandle.Alloc(steps);
        try
        {
            hb_font_draw_glyph(Font.Handle, glyph, drawFuncs, GCHandle.ToIntPtr(handle));
        }
        finally
        {
            handle.Free();
        }
        return steps;
    }

    private static List<OutlineStep> Steps(IntPtr data) => (List<OutlineStep>)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) =>
        Steps(data).Add(new OutlineStep(OutlineStep.Move, 0, 0, 0, 0, x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) =>
        Steps(data).Add(new OutlineStep(OutlineStep.Line, 0, 0, 0, 0, x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuadraticTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user) =>
        Steps(data).Add(new OutlineStep(OutlineStep.Quadratic, cx, cy, 0, 0, x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
        Steps(data).Add(new OutlineStep(OutlineStep.Cubic, c1x, c1y, c2x, c2y, x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) =>
        Steps(data).Add(new OutlineStep(OutlineStep.Close, 0, 0, 0, 0, 0, 0));

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr hb_draw_funcs_create();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

    public void Dispose()
    {
        Font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
