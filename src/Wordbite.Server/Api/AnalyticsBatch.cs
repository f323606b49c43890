/*
 * Validates a batch of analytics events already parsed as JSON and computes a digest of the
 * accepted items. Parse checks the envelope and passes each element to ParseItem, which uses Name
 * for the two identifier members and builds an AnalyticsItem. Errors are returned as text, with
 * null meaning success, and the first one stops the work. Digest takes the parsed items, not the
 * JSON, so spacing and member order in the request do not affect it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Api;

/// <summary>
/// The analytics intake's body: {"events":[...]} where each item is
/// {"type":"event","name":"screenStart_Start"} with optionally "parameter" and a string or integer "value",
/// or {"type":"userProperty","name":"currentlevel","value":"4"}; "time" (client clock, ms) is optional.
/// </summary>
public static partial class AnalyticsBatch
{
    public const int MaxItems = 500;
    public const int MaxNameLength = 40;
    public const int MaxTextLength = 100;
    public const string EventType = "event";
    public const string UserPropertyType = "userProperty";

    /// <summary>
    /// The first character must be an ASCII letter, so an empty name and "4level" both fail.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    /// <summary>Checks the whole batch; one bad item refuses all of it, so nothing is half kept.</summary>
    public static string? Parse(JsonElement body, out List<AnalyticsItem> items)
    {
        // Filled as the loop goes: after an error it still holds the items before the bad one, so
        // use it only when the result is null.
        items = new List<AnalyticsItem>();
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            return "an analytics batch is an object with an \"events\" array";
        // Checked before the loop, so an oversized batch is refused without parsing any item.
        if (events.GetArrayLength() > MaxItems) return $"a batch holds at most {MaxItems} events";
        int index = 0;
        foreach (var e in events.EnumerateArray())
        {
            string? error = ParseItem(e, out var item);
            if (error is not null) return $"events[{index}]: {error}";
            items.Add(item!);
            index++;
        }
        return null;
    }

    /// <summary>SHA-256 of the parsed items in one fixed form, so that a batch means the same digest whatever its layout.</summary>
    public static byte[] Digest(IReadOnlyList<AnalyticsItem> items)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer has its own pending state, and disposing it flushes the last bytes into the
        // buffer. The hash must therefore be taken after this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var item in items)
            {
                json.WriteStartArray();
                json.WriteStringValue(item.Kind);
                json.WriteStringValue(item.Name);
                // Absent values are written as null so that each field keeps its position. An
                // event "open" with parameter "level" and integer 4 becomes
                // ["event","open","level",null,4,null]; the string "4" would fill the fourth place
                // instead, giving another digest. Changing the order or the fields changes the
                // digest of every batch.
                Text(json, item.Parameter);
                Text(json, item.TextValue);
                Number(json, item.IntValue);
                Number(json, item.ClientTime);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        return System.Security.Cryptography.SHA256.HashData(buffer.WrittenSpan);

        static void Text(Utf8JsonWriter json, string? value)
        {
            if (value is null) json.WriteNullValue();
            else json.WriteStringValue(value);
        }

        static void Number(Utf8JsonWriter json, long? value)
        {
            if (value is null) json.WriteNullValue();
            else json.WriteNumberValue(value.Value);
        }
    }

    private static string? ParseItem(JsonElement e, out AnalyticsItem? item)
    {
        item = null;
        if (e.ValueKind != JsonValueKind.Object) return "an event is a JSON object";
        // Unknown members are refused rather than ignored, so a misspelt optional member is
        // reported instead of lost. The match is case-sensitive.
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("type" or "name" or "parameter" or "value" or "time"))
                return $"unknown member '{p.Name}'";
        // A missing type and one that is not a string both become null, which the next test
        // refuses.
        string? type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (type is not (EventType or UserPropertyType)) return $"type must be \"{EventType}\" or \"{UserPropertyType}\"";
        string? error = Name(e, "name", out var name);
        if (error is not null) return error;
        if (name is null) return "name is needed";

        string? parameter = null;
        if (e.TryGetProperty("parameter", out _))
        {
            if (type == UserPropertyType) return "a user property has no parameter";
            error = Name(e, "parameter", out parameter);
            if (error is not null) return error;
        }

        string? text = null;
        long? number = null;
        if (e.TryGetProperty("value", out var v))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                text = v.GetString()!;
                if (text.Length > MaxTextLength) return $"a text value is at most {MaxTextLength} characters";
            }
            else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && type == EventType) number = n;
            else return type == EventType ? "value must be a string or an integer" : "a user property's value must be a string";
        }
        // True when exactly one side is missing. Parameter "level" without a value compares false
        // with true and is refused; with neither present both sides are true and the event passes.
        if (type == EventType && (parameter is null) != (text is null && number is null))
            return "an event's parameter and value come together";
        if (type == UserPropertyType && text is null) return "a user property needs a string value";

        long? time = null;
        if (e.TryGetProperty("time", out var tm))
        {
            // Zero is accepted and negatives are not; an explicit null counts as present and is
            // refused.
            if (tm.ValueKind != JsonValueKind.Number || !tm.TryGetInt64(out long ms) || ms < 0) return "time must be milliseconds since 1970";
            time = ms;
        }
        // At most one of text and number is set here, because the value was read as one kind or
        // the other.
        item = new AnalyticsItem(type, name, parameter, text, number, time);
        return null;
    }

    /// <summary>
    /// Has three outcomes: an error text for a bad member, null with a name for a good one, and
    /// null without a name when the member is absent. The caller decides whether absence matters,
    /// as it does for "name".
    /// </summary>
    private static string? Name(JsonElement e, string member, out string? name)
    {
        name = null;
        if (!e.TryGetProperty(member, out var n)) return null;
        // The length is tested before the pattern, so the regex runs only on short strings.
        if (n.ValueKind != JsonValueKind.String || n.GetString() is not { } s || s.Length > MaxNameLength || !NamePattern().IsMatch(s))
            return $"{member} must be 1 to {MaxNameLength} letters, digits or '_', starting with a letter";
        name = s;
        return null;
    }
}
