using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wordbite.Game.State;
using Wordbite.Records;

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
            json.WriteString(PlayerRecordRules.UserIdMember, user.userId);
            json.WriteString(PlayerRecordRules.UsernameMember, user.username);
            json.WriteNumber(PlayerRecordRules.LevelMember, user.level);
            json.WriteNumber(PlayerRecordRules.PointsMember, user.points);
            json.WriteNumber(PlayerRecordRules.CountryMember, user.country);
            json.WriteNumber(PlayerRecordRules.AvatarMember, user.avatar);
            json.WriteString(PlayerRecordRules.LastUpdateMember, user.lastUpdate);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
