using System.Text.Json;
using Microsoft.Data.Sqlite;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

public sealed record EquipmentRow(
    string Id, string ProjectId, string BoxId, string BoxMac, string Name, string Model, int EmsId, bool OwnerHidden,
    string OnlineState, List<FloderData> SensorFolders, List<FloderData> ControlFolders, long Created, long HistoryFrom);

/// <summary>One sensor (Kind 0) or controller (Kind 1) with its reading and the shape of its made-up values.</summary>
public sealed record SensorRow(string EquipmentId, int Kind, SensorData Data, bool Valid, double SimBase, double SimAmp)
{
    public const int SensorKind = 0;
    public const int ControllerKind = 1;
}

public sealed record HistoryCell(string SensorId, bool Valid, float Value);

public sealed record PushTarget(long AccountId, string PhoneId, string Token, string Platform);

/// <summary>
/// The plant as the database holds it, for the HTTP routes and for the live-plant modules alike.
/// <list type="bullet">
/// <item>Equipment and sensors: <see cref="ListEquipment"/>, <see cref="GetEquipment"/>, <see cref="Sensors"/>,
/// <see cref="SetOnlineState"/>, <see cref="UpdateReadings"/> (current values, update time, validity).</item>
/// <item>History: <see cref="AppendHistory"/> stores one row per equipment and minute (the last reading of a
/// minute wins); minutes without a stored row are made up by <see cref="SyntheticHistory"/> when read.</item>
/// <item>Logs and alerts: <see cref="AddLog"/>, <see cref="OpenAlert"/>, <see cref="CloseAlerts"/>.</item>
/// <item>Pushes: <see cref="PushTargetsFor"/> (registered phones of the accounts with a role on the equipment's
/// project, less those that snoozed the equipment's gateway), <see cref="Snooze"/>, <see cref="IsSnoozed"/>.</item>
/// <item><see cref="ControllerSet"/> fires after a user set a controller, so a simulator can follow at once.</item>
/// </list>
/// Thread-safe: every call opens its own connection.
/// </summary>
public sealed class PlantStore(CloudDatabase db, TimeProvider clock, OwnerView owner)
{
    public event Action<string, int, int, float>? ControllerSet;

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private const string EquipmentSelect = """
        SELECT e.id, e.project_id, e.box_id, COALESCE(b.mac,''), e.name, e.model, e.ems_id, e.owner_hidden, e.online_state,
               e.sensor_folders, e.control_folders, e.created, e.history_from
        FROM equipment e LEFT JOIN boxes b ON b.box_id=e.box_id
        """;

