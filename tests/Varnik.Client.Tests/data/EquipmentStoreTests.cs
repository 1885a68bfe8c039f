/*
 * Checks how the store merges three sources of equipment data: the service's list, its display
 * answers (full or reduced) and live MQTT readings. The list and display answers set an
 * equipment's state, while a reading refills sensor values, controllers and offline ids in the
 * existing entry and leaves the state alone. Around that core stand the registered-sensor map, the
 * template records, and a second class for logout and alert entry. Tests act on the Store
 * inherited from DataManagerFixture and read back either the store or the lines collected in
 * Logged.
 */
using System.Text.Json;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class EquipmentStoreTests : DataManagerFixture
{
    /// <summary>
    /// One fixed Unix time in seconds for the readings. Expected time texts are computed from it
    /// with the same helpers the data classes offer, so the tests do not depend on the machine's
    /// time zone.
    /// </summary>
    const int Noon = 1_700_000_000;

    /// <summary>
    /// The display text is built from the id ("s1" gives "S s1"), so a test can tell which sensor a
    /// copied name came from.
    /// </summary>
    static SensorData Sensor(string id, float value = 0) => new() { id = id, display = "S " + id, value = value, unit = "°C", type = "temp" };

    /// <summary>
    /// The state is "red" unless a test changes it, so a store that took over a reading's state
    /// would show up as "red". Controllers and offline ids keep the class's defaults and are set by
    /// the tests that need them.
    /// </summary>
    static MQTTEquipmentRT Reading(string id, params SensorData[] sensors) =>
        new() { id = id, timestamp = Noon, onlineState = "red", sensors = sensors.ToList() };

    /// <summary>
    /// The list moves a from green to orange and b from orange to green, so an update that works
    /// only towards one colour would fail.
    /// </summary>
    [Fact]
    public void A_loaded_list_gives_its_states_to_the_display_data_it_knows()
    {
        Store.SetDisplayData(new EquipmentDisplayData { id = "a", onlineState = "green" });
        Store.SetDisplayData(new EquipmentDisplayData { id = "b", onlineState = "orange" });
        Store.SetEquipmentData(new List<EquipmentData>
        {
            new() { id = "a", onlineState = "orange" }, new() { id = "b", onlineState = "green" }, new() { id = "c", onlineState = "red" },
            new() { id = "d", onlineState = "" },
        });
        Assert.Equal("orange", Store.GetEquipmentDisplayData("a")!.onlineState);
        Assert.Equal("green", Store.GetEquipmentDisplayData("b")!.onlineState);
        // Equipment without display data keeps the listed state; a state the list leaves out changes nothing.
        Assert.Null(Store.GetEquipmentDisplayData("c"));
        // EquipmentState is handed the list record itself, so it can answer "red" for c although
        // the line above shows that loading the list created no display entry.
        Assert.Equal("red", Store.EquipmentState(Store.EquipmentList!.Single(e => e.id == "c")));
        Assert.Equal("", Store.EquipmentState(Store.EquipmentList!.Single(e => e.id == "d")));
    }

    [Fact]
    public void Equipment_list_is_stored_sorted_by_position()
    {
        // The positions arrive as 3, 1, 2, so neither the order given nor its reverse would pass.
        Store.SetEquipmentData(new List<EquipmentData> { new() { id = "c", sort = 3 }, new() { id = "a", sort = 1 }, new() { id = "b", sort = 2 } });
        Assert.Equal(new[] { "a", "b", "c" }, Store.EquipmentList!.Select(e => e.id));

        // A null list is stored as an empty one, which lets readers of EquipmentList enumerate it
        // after such an answer without a null check.
        Store.SetEquipmentData(null);
        Assert.NotNull(Store.EquipmentList);
        Assert.True(Store.EquipmentListIsNullOrEmpty());
    }

    [Fact]
    public void Display_answer_with_missing_lists_is_stored_complete_and_replaces_the_entry()
    {
        // An explicit null in the JSON is assigned over whatever list the property was initialised
        // with, so the parsed object really holds null lists and the store has to fill them in.
        var parsed = JsonSerializer.Deserialize<EquipmentDisplayData>(
            """{"id":"e1","name":"AHU","sensors":null,"controllers":null,"sensorFolder":null,"controlFolder":null,"offlineSensors":null}""")!;
        Store.SetDisplayData(parsed);
        var entry = Store.GetEquipmentDisplayData("e1")!;
        Assert.NotNull(entry.sensors);
        Assert.NotNull(entry.controllers);
        Assert.NotNull(entry.sensorFolder);
        Assert.NotNull(entry.controlFolder);
        Assert.NotNull(entry.offlineSensors);

        // A second display answer for the same id takes the place of the first; it is neither
        // ignored nor refused as a duplicate.
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1", name = "AHU 2" });
        Assert.Equal("AHU 2", Store.GetEquipmentDisplayData("e1")!.name);
    }

    /// <summary>
    /// A reduced answer only fills gaps. The full entry "known" keeps its name and stays without
    /// sensors although the reduced one offers s0, while "new" and "bare" get entries of their own.
    /// </summary>
    [Fact]
    public void Reduced_answer_adds_unknown_equipment_and_leaves_known_ones_alone()
    {
        Store.SetDisplayData(new EquipmentDisplayData { id = "known", name = "Full", onlineState = "green" });
        Store.SetMiniEquipment(new List<MiniEquipmentData>
        {
            new() { equipID = "known", equipName = "Reduced", miniSensorDatas = { Sensor("s0") } },
            new() { equipID = "new", equipName = "Pump", offlineSensors = { "s2" },
                    miniSensorDatas = { new SensorData { id = "s1", updateTime = Noon }, new SensorData { id = "s2" } } },
            new() { equipID = "bare", equipName = "No sensors" },
        });

        var known = Store.GetEquipmentDisplayData("known")!;
        Assert.Equal("Full", known.name);
        Assert.Empty(known.sensors);

        var added = Store.GetEquipmentDisplayData("new")!;
        Assert.Equal("Pump", added.name);
        Assert.Equal(new[] { "s1", "s2" }, added.sensors.Select(s => s.id));
        Assert.Equal(new[] { "s2" }, added.offlineSensors);
        Assert.Empty(added.controllers);
        // Only s1 has an updateTime set, so the entry's time text comes from that sensor. With no
        // sensors at all the text is empty rather than a formatted zero time.
        Assert.Equal(UnixTime.ToLocalText(Noon), added.mqttTime);
        Assert.Equal("", Store.GetEquipmentDisplayData("bare")!.mqttTime);
    }

    /// <summary>
    /// Shown is the state the service gave and carried the one in the reading. The cases try to
    /// raise it, to lower it and to blank it; the shown state must survive each.
    /// </summary>
    [Theory]
    [InlineData("red", "green")]
    [InlineData("orange", "green")]
    [InlineData("green", "red")]
    [InlineData("yellow", "")]
    public void Live_reading_refills_sensors_controllers_and_offline_list_in_place_and_leaves_the_state_as_the_service_gave_it(string shown, string carried)
    {
        Store.SetDisplayData(new EquipmentDisplayData
        {
            id = "e1", name = "AHU", onlineState = shown, sensors = { Sensor("old") }, controllers = { Sensor("c1", 1) }, offlineSensors = { "old" },
        });
        var entry = Store.GetEquipmentDisplayData("e1")!;
        // Both list references are taken before the reading arrives, as a view would hold them. If
        // the store assigned new lists, such a view would go on showing the old contents.
        var sensorsSeenByAView = entry.sensors;
        var controllersSeenByAView = entry.controllers;

        var reading = Reading("e1", Sensor("s1", 21.5f));
        reading.onlineState = carried;
        // c1 goes from 1 to 0 and c2 is new, so one reading covers both a changed value and an
        // added controller.
        reading.controllers = new List<SensorData> { Sensor("c1", 0), Sensor("c2", 1) };
        // A null offline list counts as "none offline": the entry's former "old" must be gone
        // afterwards, not kept.
        reading.offlineSensors = null!;
        Store.MQTTUpdateEquipment(reading);

        // A stopped pump's lamp is not made green by a reading: only the next list or display answer changes it.
        Assert.Equal(shown, entry.onlineState);
        // The status asked by id agrees with the one mapped straight from the shown colour, so it
        // too ignores the carried state.
        Assert.Equal(Store.GetEquipmentStatus(shown), Store.IsEquipmentStatus("e1"));
        Assert.Same(sensorsSeenByAView, entry.sensors);
        Assert.Equal(new[] { "s1" }, entry.sensors.Select(s => s.id));
        Assert.Same(controllersSeenByAView, entry.controllers);
        Assert.Equal(new[] { ("c1", 0f), ("c2", 1f) }, entry.controllers.Select(c => (c.id, c.value)));
        Assert.Empty(entry.offlineSensors);
        Assert.Equal(reading.GetYearHour(), entry.mqttTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_live_readings_log_line_is_a_debug_entry_written_only_when_debug_logging_is_on(bool debugLog)
    {
        Log.DebugEnabled = debugLog;
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1", name = "AHU" });
        var reading = Reading("e1", Sensor("s1", 21.5f));
        // The same reading is sent three times to show that the line is written for each call,
        // giving 3 entries with debug logging on and 0 with it off.
        for (int i = 0; i < 3; i++) Store.MQTTUpdateEquipment(reading);

        string line = string.Format("<color=#CFB500>{0}MQTT 更新設備 AHU === e1 </color>", reading.GetYearHour());
        Assert.Equal(debugLog ? 3 : 0, Logged.Entries.Count(e => e.Message == line && e.Level == LogLevel.Debug));
        // Guards the switched-off case from the other side: the text must not turn up at another
        // level instead.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("MQTT 更新設備") && e.Level != LogLevel.Debug);
    }

    [Fact]
    public void Live_reading_of_the_current_equipment_is_marked_in_the_log()
    {
        Log.DebugEnabled = true;
        // The current equipment is a different type from both the reading and the display entry.
        // They have only the id "e1" in common, so that is what the marking can go by.
        var current = new EquipmentData { id = "e1" };
        Store.CurrentEquipment = current;
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1", name = "AHU" });
        var reading = Reading("e1");
        Store.MQTTUpdateEquipment(reading);
        Assert.Contains(string.Format("<color=#089103>[當前]</color><color=#CFB500>{0}MQTT 更新設備 AHU === e1 </color>", reading.GetYearHour()),
            Logged.Entries.Select(e => e.Message));
        // Called without an id, the lookup uses CurrentEquipment and returns the very entry stored
        // under its id, not a copy.
        Assert.Same(Store.GetEquipmentDisplayData("e1"), Store.GetEquipmentDisplayData());
    }

    /// <summary>
    /// A live reading carries points whatever the account may see, so the entry already held
    /// decides: a point marked hidden passes only if its id is there. Here s2 passes, while s3 and
    /// c1 do not.
    /// </summary>
    [Fact]
    public void Points_marked_hidden_come_over_from_a_reading_only_when_the_service_showed_them_before()
    {
        static SensorData Hidden(string id) { var s = Sensor(id); s.ownerHidden = true; return s; }
        MQTTEquipmentRT Live(string id)
        {
            var r = Reading(id, Sensor("s1"), Hidden("s2"), Hidden("s3"));
            r.controllers = new List<SensorData> { Hidden("c1") };
            r.offlineSensors = new List<string> { "s2", "s3" };
            return r;
        }
        // The service showed this account one hidden sensor (a role that may see it), not the other nor the controller.
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1", sensors = { Sensor("s1"), Hidden("s2") } });
        // Sent twice because the second reading is judged against what the first one left. s2 must
        // still count as shown after the refill, and s3 must not have slipped in.
        Store.MQTTUpdateEquipment(Live("e1"));
        Store.MQTTUpdateEquipment(Live("e1"));
        var entry = Store.GetEquipmentDisplayData("e1")!;
        Assert.Equal(new[] { "s1", "s2" }, entry.sensors.Select(s => s.id));
        Assert.Empty(entry.controllers);
        // The offline ids are filtered along with the points: the reading names s2 and s3, but s3
        // has no visible sensor here.
        Assert.Equal(new[] { "s2" }, entry.offlineSensors);

        // Before any answer of the service nothing marked hidden is taken.
        Store.MQTTUpdateEquipment(Live("e2"));
        var unseen = Store.GetEquipmentDisplayData("e2")!;
        Assert.Equal(new[] { "s1" }, unseen.sensors.Select(s => s.id));
        Assert.Empty(unseen.controllers);
        Assert.Empty(unseen.offlineSensors);
    }

    /// <summary>
    /// The reading itself says "red", yet the new entry's state is empty, and an empty state reads
    /// as offline.
    /// </summary>
    [Fact]
    public void Live_reading_of_unknown_equipment_creates_an_entry_that_reads_offline()
    {
        var reading = Reading("e9", Sensor("s1"));
        reading.controllers = new List<SensorData> { Sensor("c1") };
        Store.MQTTUpdateEquipment(reading);

        var entry = Store.GetEquipmentDisplayData("e9")!;
        Assert.Equal("", entry.onlineState);
        Assert.Equal(DataManager.EquipmentStatus.offline, Store.IsEquipmentStatus("e9"));
        Assert.Equal(new[] { "c1" }, entry.controllers.Select(s => s.id));
        // The entry owns its list. Later readings refill that list in place, so sharing it would
        // change the reading's own sensors as well.
        Assert.NotSame(reading.sensors, entry.sensors);
        Assert.NotNull(entry.sensorFolder);
        Assert.Contains(string.Format("<color=#CFB500>{0}MQTT 新增設備ID : e9 </color>", reading.GetYearHour()), Logged.Entries.Select(e => e.Message));

        // More readings bring values, not a state: the service's list gives it one.
        Store.MQTTUpdateEquipment(Reading("e9"));
        Assert.Equal(DataManager.EquipmentStatus.offline, Store.IsEquipmentStatus("e9"));
        // Now that e9 has a display entry, the list's "yellow" is handed to it and the status
        // turns to online.
        Store.SetEquipmentData(new List<EquipmentData> { new() { id = "e9", onlineState = "yellow" } });
        Assert.Equal(DataManager.EquipmentStatus.online, Store.IsEquipmentStatus("e9"));
    }

    [Fact]
    public void Live_reading_refreshes_the_registered_sensors_and_their_validity()
    {
        // Both validity flags start opposite to what the reading should make of them: s1 is not
        // among the offline ids and becomes valid, s2 is and becomes invalid.
        Store.AddSensorToMap(new List<DashboardSensor> { new() { id = "s1", valid = false }, new() { id = "s2", valid = true } });
        var reading = Reading("e1", Sensor("s1", 3.5f), Sensor("s2", 7f), Sensor("unregistered"));
        reading.offlineSensors = new List<string> { "s2" };
        Store.MQTTUpdateEquipment(reading);

        var s1 = Store.GetSensorMap("s1")!;
        Assert.Equal(("S s1", 3.5f, "°C", "temp", true), (s1.name, s1.value, s1.unit, s1.type, s1.valid));
        Assert.False(Store.GetSensorMap("s2")!.valid);
        // A reading only refreshes sensors already registered; it does not register new ones.
        Assert.Null(Store.GetSensorMap("unregistered"));
    }

    [Fact]
    public void Status_without_a_current_equipment_is_offline_and_logged()
    {
        // With no current equipment there is no id to look up. The call then answers offline and
        // logs the failed lookup instead of throwing.
        Assert.Equal(DataManager.EquipmentStatus.offline, Store.IsEquipmentStatus());
        Assert.Contains("<color=#C1272D>查看目前的設備狀態 找不到 noeid 這個設備</color>", Logged.Entries.Select(e => e.Message));
        Assert.Null(Store.GetEquipmentDisplayData());
    }

    /// <summary>
    /// The match is exact and case-sensitive: "green" and "yellow" are online, while "Green" and
    /// null fall to offline like orange and red.
    /// </summary>
    [Theory]
    [InlineData("green", DataManager.EquipmentStatus.online)]
    [InlineData("yellow", DataManager.EquipmentStatus.online)]
    [InlineData("orange", DataManager.EquipmentStatus.offline)]
    [InlineData("red", DataManager.EquipmentStatus.offline)]
    [InlineData("Green", DataManager.EquipmentStatus.offline)]
    [InlineData(null, DataManager.EquipmentStatus.offline)]
    public void Colour_states_map_to_online_or_offline(string? state, DataManager.EquipmentStatus expected) =>
        Assert.Equal(expected, Store.GetEquipmentStatus(state));

    [Fact]
    public void Sensor_map_keeps_the_first_entry_of_an_id()
    {
        var first = new DashboardSensor { id = "s1", name = "first" };
        Store.AddSensorToMap(first);
        Store.AddSensorToMap(new DashboardSensor { id = "s1", name = "second" });
        Assert.Same(first, Store.GetSensorMap("s1"));
        // The log line appears once for the two calls, so the refused second entry is not reported
        // as added.
        Assert.Single(Logged.Entries, e => e.Message == "新增sensorMap : s1");

        Store.RemoveSensorFromMap("s1");
        // Removing an id that is no longer there is harmless and writes no second log line.
        Store.RemoveSensorFromMap("s1");
        Assert.Null(Store.GetSensorMap("s1"));
        Assert.Single(Logged.Entries, e => e.Message == "刪除sensorMap : s1");
    }

    [Fact]
    public void Templates_start_empty_and_reset_to_an_empty_record()
    {
        Assert.True(Store.IsTemplateEmpty());
        // A null list is accepted and counts as empty.
        Store.SetTemplateDataList(null);
        Assert.True(Store.IsTemplateEmpty());
        Store.SetTemplateDataList(new List<TemplateData> { new() { id = "t1" } });
        Store.SetTemplateDetailData(new TemplateDetailData { id = "t1", sensors = { Sensor("s1") } });
        Assert.False(Store.IsTemplateEmpty());

        Store.ClearTemplate();
        Assert.True(Store.IsTemplateEmpty());
        // After the reset the detail is an empty record, not null, so its id and sensors can still
        // be read.
        Assert.Equal("", Store.GetTemplateDetailData().id);
        Assert.Empty(Store.GetTemplateDetailData().sensors);
    }
}

/// <summary>
/// Everything a signed-in account leaves in the store is filled first, because a check on something
/// that was empty anyway would prove nothing about logout.
/// </summary>
public class LogoutStoreTests : DataManagerFixture
{
    [Fact]
    public void Logout_empties_projects_equipment_editor_templates_and_fast_reports()
    {
        Store.SetProjectData(new List<ProjectData> { new() { id = "p1" } });
        Store.UpdateProjectFolder(new List<ProjectFolder> { new() { name = "A", projectList = { "p1" } } });
        Store.SetBoxData(new List<BoxData> { new() });
        Store.SetEquipmentData(new List<EquipmentData> { new() { id = "e1" } });
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1" });
        Store.AddSensorToMap(new DashboardSensor { id = "s1" });
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "e1" } });
        Store.SetEditData(new EquipmentEditData { id = "e1" });
        Store.SetTemplateDataList(new List<TemplateData> { new() { id = "t1" } });
        Store.SetTemplateDetailData(new TemplateDetailData { id = "t1" });
        // Set away from SelectEquipment, the value logout returns it to, so the reset can be seen.
        Store.EnterEquipmentFrom = EnterEquipmentFrom.RealTime;
        Store.SetData("serverToken", "tok");

        Store.ClearAllForLogout();

        Assert.True(Store.ProjectListIsNullOrEmpty());
        Assert.Empty(Store.projectFolderMap);
        Assert.True(Store.BoxListIsNullOrEmpty());
        Assert.True(Store.EquipmentListIsNullOrEmpty());
        Assert.Null(Store.GetEquipmentDisplayData("e1"));
        Assert.Null(Store.GetSensorMap("s1"));
        // The collections are left empty, whereas the edit record is null afterwards; readers have
        // to expect both forms.
        Assert.Empty(Store.FirstReportOnline);
        Assert.Null(Store.EquipmentEditData);
        Assert.True(Store.IsTemplateEmpty());
        Assert.Equal("", Store.GetTemplateDetailData().id);
        Assert.Equal(EnterEquipmentFrom.SelectEquipment, Store.EnterEquipmentFrom);
        Assert.Null(Store.GetData<string>("serverToken"));
    }

    [Fact]
    public void An_alert_entry_presets_only_its_own_equipment_and_ends_with_any_other_entry()
    {
        var alarm = new AlertData { equipmentID = "E1", sensorID = "s1", type = "alarm" };
        // The alert is remembered with the entry, and AlertDataFor hands it out only when asked
        // for the equipment id it names.
        Store.EnterEquipmentFromRealTime(alarm);
        Assert.Same(alarm, Store.AlertDataFor("E1"));
        // A job opened from the alert list for E1 must not preset the form or log span of another equipment.
        Assert.Null(Store.AlertDataFor("E2"));
        Assert.Null(Store.AlertDataFor(null));

        // Entering by another way drops the alert itself, so even E1, which matched a moment ago,
        // gets nothing.
        Store.EnterEquipmentFromSelectEquipment();
        Assert.Equal(EnterEquipmentFrom.SelectEquipment, Store.EnterEquipmentFrom);
        Assert.Null(Store.AlertData);
        Assert.Null(Store.AlertDataFor("E1"));
    }
}
