using Wordbite.Engine.Scenes;
using Wordbite.Engine.Timing;
using Wordbite.Game.Platform;
using Wordbite.Game.State;

namespace Wordbite.Game.Online;

/// <summary>
/// The leaderboard's reachability check, a second controller on the "stats" screen: one ping when
/// the screen opens, looked at every frame. An answer means reachable and the screen's
/// <see cref="StatsManager"/> queries the board; no reply, or none within
/// <see cref="waitingTime"/> seconds of game time, means not reachable and the screen says so.
/// The ping is dropped after its one result, so each opening checks once.
/// </summary>
/// <remarks>
/// Layout properties: "pingAddress" (default: the address the ping service names, the backend's
/// host) and "statsManager", the element carrying the screen's <see cref="StatsManager"/>
/// (default: the scene's first one).
/// </remarks>
public sealed partial class InternetChecker(GlobalsManager game) : Controller
{
    /// <summary>What is pinged.</summary>
    public string pingAddress = "";

    /// <summary>The longest wait for an answer, in seconds.</summary>
    public double waitingTime = 2.0;

    /// <summary>The running ping; null when no check is running.</summary>
    public PingRequest? ping;

    /// <summary>The game clock, in seconds, when the ping started.</summary>
    public double pingStartTime;

    /// <summary>The screen's leaderboard controller.</summary>
    public StatsManager statsManager = null!;

    private long pingStartTicks;

    protected override void Load()
    {
        string holder = Prop("statsManager", "");
        statsManager = holder.Length > 0
            ? GetController<StatsManager>(holder)
            : Scene.GetController<StatsManager>() ?? throw new SceneLookupException(Scene.Name, nameof(InternetChecker), "no StatsManager on this screen");
    }

    protected override void Open()
    {
        pingStartTicks = Stage.Clock.Ticks;
        pingStartTime = Stage.Clock.Time;
        var service = game.Ping;
        pingAddress = Prop("pingAddress", service.DefaultAddress);
        ping = service.Start(pingAddress);
    }

    protected override void Step()
    {
        if (!game.internetCheck) return;
        if (ping is null) return;
        if (ping.IsDone)
        {
            if (ping.Time >= 0) InternetAvailable();
            else InternetIsNotAvailable();
            return;
        }
        // Whole clock ticks, so that exactly 2.0 s after the start counts as too late.
        if (Stage.Clock.Ticks - pingStartTicks >= GameClock.ToTicks(waitingTime)) InternetIsNotAvailable();
    }

    /// <summary>Reachable: remember it, drop the ping and query the board.</summary>
    public void InternetAvailable()
    {
        game.internetAvailable = true;
        ping = null;
        statsManager.GetFirebaseStats();
    }

    /// <summary>Not reachable: remember it, drop the ping and show the notice.</summary>
    public void InternetIsNotAvailable()
    {
        game.internetAvailable = false;
        ping = null;
        statsManager.ShowInternetError();
    }
}
