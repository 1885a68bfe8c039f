/*
 * Checks the owner-hidden rule by asking the service the same things as an owner account and as
 * other roles, then comparing the answers. The fixture starts the service, marks a sensor and an
 * equipment hidden straight in its database, and shares both with the tests through HiddenSensor
 * and HiddenEquipment. The buyer's view is the reference: helpers page through its alerts, jobs
 * and logs, and the owner's expected result is that view with the hidden rows filtered out or
 * subtracted. One test operates a hidden controller and another binds phones, so the shared data
 * grows during the run; expected counts are therefore computed from fresh reads, not written down.
 */
using System.Net;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>
/// What is marked "ownerHidden" never reaches the site owner's accounts ("project", "project+", "projectPlus"),
/// whatever the client asks for; the other roles see it. The seed hides every push-button controller (the
/// chiller's fault reset is 5-101 on E2001); this fixture also hides one sensor of E2001 and the whole of E2004.
/// </summary>
public sealed class OwnerHiddenTests(OwnerHiddenTests.Fixture f) : IClassFixture<OwnerHiddenTests.Fixture>
{
    /// <summary>
    /// Must belong to project P1001 and have log lines and at least one job there, since the list
    /// test asserts on these before it compares.
    /// </summary>
    public const string HiddenEquipment = "E2004";

    /// <summary>
    /// IAsyncLifetime is named again so that the interface maps to the InitializeAsync declared
    /// here; with only the base's mapping, xUnit would call the base method and nothing extra would
    /// be hidden.
    /// </summary>
    public sealed class Fixture : CloudFixture, IAsyncLifetime
    {
        /// <summary>
        /// Empty until InitializeAsync has run. Ids are read from the database rather than assumed,
        /// as only device and address are known beforehand.
        /// </summary>
        public string HiddenSensor { get; private set; } = "";

