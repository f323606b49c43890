using Wordbite.Engine.Scenes;
using Wordbite.Game.State;

namespace Wordbite.Game.Home;

/// <summary>The controllers of the home screen and the achievement screens, as layouts name them.</summary>
public static class HomeControllers
{
    public static void Register(ControllerRegistry registry, GlobalsManager game)
    {
        registry.Add(nameof(StartManager), () => new StartManager(game), StartManager.Elements);
        registry.Add(nameof(AchievementsManager), () => new AchievementsManager(game), AchievementsManager.Elements);
        registry.Add(nameof(newAchievementManager), () => new newAchievementManager(game), newAchievementManager.Elements);
    }
}
