using System.Globalization;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// Asks for a PDF report of the shown equipment: its kind (from the language table), the sensor and the day
/// (picked on the calendar). The table manager downloads it once the dialog is confirmed.
/// </summary>
public sealed class DialogDownloadPDF : Dialog
{
    public const string DialogName = "DialogDownloadPDF";
    public const string DayFormat = "yyyy-MM-dd";

    public FolderDropdown? ReportType, SensorType;
    public Label? ReportTime;
    public List<string> ReportToServerList = new(), SensorIDList = new();
    ReportKindTable m_Kinds = ReportKindTable.Load();

    /// <summary>Today, for the day the dialog opens on; tests fix it.</summary>
    public Func<DateTime> Today { get; set; } = () => DateTime.Today;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnComfirm", OnComfirm);
        Bind("OnStartYear", OnStartYear);
    }

    protected override void Awake()
    {
        ReportType = MakeDropdown("ReportType");
        SensorType = MakeDropdown("SensorType");
        ReportTime = Find<Label>("ReportTime");
    }

    FolderDropdown? MakeDropdown(string id) =>
        Find<Button>(id) is { } button && Find<ScrollList>(id + "Options") is { } options
            ? new FolderDropdown(button, Find<TextPro>(id + "Text"), options)
            : null;

    /// <summary>Fills the kinds and the sensors (each by its display name) and opens on today.</summary>
    public void Init(IReadOnlyList<SensorData> iTableSensorList)
    {
        m_Kinds = ReportKindTable.Load();
        ReportToServerList = new List<string>(m_Kinds.Names);
        ReportType?.SetOptions(ReportToServerList);
        if (ReportToServerList.Count > 0 && ReportType != null) ReportType.SelectedIndex = 0;

        var sensors = iTableSensorList.Where(s => s != null).ToList();
        SensorIDList = sensors.Select(s => s.id ?? "").ToList();
        SensorType?.SetOptions(sensors.Select(s => string.IsNullOrEmpty(s.display) ? s.id ?? "" : s.display));
        if (SensorIDList.Count > 0 && SensorType != null) SensorType.SelectedIndex = 0;

        SetDay(Today());
    }

    void SetDay(DateTime day)
    {
        if (ReportTime != null) ReportTime.Text = day.ToString(DayFormat, CultureInfo.InvariantCulture);
        Main.RequestRedraw();
    }

    /// <summary>The calendar opens on the shown day; a day picked there becomes the report's day.</summary>
    public void OnStartYear()
    {
        var calendar = m_UIManager.OpenDialog("DialogCalendarUI", (d, reason) =>
        {
            if (reason == CloseReason.Okey && d is ICalendarPicker picked) SetDay(picked.GetSelectDate());
        });
        if (calendar is not ICalendarPicker picker)
        {
            calendar?.CloseDialog(CloseReason.Cancel);
            return;
        }
        picker.Init(ShownDay());
    }

    DateTime ShownDay() =>
        DateTime.TryParseExact(ReportTime?.Text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : Today();

    public void OnComfirm()
    {
        // A language table without report kinds leaves nothing to ask the service for.
        if (GetReportType() == null)
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogDownloadPDF_Msg_NoType"));
            return;
        }
        if (GetSensorType() == null) return;
        CloseDialog(CloseReason.Okey);
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);

    /// <summary>The chosen kind as the service names it ("day", "week", ...); none while no kind is chosen.</summary>
    public string? GetReportType() => m_Kinds.KindAt(ReportType?.SelectedIndex);

    /// <summary>The chosen sensor's id; none while no sensor is chosen.</summary>
    public string? GetSensorType() =>
        SensorType?.SelectedIndex is int i && i >= 0 && i < SensorIDList.Count ? SensorIDList[i] : null;

    /// <summary>The chosen day as midnight UTC of that date.</summary>
    public DateTime GetReportTime() => DateTime.SpecifyKind(ShownDay().Date, DateTimeKind.Utc);

    /// <summary>What the dialog was confirmed with, for the table manager.</summary>
    public ReportChoice? GetChoice() =>
        GetSensorType() is { } sensor && GetReportType() is { } kind ? new ReportChoice(sensor, kind, GetReportTime()) : null;
}
