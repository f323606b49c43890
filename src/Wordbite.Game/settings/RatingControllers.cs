using Wordbite.Engine.Scenes;
using Wordbite.Game.State;

namespace Wordbite.Game.Settings;

/// <summary>The controllers of the rate prompt and the quit screen, as layouts name them.</summary>
public static class RatingControllers
{
    public static void Register(ControllerRegistry registry, GlobalsManager game)
    {
        registry.Add(nameof(RateManager), () => new RateManager(game), RateManager.Elements);
        registry.Add(nameof(QuitManager), () => new QuitManager(game), QuitManager.Elements);
    }
}
