namespace Varnik.Client.Core;

/// <summary>The dates of the calendar picker's three grids, built from the selected date.</summary>
public sealed class CalendarData
{
    public const int DayCells = 42;

    /// <summary>
    /// 42 days at midnight starting on a Sunday: the days before the first of the month back to a Sunday, then
    /// the month and what follows. A month that begins on a Sunday starts in the second row, after a whole week.
    /// </summary>
    public List<DateTime> Days(DateTime date)
    {
        var first = new DateTime(date.Year, date.Month, 1);
        int weekday = (int)first.DayOfWeek;
        if (weekday == 0) weekday = 7;
        var start = first.AddDays(-weekday);
        return Enumerable.Range(0, DayCells).Select(i => start.AddDays(i)).ToList();
    }

    /// <summary>The first day of each month of the date's year, January to December.</summary>
    public List<DateTime> Months(DateTime date) =>
        Enumerable.Range(1, 12).Select(m => new DateTime(date.Year, m, 1)).ToList();

    /// <summary>The date and the same date in each of the 11 years before, latest first.</summary>
    public List<DateTime> Years(DateTime date) =>
        Enumerable.Range(0, 12).Select(i => date.AddYears(-i)).ToList();
}
