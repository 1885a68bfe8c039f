/*
 * Builds the demo data set in one pass. Seed reads the account list, then inserts sites, gateways
 * and equipment with their sensors, and keeps the equipment in a list that supplies the ids, names
 * and limits for the later accounts, jobs, logs and alerts. One random generator is handed from
 * step to step, so the order of the steps and of the draws inside them shapes the data. The steps
 * share one connection and one transaction, and Seed commits only after the last of them.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

/// <summary>One demo account as seed/accounts.json lists it.</summary>
public sealed class SeedAccount
{
    [JsonPropertyName("account")] public string account { get; set; } = "";
    [JsonPropertyName("password")] public string password { get; set; } = "";
    [JsonPropertyName("email")] public string email { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>
    /// Accounts whose JSON leaves the state out get "normal".
    /// </summary>
    [JsonPropertyName("state")] public string state { get; set; } = "normal";
    /// <summary>
    /// Maps a project id to the role held there; SeedAccounts writes one roles row per entry and
    /// builds the account's folders from the keys.
    /// </summary>
    [JsonPropertyName("roles")] public Dictionary<string, string> roles { get; set; } = [];
}

/// <summary>
/// Fills an empty database with the demo plant: four sites, their gateways, about thirty pieces of
/// equipment, templates, job orders, logs, open alerts, fast-report settings and the demo accounts.
/// Everything goes in one transaction and is drawn from a fixed random seed, so every fresh start looks
/// the same. History is not written here: <see cref="SyntheticHistory"/> makes it up when it is read.
/// </summary>
public sealed partial class DemoSeeder(CloudDatabase db, CloudOptions options, TimeProvider clock)
{
    /// <summary>
    /// Key of the meta row holding the seeding time as Unix seconds in text form. It is written in
    /// the same transaction as the data, so a failed seeding leaves no mark.
    /// </summary>
    public const string SeededAtKey = "seeded_at";

    /// <summary>How long before the seeding the demo equipment reads as created (an upgrade step recognises it by this).</summary>
    public static readonly TimeSpan CreatedBeforeSeed = TimeSpan.FromDays(30);

    /// <summary>
    /// Plant lists models with their counts; its order decides the equipment ids and the field-bus
    /// numbers.
    /// </summary>
    private sealed record ProjectSeed(string Id, string Name, string Address, string Contact, string Phone, (DemoCatalogue.Model Model, int Count)[] Plant);

    /// <summary>
    /// Position matters here. The index of a site gives its gateway ids, and equipment ids run on
    /// from one site to the next: P1001 has 8 units, E2001 to E2008, so P1002 starts at E2009.
    /// Inserting or reordering entries renumbers what follows.
    /// </summary>
    private static readonly ProjectSeed[] Projects =
    [
        new("P1001", "台北總部大樓 Taipei HQ", "台北市信義區松智路 1 號", "王大明", "02-2720-1001",
            [(DemoCatalogue.Chiller, 2), (DemoCatalogue.CoolingTower, 2), (DemoCatalogue.Pump, 2), (DemoCatalogue.AirHandler, 2)]),
        new("P1002", "新竹科學園區廠 Hsinchu Fab", "新竹市東區力行路 8 號", "陳美玲", "03-578-1002",
            [(DemoCatalogue.Chiller, 2), (DemoCatalogue.CoolingTower, 1), (DemoCatalogue.Pump, 2), (DemoCatalogue.AirHandler, 3)]),
        new("P1003", "上海辦公室 Shanghai Office", "上海市浦东新区世纪大道 100 号", "李伟", "021-5888-1003",
            [(DemoCatalogue.Chiller, 1), (DemoCatalogue.CoolingTower, 1), (DemoCatalogue.Pump, 1), (DemoCatalogue.FanCoil, 4)]),
        new("P1004", "高雄物流中心 Kaohsiung DC", "高雄市前鎮區成功二路 25 號", "林志豪", "07-336-1004",
            [(DemoCatalogue.Chiller, 1), (DemoCatalogue.Pump, 1), (DemoCatalogue.AirHandler, 2), (DemoCatalogue.FanCoil, 3), (DemoCatalogue.Spare, 1)]),
    ];

    private static readonly string[] JobStates = ["pending", "inProgress", "complete"];
    private static readonly string[] JobTypes = ["maintain", "preRepair", "repair"];
    /// <summary>
    /// Dealt out by equipment number, wrapping after ten: E2005 is yellow, E2007 orange, E2010 red,
    /// and E2011 starts again at green.
    /// </summary>
    private static readonly string[] OnlineStates = ["green", "green", "green", "green", "yellow", "green", "orange", "green", "green", "red"];

    /// <summary>
    /// A given path is read as it is, and a missing file throws instead of falling back; only a
    /// null or empty path selects the list embedded in the assembly.
    /// </summary>
    public static List<SeedAccount> LoadAccounts(string path)
    {
        string json;
        if (!string.IsNullOrEmpty(path)) json = File.ReadAllText(path);
        else
        {
            using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Varnik.Cloud.seed.accounts.json")
                ?? throw new InvalidOperationException("The built-in demo accounts are missing from the assembly.");
            using var reader = new StreamReader(s);
            json = reader.ReadToEnd();
        }
        // Malformed JSON throws; a file holding just the JSON word null gives an empty list, and
        // then no accounts are seeded.
        return JsonSerializer.Deserialize<List<SeedAccount>>(json, Json.Options) ?? [];
    }

    /// <summary>
    /// Expects an empty database, because the ids are fixed and go in with plain INSERTs.
    /// </summary>
    public void Seed()
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Each draw moves the sequence on, so adding, removing or reordering one changes the
        // jitter, jobs, logs and alerts drawn after it. Times are drawn as offsets from now, so
        // their ages repeat but the timestamps do not.
        var rnd = new Random(20240611);
        // Read before the database is opened, so a bad accounts file fails before any write.
        var accounts = LoadAccounts(options.AccountsPath);
        using var c = db.Open();
        // Leaving the method by an exception disposes the transaction uncommitted, which rolls
        // everything back. Each command has to be given tx while it is pending.
        using var tx = c.BeginTransaction();

        foreach (var p in Projects)
            c.Exec("INSERT INTO projects(id, name, address, contact_name, contact_phone) VALUES($i,$n,$a,$c,$p)", tx,
                ("$i", p.Id), ("$n", p.Name), ("$a", p.Address), ("$c", p.Contact), ("$p", p.Phone));

        // Gateways: two per site.
        var boxes = new Dictionary<string, List<string>>();
        for (var pi = 0; pi < Projects.Length; pi++)
        {
            // The list and the dictionary entry are the same object, so ids added below are seen
            // through boxes.
            var list = boxes[Projects[pi].Id] = [];
            for (var b = 1; b <= 2; b++)
            {
                // Site number, a zero, then the gateway number: the first gateway of the second
                // site is B201, with the address 02:56:41:02:00:01.
                var id = $"B{pi + 1}0{b}";
                c.Exec("INSERT INTO boxes(box_id, project_id, name, mac) VALUES($i,$p,$n,$m)", tx,
                    ("$i", id), ("$p", Projects[pi].Id), ("$n", $"閘道器 Gateway {(char)('A' + b - 1)}"), ("$m", $"02:56:41:{pi + 1:X2}:00:{b:X2}"));
                list.Add(id);
            }
        }

        // Equipment and their sensors.
        var equipment = new List<(string Id, string ProjectId, string Name, List<(string Id, SensorPoint Point, bool IsSensor)> Sensors)>();
        // Runs on over the whole plant. Within a unit the sensors take their numbers first, then
        // the controllers.
        var sensorSeq = 300001;
        var eqSeq = 2001;
        foreach (var p in Projects)
        {
            var boxIds = boxes[p.Id];
            // A field-bus number (1 to 255), unique within the site.
            var emsId = 0;
            // The unit number n restarts for each model, so tags such as CH-1 recur from site to
            // site, and each model begins again at the site's first gateway.
            foreach (var (model, count) in p.Plant)
            {
                for (var n = 1; n <= count; n++)
                {
                    var id = $"E{eqSeq++}";
                    var tag = model.Key switch { "Chiller" => "CH", "CoolingTower" => "CT", "Pump" => "P", _ => model.Key };
                    var name = $"{model.Zh} {tag}-{n} {model.En} {n}";
                    // eqSeq has already moved past this unit, hence 2002: for E2001 it stands at
                    // 2002 and gives index 0.
                    var state = OnlineStates[(eqSeq - 2002) % OnlineStates.Length];
                    var sensorFolders = new List<FloderData>();
                    var controlFolders = new List<FloderData>();
                    var rows = new List<(string Id, SensorPoint Point, bool IsSensor)>();
                    // Inserts one sensor or controller, files it under its folder and notes it in
                    // rows. It runs before the equipment row is inserted, because that row stores
                    // the folder lists this function fills.
                    void Add(SensorPoint point, bool isSensor, int position, int device, int address, List<FloderData> folders)
                    {
                        var sid = $"S{sensorSeq++}";
                        var (upper, lower, disable) = DemoCatalogue.Limits(point, isSensor);
                        // Shifts the base by up to a fifth of the amplitude either way, so that
                        // units of one model differ: an amplitude of 5 gives -1 to just under 1. A
                        // point with amplitude 0 keeps its base and uses up no draw.
                        var jitter = point.Amp == 0 ? 0 : (rnd.NextDouble() - 0.5) * point.Amp * 0.4;
                        var simBase = point.Base + jitter;
                        // The first reading is computed for the current minute (now / 60) from the
                        // same base, amplitude and id that go into the row, so it follows the
                        // shape stored for the made-up values.
                        var value = SyntheticHistory.Value(point.Type, simBase, point.Amp, sid, now / 60);
                        var display = $"{point.Zh} {point.En}";
                        // Only controllers of type "status" start hidden from the owner. The 60
                        // minutes and 3 times go to sensors other than status and clock;
                        // everything else gets zeros.
                        c.Exec("""
                            INSERT INTO sensors(id, equipment_id, kind, position, device, address, type, unit, disable_alert, owner_hidden,
                              upper, lower, value, valid, freq_minutes, freq_times, display, update_time, sim_base, sim_amp)
                            VALUES($id,$e,$k,$pos,$d,$a,$t,$u,$da,$oh,$up,$lo,$v,1,$fm,$ft,$disp,$ut,$sb,$sa)
                            """, tx, ("$id", sid), ("$e", id), ("$k", isSensor ? 0 : 1), ("$pos", position), ("$d", device), ("$a", address),
                            ("$t", point.Type), ("$u", point.Unit), ("$da", disable ? 1 : 0), ("$oh", !isSensor && point.Type == "status" ? 1 : 0),
                            ("$up", upper), ("$lo", lower), ("$v", (double)value),
                            ("$fm", isSensor && point.Type is not ("status" or "clock") ? 60 : 0),
                            ("$ft", isSensor && point.Type is not ("status" or "clock") ? 3 : 0),
                            ("$disp", display), ("$ut", now), ("$sb", simBase), ("$sa", point.Amp));
                        // A point without a folder name still gets its row but is listed in no
                        // folder.
                        if (point.Folder != "")
                        {
                            var f = folders.FirstOrDefault(x => x.name == point.Folder);
                            // Folders are created at first use, so they appear in the order of the
                            // model's points.
                            if (f == null) folders.Add(f = new FloderData { name = point.Folder, sensors = [] });
                            // Folders refer to a point by device and address, for example "1-30",
                            // not by its sensor id.
                            f.sensors!.Add($"{device}-{address}");
                        }
                        rows.Add((sid, point, isSensor));
                    }
                    // Larger sites run a second copy of the temperature sensors on a second field device.
                    var sensorPoints = model.Sensors.ToList();
                    // Applies to the second chiller of a site, so only where the plant lists two.
                    // The points are added to a copy of the model's list, and "with" makes new
                    // points, so the catalogue stays unchanged.
                    if (model == DemoCatalogue.Chiller && n == 2)
                        sensorPoints.AddRange(model.Sensors.Where(s => s.Type is "temperature" or "pressure").Select(s => s with { Zh = s.Zh + " (二)", En = s.En + " (2)" }));
                    for (var i = 0; i < sensorPoints.Count; i++)
                    {
                        // Points past the model's own list are the added copies and belong to
                        // device 2. Their addresses start again at 30: with 6 model sensors, index
                        // 6 becomes device 2, address 30.
                        var device = i < model.Sensors.Length ? 1 : 2;
                        var address = device == 1 ? 30 + i : 30 + i - model.Sensors.Length;
                        Add(sensorPoints[i], true, i, device, address, sensorFolders);
                    }
                    // Positions restart at 0 for controllers; the kind column keeps them after the
                    // sensors when PlantStore sorts by kind and position.
                    for (var i = 0; i < model.Controllers.Length; i++)
                        Add(model.Controllers[i], false, i, 5, 100 + i, controlFolders);

                    // Units of a model alternate between the two gateways: 1 on A, 2 on B, 3 on A.
                    // History starts seven days before the current full minute: now = 1000000 is
                    // cut to 999960 and gives 395160.
                    c.Exec("""
                        INSERT INTO equipment(id, project_id, box_id, name, model, ems_id, owner_hidden, online_state, sensor_folders,
                          control_folders, created, history_from)
                        VALUES($i,$p,$b,$n,$m,$ems,0,$s,$sf,$cf,$c,$h)
                        """, tx, ("$i", id), ("$p", p.Id), ("$b", boxIds[(n - 1) % boxIds.Count]), ("$n", name), ("$m", model.Code),
                        ("$ems", ++emsId), ("$s", state),
                        ("$sf", JsonSerializer.Serialize(sensorFolders, Json.Options)), ("$cf", JsonSerializer.Serialize(controlFolders, Json.Options)),
                        ("$c", now - (long)CreatedBeforeSeed.TotalSeconds), ("$h", now - now % 60 - 7 * 86400));
                    // Jobs, logs and alerts name a sensor: a unit without any gets none of them.
                    if (rows.Count > 0) equipment.Add((id, p.Id, name, rows));
                }
            }
        }

        SeedTemplates(c, tx);
        var accountIds = SeedAccounts(c, tx, accounts, equipment.Select(e => e.Id).ToList());
        // Jobs come before logs because both draw from rnd; swapping them would change the
        // contents of both.
        SeedJobs(c, tx, rnd, now, equipment);
        SeedLogsAndAlerts(c, tx, rnd, now, equipment);
        SeedPagingVolume(c, tx, now, equipment);
        SeedScaleVolume(c, tx, now, accountIds);

        c.Exec("INSERT OR REPLACE INTO meta(key, value) VALUES($k,$v)", tx, ("$k", SeededAtKey), ("$v", now.ToString()));
        tx.Commit();
    }

    private static void SeedTemplates(SqliteConnection c, SqliteTransaction tx)
    {
        var n = 1;
        foreach (var m in DemoCatalogue.All)
        {
            // Uses the numbering Seed gives to real units, sensors on device 1 from address 30 and
            // controllers on device 5 from 100, so a template matches the seeded equipment. Change
            // both together.
            List<SensorData> Fields(SensorPoint[] points, bool isSensor, int device, int firstAddress) => points.Select((s, i) =>
            {
                var (upper, lower, disable) = DemoCatalogue.Limits(s, isSensor);
                // The same condition as for the sensor rows in Seed; keep the two alike.
                var alarmRule = isSensor && s.Type is not ("status" or "clock");
                return new SensorData
                {
                    id = "", device = device, address = firstAddress + i, type = s.Type, unit = s.Unit, disableAlert = disable,
                    upper = (float)upper, lower = (float)lower, display = $"{s.Zh} {s.En}", displayValue = "",
                    frequency = new Frequency { minutes = alarmRule ? 60 : 0, times = alarmRule ? 3 : 0 },
                };
            }).ToList();
            c.Exec("INSERT INTO templates(id, name, sensors_json, controllers_json) VALUES($i,$n,$s,$c)", tx,
                ("$i", $"T{n++:000}"), ("$n", $"{m.Zh}標準範本 {m.En} standard"),
                ("$s", JsonSerializer.Serialize(Fields(m.Sensors, true, 1, 30), Json.Options)),
                ("$c", JsonSerializer.Serialize(Fields(m.Controllers, false, 5, 100), Json.Options)));
        }
    }

    /// <summary>
    /// Returns the new row id for each account name, which Seed passes on to SeedScaleVolume.
    /// </summary>
    private Dictionary<string, long> SeedAccounts(SqliteConnection c, SqliteTransaction tx, List<SeedAccount> accounts, List<string> equipmentIds)
    {
        var ids = new Dictionary<string, long>();
        foreach (var a in accounts)
        {
            // Insert and id lookup run in one call on the same connection, so the id is that of
            // this row. Hashing draws a random salt, so pwd_hash differs between seedings, and
            // each account costs a full run of PasswordIterations rounds inside the open
            // transaction.
            var id = c.Scalar<long>("INSERT INTO accounts(account, pwd_hash, email, name, state) VALUES($a,$h,$e,$n,$s); SELECT last_insert_rowid();", tx,
                ("$a", a.account), ("$h", PasswordHasher.Hash(a.password, options.PasswordIterations)), ("$e", a.email), ("$n", a.name), ("$s", a.state));
            ids[a.account] = id;
            foreach (var (project, role) in a.roles)
                c.Exec("INSERT INTO roles(account_id, project_id, role) VALUES($a,$p,$r)", tx, ("$a", id), ("$p", project), ("$r", role));

            // Two folders of the account's own; the last of its sites stays outside every folder.
            var visible = a.roles.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
            var folders = new List<ProjectFolder>();
            // With the ids sorted, one site gives no folder, two or three put the first two in
            // this folder, and four or more also put the third in the next one. An account with
            // four sites thus has the fourth outside.
            if (visible.Count >= 2) folders.Add(new ProjectFolder { name = "台灣案場 Taiwan sites", projectList = visible.Take(2).ToList() });
            if (visible.Count >= 4) folders.Add(new ProjectFolder { name = "其他地區 Elsewhere", projectList = visible.Skip(2).Take(1).ToList() });
            // Written even when there are no folders, as an empty list.
            c.Exec("INSERT INTO project_folders(account_id, folders_json) VALUES($a,$j)", tx, ("$a", id), ("$j", JsonSerializer.Serialize(folders, Json.Options)));

            // Sort numbers start at 1 and follow the order of seeding, over the equipment of all
            // sites.
            for (var i = 0; i < equipmentIds.Count; i++)
                c.Exec("INSERT INTO equipment_sort(account_id, equipment_id, sort) VALUES($a,$e,$s)", tx, ("$a", id), ("$e", equipmentIds[i]), ("$s", i + 1));

            // Takes the first three units and opens the first two; the addresses name the first
            // two sensors on device 1.
            var fast = equipmentIds.Take(3).Select((e, i) => new FirstReportOnline { eid = e, isOpen = i < 2, addressList = ["1-30", "1-31"] }).ToList();
            c.Exec("INSERT INTO fast_reports(account_id, settings_json) VALUES($a,$j)", tx, ("$a", id), ("$j", JsonSerializer.Serialize(fast, Json.Options)));
        }
        return ids;
    }

    private static void SeedJobs(SqliteConnection c, SqliteTransaction tx, Random rnd, long now,
        List<(string Id, string ProjectId, string Name, List<(string Id, SensorPoint Point, bool IsSensor)> Sensors)> equipment)
    {
        var n = 1;
        string[] reporters = ["王大明", "Alice Chen", "李小華", "Bob Lin"];
        string[] descriptions = ["更換濾網 Filter replaced", "壓縮機異音檢查 Compressor noise checked", "補充冷媒 Refrigerant topped up", "清洗冷卻水塔 Tower cleaned"];
        // Four rounds of three states and three types make 36 jobs, J0001 to J0036, so every
        // combination occurs four times.
        for (var round = 0; round < 4; round++)
        {
            foreach (var state in JobStates)
            {
                foreach (var type in JobTypes)
                {
                    var e = equipment[rnd.Next(equipment.Count)];
                    // May pick a controller as well as a sensor. The list is never empty, because
                    // Seed leaves out units without any.
                    var s = e.Sensors[rnd.Next(e.Sensors.Count)];
                    var created = now - rnd.Next(3600, 20 * 86400);
                    // Zero stands for "not started", and likewise below for "not completed". The
                    // draw is skipped in that case, so the state also affects how far the random
                    // sequence moves.
                    var started = state == "pending" ? 0 : created + rnd.Next(600, 7200);
                    var completed = state == "complete" ? started + rnd.Next(1800, 86400) : 0;
                    // Marks the completed jobs of the last round, one for each type.
                    var mistake = state == "complete" && round == 3;
                    c.Exec("""
                        INSERT INTO jobs(id, equipment_id, sensor_id, type, state, description, is_mistake, is_arrival, create_time,
                          start_time, complete_time, reporter) VALUES($i,$e,$s,$t,$st,$d,$m,$a,$c,$b,$f,$r)
                        """, tx, ("$i", $"J{n++:0000}"), ("$e", e.Id), ("$s", s.Id), ("$t", type), ("$st", state),
                        ("$d", state == "complete" ? descriptions[rnd.Next(descriptions.Length)] : ""), ("$m", mistake ? 1 : 0),
                        ("$a", state == "pending" ? 0 : 1), ("$c", created), ("$b", started), ("$f", completed),
                        ("$r", reporters[rnd.Next(reporters.Length)]));
                }
            }
        }
    }

    /// <summary>
    /// A setting entry, in turn: a change of the equipment's sensors (what was added and removed, as "{{new}}"
    /// and "{{del}}" lines) or a controller set by someone ("{{account}}", "{{name}}", "{{email}}" lines).
    /// </summary>
    internal static (string Content, string Value, string Format, List<string> Detail, string PointId) SettingLog(int turn,
        List<(string Id, SensorPoint Point, bool IsSensor)> analog, List<(string Id, SensorPoint Point, bool IsSensor)> controls)
    {
        // Even turns, and every turn of a unit without controllers, describe a sensor change. The
        // list of analog sensors must not be empty, since its count is the divisor below.
        if (turn % 2 == 0 || controls.Count == 0)
        {
            var added = analog[turn % analog.Count].Point;
            var removed = analog[(turn + 1) % analog.Count].Point;
            // Four braces in an interpolated string print as two, so the line reads "{{new}}:" and
            // so on. The point id stays empty because the entry concerns the equipment, not one
            // sensor.
            return ("設備設定變更 Equipment settings changed", "change", "setting",
                [$"{{{{new}}}}:{added.Zh} {added.En}", $"{{{{del}}}}:{removed.Zh} {removed.En}"], "");
        }
        var (account, name) = Setters[turn % Setters.Length];
        var (ctlId, ctl, _) = controls[turn % controls.Count];
        // The invariant culture keeps the decimal point the same whatever the machine's language.
        return (ctl.Zh + " " + ctl.En, ctl.Base.ToString(System.Globalization.CultureInfo.InvariantCulture), ctl.Type,
            [$"{{{{account}}}}:{account}", $"{{{{name}}}}:{name}", $"{{{{email}}}}:{account}@example.com"], ctlId);
    }

    static readonly (string Account, string Name)[] Setters = [("classa", "陳志明 Chen"), ("buyer", "林雅婷 Lin")];

    private static void SeedLogsAndAlerts(SqliteConnection c, SqliteTransaction tx, Random rnd, long now,
        List<(string Id, string ProjectId, string Name, List<(string Id, SensorPoint Point, bool IsSensor)> Sensors)> equipment)
    {
        string[] tags = ["alarm", "alert", "job", "setting", "remote"];
        foreach (var e in equipment)
        {
            // Keeps the sensors whose limits can be exceeded by a measured value. Each unit that
            // reaches this method needs at least one of them and at least one controller;
            // otherwise the indexing below throws and the whole seeding is rolled back.
            var analog = e.Sensors.Where(s => s.IsSensor && s.Point.Type is not ("status" or "clickSW" or "alarm" or "clock")).ToList();
            var controls = e.Sensors.Where(s => !s.IsSensor).ToList();
            // The tag goes round the five kinds, so each unit gets five entries of each.
            for (var i = 0; i < 25; i++)
            {
                var tag = tags[i % tags.Length];
                // Between one minute and just under seven days ago, which keeps the entry inside
                // the unit's history range.
                var ts = now - rnd.Next(60, 7 * 86400);
                string content, value, format, pointId = "";
                List<string> detail;
                switch (tag)
                {
                    case "alarm":
                    case "alert":
                        var s = analog[rnd.Next(analog.Count)];
                        pointId = s.Id;
                        // Lands above the upper limit whatever the sign of the amplitude: limit 12
                        // and amplitude 2 give 15.
                        var over = s.Point.Upper + Math.Abs(s.Point.Amp) + 1;
                        content = s.Point.Zh + " " + s.Point.En;
                        value = over.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
                        format = s.Point.Type;
                        detail = [$"{{{{upper}}}}:{s.Point.Upper}", $"{{{{lower}}}}:{s.Point.Lower}", $"單位 Unit:{s.Point.Unit}"];
                        break;
                    case "job":
                        content = JobTypes[rnd.Next(JobTypes.Length)];
                        value = "pending";
                        format = "job";
                        detail = ["派工人員 Reporter:王大明", "狀態 State:pending"];
                        break;
                    // i / tags.Length counts the setting entries of this unit, 0 to 4, so the two
                    // forms of entry take turns.
                    case "setting":
                        (content, value, format, detail, pointId) = SettingLog(i / tags.Length, analog, controls);
                        break;
                    default:
                        var ctl = controls[rnd.Next(controls.Count)];
                        pointId = ctl.Id;
                        content = ctl.Point.Zh + " " + ctl.Point.En;
                        // Only clickSW draws a random number here; the other types give a fixed
                        // text or the controller's base value.
                        value = ctl.Point.Type switch { "status" => "%execute", "clickSW" => rnd.Next(2) == 0 ? "%start" : "%stop", "clock" => "7%h30%m", _ => ctl.Point.Base.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                        format = ctl.Point.Type;
                        detail = ["帳號 Account:classa", $"設定值 Value:{value}"];
                        break;
                }
                c.Exec("INSERT INTO logs(equipment_id, ts, tag, content, value, format_type, detail_json, sensor_id) VALUES($e,$t,$tag,$c,$v,$f,$d,$s)", tx,
                    ("$e", e.Id), ("$t", ts), ("$tag", tag), ("$c", content), ("$v", value), ("$f", format), ("$d", JsonSerializer.Serialize(detail, Json.Options)),
                    ("$s", pointId));
            }

            // Open alerts on about two in three pieces of equipment.
            if (rnd.Next(3) == 0) continue;
            // With no match this is a default tuple, not null, so the check below looks at its Id.
            var alarmSensor = e.Sensors.FirstOrDefault(x => x.IsSensor && x.Point.Type == "alarm");
            // The analog list leaves out the alarm type, so the two picks cannot be the same
            // sensor and no sensor gets two open alerts, the rule OpenAlert keeps too.
            var picks = new List<(string Id, SensorPoint Point, bool IsSensor)> { analog[rnd.Next(analog.Count)] };
            if (alarmSensor.Id != null) picks.Add(alarmSensor);
            foreach (var p in picks)
            {
                var isAlarm = p.Point.Type == "alarm";
                // An alarm sensor reports 1 for "on"; any other value is pushed over its limit as
                // in the logs above.
                var v = isAlarm ? 1 : p.Point.Upper + Math.Abs(p.Point.Amp) + 1;
                c.Exec("INSERT INTO alerts(equipment_id, sensor_id, type, value, sensor_value, alert_time, open) VALUES($e,$s,$t,$v,$sv,$ts,1)", tx,
                    ("$e", e.Id), ("$s", p.Id), ("$t", p.Point.Type), ("$v", v),
                    ("$sv", AlertValueText.WithUnit(v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), p.Point.Unit, p.Point.Type)),
                    ("$ts", now - rnd.Next(60, 3 * 86400)));
            }
        }
    }
}
