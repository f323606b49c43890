using System.Collections.Concurrent;

namespace Wordbite.Engine.Timing;

/// <summary>
/// Hands work from other threads (network, ads SDK) to the game's one main thread. The host runs
/// <see cref="RunPending"/> once per frame, between frames, so continuations never race the game.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    public int Count => pending.Count;

    /// <summary>Runs what was queued before this call; work queued while running waits for the next frame.</summary>
    public int RunPending()
    {
        int n = pending.Count, ran = 0;
        while (ran < n && pending.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }
}
