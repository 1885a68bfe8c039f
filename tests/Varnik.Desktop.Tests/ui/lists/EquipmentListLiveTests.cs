using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.UI.FastReport;
using Varnik.Desktop.UI.Lists;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>The equipment list as a broadcast target: pinned sensors, the lamp and the last update follow live readings.</summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentListLiveTests : IDisposable
{
    readonly AppFixture m_App;

    public EquipmentListLiveTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    public void Dispose() => Clean(m_App);

    static string T(string key, string arg) => GameLocalData.Language.GetText(key, arg);

    /// <summary>
    /// Both sensors sit on device 1, at addresses 30 and 31, so the pins "1-30" and "1-31" find
    /// them. The timestamp is in Unix seconds.
    /// </summary>
    static MQTTEquipmentRT Reading(string id, long timestamp, float temperature, float running = 1) => new()
    {
        id = id, timestamp = (int)timestamp,
        sensors = new List<SensorData>
        {
            new() { id = id + "-t", device = 1, address = 30, type = "temperature", unit = "°C", value = temperature, display = "Supply temp" },
            new() { id = id + "-r", device = 1, address = 31, type = "status", value = running, display = "Running" },
        },
    };

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();


    /// <summary>
    /// Rows are recycled and hidden ones stay in the widget tree, so only a visible row counts.
    /// Single fails the test when the equipment has no row or two.
    /// </summary>
    SelectEquipmentItem Row(DialogSelectEquipment dialog, string id) =>
        Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Single(r => r.Root.Visible && r.equipmentData?.id == id);

    /// <summary>
    /// Only E1 gets display data and a reading before the dialog opens. E2 has a pinned address but
    /// no reading, which makes it the offline case.
    /// </summary>
    DialogSelectEquipment OpenWithPinnedSensors()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"), Eq("E2", "Pump P-1", "red"));
        Store.SetFirstReport(new List<FirstReportOnline>
        {
            new() { eid = "E1", isOpen = true, addressList = new List<string> { "1-30", "130", "1-31" } },
            new() { eid = "E2", isOpen = true, addressList = new List<string> { "1-30" } },
        });
        Store.SetDisplayData(new EquipmentDisplayData { id = "E1", name = "Chiller CH-1", onlineState = "green" });
        Store.MQTTUpdateEquipment(Reading("E1", Now, 7f));
        return OpenFed(m_App);
    }

    [Fact]
    public void Pinned_sensors_show_their_values_and_lights_and_follow_each_reading()
    {
        var dialog = OpenWithPinnedSensors();
        var row = Row(dialog, "E1");
        var (temperature, malformed, running) = (row.sensorList[0], row.sensorList[1], row.sensorList[2]);
        Assert.True(temperature.Root.Visible);
        Assert.Equal("7.00°C", temperature.sensorValue.Text);
        // An address without "-" keeps its line hidden; the others still show.
        Assert.False(malformed.Root.Visible);
        Assert.True(running.Root.Visible && running.lightObj.Visible && !running.sensorValue.Visible);
        Assert.Equal(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("green")), running.lightObj.Color);

        var reading = Reading("E1", Now, 8.25f, running: 0);
        Store.MQTTUpdateEquipment(reading);
        dialog.OnMQTTNotifiyUpdate("E1");
        m_App.Step(1);
        Assert.Equal("8.25°C", temperature.sensorValue.Text);
        Assert.NotEqual(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("green")), running.lightObj.Color);
        Assert.Equal(T("EquipmentUI_LastUpdateTime", reading.GetYearHour()), Whole(row.mqttUpdateTime));
    }

    /// <summary>What a label says in full: its tooltip where the text was cut to its column.</summary>
    static string Whole(Myra.Graphics2D.UI.Label label) => label.Tooltip ?? label.Text;

    [Fact]
    public void A_pinned_sensor_is_the_one_of_its_device_when_two_devices_share_the_address()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"));
        Store.SetFirstReport(new List<FirstReportOnline>
        {
            new() { eid = "E1", isOpen = true, addressList = new List<string> { "2-30", "1-30", "3-31" } },
        });
        Store.SetDisplayData(new EquipmentDisplayData { id = "E1", name = "Chiller CH-1", onlineState = "green" });
        var reading = Reading("E1", Now, 7f);
        // Added after the device 1 sensor with the same address 30. A lookup by address alone
        // would stop at the first one and show 7.00 in both lines; "2-30" must give 12.00 and
        // "1-30" 7.00.
        reading.sensors.Add(new SensorData { id = "E1-t2", device = 2, address = 30, type = "temperature", unit = "°C", value = 12f, display = "Return temp" });
        Store.MQTTUpdateEquipment(reading);
        var row = Row(OpenFed(m_App), "E1");

        Assert.Equal("12.00°C", row.sensorList[0].sensorValue.Text);
        Assert.Equal("7.00°C", row.sensorList[1].sensorValue.Text);
        // Address 31 exists only on device 1: device 3 has no such sensor, so its line stays hidden.
        Assert.False(row.sensorList[2].Root.Visible);
    }

    /// <summary>
    /// The sensors in noDevices leave device unset, so the device asked for has no say: "2" with
    /// "31" still finds b, and even "x" with "30" finds a. An address that is no number finds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("1", "30", "a")]
    [InlineData("2", "31", "b")]
    [InlineData("x", "30", "a")]
    [InlineData("1", "x", null)]
    public void Data_that_names_no_device_is_matched_by_address_alone(string device, string address, string? expected)
    {
        // The leading null checks that the search steps over empty entries.
        var noDevices = new List<SensorData?> { null, new SensorData { id = "a", address = 30 }, new SensorData { id = "b", address = 31 } };
        // Asked for device 1 at address 30, c matches only the device and d only the address, so
        // neither may be returned.
        var withDevices = new List<SensorData?> { new SensorData { id = "c", device = 1, address = 31 }, new SensorData { id = "d", device = 3, address = 30 } };
        Assert.Equal(expected, FirstReportSensorItem.FindSensor(noDevices, device, address)?.id);
        // Once devices are named, another device's sensor at the address is no match.
        Assert.Null(FirstReportSensorItem.FindSensor(withDevices, "1", "30"));
    }

    [Fact]
    public void An_offline_equipment_shows_no_sensors_and_a_reading_leaves_its_lamp_red()
    {
        var dialog = OpenWithPinnedSensors();
        var row = Row(dialog, "E2");
        Assert.All(row.sensorList, l => Assert.False(l.Root.Visible));
        Assert.Equal(T("EquipmentUI_LastUpdateTime", "---"), row.mqttUpdateTime.Text);
        Assert.Equal(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("red")), row.icon.Color);

        Store.SetDisplayData(new EquipmentDisplayData { id = "E2", onlineState = "red" });
        Store.MQTTUpdateEquipment(Reading("E2", Now, 20f));
        dialog.OnMQTTNotifiyUpdate("E2");
        m_App.Step(1);
        // Only the service's list says when it is back: a reading that slipped through does not.
        Assert.Equal(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("red")), row.icon.Color);
        Assert.All(row.sensorList, l => Assert.False(l.Root.Visible));
    }

    [Fact]
    public void Values_older_than_three_publish_intervals_are_marked_stale()
    {
        var dialog = OpenWithPinnedSensors();
        var row = Row(dialog, "E1");
        Assert.DoesNotContain("(", row.mqttUpdateTime.Text);

        var old = Reading("E1", Now - (long)(m_App.App.Mqtt.StaleAfterSeconds + 5), 7.5f);
        // An older time never replaces a newer one: start the equipment over to let the old reading count.
        Store.ClearAllForLogout();
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"));
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "E1", isOpen = true, addressList = new List<string> { "1-30" } } });
        Store.MQTTUpdateEquipment(old);
        dialog = ReopenFed(dialog);
        row = Row(dialog, "E1");
        Assert.Equal(T("EquipmentUI_LastUpdateTimeStale", old.GetYearHour()), Whole(row.mqttUpdateTime));
        // The mark of old values keeps clear of the pinned sensors beside it, and stays readable.
        var time = Varnik.Desktop.Tests.UI.TextExtent.Of(row.mqttUpdateTime);
        foreach (var line in row.sensorList.Where(l => l.Root.Visible))
            Assert.False(time.Intersects(Varnik.Desktop.Tests.UI.TextExtent.Box(line.Root)), $"the last update {time} runs into a pinned sensor {Varnik.Desktop.Tests.UI.TextExtent.Box(line.Root)}");
        Assert.Contains(T("EquipmentUI_StaleSince", old.GetYearHour().Split(' ')[1]), row.mqttUpdateTime.Text);

        Store.MQTTUpdateEquipment(Reading("E1", Now, 7.6f));
        dialog.OnMQTTNotifiyUpdate("E1");
        m_App.Step(1);
        Assert.DoesNotContain(T("EquipmentUI_LastUpdateTimeStale", ""), row.mqttUpdateTime.Text);
    }

    [Fact]
    public void Display_data_reloaded_without_a_live_time_still_shows_when_the_values_were_taken()
    {
        var dialog = OpenWithPinnedSensors();
        var row = Row(dialog, "E1");
        var taken = Store.GetValueTime("E1")!.Value;
        // The dashboard beside the list loads the equipment's display data again: it carries no live time.
        Store.SetDisplayData(new EquipmentDisplayData { id = "E1", name = "Chiller CH-1", onlineState = "green" });
        dialog.OnMQTTNotifiyUpdate("E1");
        m_App.Step(2);
        Assert.Equal(T("EquipmentUI_LastUpdateTime", UnixTime.ToLocalText(taken)), Whole(row.mqttUpdateTime));
    }

    /// <summary>
    /// The step between closing and opening lets the app process the close before a new dialog is
    /// asked for.
    /// </summary>
    DialogSelectEquipment ReopenFed(DialogSelectEquipment dialog)
    {
        dialog.CloseDialog(Varnik.Desktop.Toolkit.Dialog.CloseReason.Cancel);
        m_App.Step(1);
        return OpenFed(m_App);
    }

    [Fact]
    public void The_list_tells_when_live_data_is_down_and_listens_only_while_open()
    {
        // The test app's broker refuses every connection: live data is down once the first attempt has failed.
        // The channel logs in with the session token and makes no attempt while nobody is signed in, so the test
        // signs in itself rather than relying on an earlier test's sign-in (the clean-up signs out again).
        // The attempt runs on the network, so the bound is the wall clock's, generous for a busy machine.
        Store.SetData("serverToken", "token-live-down");
        m_App.StepUntil(() => m_App.App.Mqtt.IsLiveDown, "the live channel to count as down", seconds: 30);
        var dialog = OpenWithPinnedSensors();
        Assert.True(dialog.liveDown!.Visible);
        m_App.App.Mqtt.AddBroadcastTarget(dialog.OnMQTTNotifiyUpdate); // as opening it does

        dialog.OnBack();
        Store.CurrentEquipment = Eq("E1", "Chiller CH-1", "green");
        dialog.OnBack();
        m_App.StepSeconds(0.7f);
        Assert.True(dialog.IsClosed);
        // Gone from the broadcast targets: registering it again is not refused as a duplicate.
        using var log = new LogCapture();
        m_App.App.Mqtt.AddBroadcastTarget(dialog.OnMQTTNotifiyUpdate);
        Assert.DoesNotContain(log.Entries, e => e.Message == "加入重複的廣播對象");
        m_App.App.Mqtt.RemoveBroadcastTarget(dialog.OnMQTTNotifiyUpdate);
    }
}
