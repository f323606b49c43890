using Wordbite.Game.Learners;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    private LearnerRoster? roster;

    /// <summary>The learners of this computer; none when the game keeps its data in memory only.</summary>
    public LearnerDirectory? Learners => Services.Learners;

    /// <summary>Who is learning, as the screens see it (a service of its own).</summary>
    public LearnerRoster Roster => roster ??= new LearnerRoster(this);
}
