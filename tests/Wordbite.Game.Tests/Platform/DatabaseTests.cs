/*
 * Covers the database types that need no running game: snapshots read from JSON nodes, the rule
 * for valid keys, and references that build paths. Snapshots are made directly with FromNode, so
 * ordering and value conversion are tested apart from storage. The last test shows the key rule at
 * work, with Child throwing as soon as a bad key is given.
 */
using System.Text.Json.Nodes;
using Wordbite.Game.Platform;

namespace Wordbite.Game.Tests.Platform;

public sealed class DatabaseTests
{
    [Fact]
    public void Snapshot_children_come_in_key_order_integers_first()
    {
        var node = JsonNode.Parse("""{"value":"3","10":"a","9":"b","count":"c","007":"d"}""");
        var snapshot = DataSnapshot.FromNode("userCount", node);
        // 9 comes before 10 because integer keys compare as numbers. "007" is not taken as the
        // integer 7; it sorts with the text keys, after 10.
        Assert.Equal(new string?[] { "9", "10", "007", "count", "value" }, snapshot.Children.Select(c => c.Key).ToArray());
        Assert.Equal(5, snapshot.ChildrenCount);
    }

    [Theory]
    [InlineData("12", 12L)]
    [InlineData("-3", -3L)]
    [InlineData("2.5", 2.5)]
    [InlineData("\"42\"", "42")]
    [InlineData("true", true)]
    public void Snapshot_value_is_a_number_text_or_flag(string json, object expected)
    {
        Assert.Equal(expected, DataSnapshot.FromNode("k", JsonNode.Parse(json)).Value);
    }

    [Fact]
    public void Absent_and_object_nodes_have_no_value()
    {
        var user = DataSnapshot.FromNode("u", JsonNode.Parse("""{"points":5}"""));
        // A node with children exists but has no value of its own, so a null Value alone doesn't
        // mean the node is absent. A missing child still gives a snapshot, which lets lookups be
        // chained.
        Assert.Null(user.Value);
        Assert.True(user.Exists);
        Assert.False(user.Child("username").Exists);
        Assert.Null(user.Child("username").Value);
        Assert.False(DataSnapshot.FromNode("u", null).Exists);
    }

    [Theory]
    [InlineData("abc", true)]
    [InlineData("Q7xW9kPz_-", true)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("a.b", false)]
    [InlineData("a$b", false)]
    [InlineData("a[0]", false)]
    [InlineData("a\nb", false)]
    public void Keys_must_name_exactly_one_child(string key, bool valid)
    {
        Assert.Equal(valid, DatabaseKeys.IsValid(key));
    }

    [Fact]
    public void A_reference_refuses_a_key_that_would_leave_its_node()
    {
        var root = new HostedServices(new FaultyBackend(new EmbeddedBackend(new(), Engine.Diagnostics.NullLog.Instance, null), new()), Engine.Diagnostics.NullLog.Instance, "embedded").GetRootReference();
        // Joined as plain text, this key would climb out of users and point at its sibling
        // userCount.
        Assert.Throws<ArgumentException>(() => root.Child("app19").Child("users").Child("../userCount"));
        Assert.Equal("app19/users/abc", root.Child("app19").Child("users").Child("abc").Path);
    }
}
