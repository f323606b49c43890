using Wordbite.Engine.Timing;

namespace Wordbite.Server.Tests.Support;

/// <summary>Stands in for the game loop: runs the main-thread queue until an answer has arrived.</summary>
public static class MainThread
{
    /// <summary>Pumps <paramref name="queue"/> until <paramref name="done"/> holds; the limit only
    /// keeps a broken test from hanging and says nothing about speed.</summary>
    public static void PumpUntil(this MainThreadQueue queue, Func<bool> done, string what, int limitSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            if (queue.RunPending() == 0) Thread.Sleep(5);
        }
    }
}
