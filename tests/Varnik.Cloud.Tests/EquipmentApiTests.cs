/*
 * Tests projects, equipment, controller settings and templates over HTTP, above all what each role
 * may do. Accounts stand for roles: f.As signs one in, and the same request is often sent by two
 * of them to compare the answers. The tests share one host and its stored data, so those that
 * create equipment delete it again, which keeps the exact count of 31 in the sort test true in
 * whatever order they run. NewEquipment and Copy build bodies for saves, and the account helpers
 * read expected values from the store.
 */
using System.Net;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

public sealed class EquipmentApiTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task Projects_carry_the_accounts_role_on_each()
    {
        using var c = await f.As("mixed");
        var projects = await c.GetJson<List<ProjectData>>("v2/project");
        // The comparison includes the order: this account has a different role on each of its four
        // projects, which the rename and creation tests rely on.
        Assert.Equal(["buyer", "classA", "project+", "project"], projects.Select(p => p.permission));
        Assert.All(projects, p => Assert.True(p.equipmentCount > 0 && p.boxCount == 2));
    }

    [Fact]
    public async Task Renaming_a_project_follows_the_role()
    {
        // The variable is called buyer, but the account is mixed: it may rename P1001 and is
        // refused on P1002, where its role is weaker.
        using var buyer = await f.As("mixed");
        Assert.Equal(HttpStatusCode.Forbidden, await buyer.PutAsync("v2/project/P1002", CloudFixture.Form(("name", "X"))).Status());
        Assert.Equal(HttpStatusCode.NotFound, await buyer.PutAsync("v2/project/P9999", CloudFixture.Form(("name", "X"))).Status());
        // A name of blanks counts as empty and is refused even on a project the account may
        // rename.
        Assert.Equal(HttpStatusCode.BadRequest, await buyer.PutAsync("v2/project/P1001", CloudFixture.Form(("name", " "))).Status());
        Assert.Equal(HttpStatusCode.OK, await buyer.PutAsync("v2/project/P1001", CloudFixture.Form(("name", "總部 HQ"))).Status());
        // Index 0 is P1001, the project just renamed.
        Assert.Equal("總部 HQ", (await buyer.GetJson<List<ProjectData>>("v2/project"))[0].name);
    }

    [Fact]
    public async Task Saved_folders_come_back_at_login_and_unknown_projects_are_refused()
    {
        using var c = await f.As("classb");
        var folders = new List<ProjectFolder> { new() { name = "Mine", projectList = ["P1004", "P1001"] } };
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v3/project/folder", CloudFixture.JsonBody(folders)).Status());
        // The whole save is refused for one unknown project id. The login below must still return
        // only "Mine", so the refused list has not replaced the stored one.
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v3/project/folder", CloudFixture.JsonBody(new[] { new ProjectFolder { name = "x", projectList = ["P0"] } })).Status());
        // Saved folders are delivered with the login answer, so a fresh client signs in by hand to
        // read them.
        using var anon = f.Client();
        using var r = await anon.SendAsync(CloudFixture.Login("classb", "classb1234"));
        var login = await r.Read<LoginResult>();
        Assert.Equal("Mine", Assert.Single(login.projectFolder).name);
        // The ids must come back in the order they were saved, not sorted.
        Assert.Equal(["P1004", "P1001"], login.projectFolder[0].projectList);
    }

    [Fact]
    public async Task Equipment_list_follows_the_users_own_sort()
    {
        using var c = await f.As("buyer");
        var list = await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1002&");
        // Reversing gives an order sure to differ from the current one, provided the project has
        // at least two units.
        var reversed = list.Select(e => e.id).Reverse().ToList();
        Assert.Equal(HttpStatusCode.OK, await c.PutAsync("v2/equipment/sort", CloudFixture.JsonBody(reversed)).Status());
        Assert.Equal(reversed, (await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1002&")).Select(e => e.id));
        // Another account's order is its own.
        using var other = await f.As("demo");
        Assert.NotEqual(reversed, (await other.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1002&")).Select(e => e.id));
        using var classA = await f.As("classa");
        // Class A can list equipment but may not store a sort order; the ids sent are the ones the
        // buyer just saved, so the role decides.
        Assert.Equal(HttpStatusCode.Forbidden, await classA.PutAsync("v2/equipment/sort", CloudFixture.JsonBody(reversed)).Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync("v2/equipment?project-id=P0&").Status());
        // Every project's equipment: 30 with points and one spare fan coil without any.
        Assert.Equal(31, (await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=&")).Count);
    }

    [Fact]
    public async Task Detail_views_and_inquiry()
    {
        using var c = await f.As("classa");
        var d = await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&");
        // The detail repeats the account's role on the project, so a client can tell from this one
        // answer what it may edit.
        Assert.Equal("classA", d.permission);
        Assert.InRange(d.sensors.Count + d.controllers.Count, 10, 40);
        Assert.NotEmpty(d.sensorFolder);
        var edit = await c.GetJson<EquipmentEditData>("v3/equipment/E2001?use=edit&");
        Assert.Equal("P1001", edit.projectID);
        Assert.False(string.IsNullOrEmpty(edit.box.macAddress));
        var job = await c.GetJson<EquipmentJobData>("v2/equipment/E2001?use=job&");
        // The job view must offer as many sensors as the display view.
        Assert.Equal(d.sensors.Count, job.sensors.Count);
        Assert.Equal(HttpStatusCode.BadRequest, await c.GetAsync("v3/equipment/E2001?use=other&").Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync("v3/equipment/E9999?use=display&").Status());

        // An inquiry leaves out equipment it cannot find instead of failing: E9999 is dropped and
        // E2001 is still answered, with its sensors in the order 30, 31.
        var mini = await (await c.PostAsync("v3/equipment/inquiry", CloudFixture.JsonBody(new[]
        {
            new v3_equipment_inquiry { equipID = "E2001", address = [30, 31] }, new v3_equipment_inquiry { equipID = "E9999", address = [30] },
        }))).Read<List<MiniEquipmentData>>();
        Assert.Equal([30, 31], Assert.Single(mini).miniSensorDatas.Select(s => s.address));
    }

    /// <summary>
    /// Without a role on a project the answer is 404, the same as for an id that does not exist. A
    /// 403 is kept for accounts that have a role there, but too weak a one.
    /// </summary>
    [Fact]
    public async Task Newuser_cannot_see_projects_it_has_no_role_on()
    {
        using var c = await f.As("newuser");
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync("v3/equipment/E2030?use=display&").Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync("v2/project/P1004/box").Status());
    }

    /// <summary>
    /// The first three cases vary the role with a plain on or off value. The last uses an account
    /// that is allowed to set the controller, so its 406 is due to the value 7 alone.
    /// </summary>
    [Theory]
    [InlineData("project", 1, HttpStatusCode.Forbidden)]
    [InlineData("classb", 1, HttpStatusCode.OK)]
    [InlineData("projectplus", 0, HttpStatusCode.OK)]
    [InlineData("classb", 7, HttpStatusCode.NotAcceptable)]
    public async Task Controller_setting_by_role_and_value(string account, float value, HttpStatusCode expected)
    {
        using var c = await f.As(account);
        var body = CloudFixture.JsonBody(new UpdataSensorValue { device = 5, address = 100, value = value });
        Assert.Equal(expected, await c.PutAsync("v2/equipment/E2003/set", body).Status());
    }

    // The seeded colour states: E2005 yellow, E2007 orange, E2010 red. Only what the app counts as offline is refused.
    [Theory]
    [InlineData("E2001", HttpStatusCode.OK)]
    [InlineData("E2005", HttpStatusCode.OK)]
    [InlineData("E2007", HttpStatusCode.NotAcceptable)]
    [InlineData("E2010", HttpStatusCode.NotAcceptable)]
    public async Task Controller_setting_is_refused_only_while_the_equipment_is_offline(string equipment, HttpStatusCode expected)
    {
        using var c = await f.As("buyer");
        // The request is the same in each case, so the outcome depends only on the state of the
        // equipment.
        var body = CloudFixture.JsonBody(new UpdataSensorValue { device = 5, address = 100, value = 1 });
        Assert.Equal(expected, await c.PutAsync($"v2/equipment/{equipment}/set", body).Status());
    }

    [Fact]
    public async Task Controller_setting_of_a_missing_controller_is_404()
    {
        using var c = await f.As("buyer");
        // Nothing sits at device 9, address 9 on this equipment. A missing controller answers 404,
        // unlike a value that is not acceptable, which answers 406.
        Assert.Equal(HttpStatusCode.NotFound, await c.PutAsync("v2/equipment/E2003/set", CloudFixture.JsonBody(new UpdataSensorValue { device = 9, address = 9 })).Status());
    }

    /// <summary>
    /// Builds a body that the service accepts when the sensors have distinct addresses, so a caller
    /// can spoil one thing and know what was refused. Ids are left empty for the service to assign,
    /// and the box is named by its hardware address alone. The folder refers to its sensor as
    /// device-address, "1-1". The controller may also sit at 1-1: the rule against sharing an
    /// address does not run across sensors and controllers.
    /// </summary>
    private static UpdateEquipment NewEquipment(params (int Device, int Address)[] sensors) => new()
    {
        id = "", projectID = "P1004", name = "新設備 New unit", model = "Pump", emsID = 5, box = new BoxData { boxID = "", macAddress = "02:56:41:04:00:01" },
        sensors = sensors.Select(s => new SensorData { id = "", device = s.Device, address = s.Address, type = "temperature", unit = "°C", display = "T", upper = 30, lower = 10, frequency = new Frequency { minutes = 60, times = 3 } }).ToList(),
        controllers = [new SensorData { id = "", device = 1, address = 1, type = "clickSW", display = "Run", upper = 1, lower = 0, frequency = new Frequency() }],
        delSensors = [], delControllers = [], sensorFolder = [new FloderData { name = "F", sensors = ["1-1"] }], controlFolder = [],
    };

    [Fact]
    public async Task Create_refuses_shared_device_and_address_then_creates_updates_and_deletes()
    {
        using var c = await f.As("buyer");
        // Two sensors at device 1, address 1 break the rule, and the exact text of the reason is
        // part of the contract checked here.
        using var conflict = await c.PostAsync("v3/equipment", CloudFixture.JsonBody(NewEquipment((1, 1), (1, 1))));
        Assert.Equal(HttpStatusCode.BadRequest, conflict.StatusCode);
        Assert.Equal("sensor setting error", await conflict.Content.ReadAsStringAsync());

        using var created = await c.PostAsync("v3/equipment", CloudFixture.JsonBody(NewEquipment((1, 1), (1, 2))));
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        var list = await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1004&");
        // The new id is found by name through the list. Single also shows that the refused
        // creation left no equipment of that name behind.
        var id = list.Single(e => e.name == "新設備 New unit").id;
        var edit = await c.GetJson<EquipmentEditData>($"v3/equipment/{id}?use=edit&");
        Assert.Equal(2, edit.sensors.Count);
        // Online from the start: the plant publishes only what is online.
        Assert.Equal("green", list.Single(e => e.id == id).onlineState);

        // Keeps the first sensor and names the second in delSensors. The remaining fields are sent
        // back as read, because an update carries the full state of the equipment.
        var update = new UpdateEquipment
        {
            id = id, projectID = "P1004", name = "改名 Renamed", model = edit.model, emsID = edit.emsID, box = edit.box,
            sensors = [edit.sensors[0]], delSensors = [edit.sensors[1]], controllers = edit.controllers, delControllers = [],
            sensorFolder = edit.sensorFolder, controlFolder = edit.controlFolder,
        };
        var put = new HttpRequestMessage(HttpMethod.Post, "v3/equipment") { Content = CloudFixture.JsonBody(update) };
        // With this header the post updates the equipment instead of creating another one.
        put.Headers.Add("UpdateID", id);
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(put).Status());
        var after = await c.GetJson<EquipmentEditData>($"v3/equipment/{id}?use=edit&");
        Assert.Equal("改名 Renamed", after.name);
        Assert.Single(after.sensors);

        using var classA = await f.As("classa");
        // Class A may edit this project's equipment but not delete it; the buyer's delete that
        // follows must still find it there.
        Assert.Equal(HttpStatusCode.Forbidden, await classA.DeleteAsync($"v2/equipment/{id}").Status());
        Assert.Equal(HttpStatusCode.OK, await c.DeleteAsync($"v2/equipment/{id}").Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync($"v3/equipment/{id}?use=display&").Status());
    }

    [Fact]
    public async Task Creating_and_editing_equipment_log_what_changed_and_who_did_it_as_the_app_reads_it()
    {
        using var c = await f.As("buyer");
        var body = NewEquipment((1, 1), (1, 2));
        // A name of its own lets the test find this equipment, and compare its log, apart from
        // other new units in the project.
        body.name = "記錄 Logged unit";
        (body.sensors![0].display, body.sensors[1].display) = ("Supply", "Return: old");
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v3/equipment", CloudFixture.JsonBody(body)).Status());
        var id = (await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=P1004&")).Single(e => e.name == body.name).id;
        var edit = await c.GetJson<EquipmentEditData>($"v3/equipment/{id}?use=edit&");
        // One edit that keeps Supply, adds Flow and removes the sensor with the colon in its name,
        // so additions and removals both have to show up in one log entry.
        var update = new UpdateEquipment
        {
            id = id, projectID = "P1004", name = body.name, model = edit.model, emsID = edit.emsID, box = edit.box,
            sensors = [edit.sensors.Single(s => s.display == "Supply"),
                new SensorData { id = "", device = 1, address = 3, type = "flow", unit = "LPM", display = "Flow", frequency = new Frequency() }],
            delSensors = [edit.sensors.Single(s => s.display != "Supply")], controllers = edit.controllers, delControllers = [],
            sensorFolder = edit.sensorFolder, controlFolder = edit.controlFolder,
        };
        var put = new HttpRequestMessage(HttpMethod.Post, "v3/equipment") { Content = CloudFixture.JsonBody(update) };
        put.Headers.Add("UpdateID", id);
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(put).Status());

        var logs = (await c.GetJson<EquipmentLog>($"v2/log?type=&start=2000-01-01T00%3A00%3A00Z&end=2100-01-01T00%3A00%3A00Z&page=1&equip-id={id}&project-id=P1004&limit=200&")).rows;
        // One entry for each save, not one for each sensor. The filter by equipment id keeps other
        // tests' entries out.
        Assert.Equal(2, logs.Count);
        Assert.All(logs, l => Assert.Equal(("setting", "change"), (l.tag, l.value)));
        // These are plain strings, not interpolated ones, so the double braces are literally part
        // of the log text. Lines about the person follow the lines about the change.
        string[] who = ["{{account}}:buyer", "{{name}}:" + BuyerDisplayName(), "{{email}}:" + BuyerEmail()];
        // Newest first: the edit, then the creation. A colon inside a name would cut its line short in the app.
        Assert.Equal(["{{new}}:Flow", "{{del}}:Return： old", .. who], logs[0].detail);
        // The creation lists the sensors in the order sent and then the controller Run. The colon
        // typed in "Return: old" comes back as a full-width one, because a log line is split at
        // the plain colon after its key.
        Assert.Equal(["{{new}}:Supply", "{{new}}:Return： old", "{{new}}:Run", .. who], logs[1].detail);
        Assert.Equal(HttpStatusCode.OK, await c.DeleteAsync($"v2/equipment/{id}").Status());
    }

    string BuyerDisplayName() => Accounts().Find("buyer")!.DisplayName;

    string BuyerEmail() => Accounts().Find("buyer")!.Email;

    /// <summary>
    /// Reads the accounts from the running host, so the expected name and e-mail follow the seed
    /// data instead of being repeated here.
    /// </summary>
    Data.AccountStore Accounts() => (Data.AccountStore)f.Host.Services.GetService(typeof(Data.AccountStore))!;

    [Fact]
    public async Task Create_needs_the_buyer_role_and_a_box_of_the_project()
    {
        using var mixed = await f.As("mixed");
        // The mixed account has the buyer role on one project, but not on P1004, which the body
        // names; the role is judged for the target project.
        Assert.Equal(HttpStatusCode.Forbidden, await mixed.PostAsync("v3/equipment", CloudFixture.JsonBody(NewEquipment((1, 5)))).Status());
        using var buyer = await f.As("buyer");
        var wrongBox = NewEquipment((1, 5));
        // The buyer may create here, but box B101 does not belong to P1004, so the answer is 400
        // and not 403. The next line sends JSON that breaks off in the middle.
        wrongBox.box = new BoxData { boxID = "B101" };
        Assert.Equal(HttpStatusCode.BadRequest, await buyer.PostAsync("v3/equipment", CloudFixture.JsonBody(wrongBox)).Status());
        Assert.Equal(HttpStatusCode.BadRequest, await buyer.PostAsync("v3/equipment", CloudFixture.RawJson("[1,2")).Status());
    }

    [Fact]
    public async Task ClassA_may_change_names_and_limits_but_not_types_or_fields()
    {
        using var c = await f.As("classa");
        var edit = await c.GetJson<EquipmentEditData>("v3/equipment/E2010?use=edit&");
        // Gives each case a fresh body with copied sensors, so that a change made for one case
        // does not leak into the next. The controllers and folders are still shared with the edit
        // data and must be replaced, not changed in place.
        UpdateEquipment Body() => new()
        {
            id = edit.id, projectID = edit.projectID, name = edit.name, model = edit.model, emsID = edit.emsID, box = edit.box,
            sensors = edit.sensors.Select(s => Copy(s)).ToList(), controllers = edit.controllers, delSensors = [], delControllers = [],
            sensorFolder = edit.sensorFolder, controlFolder = edit.controlFolder,
        };
        async Task<HttpStatusCode> Send(UpdateEquipment b)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, "v3/equipment") { Content = CloudFixture.JsonBody(b) };
            m.Headers.Add("UpdateID", edit.id);
            return await c.SendAsync(m).Status();
        }
        // This save goes through, so the edit data is out of date from here on. The later bodies
        // therefore also carry the old name and limits, but those are changes class A may make;
        // each 403 comes from the one field altered in that case.
        var allowed = Body();
        allowed.name = "ClassA renamed";
        allowed.sensors![0].upper += 1;
        allowed.sensors[0].display = "New display";
        Assert.Equal(HttpStatusCode.OK, await Send(allowed));

        var typeChange = Body();
        typeChange.sensors![0].type = "humidity";
        Assert.Equal(HttpStatusCode.Forbidden, await Send(typeChange));
        var modelChange = Body();
        modelChange.model = "Other";
        Assert.Equal(HttpStatusCode.Forbidden, await Send(modelChange));
        var added = Body();
        // Adding to the list is harmless to the other cases because Body made this list anew.
        added.sensors!.Add(new SensorData { id = "", device = 9, address = 9, type = "temperature", frequency = new Frequency() });
        Assert.Equal(HttpStatusCode.Forbidden, await Send(added));
        var emsChange = Body();
        // Picks a valid number that differs from the current one: 1 becomes 2, anything else
        // becomes 1.
        emsChange.emsID = edit.emsID == 1 ? 2 : 1;
        Assert.Equal(HttpStatusCode.Forbidden, await Send(emsChange));

        // No screen asks for the folder right: the editor lets class A move a field into a folder, so saving it passes.
        var folder = Body();
        // A folder names its sensors by device and address joined with a hyphen, not by id.
        folder.sensorFolder = [new FloderData { name = "ClassA folder", sensors = [edit.sensors[0].device + "-" + edit.sensors[0].address] }];
        Assert.Equal(HttpStatusCode.OK, await Send(folder));
        var saved = await c.GetJson<EquipmentEditData>("v3/equipment/E2010?use=edit&");
        // The saved folder list replaces the earlier one, so exactly one folder remains.
        Assert.Equal("ClassA folder", Assert.Single(saved.sensorFolder).name);
    }

    [Fact]
    public async Task Seeded_equipment_has_field_bus_numbers_and_a_new_one_must_too()
    {
        using var c = await f.As("demo");
        var projects = await c.GetJson<List<ProjectData>>("v2/project");
        var defaultModel = 0;
        foreach (var p in projects)
        {
            // Started afresh for each project: field bus numbers must be unique within a project,
            // while two projects may use the same number.
            var ems = new List<int>();
            foreach (var e in await c.GetJson<List<EquipmentData>>($"v2/equipment?project-id={p.id}&"))
            {
                ems.Add((await c.GetJson<EquipmentEditData>($"v3/equipment/{e.id}?use=edit&")).emsID);
                // Counts units of this model across the projects, to make sure the seed contains
                // at least one.
                if (e.model == "VK-AHU-200") defaultModel++;
            }
            Assert.All(ems, id => Assert.InRange(id, 1, 255));
            Assert.Equal(ems.Count, ems.Distinct().Count());
        }
        Assert.True(defaultModel > 0);

        using var buyer = await f.As("buyer");
        // The two values just outside the range 1 to 255. The rest of the body keeps its usual
        // valid values, so the number alone causes the refusal.
        foreach (var bad in new[] { 0, 256 })
        {
            var body = NewEquipment((1, 7));
            body.emsID = bad;
            Assert.Equal(HttpStatusCode.BadRequest, await buyer.PostAsync("v3/equipment", CloudFixture.JsonBody(body)).Status());
        }
    }

    /// <summary>
    /// Copies the frequency as a new object too, so a test can change a limit or an interval
    /// without touching the source. The sensor must have a frequency; a null one would throw here.
    /// </summary>
    private static SensorData Copy(SensorData s) => new()
    {
        id = s.id, device = s.device, address = s.address, type = s.type, unit = s.unit, disableAlert = s.disableAlert, ownerHidden = s.ownerHidden,
        upper = s.upper, lower = s.lower, value = s.value, display = s.display, updateTime = s.updateTime,
        frequency = new Frequency { minutes = s.frequency!.minutes, times = s.frequency.times },
    };

    [Fact]
    public async Task Templates_list_and_detail()
    {
        using var c = await f.As("project");
        var list = await c.GetJson<List<TemplateData>>("v2/equipment/tpl");
        Assert.Equal(5, list.Count);
        // Takes the id from the list, so the test does not depend on how template ids are formed.
        var t = await c.GetJson<TemplateDetailData>("v2/equipment/tpl/" + list[0].id);
        Assert.NotEmpty(t.sensors);
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync("v2/equipment/tpl/none").Status());
    }

    [Fact]
    public async Task The_seed_has_a_unit_without_points_and_error_code_sensors_named_by_their_model()
    {
        using var c = await f.As("demo");
        var all = await c.GetJson<List<EquipmentData>>("v2/equipment?project-id=&");
        // Single with a condition demands exactly one match, so a second unit with "Spare" in its
        // name would fail the test.
        var spare = Assert.Single(all, e => e.name.Contains("Spare"));
        // Equipment without points must still answer the display view, with empty lists and not
        // with an error.
        var empty = await c.GetJson<EquipmentDisplayData>($"v3/equipment/{spare.id}?use=display&");
        Assert.Empty(empty.sensors);
        Assert.Empty(empty.controllers);

        var chiller = await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&");
        // An errorCode sensor measures nothing, so its unit field carries the model name of its
        // equipment instead of a unit.
        Assert.Contains(chiller.sensors, s => s.type == "errorCode" && s.unit == chiller.model);
    }
}
