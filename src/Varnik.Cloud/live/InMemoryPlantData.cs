/*
 * Implements the same five plant interfaces as the database version, over plain lists and
 * dictionaries. The plant side writes through SaveReadings, AddLog and the alert methods, and the
 * Logs, Alerts and Readings properties hand the results back as copies. Push recipients are worked
 * out from the equipment's project, the registered tokens and any snooze on its gateway.
 */
using System.Collections.Concurrent;

namespace Varnik.Cloud.Live;

/// <summary>
/// The plant's data kept in memory: for tests, the benchmark, and a service that runs without its
/// database. Thread-safe; everything is readable back for checks.
/// </summary>
public sealed class InMemoryPlantData : IPlantCatalog, IReadingSink, IPlantLog, IAlertStore, IPushRecipients
{
    public sealed record LogEntry(string EquipmentId, long Timestamp, string Tag, string Content, string Value,
        string FormatType, IReadOnlyList<string> Detail);

    public sealed record Alert(string EquipmentId, string SensorId, string Type, float Value, string SensorValue,
        long Timestamp, bool Open);

    public sealed record SavedReading(string EquipmentId, long Timestamp, string OnlineState,
        IReadOnlyList<PointReading> Sensors, IReadOnlyList<PointReading> Controllers);

    /// <summary>
    /// Guards the four lists below; the two concurrent dictionaries are used without it.
    /// </summary>
    readonly object m_Lock = new();
    readonly List<PlantEquipment> m_Equipment = [];
    readonly List<LogEntry> m_Logs = [];
    readonly List<Alert> m_Alerts = [];
    readonly List<SavedReading> m_Readings = [];
    readonly ConcurrentDictionary<string, string> m_TokenProjects = new();
    /// <summary>
    /// Gateway to the UTC time its snooze ends; an entry whose time has passed no longer has any
    /// effect.
    /// </summary>
    readonly ConcurrentDictionary<string, DateTimeOffset> m_Snoozed = new();

    /// <summary>Readings kept for checks; older ones go so a long run stays small.</summary>
    public int KeepReadings { get; set; } = 10_000;

    public InMemoryPlantData(IEnumerable<PlantEquipment>? equipment = null)
    {
        if (equipment != null) m_Equipment.AddRange(equipment);
    }

    /// <summary>
    /// Swaps the whole equipment list under the lock, so LoadPlant sees the old set or the new one,
    /// not a mix. Logs, alerts and readings stay.
    /// </summary>
    public void SetEquipment(IEnumerable<PlantEquipment> equipment)
    {
        lock (m_Lock)
        {
            m_Equipment.Clear();
            m_Equipment.AddRange(equipment);
        }
    }

    public IReadOnlyList<PlantEquipment> LoadPlant()
    {
        // A copy, so the caller can enumerate it while SetEquipment replaces the list.
        lock (m_Lock) return m_Equipment.ToList();
    }

    public void SaveReadings(string equipmentId, long timestamp, string onlineState,
        IReadOnlyList<PointReading> sensors, IReadOnlyList<PointReading> controllers)
    {
        lock (m_Lock)
        {
            m_Readings.Add(new SavedReading(equipmentId, timestamp, onlineState, sensors, controllers));
            // Trims from the front, where the oldest entries are: with 10,000 kept, the 10,001st
            // save removes one. A lowered KeepReadings takes effect at the next save.
            if (m_Readings.Count > KeepReadings) m_Readings.RemoveRange(0, m_Readings.Count - KeepReadings);
        }
    }

    public void AddLog(string equipmentId, long timestamp, string tag, string content, string value, string formatType,
        IReadOnlyList<string> detail, string sensorId)
    {
        // The sensor id is not part of LogEntry, so it cannot be read back from Logs.
        lock (m_Lock) m_Logs.Add(new LogEntry(equipmentId, timestamp, tag, content, value, formatType, detail));
    }

    public bool OpenAlert(string equipmentId, string sensorId, string type, float value, string sensorValue, long timestamp)
    {
        lock (m_Lock)
        {
            // A sensor of an equipment has at most one open alert, whatever its type: a second
            // call returns false and leaves the first alert's value and time as they were. Once
            // CloseAlerts has run, a new one can open.
            if (m_Alerts.Any(a => a.Open && a.EquipmentId == equipmentId && a.SensorId == sensorId)) return false;
            m_Alerts.Add(new Alert(equipmentId, sensorId, type, value, sensorValue, timestamp, true));
            return true;
        }
    }

    public void CloseAlerts(string equipmentId, string sensorId)
    {
        lock (m_Lock)
        {
            for (var i = 0; i < m_Alerts.Count; i++)
                if (m_Alerts[i].Open && m_Alerts[i].EquipmentId == equipmentId && m_Alerts[i].SensorId == sensorId)
                    m_Alerts[i] = m_Alerts[i] with { Open = false };
        }
    }

    /// <summary>A device that switched its pushes on for the projects it may see (here: one project).</summary>
    public void RegisterPushToken(string token, string projectId) => m_TokenProjects[token] = projectId;

    /// <summary>
    /// A new snooze replaces the earlier end time rather than adding to it, so a zero span ends a
    /// running one.
    /// </summary>
    public void Snooze(string gateway, TimeSpan span) => m_Snoozed[gateway] = DateTimeOffset.UtcNow + span;

    public IReadOnlyList<string> PushTokensFor(string equipmentId, string sensorId)
    {
        PlantEquipment? equipment;
        lock (m_Lock) equipment = m_Equipment.FirstOrDefault(e => e.Id == equipmentId);
        if (equipment == null) return [];
        // The snooze is keyed by gateway, so it silences all equipment that shares it.
        if (m_Snoozed.TryGetValue(equipment.Gateway, out var until) && until > DateTimeOffset.UtcNow) return [];
        // Tokens match on project alone; the sensor id plays no part in the choice.
        return m_TokenProjects.Where(t => t.Value == equipment.ProjectId).Select(t => t.Key).ToList();
    }

    public IReadOnlyList<LogEntry> Logs { get { lock (m_Lock) return m_Logs.ToList(); } }
    public IReadOnlyList<Alert> Alerts { get { lock (m_Lock) return m_Alerts.ToList(); } }
    public IReadOnlyList<SavedReading> Readings { get { lock (m_Lock) return m_Readings.ToList(); } }
}
