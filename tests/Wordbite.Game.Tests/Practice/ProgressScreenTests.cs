/*
 * Checks the progress screen and the daily log behind it. The screen tests fix the calendar, write
 * days into the log or leave it empty, open the screen by tapping the message on home, and read
 * sizes, texts and colours from its elements. The theories call the label functions of
 * `ProgressManager` without a game. The last two tests keep the log in a scratch folder and open
 * it again from disk, to see what was really stored.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Practice;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Practice;

public sealed class ProgressScreenTests : IDisposable
{
    private static readonly DateOnly Today = new(2027, 3, 31); // a Wednesday
    /// <summary>
    /// A folder of its own for each test instance, removed with all its contents in `Dispose`,
    /// copies set aside from damaged files included.
    /// </summary>
    private readonly string scratch = Directory.CreateTempSubdirectory("wordbite-progress").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void The_chart_calendar_and_figures_show_the_daily_log()
    {
        using var game = TestGame.Create(new TestGameSetup
        {
            Seed = store =>
            {
                // Level 1 learnt, three words of level 2.
                TestGame.SeedWordPoints(store, w => w.wordLevel == 1 || (w.wordLevel == 2 && w.wordID <= 3) ? 10 : 0);
                store.SetInt(StoredKeys.OpenedLevel, 2);
            },
            Options = new WordbiteOptions { Calendar = GameCalendar.Fixed(Today) },
        });
        var log = game.Globals.Practice.Progress;
        // Writes to the day log only and leaves the words' points alone. That is why the chart can
        // total 11 while 13 words count as learnt further down.
        void Learnt(int daysAgo, int words)
        {
            for (int i = 0; i < words; i++) log.WordLearnt(Today.AddDays(-daysAgo));
        }
        Learnt(30, 9); // one day before the chart
        Learnt(29, 3);
        Learnt(10, 6);
        Learnt(1, 2);
        // Three right of four make the 75% for find turns; the single wrong spelling two days ago
        // makes the 0%.
        log.Answer(Today, TurnKind.Find, right: true);
        log.Answer(Today, TurnKind.Find, right: true);
        log.Answer(Today, TurnKind.Find, right: true);
        log.Answer(Today, TurnKind.Find, right: false);
        log.Answer(Today.AddDays(-2), TurnKind.Spell, right: false);
        log.PracticeRound(Today.AddDays(-2));

        game.Open("start");
        game.Tap("panelMessage");
        game.Frame();

        var bars = Enumerable.Range(1, ProgressManager.ChartDays).Select(i => game.Element(ProgressManager.BarPrefix + i).SizeDelta.Y).ToList();
        var expected = Enumerable.Repeat(ProgressManager.EmptyBarHeight, ProgressManager.ChartDays).ToArray();
        // Bar index is 29 - days ago, so 29, 10 and 1 days ago land on 0, 19 and 28. Heights scale
        // with the best day shown, 6 words: 3 words give half the chart height, 6 the whole and 2
        // a third. The 9 words of 30 days ago fall outside and must not set the scale.
        expected[0] = ProgressManager.ChartHeight * 3 / 6;
        expected[19] = ProgressManager.ChartHeight;
        expected[28] = ProgressManager.ChartHeight * 2 / 6;
        Assert.Equal(expected, bars);
        // Left to right, oldest to today, evenly spaced.
        var xs = Enumerable.Range(1, ProgressManager.ChartDays).Select(i => game.Element(ProgressManager.BarPrefix + i).AnchoredPosition.X).ToList();
        Assert.Equal(xs.Order(), xs);
        Assert.Equal("11 words in 30 days", game.Text("txtChartTotal"));
        Assert.Equal("Best day: 6", game.Text("txtChartMax"));

        // Played yesterday (learnt), the day before (practice) and today: a streak of three.
        Assert.Equal("Streak: 3 days", game.Text("txtStreak"));
        // Cell index i stands for today + (i - 30) days, so index 0 is 1 March and index 30 is
        // today. Indexes 31 to 34 are the days still to come this week.
        var cells = Enumerable.Range(1, ProgressManager.CalendarWeeks * 7).Select(i => game.Element(ProgressManager.DayPrefix + i)).ToList();
        // Five weeks, Monday first: the last row starts on Monday 29 March, today is its third day, the rest is hidden.
        Assert.Equal("Days played · March", game.Text("txtCalendarTitle"));
        Assert.Equal("1 Mar", cells[0].Text);
        Assert.Equal("2", cells[1].Text);
        Assert.Equal("29", cells[28].Text);
        Assert.Equal("31", cells[30].Text);
        Assert.All(cells.Skip(31), c => Assert.False(c.Visible));
        var success = game.Game.Stage.Theme.Colors["success"];
        // A played day is known by its fill, the theme's success colour. The calendar reaches one
        // day further back than the chart, so the day 30 days ago shows up here although no bar
        // has it.
        var played = cells.Take(31).Select((c, i) => (Day: Today.AddDays(i - 30), Played: c.Fill == success)).Where(d => d.Played).Select(d => d.Day);
        Assert.Equal(new[] { Today.AddDays(-30), Today.AddDays(-29), Today.AddDays(-10), Today.AddDays(-2), Today.AddDays(-1), Today }, played);

        Assert.Equal("75%", game.Text("txtFindAccuracy"));
        Assert.Equal("0%", game.Text("txtSpellAccuracy"));
        // Thirteen learnt words without a state get one as of today: nothing due today, all of them within the week.
        Assert.Equal("0", game.Text("txtDueToday"));
        Assert.Equal("13", game.Text("txtDueWeek"));
        Assert.Equal("10 / 10", game.Text("txtRowCount", "panelLevelRow1"));
        Assert.Equal("3 / 10", game.Text("txtRowCount", "panelLevelRow2"));
        var bar2 = game.Element("panelRowBar", "panelLevelRow2");
        // The bar fills 3 / 10 of its parent's width, compared to three decimals because the
        // division may leave a rounding error.
        Assert.Equal(bar2.Parent!.SizeDelta.X * 3 / 10, bar2.SizeDelta.X, 3);
    }

    /// <summary>
    /// On the first of a month the label adds the short month name in the given language; other
    /// days show the bare number, even the last of a month. Dates are parsed with the invariant
    /// culture so that the machine's settings play no part.
    /// </summary>
    [Theory]
    [InlineData("2027-03-01", "en", "1 Mar")]
    [InlineData("2027-02-28", "en", "28")]
    [InlineData("2027-01-01", "fr", "1 janv")]
    [InlineData("2027-03-10", "de", "10")]
    public void Where_a_month_starts_its_cell_names_the_month(string day, string language, string label) =>
        Assert.Equal(label, ProgressManager.DayLabel(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), language));

    /// <summary>
    /// One name when both ends lie in the same month, otherwise the two joined by a dash. A change
    /// of year adds nothing: 29 December to 31 January gives just the month names.
    /// </summary>
    [Theory]
    [InlineData("2027-03-01", "2027-03-31", "March")]
    [InlineData("2026-11-23", "2026-12-25", "November – December")]
    [InlineData("2026-12-29", "2027-01-31", "December – January")]
    public void The_calendar_names_the_months_of_its_days(string first, string last, string months) =>
        Assert.Equal(months, ProgressManager.MonthsShown(DateOnly.Parse(first, System.Globalization.CultureInfo.InvariantCulture), DateOnly.Parse(last, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void With_nothing_played_the_screen_shows_empty_bars_and_dashes_and_goes_back_home()
    {
        using var game = TestGame.Create(new TestGameSetup { Options = new WordbiteOptions { Calendar = GameCalendar.Fixed(Today) }, StubMissingScenes = true });
        game.Open("start");
        game.Tap("panelMessage");
        game.Frame();
        Assert.Equal("progress", game.CurrentScene);

        Assert.All(Enumerable.Range(1, 30), i => Assert.Equal(ProgressManager.EmptyBarHeight, game.Element(ProgressManager.BarPrefix + i).SizeDelta.Y));
        // With no answers there is no share to work out, so the accuracies show a dash, unlike the
        // 0% of a day with only wrong answers.
        Assert.Equal(("–", "–", "Streak: 0 days", "0 words in 30 days"), (game.Text("txtFindAccuracy"), game.Text("txtSpellAccuracy"), game.Text("txtStreak"), game.Text("txtChartTotal")));
        // Looking at the screen must not write a schedule to the store.
        Assert.False(game.Store.HasKey(StoredKeys.Practice));

        game.Back();
        game.Frame();
        Assert.Equal("start", game.CurrentScene);
    }

    [Fact]
    public void The_daily_log_survives_a_restart_and_a_damaged_file_is_kept_aside()
    {
        // The log is never saved explicitly here: each call must already have reached the disk for
        // the second `Open` to find it.
        var log = ProgressLog.Open(scratch, NullLog.Instance);
        log.WordLearnt(Today);
        log.Answer(Today, TurnKind.Spell, right: true);
        log.PracticeRound(Today.AddDays(-1));

        var again = ProgressLog.Open(scratch, NullLog.Instance);
        Assert.Equal(log.ToJson(), again.ToJson());
        Assert.Equal((1, 1), (again.On(Today).Learnt, again.On(Today).SpellRight));
        // A leftover temporary file would mean that a write was not carried through to its end.
        Assert.Empty(Directory.GetFiles(scratch, "*.tmp"));

        string path = Path.Combine(scratch, ProgressLog.FileName);
        // Well-formed JSON with a date that cannot be read, so the failure lies in the content and
        // not in the syntax.
        File.WriteAllText(path, "{\"days\":[{\"date\":\"soon\"}]}");
        var memory = new MemoryLog();
        var fresh = ProgressLog.Open(scratch, memory);
        Assert.Empty(fresh.Days);
        Assert.Contains(memory.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("daily log", StringComparison.Ordinal));
        // The damaged file is kept under a new name with its text unchanged, so the player's data
        // is not lost when the empty log takes over.
        var aside = Assert.Single(Directory.GetFiles(scratch, ProgressLog.FileName + ".corrupt-*"));
        Assert.Equal("{\"days\":[{\"date\":\"soon\"}]}", File.ReadAllText(aside));
    }

    [Fact]
    public void Starting_over_forgets_the_schedule_and_the_daily_log()
    {
        var store = new MemoryKeyValueStore();
        // Given the scratch folder, these globals keep their day log where the check at the end
        // looks for it.
        var globals = new GlobalsManager(store, NullLog.Instance, dataDir: scratch) { Calendar = GameCalendar.Fixed(Today) };
        globals.InitVocabulary();
        globals.AddPoints(1, 1, true);
        // The second right answer makes the word learnt, which is what creates the stored
        // schedule.
        globals.AddPoints(1, 1, true);
        Assert.True(store.HasKey(StoredKeys.Practice));

        globals.ResetScore();

        Assert.False(store.HasKey(StoredKeys.Practice));
        // Opened again from disk, so that clearing the log in memory alone would not pass.
        Assert.Empty(ProgressLog.Open(scratch, NullLog.Instance).Days);
    }
}
