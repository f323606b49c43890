using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Wordbite.Game.State;

/// <summary>
/// Turns an array of plain records into a JSON document and back, by way of <see cref="Wrapper{T}"/>:
/// <c>{"Items":[...]}</c>, each record written with its public fields as members, in declaration
/// order, compact unless asked otherwise.
/// </summary>
/// <remarks>
/// Texts use the standard JSON escapes (a quote as <c>\"</c>, a backslash as <c>\\</c>, control
/// characters as <c>\n</c> or <c>\u00XX</c>); every other character, non-ASCII included, is written
/// as it is. Reading tolerates members it does not know and rejects records that lack a required one.
/// </remarks>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Compact = MakeOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = MakeOptions(indented: true);

    /// <summary>The serialisable wrapper around an array of records.</summary>
    public sealed class Wrapper<T>
    {
        [JsonRequired] public T[] Items = [];
    }

    /// <summary>The compact document for <paramref name="array"/>.</summary>
    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    /// <summary>The document for <paramref name="array"/>; with <paramref name="prettyPrint"/> it has line breaks and indentation.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint)
    {
        ArgumentNullException.ThrowIfNull(array);
        var wrapper = new Wrapper<T> { Items = array };
        return JsonSerializer.Serialize(wrapper, WrapperOf<T>(prettyPrint ? Indented : Compact));
    }

    /// <summary>One record as it stands inside a compact document's <c>Items</c>.</summary>
    public static string ItemToJson<T>(T item) =>
        JsonSerializer.Serialize(item, Compact.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
            ?? throw new NotSupportedException($"{typeof(T).Name} is not a kind of record the game stores"));

    /// <summary>
    /// The compact document of records already written with <see cref="ItemToJson{T}(T)"/>, in order:
    /// the same text as <see cref="ToJson{T}(T[])"/> gives for the records themselves.
    /// </summary>
    public static string Compose(IEnumerable<string> items) => "{\"Items\":[" + string.Join(',', items) + "]}";

    /// <summary>The records of a document written by <see cref="ToJson{T}(T[])"/>.</summary>
    /// <exception cref="JsonException">The text is not such a document: not JSON, no <c>Items</c>
    /// array, a record that is null or lacks a required member, or a member of the wrong type.</exception>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = JsonSerializer.Deserialize(json, WrapperOf<T>(Compact))
                      ?? throw new JsonException("The document is null instead of an object with Items.");
        if (wrapper.Items is null)
            throw new JsonException("The document's Items is null instead of an array.");
        for (int i = 0; i < wrapper.Items.Length; i++)
        {
            if (wrapper.Items[i] is null)
                throw new JsonException($"Item {i} of the document is null.");
        }
        return wrapper.Items;
    }

    /// <summary>The build-time description of a wrapper of <typeparamref name="T"/>; only the stored kinds of record have one.</summary>
    private static JsonTypeInfo<Wrapper<T>> WrapperOf<T>(JsonSerializerOptions options) =>
        options.GetTypeInfo(typeof(Wrapper<T>)) as JsonTypeInfo<Wrapper<T>>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a kind of record the game stores");

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = StoredJson.Default,
            IncludeFields = true,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            // Case matters: "wordID" and "WordId" are different members of a stored document.
            PropertyNameCaseInsensitive = false,
            // A text member given as null would otherwise become a null wordName.
            RespectNullableAnnotations = true,
        };
        options.MakeReadOnly();
        return options;
    }
}
