/*
 * Checks the lists CalendarData supplies for picking a day, a month or a year from a given date.
 */
using Varnik.Client.Core;

namespace Varnik.Client.Tests.Core;

public class CalendarDataTests
{
    readonly CalendarData m_data = new();

    [Fact]
    public void A_month_beginning_on_a_wednesday_starts_with_the_three_days_before()
    {
        // The day 17 plays no part. Wednesday is weekday 3 counted from Sunday, so the grid starts
        // three days before the 1st, and 42 entries are six full weeks.
        var days = m_data.Days(new DateTime(2024, 5, 17)); // 1 May 2024 is a Wednesday
        Assert.Equal(42, days.Count);
        Assert.Equal(new DateTime(2024, 4, 28), days[0]);
        Assert.Equal(DayOfWeek.Sunday, days[0].DayOfWeek);
        Assert.Equal(new DateTime(2024, 5, 1), days[3]);
        Assert.All(days, d => Assert.Equal(TimeSpan.Zero, d.TimeOfDay));
    }

    [Fact]
    public void A_month_beginning_on_a_sunday_shows_the_whole_week_before_it_first()
    {
        // Here the weekday offset is 0, yet the 1st must land at index 7 and not at 0.
        var days = m_data.Days(new DateTime(2024, 9, 30)); // 1 September 2024 is a Sunday
        Assert.Equal(new DateTime(2024, 8, 25), days[0]);
        Assert.Equal(new DateTime(2024, 9, 1), days[7]);
    }

    [Fact]
    public void Months_are_the_firsts_of_the_year_and_years_count_back_eleven()
    {
        Assert.Equal(Enumerable.Range(1, 12).Select(m => new DateTime(2023, m, 1)), m_data.Months(new DateTime(2023, 7, 9)));
        // Going back from 29 February must not fail in a year without that day: 2013 gives the
        // 28th.
        var years = m_data.Years(new DateTime(2024, 2, 29));
        Assert.Equal(12, years.Count);
        Assert.Equal(new DateTime(2024, 2, 29), years[0]);
        Assert.Equal(new DateTime(2013, 2, 28), years[11]);
    }
}
