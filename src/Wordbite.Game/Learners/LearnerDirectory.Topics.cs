using Wordbite.Game.Topics;

namespace Wordbite.Game.Learners;

public sealed partial class LearnerDirectory
{
    /// <summary>
    /// The topic the command line named for this run (<c>--app</c>); until a learner chooses one in
    /// the topic chooser, every learner's game of the run opens on it. Null: each learner's own.
    /// </summary>
    public int? RunTopic { get; set; }

    /// <summary>The topic of a learner who has chosen none: the computer's own default (a school may set one), else the default app.</summary>
    public int DefaultTopic { get; set; } = DefaultApp;

    /// <summary>The topic learner <paramref name="number"/> chose last in the topic chooser; null for none.</summary>
    public int? RememberedTopic(int number) => TopicMemory.Read(ProfileDir(number), Log);

    /// <summary>The topic a game of learner <paramref name="number"/> opens on: the run's, else the one they chose last, else <see cref="DefaultTopic"/>.</summary>
    public int StartTopic(int number) => RunTopic ?? RememberedTopic(number) ?? DefaultTopic;

    /// <summary>A game of learner <paramref name="number"/> on their topic, in that topic's folder.</summary>
    public GameChoice GameOf(int number)
    {
        int topic = StartTopic(number);
        return new GameChoice(AppDir(number, topic), topic);
    }
}
