/*
 * Checks that the learn and settings layouts contain the elements their controllers look up, by
 * filtering the catalogue's list of problems to those two files.
 */
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

public class LayoutTests
{
    [Fact]
    public void The_learn_and_settings_layouts_have_every_element_their_controllers_look_up()
    {
        using var game = TestGame.Create();
        var problems = LayoutCatalog.Problems(AssetsLocator.Find(), game.Game.Registry)
            .Where(p => p.StartsWith("learn.json") || p.StartsWith("settings.json"));
        Assert.Empty(problems);
    }
}
