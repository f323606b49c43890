/*
 * Turns the raw JSON values of layout files into .NET values and refuses a value of the wrong kind
 * with a LayoutException. ParseDocument comes first and gives the document; the loader then passes
 * single values from it to the reader for the type it expects. The readers don't coerce, so "3" in
 * quotes is no number and 1 is no flag. They keep no state: the file, element and field arguments
 * only go into the fault message.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.Layouts;

/// <summary>Typed reads of layout JSON values, each failing with the file, element and field named.</summary>
internal static class LayoutJson
{
    /// <summary>
    /// Lets layout files carry comments and a comma after the last item, both of which JsonDocument
    /// refuses by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The caller owns the returned document and must dispose it; values taken from it can't be
    /// read after that.
    /// </summary>
    public static JsonDocument ParseDocument(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new LayoutException(file, null, null, $"line {(e.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(e.Message)})");
        }
    }

    private static string FirstSentence(string message)
    {
        // The parser's message goes on after its first sentence with position details, which the
        // fault already gives as a line.
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    public static IEnumerable<JsonProperty> Members(JsonElement value, string file, string? element, string field)
    {
        // The kind is checked when the method is called, not when the result is enumerated.
        if (value.ValueKind != JsonValueKind.Object) throw new LayoutException(file, element, field, "expected an object");
        return value.EnumerateObject();
    }

    public static float Number(JsonElement value, string file, string? element, string field)
    {
        // A number too large for a float, such as 1e40, can come back as infinity, so it's refused
        // here.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        throw new LayoutException(file, element, field, "expected a number");
    }

    public static int Integer(JsonElement value, string file, string? element, string field)
    {
        // TryGetInt32 refuses fractions such as 2.5 and values outside the range of an int.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) return i;
        throw new LayoutException(file, element, field, "expected a whole number");
    }

    public static bool Bool(JsonElement value, string file, string? element, string field) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new LayoutException(file, element, field, "expected true or false"),
    };

    public static string String(JsonElement value, string file, string? element, string field)
    {
        if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
        throw new LayoutException(file, element, field, "expected a text in quotes");
    }

    public static Vector2 Vec2(JsonElement value, string file, string? element, string field)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2)
        {
            var a = value.EnumerateArray().ToArray();
            if (a.All(v => v.ValueKind == JsonValueKind.Number))
                return new Vector2(a[0].GetSingle(), a[1].GetSingle());
        }
        throw new LayoutException(file, element, field, "expected [x, y]");
    }

    public static Vector3 Scale(JsonElement value, string file, string? element, string field)
    {
        // A single number scales x and y alike and leaves z at 1: 2 gives (2, 2, 1), and [2, 3]
        // gives (2, 3, 1).
        if (value.ValueKind == JsonValueKind.Number) return new Vector3(value.GetSingle(), value.GetSingle(), 1);
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 2 or 3 && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
        {
            var a = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return new Vector3(a[0], a[1], a.Length == 3 ? a[2] : 1);
        }
        throw new LayoutException(file, element, field, "expected a number or [x, y]");
    }

    /// <summary>
    /// A value that isn't a string becomes null first, so it ends in the same fault as an unknown
    /// word.
    /// </summary>
    public static FontWeight Weight(JsonElement value, string file, string? element, string field) =>
        (value.ValueKind == JsonValueKind.String ? value.GetString() : null) switch
        {
            "regular" or "normal" => FontWeight.Regular,
            "bold" => FontWeight.Bold,
            _ => throw new LayoutException(file, element, field, "expected \"regular\" or \"bold\""),
        };

    /// <summary>A property value of a controller or binding argument: texts as they are, numbers and flags as invariant text.</summary>
    public static string Scalar(JsonElement value, string file, string? element, string field) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        // A list of numbers ([-532, -1360]) is kept as "-532,-1360", read back with Controller.Prop(name, Vector2).
        JsonValueKind.Array when value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number) =>
            string.Join(",", value.EnumerateArray().Select(v => v.GetRawText())),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => throw new LayoutException(file, element, field, "expected a text, a number, a list of numbers or true/false"),
    };

    /// <summary>
    /// Writes the decimal point as a dot whatever the machine's culture: 0.5 gives "0.5", not
    /// "0,5".
    /// </summary>
    public static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
