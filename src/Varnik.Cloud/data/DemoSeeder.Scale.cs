using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Varnik.Cloud.Data;

// Volumes on request, for measuring the app as a plant's data grows: a site of thousands of equipment, tens of
// thousands of open alarms on it, and weeks of history. Nothing here runs unless an option asks for it, so the
// demo data (which tests rely on) stays as it was.
public sealed partial class DemoSeeder
{
    /// <summary>The site that holds the seeded equipment; every demo account sees it as a buyer.</summary>
    public const string ScaleProject = "P1900";
    /// <summary>Sensors of each seeded equipment (the first of a chiller's), so alarms have somewhere to sit.</summary>
    public const int ScaleSensorsPerEquipment = 4;

    private void SeedScaleVolume(SqliteConnection c, SqliteTransaction tx, long now, Dictionary<string, long> accountIds)
    {
        if (options.SeedHistoryDays != 7)
            c.Exec("UPDATE equipment SET history_from=$h", tx, ("$h", now - now % 60 - options.SeedHistoryDays * 86400L));
        int alarms = options.SeedOpenAlarms;
        // Alarms need sensors: the site grows to hold them, one open alarm per sensor.
        int count = Math.Max(options.SeedEquipment, (alarms + ScaleSensorsPerEquipment - 1) / ScaleSensorsPerEquipment);
        if (count == 0) return;

        c.Exec("INSERT INTO projects(id, name, address, contact_name, contact_phone) VALUES($i,$n,$a,$c,$p)", tx,
            ("$i", ScaleProject), ("$n", "規模測試園區 Scale test campus"), ("$a", "台北市 Taipei"), ("$c", "測試 Test"), ("$p", "02-0000-0000"));
        c.Exec("INSERT INTO boxes(box_id, project_id, name, mac) VALUES($i,$p,$n,$m)", tx,
            ("$i", "B1901"), ("$p", ScaleProject), ("$n", "閘道器 Gateway A"), ("$m", "02:56:41:19:00:01"));
        foreach (var id in accountIds.Values)
            c.Exec("INSERT INTO roles(account_id, project_id, role) VALUES($a,$p,'buyer')", tx, ("$a", id), ("$p", ScaleProject));

        var rnd = new Random(20240613);
        var points = DemoCatalogue.Chiller.Sensors.Take(ScaleSensorsPerEquipment).ToArray();
        var states = new[] { "green", "green", "green", "yellow", "orange", "red" };
        long historyFrom = now - now % 60 - options.SeedHistoryDays * 86400L;
        int sensorSeq = 900001, opened = 0;
        for (int n = 1; n <= count; n++)
        {
            var id = $"E{90000 + n}";
            c.Exec("""
                INSERT INTO equipment(id, project_id, box_id, name, model, ems_id, owner_hidden, online_state, sensor_folders,
                  control_folders, created, history_from)
                VALUES($i,$p,'B1901',$n,$m,$ems,0,$s,'[]','[]',$c,$h)
                """, tx, ("$i", id), ("$p", ScaleProject), ("$n", $"空調箱 AHU-{n} Air handler {n}"), ("$m", DemoCatalogue.Chiller.Code),
                ("$ems", (n - 1) % 255 + 1), ("$s", states[n % states.Length]), ("$c", now - (long)CreatedBeforeSeed.TotalSeconds), ("$h", historyFrom));
            for (int k = 0; k < points.Length; k++)
            {
                var point = points[k];
                var sid = $"S{sensorSeq++}";
                var (upper, lower, disable) = DemoCatalogue.Limits(point, true);
                var value = SyntheticHistory.Value(point.Type, point.Base, point.Amp, sid, now / 60);
                c.Exec("""
                    INSERT INTO sensors(id, equipment_id, kind, position, device, address, type, unit, disable_alert, owner_hidden,
                      upper, lower, value, valid, freq_minutes, freq_times, display, update_time, sim_base, sim_amp)
                    VALUES($id,$e,0,$pos,1,$a,$t,$u,$da,0,$up,$lo,$v,1,60,3,$disp,$ut,$sb,$sa)
                    """, tx, ("$id", sid), ("$e", id), ("$pos", k), ("$a", 30 + k), ("$t", point.Type), ("$u", point.Unit),
                    ("$da", disable ? 1 : 0), ("$up", upper), ("$lo", lower), ("$v", (double)value), ("$disp", $"{point.Zh} {point.En}"),
                    ("$ut", now), ("$sb", point.Base), ("$sa", point.Amp));
                if (opened >= alarms) continue;
                var over = upper + Math.Abs(point.Amp) + 1;
                c.Exec("INSERT INTO alerts(equipment_id, sensor_id, type, value, sensor_value, alert_time, open) VALUES($e,$s,'alert',$v,$sv,$ts,1)", tx,
                    ("$e", id), ("$s", sid), ("$v", over), ("$sv", over.ToString("0.##", CultureInfo.InvariantCulture) + point.Unit),
                    ("$ts", now - rnd.Next(60, 3 * 86400)));
                opened++;
            }
        }
    }
}