    private static EquipmentRow ReadEquipment(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6),
        r.Bool(7), r.GetString(8), Folders(r.GetString(9)), Folders(r.GetString(10)), r.GetInt64(11), r.GetInt64(12));

    private static List<FloderData> Folders(string json) => JsonSerializer.Deserialize<List<FloderData>>(json, Json.Options) ?? [];

    public List<EquipmentRow> ListEquipment(string? projectId = null)
    {
        using var c = db.Open();
        return projectId == null
            ? c.Query(EquipmentSelect + " ORDER BY e.id", ReadEquipment)
            : c.Query(EquipmentSelect + " WHERE e.project_id=$p ORDER BY e.id", ReadEquipment, ("$p", projectId));
    }

    public EquipmentRow? GetEquipment(string equipmentId)
    {
        using var c = db.Open();
        return c.Query(EquipmentSelect + " WHERE e.id=$id", ReadEquipment, ("$id", equipmentId)).FirstOrDefault();
    }

    private const string SensorSelect = """
        SELECT equipment_id, kind, id, device, address, type, unit, disable_alert, owner_hidden, upper, lower, value, valid,
               freq_minutes, freq_times, display, update_time, sim_base, sim_amp FROM sensors
        """;

    internal static SensorRow ReadSensor(SqliteDataReader r) => new(r.GetString(0), r.GetInt32(1), new SensorData
    {
        id = r.GetString(2), device = r.GetInt32(3), address = r.GetInt32(4), type = r.GetString(5), unit = r.GetString(6),
        disableAlert = r.Bool(7), ownerHidden = r.Bool(8), upper = (float)r.GetDouble(9), lower = (float)r.GetDouble(10),
        value = (float)r.GetDouble(11), frequency = new Frequency { minutes = r.GetInt32(13), times = r.GetInt32(14) },
        display = r.GetString(15), updateTime = (int)r.GetInt64(16), displayValue = "",
    }, r.Bool(12), r.GetDouble(17), r.GetDouble(18));

    /// <summary>Sensors and controllers of one equipment in display order (sensors first).</summary>
    public List<SensorRow> Sensors(string equipmentId)
    {
        using var c = db.Open();
        return ReadSensors(c, null, equipmentId);
    }

    internal static List<SensorRow> ReadSensors(SqliteConnection c, SqliteTransaction? tx, string equipmentId) =>
        c.Query(SensorSelect + " WHERE equipment_id=$e ORDER BY kind, position", tx, ReadSensor, ("$e", equipmentId));

    public SensorRow? GetSensor(string sensorId)
    {
        using var c = db.Open();
        return c.Query(SensorSelect + " WHERE id=$id", ReadSensor, ("$id", sensorId)).FirstOrDefault();
    }

    public void SetOnlineState(string equipmentId, string state)
    {
        using var c = db.Open();
        c.Exec("UPDATE equipment SET online_state=$s WHERE id=$e", ("$s", state), ("$e", equipmentId));
    }

    /// <summary>Stores the latest readings of an equipment's sensors or controllers (by sensor id).</summary>
    public void UpdateReadings(string equipmentId, long timestamp, IEnumerable<HistoryCell> readings)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        foreach (var r in readings)
        {
            c.Exec("UPDATE sensors SET value=$v, valid=$ok, update_time=$t WHERE id=$id AND equipment_id=$e", tx,
                ("$v", (double)r.Value), ("$ok", r.Valid ? 1 : 0), ("$t", timestamp), ("$id", r.SensorId), ("$e", equipmentId));
        }
        tx.Commit();
    }

    /// <summary>Sets a controller found by device and address; false when the equipment has no such controller.</summary>
    public bool SetController(string equipmentId, int device, int address, float value)
    {
        int changed;
        using (var c = db.Open())
        {
            changed = c.Exec("UPDATE sensors SET value=$v, update_time=$t WHERE equipment_id=$e AND kind=1 AND device=$d AND address=$a",
                ("$v", (double)value), ("$t", Now), ("$e", equipmentId), ("$d", device), ("$a", address));
        }
        if (changed == 0) return false;
        ControllerSet?.Invoke(equipmentId, device, address, value);
        return true;
    }

    // --- history ---

    /// <summary>Stores a history row for the minute of <paramref name="timestamp"/>, replacing one stored before.</summary>
    public void AppendHistory(string equipmentId, long timestamp, IEnumerable<HistoryCell> cells)
    {
        var minute = timestamp - timestamp % 60;
        using var c = db.Open();
        c.Exec("INSERT OR REPLACE INTO history(equipment_id, ts, cells_json) VALUES($e,$t,$j)",
            ("$e", equipmentId), ("$t", minute), ("$j", JsonSerializer.Serialize(cells.Select(x => new TableRawData { sensorid = x.SensorId, valid = x.Valid, value = x.Value }), Json.Options)));
    }

    /// <summary>Stored rows of the minutes from <paramref name="fromMinute"/> to <paramref name="toMinute"/>, both included.</summary>
    public Dictionary<long, List<TableRawData>> StoredHistory(string equipmentId, long fromMinute, long toMinute)
    {
        using var c = db.Open();
        return c.Query("SELECT ts, cells_json FROM history WHERE equipment_id=$e AND ts BETWEEN $a AND $b",
                r => (r.GetInt64(0), JsonSerializer.Deserialize<List<TableRawData>>(r.GetString(1), Json.Options) ?? []),
                ("$e", equipmentId), ("$a", fromMinute), ("$b", toMinute))
            .ToDictionary(x => x.Item1, x => x.Item2);
    }

    // --- logs and alerts ---

    /// <summary>Writes a log line; <paramref name="sensorId"/> names the sensor or controller it is about, if any.</summary>
    public long AddLog(string equipmentId, string tag, string content, string value, string formatType, IEnumerable<string> detail,
        long? timestamp = null, string sensorId = "")
    {
        using var c = db.Open();
        return c.Scalar<long>("""
            INSERT INTO logs(equipment_id, ts, tag, content, value, format_type, detail_json, sensor_id) VALUES($e,$t,$tag,$c,$v,$f,$d,$s);
            SELECT last_insert_rowid();
            """, ("$e", equipmentId), ("$t", timestamp ?? Now), ("$tag", tag), ("$c", content), ("$v", value), ("$f", formatType),
            ("$d", JsonSerializer.Serialize(detail.ToList(), Json.Options)), ("$s", sensorId));
    }

    /// <summary>Opens an alert for a sensor unless one is already open for it; returns whether it opened one.</summary>
    public bool OpenAlert(string equipmentId, string sensorId, string type, float value, string sensorValue, long? timestamp = null)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var open = c.Scalar<long>("SELECT count(*) FROM alerts WHERE equipment_id=$e AND sensor_id=$s AND open=1", tx,
            ("$e", equipmentId), ("$s", sensorId));
        if (open > 0) return false;
        c.Exec("INSERT INTO alerts(equipment_id, sensor_id, type, value, sensor_value, alert_time, open) VALUES($e,$s,$t,$v,$sv,$ts,1)", tx,
            ("$e", equipmentId), ("$s", sensorId), ("$t", type), ("$v", (double)value), ("$sv", sensorValue), ("$ts", timestamp ?? Now));
        tx.Commit();
        return true;
    }

    /// <summary>Closes the open alerts of a sensor (or of the whole equipment when sensorId is null).</summary>
    public int CloseAlerts(string equipmentId, string? sensorId = null)
    {
        using var c = db.Open();
        return sensorId == null
            ? c.Exec("UPDATE alerts SET open=0 WHERE equipment_id=$e AND open=1", ("$e", equipmentId))
            : c.Exec("UPDATE alerts SET open=0 WHERE equipment_id=$e AND sensor_id=$s AND open=1", ("$e", equipmentId), ("$s", sensorId));
    }

    // --- pushes ---

    /// <summary>The bound phones an alarm of the equipment (and of the sensor, when named) reaches; the owner's
    /// accounts hear nothing of what is hidden from them.</summary>
    public List<PushTarget> PushTargetsFor(string equipmentId, string? sensorId = null)
    {
        using var c = db.Open();
        return c.Query($"""
            SELECT t.account_id, t.phone_id, t.token, t.platform
            FROM equipment e
            JOIN roles r ON r.project_id=e.project_id
            JOIN push_bindings t ON t.account_id=r.account_id
            LEFT JOIN boxes b ON b.box_id=e.box_id
            WHERE e.id=$e AND t.token<>'' AND {OwnerView.EquipmentShown} AND {OwnerView.FieldShown("$sensor")} AND NOT EXISTS (
              SELECT 1 FROM snoozes s WHERE s.account_id=t.account_id AND s.until>$now AND (s.gateway=e.box_id OR s.gateway=b.mac))
            ORDER BY t.phone_id
            """, r => new PushTarget(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)),
            ("$e", equipmentId), ("$now", Now), ("$sensor", sensorId ?? ""), owner.Arg);
    }

    /// <summary>The bound phones a gateway's alarm reaches: every account's, less those that snoozed the gateway
    /// (named by its id or its address, as a push names it).</summary>
    public List<string> PushTokensForGateway(string gateway)
    {
        using var c = db.Open();
        return c.Query("""
            SELECT DISTINCT t.token FROM push_bindings t
            WHERE t.token<>'' AND NOT EXISTS (
              SELECT 1 FROM snoozes s WHERE s.account_id=t.account_id AND s.until>$now
                AND (s.gateway=$g OR s.gateway IN (SELECT box_id FROM boxes WHERE mac=$g)))
            ORDER BY t.token
            """, r => r.GetString(0), ("$g", gateway), ("$now", Now));
    }

    public void Snooze(string gateway, long accountId, long until)
    {
        using var c = db.Open();
        c.Exec("INSERT INTO snoozes(gateway, account_id, until) VALUES($g,$a,$u) ON CONFLICT(gateway, account_id) DO UPDATE SET until=excluded.until",
            ("$g", gateway), ("$a", accountId), ("$u", until));
    }

    public bool IsSnoozed(string gateway, long accountId)
    {
        using var c = db.Open();
        return c.Scalar<long>("SELECT count(*) FROM snoozes WHERE gateway=$g AND account_id=$a AND until>$now",
            ("$g", gateway), ("$a", accountId), ("$now", Now)) > 0;
    }
}
