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

    /// <summary>The rows of every page loaded, page after page in arrival order, as compact columns.</summary>
    public readonly HistoryRows TableDataList = new();

    /// <summary>Counts the times the table was emptied: a view that showed another number shows another search.</summary>
    public int TableGeneration { get; private set; }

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
        bool again = EquipmentTableDic.ContainsKey(value.page);
        // The page's rows go straight into the columns; the page keeps only its counts, so nothing holds a
        // record per cell once it is stored. A page fetched again replaces the entry and adds no rows.
        var store = TableDataList;
        var at = columnIds.Select(store.EnsureColumn).ToArray();
        var given = new TableRawData?[columns.Count];
        int previous = -1;
        foreach (var row in rows)
        {
            Array.Clear(given);
            foreach (var cell in row.data ?? new List<TableRawData>())
                if (cell != null && columns.TryGetValue(cell.sensorid ?? "", out int c)) given[c] = cell;
            int r = again ? -1 : store.AddRow(row.timestamp);
            for (int c = 0; c < given.Length; c++)
            {
                float v;
                bool valid;
                // A row without a cell for a column shares the one the row before had there; the first row has
                // none to share, so it gets an empty cell that neither shows a value nor widens the range.
                if (given[c] == null)
                {
                    if (previous < 0 || !store.TryCell(previous, at[c], out v, out valid))
                    {
                        if (r >= 0) store.SetCell(r, at[c], 0, false);
                        continue;
                    }
                }
                else
                {
                    v = given[c]!.value;
                    valid = given[c]!.valid;
                    if (!valid)
                    {
                        if (previous >= 0 && store.TryCell(previous, at[c], out float before, out _)) v = before;
                        else if (previous < 0) Log.Info("<color=#C1272D>沒有第一筆資料無法延續...</color>");
                    }
                }
                if (r >= 0) store.SetCell(r, at[c], v, valid);
                WidenRange(columnIds[c], v);
            }
            if (r >= 0) previous = r;
        }
        EquipmentTableDic[value.page] = new EquipmentTable { page = value.page, allPages = value.allPages, limit = value.limit, total = value.total, sensors = value.sensors };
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
        var rows = TableDataList;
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
            // An offline sensor keeps the value the last row had for it.
            if (!cell.valid && rows.Count > 0 && rows.TryCell(rows.Count - 1, rows.ColumnOf(id), out float before, out _)) cell.value = before;
            WidenRange(id, cell.value);
            row.data.Add(cell);
        }

        if (rows.Count == 0) return;
        if (rows.Time(0) < row.timestamp)
        {
            rows.Insert(0, row);
            TrimToLiveSpan(row.timestamp);
            return;
        }
        int same = rows.FindTime(row.timestamp);
        if (same >= 0) rows.Replace(same, row);
    }

    /// <summary>Rows are newest first: drop those from the end that are older than the newest minus the span.</summary>
    void TrimToLiveSpan(long newest)
    {
        long oldest = newest - (long)LiveTableSpan.TotalSeconds;
        int keep = TableDataList.Count;
        while (keep > 1 && TableDataList.Time(keep - 1) < oldest) keep--;
        TableDataList.KeepFirst(keep);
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
        TableGeneration++;
    }

    public bool IsContainsSensor(string? iSensorid) => TableSensorList.Any(s => s.sensorid == iSensorid);
}
