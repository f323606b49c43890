/*
 * Pins how the in-memory key-value store answers reads: a stored empty string or zero is a real
 * value, while an absent key, or one holding the other kind, gives the caller's default.
 */
using Wordbite.Engine.Storage;

namespace Wordbite.Engine.Tests.Storage;

public class MemoryKeyValueStoreTests
{
    [Fact]
    public void ReadsGiveTheDefaultForAnAbsentKeyOrTheOtherKind()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("words", "");
        store.SetInt("heartCount", 0);

        Assert.Equal(999, store.GetInt("words", 999));
        Assert.Equal("", store.GetString("words", "x"));
        Assert.Equal(0, store.GetInt("heartCount", 999));
        Assert.Equal(1, store.GetInt("openedLevel", 1));
        Assert.True(store.HasKey("words"));

        store.DeleteAll();

        Assert.Empty(store.Keys);
        Assert.Equal(999, store.GetInt("heartCount", 999));
    }
}
