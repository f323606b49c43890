using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Game.Platform;
using Wordbite.Game.State;

namespace Wordbite.Game.Online;

/// <summary>
/// The launch decision, on the launch screen: check the hosted services' dependencies; when they
/// are not available, fix and check once more. Then, on the main thread, keep the status, set
/// <see cref="GlobalsManager.useFirebase"/> to whether it is available and open the home screen.
/// </summary>
/// <remarks>
/// The home screen opens in every case: a check that throws counts as unavailable, and when no
/// answer has come within <see cref="TimeoutSeconds"/> of game time the game goes on offline.
/// An answer that comes later is ignored. A run that starts offline although it has hosted services
/// (no network, say) is not offline for good: later home openings check again
/// (<see cref="GlobalsManager.RetryHostedServices"/>).
/// </remarks>
public sealed partial class FirebaseManager(GlobalsManager game) : Controller
{
    /// <summary>Longest wait for the whole check-fix-check chain before the game starts offline.</summary>
    public const double TimeoutSeconds = 5.0;

    /// <summary>The last status reported; unavailable until the check reports.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private double openedAt;
    private bool decided;

    /// <summary>Whether the decision has been taken.</summary>
    public bool Decided => decided;

    protected override void Open()
    {
        openedAt = Stage.Clock.Time;
        if (game.HostedServices.IsOffline)
        {
            Decide(DependencyStatus.UnavailableMissing);
            return;
        }
        Check(second: false);
    }

    protected override void Step()
    {
        if (decided || Stage.Clock.Time - openedAt < TimeoutSeconds) return;
        game.Log.Warning($"The hosted services' check gave no answer within {TimeoutSeconds} s; the game starts offline.");
        Decide(dependencyStatus);
    }

    private void Check(bool second)
    {
        try
        {
            game.HostedServices.CheckDependencies(status => OnStatus(status, second));
        }
        catch (Exception e)
        {
            game.Log.Warning($"The hosted services' check failed: {e.Message}");
            OnStatus(DependencyStatus.UnavailableOther, second);
        }
    }

    private void OnStatus(DependencyStatus status, bool second)
    {
        if (decided) return;
        dependencyStatus = status;
        if (status == DependencyStatus.Available || second)
        {
            Decide(status);
            return;
        }
        try
        {
            game.HostedServices.FixDependencies(() =>
            {
                if (!decided) Check(second: true);
            });
        }
        catch (Exception e)
        {
            game.Log.Warning($"Fixing the hosted services failed: {e.Message}");
            Check(second: true);
        }
    }

    private void Decide(DependencyStatus status)
    {
        decided = true;
        dependencyStatus = status;
        game.useFirebase = status == DependencyStatus.Available;
        game.launchedOffline = !game.useFirebase && game.HostedServices is not null;
        if (!game.useFirebase)
            game.Log.Info($"Hosted services: {status}; the game runs offline.");
        game.LoadStartScene();
    }
}

/// <summary>
/// Registers for push messages when its screen opens. Both handlers do nothing; the subscription
/// is what matters. Subscribing again (the screen opened twice) replaces the earlier one.
/// </summary>
public sealed partial class FirebaseMessageManager(GlobalsManager game) : Controller
{
    protected override void Open()
    {
        if (game.HostedServices.IsOffline) return;
        var messaging = game.HostedServices.Messaging;
        messaging.TokenReceived -= OnTokenReceived;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.MessageReceived += OnMessageReceived;
    }

    public static void OnTokenReceived(string token)
    {
    }

    public static void OnMessageReceived(PushMessage message)
    {
    }
}
