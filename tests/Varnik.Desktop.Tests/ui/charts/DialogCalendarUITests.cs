/*
 * Tests the calendar dialog's day, month and year views through its click handlers, with the clock
 * pinned so that greying and paging limits do not depend on the day of the run. The constructor
 * opens the dialog and replaces Now; each test then calls Init with a selected date and reads the
 * cell pools. Choosing a day closes the dialog, so Dispose closes it just when it is still open.
 */
using Microsoft.Xna.Framework;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Charts;

[Collection(AppCollection.Name)]
public sealed class DialogCalendarUITests : IDisposable
{
    static readonly DateTime Now = new(2026, 12, 23, 15, 0, 0);
    readonly AppFixture m_App;
    readonly DialogCalendarUI m_Calendar;

    public DialogCalendarUITests(AppFixture app)
    {
        m_App = app;
        m_Calendar = app.App.UIManager.OpenDialog<DialogCalendarUI>("DialogCalendarUI")!;
        m_Calendar.Now = () => Now;
    }

    public void Dispose()
    {
        if (!m_Calendar.IsClosed) m_Calendar.CloseDialog(Dialog.CloseReason.Cancel);
        m_App.Step(2);
    }

    [Fact]
    public void Days_after_now_and_outside_the_month_are_grey_and_today_is_white_on_red()
    {
        // Selects a day other than today, so that the red cell is shown to mark today and not the
        // selection.
        m_Calendar.Init(Vector3.Zero, "2026-12-10");
        var cells = m_Calendar.daysPool;
        // Six weeks of seven days, Sunday first. 1 December 2026 is a Tuesday, so the grid begins
        // on 29 November and runs to 9 January.
        Assert.Equal(42, cells.Count);
        var today = cells.Single(c => c.DateTime == Now.Date);
        Assert.True(today.IsRed);
        Assert.Equal(Color.White, today.CalendarLable.TextColor);
        Assert.Equal(Color.Black, cells.Single(c => c.DateTime == new DateTime(2026, 12, 22)).CalendarLable.TextColor);
        Assert.Equal(DialogCalendarUI.Grey, cells.Single(c => c.DateTime == new DateTime(2026, 12, 24)).CalendarLable.TextColor);
        Assert.Equal(DialogCalendarUI.Grey, cells[0].CalendarLable.TextColor); // 29 November
        Assert.Equal("2026-12-10", m_Calendar.TimeButtonText!.Text);
    }

    [Fact]
    public void The_year_grid_never_pages_past_this_year_and_a_month_touched_shows_its_days_without_closing()
    {
        m_Calendar.Init(Vector3.Zero, "2026-05-10");
        // The first click goes from days to months, the second from months to years.
        m_Calendar.OnTimeButtonClick();
        m_Calendar.OnTimeButtonClick();
        Assert.Equal(E_CalendarType.Year, m_Calendar.CalendarType);
        m_Calendar.OnNextButtonClick();
        Assert.Equal(2026, m_Calendar.GetSelsctDateTime().Year);
        m_Calendar.OnLastButtonClick();
        // One page back is twelve years, 2026 - 12 = 2014, and the selected year becomes the first
        // cell of the grid.
        Assert.Equal(2014, m_Calendar.GetSelsctDateTime().Year);
        Assert.Equal("2014", m_Calendar.monthYearPool[0].CalendarLable.Text);

        m_Calendar.OnMonthYearClick(m_Calendar.monthYearPool[0]);
        Assert.Equal(E_CalendarType.Month, m_Calendar.CalendarType);
        m_Calendar.OnMonthYearClick(m_Calendar.monthYearPool[2]); // March 2014
        Assert.Equal(E_CalendarType.Day, m_Calendar.CalendarType);
        Assert.False(m_Calendar.IsClosed);
        Assert.True(m_Calendar.DayRoot!.Visible);
        Assert.Equal(new DateTime(2014, 3, 1), m_Calendar.daysPool[6].DateTime); // 1 March 2014 is a Saturday

        // Cell 6 is 1 March, so cell 10 is four days later, 5 March.
        m_Calendar.OnDayClick(m_Calendar.daysPool[10]);
        Assert.True(m_Calendar.IsClosed);
        Assert.Equal(new DateTime(2014, 3, 5), m_Calendar.GetSelsctDateTime());
    }
}
