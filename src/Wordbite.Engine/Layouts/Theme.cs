using System.Text.Json;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.Layouts;

/// <summary>A named font: size, weight and colour, referenced from layouts by <c>"font": "title"</c>.</summary>
public sealed record FontStyle(float Size, FontWeight Weight, Rgba? Color);

/// <summary>
/// The shared look of every screen, defined once in <c>layouts/theme.json</c>: named colours,
/// fonts, shadows and element styles (sets of element fields) that layouts refer to by name.
/// </summary>
public sealed class Theme
{
    public const string DefaultPath = "layouts/theme";

    public static readonly Theme Empty = new("(no theme)");

    private Theme(string file) => File = file;

    public string File { get; }

    public Dictionary<string, Rgba> Colors { get; } = new();

    public Dictionary<string, FontStyle> Fonts { get; } = new();

    public Dictionary<string, JsonElement> Shadows { get; } = new();

    /// <summary>Element fields by style name, applied before the element's own fields.</summary>
    public Dictionary<string, JsonElement> Styles { get; } = new();

    /// <summary>Name of the look the theme file's own colours give.</summary>
    public const string DefaultVariant = "light";

    /// <summary>The look this theme is: <see cref="DefaultVariant"/> or one of the file's "themes".</summary>
    public string Variant { get; private set; } = DefaultVariant;

    /// <summary>Every look the file offers: the default first, then its "themes" in file order.</summary>
    public List<string> Variants { get; } = [DefaultVariant];

    /// <summary>
    /// Reads a theme file. <paramref name="variant"/> picks one of its "themes": that entry's colours
    /// replace the file's colours of the same name (fonts and styles naming them follow), so a layout
    /// written once shows in every look.
    /// </summary>
    public static Theme Parse(string json, string file, string? variant = null)
    {
        var theme = new Theme(file);
        using var doc = LayoutJson.ParseDocument(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new LayoutException(file, null, null, "expected an object");
        JsonElement? overrides = null;
        if (root.TryGetProperty("themes", out var themes))
        {
            foreach (var t in LayoutJson.Members(themes, file, null, "themes"))
            {
                if (t.Value.ValueKind != JsonValueKind.Object) throw new LayoutException(file, null, $"themes.{t.Name}", "expected {\"colors\": {...}}");
                foreach (var m in t.Value.EnumerateObject())
                    if (m.Name != "colors") throw new LayoutException(file, null, $"themes.{t.Name}.{m.Name}", "unknown field (expected colors)");
                theme.Variants.Add(t.Name);
                if (t.Name == variant && t.Value.TryGetProperty("colors", out var colors)) overrides = colors.Clone();
            }
        }
        if (variant is not null && variant != DefaultVariant && !theme.Variants.Contains(variant))
            throw new LayoutException(file, null, "themes", $"no theme \"{variant}\" (the file has {string.Join(", ", theme.Variants)})");
        theme.Variant = variant ?? DefaultVariant;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "colors":
                    ReadColors(theme, member.Value, file, "colors");
                    if (overrides is { } o)
                    {
                        foreach (var c in LayoutJson.Members(o, file, null, $"themes.{variant}.colors"))
                            if (!theme.Colors.ContainsKey(c.Name)) throw new LayoutException(file, null, $"themes.{variant}.colors.{c.Name}", "the default colours have no such name");
                        ReadColors(theme, o, file, $"themes.{variant}.colors");
                    }
                    break;
                case "themes":
                    break;
                case "fonts":
                    foreach (var f in LayoutJson.Members(member.Value, file, null, "fonts"))
                        theme.Fonts[f.Name] = ReadFont(theme, f.Value, file, $"fonts.{f.Name}");
                    break;
                case "shadows":
                    foreach (var s in LayoutJson.Members(member.Value, file, null, "shadows"))
                        theme.Shadows[s.Name] = s.Value.Clone();
                    break;
                case "styles":
                    foreach (var s in LayoutJson.Members(member.Value, file, null, "styles"))
                    {
                        if (s.Value.ValueKind != JsonValueKind.Object) throw new LayoutException(file, null, $"styles.{s.Name}", "expected an object of element fields");
                        theme.Styles[s.Name] = s.Value.Clone();
                    }
                    break;
                default:
                    throw new LayoutException(file, null, member.Name, "unknown field (expected colors, fonts, shadows, styles or themes)");
            }
        }
        return theme;
    }

    private static void ReadColors(Theme theme, JsonElement colors, string file, string field)
    {
        foreach (var c in LayoutJson.Members(colors, file, null, field))
        {
            var parsed = c.Value.ValueKind == JsonValueKind.String ? (theme.Colors.TryGetValue(c.Value.GetString()!, out var known) ? known : Rgba.Parse(c.Value.GetString()!)) : null;
            theme.Colors[c.Name] = parsed ?? throw new LayoutException(file, null, $"{field}.{c.Name}", "expected a colour such as \"#72d0f4\"");
        }
    }

    private static FontStyle ReadFont(Theme theme, JsonElement value, string file, string field)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new LayoutException(file, null, field, "expected {\"size\": n, \"weight\": \"bold\", \"color\": ...}");
        float size = 56;
        var weight = FontWeight.Regular;
        Rgba? color = null;
        foreach (var m in value.EnumerateObject())
        {
            switch (m.Name)
            {
                case "size":
                    size = LayoutJson.Number(m.Value, file, null, $"{field}.size");
                    break;
                case "weight":
                    weight = LayoutJson.Weight(m.Value, file, null, $"{field}.weight");
                    break;
                case "color":
                    color = theme.Color(m.Value, file, null, $"{field}.color");
                    break;
                default:
                    throw new LayoutException(file, null, $"{field}.{m.Name}", "unknown field (expected size, weight or color)");
            }
        }
        return new FontStyle(size, weight, color);
    }

    /// <summary>A colour field: a theme colour name, "#rrggbb[aa]" or a plain colour name.</summary>
    public Rgba Color(JsonElement value, string file, string? element, string field)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            if (Colors.TryGetValue(text, out var named)) return named;
            if (Rgba.Parse(text) is { } parsed) return parsed;
            throw new LayoutException(file, element, field, $"unknown colour \"{text}\" (expected a theme colour or \"#rrggbb\")");
        }
        throw new LayoutException(file, element, field, "expected a colour: a theme colour name or \"#rrggbb\"");
    }
}
