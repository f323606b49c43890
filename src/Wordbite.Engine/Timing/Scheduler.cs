namespace Wordbite.Engine.Timing;

/// <summary>A pending delayed step; cancelling it means it never runs.</summary>
public sealed class DelayHandle
{
    internal DelayHandle(long due, long frame, Action action)
    {
        Due = due;
        Frame = frame;
        Action = action;
    }

    internal long Due { get; }
    internal long Frame { get; }
    internal Action Action { get; }

    public bool IsCancelled { get; private set; }

    public bool HasRun { get; internal set; }

    public void Cancel() => IsCancelled = true;
}

/// <summary>
/// Delayed steps ("wait n seconds, then"), read from the game clock. A step never runs in the
/// frame that scheduled it, even with a wait of 0: like a coroutine, it goes on in a later frame.
/// Steps that fall due in the same frame run in the order they were scheduled.
/// </summary>
public sealed class Scheduler(GameClock clock)
{
    private readonly List<DelayHandle> pending = new();

    public bool IsClosed { get; private set; }

    public int PendingCount => pending.Count(h => !h.IsCancelled);

    public DelayHandle Delay(double seconds, Action action, long currentFrame)
    {
        var handle = new DelayHandle(clock.Ticks + GameClock.ToTicks(Math.Max(0, seconds)), currentFrame, action);
        if (!IsClosed) pending.Add(handle);
        else handle.Cancel();
        return handle;
    }

    /// <summary>Runs the steps that are due; steps scheduled while running wait for a later frame.</summary>
    public void RunDue(long currentFrame)
    {
        if (AnyDue(currentFrame)) RunDueSteps(currentFrame);
    }

    // Kept out of RunDue: these lambdas capture the frame number, and the object holding a captured
    // parameter is made as the method is entered, so every frame would pay for it, due steps or not.
    private void RunDueSteps(long currentFrame)
    {
        var due = pending.Where(h => !h.IsCancelled && h.Frame < currentFrame && h.Due <= clock.Ticks)
            .OrderBy(h => h.Due).ToList();
        pending.RemoveAll(h => h.IsCancelled || due.Contains(h));
        foreach (var handle in due)
        {
            if (IsClosed) return;
            if (handle.IsCancelled) continue;
            handle.HasRun = true;
            handle.Action();
        }
    }

    private bool AnyDue(long currentFrame)
    {
        long now = clock.Ticks;
        for (int i = 0; i < pending.Count; i++)
        {
            var h = pending[i];
            if (h.IsCancelled || (h.Frame < currentFrame && h.Due <= now)) return true;
        }
        return false;
    }

    /// <summary>The clock tick at which the earliest pending step falls due, or null when none waits.</summary>
    public long? NextDue
    {
        get
        {
            long? next = null;
            for (int i = 0; i < pending.Count; i++)
            {
                var h = pending[i];
                if (!h.IsCancelled && (next is null || h.Due < next)) next = h.Due;
            }
            return next;
        }
    }

    /// <summary>Drops every pending step; later requests are ignored (the screen they belonged to is gone).</summary>
    public void Close()
    {
        IsClosed = true;
        foreach (var h in pending) h.Cancel();
        pending.Clear();
    }
}
