using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// One sensor of the detail view: its name, and its value as the display rules give it (a text or a lamp). A
/// value that changes shows its new text in the edition's colour, fading back to the usual text colour over two
/// seconds: only the value, and never in a state colour, since on this dark theme red means an alarm. A tap
/// shows the sensor's limits, or the faults an error-code word names.
/// </summary>
public sealed class DialogDetailSensorItem : FloderItem
{
    /// <summary>Seconds the change highlight takes to fade.</summary>
    public const float HighlightTime = 2f;

    /// <summary>
    /// Shades the fade is drawn in. A dashboard whose values change every second is always fading some row;
    /// eight shades over two seconds read as a smooth fade and cost four frames a second, not sixty.
    /// </summary>
    const int HighlightShades = 8;

    /// <summary>Where the highlight starts: the edition's main colour, which no state uses.</summary>
    static Color HighlightStart => Theme.Main;

    public readonly DetailRow Row;
    public TextPro Name => Row.Name;
    public Label Value => Row.Value;
    public Image LightValue => Row.Lamp;
    public SensorData? sensorData;
    public float ColorAlpha;
    public bool tweenFinish = true;

    readonly DialogEquipmentDetail m_Detail;

    public DialogDetailSensorItem(DialogEquipmentDetail detail)
    {
        m_Detail = detail;
        Row = new DetailRow("DialogDetailSensorItem", OnEnter);
        Row.Root.Tag = this;
    }

    public Widget Root => Row.Root;

    /// <summary>List mode: the index-th sensor of the current display data.</summary>
    public void onUpdateItem(int index)
    {
        var sensors = m_Detail.equipmentDisplayData?.sensors;
        if (sensors != null && index >= 0 && index < sensors.Count) SetData(sensors[index]);
    }

    public override void onFloderUpdateItem(int index, SensorData record) => SetData(record);

    public void SetData(SensorData record)
    {
        // A recycled row that now shows another sensor has nothing new to point at.
        if (sensorData != null && sensorData.id == record.id && sensorData.value != record.value) StartHighlight();
        sensorData = record;
        Row.ShowName("DialogEquipmentDetail_" + record.id, record.display);
        var display = m_Detail.equipmentDisplayData;
        bool equipmentOffline = m_Detail.Services.Store.IsEquipmentStatus() == Client.Data.DataManager.EquipmentStatus.offline;
        bool sensorOffline = display?.offlineSensors.Contains(record.id) ?? false;
        var shown = ValueDisplay.For(record, equipmentOffline, sensorOffline, m_Detail.Services.Display);
        Row.ShowValue(() =>
        {
            Value.Visible = false;
            LightValue.Visible = false;
            if (shown.Text != null)
            {
                Value.Text = shown.Text;
                Value.Visible = true;
            }
            else if (shown.Lamp != ValueLamp.None)
            {
                var c = ValueDisplay.ColorOf(shown.Lamp);
                LightValue.Color = new Color(c.R, c.G, c.B, c.A);
                LightValue.Visible = true;
            }
        });
    }

    double m_HighlightStart;
    int m_ShadeShown = -1;

    void StartHighlight()
    {
        if (!tweenFinish) return;
        tweenFinish = false;
        m_HighlightStart = Time.TimeSinceStart;
        m_ShadeShown = -1;
        StepHighlight();
    }

    /// <summary>
    /// Moves a running highlight on; the detail view calls it every frame. Stepped here rather than by a tween,
    /// which would have every frame drawn while any row fades; only a new shade asks for a frame.
    /// </summary>
    public void StepHighlight()
    {
        if (tweenFinish) return;
        ColorAlpha = (float)Math.Min(1, (Time.TimeSinceStart - m_HighlightStart) / HighlightTime);
        if (ColorAlpha >= 1)
        {
            ColorAlpha = 0;
            tweenFinish = true;
            Row.SetValueColor(Theme.Text);
            return;
        }
        int shade = (int)(ColorAlpha * HighlightShades);
        if (shade == m_ShadeShown) return;
        m_ShadeShown = shade;
        Row.SetValueColor(Color.Lerp(HighlightStart, Theme.Text, (float)shade / HighlightShades));
    }

    public void OnEnter()
    {
        if (sensorData == null) return;
        var ui = m_Detail.m_UIManager;
        if (sensorData.type == "errorCode" && sensorData.unit == m_Detail.equipmentDisplayData?.model)
        {
            var faults = ValueDisplay.ErrorCodeTexts(sensorData.value);
            // A word without a fault bit says so, rather than listing nothing.
            if (faults.Count == 0) faults.Add(TextLookup.Get("SensorUnit_errorCode_normal"));
            ui.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, sensorData.display,
                TextLookup.Get("DialogDetailSensor_errorCode", string.Join(", ", faults)));
            return;
        }
        ui.OpenDialog<DialogDetailSensor>("DialogDetailSensor")?.Init(sensorData);
    }
}
