/*
 * Adapts a PlantStore to the five plant interfaces, mostly by reshaping arguments and passing them
 * on. LoadPlant builds the equipment from rows and notes each stored online state; SaveReadings
 * compares new states with those notes to decide whether one needs writing. The notes are the only
 * mutable state held here, and their lock covers just the dictionary, so store calls run outside
 * it.
 */
using Varnik.Cloud.Data;

namespace Varnik.Cloud.Live;

/// <summary>
/// The live plant over the service's database: the seeded and edited equipment is what gets simulated,
/// every reading becomes the current values and a history row, and logs, alerts and push targets are the
/// ones the HTTP API serves.
/// </summary>
public sealed class DatabasePlantData(PlantStore store)
    : IPlantCatalog, IReadingSink, IPlantLog, IAlertStore, IPushRecipients
{
    /// <summary>
    /// Last online state known per equipment id, filled by LoadPlant and then kept current by
    /// SaveReadings.
    /// </summary>
    readonly Dictionary<string, string> m_StoredStates = new(StringComparer.Ordinal);
    readonly object m_Lock = new();

    public IReadOnlyList<PlantEquipment> LoadPlant()
    {
        var plant = new List<PlantEquipment>();
        foreach (var e in store.ListEquipment())
        {
            var rows = store.Sensors(e.Id);
            plant.Add(new PlantEquipment(e.Id, e.Name, e.ProjectId, e.BoxMac,
                rows.Where(r => r.Kind == SensorRow.SensorKind).Select(Point).ToList(),
                rows.Where(r => r.Kind == SensorRow.ControllerKind).Select(Point).ToList(),
                e.OnlineState));
            // TryAdd leaves an existing entry alone, so loading again cannot replace a state that
            // SaveReadings noted in the meantime.
            lock (m_Lock) m_StoredStates.TryAdd(e.Id, e.OnlineState);
        }
        return plant;
    }

    static PlantPoint Point(SensorRow row)
    {
        var d = row.Data;
        // Absent fields get defaults here: a row without a frequency becomes 60 minutes and 3
        // times, while a stored 0 stays 0.
        return new PlantPoint(d.id ?? "", d.device, d.address, d.type ?? "", d.unit ?? "", d.display ?? "",
            d.upper, d.lower, d.disableAlert, d.frequency?.minutes ?? 60, d.frequency?.times ?? 3, d.value,
            row.SimBase, row.SimAmp, OwnerHidden: d.ownerHidden);
    }

    public void SaveReadings(string equipmentId, long timestamp, string onlineState,
        IReadOnlyList<PointReading> sensors, IReadOnlyList<PointReading> controllers)
    {
        var cells = sensors.Select(r => new HistoryCell(r.SensorId, r.Valid, r.Value)).ToList();
        store.UpdateReadings(equipmentId, timestamp,
            cells.Concat(controllers.Select(r => new HistoryCell(r.SensorId, r.Valid, r.Value))));
        // Only sensor cells go to history; controller readings update the current values above and
        // nothing more.
        store.AppendHistory(equipmentId, timestamp, cells);

        // The state is written only when it changes: it is read by every equipment list.
        bool changed;
        lock (m_Lock)
        {
            // An unknown id counts as changed. With "green" noted, another "green" writes nothing
            // and "red" writes once, even if two calls bring it together, because compare and
            // update share one lock.
            changed = !m_StoredStates.TryGetValue(equipmentId, out var stored) || stored != onlineState;
            m_StoredStates[equipmentId] = onlineState;
        }
        if (changed) store.SetOnlineState(equipmentId, onlineState);
    }

    public void AddLog(string equipmentId, long timestamp, string tag, string content, string value, string formatType,
        IReadOnlyList<string> detail, string sensorId) =>
        store.AddLog(equipmentId, tag, content, value, formatType, detail, timestamp, sensorId);

    public bool OpenAlert(string equipmentId, string sensorId, string type, float value, string sensorValue, long timestamp) =>
        store.OpenAlert(equipmentId, sensorId, type, value, sensorValue, timestamp);

    public void CloseAlerts(string equipmentId, string sensorId) => store.CloseAlerts(equipmentId, sensorId);

    /// <summary>
    /// Several targets may carry the same token; Distinct returns it once.
    /// </summary>
    public IReadOnlyList<string> PushTokensFor(string equipmentId, string sensorId) =>
        store.PushTargetsFor(equipmentId, sensorId).Select(t => t.Token).Distinct(StringComparer.Ordinal).ToList();
}
