using Wordbite.Engine.Timing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tweens;

/// <summary>
/// A timeline of tweens, built paused and played by <see cref="Restart"/> (or <see cref="Play"/>).
/// It is kept after it completes: restarting plays it again from its beginning, with the starting
/// values its moves took the first time. Values are computed from the game clock each frame.
/// A sequence made by a scene ends with it: once the scene is gone, nothing moves or calls back.
/// </summary>
public sealed class Sequence
{
    private readonly TweenRunner runner;
    private readonly List<Tween> tweens = new();
    private readonly List<Action> onComplete = new();
    private long lastStart;
    private long startedAt;
    private long elapsedWhenPaused;

    internal Sequence(TweenRunner runner) => this.runner = runner;

    /// <summary>Total length in seconds: the end of the last tween.</summary>
    public double Duration => DurationTicks / (double)GameClock.TicksPerSecond;

    private long DurationTicks
    {
        get
        {
            long end = 0;
            for (int i = 0; i < tweens.Count; i++) end = Math.Max(end, tweens[i].EndTicks);
            return end;
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Played to its end (and not restarted since).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Has been played at least once.</summary>
    public bool HasStarted { get; private set; }

    public IReadOnlyList<Tween> Tweens => tweens;

    /// <summary>Seconds played since the last restart (while paused: where it stopped).</summary>
    public double Elapsed => ElapsedTicks / (double)GameClock.TicksPerSecond;

    internal long ElapsedTicks
    {
        get
        {
            if (!HasStarted) return 0;
            long e = IsPlaying ? runner.Clock.Ticks - startedAt : elapsedWhenPaused;
            return Math.Min(e, DurationTicks);
        }
    }

    /// <summary>Puts <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        long at = DurationTicks;
        lastStart = at;
        return Place(tween, at);
    }

    /// <summary>Puts <paramref name="tween"/> at <paramref name="atSeconds"/> from the start, running alongside whatever is there.</summary>
    public Sequence Insert(double atSeconds, Tween tween)
    {
        long at = GameClock.ToTicks(Math.Max(0, atSeconds));
        lastStart = at;
        return Place(tween, at);
    }

    /// <summary>Starts <paramref name="tween"/> together with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Place(tween, lastStart);

    /// <summary>A pause of <paramref name="seconds"/> at the end of the sequence.</summary>
    public Sequence AppendInterval(double seconds)
    {
        long at = DurationTicks + GameClock.ToTicks(Math.Max(0, seconds));
        lastStart = at;
        return Place(new CallbackTween(new Element("interval"), () => { }), at);
    }

    /// <summary>An action at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action action)
    {
        long at = DurationTicks;
        lastStart = at;
        return Place(new CallbackTween(new Element("callback"), action), at);
    }

    /// <summary>Called each time the sequence plays to its end.</summary>
    public Sequence OnComplete(Action action)
    {
        onComplete.Add(action);
        return this;
    }

    /// <summary>Plays from the beginning, wherever it was (also when complete).</summary>
    public void Restart()
    {
        if (!runner.IsAlive) return;
        foreach (var t in tweens) t.Rewind();
        HasStarted = true;
        IsComplete = false;
        IsPlaying = true;
        startedAt = runner.Clock.Ticks;
        runner.Track(this);
    }

    /// <summary>Starts a sequence never played, or goes on after <see cref="Pause"/>; does nothing to one playing or complete.</summary>
    public void Play()
    {
        if (!runner.IsAlive || IsPlaying || IsComplete) return;
        if (!HasStarted)
        {
            Restart();
            return;
        }
        IsPlaying = true;
        startedAt = runner.Clock.Ticks - elapsedWhenPaused;
        runner.Track(this);
    }

    /// <summary>Holds the sequence where it is; values stay as they are.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        elapsedWhenPaused = runner.Clock.Ticks - startedAt;
        IsPlaying = false;
    }

    private Sequence Place(Tween tween, long at)
    {
        if (HasStarted) throw new InvalidOperationException("a sequence is built before it first plays");
        tween.StartTicks = at;
        tweens.Add(tween);
        return this;
    }

    /// <summary>Applies the values for the current time; returns true when it reached its end in this call.</summary>
    internal bool Evaluate()
    {
        if (!HasStarted || IsComplete) return false;
        long elapsed = IsPlaying ? runner.Clock.Ticks - startedAt : elapsedWhenPaused;
        long total = DurationTicks;
        bool ended = IsPlaying && elapsed >= total;
        if (ended) elapsed = total;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (elapsed < t.StartTicks) continue;
            if (!IsPlaying && !t.IsAdditive) continue; // a paused move keeps what it last set
            if (!t.Started)
            {
                t.Started = true;
                t.Begin();
            }
            float p = t.DurationTicks == 0 ? 1 : Math.Clamp((float)((elapsed - t.StartTicks) / (double)t.DurationTicks), 0, 1);
            if (runner.ReducedMotion) t.ApplyReduced(p);
            else t.Apply(p);
        }
        if (!ended) return false;
        IsPlaying = false;
        IsComplete = true;
        return true;
    }

    internal void RunCompletion()
    {
        foreach (var action in onComplete.ToArray()) action();
    }
}

/// <summary>Evaluates the sequences of one scene (or of the overlay) once per frame.</summary>
public sealed class TweenRunner(GameClock clock, Func<bool>? reducedMotion = null)
{
    private readonly List<Sequence> active = new();
    private readonly HashSet<Element> punched = new();

    // The sequences as the update began: a callback that starts another changes the list, not this walk.
    private Sequence[] updating = [];

    public GameClock Clock { get; } = clock;

    /// <summary>Punches fade instead of moving (the player asked for less motion).</summary>
    public bool ReducedMotion => reducedMotion?.Invoke() ?? false;

    public bool IsAlive { get; private set; } = true;

    public Sequence Create() => new(this);

    internal void Track(Sequence sequence)
    {
        if (!active.Contains(sequence)) active.Add(sequence);
    }

    /// <summary>Applies every running sequence for the current time, then calls back those that finished.</summary>
    public void Update()
    {
        if (!IsAlive) return;
        foreach (var e in punched)
        {
            e.ScaleOffset = default;
            e.FadeOffset = 0;
        }
        punched.Clear();
        int count = active.Count;
        if (updating.Length < count) updating = new Sequence[Math.Max(count, updating.Length * 2)];
        active.CopyTo(updating);
        List<Sequence>? finished = null;
        for (int i = 0; i < count; i++)
        {
            var s = updating[i];
            var tweens = s.Tweens;
            for (int k = 0; k < tweens.Count; k++)
                if (tweens[k].IsAdditive) punched.Add(tweens[k].Target);
            if (s.Evaluate()) (finished ??= new()).Add(s);
        }
        Array.Clear(updating, 0, count);
        active.RemoveAll(s => s.IsComplete || !s.HasStarted);
        if (finished is null) return;
        foreach (var s in finished)
        {
            if (!IsAlive) return;
            s.RunCompletion();
        }
    }

    /// <summary>Stops everything: the screen these belonged to is gone.</summary>
    public void Close()
    {
        IsAlive = false;
        foreach (var e in punched)
        {
            e.ScaleOffset = default;
            e.FadeOffset = 0;
        }
        punched.Clear();
        active.Clear();
    }
}
