using Wordbite.Engine.Scenes;
using Wordbite.Game.State;

namespace Wordbite.Game.Online;

/// <summary>The controllers of the leaderboard ("stats") and profile ("profile") screens, as their layouts name them.</summary>
public static class OnlineScreens
{
    public static void Register(ControllerRegistry registry, GlobalsManager game)
    {
        registry.Add(nameof(StatsManager), () => new StatsManager(game), StatsManager.Elements);
        registry.Add(nameof(InternetChecker), () => new InternetChecker(game));
        registry.Add(nameof(ProfileManager), () => new ProfileManager(game), ProfileManager.Elements);
    }
}
