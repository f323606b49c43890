using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wordbite.Engine.UI;

/// <summary>
/// The interface texts of one language, from its strings file (<c>strings/&lt;code&gt;.json</c>):
/// <list type="bullet">
/// <item>"texts": fixed texts by their English wording, which is what the layouts and the code
/// hold, so a layout keeps its English text and a text without a translation shows in English;</item>
/// <item>"templates": texts built from parts, by name, with named placeholders ("{level}") and,
/// for a count, the language's plural forms ("one", "few", "other", ...).</item>
/// </list>
/// English has no "texts" of its own: its wording is the key.
/// </summary>
public sealed class Strings
{
    private readonly Dictionary<string, string> texts;
    private readonly Dictionary<string, Dictionary<string, string>> templates;
    private readonly Strings? fallback;
    private readonly Dictionary<string, string> pictures;

    private Strings(string code, string name, bool rightToLeft, Dictionary<string, string> texts, Dictionary<string, Dictionary<string, string>> templates, Strings? fallback,
        Dictionary<string, string>? pictures = null)
    {
        this.pictures = pictures ?? new(StringComparer.Ordinal);
        Code = code;
        Name = name;
        RightToLeft = rightToLeft;
        this.texts = texts;
        this.templates = templates;
        this.fallback = fallback;
    }

    /// <summary>English with no strings file: every text as written, every template by its name (what a test host without assets shows).</summary>
    public static Strings None { get; } = new("en", "English", false, new(), new(), null);

    /// <summary>The language's code ("en", "es", "ar", ...).</summary>
    public string Code { get; }

    /// <summary>The language's own name for itself ("Español").</summary>
    public string Name { get; }

    /// <summary>Whether the language reads right to left, so that the screens mirror.</summary>
    public bool RightToLeft { get; }

    /// <summary>The fixed texts' English wordings that have a translation here.</summary>
    public IReadOnlyCollection<string> TextKeys => texts.Keys;

    /// <summary>The templates' names, and their forms by plural category ("" for a template without a count).</summary>
    public IReadOnlyDictionary<string, Dictionary<string, string>> Templates => templates;

    /// <summary>The text with English wording <paramref name="english"/> in this language (as written when it has no translation).</summary>
    public string Text(string english) =>
        english.Length > 0 && texts.TryGetValue(english, out var shown) ? shown : english;

    /// <summary>The picture to show for <paramref name="path"/> in this language ("pictures": an arrow that points back, turned round); the path itself for most.</summary>
    public string Picture(string path) => pictures.TryGetValue(path, out var shown) ? shown : path;

    /// <summary>
    /// The template <paramref name="name"/> with its placeholders filled; a template with plural
    /// forms picks the one for the argument named "count".
    /// </summary>
    public string Format(string name, params (string Name, object Value)[] args)
    {
        var forms = FormsOf(name);
        if (forms == null) return name;
        string? form;
        if (forms.Count == 1 && forms.TryGetValue("", out var single)) form = single;
        else
        {
            long count = 0;
            foreach (var (n, v) in args)
                if (n == "count") count = Convert.ToInt64(v, CultureInfo.InvariantCulture);
            string category = PluralCategory(Code, count);
            form = forms.TryGetValue(category, out var f) ? f : forms.GetValueOrDefault("other") ?? forms.Values.First();
        }
        return Fill(form, args);
    }

    private Dictionary<string, string>? FormsOf(string name) =>
        templates.TryGetValue(name, out var forms) ? forms : fallback?.FormsOf(name);

    private static string Fill(string template, (string Name, object Value)[] args)
    {
        var result = new StringBuilder(template.Length + 16);
        for (int i = 0; i < template.Length; i++)
        {
            if (template[i] == '{')
            {
                int end = template.IndexOf('}', i + 1);
                if (end > i)
                {
                    string key = template[(i + 1)..end];
                    bool found = false;
                    foreach (var (n, v) in args)
                    {
                        if (n != key) continue;
                        result.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
                        found = true;
                        break;
                    }
                    if (found)
                    {
                        i = end;
                        continue;
                    }
                }
            }
            result.Append(template[i]);
        }
        return result.ToString();
    }

    /// <summary>The names of the placeholders in a template ("{level}" gives "level"), sorted.</summary>
    public static SortedSet<string> Placeholders(string template)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = template.IndexOf('{'); i >= 0; i = template.IndexOf('{', i + 1))
        {
            int end = template.IndexOf('}', i + 1);
            if (end < 0) break;
            names.Add(template[(i + 1)..end]);
        }
        return names;
    }

    /// <summary>The plural categories a language distinguishes (the Unicode CLDR's cardinal rules for whole numbers).</summary>
    public static string[] PluralCategories(string code) => code switch
    {
        "ar" => ["zero", "one", "two", "few", "many", "other"],
        "ja" or "zh" or "ko" or "th" or "id" or "vi" => ["other"],
        _ => ["one", "other"],
    };

    /// <summary>The plural category of a whole number in a language.</summary>
    public static string PluralCategory(string code, long n)
    {
        long abs = Math.Abs(n);
        return code switch
        {
            "ar" => abs switch
            {
                0 => "zero",
                1 => "one",
                2 => "two",
                _ when abs % 100 is >= 3 and <= 10 => "few",
                _ when abs % 100 is >= 11 and <= 99 => "many",
                _ => "other",
            },
            // French, Hindi and Portuguese count 0 with 1.
            "fr" or "hi" or "pt" => abs <= 1 ? "one" : "other",
            "ja" or "zh" or "ko" or "th" or "id" or "vi" => "other",
            _ => abs == 1 ? "one" : "other",
        };
    }

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads a strings file; texts and templates it lacks come from <paramref name="fallback"/>
    /// (English). Throws <see cref="FormatException"/> naming what is wrong.
    /// </summary>
    public static Strings Parse(string json, Strings? fallback = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            string code = root.GetProperty("language").GetString() ?? throw new FormatException("\"language\" is not a text");
            string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? code : code;
            bool rtl = root.TryGetProperty("direction", out var d) && d.GetString() == "rtl";
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("texts", out var t))
                foreach (var p in t.EnumerateObject()) texts[p.Name] = p.Value.GetString() ?? throw new FormatException($"text \"{p.Name}\" is not a text");
            var templates = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            if (root.TryGetProperty("templates", out var tp))
            {
                foreach (var p in tp.EnumerateObject())
                {
                    var forms = new Dictionary<string, string>(StringComparer.Ordinal);
                    if (p.Value.ValueKind == JsonValueKind.String) forms[""] = p.Value.GetString()!;
                    else
                        foreach (var f in p.Value.EnumerateObject()) forms[f.Name] = f.Value.GetString() ?? throw new FormatException($"template \"{p.Name}\" form \"{f.Name}\" is not a text");
                    templates[p.Name] = forms;
                }
            }
            var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("pictures", out var pics))
                foreach (var p in pics.EnumerateObject()) pictures[p.Name] = p.Value.GetString() ?? throw new FormatException($"picture \"{p.Name}\" is not a text");
            return new Strings(code, name, rtl, texts, templates, fallback, pictures);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
