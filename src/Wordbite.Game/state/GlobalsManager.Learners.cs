using Wordbite.Game.Learners;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>The learner the add-or-rename screen works on: 0 adds a new learner.</summary>
    public int learnerToEdit;

    /// <summary>The learners of this computer; none when the game keeps its data in memory only.</summary>
    public LearnerDirectory? Learners => Services.Learners;

    /// <summary>The learner playing this game; none in the game that only asks who is learning.</summary>
    public int? CurrentLearner => Learners?.NumberOf(DataDir);

    /// <summary>Whether there are learners to switch between.</summary>
    public bool HasSeveralLearners => Learners is { } learners && learners.Numbers().Count > 1;

    public void LoadLearnersScene() => OpenScene(Screens.Learners);

    /// <summary>Where the add-or-rename screen's back button leads: the screen it was opened from.</summary>
    public string learnerFormReturn = "learners";

    /// <summary>Opens the add-or-rename screen for learner <paramref name="learner"/> (0: a new one), coming from <paramref name="from"/>.</summary>
    public void LoadLearnerFormScene(int learner, Screen from)
    {
        learnerToEdit = learner;
        learnerFormReturn = from.Name;
        OpenScene(Screens.LearnerForm);
    }

    /// <summary>
    /// Plays as learner <paramref name="number"/>: the home screen when they are the one playing,
    /// else a fresh game of their own (the launch screen, then home) in place of this one, on
    /// their topic (<see cref="LearnerDirectory.StartTopic"/>).
    /// </summary>
    public void PlayAs(int number)
    {
        if (number == CurrentLearner)
        {
            LoadStartScene();
            return;
        }
        if (Learners is not { } learners) return;
        // Each learner plays the topic they chose last (or the run's), not the one of who played before.
        Services.GameSwitch?.SwitchTo(learners.GameOf(number));
    }

    /// <summary>
    /// Takes learner <paramref name="number"/> off the list (their folder moves to removed/). The
    /// one playing is removed once this game has shut down; the game then goes on as the only
    /// learner left, or asks who is learning.
    /// </summary>
    /// <returns>False when the learner is the last one, who stays.</returns>
    public bool RemoveLearner(int number)
    {
        if (Learners is not { } learners) return false;
        var left = learners.Numbers().Where(n => n != number).ToList();
        if (left.Count == 0) return false;
        if (number != CurrentLearner)
        {
            learners.Remove(number);
            return true;
        }
        var next = left.Count == 1
            ? learners.GameOf(left[0])
            : new GameChoice(null, selectedAppID, Screens.Learners.Name);
        Services.GameSwitch?.SwitchTo(next, () => learners.Remove(number));
        return true;
    }
}
