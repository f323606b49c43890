namespace Wordbite.Game.Practice;

/// <summary>How well a word was remembered at a review.</summary>
public enum Grade
{
    Again = 1,
    Hard = 2,
    Good = 3,
    Easy = 4,
}

/// <summary>
/// The memory of one learnt word: how many days it keeps (stability), how hard it is (difficulty,
/// 1 to 10), the day of its last review and the day it falls due.
/// </summary>
public readonly record struct MemoryState(double Stability, double Difficulty, DateOnly LastReview, DateOnly Due)
{
    /// <summary>Days from the last review to the due day.</summary>
    public int IntervalDays => Due.DayNumber - LastReview.DayNumber;
}

/// <summary>
/// The FSRS-6 scheduler (Free Spaced Repetition Scheduler) with its published default parameters
/// and a desired retention of 0.9: the first state of a word from its first grade, and the next
/// state from a review's grade and the days since the last one. Days are whole calendar days.
/// </summary>
public static class Fsrs
{
    /// <summary>The default parameters w0 to w20.</summary>
    public static readonly double[] W =
    [
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    ];

    public const double DesiredRetention = 0.9;

    /// <summary>The longest interval given, in days.</summary>
    public const int MaximumInterval = 36500;

    private const double MinimumStability = 0.001;

    private static readonly double Decay = W[20];
    private static readonly double Factor = Math.Pow(0.9, -1 / Decay) - 1;

    /// <summary>The chance of recalling a word <paramref name="days"/> after its last review.</summary>
    public static double Retrievability(double days, double stability) => Math.Pow(1 + Factor * days / stability, -Decay);

    /// <summary>Whole days until the word falls to the desired retention: at least 1, at most <see cref="MaximumInterval"/>.</summary>
    public static int Interval(double stability)
    {
        double days = stability / Factor * (Math.Pow(DesiredRetention, -1 / Decay) - 1);
        return (int)Math.Clamp(Math.Round(days, MidpointRounding.AwayFromZero), 1, MaximumInterval);
    }

    /// <summary>The state of a word first graded <paramref name="grade"/> on <paramref name="today"/>.</summary>
    public static MemoryState First(Grade grade, DateOnly today)
    {
        double s = Math.Max(W[(int)grade - 1], MinimumStability);
        return new MemoryState(s, InitialDifficulty(grade), today, today.AddDays(Interval(s)));
    }

    /// <summary>The state after a review graded <paramref name="grade"/> on <paramref name="today"/>.</summary>
    public static MemoryState Review(MemoryState state, Grade grade, DateOnly today)
    {
        int g = (int)grade;
        double s = state.Stability, d = state.Difficulty;
        double elapsed = Math.Max(0, today.DayNumber - state.LastReview.DayNumber);
        double next;
        if (elapsed < 1)
        {
            next = s * Math.Exp(W[17] * (g - 3 + W[18])) * Math.Pow(s, -W[19]);
            if (g >= 3) next = Math.Max(next, s);
        }
        else
        {
            double r = Retrievability(elapsed, s);
            if (grade == Grade.Again)
            {
                double forget = W[11] * Math.Pow(d, -W[12]) * (Math.Pow(s + 1, W[13]) - 1) * Math.Exp(W[14] * (1 - r));
                next = Math.Min(forget, s / Math.Exp(W[17] * W[18]));
            }
            else
            {
                double hard = grade == Grade.Hard ? W[15] : 1, easy = grade == Grade.Easy ? W[16] : 1;
                next = s * (1 + Math.Exp(W[8]) * (11 - d) * Math.Pow(s, -W[9]) * (Math.Exp(W[10] * (1 - r)) - 1) * hard * easy);
            }
        }
        next = Math.Max(next, MinimumStability);
        return new MemoryState(next, NextDifficulty(d, grade), today, today.AddDays(Interval(next)));
    }

    private static double InitialDifficulty(Grade grade) => Math.Clamp(RawInitialDifficulty(grade), 1, 10);

    private static double RawInitialDifficulty(Grade grade) => W[4] - Math.Exp(W[5] * ((int)grade - 1)) + 1;

    private static double NextDifficulty(double d, Grade grade)
    {
        double delta = -W[6] * ((int)grade - 3);
        double damped = d + delta * (10 - d) / 9;
        double reverted = W[7] * InitialDifficulty(Grade.Easy) + (1 - W[7]) * damped;
        return Math.Clamp(reverted, 1, 10);
    }
}
