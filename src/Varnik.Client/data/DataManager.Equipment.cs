using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

// The equipment of the current project, the display data of every equipment seen or sending live data,
// the sensor values fast-report rows show, the equipment the editor loaded and the templates.
public sealed partial class DataManager
{
    public enum EquipmentStatus
    {
        online = 0,
        offline = 1,
    }

    /// <summary>The id looked up when no equipment is current.</summary>
    const string NoEquipmentId = "noeid";

    /// <summary>The equipment of the project loaded last, sorted by <c>sort</c>; none before the first load.</summary>
    public List<EquipmentData>? EquipmentList { get; set; }

    /// <summary>Equipment id to its display data; every entry's lists are present once stored.</summary>
    public readonly Dictionary<string, EquipmentDisplayData> equipmentDisplay = new();

    /// <summary>The equipment the editor loaded last; none when none.</summary>
    public EquipmentEditData? EquipmentEditData { get; set; }

    /// <summary>Sensor id to the value a fast-report row shows.</summary>
    public readonly Dictionary<string, DashboardSensor> sensorMap = new();

    public List<TemplateData>? TemplateDataList { get; set; } = new();
    public TemplateDetailData CurrentTemplate { get; set; } = new();

    public EnterEquipmentFrom EnterEquipmentFrom { get; set; }

    // ---- equipment list

    public void SetEquipmentData(List<EquipmentData>? iNewList)
    {
        // OrderBy is stable, which the order of equal positions may rely on in practice.
        EquipmentList = (iNewList ?? new List<EquipmentData>()).OrderBy(e => e.sort).ToList();
        TakeListedStates(EquipmentList);
        Log.Info("設備列表取得成功 共有: " + EquipmentList.Count + "筆");
    }

    /// <summary>
    /// A freshly loaded list is the service's latest word on each equipment's state: the display data takes it,
    /// so a lamp never stays green from a reading that came before the equipment stopped answering.
    /// </summary>
    public void TakeListedStates(IEnumerable<EquipmentData>? listed)
    {
        foreach (var e in listed ?? Enumerable.Empty<EquipmentData>())
            if (e != null && IsKnownState(e.onlineState) && equipmentDisplay.TryGetValue(e.id ?? "", out var entry))
                entry.onlineState = e.onlineState;
    }

    /// <summary>
    /// States from a quiet refresh of the list: the listed equipment and the display data take them. True when
    /// any state changed.
    /// </summary>
    public bool TakeRefreshedStates(IEnumerable<EquipmentData>? refreshed)
    {
        bool changed = false;
        var byId = (EquipmentList ?? new List<EquipmentData>()).Where(e => e != null).GroupBy(e => e.id ?? "").ToDictionary(g => g.Key, g => g.ToList());
        foreach (var fresh in refreshed ?? Enumerable.Empty<EquipmentData>())
        {
            if (fresh == null || !IsKnownState(fresh.onlineState)) continue;
            foreach (var listed in byId.GetValueOrDefault(fresh.id ?? "") ?? new List<EquipmentData>())
            {
                changed |= listed.onlineState != fresh.onlineState;
                listed.onlineState = fresh.onlineState;
            }
            if (equipmentDisplay.TryGetValue(fresh.id ?? "", out var entry))
            {
                changed |= entry.onlineState != fresh.onlineState;
                entry.onlineState = fresh.onlineState;
            }
        }
        return changed;
    }

    /// <summary>The equipment's latest state: its display data's when it has one, else the listed one.</summary>
    public string EquipmentState(EquipmentData e)
    {
        var known = GetEquipmentDisplayData(e.id ?? "")?.onlineState;
        return string.IsNullOrEmpty(known) ? e.onlineState ?? "" : known;
    }

    static bool IsKnownState(string? state) => state is "green" or "yellow" or "orange" or "red";

    public bool EquipmentListIsNullOrEmpty() => EquipmentList == null || EquipmentList.Count == 0;

    public void ClearEquipmentList() => EquipmentList?.Clear();

    // ---- display map

    /// <summary>Stores a full display answer under its id, replacing an earlier entry.</summary>
    public void SetDisplayData(EquipmentDisplayData? equipmentDisplayData)
    {
        if (equipmentDisplayData == null) return;
        FillMissingLists(equipmentDisplayData);
        equipmentDisplayData.mqttTime = CapValueTimeText(equipmentDisplayData.mqttTime);
        equipmentDisplay[equipmentDisplayData.id ?? ""] = equipmentDisplayData;
    }

