using System.Text.Json;

namespace Wordbite.Server.Api;

/// <summary>Reads a request body as JSON within a size limit, answering too large or malformed bodies itself.</summary>
public static class Body
{
    public static async Task<(JsonDocument? Json, IResult? Error)> ReadJsonAsync(HttpRequest request, int limit, bool allowEmpty, CancellationToken ct)
    {
        if (request.ContentLength > limit) return (null, TooLarge(limit));
        var buffer = new byte[limit + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await request.Body.ReadAsync(buffer.AsMemory(length), ct);
            if (read == 0) break;
            length += read;
        }
        if (length > limit) return (null, TooLarge(limit));
        if (length == 0)
            return allowEmpty ? (null, null) : (null, TreeApi.Error(400, "a JSON body is needed"));
        try
        {
            return (JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 16 }), null);
        }
        catch (JsonException e)
        {
            return (null, TreeApi.Error(400, $"the body is not valid JSON: {e.Message}"));
        }
    }

    private static IResult TooLarge(int limit) => TreeApi.Error(413, $"the body is larger than {limit} bytes");
}
