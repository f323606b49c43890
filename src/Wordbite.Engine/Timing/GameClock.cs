namespace Wordbite.Engine.Timing;

/// <summary>
/// The game's one clock, advanced by the host once per frame (by the real frame time in the
/// window, by hand in tests). Time is kept in whole microseconds so that waits and tweens compare
/// exactly: 1.19 s followed by 0.01 s is 1.2 s on the dot.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = 1_000_000;

    /// <summary>Microseconds since the clock started.</summary>
    public long Ticks { get; private set; }

    /// <summary>Seconds since the clock started.</summary>
    public double Time => Ticks / (double)TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        Ticks += ToTicks(seconds);
    }

    public void AdvanceTicks(long ticks)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ticks);
        Ticks += ticks;
    }

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond, MidpointRounding.AwayFromZero);
}
