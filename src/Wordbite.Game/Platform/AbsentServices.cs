using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.Platform;

/// <summary>No analytics in this run: events go nowhere.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public static NoAnalytics Instance { get; } = new();

    public void LogEvent(string name) { }

    public void LogEvent(string name, string parameterName, string value) { }

    public void LogEvent(string name, string parameterName, long value) { }

    public void SetUserProperty(string name, string value) { }

    public void Flush() { }
}

/// <summary>No share sheet in this run: sharing does nothing.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public static NoShareSheet Instance { get; } = new();

    public void Share(ShareRequest request) { }
}

/// <summary>No haptics in this run: no vibration.</summary>
public sealed class NoHaptics : IHaptics
{
    public static NoHaptics Instance { get; } = new();

    public void LightImpact() { }
}

/// <summary>No way to open addresses in this run: each address asked for is logged as not opened.</summary>
public sealed class NoUrlOpener(ILog log) : IUrlOpener
{
    public void Open(string address) => log.Warning($"No address opener in this run; \"{address}\" was not opened.");
}

/// <summary>No way to ping in this run: every check answers at once that the network cannot be reached.</summary>
public sealed class NoNetworkPing : INetworkPing
{
    public static NoNetworkPing Instance { get; } = new();

    public string DefaultAddress => "";

    public PingRequest Start(string address)
    {
        var request = new PingRequest(address);
        request.Complete(-1);
        return request;
    }
}

/// <summary>No backend in this run (the hosted services are offline): nothing is stored and nothing answers.</summary>
public sealed class OfflineBackend : IBackendTransport
{
    public static OfflineBackend Instance { get; } = new();

    public void Set(string path, JsonNode value) { }

    public void SetServerTimestamp(string path) { }

    public void Increment(string path, long delta) { }

    public void Get(string path, Action<JsonNode?> onValue) { }

    public void QueryLast(string path, string orderByChild, int limitToLast, Action<IReadOnlyList<KeyValuePair<string, JsonNode?>>> onChildren) { }

    public void SignInAnonymously(Action<string> onUserId) { }

    public void CheckDependencies(Action<DependencyStatus> onStatus) { }

    public void FixDependencies(Action onDone) { }

    public void WaitIdle() { }

    public void Release() { }
}
