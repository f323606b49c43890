/*
 * Checks the country table and the avatar counts of a fresh GlobalsManager over an in-memory
 * store. InitCountries has to run before countryList is read, as the list starts empty, while the
 * avatar count needs only selectedAppID.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public class CountriesTests
{
    [Theory]
    [InlineData(0, 1, "Not selected")]
    [InlineData(1, 2, "Afghanistan")]
    [InlineData(143, 144, "Russia")]
    [InlineData(147, 148, "Sao Tome & Principe")]
    [InlineData(196, 197, "Zimbabwe")]
    public void CountriesSitAtTheirIdMinusOne(int position, int id, string name)
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog());

        Assert.Equal("", game.InitCountries());
        // A second call must not add the rows again, or the count below would be 394.
        game.InitCountries();

        Assert.Equal(197, game.countryList.Count);
        Assert.Equal((id, name), (game.countryList[position].countryID, game.countryList[position].countryName));
    }

    [Fact]
    public void IdsRunWithoutGapsAndNamesAfterTheFirstAreAlphabetical()
    {
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog());
        game.InitCountries();

        Assert.Equal(Enumerable.Range(1, 197), game.countryList.Select(c => c.countryID));
        // Leaves out "Not selected", which leads the list out of alphabetical order.
        var names = game.countryList.Skip(1).Select(c => c.countryName).ToList();
        Assert.Equal(196, names.Distinct().Count());
        Assert.Equal(names.Order(StringComparer.OrdinalIgnoreCase), names);
    }

    [Theory]
    [InlineData(19, 15)]
    [InlineData(0, 15)]
    [InlineData(27, 15)]
    [InlineData(28, 0)]
    [InlineData(56, 0)]
    public void AvatarCountComesFromTheAppsRow(int appId, int count)
    {
        // The counts cover apps 0 to 27, so 28 and 56 must give 0 instead of an index error.
        var game = new GlobalsManager(new MemoryKeyValueStore(), new MemoryLog()) { selectedAppID = appId };

        Assert.Equal(count, game.getAvatarCount());
    }
}
