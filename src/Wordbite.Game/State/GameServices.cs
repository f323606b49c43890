using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Platform;

namespace Wordbite.Game.State;

/// <summary>
/// The outside services the game state works with, given when the state is made. A service this
/// run does not have is an explicit stand-in (<see cref="Absent"/>): offline hosted services, no
/// analytics, no share sheet, no haptics, no ping, no address opener.
/// </summary>
public sealed record GameServices
{
    public required HostedServices HostedServices { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required IShareSheet ShareSheet { get; init; }
    public required IHaptics Haptics { get; init; }
    public required INetworkPing Ping { get; init; }
    public required IUrlOpener UrlOpener { get; init; }

    /// <summary>Replaces the running game by one for another learner or app; none: requests are refused in the log.</summary>
    public IGameSwitch? GameSwitch { get; init; }

    /// <summary>The learners of this computer and their folders; none when the game keeps its data in memory only.</summary>
    public Learners.LearnerDirectory? Learners { get; init; }

    /// <summary>Files dropped on the window, for the progress import; none where nothing can be dropped.</summary>
    public Learners.DroppedFiles? DroppedFiles { get; init; }

    /// <summary>Where progress files are exported and looked for; none: the user's documents folder.</summary>
    public string? DocumentsDir { get; init; }

    /// <summary>None of the services: what a state made on its own (tests, tools) works with.</summary>
    public static GameServices Absent(ILog log) => new()
    {
        HostedServices = HostedServices.Offline(log),
        Analytics = NoAnalytics.Instance,
        ShareSheet = NoShareSheet.Instance,
        Haptics = NoHaptics.Instance,
        Ping = NoNetworkPing.Instance,
        UrlOpener = new NoUrlOpener(log),
    };
}
