using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Myra;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.FastReport;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// One row of the equipment list: the state lamp, the name as a marquee, dimmer lines with the gateway and the
/// last live update, and up to three pinned sensors with their live values on the right. Rows are recycled:
/// <see cref="ScrollCellIndex"/> fills one for an index, <see cref="RefreshLive"/> follows live readings.
/// </summary>
public sealed class SelectEquipmentItem : IRowMenu
{
    /// <summary>The right button's menu: copy, open the equipment, export the shown rows, open the reports folder.</summary>
    public IReadOnlyList<(string Text, Action Run)> MenuEntries(Action copyHere) => new (string, Action)[]
    {
        (TextLookup.Get("RowMenu_Copy"), copyHere),
        (TextLookup.Get("RowMenu_Open"), OnEnter),
        (TextLookup.Get("RowMenu_ExportCsv"), dialogSelectEquipment.ExportShownRows),
        (TextLookup.Get("RowMenu_OpenReports"), dialogSelectEquipment.OpenReportsFolder),
    };

    public const int RowHeight = 180;
    const int LampSize = 44;
    const int SensorColumnWidth = 430;
    const int TextMargin = 40;

    public readonly Panel Root;
    public readonly TextPro Name;
    public readonly Label Box;
    public readonly FittedLabel mqttUpdateTime;
    public readonly Image icon;
    /// <summary>The row's fast-report sensor lines.</summary>
    public readonly List<FirstReportSensorItem> sensorList = new();
    readonly VerticalStackPanel m_TextColumn;
    /// <summary>Holding the row opens its fast-report settings; the bar along the row's foot fills meanwhile.</summary>
    public readonly ButtonLongPress longPress;
    public readonly Panel longPressBar;

    public DialogSelectEquipment dialogSelectEquipment;
    public EquipmentData? equipmentData;
    public int index = -1;

