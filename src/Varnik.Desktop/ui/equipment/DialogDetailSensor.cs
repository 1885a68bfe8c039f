/*
 * Shows one sensor's limits and frequency rule without letting them be edited. Init fills the
 * labels that Awake looked up, and a single result from UIHelper.GetSensorShowMsg decides which of
 * them are visible. Cancel and back both close with Cancel.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>A sensor's alarm settings: its limits and frequency rule, or the notice that stands instead of them.</summary>
public sealed class DialogDetailSensor : Dialog
{
    public Label? sensorName, upper, lower, minutes, times, disableAlartText;

    protected override void BindHandlers() => Bind("OnCancel", OnCancel);

    protected override void Awake()
    {
        sensorName = Find<Label>("sensorName");
        upper = Find<Label>("upper");
        lower = Find<Label>("lower");
        minutes = Find<Label>("minutes");
        times = Find<Label>("times");
        disableAlartText = Find<Label>("disableAlartText");
    }

    /// <summary>
    /// At most two decimals and a point in every culture: 25.50 gives "25.5", 3 gives "3".
    /// </summary>
    static string Number(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    public void Init(SensorData record)
    {
        Show(sensorName, record.display, true);
        var msg = UIHelper.GetSensorShowMsg(record);
        // The notice needs both the flag and a non-empty key, so an empty key hides it even when
        // showMsg is set.
        Show(disableAlartText, TextLookup.Get(msg.msgKey), msg.showMsg && msg.msgKey.Length > 0);
        Show(upper, TextLookup.Get("DialogDetailSensor_Upper", Number(record.upper)), msg.upperVisible);
        Show(lower, TextLookup.Get("DialogDetailSensor_Lower", Number(record.lower)), msg.lowerVisible);
        // A record without a frequency rule gives "0" here; minutesVisible alone decides whether
        // that is seen.
        Show(minutes, TextLookup.Get("DialogDetailSensor_Minutes", record.frequency?.minutes.ToString() ?? "0"), msg.minutesVisible);
        Show(times, TextLookup.Get("DialogDetailSensor_Times", record.frequency?.times.ToString() ?? "0"), msg.timesVisible);
    }

    /// <summary>
    /// Text is written even when the label is hidden, and a label the layout lacks is skipped.
    /// </summary>
    static void Show(Label? label, string text, bool visible)
    {
        if (label == null) return;
        label.Text = text;
        label.Visible = visible;
    }

    public void OnCancel() => CloseDialog(CloseReason.Cancel);

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
