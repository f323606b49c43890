/*
 * Checks the random source for repeatability, range and spread. Seeded sources make the
 * statistical tests give the same result on every run, so a failure means the generator's output
 * changed and not that a draw was unlucky. Only the comparison of two unseeded sources depends on
 * chance.
 */
using Wordbite.Engine.Randomness;

namespace Wordbite.Engine.Tests.Randomness;

public class RandomSourceTests
{
    [Fact]
    public void TheSameSeedGivesTheSameDrawsAndAnotherSeedOthers()
    {
        static int[] Draws(RandomSource r) => Enumerable.Range(0, 50).Select(_ => r.NextNonNegative()).ToArray();

        Assert.Equal(Draws(new RandomSource(42)), Draws(new RandomSource(42)));
        Assert.NotEqual(Draws(new RandomSource(42)), Draws(new RandomSource(43)));
        // Two unseeded sources must differ as well. Fifty equal draws in a row by accident are too
        // unlikely to matter.
        Assert.NotEqual(Draws(new RandomSource()), Draws(new RandomSource()));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(-3, 3)]
    [InlineData(7, 8)]
    [InlineData(0, 26)]
    public void RangeCoversEveryValueOfTheHalfOpenInterval(int min, int max)
    {
        var random = new RandomSource(9);

        // With 2000 draws over at most 26 values, missing one is practically impossible. Comparing
        // sets checks both ends: min must appear and max must not.
        var seen = Enumerable.Range(0, 2000).Select(_ => random.Range(min, max)).ToHashSet();

        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void TheWidestRangeStaysInBounds()
    {
        var random = new RandomSource(1);

        for (int i = 0; i < 1000; i++)
        {
            // The width of this range, 2^32 - 1, does not fit in an int, so a plain int
            // subtraction of the bounds would overflow. The upper bound is exclusive, hence
            // MaxValue - 1.
            Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(random.NextNonNegative(), 0, int.MaxValue);
        }
    }

    [Fact]
    public void DrawsAreEvenlySpread()
    {
        var random = new RandomSource(123);
        var counts = new int[6];
        for (int i = 0; i < 60000; i++)
            counts[random.Next(6)]++;

        // About 10000 each; 5 standard deviations is roughly ±450.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void AnEmptyRangeIsRefused(int min, int max)
    {
        var random = new RandomSource(0);

        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(min, max));
        // The same rows give Next a count of 0 and of -1, and both must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(max - min));
    }
}
