/*
 * Checks that the game's serializer and the server's parser agree on a player record. Each case is
 * turned into JSON by the game's code and handed to the server's rules, and both the limits and
 * the expected member names come from PlayerRecordRules.
 */
using System.Text.Json;
using Wordbite.Game.Online;
using Wordbite.Game.State;
using Wordbite.Records;
using Wordbite.Server.Api;

namespace Wordbite.Server.Tests;

/// <summary>The record the game writes against the server's rules: both read the same shared table.</summary>
public sealed class RecordAgreementTests
{
    /// <summary>
    /// The first two rows sit exactly on the lower and upper limits and must pass. Each later row
    /// puts one value a single step outside, so the error can only concern that member.
    /// </summary>
    public static TheoryData<int, int, int, int, string?> Records => new()
    {
        { PlayerRecordRules.MinLevel, PlayerRecordRules.MinPoints, PlayerRecordRules.MinCountry, PlayerRecordRules.MinAvatar, null },
        { PlayerRecordRules.MaxLevel, PlayerRecordRules.MaxPoints, PlayerRecordRules.MaxCountry, PlayerRecordRules.MaxAvatar, null },
        { PlayerRecordRules.MaxLevel + 1, 0, 1, 0, PlayerRecordRules.LevelMember },
        { 1, PlayerRecordRules.MinPoints - 1, 1, 0, PlayerRecordRules.PointsMember },
        { 1, 0, PlayerRecordRules.MaxCountry + 1, 0, PlayerRecordRules.CountryMember },
        { 1, 0, 1, PlayerRecordRules.MinAvatar - 1, PlayerRecordRules.AvatarMember },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_server_takes_the_games_record_within_the_shared_ranges_and_names_the_member_outside(int level, int points, int country, int avatar, string? refused)
    {
        string json = UserJson.Serialize(new User("u1", "Ada", level, points, country, avatar, ""));
        using var body = JsonDocument.Parse(json);

        string? error = RecordRules.ParseRecord("u1", body.RootElement, 1_000, out var record);

        // Compares sequences, so a missing, extra or reordered member fails, also in the refused
        // cases.
        Assert.Equal(PlayerRecordRules.Members, body.RootElement.EnumerateObject().Select(p => p.Name));
        if (refused is null)
        {
            Assert.Null(error);
            Assert.Equal((level, points, country, avatar), (record!.Level, record.Points, record.Country, record.Avatar));
        }
        else Assert.Contains(refused, error, StringComparison.Ordinal);
    }
}
