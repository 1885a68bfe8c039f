using System.Globalization;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// The dashboard's history search bar: the default span (the last three hours), the twelve hours before an
/// alarm, or a span typed by day, hour and minute. It starts the table manager's search; the span it shows is
/// always the one last searched.
/// </summary>
public sealed class DialogTableControl : Dialog
{
    const string DayFormat = "yyyy-MM-dd";

    public DateTime StartTime, EndTime;
    public TextBox? SearchStartDayText, SearchEndDayText, Start_Hour, End_Hour, Start_Min, End_Min;
    /// <summary>The search panel (element "Root"; the component's own <c>Root</c> is the whole layout).</summary>
    public Widget? SearchRoot;
    public Widget? StartTimeObj, EndTimeObj, SearchObj, SearchDefaulObj;

    /// <summary>The clock the spans are measured from; tests fix it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    DataManager Store => Services.Store;

    protected override void BindHandlers()
    {
        Bind("OnStartYear", OnStartYear);
        Bind("OnEndYear", OnEndYear);
        Bind("OnHideRoot", OnHideRoot);
        Bind("OnSearchDefaulData", OnSearchDefaulData);
        Bind("OnSearchOtherDate", OnSearchOtherDate);
        Bind("OnAddNewChart", () => { OnAddNewChart(); OnHideRoot(); });
    }

    protected override void Awake()
    {
        SearchRoot = Find("Root");
        StartTimeObj = Find("StartTimeObj");
        EndTimeObj = Find("EndTimeObj");
        SearchObj = Find("OnSearchOtherDate");
        SearchDefaulObj = Find("OnSearchDefaulData");
        AddChartObj = Find("OnAddNewChart");
        SearchStartDayText = Find<TextBox>("SearchStartDayText");
        SearchEndDayText = Find<TextBox>("SearchEndDayText");
        Start_Hour = Find<TextBox>("Start_Hour");
        End_Hour = Find<TextBox>("End_Hour");
        Start_Min = Find<TextBox>("Start_Min");
        End_Min = Find<TextBox>("End_Min");
        OnEditEnd(Start_Hour, StartHourEditEnd);
        OnEditEnd(End_Hour, EndHourEditEnd);
        OnEditEnd(Start_Min, StartMinEditEnd);
        OnEditEnd(End_Min, EndMinEditEnd);
    }

    /// <summary>An input's editing ends when it loses the keyboard.</summary>
    static void OnEditEnd(TextBox? box, Action<string> handler)
    {
        if (box == null) return;
        box.KeyboardFocusChanged += (_, _) =>
        {
            if (!box.IsKeyboardFocused) AppLoop.Faults.Guard("DialogTableControl edit end", () => handler(box.Text ?? ""));
        };
    }

    public void Init()
    {
        SetVisible(SearchRoot, false);
        SetSearchRows(false);
    }

    void SetSearchRows(bool visible)
    {
        SetVisible(StartTimeObj, visible);
        SetVisible(EndTimeObj, visible);
        SetVisible(SearchObj, visible);
        SetVisible(SearchDefaulObj, visible);
    }

    static void SetVisible(Widget? w, bool visible)
    {
        if (w != null) w.Visible = visible;
        Main.RequestRedraw();
    }

    public void SetButton(Equipment.EquipmentUI.TagType iTagType)
    {
        SetSearchRows(iTagType is not (Equipment.EquipmentUI.TagType.Detail or Equipment.EquipmentUI.TagType.Log));
        SetVisible(AddChartObj, iTagType == Equipment.EquipmentUI.TagType.Chart);
    }

    /// <summary>The add-chart button of the panel, shown on the chart tab only.</summary>
    public Widget? AddChartObj;

    public void OnShowRoot()
    {
        // Above the tab views, which opened after the bar.
        if (Root.Parent is Container canvas)
        {
            canvas.Widgets.Remove(Root);
            canvas.Widgets.Add(Root);
        }
        SetVisible(SearchRoot, true);
    }

    public void OnHideRoot() => SetVisible(SearchRoot, false);

