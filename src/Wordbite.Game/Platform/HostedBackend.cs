using System.Text.Json.Nodes;

namespace Wordbite.Game.Platform;

/// <summary>
/// The transport under the hosted services: the embedded store (default) or the HTTP client of our
/// server. Paths are slash-separated keys from the database root, e.g. "app19/users/abc".
///
/// Writes are fire-and-forget: they return at once and nobody waits for or checks them. Reads and
/// sign-in call back later; a callback is only ever invoked on success, and always through the
/// main-thread queue, so a failed, cancelled or unanswered operation simply ends its chain.
/// </summary>
public interface IBackendTransport
{
    /// <summary>Replaces the node at <paramref name="path"/> with <paramref name="value"/> (an object, string or integer).</summary>
    void Set(string path, JsonNode value);

    /// <summary>Sets the node to the server's clock in milliseconds since the Unix epoch.</summary>
    void SetServerTimestamp(string path);

    /// <summary>Atomically adds <paramref name="delta"/> to the integer at <paramref name="path"/>
    /// (absent counts as 0). A value stored as decimal text stays text, a number stays a number, and
    /// an absent node is created as decimal text (the form the player counter keeps). A node that
    /// holds anything else is left as it is.</summary>
    void Increment(string path, long delta);

    /// <summary>Reads the node once; <paramref name="onValue"/> gets null for an absent node.</summary>
    void Get(string path, Action<JsonNode?> onValue);

    /// <summary>The children of <paramref name="path"/> with the highest values of child <paramref name="orderByChild"/>,
    /// at most <paramref name="limitToLast"/>, delivered in ascending order of that child (ties in key order).</summary>
    void QueryLast(string path, string orderByChild, int limitToLast, Action<IReadOnlyList<KeyValuePair<string, JsonNode?>>> onChildren);

    /// <summary>Anonymous sign-in; <paramref name="onUserId"/> gets this install's stable user id.</summary>
    void SignInAnonymously(Action<string> onUserId);

    /// <summary>Whether the services can be used; <paramref name="onStatus"/> always gets an answer unless the check throws.</summary>
    void CheckDependencies(Action<DependencyStatus> onStatus);

    /// <summary>Tries to make the services available; <paramref name="onDone"/> when finished.</summary>
    void FixDependencies(Action onDone);

    /// <summary>Releases connections at quit.</summary>
    /// <summary>
    /// Waits until every operation queued before this call has run and its answer is posted to the
    /// main-thread queue; for tests and scripted runs, which then pump the queue. The game never waits.
    /// </summary>
    void WaitIdle();

    void Release();
}

/// <summary>Outcome of the dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}
