using System.Text.Json.Serialization;

namespace Wordbite.Game.State;

/// <summary>
/// One vocabulary entry with the player's progress on it. A word is identified by
/// (<see cref="wordLevel"/>, <see cref="wordID"/>); <see cref="wordID"/> alone repeats across levels.
/// </summary>
/// <remarks>
/// The four members are required when a word is read from JSON: a stored word that lacks one is a
/// damaged document, not a word with a silently zeroed field.
/// </remarks>
public sealed class Word
{
    /// <summary>The word's number within its level, from 1.</summary>
    [JsonRequired, JsonPropertyOrder(0)] public int wordID;

    /// <summary>The word as shown and spelled.</summary>
    [JsonRequired, JsonPropertyOrder(1)] public string wordName = "";

    /// <summary>The level's number.</summary>
    [JsonRequired, JsonPropertyOrder(2)] public int wordLevel;

    /// <summary>The player's points on the word: 0 new, 5 found, 10 spelled (learnt).</summary>
    [JsonRequired, JsonPropertyOrder(3)] public int totalPoints;

    public Word()
    {
    }

    public Word(int wordID, string wordName, int wordLevel, int totalPoints)
    {
        this.wordID = wordID;
        this.wordName = wordName;
        this.wordLevel = wordLevel;
        this.totalPoints = totalPoints;
    }

    public override string ToString() => $"{wordName} (level {wordLevel}, word {wordID}, {totalPoints} points)";
}

/// <summary>One level of one app.</summary>
public sealed class Level
{
    [JsonPropertyOrder(0)] public int appID;

    /// <summary>The level's number, from 1.</summary>
    [JsonPropertyOrder(1)] public int levelID;

    /// <summary>"Level 1", "Level 2" and so on.</summary>
    [JsonPropertyOrder(2)] public string levelName = "";

    /// <summary>How many words the level counts.</summary>
    [JsonPropertyOrder(3)] public int wordCount;

    public Level()
    {
    }

    public Level(int appID, int levelID, string levelName, int wordCount)
    {
        this.appID = appID;
        this.levelID = levelID;
        this.levelName = levelName;
        this.wordCount = wordCount;
    }

    public override string ToString() => $"{levelName} of app {appID} ({wordCount} words)";
}

/// <summary>One country of the profile's country list; id 1 is "Not selected".</summary>
public sealed class Country
{
    [JsonPropertyOrder(0)] public int countryID;
    [JsonPropertyOrder(1)] public string countryName = "";

    public Country()
    {
    }

    public Country(int countryID, string countryName)
    {
        this.countryID = countryID;
        this.countryName = countryName;
    }

    public override string ToString() => $"{countryID} {countryName}";
}

/// <summary>One avatar picture number.</summary>
public sealed class Avatar
{
    [JsonPropertyOrder(0)] public int avatarID;

    public Avatar()
    {
    }

    public Avatar(int avatarID)
    {
        this.avatarID = avatarID;
    }
}

/// <summary>A player record of the leaderboard, as kept in the hosted database.</summary>
public sealed class User
{
    [JsonPropertyOrder(0)] public string userId = "";
    [JsonPropertyOrder(1)] public string username = "";
    [JsonPropertyOrder(2)] public int level;
    [JsonPropertyOrder(3)] public int points;
    [JsonPropertyOrder(4)] public int country;
    [JsonPropertyOrder(5)] public int avatar;
    [JsonPropertyOrder(6)] public string lastUpdate = "";

    public User()
    {
    }

    public User(string userId, string username, int level, int points, int country, int avatar, string lastUpdate)
    {
        this.userId = userId;
        this.username = username;
        this.level = level;
        this.points = points;
        this.country = country;
        this.avatar = avatar;
        this.lastUpdate = lastUpdate;
    }

    public override string ToString() => $"{username} ({userId}): level {level}, {points} points";
}
