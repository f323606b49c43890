using Wordbite.Engine.Scenes;
using Wordbite.Game.State;

namespace Wordbite.Game;

/// <summary>
/// The screen table, applied by the stage to every screen: as one opens, its banner and its screen
/// event (<see cref="GlobalsManager.ScreenOpened"/>); on the back key that no controller took, the
/// shared <see cref="GlobalsManager.BackKeyHandler"/>, which acts by the screen's back rule. So a
/// controller neither announces its screen nor forwards the back key.
/// </summary>
public sealed class ScreenLifecycle(GlobalsManager game) : ISceneLifecycle
{
    public void Opening(Scene scene)
    {
        if (Screens.Find(scene.Name) is { } screen) game.ScreenOpened(screen);
    }

    public void BackKey(Scene scene) => game.BackKeyHandler();
}