    void WriteSpan()
    {
        SetText(SearchStartDayText, StartTime.ToString(DayFormat, CultureInfo.InvariantCulture));
        SetText(SearchEndDayText, EndTime.ToString(DayFormat, CultureInfo.InvariantCulture));
        SetText(Start_Hour, StartTime.Hour.ToString("00", CultureInfo.InvariantCulture));
        SetText(Start_Min, StartTime.Minute.ToString("00", CultureInfo.InvariantCulture));
        SetText(End_Hour, EndTime.Hour.ToString("00", CultureInfo.InvariantCulture));
        SetText(End_Min, EndTime.Minute.ToString("00", CultureInfo.InvariantCulture));
    }

    static void SetText(TextBox? box, string text)
    {
        if (box != null) box.Text = text;
    }

    /// <summary>The last three hours, up to a minute ago; live readings extend it.</summary>
    public void OnSearchDefaulData()
    {
        EndTime = TruncateToMinute(Now()).AddMinutes(-1);
        // The store keeps live rows for as long as this span reaches back: one figure serves both.
        StartTime = EndTime - Store.LiveTableSpan;
        WriteSpan();
        Store.ClearTableData();
        Services.Tables.StartSearch(StartTime, EndTime, true);
        OnHideRoot();
    }

    static DateTime TruncateToMinute(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, 0, t.Kind);

    /// <summary>The twelve hours before the alarm the equipment was entered through.</summary>
    public void OnSearchRealTimeData()
    {
        long alertTime = Store.AlertData?.alertTime ?? 0;
        EndTime = DateTimeOffset.FromUnixTimeSeconds(alertTime).LocalDateTime;
        StartTime = EndTime.AddHours(-12);
        WriteSpan();
        Store.ClearTableData();
        Services.Tables.StartSearch(StartTime, EndTime, false);
    }

    /// <summary>The typed span. Half-typed hours and minutes count as what they show once normalised.</summary>
    public void OnSearchOtherDate()
    {
        StartHourEditEnd(Start_Hour?.Text ?? "");
        StartMinEditEnd(Start_Min?.Text ?? "");
        EndHourEditEnd(End_Hour?.Text ?? "");
        EndMinEditEnd(End_Min?.Text ?? "");
        if (!TryRead(SearchStartDayText, Start_Hour, Start_Min, out var start) || !TryRead(SearchEndDayText, End_Hour, End_Min, out var end))
        {
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get("DialogTableControl_Msg_BadDay"));
            return;
        }
        if (start > end)
        {
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get("DialogTableControl_Msg_EndTimeToEarly"));
            return;
        }
        StartTime = start;
        EndTime = end;
        Services.Tables.StartSearch(StartTime, EndTime, false);
        OnHideRoot();
    }

    static bool TryRead(TextBox? day, TextBox? hour, TextBox? minute, out DateTime time) =>
        DateTime.TryParseExact($"{day?.Text?.Trim()} {hour?.Text}:{minute?.Text}:00", DayFormat + " HH:mm:ss",
            CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out time);

    public void OnStartYear() => OpenCalendar(SearchStartDayText);
    public void OnEndYear() => OpenCalendar(SearchEndDayText);

    /// <summary>The calendar, when this build has it; the day can always be typed.</summary>
    void OpenCalendar(TextBox? day)
    {
        var calendar = m_UIManager.OpenDialog("DialogCalendarUI", (d, reason) =>
        {
            if (reason != CloseReason.Okey || day == null || d is not ICalendarPicker picked) return;
            day.Text = picked.GetSelectDate().ToString(DayFormat, CultureInfo.InvariantCulture);
        });
        if (calendar is not ICalendarPicker picker)
        {
            calendar?.CloseDialog(CloseReason.Cancel);
            day?.SetKeyboardFocus();
            return;
        }
        bool known = DateTime.TryParseExact(day?.Text?.Trim(), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var shown);
        picker.Init(known ? shown : Now().Date);
    }

    public void StartHourEditEnd(string iValue) => SetText(Start_Hour, UIHelper.CheakInputTime(iValue, 23));
    public void StartMinEditEnd(string iValue) => SetText(Start_Min, UIHelper.CheakInputTime(iValue, 59));
    public void EndHourEditEnd(string iValue) => SetText(End_Hour, UIHelper.CheakInputTime(iValue, 23));
    public void EndMinEditEnd(string iValue) => SetText(End_Min, UIHelper.CheakInputTime(iValue, 59));

    public void OnAddNewChart()
    {
        if (m_UIManager.GetDialog("DialogEquipmentChart") is IEquipmentChartView chart) chart.OnAddNewChart();
    }

    public void Leave() => CloseDialog(CloseReason.Cancel);
}
