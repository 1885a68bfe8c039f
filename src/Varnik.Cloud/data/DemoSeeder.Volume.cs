using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

// Enough demo rows that every paged list runs past one page of 200: the job list of the last week, the open
// alerts, and one equipment's log. Drawn from a random seed of its own, so the demo data seeded before it
// (which tests rely on) stays exactly as it was.
public sealed partial class DemoSeeder
{
    /// <summary>The equipment whose log holds <see cref="LongLogRows"/> entries at seeding (three pages).</summary>
    public const string LongLogEquipment = "E2001";
    public const int LongLogRows = 450;
    /// <summary>Pending and in-progress job orders of the last six days, on top of the others.</summary>
    public const int PatrolJobs = 220;
    /// <summary>Open alerts on top of the others, never on <see cref="LongLogEquipment"/>, whose sensors demos and tests force.</summary>
    public const int ExtraOpenAlerts = 220;

    private static void SeedPagingVolume(SqliteConnection c, SqliteTransaction tx, long now,
        List<(string Id, string ProjectId, string Name, List<(string Id, SensorPoint Point, bool IsSensor)> Sensors)> equipment)
    {
        var rnd = new Random(20240612);
        static bool IsAnalog((string Id, SensorPoint Point, bool IsSensor) s) =>
            s.IsSensor && s.Point.Type is not ("status" or "clickSW" or "alarm" or "clock" or "errorCode");

        for (var i = 0; i < PatrolJobs; i++)
        {
            var e = equipment[i % equipment.Count];
            var s = e.Sensors[rnd.Next(e.Sensors.Count)];
            var created = now - rnd.Next(600, 6 * 86400);
            var pending = i % 2 == 0;
            c.Exec("""
                INSERT INTO jobs(id, equipment_id, sensor_id, type, state, description, is_mistake, is_arrival, create_time,
                  start_time, complete_time, reporter) VALUES($i,$e,$s,$t,$st,'',0,$a,$c,$b,0,$r)
                """, tx, ("$i", $"J{5001 + i}"), ("$e", e.Id), ("$s", s.Id), ("$t", JobTypes[i % JobTypes.Length]),
                ("$st", pending ? "pending" : "inProgress"), ("$a", pending ? 0 : 1), ("$c", created),
                ("$b", pending ? 0 : created + rnd.Next(600, 3600)), ("$r", "巡檢 Patrol"));
        }

        var longLog = equipment.First(e => e.Id == LongLogEquipment);
        var analog = longLog.Sensors.Where(IsAnalog).ToList();
        var seeded = c.Scalar<long>("SELECT count(*) FROM logs WHERE equipment_id=$e", tx, ("$e", LongLogEquipment));
        for (var i = 0; i < LongLogRows - seeded; i++)
        {
            var s = analog[i % analog.Count];
            var (tag, content, value, detail) = (i % 3) switch
            {
                0 => ("alert", $"{s.Point.Zh} {s.Point.En}", (s.Point.Upper + 1).ToString(CultureInfo.InvariantCulture),
                    new[] { $"{{{{upper}}}}:{s.Point.Upper}", $"{{{{lower}}}}:{s.Point.Lower}" }),
                1 => ("setting", "設備設定變更 Equipment settings changed", "change",
                    new[] { $"{{{{new}}}}:{s.Point.Zh} {s.Point.En}", $"{{{{del}}}}:{analog[(i + 1) % analog.Count].Point.Zh}" }),
                _ => ("job", JobTypes[i % JobTypes.Length], "complete", new[] { "派工人員 Reporter:巡檢 Patrol", "狀態 State:complete" }),
            };
            c.Exec("INSERT INTO logs(equipment_id, ts, tag, content, value, format_type, detail_json, sensor_id) VALUES($e,$t,$tag,$c,$v,$f,$d,$s)", tx,
                ("$e", LongLogEquipment), ("$t", now - rnd.Next(60, 30 * 86400)), ("$tag", tag), ("$c", content), ("$v", value),
                ("$f", tag == "alert" ? s.Point.Type : tag), ("$d", JsonSerializer.Serialize(detail, Json.Options)), ("$s", tag == "alert" ? s.Id : ""));
        }

        // One open alert per sensor, as the alarm monitor keeps them: take sensors round the equipment in turn.
        var open = new HashSet<string>();
        using (var cmd = c.Command("SELECT equipment_id || '/' || sensor_id FROM alerts WHERE open=1", tx))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) open.Add(r.GetString(0));
        var queues = equipment.Where(e => e.Id != LongLogEquipment)
            .Select(e => new Queue<(string Equipment, (string Id, SensorPoint Point, bool IsSensor) Sensor)>(
                e.Sensors.Where(s => IsAnalog(s) && s.Point.Upper < 10000 && !open.Contains(e.Id + "/" + s.Id)).Select(s => (e.Id, s))))
            .ToList();
        var added = 0;
        while (added < ExtraOpenAlerts && queues.Any(q => q.Count > 0))
        {
            foreach (var q in queues)
            {
                if (added == ExtraOpenAlerts || !q.TryDequeue(out var pick)) continue;
                var v = pick.Sensor.Point.Upper + Math.Abs(pick.Sensor.Point.Amp) + 1;
                c.Exec("INSERT INTO alerts(equipment_id, sensor_id, type, value, sensor_value, alert_time, open) VALUES($e,$s,$t,$v,$sv,$ts,1)", tx,
                    ("$e", pick.Equipment), ("$s", pick.Sensor.Id), ("$t", pick.Sensor.Point.Type), ("$v", v),
                    ("$sv", v.ToString("0.##", CultureInfo.InvariantCulture) + pick.Sensor.Point.Unit), ("$ts", now - rnd.Next(60, 3 * 86400)));
                added++;
            }
        }
    }
}