    /// <summary>Adds the equipment of a reduced inquiry answer that the map does not know yet; known ones stay as they are.</summary>
    public void SetMiniEquipment(List<MiniEquipmentData>? datas)
    {
        if (datas == null) return;
        foreach (var mini in datas)
        {
            if (mini == null || equipmentDisplay.ContainsKey(mini.equipID ?? "")) continue;
            var sensors = mini.miniSensorDatas ?? new List<SensorData>();
            var entry = new EquipmentDisplayData
            {
                id = mini.equipID ?? "",
                name = mini.equipName ?? "",
                sensors = new List<SensorData>(sensors),
                offlineSensors = new List<string>(mini.offlineSensors ?? new List<string>()),
            };
            if (sensors.Count > 0)
            {
                entry.mqttTime = UnixTime.ToLocalText(NoteValueTime(entry.id, sensors[0].updateTime));
            }
            equipmentDisplay[entry.id] = entry;
        }
    }

    /// <summary>Merges one live reading into the display map and the sensor map.</summary>
    public void MQTTUpdateEquipment(MQTTEquipmentRT? mqttData)
    {
        if (mqttData == null) return;
        mqttData.sensors ??= new List<SensorData>();
        mqttData.controllers ??= new List<SensorData>();
        mqttData.offlineSensors ??= new List<string>();
        var id = mqttData.id ?? "";
        // The shown time is the one the values count from: a stamp ahead of the arrival shows the arrival.
        var mqttTime = UnixTime.ToLocalText(NoteValueTime(id, mqttData.timestamp));
        equipmentDisplay.TryGetValue(id, out var known);
        DropPointsHiddenFromThisAccount(mqttData, known);

        string? logLine;
        if (known is { } entry)
        {
            entry.mqttTime = mqttTime;
            // The state is the one the service's lists and display answers gave: a reading only brings values,
            // so a stopped or faulty equipment never looks healthy because an old or stray reading came in.
            ReplaceContents(entry.sensors, mqttData.sensors);
            ReplaceContents(entry.controllers, mqttData.controllers);
            ReplaceContents(entry.offlineSensors, mqttData.offlineSensors);

            bool isCurrent = id == CurrentEquipmentId();
            if (isCurrent) AddLiveReadingToTable(mqttData);
            // One line per reading floods the log at plant rates: it is detail for a debugging run only.
            logLine = null;
            if (Log.DebugEnabled)
            {
                string line = string.Format("<color=#CFB500>{0}MQTT 更新設備 {1} === {2} </color>", mqttTime, entry.name, id);
                Log.Debug(isCurrent ? "<color=#089103>[當前]</color>" + line : line);
            }
        }
        else
        {
            equipmentDisplay[id] = new EquipmentDisplayData
            {
                id = id,
                mqttTime = mqttTime,
                sensors = new List<SensorData>(mqttData.sensors),
                controllers = new List<SensorData>(mqttData.controllers),
                offlineSensors = new List<string>(mqttData.offlineSensors),
            };
            logLine = string.Format("<color=#CFB500>{0}MQTT 新增設備ID : {1} </color>", mqttTime, id);
        }

        foreach (var sensor in mqttData.sensors)
        {
            if (sensor == null || !sensorMap.TryGetValue(sensor.id ?? "", out var shown)) continue;
            shown.name = sensor.display;
            shown.value = sensor.value;
            shown.unit = sensor.unit;
            shown.type = sensor.type;
            shown.valid = !mqttData.offlineSensors.Contains(sensor.id!);
        }

        if (logLine != null) Log.Info(logLine);
    }

    /// <summary>
    /// A live reading of the equipment that is open: the history-table part appends it while the default
    /// span is shown (it checks that itself). Without that part the reading only refreshes the display data.
    /// </summary>
    partial void AddLiveReadingToTable(MQTTEquipmentRT mqttData);

    /// <summary>The display data of the current equipment, or none.</summary>
    public EquipmentDisplayData? GetEquipmentDisplayData() => GetEquipmentDisplayData(CurrentEquipmentId());

    public EquipmentDisplayData? GetEquipmentDisplayData(string eid) =>
        equipmentDisplay.TryGetValue(eid ?? "", out var entry) ? entry : null;

    public void ClearEquipmentDisplayData() => equipmentDisplay.Clear();

    /// <summary>"green" and "yellow" are online; every other colour, and none, is offline.</summary>
    public EquipmentStatus GetEquipmentStatus(string? status) =>
        status == "green" || status == "yellow" ? EquipmentStatus.online : EquipmentStatus.offline;

    public EquipmentStatus IsEquipmentStatus() => IsEquipmentStatus(CurrentEquipmentId());

    public EquipmentStatus IsEquipmentStatus(string eid)
    {
        if (!equipmentDisplay.TryGetValue(eid ?? "", out var entry))
        {
            Log.Info(string.Format("<color=#C1272D>查看目前的設備狀態 找不到 {0} 這個設備</color>", eid));
            return EquipmentStatus.offline;
        }
        return GetEquipmentStatus(entry.onlineState);
    }

    string CurrentEquipmentId() => CurrentEquipment?.id ?? NoEquipmentId;

    // ---- sensor map

    public DashboardSensor? GetSensorMap(string sensorID) =>
        sensorMap.TryGetValue(sensorID ?? "", out var s) ? s : null;

