using System.Numerics;
using Wordbite.Engine.Timing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tweens;

/// <summary>Easing curves for moves: progress 0..1 in, eased progress out.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
}

/// <summary>
/// One animated value over a duration, placed in a <see cref="Sequence"/>. It is evaluated from
/// the sequence's elapsed time, never by adding up frame steps.
/// </summary>
public abstract class Tween
{
    protected Tween(Element target, double duration)
    {
        Target = target;
        DurationTicks = GameClock.ToTicks(Math.Max(0, duration));
    }

    public Element Target { get; }

    public double Duration => DurationTicks / (double)GameClock.TicksPerSecond;

    internal long DurationTicks { get; }

    /// <summary>Where the tween starts in its sequence, in ticks.</summary>
    internal long StartTicks { get; set; }

    internal long EndTicks => StartTicks + DurationTicks;

    internal bool Started { get; set; }

    /// <summary>Called the first time the sequence reaches the tween; takes the starting values.</summary>
    internal virtual void Begin() { }

    /// <summary>Called when the sequence restarts; the starting values taken by <see cref="Begin"/> stay.</summary>
    internal virtual void Rewind() { }

    /// <summary>Puts the value for progress <paramref name="p"/> (0..1) on the target.</summary>
    internal abstract void Apply(float p);

    /// <summary>The value for progress <paramref name="p"/> when motion is reduced: by default the same as <see cref="Apply"/>.</summary>
    internal virtual void ApplyReduced(float p) => Apply(p);

    /// <summary>Whether the tween adds to the target's scale offset rather than setting a value.</summary>
    internal virtual bool IsAdditive => false;

    public static float Eased(Ease ease, float p) => ease switch
    {
        Ease.Linear => p,
        Ease.OutQuad => 1 - (1 - p) * (1 - p),
        Ease.InOutQuad => p < 0.5f ? 2 * p * p : 1 - MathF.Pow(-2 * p + 2, 2) / 2,
        _ => p,
    };
}

/// <summary>
/// A scale punch: the element's scale swings by <see cref="Punch"/> and settles back, as an
/// offset added to the layout scale, so it always ends exactly where it began, also when it is
/// restarted half-way or overlaps another punch on the same element.
/// <para>
/// The offset at progress p (0..1) of the duration is <c>Punch × envelope(p) × wave(p)</c>:
/// <list type="bullet">
/// <item>wave(p) = sin(2π · n · p) with n = <see cref="Vibrato"/> oscillations over the duration
/// (a vibrato of 0 or less is one swing out and back: sin(π · p)); the backward half of every
/// swing is multiplied by <see cref="Elasticity"/> (0: it only pushes outwards, 1: it swings back
/// as far as it pushed);</item>
/// <item>envelope(p) = 1 until the first peak at p₀ = 1/(4n), then falls linearly to 0 at p = 1,
/// so the first swing reaches the full punch and the motion dies out by the end.</item>
/// </list>
/// At p = 1 both the wave and the envelope are 0.
/// </para>
/// </summary>
public sealed class PunchScaleTween : Tween
{
    public PunchScaleTween(Element target, Vector3 punch, double duration, int vibrato, float elasticity) : base(target, duration)
    {
        Punch = punch;
        Vibrato = vibrato;
        Elasticity = Math.Clamp(elasticity, 0, 1);
    }

    public Vector3 Punch { get; }
    public int Vibrato { get; }
    public float Elasticity { get; }

    internal override bool IsAdditive => true;

    internal override void Apply(float p) => Target.ScaleOffset += Punch * Offset(p, Vibrato, Elasticity);

    /// <summary>Longest fade that stands in for a punch when motion is reduced, in seconds.</summary>
    public const double ReducedFadeSeconds = 0.3;

    /// <summary>How far the fade that stands in for a punch dims the element (0.35: to 65 % opacity and back).</summary>
    public const float ReducedFadeDepth = 0.35f;

    // With reduced motion the element keeps its size and dims briefly instead; the punch's length
    // stays, so whatever waits for the sequence to end waits just as long.
    internal override void ApplyReduced(float p) => Target.FadeOffset = MathF.Max(Target.FadeOffset, ReducedFade(p * Duration));

    /// <summary>The dimming at <paramref name="seconds"/> into a reduced punch: up and down once over its first <see cref="ReducedFadeSeconds"/>.</summary>
    public float ReducedFade(double seconds)
    {
        double length = Math.Min(ReducedFadeSeconds, Duration);
        if (length <= 0 || seconds <= 0 || seconds >= length) return 0;
        return ReducedFadeDepth * MathF.Sin(MathF.PI * (float)(seconds / length));
    }

    /// <summary>The factor of the punch vector at progress <paramref name="p"/>.</summary>
    public static float Offset(float p, int vibrato, float elasticity)
    {
        if (p <= 0 || p >= 1) return 0;
        float wave, firstPeak;
        if (vibrato <= 0)
        {
            wave = MathF.Sin(MathF.PI * p);
            firstPeak = 0.5f;
        }
        else
        {
            wave = MathF.Sin(2 * MathF.PI * vibrato * p);
            firstPeak = 1f / (4 * vibrato);
        }
        if (wave < 0) wave *= elasticity;
        float envelope = p <= firstPeak ? 1 : (1 - p) / (1 - firstPeak);
        return wave * envelope;
    }
}

/// <summary>Moves an element's anchored position to <see cref="To"/>, from where it stood when the sequence first reached the move.</summary>
public sealed class MoveAnchoredTween(Element target, Vector2 to, double duration, bool snapping, Ease ease) : Tween(target, duration)
{
    private Vector2 from;

    public Vector2 To { get; } = to;

    public Vector2 From => from;

    internal override void Begin() => from = Target.AnchoredPosition;

    internal override void Apply(float p)
    {
        var v = Vector2.Lerp(from, To, Eased(ease, p));
        if (snapping) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        if (p >= 1) v = snapping ? new Vector2(MathF.Round(To.X), MathF.Round(To.Y)) : To;
        Target.AnchoredPosition = v;
    }
}

/// <summary>Runs an action when the sequence reaches its place (a zero-length tween).</summary>
internal sealed class CallbackTween(Element target, Action action) : Tween(target, 0)
{
    private bool done;

    internal override void Rewind() => done = false;

    internal override void Apply(float p)
    {
        if (p >= 1 && !done)
        {
            done = true;
            action();
        }
    }
}

public static class TweenExtensions
{
    /// <summary>A scale punch by <paramref name="punch"/> (z ignored) over <paramref name="duration"/> seconds.</summary>
    public static PunchScaleTween PunchScale(this Element element, Vector3 punch, double duration, int vibrato = 10, float elasticity = 1) =>
        new(element, punch, duration, vibrato, elasticity);

    /// <summary>A move of the anchored position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static MoveAnchoredTween MoveAnchored(this Element element, Vector2 to, double duration, bool snapping = false, Ease ease = Ease.OutQuad) =>
        new(element, to, duration, snapping, ease);
}
