namespace Wordbite.Engine.Scenes;

/// <summary>
/// What the game does around every scene the stage opens, so that no controller has to: the stage
/// calls it as each scene opens and in each frame in which the back key went down.
/// </summary>
public interface ISceneLifecycle
{
    /// <summary>After every controller of <paramref name="scene"/> has loaded, before the first one opens.</summary>
    void Opening(Scene scene);

    /// <summary>
    /// The back key went down in this frame, after the controllers of <paramref name="scene"/> have
    /// stepped, when none of them took it (<see cref="Stage.TakeBackKey"/>).
    /// </summary>
    void BackKey(Scene scene);
}
