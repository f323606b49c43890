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

    public static Theme Parse(string json, string file)
    {
        var theme = new Theme(file);
        using var doc = LayoutJson.ParseDocument(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new LayoutException(file, null, null, "expected an object");
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "colors":
                    foreach (var c in LayoutJson.Members(member.Value, file, null, "colors"))
                    {
                        var parsed = c.Value.ValueKind == JsonValueKind.String ? (theme.Colors.TryGetValue(c.Value.GetString()!, out var known) ? known : Rgba.Parse(c.Value.GetString()!)) : null;
                        theme.Colors[c.Name] = parsed ?? throw new LayoutException(file, null, $"colors.{c.Name}", "expected a colour such as \"#72d0f4\"");
                    }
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
                    throw new LayoutException(file, null, member.Name, "unknown field (expected colors, fonts, shadows or styles)");
            }
        }
        return theme;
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
