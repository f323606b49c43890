using Wordbite.Game.Practice;

namespace Wordbite.Bench.Game;

/// <summary>
/// What scheduling costs for a large vocabulary: 1,000 learnt words, learnt over 100 days and
/// reviewed since. Measured: the FSRS-6 review of every one of them (one practice answer each),
/// picking the day's due words (oldest first, at most 20), and the stored document written and
/// read back, as a practice answer stores it.
/// </summary>
public static class PracticeBench
{
    public const int Words = 1000;

    public static void Run(int runs)
    {
        Report.Heading($"Practice scheduling, {Words:N0} learnt words");
        var day0 = new DateOnly(2027, 1, 1);
        var schedule = new PracticeSchedule();
        var keys = Enumerable.Range(0, Words).Select(i => new WordKey(i / 10 + 1, i % 10 + 1)).ToArray();
        for (int i = 0; i < Words; i++) schedule.Learnt(keys[i], day0.AddDays(i / 10));
        var today = day0.AddDays(120);
        var grades = new[] { Grade.Good, Grade.Good, Grade.Hard, Grade.Good, Grade.Again };
        var states = keys.Select(k => schedule.StateOf(k)!.Value).ToArray();
        string json = schedule.ToJson();
        int sink = 0;

        void ReviewAll()
        {
            for (int i = 0; i < states.Length; i++)
                sink += Fsrs.Review(states[i], grades[i % grades.Length], today).IntervalDays;
        }

        var figures = Harness.Interleaved(warmup: 50, runs: runs,
            ($"FSRS-6 review of {Words:N0} words", ReviewAll),
            ($"the day's due words among {Words:N0}", () => sink += schedule.Due(today).Count),
            ($"stored document written and read back", () => sink += PracticeSchedule.FromJson(schedule.ToJson()).Count));

        Report.Line($"stored document of {Words:N0} words", Report.Bytes(json.Length));
        foreach (var f in figures)
            Report.Line($"{f.Name}, {f.Runs} runs", $"median {Report.Ms(f.Median)}, p99 {Report.Ms(f.P99)}", $"{Report.Bytes(f.AllocatedPerRun)} allocated a run");
        GC.KeepAlive(sink);
    }
}
