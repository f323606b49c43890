namespace Wordbite.Engine.Randomness;

/// <summary>
/// A small seedable pseudo-random generator of integers (PCG32: 64-bit state, 32-bit output).
/// The same seed always gives the same draws on every machine and runtime, which is what lets a
/// test replay a shuffle or a word choice exactly. Draws are unbiased (rejection sampling).
/// </summary>
/// <remarks>
/// The draw methods are virtual so that a test can count or script draws by subclassing.
/// Not thread-safe: each generator belongs to one thread (the game's main thread).
/// </remarks>
public class RandomSource
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    private ulong state;

    /// <summary>A generator seeded afresh for this run (differs from run to run and between instances).</summary>
    public RandomSource()
        : this(Random.Shared.NextInt64() ^ DateTime.UtcNow.Ticks)
    {
    }

    /// <summary>A generator whose draws depend on <paramref name="seed"/> alone.</summary>
    public RandomSource(long seed)
    {
        state = 0;
        NextUInt32();
        state += unchecked((ulong)seed);
        NextUInt32();
    }

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="max"/> is not above <paramref name="min"/>.</exception>
    public virtual int Range(int min, int max)
    {
        if (max <= min)
            throw new ArgumentOutOfRangeException(nameof(max), max, $"The range [{min}, {max}) is empty.");
        uint span = unchecked((uint)((long)max - min));
        return unchecked((int)(min + Below(span)));
    }

    /// <summary>An integer in [0, <paramref name="n"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="n"/> is not positive.</exception>
    public virtual int Next(int n)
    {
        if (n <= 0)
            throw new ArgumentOutOfRangeException(nameof(n), n, "The bound must be positive.");
        return (int)Below((uint)n);
    }

    /// <summary>A non-negative 31-bit integer, in [0, 2^31 - 1].</summary>
    public virtual int NextNonNegative() => (int)(NextUInt32() >> 1);

    /// <summary>A uniform draw in [0, bound) for bound ≥ 1, without modulo bias.</summary>
    private uint Below(uint bound)
    {
        // Reject the lowest (2^32 mod bound) outputs so that every residue is equally likely.
        uint threshold = unchecked((uint)-bound) % bound;
        while (true)
        {
            uint r = NextUInt32();
            if (r >= threshold)
                return r % bound;
        }
    }

    private uint NextUInt32()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + Increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }
}
