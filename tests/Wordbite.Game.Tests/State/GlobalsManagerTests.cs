/*
 * Pins down what a new GlobalsManager holds before anything is loaded, and the shape of its
 * per-app tables and of the stored key list. Each manager gets an in-memory store of its own, so a
 * value can come only from the defaults or from what the test stored first. Other code indexes the
 * tables by app ID, so a changed length or order here affects what an app shows.
 */
using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class GlobalsManagerTests
{
    [Fact]
    public void AFreshStateHasTheDefaults()
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog());

        Assert.Null(game.userID);
        Assert.Equal(enumGameType.Learn, game.gameType);
        Assert.Equal(enumWordOrder.Descending, game.wordOrder);
        Assert.Equal(enumWordLimit.Limited, game.wordLimit);
        Assert.False(game.useFirebase);
        Assert.False(game.showTestAdmob);
        Assert.Equal(19, game.selectedAppID);
        Assert.Equal((1, 1, 1), (game.currentWordNo, game.selectedLevel, game.openedLevel));
        Assert.Equal("words", game.resourcePath);
        Assert.Empty(game.wordList);
        Assert.Empty(game.levelList);
        Assert.Empty(game.countryList);
        Assert.Empty(game.selectedList);
        Assert.Equal((5, -5), (game.plusPoint, game.minusPoint));
        Assert.Equal((0, 10, 0, 0, 0), (game.playPoint, game.playQuestionMax, game.playQuestionCurrent, game.playCorrectCount, game.playWrongCount));
        // For these three switches 1 means on, so all start on when nothing is stored.
        Assert.Equal((1, 1, 1), (game.wordSoundStatus, game.systemSoundStatus, game.vibrationStatus));
        Assert.Equal((10, 1, "anonymous", 0, 30, 0), (game.rateReminderFreq, game.selectedCountry, game.selectedUserName, game.leaderCount, game.rankingCount, game.selectedAvatarID));
        Assert.Equal((0, 0, 0), (game.heartCount, game.masterPoints, game.achievementLevel));
        Assert.Equal((false, false, false, true), (game.getReward, game.lockWriteClicks, game.internetAvailable, game.internetCheck));
        Assert.Equal(0, game.wordCount);
    }

    [Theory]
    [InlineData("wordSoundStatus")]
    [InlineData("systemSoundStatus")]
    [InlineData("vibrationStatus")]
    public void ASwitchStoredOffIsOffFromTheStart(string key)
    {
        var store = new MemoryKeyValueStore();
        // Stored before the manager is built, since the value has to hold from construction on.
        store.SetInt(key, 0);

        var game = new GlobalsManager(store, new MemoryLog());

        var switches = new Dictionary<string, int>
        {
            ["wordSoundStatus"] = game.wordSoundStatus,
            ["systemSoundStatus"] = game.systemSoundStatus,
            ["vibrationStatus"] = game.vibrationStatus,
        };
        // All three are checked in each case, so a switch reading another's key fails too: with
        // vibrationStatus stored as 0, the two sound switches must still be 1.
        Assert.All(switches, s => Assert.Equal(s.Key == key ? 0 : 1, s.Value));
    }

    [Fact]
    public void ThePerAppTableHasItsShape()
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog());

        // Each ID equals its position, which is what lets an app ID serve as the index into the
        // columns.
        Assert.Equal(Enumerable.Range(0, 57), game.appIDs);
        foreach (var column in new[] { game.appTitles, game.appAndroidIds, game.bannerIds, game.intersIds, game.rewardIds })
        {
            Assert.Equal(57, column.Length);
            Assert.All(column, Assert.NotEmpty);
        }
        Assert.All(new[] { game.bannerIds, game.intersIds, game.rewardIds }, column =>
        {
            // Row 47 holds a single space in the ad columns. That passes the NotEmpty check above,
            // and leaving the row out gives 57 - 1 = 56 values that must all differ.
            Assert.Equal(" ", column[47]);
            Assert.Equal(56, column.Where((_, i) => i != 47).Distinct().Count());
        });
        Assert.Equal(57, game.appAndroidIds.Distinct().Count());
        // Shorter than the other columns: apps 28 to 56 have no entry.
        Assert.Equal(28, game.avatarCounts.Length);
        Assert.All(game.avatarCounts, n => Assert.Equal(15, n));

        Assert.Equal(20, game.admobAppIds.Length);
        // Only these rows hold a real-looking ID; any other holds its own index as text, so row 2
        // is "2".
        int[] catalogued = [0, 1, 6, 13, 15, 19];
        for (int id = 0; id < 20; id++)
        {
            if (catalogued.Contains(id))
                Assert.StartsWith("ca-app-pub-", game.admobAppIds[id]);
            else
                Assert.Equal(id.ToString(CultureInfo.InvariantCulture), game.admobAppIds[id]);
        }
        Assert.Equal("com.wordbite.food", game.appAndroidIds[19]);
        Assert.Contains("Food", game.appTitles[19]);
    }

    [Fact]
    public void TwoGamesDoNotShareTheirTables()
    {
        var a = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog());
        var b = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog());

        // The arrays are changed in place, so a table shared between instances would show the
        // change in b.
        a.appTitles[19] = "changed";
        a.avatarCounts[19] = 3;

        Assert.NotEqual("changed", b.appTitles[19]);
        Assert.Equal(15, b.avatarCounts[19]);
    }

    [Fact]
    public void StoredKeysListsSixteenDistinctKeys()
    {
        // Counted after Distinct, so a key listed twice cannot make up for a missing one.
        Assert.Equal(16, StoredKeys.All.Distinct().Count());
        Assert.Contains("masterPoints", StoredKeys.All);
        Assert.Contains("authID", StoredKeys.All);
    }
}
