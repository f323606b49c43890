using System.Text.Json;

namespace Wordbite.Server.Api;

/// <summary>Reads a request body as JSON within a size limit, answering too large or malformed bodies itself.</summary>
public static class Body
{
    public static async Task<(JsonDocument? Json, IResult? Error)> ReadJsonAsync(HttpRequest request, int limit, bool allowEmpty, CancellationToken ct)
    {
        if (request.ContentLength > limit) return (null, TooLarge(limit));
        // A pooled buffer for reading; the document gets a copy of exactly the bytes that came.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(limit + 1);
        byte[] bytes;
        try
        {
            int length = 0;
            while (length < limit + 1)
            {
                int read = await request.Body.ReadAsync(buffer.AsMemory(length, limit + 1 - length), ct);
                if (read == 0) break;
                length += read;
            }
            if (length > limit) return (null, TooLarge(limit));
            if (length == 0)
                return allowEmpty ? (null, null) : (null, TreeApi.Error(400, "a JSON body is needed"));
            bytes = buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            return (null, TreeApi.Error(400, $"the body is not valid JSON: {e.Message}"));
        }
        if (BadText(json.RootElement) is { } problem)
        {
            json.Dispose();
            return (null, TreeApi.Error(400, problem));
        }
        return (json, null);
    }

    /// <summary>
    /// What is wrong with a text anywhere in the value (a member name too): a lone surrogate escape
    /// ("\ud800"), which is no character and cannot be stored, or NUL, which PostgreSQL refuses and
    /// nothing here needs. Null when every text is sound.
    /// </summary>
    public static string? BadText(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return BadText(value, static v => v.GetString()!);
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                    if (BadText(item) is { } error) return error;
                return null;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = member.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return LoneSurrogate;
                    }
                    if (Check(name) is { } bad) return bad;
                    if (BadText(member.Value) is { } error) return error;
                }
                return null;
            default:
                return null;
        }
    }

    private static string? BadText(JsonElement value, Func<JsonElement, string> read)
    {
        string text;
        try
        {
            text = read(value);
        }
        catch (InvalidOperationException)
        {
            return LoneSurrogate;
        }
        return Check(text);
    }

    private static string? Check(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0') return Nul;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return LoneSurrogate;
        }
        return null;
    }

    public const string LoneSurrogate = "texts must be valid Unicode: the body holds a lone surrogate (an unpaired \\ud800 to \\udfff)";
    public const string Nul = "texts must not hold the NUL character (\\u0000)";

    private static IResult TooLarge(int limit) => TreeApi.Error(413, $"the body is larger than {limit} bytes");
}
