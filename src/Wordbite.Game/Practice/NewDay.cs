using Wordbite.Engine.Scenes;

namespace Wordbite.Game.Practice;

/// <summary>
/// A game left open past midnight: once the calendar's day changes, the home screen, if it is
/// the one open, opens again, so that it shows the new day's due words and streak without a
/// restart (other screens show the new day when next opened).
/// </summary>
public sealed partial class NewDay(GameCalendar calendar, string homeScene) : Controller
{
    private DateOnly? shown;

    protected override void Step()
    {
        var today = calendar.Today;
        if (shown == today) return;
        bool changed = shown is not null;
        shown = today;
        if (changed && Stage.CurrentSceneName == homeScene && Stage.PendingScene is null) Stage.Open(homeScene);
    }
}
