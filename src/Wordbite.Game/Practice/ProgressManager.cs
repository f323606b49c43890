using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Practice;

/// <summary>
/// The progress screen ("progress"): from the daily log, the words learnt on each of the last
/// 30 days as bars, the days played over the last five weeks with the current streak and the
/// share of right answers in find and spell turns; from the practice schedule, the words due
/// today and this week; from the word list, how much of each level is learnt.
/// </summary>
public sealed partial class ProgressManager : Controller
{
    /// <summary>Days of the bar chart, today the last.</summary>
    public const int ChartDays = 30;

    /// <summary>Weeks of the calendar, the current one the last.</summary>
    public const int CalendarWeeks = 5;

    /// <summary>Height of the tallest bar, and of a day with nothing learnt.</summary>
    public const float ChartHeight = 340, EmptyBarHeight = 8;

    public const string BarPrefix = "panelBar", DayPrefix = "panelDay", LevelRowPrefix = "panelLevelRow";

    private const float ChartWidth = 1240, BarWidth = 28;
    private const float DayStepX = 170, DayStepY = 94, LevelColumnStep = 660, LevelRowStep = 84;


    private readonly GlobalsManager game;
    private readonly PracticeBook practice;
    [Find] private Element panelChart = null!;
    [Find] private Element panelCalendar = null!;
    [Find] private Element panelLevels = null!;
    [Find(Template = true)] private Element prefabBar = null!;
    [Find(Template = true)] private Element prefabDay = null!;
    [Find(Template = true)] private Element prefabLevelRow = null!;
    [Find] private Element txtChartTotal = null!;
    [Find] private Element txtChartMax = null!;
    [Find] private Element txtStreak = null!;
    [Find] private Element txtCalendarTitle = null!;
    [Find] private Element txtFindAccuracy = null!;
    [Find] private Element txtSpellAccuracy = null!;
    [Find] private Element txtDueToday = null!;
    [Find] private Element txtDueWeek = null!;

