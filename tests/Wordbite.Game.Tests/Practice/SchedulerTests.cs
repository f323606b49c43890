/*
 * Tests the scheduling rules with plain dates and no game. `Fsrs` is pure arithmetic: `First`
 * makes a word's state from its first grade, and `Review` makes the next state from the old one, a
 * grade and a day. `PracticeSchedule` keeps such states by word, limits how many fall due in a day
 * and turns them into JSON and back. The tests go in that order, from single formulas through
 * simulated weeks to the whole schedule.
 */
using Wordbite.Game.Practice;

namespace Wordbite.Game.Tests.Practice;

public sealed class SchedulerTests
{
    private static readonly DateOnly Day0 = new(2027, 3, 1);

    /// <summary>
    /// Rounding explains the intervals: 2.3065 gives 2 and 8.2956 gives 8, while 0.212 would round
    /// to 0 and is raised to 1. For Easy the difficulty falls below the range and is clamped to 1.
    /// </summary>
    [Theory]
    // First grade: stability w[G-1], difficulty clamp(w4 - e^(w5 (G-1)) + 1, 1, 10), interval = stability rounded (at least 1).
    [InlineData(Grade.Again, 0.212, 6.4133, 1)]
    [InlineData(Grade.Hard, 1.2931, 5.1121, 1)]
    [InlineData(Grade.Good, 2.3065, 2.1181, 2)]
    [InlineData(Grade.Easy, 8.2956, 1, 8)]
    public void A_first_grade_takes_the_published_starting_values(Grade grade, double stability, double difficulty, int interval)
    {
        var state = Fsrs.First(grade, Day0);

        Assert.Equal(stability, state.Stability, 4);
        Assert.Equal(difficulty, state.Difficulty, 3);
        Assert.Equal(Day0, state.LastReview);
        Assert.Equal(interval, state.IntervalDays);
    }

