using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.Platform;

/// <summary>
/// The hosted service suite as the game sees it: the realtime database, anonymous sign-in, push
/// messages and the dependency check, all over one <see cref="IBackendTransport"/>. Results reach
/// the game on the main thread, between frames; a failed operation simply never answers.
/// </summary>
public sealed class HostedServices
{
    private readonly ILog log;
    private bool released;

    public HostedServices(IBackendTransport transport, ILog log, string databaseAddress)
        : this(transport, log, databaseAddress, isOffline: false)
    {
    }

    private HostedServices(IBackendTransport transport, ILog log, string databaseAddress, bool isOffline)
    {
        Transport = transport;
        this.log = log;
        DatabaseAddress = databaseAddress;
        IsOffline = isOffline;
    }

    /// <summary>No hosted services in this run: the game stays offline.</summary>
    public static HostedServices Offline(ILog log) => new(OfflineBackend.Instance, log, "offline", isOffline: true);

    /// <summary>Whether this run has no hosted services at all (<see cref="Offline"/>); the launch screen then starts offline at once.</summary>
    public bool IsOffline { get; }

    /// <summary>What carries the requests: the embedded store or our server's client.</summary>
    public IBackendTransport Transport { get; }

    /// <summary>Where the database lives, as configured ("embedded" or the server's address); shown in diagnostics.</summary>
    public string DatabaseAddress { get; }

    /// <summary>Push-message registration; nothing on the desktop sends messages, but the game subscribes as on a phone.</summary>
    public PushMessaging Messaging { get; } = new();

    /// <summary>Whether <see cref="Release"/> has run.</summary>
    public bool IsReleased => released;

    /// <summary>The root of the database.</summary>
    public DatabaseReference GetRootReference() => new(Transport, "");

    /// <summary>Signs in anonymously; <paramref name="onUserId"/> gets the user id on the main thread, only on success.</summary>
    public void SignInAnonymously(Action<string> onUserId)
    {
        if (released) return;
        Transport.SignInAnonymously(onUserId);
    }

    /// <summary>Asks whether the services can be used; the status arrives on the main thread.</summary>
    /// <remarks>May throw, as a phone's check can; the launch screen treats that as unavailable.</remarks>
    public void CheckDependencies(Action<DependencyStatus> onStatus) => Transport.CheckDependencies(onStatus);

    /// <summary>Tries to make the services available; <paramref name="onDone"/> arrives on the main thread.</summary>
    public void FixDependencies(Action onDone) => Transport.FixDependencies(onDone);

    /// <summary>Releases the connection at quit; later calls do nothing.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        try
        {
            Transport.Release();
        }
        catch (Exception e)
        {
            // Quitting must go on whatever the transport thinks of it.
            log.Warning($"Releasing the hosted services failed: {e.Message}");
        }
    }
}

/// <summary>
/// Push-message registration. A phone delivers a registration token and messages through these
/// events; the desktop has no push service, so they are never raised, but the subscriptions are
/// made and counted all the same.
/// </summary>
public sealed class PushMessaging
{
    private readonly object gate = new();
    private Action<string>? tokenReceived;
    private Action<PushMessage>? messageReceived;

    /// <summary>Raised with the registration token.</summary>
    public event Action<string>? TokenReceived
    {
        add { lock (gate) tokenReceived += value; }
        remove { lock (gate) tokenReceived -= value; }
    }

    /// <summary>Raised with each message received.</summary>
    public event Action<PushMessage>? MessageReceived
    {
        add { lock (gate) messageReceived += value; }
        remove { lock (gate) messageReceived -= value; }
    }

    /// <summary>How many handlers listen to each event.</summary>
    public (int Token, int Message) SubscriberCounts
    {
        get
        {
            lock (gate) return (tokenReceived?.GetInvocationList().Length ?? 0, messageReceived?.GetInvocationList().Length ?? 0);
        }
    }

    /// <summary>Delivers a token, as a push service would.</summary>
    public void RaiseToken(string token)
    {
        Action<string>? handlers;
        lock (gate) handlers = tokenReceived;
        handlers?.Invoke(token);
    }

    /// <summary>Delivers a message, as a push service would.</summary>
    public void RaiseMessage(PushMessage message)
    {
        Action<PushMessage>? handlers;
        lock (gate) handlers = messageReceived;
        handlers?.Invoke(message);
    }
}

/// <summary>A push message: who sent it and its data.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);
