/*
 * Reads and changes equipment together with its fields, the sensors and controllers that share one
 * table and differ by kind. Each public method opens its own connection, and writes of several
 * statements run in one transaction, so a failure halfway leaves the old state. Create and Update
 * both pass their two field lists to WriteFields, which updates fields that have an id and inserts
 * the others with an id from NextId. Lists go through OwnerView, which supplies the SQL conditions
 * for what may be shown. Folders, template fields and fast-report settings are kept as JSON text
 * in one column each.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

/// <summary>How an update ended: written, the equipment gone meanwhile, or a clash with what is stored.</summary>
public enum SaveOutcome { Saved, Missing, Conflict }

/// <summary>What the API changes about equipment: the user's order, creation, update, deletion; and templates
/// and fast-report settings, which belong with equipment lists.</summary>
public sealed class EquipmentStore(CloudDatabase db, TimeProvider clock, OwnerView owner)
{
    /// <summary>
    /// Reads the clock anew each time; a method that needs one consistent time has to keep the
    /// result in a local.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The account's equipment of one project (or of all its projects), in the account's order.</summary>
    public List<EquipmentData> ListFor(long accountId, string? projectId)
    {
        using var c = db.Open();
        // The condition is pasted into both alert subqueries, so the alias a has to match theirs.
        // The count takes open alerts, while the latest time also covers closed ones.
        var alertShown = OwnerView.FieldShown("a.sensor_id");
        // The inner join on roles limits the result to projects where the account has a role, even
        // if another project id is passed. Equipment without a gateway or a sort row is kept by
        // the left joins; without a sort row it gets 1000000 and comes after the ordered ones, by
        // id. ORDER BY 8 means the eighth selected column, so inserting a column before it changes
        // the order.
        var sql = $"""
            SELECT e.id, e.name, e.model, COALESCE(b.mac,''), e.online_state,
              (SELECT count(*) FROM alerts a WHERE a.equipment_id=e.id AND a.open=1 AND {alertShown}),
              COALESCE((SELECT max(alert_time) FROM alerts a WHERE a.equipment_id=e.id AND {alertShown}), 0),
              COALESCE(s.sort, 1000000)
            FROM equipment e
            JOIN roles r ON r.project_id=e.project_id AND r.account_id=$a
            LEFT JOIN boxes b ON b.box_id=e.box_id
            LEFT JOIN equipment_sort s ON s.equipment_id=e.id AND s.account_id=$a
            WHERE {OwnerView.EquipmentShown}
            """ + (projectId == null ? "" : " AND e.project_id=$p") + " ORDER BY 8, e.id";
        return c.Query(sql, r =>
        {
            var state = r.GetString(4);
            // isOnline and stats both come from this one result, so they can't contradict each
            // other.
            var online = OnlineStates.IsOnline(state);
            return new EquipmentData
            {
                id = r.GetString(0), name = r.GetString(1), model = r.GetString(2), boxMACaddress = r.GetString(3),
                onlineState = state, isOnline = online, stats = online ? "online" : "offline",
                alertCount = r.GetInt32(5), lastAlertTimestamp = (int)r.GetInt64(6), sort = r.GetInt32(7),
            };
        }, ("$a", accountId), ("$p", projectId), owner.Arg);
    }

    /// <summary>
    /// Numbers the ids from 1 in the given order. Equipment missing from the list keeps its old
    /// number, an id listed twice ends up at its later place, and an empty list changes nothing.
    /// </summary>
    public void SetSort(long accountId, IReadOnlyList<string> equipmentIds)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        for (var i = 0; i < equipmentIds.Count; i++)
            c.Exec("INSERT INTO equipment_sort(account_id, equipment_id, sort) VALUES($a,$e,$s) ON CONFLICT(account_id, equipment_id) DO UPDATE SET sort=excluded.sort",
                tx, ("$a", accountId), ("$e", equipmentIds[i]), ("$s", i + 1));
        tx.Commit();
    }

    /// <summary>
    /// Creates an equipment with its fields; returns its id. It starts online on its gateway, so the plant
    /// publishes its readings at once, as a unit just wired up would.
    /// </summary>
    public string Create(string projectId, string boxId, UpdateEquipment e)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        // Taken inside the transaction that inserts the row, so finding the number and using it
        // belong together.
        var id = NextId(c, tx, "equipment", "E", 2001);
        // Kept in a local so that created and history_from start from the same second;
        // history_from is rounded down to the minute, for example 125 to 120.
        var now = Now;
        c.Exec("""
            INSERT INTO equipment(id, project_id, box_id, name, model, ems_id, owner_hidden, online_state, sensor_folders, control_folders, created, history_from)
            VALUES($i,$p,$b,$n,$m,$ems,$oh,'green',$sf,$cf,$c,$h)
            """, tx, ("$i", id), ("$p", projectId), ("$b", boxId), ("$n", e.name ?? ""), ("$m", e.model ?? ""), ("$ems", e.emsID),
            ("$oh", e.ownerHidden ? 1 : 0), ("$sf", FoldersJson(e.sensorFolder)), ("$cf", FoldersJson(e.controlFolder)), ("$c", now), ("$h", now - now % 60));
        // New equipment has no stored fields, so the list of deletions is empty.
        WriteFields(c, tx, id, SensorRow.SensorKind, e.sensors ?? [], []);
        WriteFields(c, tx, id, SensorRow.ControllerKind, e.controllers ?? [], []);
        // New equipment starts after everything already in the account orders.
        c.Exec("INSERT INTO equipment_sort(account_id, equipment_id, sort) SELECT r.account_id, $e, COALESCE((SELECT max(sort) FROM equipment_sort s WHERE s.account_id=r.account_id),0)+1 FROM roles r WHERE r.project_id=$p",
            tx, ("$e", id), ("$p", projectId));
        tx.Commit();
        return id;
    }

    /// <summary>
    /// Writes an update in one transaction that first takes the database's write lock, so the checks on what
    /// is stored (the equipment still exists, no two fields share a device and address) see exactly what the
    /// write replaces: a concurrent save or delete can never slip between check and write.
    /// </summary>
    /// <param name="conflicts">True when the body clashes with the fields stored now.</param>
    public SaveOutcome Update(string id, string boxId, UpdateEquipment e, Func<List<SensorRow>, bool> conflicts)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        // Leaving here or at the conflict check disposes the transaction without a commit, so
        // nothing is changed.
        if (c.Scalar<long>("SELECT count(*) FROM equipment WHERE id=$i", tx, ("$i", id)) == 0) return SaveOutcome.Missing;
        // The callback runs while the write lock is held: it should be quick, and a write through
        // another connection would have to wait for this transaction.
        if (conflicts(PlantStore.ReadSensors(c, tx, id))) return SaveOutcome.Conflict;
        // Project, online state, creation time and start of history are not in the statement and
        // keep their stored values.
        c.Exec("UPDATE equipment SET box_id=$b, name=$n, model=$m, ems_id=$ems, owner_hidden=$oh, sensor_folders=$sf, control_folders=$cf WHERE id=$i", tx,
            ("$i", id), ("$b", boxId), ("$n", e.name ?? ""), ("$m", e.model ?? ""), ("$ems", e.emsID), ("$oh", e.ownerHidden ? 1 : 0),
            ("$sf", FoldersJson(e.sensorFolder)), ("$cf", FoldersJson(e.controlFolder)));
        // Deletions go first, then the kept fields. A stored field that is in neither list stays
        // as it is.
        WriteFields(c, tx, id, SensorRow.SensorKind, e.sensors ?? [], e.delSensors ?? []);
        WriteFields(c, tx, id, SensorRow.ControllerKind, e.controllers ?? [], e.delControllers ?? []);
        tx.Commit();
        return SaveOutcome.Saved;
    }

    /// <summary>Removes the equipment with everything that hangs on it.</summary>
    public void Delete(string id)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        // These tables hold rows by equipment_id; a new table of that sort has to be added here,
        // or its rows would outlive the equipment. An unknown id matches nothing and still
        // commits.
        foreach (var table in new[] { "sensors", "equipment_sort", "jobs", "logs", "alerts", "history" })
            c.Exec($"DELETE FROM {table} WHERE equipment_id=$e", tx, ("$e", id));
        c.Exec("DELETE FROM equipment WHERE id=$e", tx, ("$e", id));
        tx.Commit();
    }

    /// <summary>
    /// Applies one kind of field to one equipment, inside the caller's transaction. The place in
    /// the keep list becomes the stored position.
    /// </summary>
    private static void WriteFields(SqliteConnection c, SqliteTransaction tx, string equipmentId, int kind, List<SensorData> keep, List<SensorData> delete)
    {
        // Entries without an id were not stored yet and are skipped. The condition on equipment
        // and kind means that an id from another unit, or of the other kind, deletes nothing.
        foreach (var d in delete.Where(d => !string.IsNullOrEmpty(d.id)))
            c.Exec("DELETE FROM sensors WHERE id=$i AND equipment_id=$e AND kind=$k", tx, ("$i", d.id), ("$e", equipmentId), ("$k", kind));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var pos = 0; pos < keep.Count; pos++)
        {
            var s = keep[pos];
            var f = s.frequency ?? new Frequency();
            // Shared by the UPDATE and the INSERT below, so a new column needs an entry here and a
            // place in both statements.
            var args = new (string, object?)[]
            {
                ("$e", equipmentId), ("$k", kind), ("$pos", pos), ("$d", s.device), ("$a", s.address), ("$t", s.type ?? ""), ("$u", s.unit ?? ""),
                ("$da", s.disableAlert ? 1 : 0), ("$oh", s.ownerHidden ? 1 : 0), ("$up", (double)s.upper), ("$lo", (double)s.lower),
                ("$fm", f.minutes), ("$ft", f.times), ("$disp", s.display ?? ""),
            };
            if (!string.IsNullOrEmpty(s.id))
            {
                // The reading, its time and the simulation base and amplitude are left alone, so
                // changed limits don't alter the simulated curve. An id that doesn't match this
                // equipment and kind updates no row and isn't inserted either.
                c.Exec("""
                    UPDATE sensors SET position=$pos, device=$d, address=$a, type=$t, unit=$u, disable_alert=$da, owner_hidden=$oh,
                      upper=$up, lower=$lo, freq_minutes=$fm, freq_times=$ft, display=$disp
                    WHERE id=$i AND equipment_id=$e AND kind=$k
                    """, tx, [.. args, ("$i", s.id)]);
                continue;
            }
            // Each call sees the rows inserted before it in this transaction, so several new
            // fields get consecutive ids.
            var id = NextId(c, tx, "sensors", "S", 300001);
            // With both limits within ±10000 the simulation swings around their midpoint: 30 and
            // 10 give base 20. Otherwise the base is the submitted value, held between -1000 and
            // 1000.
            var simBase = (s.upper > -10000 && s.upper < 10000 && s.lower > -10000 && s.lower < 10000) ? (s.upper + s.lower) / 2.0 : Math.Clamp(s.value, -1000, 1000);
            // A sixth of the span between the limits, so 30 and 10 give about 3.3, well inside
            // them; 1 when the limits are not used.
            var simAmp = (s.upper > -10000 && s.upper < 10000 && s.lower > -10000 && s.lower < 10000) ? Math.Abs(s.upper - s.lower) / 6.0 : 1;
            c.Exec("""
                INSERT INTO sensors(id, equipment_id, kind, position, device, address, type, unit, disable_alert, owner_hidden, upper, lower,
                  value, valid, freq_minutes, freq_times, display, update_time, sim_base, sim_amp)
                VALUES($i,$e,$k,$pos,$d,$a,$t,$u,$da,$oh,$up,$lo,$v,1,$fm,$ft,$disp,$now,$sb,$sa)
                """, tx, [.. args, ("$i", id), ("$v", (double)s.value), ("$now", now), ("$sb", simBase), ("$sa", simAmp)]);
        }
    }

    /// <summary>The next free id of the form prefix + number.</summary>
    private static string NextId(SqliteConnection c, SqliteTransaction tx, string table, string prefix, long first)
    {
        // substr drops one character, so the prefix must be a single letter. The cast compares
        // numbers, not text, which puts 10000 after 9999. An empty table gives null, which becomes
        // first - 1.
        var max = c.Scalar<long?>($"SELECT max(CAST(substr(id, 2) AS INTEGER)) FROM {table} WHERE id LIKE $p", tx, ("$p", prefix + "%")) ?? (first - 1);
        // The floor keeps low numbers out: if E5 were the highest id, the next would still be
        // E2001.
        return prefix + Math.Max(max + 1, first);
    }

    /// <summary>
    /// A missing list is stored as an empty array, and missing names or sensor lists as empty ones,
    /// so readers find no nulls there.
    /// </summary>
    private static string FoldersJson(List<FloderData>? folders) =>
        JsonSerializer.Serialize((folders ?? []).Select(f => new FloderData { name = f.name ?? "", sensors = f.sensors ?? [] }).ToList(), Json.Options);

    // --- templates ---

    public List<TemplateData> Templates()
    {
        using var c = db.Open();
        return c.Query("SELECT id, name FROM templates ORDER BY id", r => new TemplateData { id = r.GetString(0), name = r.GetString(1) });
    }

    /// <summary>
    /// Returns null for an unknown id; a stored JSON null reads as an empty list.
    /// </summary>
    public TemplateDetailData? Template(string id)
    {
        using var c = db.Open();
        return c.Query("SELECT id, name, sensors_json, controllers_json FROM templates WHERE id=$i", r => new TemplateDetailData
        {
            id = r.GetString(0), name = r.GetString(1),
            sensors = JsonSerializer.Deserialize<List<SensorData>>(r.GetString(2), Json.Options) ?? [],
            controllers = JsonSerializer.Deserialize<List<SensorData>>(r.GetString(3), Json.Options) ?? [],
        }, ("$i", id)).FirstOrDefault();
    }

    /// <summary>A template found by its name (the spreadsheet export names sheets after templates).</summary>
    public TemplateDetailData? TemplateByName(string name)
    {
        using var c = db.Open();
        // Accepts a template id as well as a name; if several rows match, the one with the lowest
        // id is used.
        var id = c.Scalar<string>("SELECT id FROM templates WHERE name=$n OR id=$n ORDER BY id LIMIT 1", ("$n", name));
        return id == null ? null : Template(id);
    }

    // --- fast report ---

    public List<FirstReportOnline> FastReports(long accountId)
    {
        using var c = db.Open();
        var json = c.Scalar<string>("SELECT settings_json FROM fast_reports WHERE account_id=$a", ("$a", accountId));
        // An account without a row gets an empty list, the same as one that has saved no settings.
        return json == null ? [] : JsonSerializer.Deserialize<List<FirstReportOnline>>(json, Json.Options) ?? [];
    }

    public void SetFastReports(long accountId, List<FirstReportOnline> settings)
    {
        using var c = db.Open();
        // Replaces the account's whole list instead of merging, so callers must pass the entries
        // they want to keep.
        c.Exec("INSERT INTO fast_reports(account_id, settings_json) VALUES($a,$j) ON CONFLICT(account_id) DO UPDATE SET settings_json=excluded.settings_json",
            ("$a", accountId), ("$j", JsonSerializer.Serialize(settings, Json.Options)));
    }
}