    /// <summary>
    /// Stability is the number of days after which the chance of recall is 0.9. As that is also the
    /// retention aimed at, the interval is the stability rounded to whole days, for example 13.8 to
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(13.8)]
    [InlineData(250.0)]
    public void At_the_desired_retention_the_interval_is_the_stability(double stability)
    {
        Assert.Equal(0.9, Fsrs.Retrievability(stability, stability), 9);
        Assert.Equal((int)Math.Round(stability, MidpointRounding.AwayFromZero), Fsrs.Interval(stability));
    }

    [Fact]
    public void Over_simulated_weeks_intervals_grow_after_Good_and_shrink_after_Again()
    {
        // Learnt on day 0, then reviewed on each due day: Good five times, then a lapse, then Good again.
        var state = Fsrs.First(Grade.Good, Day0);
        var intervals = new List<int> { state.IntervalDays };
        foreach (var grade in new[] { Grade.Good, Grade.Good, Grade.Good, Grade.Good, Grade.Good, Grade.Again, Grade.Good, Grade.Good })
        {
            // Each review falls exactly on its due day, never early or late, so the grade alone
            // decides how the interval changes.
            state = Fsrs.Review(state, grade, state.Due);
            intervals.Add(state.IntervalDays);
        }

        // Index 0 holds the interval from learning, 1 to 5 the Good reviews, 6 the lapse, and 7
        // and 8 the two Good reviews after it.
        for (int i = 1; i <= 5; i++) Assert.True(intervals[i] > intervals[i - 1], $"Good review {i}: {string.Join(", ", intervals)}");
        Assert.True(intervals[6] < intervals[5], $"the lapse: {string.Join(", ", intervals)}");
        Assert.True(intervals[6] * 10 < intervals[5], $"a lapse cuts the interval to less than a tenth: {string.Join(", ", intervals)}");
        Assert.True(intervals[7] > intervals[6] && intervals[8] > intervals[7], $"Good after the lapse: {string.Join(", ", intervals)}");
        Assert.InRange(intervals[5], 60, Fsrs.MaximumInterval);
    }

    [Fact]
    public void Hard_is_shorter_than_Good_and_difficulty_rises_with_every_Again()
    {
        // Both reviews start from this one state on the same day, so any difference between them
        // comes from the grade.
        var learnt = Fsrs.First(Grade.Good, Day0);
        var due = learnt.Due;
        var hard = Fsrs.Review(learnt, Grade.Hard, due);
        var good = Fsrs.Review(learnt, Grade.Good, due);
        Assert.True(hard.IntervalDays < good.IntervalDays, $"Hard {hard.IntervalDays} days, Good {good.IntervalDays}");
        Assert.True(hard.Difficulty > good.Difficulty);

        var again = Fsrs.Review(learnt, Grade.Again, due);
        var againTwice = Fsrs.Review(again, Grade.Again, again.Due);
        Assert.True(again.Difficulty > learnt.Difficulty && againTwice.Difficulty > again.Difficulty);
        Assert.InRange(againTwice.Difficulty, 1, 10);
    }

    [Fact]
    public void A_second_answer_on_the_same_day_uses_the_short_term_rule()
    {
        // Wrong, then right later in the same round: the Good of that day never lowers stability.
        var learnt = Fsrs.First(Grade.Good, Day0);
        var again = Fsrs.Review(learnt, Grade.Again, learnt.Due);
        // Reviewed on the same day as the lapse, so no days have passed and the formula based on
        // elapsed time does not apply.
        var sameDay = Fsrs.Review(again, Grade.Good, learnt.Due);
        double expected = again.Stability * Math.Exp(Fsrs.W[17] * Fsrs.W[18]) * Math.Pow(again.Stability, -Fsrs.W[19]);
        // The formula alone could give less than the stability before; the maximum is the floor
        // that keeps a Good from lowering it.
        Assert.Equal(Math.Max(expected, again.Stability), sameDay.Stability, 9);
        Assert.True(sameDay.IntervalDays >= 1);
    }

    [Fact]
    public void A_month_away_gives_at_most_twenty_words_the_first_day_back_oldest_first()
    {
        var schedule = new PracticeSchedule();
        // 60 words learnt six a day over ten days: they fall due two days after their learning.
        for (int i = 0; i < 60; i++) schedule.Learnt(new WordKey(i / 10 + 1, i % 10 + 1), Day0.AddDays(i / 6));
        var back = Day0.AddDays(40);

        var due = schedule.Due(back);

        Assert.Equal(PracticeSchedule.DailyLimit, due.Count);
        Assert.Equal(due.Count, due.Distinct().Count());
        var lastTaken = due.Max(w => schedule.StateOf(w)!.Value.Due);
        // Twenty words take three full days of six and two words of the fourth day. The four
        // others of that day have the same due date as the last one taken, hence "at or after" and
        // not "after".
        Assert.All(schedule.Words.Except(due), w => Assert.True(schedule.StateOf(w)!.Value.Due >= lastTaken, $"{w} is older than a word taken"));
        // `DueBy` counts without the daily limit.
        Assert.Equal(60, schedule.DueBy(back));

        // Practising them uses the day's allowance: nothing more falls due that day, the next twenty the day after.
        foreach (var word in due) schedule.Review(word, Grade.Good, back);
        // Forty words are still overdue, but the twenty reviews recorded for this day have used up
        // its limit.
        Assert.Empty(schedule.Due(back));
        var nextDay = schedule.Due(back.AddDays(1));
        Assert.Equal(PracticeSchedule.DailyLimit, nextDay.Count);
        Assert.Empty(nextDay.Intersect(due));
    }

    [Fact]
    public void The_stored_document_keeps_every_state_and_a_damaged_one_is_refused()
    {
        var schedule = new PracticeSchedule();
        schedule.Learnt(new WordKey(1, 3), Day0);
        schedule.Learnt(new WordKey(2, 7), Day0);
        schedule.Review(new WordKey(2, 7), Grade.Hard, Day0.AddDays(2));

        var read = PracticeSchedule.FromJson(schedule.ToJson());

        Assert.Equal(schedule.ToJson(), read.ToJson());
        // One review after learning gives 1, so learning itself is not in this count.
        Assert.Equal(1, read.ReviewsOf(new WordKey(2, 7)));
        Assert.Equal(schedule.StateOf(new WordKey(2, 7))!.Value.Due, read.StateOf(new WordKey(2, 7))!.Value.Due);
        Assert.Equal(0, PracticeSchedule.FromJson("").Count);
        // Cut-off JSON, an item without its fields and a date that is not one: each must come out
        // as the same exception type, so a caller has one failure to handle.
        foreach (var damaged in new[] { "{", "{\"Items\":[{\"wordLevel\":1}]}", "{\"Items\":[{\"wordLevel\":1,\"wordID\":1,\"stability\":2,\"difficulty\":3,\"lastReview\":\"yesterday\",\"due\":\"2027-03-03\"}]}" })
            Assert.Throws<FormatException>(() => PracticeSchedule.FromJson(damaged));
    }
}
