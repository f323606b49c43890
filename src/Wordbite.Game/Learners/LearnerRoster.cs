using Wordbite.Game.State;

namespace Wordbite.Game.Learners;

/// <summary>
/// Who is learning on this computer, as the screens see it: the learner playing, whether there are
/// several, the add-or-rename screen's subject and way back, and playing as or removing a learner.
/// One service of the game, reached from the screens through <see cref="GlobalsManager.Roster"/>.
/// </summary>
public sealed class LearnerRoster(GlobalsManager game)
{
    /// <summary>The learner the add-or-rename screen works on: 0 adds a new learner.</summary>
    public int Editing { get; private set; }

    /// <summary>Where the add-or-rename screen's back button leads: the screen it was opened from.</summary>
    public string FormReturn { get; private set; } = Screens.Learners.Name;

    /// <summary>The learner playing this game; none in the game that only asks who is learning.</summary>
    public int? Current => game.Learners?.NumberOf(game.DataDir);

    /// <summary>Whether there are learners to switch between.</summary>
    public bool HasSeveral => game.Learners is { } learners && learners.Numbers().Count > 1;

    /// <summary>Opens "Who's learning?".</summary>
    public void OpenList() => game.OpenScene(Screens.Learners);

    /// <summary>Opens the add-or-rename screen for learner <paramref name="learner"/> (0: a new one), coming from <paramref name="from"/>.</summary>
    public void OpenForm(int learner, Screen from)
    {
        Editing = learner;
        FormReturn = from.Name;
        game.OpenScene(Screens.LearnerForm);
    }

    /// <summary>
    /// Plays as learner <paramref name="number"/>: the home screen when they are the one playing,
    /// else a fresh game of their own (the launch screen, then home) in place of this one, on
    /// their topic (<see cref="LearnerDirectory.StartTopic"/>).
    /// </summary>
    public void PlayAs(int number)
    {
        if (number == Current)
        {
            game.LoadStartScene();
            return;
        }
        if (game.Learners is not { } learners) return;
        // Each learner plays the topic they chose last (or the run's), not the one of who played before.
        game.Services.GameSwitch?.SwitchTo(learners.GameOf(number));
    }

    /// <summary>
    /// Takes learner <paramref name="number"/> off the list (their folder moves to removed/). The
    /// one playing is removed once this game has shut down; the game then goes on as the only
    /// learner left, or asks who is learning.
    /// </summary>
    /// <returns>False when the learner is the last one, who stays.</returns>
    public bool Remove(int number)
    {
        if (game.Learners is not { } learners) return false;
        var left = learners.Numbers().Where(n => n != number).ToList();
        if (left.Count == 0) return false;
        if (number != Current)
        {
            learners.Remove(number);
            return true;
        }
        var next = left.Count == 1
            ? learners.GameOf(left[0])
            : new GameChoice(null, game.selectedAppID, Screens.Learners.Name);
        game.Services.GameSwitch?.SwitchTo(next, () => learners.Remove(number));
        return true;
    }
}
