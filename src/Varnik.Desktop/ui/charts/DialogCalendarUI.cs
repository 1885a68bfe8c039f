/*
 * Lets the user pick a date by moving between three levels: days, months and years. CalendarType
 * holds the level and m_selectDT the date, and nearly every handler changes one or both and then
 * calls Refresh, which redraws the cells and the time button from them. Init builds the cells
 * once, after Awake has found the grids; later redraws only give the same cells new dates. Days
 * have their own grid, while months and years share another. A caller opens the dialog, calls Init
 * and reads the date back when the dialog closes with Okey.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// The level on show. The time button climbs from Day towards Year, and a click on a month or year
/// cell goes one level back down.
/// </summary>
public enum E_CalendarType
{
    Day = 0,
    Month = 1,
    Year = 2,
}

/// <summary>
/// The date picker: a month of 42 days under the weekday names, switchable to the twelve months of a year and to
/// twelve years. Touching a day picks it and closes with Okey; back closes with Cancel.
/// </summary>
public sealed class DialogCalendarUI : Dialog, ICalendarPicker
{
    public static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Color Red = new(0xD8, 0x2B, 0x29);
    public static readonly Color Green = new(0x1E, 0x5E, 0x46);
    const int CellHeight = 120;

    /// <summary>
    /// Both the chosen date and the anchor of the page on show: stepping to another page moves it,
    /// even before a day is picked.
    /// </summary>
    public DateTime m_selectDT = DateTime.Today;
    public readonly CalendarData m_calendarData = new();
    /// <summary>
    /// Decides how far Step moves, which cells RefreshCalendar fills and how the time button writes
    /// the date.
    /// </summary>
    public E_CalendarType CalendarType = E_CalendarType.Day;
    public Widget? CalendarUI;
    public Label? TimeButtonText;
    public Grid? WeekRoot, DayRoot, MonthYearRoot;
    public readonly List<CalendarDMY> daysPool = new();
    /// <summary>
    /// Twelve cells used for months and for years alike; CalendarType tells which of the two they
    /// hold.
    /// </summary>
    public readonly List<CalendarDMY> monthYearPool = new();
    /// <summary>
    /// Raised once m_selectDT has its new value but before the cells are redrawn.
    /// </summary>
    public event Action<DateTime>? m_onDayClickEvent, m_onMonthClickEvent, m_onYearClickEvent;

    /// <summary>The current moment; tests set their own.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnTimeButtonClick", OnTimeButtonClick);
        Bind("OnNextButtonClick", OnNextButtonClick);
        Bind("OnLastButtonClick", OnLastButtonClick);
    }

    protected override void Awake()
    {
        CalendarUI = Find("CalendarUI");
        TimeButtonText = Find<Label>("TimeButtonText");
        WeekRoot = Find<Grid>("WeekRoot");
        DayRoot = Find<Grid>("DayRoot");
        MonthYearRoot = Find<Grid>("MonthYearRoot");
    }

    /// <summary>Opens on the date a text shows; a position other than zero moves the panel to that height.</summary>
    public void Init(Vector3 iPosition, string? iSelectDate)
    {
        if (iPosition != Vector3.Zero && CalendarUI != null)
        {
            CalendarUI.VerticalAlignment = VerticalAlignment.Top;
            CalendarUI.Top = (int)iPosition.Y;
        }
        // Text that is null or can't be parsed leaves m_selectDT as it was, which is today on a
        // new dialog. A time of day in the text is dropped.
        if (DateTime.TryParse(iSelectDate, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var picked)) m_selectDT = picked.Date;
        WeekGenerator();
        DayGenerator();
        MonthGenerator();
        RefreshCalendar();
        RefreshTimeButtonContent();
    }

    void WeekGenerator()
    {
        if (WeekRoot == null) return;
        for (int i = 0; i < 7; i++)
        {
            var label = new Label { Text = TextLookup.Get("CalendarWeek" + i), StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Center };
            Grid.SetColumn(label, i);
            WeekRoot.Widgets.Add(label);
        }
    }

    void DayGenerator()
    {
        if (DayRoot == null) return;
        // Seven cells to a row, so cell 10 lands in column 3 of row 1. Each cell is a local of its
        // own loop pass, so its click handler keeps hold of that very cell.
        for (int i = 0; i < CalendarData.DayCells; i++)
        {
            var cell = new CalendarDMY(CellHeight);
            Grid.SetColumn(cell.Root, i % 7);
            Grid.SetRow(cell.Root, i / 7);
            cell.Root.Click += (_, _) => AppLoop.Faults.Guard(Name + ".Day", () => OnDayClick(cell));
            DayRoot.Widgets.Add(cell.Root);
            daysPool.Add(cell);
        }
    }

    void MonthGenerator()
    {
        if (MonthYearRoot == null) return;
        // Three cells to a row, so cell 7 lands in column 1 of row 2.
        for (int i = 0; i < 12; i++)
        {
            var cell = new CalendarDMY(CellHeight + 40);
            Grid.SetColumn(cell.Root, i % 3);
            Grid.SetRow(cell.Root, i / 3);
            cell.Root.Click += (_, _) => AppLoop.Faults.Guard(Name + ".MonthYear", () => OnMonthYearClick(cell));
            MonthYearRoot.Widgets.Add(cell.Root);
            monthYearPool.Add(cell);
        }
        Theme.ApplyStyles(MonthYearRoot);
    }

    public DateTime GetSelsctDateTime() => m_selectDT;

    /// <summary>
    /// A zero position leaves the panel where the layout puts it. The date travels as invariant
    /// text, the culture the other Init parses with.
    /// </summary>
    void ICalendarPicker.Init(DateTime selected) => Init(Vector3.Zero, selected.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    DateTime ICalendarPicker.GetSelectDate() => m_selectDT;

    public void OnTimeButtonClick()
    {
        // Only leaving the day level needs a change of grid, as months and years share one. This
        // has to be tested before CalendarType is overwritten on the next step. At the year level
        // a further press changes nothing.
        if (CalendarType == E_CalendarType.Day) calendarTypeChange(false);
        CalendarType = CalendarType == E_CalendarType.Day ? E_CalendarType.Month : E_CalendarType.Year;
        Refresh();
    }

    public void OnNextButtonClick() => Step(+1);

    public void OnLastButtonClick() => Step(-1);

    void Step(int direction)
    {
        switch (CalendarType)
        {
            case E_CalendarType.Day:
                // AddMonths shortens a day the target month lacks: 31 January steps to the last
                // day of February, and the next step keeps that day number in March.
                m_selectDT = m_selectDT.AddMonths(direction);
                break;
            case E_CalendarType.Month:
                m_selectDT = m_selectDT.AddYears(direction);
                break;
            default:
                // One page is twelve years, matching the twelve cells. If this year is 2024, a
                // step forward from 2020 gives 2032, and the check below turns that into today's
                // date, month and day included.
                m_selectDT = m_selectDT.AddYears(12 * direction);
                // Forward never passes this year.
                if (direction > 0 && m_selectDT.Year > Now().Year) m_selectDT = Now().Date;
                break;
        }
        Refresh();
    }

    public void Refresh()
    {
        RefreshCalendar();
        RefreshTimeButtonContent();
    }

    public void RefreshCalendar()
    {
        switch (CalendarType)
        {
            case E_CalendarType.Day: RefreshDays(); break;
            case E_CalendarType.Month: RefreshMonths(); break;
            default: RefreshYears(); break;
        }
        Main.RequestRedraw();
    }

    void RefreshDays()
    {
        var now = Now();
        var days = m_calendarData.Days(m_selectDT);
        for (int i = 0; i < daysPool.Count && i < days.Count; i++)
        {
            var day = days[i];
            // Grey marks days still to come and those of the neighbouring months that fill up the
            // 42 cells. Today at midnight is not later than now, so it doesn't count as to come.
            // The grey is a text colour only; the cell still takes clicks.
            bool grey = day > now || day.Month != m_selectDT.Month || day.Year != m_selectDT.Year;
            daysPool[i].SetDay(day, grey ? Grey : Color.Black, day.Date == now.Date);
        }
    }

    void RefreshMonths()
    {
        var now = Now();
        var months = m_calendarData.Months(m_selectDT);
        // Indexes months without a length check, so Months has to return an entry for each of the
        // twelve cells. RefreshYears relies on the same of Years.
        for (int i = 0; i < monthYearPool.Count; i++)
            monthYearPool[i].SetMonth(months[i], months[i].Year == now.Year && months[i].Month == now.Month);
    }

    void RefreshYears()
    {
        var now = Now();
        var years = m_calendarData.Years(m_selectDT);
        for (int i = 0; i < monthYearPool.Count; i++)
            monthYearPool[i].SetYear(years[i], years[i].Year == now.Year);
    }

    public void RefreshTimeButtonContent()
    {
        if (TimeButtonText == null) return;
        TimeButtonText.Text = m_selectDT.ToString(CalendarType == E_CalendarType.Day ? "yyyy-MM-dd" : "yyyy", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the day grid (with the weekday row) or the month/year grid.</summary>
    public void calendarTypeChange(bool isDays)
    {
        if (WeekRoot != null) WeekRoot.Visible = isDays;
        if (DayRoot != null) DayRoot.Visible = isDays;
        if (MonthYearRoot != null) MonthYearRoot.Visible = !isDays;
    }

    public void OnDayClick(CalendarDMY cell)
    {
        // The date is stored before the dialog closes, because the opener's close callback reads
        // it through GetSelectDate.
        m_selectDT = cell.DateTime;
        m_onDayClickEvent?.Invoke(m_selectDT);
        Refresh();
        CloseDialog(CloseReason.Okey);
    }

    public void OnMonthYearClick(CalendarDMY cell)
    {
        m_selectDT = cell.DateTime;
        // A year leads to its months and a month to its days. The level changes before Refresh,
        // which draws by it; only the step down to days has to swap the grids.
        if (CalendarType == E_CalendarType.Month)
        {
            CalendarType = E_CalendarType.Day;
            calendarTypeChange(true);
            m_onMonthClickEvent?.Invoke(m_selectDT);
        }
        else if (CalendarType == E_CalendarType.Year)
        {
            CalendarType = E_CalendarType.Month;
            m_onYearClickEvent?.Invoke(m_selectDT);
        }
        Refresh();
    }

    /// <summary>
    /// Paging may have moved m_selectDT by now, so openers should take the date only when the
    /// reason is Okey.
    /// </summary>
    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}

/// <summary>One cell of the calendar: a day, a month or a year, on red for the current one and green for the others.</summary>
public sealed class CalendarDMY
{
    public readonly Button Root;
    public readonly Label CalendarLable = new() { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    /// <summary>
    /// The date the cell stands for at the moment, read by the click handlers. Cells are reused, so
    /// each Set method replaces it along with the text.
    /// </summary>
    public DateTime DateTime { get; private set; }
    public bool IsRed { get; private set; }

    public CalendarDMY(int height)
    {
        Root = new Button { Content = CalendarLable, Height = height, HorizontalAlignment = HorizontalAlignment.Stretch, Margin = new Myra.Graphics2D.Thickness(4) };
    }

    public void SetDay(DateTime dateTime, Color fontColor, bool iIsToday)
    {
        DateTime = dateTime;
        Show(dateTime.Day.ToString(CultureInfo.InvariantCulture), iIsToday ? Color.White : fontColor, iIsToday);
    }

    public void SetMonth(DateTime dateTime, bool iIsToday)
    {
        DateTime = dateTime;
        Show(TextLookup.Get("CalendarMonth" + dateTime.Month), iIsToday ? Color.White : DialogCalendarUI.Grey, iIsToday);
    }

    public void SetYear(DateTime dateTime, bool iIsToday)
    {
        DateTime = dateTime;
        Show(dateTime.Year.ToString(CultureInfo.InvariantCulture), iIsToday ? Color.White : DialogCalendarUI.Grey, iIsToday);
    }

    void Show(string text, Color colour, bool red)
    {
        IsRed = red;
        CalendarLable.Text = text;
        CalendarLable.TextColor = colour;
        // Day numbers in black need a light cell; the current one is red, the others a pale green.
        Root.Background = new SolidBrush(red ? DialogCalendarUI.Red : new Color(0xCF, 0xE8, 0xD8));
        // Set together with the normal background, so the current cell stays red under the pointer
        // and the others only darken a little.
        Root.OverBackground = new SolidBrush(red ? DialogCalendarUI.Red : new Color(0xB8, 0xDD, 0xC6));
    }
}
