/*
 * Runs the layout catalog's check on the shipped assets against a test game's registry, and fails
 * on a reported problem that starts with either online layout's file name.
 */
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

public class ScreenLayoutTests
{
    [Theory]
    [InlineData("stats.json")]
    [InlineData("profile.json")]
    public void The_layout_has_every_element_its_controllers_look_up(string file)
    {
        using var test = TestGame.Create();
        var problems = LayoutCatalog.Problems(AssetsLocator.Find(), test.Game.Registry).Where(p => p.StartsWith(file, StringComparison.Ordinal));
        Assert.Empty(problems);
    }
}
