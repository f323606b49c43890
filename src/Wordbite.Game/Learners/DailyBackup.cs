using Wordbite.Engine.Scenes;
using Wordbite.Game.Practice;

namespace Wordbite.Game.Learners;

/// <summary>
/// Makes the day's copy of the learner's progress (see <see cref="LearnerDirectory.BackUp"/>):
/// when the game is made, before anything changes the progress, and again at every change of
/// screen until that day's copy exists, so that a copy that failed (a full disk) is made once it
/// can be, and a game left open past midnight makes the new day's copy without a restart.
/// </summary>
public sealed partial class DailyBackup : Controller
{
    private readonly LearnerDirectory learners;
    private readonly string dataDir;
    private readonly GameCalendar calendar;
    private DateOnly? madeFor;
    private Scene? lastScene;

    public DailyBackup(LearnerDirectory learners, string dataDir, GameCalendar calendar)
    {
        this.learners = learners;
        this.dataDir = dataDir;
        this.calendar = calendar;
        TryNow();
    }

    protected override void Step()
    {
        // A screen opened again (the home screen at midnight) counts as a new one.
        if (ReferenceEquals(Stage.Scene, lastScene)) return;
        lastScene = Stage.Scene;
        if (madeFor != calendar.Today) TryNow();
    }

    private void TryNow()
    {
        var today = calendar.Today.ToDateTime(TimeOnly.MinValue);
        learners.BackUp(dataDir, today);
        if (learners.BackupFile(dataDir, today) is { } copy && File.Exists(copy)) madeFor = calendar.Today;
    }
}
