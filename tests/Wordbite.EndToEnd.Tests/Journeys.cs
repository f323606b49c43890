namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A walk through the program: a play script under tests/e2e, the seed its scripted answers were
/// worked out with, what the player's data holds before it starts, and what it must hold after.
/// </summary>
/// <remarks>
/// The answers in the scripts (which card is right, which word is asked) follow from the seed.
/// When a change to the game's draws moves them, the journey stops at the first step that no
/// longer fits (a button that is not there) or fails its check of the stored progress; run the
/// script by hand with <c>tests/e2e/run-journey</c> and look at the screenshots to find the new answers.
/// </remarks>
internal sealed record Journey(string Name, int Seed, Action<PlayerData> Prepare, Action<PlayerData> Verify)
{
    public string Script => Path.Combine(AppContext.BaseDirectory, "journeys", Name + ".script");

    public override string ToString() => Name;

    public static readonly IReadOnlyDictionary<string, Journey> All = new Journey[]
    {
        new("first-run", 1,
            Prepare: _ => { },
            Verify: data =>
            {
                Assert.Equal(5, data.PointsOf("beef"));
                Assert.Equal(0, data.PointsOf("milk"));
                Assert.Equal(5, data.Words().Sum(w => w.totalPoints));
            }),

        new("spell", 1,
            Prepare: data => data.WordPoints((level, name) => level == 1 && name != "apple" ? 5 : 0),
            Verify: data =>
            {
                Assert.Equal(1, data.Settings().GetInt("achievementLevel", 0));
                Assert.Equal(10, data.PointsOf("apple"));
                Assert.Equal(10, data.PointsOf("beef"));
                // One heart went on the hint; the skipped word kept its 5 points.
                Assert.Equal(2, data.Settings().GetInt("heartCount", 0));
                Assert.Equal(60, data.Words().Where(w => w.wordLevel == 1).Sum(w => w.totalPoints));
            }),
    }.ToDictionary(j => j.Name);
}
