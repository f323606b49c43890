using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;

namespace Wordbite.Desktop;

/// <summary>
/// The fonts of <c>assets/fonts/scripts/</c>, one family a script (Arabic, Hebrew, the Indic
/// scripts, Thai, ...), listed in its <c>scripts.txt</c> with the Unicode blocks each is for. The
/// list is read the first time a text has a character the main face lacks, a font's character
/// map the first time a text has a character of its blocks, and its glyphs when they are drawn:
/// a player whose texts are all Latin never opens one.
/// </summary>
internal sealed class ScriptFonts
{
    /// <summary>The name of the list beside the fonts.</summary>
    public const string ListName = "scripts.txt";

    private readonly object gate = new();
    private readonly string? directory;
    private readonly ILog log;
    private List<Entry>? entries;

    private sealed class Entry(string[] files, (int First, int Last)[] blocks)
    {
        public string[] Files { get; } = files;
        public (int First, int Last)[] Blocks { get; } = blocks;
        public FontSource?[] Sources { get; } = new FontSource?[2];
        public bool[] Tried { get; } = new bool[2];
        public ShapedFace?[] Faces { get; } = new ShapedFace?[2];
    }

    public ScriptFonts(string? directory, ILog log)
    {
        this.directory = directory;
        this.log = log;
    }

    /// <summary>Reads the list: per line a regular file, a bold file and the blocks as hexadecimal "first-last"; '#' starts a comment.</summary>
    internal static List<(string Regular, string Bold, (int First, int Last)[] Blocks)> Parse(string text)
    {
        var result = new List<(string, string, (int, int)[])>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3) continue;
            var blocks = new List<(int, int)>();
            foreach (string block in parts[2..])
            {
                string[] ends = block.Split('-');
                if (ends.Length == 2
                    && int.TryParse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int first)
                    && int.TryParse(ends[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int last)
                    && first <= last)
                    blocks.Add((first, last));
            }
            if (blocks.Count > 0) result.Add((parts[0], parts[1], blocks.ToArray()));
        }
        return result;
    }

    /// <summary>The script font for <paramref name="codepoint"/> in this weight, if one of them covers it.</summary>
    public int? Find(FontWeight weight, int codepoint)
    {
        var list = Entries();
        for (int i = 0; i < list.Count; i++)
        {
            if (!InBlocks(list[i], codepoint)) continue;
            if (Source(list[i], weight)?.Coverage.Covers(codepoint) == true) return i;
        }
        return null;
    }

    /// <summary>Whether script font <paramref name="index"/> has <paramref name="codepoint"/> (a space or a mark inside its run).</summary>
    public bool Covers(FontWeight weight, int index, int codepoint)
    {
        var list = Entries();
        return index < list.Count && Source(list[index], weight)?.Coverage.Covers(codepoint) == true;
    }

    /// <summary>The shaping face of script font <paramref name="index"/>.</summary>
    public ShapedFace? Face(FontWeight weight, int index, LineMetrics metrics)
    {
        var list = Entries();
        if (index >= list.Count || Source(list[index], weight) is not { } source) return null;
        int w = weight == FontWeight.Bold ? 1 : 0;
        lock (gate) return list[index].Faces[w] ??= new ShapedFace(source, metrics, log);
    }

    /// <summary>The faces made so far.</summary>
    public List<ShapedFace> Opened()
    {
        var opened = new List<ShapedFace>();
        lock (gate)
        {
            foreach (var entry in entries ?? [])
                foreach (var face in entry.Faces)
                    if (face != null) opened.Add(face);
        }
        return opened;
    }

    private static bool InBlocks(Entry entry, int codepoint)
    {
        foreach (var (first, last) in entry.Blocks)
            if (codepoint >= first && codepoint <= last) return true;
        return false;
    }

    private FontSource? Source(Entry entry, FontWeight weight)
    {
        int w = weight == FontWeight.Bold ? 1 : 0;
        lock (gate)
        {
            if (entry.Tried[w]) return entry.Sources[w];
            entry.Tried[w] = true;
            string path = Path.Combine(directory!, entry.Files[w]);
            try
            {
                var coverage = FontCoverage.ReadFile(path);
                if (coverage == FontCoverage.None) log.Warning($"font {path} has no readable character map; not used");
                else entry.Sources[w] = new FontSource(path, coverage);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"font {path} could not be read: {e.Message}");
            }
            return entry.Sources[w];
        }
    }

    private List<Entry> Entries()
    {
        lock (gate)
        {
            if (entries != null) return entries;
            entries = new List<Entry>();
            if (directory == null) return entries;
            string list = Path.Combine(directory, ListName);
            try
            {
                if (!File.Exists(list)) return entries;
                foreach (var (regular, bold, blocks) in Parse(File.ReadAllText(list)))
                    entries.Add(new Entry([regular, bold], blocks));
                log.Debug($"script fonts: {entries.Count} listed in {list}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"script fonts list {list} could not be read: {e.Message}");
            }
            return entries;
        }
    }
}
