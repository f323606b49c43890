/*
 * Turns the JSON a player sends for their record into typed values, and turns a stored record back
 * into JSON. ParseRecord takes a whole record and ParseMember a single member; both return null on
 * success or the text of the refusal, and both lean on the same private checks, so one value meets
 * the same type and range rule by either way in. Nothing here touches the store or the clock: the
 * caller passes the id of the record and the current time. TreeApi writes only what these methods
 * let through.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Wordbite.Records;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Api;

/// <summary>
/// What a player may put into their own record: the known members, each of its type and in a sane
/// range. Anything else is refused with a message naming the member.
/// </summary>
public static class RecordRules
{
    public const string UserIdMember = PlayerRecordRules.UserIdMember;
    public const string UsernameMember = PlayerRecordRules.UsernameMember;
    public const string LevelMember = PlayerRecordRules.LevelMember;
    public const string PointsMember = PlayerRecordRules.PointsMember;
    public const string CountryMember = PlayerRecordRules.CountryMember;
    public const string AvatarMember = PlayerRecordRules.AvatarMember;
    public const string LastUpdateMember = PlayerRecordRules.LastUpdateMember;

    /// <summary>
    /// The order of the rows is part of the contract: ParseRecord fills an array in this order and
    /// hands it to the PlayerRecord constructor by position. All four values are ints, so swapping
    /// two rows would still compile and would store, say, points as level.
    /// </summary>
    private static readonly (string Member, RecordField Field, int Min, int Max)[] Integers =
    [
        (LevelMember, RecordField.Level, PlayerRecordRules.MinLevel, PlayerRecordRules.MaxLevel),
        (PointsMember, RecordField.Points, PlayerRecordRules.MinPoints, PlayerRecordRules.MaxPoints),
        (CountryMember, RecordField.Country, PlayerRecordRules.MinCountry, PlayerRecordRules.MaxCountry),
        (AvatarMember, RecordField.Avatar, PlayerRecordRules.MinAvatar, PlayerRecordRules.MaxAvatar),
    ];

    /// <summary>
    /// Serves both as the list of permitted names and, less lastUpdate, as the list of required
    /// ones, so a name added here becomes mandatory in every whole-record write.
    /// </summary>
    public static readonly string[] Members = PlayerRecordRules.Members;

    /// <summary>True for the server-timestamp placeholder {".sv":"timestamp"}.</summary>
    public static bool IsServerTimestamp(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object
        && value.EnumerateObject().Count() == 1
        && value.TryGetProperty(".sv", out var sv)
        && sv.ValueKind == JsonValueKind.String
        && sv.GetString() == "timestamp";

    /// <summary>Checks a whole record written to users/{userId}; null error means <paramref name="record"/> is set.</summary>
    /// <remarks>lastUpdate may be the placeholder or the empty text that a freshly built record
    /// carries; both mean "now", since the server owns the clock of its records.</remarks>
    public static string? ParseRecord(string userId, JsonElement body, long nowMs, out PlayerRecord? record)
    {
        // Stays null on each refusal below; callers must look at the returned error before using
        // the record.
        record = null;
        if (body.ValueKind != JsonValueKind.Object) return "a player record must be a JSON object";
        // Unknown names are refused first. A name given twice passes this loop, and GetProperty
        // below then reads the last of the two.
        foreach (var property in body.EnumerateObject())
            if (Array.IndexOf(Members, property.Name) < 0)
                return $"unknown member '{property.Name}': a record holds only {string.Join(", ", Members)}";

        // Having every required member here is what lets the GetProperty calls below run without
        // throwing on a missing name.
        foreach (var member in Members)
            if (member != LastUpdateMember && !body.TryGetProperty(member, out _))
                return $"the record lacks '{member}'";

        string? error = CheckUserId(userId, body.GetProperty(UserIdMember));
        if (error is not null) return error;
        error = ParseUsername(body.GetProperty(UsernameMember), out var username);
        if (error is not null) return error;

        // Slot i belongs to row i of Integers; the first value out of range ends the parse.
        var ints = new int[Integers.Length];
        for (int i = 0; i < Integers.Length; i++)
        {
            error = ParseInteger(Integers[i].Member, body.GetProperty(Integers[i].Member), Integers[i].Min, Integers[i].Max, out ints[i]);
            if (error is not null) return error;
        }

        // Left null when the member is absent, and ToJson then leaves lastUpdate out.
        long? lastUpdate = null;
        if (body.TryGetProperty(LastUpdateMember, out var last))
        {
            // A number sent by the client is refused even if it is correct; the accepted forms
            // only ask for nowMs to be filled in.
            if (!IsServerTimestamp(last) && !(last.ValueKind == JsonValueKind.String && last.GetString() == ""))
                return "lastUpdate is set by the server: send {\".sv\":\"timestamp\"} or \"\"";
            lastUpdate = nowMs;
        }
        record = new PlayerRecord(userId, username!, ints[0], ints[1], ints[2], ints[3], lastUpdate);
        return null;
    }

    /// <summary>Checks one member written to users/{userId}/{member}. A null <paramref name="field"/>
    /// with no error means the write changes nothing but the record's existence (userId).</summary>
    public static string? ParseMember(string userId, string member, JsonElement value, long nowMs, out RecordField? field, out object? parsed)
    {
        // Both outputs are set together, and only on success, except for userId, which succeeds
        // with both still null. The caller tells that case by the null field.
        field = null;
        parsed = null;
        switch (member)
        {
            // The id cannot be changed, so there is nothing to store: the value only has to repeat
            // it.
            case UserIdMember:
                return CheckUserId(userId, value);
            case UsernameMember:
                {
                    string? error = ParseUsername(value, out var name);
                    if (error is null) (field, parsed) = (RecordField.Username, name);
                    return error;
                }
            // Stricter than ParseRecord: the empty text is refused here and only the placeholder
            // is taken.
            case LastUpdateMember:
                if (!IsServerTimestamp(value)) return "lastUpdate is set by the server: send {\".sv\":\"timestamp\"}";
                (field, parsed) = (RecordField.LastUpdate, nowMs);
                return null;
        }
        // The remaining members are all integers, so the table picks both the range and the field
        // to set.
        foreach (var (name, f, min, max) in Integers)
        {
            if (name != member) continue;
            string? error = ParseInteger(name, value, min, max, out int number);
            if (error is null) (field, parsed) = (f, number);
            return error;
        }
        // Reached only when neither the switch nor the table knows the name.
        return $"unknown member '{member}': a record holds only {string.Join(", ", Members)}";
    }

    private static string? CheckUserId(string userId, JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() == userId
            ? null
            : "userId must be the record's own id, as a string";

    /// <summary>
    /// The name is handed out even when the rule refuses it, so a non-null name alone does not mean
    /// a valid one.
    /// </summary>
    private static string? ParseUsername(JsonElement value, out string? name)
    {
        name = null;
        if (value.ValueKind != JsonValueKind.String) return "username must be a string";
        name = value.GetString()!;
        return NameRule.Check(name);
    }

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on a value that is not a number. A
    /// fraction such as 1.5 fails to parse, and 3000000000 fits a long but lies above any int
    /// maximum, so it is refused by range. After these tests the cast to int loses nothing.
    /// </summary>
    private static string? ParseInteger(string member, JsonElement value, int min, int max, out int number)
    {
        number = 0;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long wide) || wide < min || wide > max)
            return $"{member} must be an integer from {min} to {max}";
        number = (int)wide;
        return null;
    }

    /// <summary>One member of the record as the tree shows it.</summary>
    public static JsonNode? MemberJson(PlayerRecord r, RecordField field) => field switch
    {
        RecordField.Username => JsonValue.Create(r.Username),
        RecordField.Level => JsonValue.Create(r.Level),
        RecordField.Points => JsonValue.Create(r.Points),
        RecordField.Country => JsonValue.Create(r.Country),
        RecordField.Avatar => JsonValue.Create(r.Avatar),
        RecordField.LastUpdate => r.LastUpdate is long last ? JsonValue.Create(last) : null,
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    /// <summary>The record as the tree shows it; lastUpdate is absent until the first timestamp.</summary>
    public static JsonObject ToJson(PlayerRecord r)
    {
        // Built anew at each call, so the caller may attach it to a larger tree: a JSON node can
        // have only one parent.
        var json = new JsonObject
        {
            [UserIdMember] = r.UserId,
            [UsernameMember] = r.Username,
            [LevelMember] = r.Level,
            [PointsMember] = r.Points,
            [CountryMember] = r.Country,
            [AvatarMember] = r.Avatar,
        };
        if (r.LastUpdate is long last) json[LastUpdateMember] = last;
        return json;
    }
}
