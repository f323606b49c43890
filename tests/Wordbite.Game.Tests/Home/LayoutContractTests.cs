using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Home;

/// <summary>The layouts of the home, achievement, rate and quit screens carry every element their controllers look up.</summary>
public sealed class LayoutContractTests
{
    [Theory]
    [InlineData("start")]
    [InlineData("achievements")]
    [InlineData("newAchievement")]
    [InlineData("rate")]
    [InlineData("quit")]
    public void The_layout_has_every_element_its_controllers_look_up(string scene)
    {
        using var game = TestGame.Create();
        var problems = LayoutCatalog.Problems(AssetsLocator.Find(), game.Game.Registry)
            .Where(p => p.StartsWith(scene + ".json:", StringComparison.Ordinal));
        Assert.Empty(problems);
        Assert.Contains(scene, LayoutCatalog.SceneNames(AssetsLocator.Find()));
    }
}
