namespace Wordbite.Game.Practice;

/// <summary>
/// Where the game reads "today" from: the local date by default. Tests and scripted runs move it
/// by hand (<see cref="Set"/>, <see cref="Advance"/>), so weeks of practice pass in an instant.
/// </summary>
public sealed class GameCalendar
{
    private readonly Func<DateOnly> source;
    private int daysAhead;

    /// <param name="source">The day as the system sees it; by default the local date.</param>
    public GameCalendar(Func<DateOnly>? source = null)
    {
        this.source = source ?? (() => DateOnly.FromDateTime(DateTime.Now));
    }

    /// <summary>A calendar that stays on <paramref name="day"/> until it is moved.</summary>
    public static GameCalendar Fixed(DateOnly day) => new(() => day);

    /// <summary>Today's date as the game sees it.</summary>
    public DateOnly Today => source().AddDays(daysAhead);

    /// <summary>Moves the calendar on by <paramref name="days"/> (back with a negative number).</summary>
    public void Advance(int days) => daysAhead += days;

    /// <summary>Makes <paramref name="day"/> today.</summary>
    public void Set(DateOnly day) => daysAhead = day.DayNumber - source().DayNumber;
}
