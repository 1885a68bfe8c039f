using System.Globalization;

namespace Varnik.Cloud.Live;

/// <summary>
/// Turns readings into alarms: a sensor past its limits `times` times within `minutes` opens an alert,
/// writes an "alarm" log and pushes to every device that should hear of it; the alert closes when the
/// value is back within limits. Called by the one simulator loop, so it keeps its state without locks.
/// </summary>
public sealed class AlarmMonitor(IAlertStore alerts, IPlantLog log, IPushRecipients recipients, IPushSender push,
    ILogger<AlarmMonitor> diagnostics)
{
    sealed class SensorWatch
    {
        public readonly Queue<DateTimeOffset> Crossings = new();
        public bool Open;
    }

    readonly Dictionary<string, SensorWatch> m_Watches = new(StringComparer.Ordinal);

    public void Observe(PlantEquipment equipment, PlantPoint sensor, float value, bool valid, DateTimeOffset now)
    {
        if (!valid) return; // a sensor without a reading neither raises nor clears an alarm
        var key = equipment.Id + "\n" + sensor.Id;
        if (!m_Watches.TryGetValue(key, out var watch)) m_Watches[key] = watch = new SensorWatch();

        if (!LimitRule.IsPastLimits(sensor, value))
        {
            watch.Crossings.Clear();
            if (watch.Open)
            {
                watch.Open = false;
                alerts.CloseAlerts(equipment.Id, sensor.Id);
            }
            return;
        }

        var window = TimeSpan.FromMinutes(Math.Max(1, sensor.FrequencyMinutes));
        watch.Crossings.Enqueue(now);
        while (watch.Crossings.Count > 0 && now - watch.Crossings.Peek() > window) watch.Crossings.Dequeue();
        if (watch.Open || watch.Crossings.Count < Math.Max(1, sensor.FrequencyTimes)) return;

        watch.Open = true;
        var timestamp = now.ToUnixTimeSeconds();
        var valueText = ValueText(sensor, value);
        if (!alerts.OpenAlert(equipment.Id, sensor.Id, sensor.Type, value, valueText, timestamp))
            return; // already open in the store (from before a restart): it was logged and pushed then

        log.AddLog(equipment.Id, timestamp, "alarm", sensor.Display, valueText, sensor.Type,
            [$"{{{{upper}}}}:{Number(sensor.Upper)}", $"{{{{lower}}}}:{Number(sensor.Lower)}"], sensor.Id);

        // The title for a reader of the notification itself; the app words its own from the equipment's name.
        var title = $"{equipment.Name} 告警";
        var body = $"{sensor.Display} {valueText}";
        var sent = 0;
        foreach (var token in recipients.PushTokensFor(equipment.Id, sensor.Id))
            if (push.Send(token, title, body, equipment.Gateway, equipment.Name)) sent++;
        diagnostics.LogInformation("Alarm on {Equipment} / {Sensor}: {Value}; pushed to {Count} device(s)",
            equipment.Id, sensor.Id, valueText, sent);
    }

    /// <summary>The reading as an alarm list and a log show it: a number with its unit, or the raw whole
    /// value for the on/off kinds the app renders itself.</summary>
    static string ValueText(PlantPoint sensor, float value) =>
        sensor.IsBinary || sensor.Type == "errorCode"
            ? ((int)value).ToString(CultureInfo.InvariantCulture)
            : Number(value) + sensor.Unit;

    static string Number(float value) => Math.Round(value, 2).ToString(CultureInfo.InvariantCulture);
}
