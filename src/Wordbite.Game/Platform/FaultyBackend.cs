using System.Text.Json.Nodes;
using Wordbite.Engine.Timing;

namespace Wordbite.Game.Platform;

/// <summary>
/// A transport that misbehaves on purpose, wrapped around a working one: reads or sign-ins that
/// never answer, a dependency check that reports a problem, throws or stays silent, and a fix that
/// works or not. For tests, the headless host and trying the offline paths by hand.
/// </summary>
/// <remarks>Set it up from the main thread; every call to it comes from there too.</remarks>
public sealed class FaultyBackend(IBackendTransport inner, MainThreadQueue mainThread) : IBackendTransport
{
    private bool fixedUp;

    /// <summary>The transport that does the real work.</summary>
    public IBackendTransport Inner { get; } = inner;

    /// <summary>Reads and queries fail: their callbacks never run.</summary>
    public bool FailReads { get; set; }

    /// <summary>Sign-in fails: its callback never runs.</summary>
    public bool FailSignIn { get; set; }

    /// <summary>Writes are lost on the way (as with no network).</summary>
    public bool DropWrites { get; set; }

    /// <summary>What the check reports until a fix has worked; null lets the inner transport answer.</summary>
    public DependencyStatus? CheckReports { get; set; }

    /// <summary>Whether a fix makes later checks report what the inner transport says.</summary>
    public bool FixWorks { get; set; } = true;

    /// <summary>The check throws instead of answering.</summary>
    public bool CheckThrows { get; set; }

    /// <summary>The check never answers.</summary>
    public bool CheckNeverAnswers { get; set; }

    /// <summary>The fix never reports that it is done.</summary>
    public bool FixNeverAnswers { get; set; }

    public int CheckCount { get; private set; }

    public int FixCount { get; private set; }

    public int SignInCount { get; private set; }

    public void Set(string path, JsonNode value)
    {
        if (!DropWrites) Inner.Set(path, value);
    }

    public void SetServerTimestamp(string path)
    {
        if (!DropWrites) Inner.SetServerTimestamp(path);
    }

    public void Increment(string path, long delta)
    {
        if (!DropWrites) Inner.Increment(path, delta);
    }

    public void Get(string path, Action<JsonNode?> onValue)
    {
        if (!FailReads) Inner.Get(path, onValue);
    }

    public void QueryLast(string path, string orderByChild, int limitToLast, Action<IReadOnlyList<KeyValuePair<string, JsonNode?>>> onChildren)
    {
        if (!FailReads) Inner.QueryLast(path, orderByChild, limitToLast, onChildren);
    }

    public void SignInAnonymously(Action<string> onUserId)
    {
        SignInCount++;
        if (!FailSignIn) Inner.SignInAnonymously(onUserId);
    }

    public void CheckDependencies(Action<DependencyStatus> onStatus)
    {
        CheckCount++;
        if (CheckThrows) throw new InvalidOperationException("The dependency check failed (a fault made on purpose).");
        if (CheckNeverAnswers) return;
        if (CheckReports is { } status && !fixedUp)
            mainThread.Post(() => onStatus(status));
        else
            Inner.CheckDependencies(onStatus);
    }

    public void FixDependencies(Action onDone)
    {
        FixCount++;
        if (FixWorks) fixedUp = true;
        if (!FixNeverAnswers) Inner.FixDependencies(onDone);
    }

    public void WaitIdle() => Inner.WaitIdle();

    public void Release() => Inner.Release();
}
