using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wordbite.Game.State;

namespace Wordbite.Game.Online;

/// <summary>The JSON form of a <see cref="User"/>: a compact object with its seven fields in order.</summary>
public static class UserJson
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// <c>{"userId":"…","username":"anonymous","level":1,"points":0,"country":1,"avatar":0,"lastUpdate":""}</c>:
    /// no white space, strings quoted (with the standard escapes), integers as plain numbers.
    /// </summary>
    public static string Serialize(User user)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Compact))
        {
            json.WriteStartObject();
            json.WriteString("userId", user.userId);
            json.WriteString("username", user.username);
            json.WriteNumber("level", user.level);
            json.WriteNumber("points", user.points);
            json.WriteNumber("country", user.country);
            json.WriteNumber("avatar", user.avatar);
            json.WriteString("lastUpdate", user.lastUpdate);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