        public new async Task InitializeAsync()
        {
            // Has to come first: the database used below is taken from the running host.
            await base.InitializeAsync();
            var db = (CloudDatabase)Host.Services.GetService(typeof(CloudDatabase))!;
            using var c = db.Open();
            c.Exec("UPDATE equipment SET owner_hidden=1 WHERE id=$e", ("$e", HiddenEquipment));
            // Device 1, address 30 is the field the display folders list under the key "1-30".
            c.Exec("UPDATE sensors SET owner_hidden=1 WHERE equipment_id='E2001' AND kind=0 AND device=1 AND address=30");
            // The same condition as the update, so the id is that of the row just hidden.
            HiddenSensor = c.Scalar<string>("SELECT id FROM sensors WHERE equipment_id='E2001' AND kind=0 AND device=1 AND address=30")!;
            // Open alerts and jobs on exactly what is hidden, so the lists have something to leave out.
            c.Exec("INSERT INTO alerts(equipment_id, sensor_id, type, value, sensor_value, alert_time, open) VALUES('E2001',$s,'alarm',99,'99°C',$t,1)",
                ("$s", HiddenSensor), ("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }
    }

    /// <summary>
    /// Looped over inside a test where the buyer's reference needs reading just once for both
    /// accounts.
    /// </summary>
    private static readonly string[] OwnerAccounts = ["project", "projectplus"];

    /// <summary>
    /// The flag is true for accounts that must not see hidden fields. The other three rows matter
    /// as much: a service that hid the fields from everybody would fail on them.
    /// </summary>
    public static TheoryData<string, bool> Accounts => new()
    {
        { "project", true }, { "projectplus", true }, { "buyer", false }, { "classa", false }, { "classb", false },
    };

    /// <summary>
    /// Folders refer to their fields by "device-address" text, so device 5, address 101 is looked
    /// up as "5-101".
    /// </summary>
    private static bool HasKey(IEnumerable<FloderData> folders, string key) => folders.Any(x => x.sensors.Contains(key));

    /// <summary>
    /// Comparing with !owner makes each line work both ways: for "project" the field must be
    /// missing, for "buyer" the same field must be present.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accounts))]
    public async Task The_equipment_views_leave_hidden_fields_out_for_the_owner_only(string account, bool owner)
    {
        using var c = await f.As(account);
        var display = await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&");
        var edit = await c.GetJson<EquipmentEditData>("v3/equipment/E2001?use=edit&");
        var job = await c.GetJson<EquipmentJobData>("v2/equipment/E2001?use=job&");
        Assert.Equal(!owner, display.controllers.Any(x => x.address == 101));
        Assert.Equal(!owner, display.sensors.Any(x => x.id == f.HiddenSensor));
        Assert.Equal(!owner, HasKey(display.controlFolder, "5-101"));
        Assert.Equal(!owner, HasKey(display.sensorFolder, "1-30"));
        Assert.Equal(!owner, edit.controllers.Any(x => x.address == 101) && edit.sensors.Any(x => x.id == f.HiddenSensor));
        Assert.Equal(!owner, job.sensors.Any(x => x.id == f.HiddenSensor));
        if (owner)
        {
            // What is left for the owner carries no set flag either, so the answer does not hint
            // that hiding exists.
            Assert.All(display.sensors.Concat(display.controllers), x => Assert.False(x.ownerHidden));
            Assert.DoesNotContain(f.HiddenSensor, display.offlineSensors);
        }

        // Asks for the hidden sensor outright by device and address. The equipment itself is
        // visible, so one entry comes back for either role, and for the owner its sensor list is
        // empty.
        var mini = await (await c.PostAsync("v4/equipment/inquiry", CloudFixture.JsonBody(new List<v4_equipment_inquiry>
        {
            new() { equipID = "E2001", sensors = [new v4_equipment_inquiry_sensors { device = 1, address = 30 }] },
        }))).Read<List<MiniEquipmentData>>();
        Assert.Equal(!owner, Assert.Single(mini).miniSensorDatas.Any());

        // Taken once so both ends of the range come from the same instant and the window is
        // exactly one hour.
        var now = DateTimeOffset.UtcNow;
        var table = await c.GetJson<EquipmentTable>(
            $"v2/equipment/E2001/data?startTime={Uri.EscapeDataString(now.AddHours(-1).ToString("yyyy-MM-ddTHH:mm:ssZ"))}&endTime={Uri.EscapeDataString(now.ToString("yyyy-MM-ddTHH:mm:ssZ"))}&page=1&limit=200&");
        Assert.Equal(!owner, table.sensors.Any(x => x.sensorid == f.HiddenSensor));
        // The column list and the values in each row are separate parts of the answer, so removing
        // the column alone would still give the readings away.
        Assert.All(table.raws, r => Assert.Equal(!owner, r.data.Any(d => d.sensorid == f.HiddenSensor)));
    }

    [Theory]
    [InlineData("project")]
    [InlineData("projectplus")]
    public async Task The_owner_cannot_reach_hidden_things_by_naming_them(string account)
    {
        // The requests below carry ids the owner was never shown, as a client would that learned
        // them elsewhere. NotFound is expected rather than Forbidden, because a refusal would
        // confirm that the thing exists.
        using var c = await f.As(account);
        // Midnight UTC two days back, so the reported day has wholly passed whatever the time of
        // the run.
        var day = Uri.EscapeDataString(DateTimeOffset.UtcNow.AddDays(-2).ToString("yyyy-MM-ddT00:00:00Z"));
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync($"v3/equipment/{HiddenEquipment}?use=display&").Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync($"v2/log?equip-id={HiddenEquipment}&page=1&limit=200&").Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync($"v1/sensor/{f.HiddenSensor}/report?interval=day&time={day}&").Status());
        // Here the hidden id travels in the body while the equipment named beside it is visible,
        // so checking the equipment alone would let the job through.
        Assert.Equal(HttpStatusCode.NotFound, await c.PostAsync("v2/job",
            CloudFixture.JsonBody(new CreateJobOrder { equipID = "E2001", sensorID = f.HiddenSensor, type = "repair", reporter = "x" })).Status());
        // projectplus may operate controllers, but not one it cannot see.
        Assert.Equal(account == "projectplus" ? HttpStatusCode.NotFound : HttpStatusCode.Forbidden,
            await c.PutAsync("v2/equipment/E2001/set", CloudFixture.JsonBody(new UpdataSensorValue { device = 5, address = 101, value = 1 })).Status());
    }

    [Fact]
    public async Task Lists_and_counts_leave_hidden_equipment_and_what_names_hidden_fields_out_for_the_owner()
    {
        using var buyer = await f.As("buyer");
        var buyerEquipment = await buyer.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1001&");
        // Jobs are matched by equipment name below, so the name has to be learned from an account
        // that can see the equipment.
        var hiddenName = buyerEquipment.Single(e => e.id == HiddenEquipment).name;
        var buyerAlerts = await AllAlerts(buyer);
        // Without such an alert in the reference, the comparison for the owner would pass with
        // nothing to leave out. The same holds for the job and log checks that follow.
        Assert.Contains(buyerAlerts, a => a.sensorID == f.HiddenSensor);
        var buyerJobs = await AllJobs(buyer);
        Assert.Contains(buyerJobs, j => j.equipName == hiddenName);
        var hiddenLogs = (await buyer.GetJson<EquipmentLog>($"v2/log?equip-id={HiddenEquipment}&page=1&limit=200&")).total;
        var aboutHiddenFields = 0;
        // The hidden equipment is skipped because its lines are already counted whole in
        // hiddenLogs; counting them here too would subtract them twice.
        foreach (var e in buyerEquipment.Where(e => e.id != HiddenEquipment))
            aboutHiddenFields += (await LinesAboutHiddenFields(buyer, e.id)).AboutHidden.Count;
        // Only the total is used, so it does not matter that the page is limited to 200 rows.
        var buyerLogs = (await buyer.GetJson<EquipmentLog>("v2/log?project-id=P1001&page=1&limit=200&")).total;
        Assert.True(hiddenLogs > 0);

        foreach (var account in OwnerAccounts)
        {
            using var c = await f.As(account);
            var equipment = await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1001&");
            // Compares the ids as a sequence: besides the missing equipment, the owner gets the
            // same rows in the same order.
            Assert.Equal(buyerEquipment.Select(e => e.id).Where(id => id != HiddenEquipment), equipment.Select(e => e.id));
            // Asked once more without a project, as that request takes no project filter that
            // could have removed the row.
            Assert.DoesNotContain(await c.GetJson<List<EquipmentData>>("v2/equipment"), e => e.id == HiddenEquipment);
            // Exactly one equipment of the project is hidden, hence one less. The project's count
            // must agree with the list, or the difference would give the hidden one away.
            Assert.Equal(buyerEquipment.Count - 1, (await c.GetJson<List<ProjectData>>("v2/project")).Single(p => p.id == "P1001").equipmentCount);
            // The open-alert count of a row leaves out alerts on hidden fields.
            var e2001 = buyerEquipment.Single(e => e.id == "E2001").alertCount;
            Assert.Equal(e2001 - buyerAlerts.Count(a => a.equipmentID == "E2001" && a.sensorID == f.HiddenSensor), equipment.Single(e => e.id == "E2001").alertCount);

            var alerts = await AllAlerts(c);
            // Both kinds of hiding apply: alerts of the hidden equipment, and alerts on the hidden
            // sensor of a visible one. The rest must match in order.
            Assert.Equal(buyerAlerts.Where(a => a.equipmentID != HiddenEquipment && a.sensorID != f.HiddenSensor).Select(a => (a.equipmentID, a.sensorID, a.alertTime)),
                alerts.Select(a => (a.equipmentID, a.sensorID, a.alertTime)));
            Assert.DoesNotContain(await AllJobs(c), j => j.equipName == hiddenName);
            // With 100 project lines, 10 of the hidden equipment and 5 about hidden fields
            // elsewhere, the owner's total must be 85. An unfiltered total would tell how much was
            // left out.
            Assert.Equal(buyerLogs - hiddenLogs - aboutHiddenFields, (await c.GetJson<EquipmentLog>("v2/log?project-id=P1001&page=1&limit=200&")).total);
        }
    }

    /// <summary>The equipment's log lines as the buyer sees them, and those that name one of its hidden fields.</summary>
    private static async Task<(List<LogData> All, List<LogData> AboutHidden, HashSet<string> HiddenNames)> LinesAboutHiddenFields(HttpClient buyer, string equipment)
    {
        // Has to be asked as the buyer: the owner's answer no longer contains the fields whose
        // names are wanted here.
        var display = await buyer.GetJson<EquipmentDisplayData>($"v3/equipment/{equipment}?use=display&");
        var hidden = display.sensors.Concat(display.controllers).Where(x => x.ownerHidden).Select(x => x.display).ToHashSet();
        var log = await buyer.GetJson<EquipmentLog>($"v2/log?equip-id={equipment}&page=1&limit=1000&");
        // The lines are filtered on this side from a single page, so a longer log would give
        // counts that are too low.
        Assert.True(log.total <= 1000, "one page holds every line");
        // A line about a field holds the field's display name as its whole text, so an exact match
        // finds it.
        return (log.rows, log.rows.Where(l => hidden.Contains(l.contnet)).ToList(), hidden);
    }

    [Fact]
    public async Task Log_lines_about_a_hidden_field_are_left_out_for_the_owner()
    {
        using var buyer = await f.As("buyer");
        // The buyer presses the hidden fault reset: the line names a controller the owner is not to know of.
        Assert.Equal(HttpStatusCode.OK, await buyer.PutAsync("v2/equipment/E2001/set",
            CloudFixture.JsonBody(new UpdataSensorValue { device = 5, address = 101, value = 1 })).Status());
        // Read after the press above, so the line it wrote is part of the reference for both owner
        // accounts.
        var (all, aboutHidden, hiddenNames) = await LinesAboutHiddenFields(buyer, "E2001");
        Assert.Contains(aboutHidden, l => l.tag == "remote");
        // Lines from operating a field and lines from its alarms are both required in the
        // reference, so the owner check covers the two kinds.
        Assert.Contains(aboutHidden, l => l.tag is "alarm" or "alert");

        foreach (var account in OwnerAccounts)
        {
            using var c = await f.As(account);
            var lines = (await c.GetJson<EquipmentLog>("v2/log?equip-id=E2001&page=1&limit=1000&")).rows;
            Assert.DoesNotContain(lines, l => hiddenNames.Contains(l.contnet));
            // Equal counts show that just the hidden lines are gone; a filter that dropped too
            // much would pass the check before but fail here.
            Assert.Equal(all.Count - aboutHidden.Count, lines.Count);
        }
    }

    [Fact]
    public void Alarms_on_hidden_things_do_not_push_to_the_owner()
    {
        // Asks the stores directly for the push targets, so no push has to be sent or received.
        var plant = (PlantStore)f.Host.Services.GetService(typeof(PlantStore))!;
        var accounts = (AccountStore)f.Host.Services.GetService(typeof(AccountStore))!;
        long Id(string name) => accounts.CheckPassword(name, name + "1234")!.Id;
        // A push token is bound to a session, so each account gets one first. Both accounts are
        // bound alike; any difference below comes from the hiding alone.
        foreach (var name in new[] { "project", "buyer" })
            accounts.SetPushToken(Id(name), accounts.CreateSession(Id(name)), "phone-of-" + name, "token-of-" + name, "android");
        // Serves as the counter-check that the owner is reached at all. Controllers are ruled out
        // by kind because the seed hides some of them.
        var visibleSensor = plant.Sensors("E2001").First(s => s.Kind == SensorRow.SensorKind && s.Data.id != f.HiddenSensor).Data.id;

        // A null sensor stands for an alarm on the equipment as a whole, where only the
        // equipment's own flag can hold the push back.
        List<long> Reached(string equipment, string? sensor) => plant.PushTargetsFor(equipment, sensor).Select(t => t.AccountId).ToList();
        Assert.Contains(Id("project"), Reached("E2001", visibleSensor));
        Assert.DoesNotContain(Id("project"), Reached("E2001", f.HiddenSensor));
        Assert.DoesNotContain(Id("project"), Reached(HiddenEquipment, null));
        Assert.Contains(Id("buyer"), Reached("E2001", f.HiddenSensor));
        Assert.Contains(Id("buyer"), Reached(HiddenEquipment, null));
    }

    private static async Task<List<AlertData>> AllAlerts(HttpClient c)
    {
        var all = new List<AlertData>();
        // No page count is needed: the service answers NoContent for the page after the last one,
        // which is the loop's normal way out.
        for (var page = 1; ; page++)
        {
            using var r = await c.GetAsync($"v2/alert?page={page}&limit=200&");
            if (r.StatusCode == HttpStatusCode.NoContent) return all;
            all.AddRange((await r.Read<AlertResult>()).raws);
        }
    }

    private static async Task<List<JobData>> AllJobs(HttpClient c)
    {
        var all = new List<JobData>();
        // %2B is an escaped plus sign; a bare one in a query would be read as a space and the
        // state would not match.
        foreach (var state in new[] { "pending%2BinProgress", "complete" })
        {
            for (var page = 1; ; page++)
            {
                using var r = await c.GetAsync($"v2/job?state={state}&page={page}&limit=200&");
                // Leaves the page loop only, so the next state starts again at page 1.
                if (r.StatusCode == HttpStatusCode.NoContent) break;
                all.AddRange((await r.Read<JobListResult>()).rows);
            }
        }
        return all;
    }
}