    /// <summary>Adds the sensor unless its id is already there (the first entry stays).</summary>
    public void AddSensorToMap(DashboardSensor? dashboardSensor)
    {
        if (dashboardSensor == null || sensorMap.ContainsKey(dashboardSensor.id ?? "")) return;
        sensorMap[dashboardSensor.id ?? ""] = dashboardSensor;
        Log.Info("新增sensorMap : " + dashboardSensor.id);
    }

    public void AddSensorToMap(IEnumerable<DashboardSensor>? sensorList)
    {
        if (sensorList == null) return;
        foreach (var sensor in sensorList) AddSensorToMap(sensor);
    }

    public void RemoveSensorFromMap(string sensorID)
    {
        if (sensorMap.Remove(sensorID ?? "")) Log.Info("刪除sensorMap : " + sensorID);
    }

    public void ClearSensorMap() => sensorMap.Clear();

    // ---- editor and templates

    public void SetEditData(EquipmentEditData? iEquipmentEditData) => EquipmentEditData = iEquipmentEditData;

    public void ClearEquipmentEditData() => EquipmentEditData = null;

    public void SetTemplateDataList(List<TemplateData>? iValue) => TemplateDataList = iValue;

    public List<TemplateData>? GetTemplateDataList() => TemplateDataList;

    public bool IsTemplateEmpty() => TemplateDataList == null || TemplateDataList.Count == 0;

    public void SetTemplateDetailData(TemplateDetailData? iValue) => CurrentTemplate = iValue ?? new TemplateDetailData();

    public TemplateDetailData GetTemplateDetailData() => CurrentTemplate;

    public void ClearTemplate()
    {
        TemplateDataList?.Clear();
        CurrentTemplate = new TemplateDetailData();
    }

    // ---- how the equipment screen was entered

    /// <summary>The live alert the equipment screen was entered through; none when entered from the list.</summary>
    public AlertData? AlertData { get; set; }

    /// <summary>The equipment is entered any other way: an alert recorded earlier no longer applies.</summary>
    public void EnterEquipmentFromSelectEquipment()
    {
        EnterEquipmentFrom = EnterEquipmentFrom.SelectEquipment;
        AlertData = null;
    }

    /// <summary>
    /// The recorded alert, but only when it belongs to <paramref name="equipmentId"/>: an alert recorded for one
    /// equipment (a job opened from the alert list) must not preset the forms and spans of another.
    /// </summary>
    public AlertData? AlertDataFor(string? equipmentId) =>
        EnterEquipmentFrom == EnterEquipmentFrom.RealTime && AlertData != null && !string.IsNullOrEmpty(equipmentId)
        && AlertData.equipmentID == equipmentId ? AlertData : null;

    /// <summary>The equipment is entered from the live alert list, for this alert.</summary>
    public void EnterEquipmentFromRealTime(AlertData? iAlertData)
    {
        EnterEquipmentFrom = EnterEquipmentFrom.RealTime;
        AlertData = iAlertData;
    }

    static void FillMissingLists(EquipmentDisplayData data)
    {
        data.sensors ??= new List<SensorData>();
        data.controllers ??= new List<SensorData>();
        data.sensorFolder ??= new List<FloderData>();
        data.controlFolder ??= new List<FloderData>();
        data.offlineSensors ??= new List<string>();
    }

    /// <summary>
    /// Every account receives the same reading, so it carries the points hidden from the site owner too, marked
    /// "ownerHidden". The service's own answer for this account decides what it sees: a marked point is taken
    /// over only when that answer listed it (the owner's answers leave such points out; the other roles' keep them).
    /// </summary>
    static void DropPointsHiddenFromThisAccount(MQTTEquipmentRT reading, EquipmentDisplayData? shown)
    {
        HashSet<string>? shownIds = null;
        bool Hidden(SensorData? p)
        {
            if (p == null || !p.ownerHidden) return false;
            shownIds ??= shown == null ? new HashSet<string>()
                : (shown.sensors ?? new List<SensorData>()).Concat(shown.controllers ?? new List<SensorData>())
                    .Where(x => x != null).Select(x => x.id ?? "").ToHashSet();
            return !shownIds.Contains(p.id ?? "");
        }
        var dropped = reading.sensors.Concat(reading.controllers).Where(Hidden).Select(p => p.id ?? "").ToHashSet();
        if (dropped.Count == 0) return;
        reading.sensors.RemoveAll(p => p != null && dropped.Contains(p.id ?? "") && p.ownerHidden);
        reading.controllers.RemoveAll(p => p != null && dropped.Contains(p.id ?? "") && p.ownerHidden);
        reading.offlineSensors.RemoveAll(dropped.Contains);
    }

    static void ReplaceContents<T>(List<T> target, List<T> source)
    {
        // The entry's lists are shared with the open views, so they are refilled rather than swapped.
        target.Clear();
        target.AddRange(source);
    }
}
