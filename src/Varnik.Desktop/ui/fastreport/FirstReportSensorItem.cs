using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.FastReport;

/// <summary>
/// One pinned sensor inside an equipment-list row: its name as a marquee and its live value, or a status light
/// for switches and alarms, or a waiting message until the equipment's values are known.
/// </summary>
public sealed class FirstReportSensorItem
{
    public const int LineHeight = 46;
    const int LightSize = 30;

    public readonly Panel Root;
    public readonly Grid infoObj;
    public readonly TextPro sensorName;
    public readonly Label sensorValue;
    public readonly Image lightObj;
    public readonly Panel msgObj;
    public readonly Label message;
    public readonly SelectEquipmentItem selectEquipmentItem;

    public string eid = "", device = "", address = "";
    public SensorData? sensorData;
    /// <summary>
    /// The equipment's values did not name the sensor: the line is hidden, and looks again with every live
    /// reading, since the values the list loaded name only the sensors pinned before (a newly pinned one comes
    /// with the equipment's next reading).
    /// </summary>
    bool m_WaitingForSensor;
    public DataManager.EquipmentStatus equipmentStatus = DataManager.EquipmentStatus.offline;

    AppServices Services => selectEquipmentItem.dialogSelectEquipment.Services;
    DataManager Store => Services.Store;

    public FirstReportSensorItem(SelectEquipmentItem row)
    {
        selectEquipmentItem = row;
        Root = new Panel { Id = "FirstReportSensorItem", Height = LineHeight, HorizontalAlignment = HorizontalAlignment.Stretch, Visible = false, Tag = this };
        // Name, then the value right-aligned with its unit (or the light): the name gives way, the value never does.
        infoObj = new Grid { Id = "infoObj", ColumnSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        infoObj.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        infoObj.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        infoObj.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        sensorName = new TextPro { Id = "sensorName", TextStyleName = "caption", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        sensorValue = new Label { Id = "sensorValue", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, TextColor = Theme.Text };
        Grid.SetColumn(sensorValue, 1);
        lightObj = new Image
        {
            Id = "lightObj", Renderable = LampPicture.Region, Width = LightSize, Height = LightSize,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center,
        };
        Grid.SetColumn(lightObj, 2);
        infoObj.Widgets.Add(sensorName);
        infoObj.Widgets.Add(sensorValue);
        infoObj.Widgets.Add(lightObj);
        msgObj = new Panel { Id = "msgObj", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
        message = new Label { Id = "message", StyleName = "caption", VerticalAlignment = VerticalAlignment.Center };
        msgObj.Widgets.Add(message);
        Root.Widgets.Add(infoObj);
        Root.Widgets.Add(msgObj);
    }

    /// <summary>Shows the sensor <paramref name="deviceAddress"/> (device "-" address) of the equipment in the given state.</summary>
    public void Init(string equipmentId, string deviceAddress, string? status)
    {
        eid = equipmentId ?? "";
        sensorData = null;
        m_WaitingForSensor = false;
        equipmentStatus = Store.GetEquipmentStatus(status);
        int dash = (deviceAddress ?? "").IndexOf('-');
        if (dash < 0)
        {
            Log.Error(string.Format("{0}的設備快報address錯誤{1}", eid, deviceAddress));
            device = address = "";
            Root.Visible = false;
            return;
        }
        device = deviceAddress![..dash];
        address = deviceAddress[(dash + 1)..];
        UpdateItem();
    }

    /// <summary>Finds the sensor in the equipment's display data; false while the equipment's values are not known.</summary>
    public bool SetInfo(string equipmentId)
    {
        var display = Store.GetEquipmentDisplayData(equipmentId);
        if (display == null)
        {
            selectEquipmentItem.UpdateMQTTUpdateTime(false);
            message.Text = TextLookup.Get("DialogEquipmentDetail_perparData");
            infoObj.Visible = false;
            msgObj.Visible = true;
            return false;
        }
        sensorData = FindSensor(display.sensors, device, address);
        if (sensorData == null)
        {
            Root.Visible = false;
            m_WaitingForSensor = true;
            return false;
        }
        m_WaitingForSensor = false;
        Root.Visible = true;
        Store.AddSensorToMap(new DashboardSensor
        {
            id = sensorData.id, name = sensorData.display, type = sensorData.type, unit = sensorData.unit,
            value = sensorData.value, valid = !display.offlineSensors.Contains(sensorData.id),
        });
        sensorName.SetTweenID("FirstReportSensorItem_" + sensorData.id);
        sensorName.StartRun(sensorData.display, true);
        infoObj.Visible = true;
        msgObj.Visible = false;
        return true;
    }

    /// <summary>
    /// The pinned sensor among the equipment's: device and address must both match, as two devices of one
    /// equipment often use the same register addresses. Only data that names no device at all falls back to
    /// the address alone.
    /// </summary>
    public static SensorData? FindSensor(IEnumerable<SensorData?> sensors, string device, string address)
    {
        if (!int.TryParse(address, out int wantedAddress)) return null;
        var known = sensors.Where(s => s != null).Select(s => s!).ToList();
        if (int.TryParse(device, out int wantedDevice)
            && known.FirstOrDefault(s => s.device == wantedDevice && s.address == wantedAddress) is { } exact)
            return exact;
        return known.All(s => s.device == 0) ? known.FirstOrDefault(s => s.address == wantedAddress) : null;
    }

    /// <summary>Shows the sensor's latest value; called again whenever live values arrive.</summary>
    public void UpdateItem()
    {
        if (!Root.Visible && !(m_WaitingForSensor && SetInfo(eid))) return;
        sensorValue.Visible = false;
        lightObj.Visible = false;
        infoObj.Visible = sensorData != null;
        msgObj.Visible = sensorData == null;
        if (sensorData == null && !SetInfo(eid))
        {
            if (Root.Visible) message.Text = TextLookup.Get("DialogEquipmentDetail_perparData");
            return;
        }
        selectEquipmentItem.UpdateMQTTUpdateTime(true);
        var live = Store.GetSensorMap(sensorData!.id);
        if (live == null)
        {
            // The sensor map was emptied (a logout in between): take the sensor again.
            sensorData = null;
            if (!SetInfo(eid)) return;
            live = Store.GetSensorMap(sensorData!.id)!;
        }
        sensorValue.TextColor = selectEquipmentItem.IsStale ? Theme.TextDim : Theme.Text;
        if (!live.valid) ShowValue(TextLookup.Get("DialogEquipmentDetail_offlineSensor"));
        else if (equipmentStatus == DataManager.EquipmentStatus.offline) ShowValue(TextLookup.Get("DialogEquipmentDetail_offlineEquipment"));
        else
        {
            // The same rules as the dashboard's sensor rows; the sensor's own type decides an alarm.
            var shown = ValueDisplay.ForValue(sensorData.type == "alarm" ? "alarm" : live.type, live.value, live.unit, Services.Display);
            if (shown.Text != null) ShowValue(shown.Text);
            else if (shown.Lamp != ValueLamp.None) ShowLight(shown.Lamp);
        }
    }

    void ShowValue(string text)
    {
        sensorValue.Text = text;
        sensorValue.Visible = true;
    }

    void ShowLight(ValueLamp lamp)
    {
        var c = ValueDisplay.ColorOf(lamp);
        lightObj.Color = new Color(c.R, c.G, c.B, c.A);
        lightObj.Visible = true;
    }
}
