using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

// The history pages of the open equipment: the columns met so far, the rows of every page loaded, and the
// value range of each column.
public sealed partial class DataManager
{
    /// <summary>
    /// The default span of the history (the search bar's "last three hours"), and so how far back live readings
    /// keep rows while it is shown: a dashboard left open all day holds what the first search held, not every
    /// reading since.
    /// </summary>
    public TimeSpan LiveTableSpan { get; set; } = TimeSpan.FromHours(3);

    /// <summary>The columns met so far, each sensor once, in the order first met.</summary>
    public readonly List<TableSensor> TableSensorList = new();

    /// <summary>The rows of every page loaded, page after page in arrival order.</summary>
    public readonly List<TableData> TableDataList = new();

    /// <summary>Sensor id to the (maximum, minimum) of its values over the rows loaded.</summary>
    public readonly Dictionary<string, (float max, float min)> sensorMaxMin = new();

    public readonly Dictionary<int, EquipmentTable> EquipmentTableDic = new();

    /// <summary>Whether live readings extend the table (only while the default span is shown).</summary>
    public bool isUpdateTable { get; set; } = true;

    /// <summary>Stores one page of history; a page without columns (a span without data) stores nothing.</summary>
    public void SetEquipmentTable(EquipmentTable? value)
    {
        if (value == null || value.sensors == null || value.sensors.Count == 0)
        {
            Log.Info("<color=#C1272D>沒有任何設備數據資料</color>");
            return;
        }

        var columns = new Dictionary<string, int>();
        var columnIds = new List<string>();
        foreach (var sensor in value.sensors)
        {
            if (sensor == null || columns.ContainsKey(sensor.sensorid ?? "")) continue;
            columns[sensor.sensorid ?? ""] = columns.Count;
            columnIds.Add(sensor.sensorid ?? "");
            if (!IsContainsSensor(sensor.sensorid)) TableSensorList.Add(sensor);
        }
        Log.Info("感應欄位數量 : " + TableSensorList.Count);

        var rows = (value.raws ?? new List<TableData>()).Where(r => r != null).ToList();
        TableRawData[]? previous = null;
        foreach (var row in rows)
        {
            var given = new TableRawData?[columns.Count];
            foreach (var cell in row.data ?? new List<TableRawData>())
                if (cell != null && columns.TryGetValue(cell.sensorid ?? "", out int at)) given[at] = cell;
            var cells = new TableRawData[columns.Count];
            for (int c = 0; c < cells.Length; c++)
            {
                // A row without a cell for a column shares the one the row before had there; the first row has
                // none to share, so it gets an empty cell that neither shows a value nor widens the range.
                if (given[c] == null)
                {
                    cells[c] = previous?[c] ?? new TableRawData { sensorid = columnIds[c], valid = false };
                    if (previous == null) continue;
                }
                else cells[c] = given[c]!;
                var cell = cells[c];
                if (!cell.valid)
                {
                    if (previous != null) cell.value = previous[c].value;
                    else Log.Info("<color=#C1272D>沒有第一筆資料無法延續...</color>");
                }
                WidenRange(cell.sensorid, cell.value);
            }
            row.data = cells.ToList();
            previous = cells;
        }
        value.raws = rows;

        if (EquipmentTableDic.ContainsKey(value.page))
        {
            EquipmentTableDic[value.page] = value;
            return;
        }
        EquipmentTableDic[value.page] = value;
        TableDataList.AddRange(rows);
    }

    /// <summary>
    /// A live reading of the open equipment becomes the newest row while the default span is shown. A reading
    /// older than the newest row only replaces the row of the same time, if there is one; an empty table stays
    /// empty (the first page has not arrived yet).
    /// </summary>
    partial void AddLiveReadingToTable(MQTTEquipmentRT mqttData)
    {
        if (!isUpdateTable) return;
        var offline = mqttData.offlineSensors ?? new List<string>();
        var last = TableDataList.Count > 0 ? TableDataList[^1] : null;
        // A device clock running ahead would put its row past every later one, and the span behind it would
        // push the loaded history out: the row goes at its arrival instead.
        var row = new TableData { timestamp = (int)Math.Min(mqttData.timestamp, UnixNow()) };
        foreach (var sensor in mqttData.sensors ?? new List<SensorData>())
        {
            if (sensor == null) continue;
            var id = sensor.id ?? "";
            if (!IsContainsSensor(id))
                TableSensorList.Add(new TableSensor { sensorid = id, display = sensor.display ?? "", type = sensor.type ?? "", unit = sensor.unit ?? "" });
            var cell = new TableRawData { sensorid = id, valid = !offline.Contains(id), value = sensor.value };
            if (!cell.valid && last?.data?.FirstOrDefault(c => c?.sensorid == id) is { } before) cell.value = before.value;
            WidenRange(id, cell.value);
            row.data.Add(cell);
        }

        if (TableDataList.Count == 0) return;
        if (TableDataList[0].timestamp < row.timestamp)
        {
            TableDataList.Insert(0, row);
            TrimToLiveSpan(row.timestamp);
            return;
        }
        int same = TableDataList.FindIndex(r => r.timestamp == row.timestamp);
        if (same >= 0) TableDataList[same] = row;
    }

    /// <summary>Rows are newest first: drop those from the end that are older than the newest minus the span.</summary>
    void TrimToLiveSpan(long newest)
    {
        long oldest = newest - (long)LiveTableSpan.TotalSeconds;
        int keep = TableDataList.Count;
        while (keep > 1 && TableDataList[keep - 1].timestamp < oldest) keep--;
        if (keep < TableDataList.Count) TableDataList.RemoveRange(keep, TableDataList.Count - keep);
    }

    void WidenRange(string? sensorId, float value)
    {
        var key = sensorId ?? "";
        // A column's first value is both its bounds: starting from fixed bounds of ±10000 would leave an energy
        // meter reading 125,000 with a minimum of 10,000 it never had.
        var (max, min) = sensorMaxMin.TryGetValue(key, out var range) ? range : (value, value);
        if (value > max) max = value;
        if (value < min) min = value;
        sensorMaxMin[key] = (max, min);
    }

    public void ClearTableData()
    {
        TableSensorList.Clear();
        TableDataList.Clear();
        EquipmentTableDic.Clear();
        sensorMaxMin.Clear();
    }

    public bool IsContainsSensor(string? iSensorid) => TableSensorList.Any(s => s.sensorid == iSensorid);
}