    public SelectEquipmentItem(DialogSelectEquipment owner)
    {
        dialogSelectEquipment = owner;
        Root = new Panel { Id = "SelectEquipmentItem", Background = RowBrush, Height = RowHeight, Tag = this };
        icon = new Image
        {
            Id = "icon", Renderable = LampPicture.Region, Width = LampSize, Height = LampSize, Left = 44,
            VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Left,
        };
        Root.Widgets.Add(icon);

        var text = m_TextColumn = new VerticalStackPanel
        {
            Margin = new Myra.Graphics2D.Thickness(128, 0, 40, 0), Spacing = 2,
            VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        Name = new TextPro { Id = "Name", Height = 62, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
        text.Widgets.Add(Name);
        Box = new Label { Id = "Box", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Left };
        // The time keeps to its column: the mark of old values never runs into the pinned sensors beside it.
        mqttUpdateTime = new FittedLabel { Id = "mqttUpdateTime", StyleName = "caption" };
        text.Widgets.Add(Box);
        text.Widgets.Add(mqttUpdateTime);
        Root.Widgets.Add(text);

        var sensors = new VerticalStackPanel
        {
            Width = SensorColumnWidth, Margin = new Myra.Graphics2D.Thickness(0, 0, TextMargin, 0),
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center,
        };
        for (int i = 0; i < 3; i++)
        {
            var line = new FirstReportSensorItem(this);
            sensorList.Add(line);
            sensors.Widgets.Add(line.Root);
        }
        Root.Widgets.Add(sensors);

        longPressBar = new Panel
        {
            Id = "longPressBar", Height = LongPressBarHeight, Width = 0, Visible = false, Background = new SolidBrush(Theme.Main),
            HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Bottom,
        };
        Root.Widgets.Add(longPressBar);
        longPress = new ButtonLongPress(Root) { longPress = longPressBar, };
        longPress.onLongPress += OnLongPress;
    }

    const int LongPressBarHeight = 8;

    /// <summary>The row was held: its equipment's fast-report settings open.</summary>
    public void OnLongPress()
    {
        if (equipmentData == null) return;
        dialogSelectEquipment.OnLongPress(equipmentData);
    }

    DataManager Store => dialogSelectEquipment.Services.Store;

    /// <summary>Fills the row with the shown equipment at <paramref name="cellIndex"/>.</summary>
    public void ScrollCellIndex(int cellIndex)
    {
        index = cellIndex;
        equipmentData = dialogSelectEquipment.GetShowEquipmentDataList(cellIndex);
        foreach (var line in sensorList)
        {
            line.Root.Visible = false;
            dialogSelectEquipment.RemoveCurrentSensor(line);
        }
        if (equipmentData == null) return;

        Name.SetTweenID("DialogSelectEquipment_" + equipmentData.id);
        Name.StartRun(equipmentData.name, true);
        Box.Text = TextLookup.Get("DialogSelectEquipment_Item_Box", equipmentData.boxMACaddress);
        string state = Store.EquipmentState(equipmentData);
        m_BoundState = state;
        icon.Color = ToColor(UIHelper.GetEquipmentStatusColor(state));
        MarkCurrent();

        var lines = FastReportLines(equipmentData, state);
        for (int i = 0; i < lines.Count && i < sensorList.Count; i++)
        {
            if (lines[i] == null) continue;
            var line = sensorList[i];
            line.Root.Visible = true;
            dialogSelectEquipment.AddCurrentSensor(line);
            line.Init(equipmentData.id, lines[i]!, state);
        }
        bool anyLine = sensorList.Any(l => l.Root.Visible);
        // Without pinned sensors the name and gateway take the whole width.
        m_TextColumn.Margin = new Myra.Graphics2D.Thickness(128, 0, anyLine ? SensorColumnWidth + 2 * TextMargin : TextMargin, 0);
        if (!anyLine) LastUpdateText.Show(mqttUpdateTime, "---", false);
    }

    /// <summary>The state the row was filled with: a new one fills it again, as lines come and go with it.</summary>
    string? m_BoundState;

    /// <summary>
    /// Live values or a refreshed list arrived: the lamp follows the equipment's state as the service last gave
    /// it (a reading alone never makes it green); a changed state fills the row again.
    /// </summary>
    public void RefreshLive()
    {
        if (equipmentData == null || !Root.Visible) return;
        if (Store.EquipmentState(equipmentData) != m_BoundState) ScrollCellIndex(index);
        MarkCurrent();
    }

    static readonly SolidBrush RowBrush = new(Theme.Surface), CurrentBrush = new(Theme.SurfacePressed);

    /// <summary>The row of the equipment open beside the list (a wide window) stands out from the others.</summary>
    void MarkCurrent()
    {
        bool current = equipmentData != null && Store.CurrentEquipment?.id == equipmentData.id;
        var brush = current ? CurrentBrush : RowBrush;
        if (Root.Background != brush) Root.Background = brush;
    }

    /// <summary>True when the equipment's latest values are older than three publish intervals.</summary>
    public bool IsStale => equipmentData != null
        && Store.IsValueStale(equipmentData.id, dialogSelectEquipment.Services.Mqtt.StaleAfterSeconds, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>A pinned sensor refreshed: the last update shows the time of the equipment's latest values, or waits.</summary>
    public void UpdateMQTTUpdateTime(bool flag)
    {
        string time = flag ? Store.GetEquipmentDisplayData(equipmentData?.id ?? "")?.mqttTime ?? "" : "";
        // The dashboard beside the list (a wide window) reloads its equipment's display data without a live time:
        // the time its latest values were taken still holds.
        if (string.IsNullOrEmpty(time) && flag && Store.GetValueTime(equipmentData?.id ?? "") is { } taken) time = UnixTime.ToLocalText(taken);
        if (string.IsNullOrEmpty(time)) time = "---";
        bool stale = flag && IsStale;
        LastUpdateText.Show(mqttUpdateTime, time, stale);
        mqttUpdateTime.TextColor = stale ? StaleColor : Theme.TextDim;
    }

    /// <summary>Old values are told in the orange of an unanswered equipment, the system's own colour for "not current".</summary>
    static readonly Color StaleColor = ToColor(UIHelper.GetEquipmentStatusColor("orange"));

    /// <summary>
    /// The sensors (device-address) the row's fast report shows, by line: none while the equipment is offline
    /// (frozen values would pass for live ones), else the equipment's own setting when it is on, else the
    /// default sensors for a default model without a setting, else none. A malformed address is logged and its
    /// line stays empty (none); the other lines still show.
    /// </summary>
    public List<string?> FastReportLines(EquipmentData equipment, string? state = null)
    {
        var lines = new List<string?>();
        if (Store.GetEquipmentStatus(state ?? Store.EquipmentState(equipment)) != DataManager.EquipmentStatus.online) return lines;
        var setting = Store.SearchEIDInServer(equipment.id);
        if (setting != null)
        {
            if (!setting.isOpen) return lines;
            foreach (var address in setting.addressList ?? new List<string>())
            {
                if (!address.Contains('-'))
                {
                    Log.Error(string.Format("{0}的設備快報address錯誤{1}", equipment.id, address));
                    lines.Add(null);
                    continue;
                }
                lines.Add(address);
            }
            return lines;
        }
        if (Store.isDefaultModel(equipment.model))
            for (int i = 0; i < 3; i++) lines.Add(Store.GetDefaultDeviceAddress(i));
        return lines;
    }

    /// <summary>Choosing the row: it becomes the current equipment and the list slides away.</summary>
    public void OnEnter()
    {
        if (equipmentData == null) return;
        Store.SetData("RememberEquipmentIndex", index);
        dialogSelectEquipment.OnEnterItem(equipmentData);
    }

    public static Color ToColor(UIColor c) => new(c.R, c.G, c.B, c.A);
}
