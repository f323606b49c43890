namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// The program played with real X events instead of the script driver: clicks with no hold, keys
/// let go at once, typing at 5 ms a character, the wheel a notch at a time. Each journey checks in
/// the stored progress and the analytics log that every action happened, and only once.
/// </summary>
public sealed class RealInputJourneyTests : IDisposable
{
    private readonly PlayerData data = new(Directory.CreateTempSubdirectory("wordbite-live-").FullName);

    public void Dispose() => Directory.Delete(data.Directory, recursive: true);

    [XdotoolFact]
    public void Quick_clicks_open_learn_and_answer_four_find_turns()
    {
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        live.Click(twin.Centre("btnLevelLearn", "panelLevel1"));
        twin.Tap("btnLevelLearn", "panelLevel1");
        live.WaitUntil(() => data.ScreenStarts("Learn") == 1, "the learn screen to open");
        twin.Advance(0.5);
        Thread.Sleep(500);

        var answered = new List<string>();
        for (int turn = 1; turn <= 4; turn++)
        {
            var (card, word) = twin.RightCard();
            live.Click(twin.Centre(card));
            twin.Tap(card);
            answered.Add(word);
            live.WaitUntil(() => data.PointsOf(word) == 5, $"turn {turn}: \"{word}\" on {card} to be stored as found");
            // The next turn comes two seconds after a right answer.
            twin.Advance(2.5);
            Thread.Sleep(2500);
        }
        live.Stop();

        Assert.Equal(4, answered.Distinct().Count());
        Assert.All(answered, word => Assert.Equal(5, data.PointsOf(word)));
        Assert.Equal(20, data.Words().Sum(w => w.totalPoints));
        Assert.Equal(1, data.ScreenStarts("Start"));
        Assert.Equal(1, data.ScreenStarts("Learn"));
    }

    [XdotoolFact]
    public void Quick_escape_presses_go_back_once_from_each_screen()
    {
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data);

        (string Button, string Screen)[] screens = [("btnSettings", "Settings"), ("btnAchievements", "Achievements"), ("btnProfile", "Profile")];
        int home = 1;
        foreach (var (button, screen) in screens)
        {
            live.Click(twin.Centre(button));
            live.WaitUntil(() => data.ScreenStarts(screen) == 1, $"the {screen} screen to open");
            Thread.Sleep(300);
            live.Tap("Escape");
            home++;
            live.WaitUntil(() => data.ScreenStarts("Start") == home, $"home again after Escape on the {screen} screen");
            Thread.Sleep(300);
        }
        // On the home screen Escape asks before quitting.
        live.Tap("Escape");
        live.WaitUntil(() => data.ScreenStarts("Quit") == 1, "the quit screen to open");
        twin.Tap("btnQuit");
        twin.Advance(0.5);
        Thread.Sleep(300);
        live.Click(twin.Centre("btnQuitNo"));
        live.WaitUntil(() => data.ScreenStarts("Start") == home + 1, "home again after \"no\" on the quit screen");
        Thread.Sleep(500);
        live.Stop();

        foreach (var (_, screen) in screens) Assert.Equal(1, data.ScreenStarts(screen));
        Assert.Equal(1, data.ScreenStarts("Quit"));
        Assert.Equal(home + 1, data.ScreenStarts("Start"));
    }
}