    public ProgressManager(GlobalsManager game, PracticeBook practice)
    {
        this.game = game;
        this.practice = practice;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Open()
    {
        var today = game.Today;
        var log = practice.Progress;
        ShowChart(log, today);
        ShowCalendar(log, today);
        ShowAccuracy(log);
        txtDueToday.Text = N(practice.GetPracticeWords().Count);
        txtDueWeek.Text = N(practice.GetPracticeDueWithin(7));
        ShowLevels();
    }


    public void ClickBackButton() => game.LoadStartScene();

    /// <summary>Words learnt on each of the <see cref="ChartDays"/> days up to <paramref name="today"/>, oldest first.</summary>
    public static int[] LearntPerDay(ProgressLog log, DateOnly today) =>
        Enumerable.Range(0, ChartDays).Select(i => log.On(today.AddDays(i - (ChartDays - 1))).Learnt).ToArray();

    /// <summary>The height of the bar of a day with <paramref name="learnt"/> words when the busiest day had <paramref name="most"/>.</summary>
    public static float BarHeight(int learnt, int most) => learnt <= 0 || most <= 0 ? EmptyBarHeight : ChartHeight * learnt / most;

    private void ShowChart(ProgressLog log, DateOnly today)
    {
        var learnt = LearntPerDay(log, today);
        int most = learnt.Max(), total = learnt.Sum();
        var colors = Stage.Theme.Colors;
        float step = ChartWidth / ChartDays;
        for (int i = 0; i < ChartDays; i++)
        {
            var bar = Element.Instantiate(prefabBar, panelChart, BarPrefix + N(i + 1));
            bar.AnchoredPosition = new Vector2(i * step + (step - BarWidth) / 2, 0);
            bar.SizeDelta = new Vector2(BarWidth, BarHeight(learnt[i], most));
            if (learnt[i] == 0 && colors.TryGetValue("line", out Rgba empty)) bar.Fill = empty;
        }
        txtChartTotal.Text = Format("progress.words30Days", ("count", total));
        txtChartMax.Text = most > 0 ? Format("progress.bestDay", ("count", N(most))) : "";
    }

    private void ShowCalendar(ProgressLog log, DateOnly today)
    {
        int weekday = ((int)today.DayOfWeek + 6) % 7; // Monday 0
        var first = today.AddDays(-weekday - 7 * (CalendarWeeks - 1));
        var colors = Stage.Theme.Colors;
        for (int k = 0; k < CalendarWeeks * 7; k++)
        {
            var day = first.AddDays(k);
            var cell = Element.Instantiate(prefabDay, panelCalendar, DayPrefix + N(k + 1));
            cell.AnchoredPosition = new Vector2(85 + k % 7 * DayStepX, -40 - k / 7 * DayStepY);
            cell.Text = DayLabel(day, Stage.Strings.Code);
            if (day > today)
            {
                cell.Visible = false;
                continue;
            }
            if (log.On(day).Played)
            {
                if (colors.TryGetValue("success", out Rgba played)) cell.Fill = played;
                if (colors.TryGetValue("onAccent", out Rgba onPlayed)) cell.TextColor = onPlayed;
            }
            if (day == today && colors.TryGetValue("action", out Rgba now)) cell.Outline = new OutlineStyle(now, 6);
        }
        txtCalendarTitle.Text = Format("progress.daysPlayed", ("months", MonthsShown(first, today, Stage.Strings.Code)));
        int streak = log.Streak(today);
        txtStreak.Text = Format("progress.streak", ("count", streak));
    }

    /// <summary>A calendar cell's text: the day of the month, with the month's short name where a month starts ("1 Mar").</summary>
    public static string DayLabel(DateOnly day, string language = "en") =>
        day.Day == 1 ? N(1) + " " + day.ToString("MMM", MonthCulture(language)).TrimEnd('.') : N(day.Day);

    /// <summary>The months of the days from <paramref name="first"/> to <paramref name="last"/>: "December", or "November – December" across months.</summary>
    public static string MonthsShown(DateOnly first, DateOnly last, string language = "en")
    {
        var culture = MonthCulture(language);
        string Name(DateOnly d) => d.ToString("MMMM", culture);
        return first.Month == last.Month && first.Year == last.Year ? Name(last) : Name(first) + " – " + Name(last);
    }

    // Month names in the interface's language where the system knows it; English (the invariant culture's) otherwise.
    private static CultureInfo MonthCulture(string language)
    {
        if (language == "en") return CultureInfo.InvariantCulture;
        try
        {
            return CultureInfo.GetCultureInfo(language);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    private void ShowAccuracy(ProgressLog log)
    {
        int findRight = log.Days.Sum(d => d.FindRight), findWrong = log.Days.Sum(d => d.FindWrong);
        int spellRight = log.Days.Sum(d => d.SpellRight), spellWrong = log.Days.Sum(d => d.SpellWrong);
        txtFindAccuracy.Text = Percent(findRight, findRight + findWrong);
        txtSpellAccuracy.Text = Percent(spellRight, spellRight + spellWrong);
    }

    /// <summary>"86%", or a dash when nothing was answered.</summary>
    public static string Percent(int right, int all) =>
        all == 0 ? "–" : N((int)Math.Round(100.0 * right / all, MidpointRounding.AwayFromZero)) + "%";

    private void ShowLevels()
    {
        int levels = game.levelList.Count;
        int perColumn = (levels + 1) / 2;
        for (int n = 1; n <= levels; n++)
        {
            int words = game.GetLevelWordsCount(n), learnt = game.GetLevelReviewWordsCount(n);
            var row = Element.Instantiate(prefabLevelRow, panelLevels, LevelRowPrefix + N(n));
            row.AnchoredPosition = new Vector2((n - 1) / perColumn * LevelColumnStep, -(n - 1) % perColumn * LevelRowStep);
            Find(Names.txtRowLevel, row).Text = game.levelList[n - 1].levelName;
            Find(Names.txtRowCount, row).Text = N(learnt) + " / " + N(words);
            var bar = Find(Names.panelRowBar, row);
            float track = bar.Parent?.SizeDelta.X ?? 250;
            bar.SizeDelta = new Vector2(words == 0 ? 0 : track * learnt / words, bar.SizeDelta.Y);
        }
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
