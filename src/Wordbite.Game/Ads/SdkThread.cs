using System.Collections.Concurrent;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.Ads;

/// <summary>
/// The ads SDK's own thread: loads finish and events are raised here, never on the game's main
/// thread, just as a phone's ad SDK reports from a thread of its own.
/// </summary>
internal sealed class SdkThread : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly HashSet<Timer> timers = new();
    private readonly object gate = new();
    private readonly ILog log;
    private readonly Thread thread;
    private int outstanding;

    public SdkThread(ILog log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "ads sdk" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>Runs <paramref name="action"/> on the SDK thread, soon.</summary>
    public void Post(Action action)
    {
        lock (gate) outstanding++;
        if (!TryAdd(action)) Settle();
    }

    /// <summary>Runs <paramref name="action"/> on the SDK thread once <paramref name="delay"/> of real time has passed.</summary>
    public void PostAfter(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero)
        {
            Post(action);
            return;
        }
        lock (gate)
        {
            outstanding++;
            Timer? timer = null;
            timer = new Timer(_ =>
            {
                lock (gate) timers.Remove(timer!);
                timer!.Dispose();
                if (!TryAdd(action)) Settle();
            });
            timers.Add(timer);
            timer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Waits until nothing is queued or waiting on a timer; for tests and the headless host.</summary>
    public void WaitIdle()
    {
        lock (gate)
        {
            while (outstanding > 0 && thread.IsAlive)
                Monitor.Wait(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var t in timers) t.Dispose();
            outstanding -= timers.Count;
            timers.Clear();
        }
        queue.CompleteAdding();
        if (!IsCurrent) thread.Join();
    }

    private bool TryAdd(Action action)
    {
        try
        {
            queue.Add(action);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // stopped
        }
    }

    private void Settle()
    {
        lock (gate)
        {
            outstanding--;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A handler's fault must not stop the SDK: later ads still load and report.
                log.Error($"Ads SDK: an event handler failed: {e}");
            }
            finally
            {
                Settle();
            }
        }
        lock (gate) Monitor.PulseAll(gate);
    }
}
