using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests;

/// <summary>Every layout the game ships loads, and carries every element its controllers look up.</summary>
public sealed class AllLayoutsTests
{
    [Fact]
    public void Every_layout_loads_and_has_every_element_its_controllers_look_up()
    {
        using var game = TestGame.Create();
        Assert.Empty(LayoutCatalog.Problems(AssetsLocator.Find(), game.Game.Registry));
    }

    [Theory]
    [InlineData(SceneNames.Start)]
    [InlineData(SceneNames.Learn)]
    [InlineData(SceneNames.Category)]
    [InlineData(SceneNames.Quit)]
    [InlineData(SceneNames.Achievements)]
    [InlineData(SceneNames.NewAchievement)]
    [InlineData(SceneNames.Play)]
    [InlineData(SceneNames.LevelReview)]
    [InlineData(SceneNames.PlayReview)]
    [InlineData(SceneNames.Stats)]
    [InlineData(SceneNames.Settings)]
    [InlineData(SceneNames.Profile)]
    [InlineData(SceneNames.Rate)]
    public void Every_scene_the_game_opens_by_name_has_a_layout(string scene) =>
        Assert.Contains(scene, LayoutCatalog.SceneNames(AssetsLocator.Find()));
}
