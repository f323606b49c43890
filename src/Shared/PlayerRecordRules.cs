namespace Wordbite.Records;

/// <summary>
/// What the game and the server must agree on about the online tree: the keys of an app's branch,
/// the members of a player record with their wire names, and the range each whole-number member
/// may take. This one file is compiled into both, so the two cannot drift apart.
/// </summary>
internal static class PlayerRecordRules
{
    /// <summary>The branch child that holds every player record, keyed by user id: "users/{id}".</summary>
    public const string UsersKey = "users";

    /// <summary>The branch child that counts the app's players: "userCount/value".</summary>
    public const string CounterKey = "userCount";

    /// <summary>The counter's one child.</summary>
    public const string CounterValueKey = "value";

    public const string UserIdMember = "userId";
    public const string UsernameMember = "username";
    public const string LevelMember = "level";
    public const string PointsMember = "points";
    public const string CountryMember = "country";
    public const string AvatarMember = "avatar";
    public const string LastUpdateMember = "lastUpdate";

    /// <summary>Every member of a record, in the order the game writes them.</summary>
    public static readonly string[] Members =
        [UserIdMember, UsernameMember, LevelMember, PointsMember, CountryMember, AvatarMember, LastUpdateMember];

    public const int MinLevel = 1, MaxLevel = 100;
    public const int MinPoints = -1_000_000, MaxPoints = 10_000_000;

    /// <summary>Countries are numbered 1 to 197 (the profile screen's list).</summary>
    public const int MinCountry = 1, MaxCountry = 197;

    public const int MinAvatar = 0, MaxAvatar = 99;
}
