/*
 * Checks that a row's lamp, time and pinned values obey the state in the equipment list and not
 * the one in a reading. OpenWith fills Store with one equipment, E1, its fast report and
 * optionally older readings, then opens the dialog. Later list requests are answered by a scripted
 * route that reads m_ListedState, so a test changes the service's mind by assigning that field and
 * stepping until the row follows. The last test calls the dialog's arrival steps by hand to check
 * when the empty notice appears.
 */
using System.Text.Json;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.Desktop.Tests.UI.FastReport;
using Varnik.Desktop.UI.Lists;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>
/// The rows' lamps, times and pinned values follow the state the service gives (at opening and while the list
/// is shown), never a reading: a pump that stopped answering shows "---", no values and no green lamp.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentListStateTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ScriptedWeb m_Web;
    /// <summary>
    /// Read by the route at each request, not when the route is set up, so a new value shows in the
    /// next answer.
    /// </summary>
    string m_ListedState = "green";

    public EquipmentListStateTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
        m_Web = new ScriptedWeb(app);
        m_Web.Transport.Route(new Dictionary<string, Func<HttpExchange, HttpExchangeResult?>>
        {
            ["v2/equipment"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(new List<EquipmentData> { Eq("E1", "Pump P-1", m_ListedState) })),
        });
        Store.InitFirstReportDefaultData();
    }

    public void Dispose()
    {
        // The scripted web is disposed even when Clean throws, so a failed cleanup does not leave
        // it attached to the shared app.
        try { Clean(m_App); }
        finally { m_Web.Dispose(); }
    }

    /// <summary>
    /// The id joins equipment, device and address: address 30 gives "E1-1-30", which the fast
    /// report names as "1-30".
    /// </summary>
    static SensorData Sensor(int address) =>
        new() { id = "E1-1-" + address, device = 1, address = address, display = "Flow " + address, type = "flow", unit = "m³/h", value = 20 };

    /// <summary>
    /// Single makes the lookup itself a check: it throws when E1 is in no visible row or in more
    /// than one.
    /// </summary>
    static SelectEquipmentItem Row(DialogSelectEquipment dialog) =>
        Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Single(r => r.Root.Visible && r.equipmentData?.id == "E1");

    static Microsoft.Xna.Framework.Color Lamp(string state) => SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor(state));

    /// <summary>
    /// The localized update-time text with "---" in place of a time.
    /// </summary>
    static string NoTime => GameLocalData.Language.GetText("EquipmentUI_LastUpdateTime", "---");

    /// <summary>A pump with its fast report on, and values it sent before.</summary>
    DialogSelectEquipment OpenWith(string listed, string? readingsSaid)
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Pump P-1", listed));
        // The two addresses match Sensor(30) and Sensor(31) on device 1, so the row has lines that
        // could show values.
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "E1", isOpen = true, addressList = ["1-30", "1-31"] } });
        // With null no reading is stored at all, which is the case of an equipment that was never
        // heard from.
        if (readingsSaid != null)
            Store.SetDisplayData(new EquipmentDisplayData { id = "E1", onlineState = readingsSaid, sensors = [Sensor(30), Sensor(31)] });
        // Runs after the readings are stored, so the listed state comes last and has to win over a
        // reading that said green.
        Store.SetEquipmentData(Store.EquipmentList);
        return OpenFed(m_App);
    }

    /// <summary>
    /// The first two cases set a green reading against an offline or faulty listing; the third has
    /// no reading to contradict it.
    /// </summary>
    [Theory]
    [InlineData("orange", "green")]
    [InlineData("red", "green")]
    [InlineData("orange", null)]
    public void An_offline_equipment_shows_no_time_no_values_and_its_own_lamp_whatever_readings_came_before(string listed, string? readingsSaid)
    {
        var row = Row(OpenWith(listed, readingsSaid));
        Assert.Equal(Lamp(listed), row.icon.Color);
        Assert.Equal(NoTime, row.mqttUpdateTime.Text);
        Assert.All(row.sensorList, line => Assert.False(line.Root.Visible));

        // A reading (a late one, or one the plant sent before it stopped) changes the values, not the state.
        Store.MQTTUpdateEquipment(new MQTTEquipmentRT
        {
            id = "E1", onlineState = "green", timestamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds(), sensors = [Sensor(30), Sensor(31)],
        });
        // Gives the row a few frames to take in the reading; without them the checks could pass
        // merely because nothing had been redrawn.
        m_App.Step(3);
        Assert.Equal(Lamp(listed), row.icon.Color);
        Assert.All(row.sensorList, line => Assert.False(line.Root.Visible));
    }

    [Fact]
    public void A_state_the_service_changes_while_the_list_is_shown_reaches_the_row_and_back()
    {
        var list = OpenWith("green", "green");
        var row = Row(list);
        Assert.Equal(Lamp("green"), row.icon.Color);
        Assert.True(row.sensorList[0].Root.Visible);

        // Nothing is called on the dialog here: the shown list has to ask again by itself while
        // the app is stepped. The row object is the one found earlier, so the change must reach it
        // in place.
        m_ListedState = "orange";
        m_Web.StepUntil(() => row.icon.Color == Lamp("orange"), "the refreshed state");
        Assert.Equal(NoTime, row.mqttUpdateTime.Text);
        Assert.All(row.sensorList, line => Assert.False(line.Root.Visible));
        // The state kept in Store must agree with the lamp: orange counts as offline.
        Assert.Equal(DataManager.EquipmentStatus.offline, Store.IsEquipmentStatus("E1"));

        m_ListedState = "green";
        m_Web.StepUntil(() => row.icon.Color == Lamp("green"), "the state back to green");
        Assert.True(row.sensorList[0].Root.Visible);
        // The refresh asks quietly: no loading overlay stood over the list.
        Assert.False(m_App.App.UIManager.LoadingOverlay?.IsShowing ?? false);
    }

    [Fact]
    public void The_empty_list_notice_waits_until_the_list_is_known_to_be_empty()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Pump P-1", "green"));
        var dialog = m_App.App.UIManager.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", null, null, fullScreen: false)!;
        // Set by hand because Init is not called here, which leaves the test in charge of when
        // each arrival step runs.
        dialog.projectData = Store.CurrentProject;
        // The list came; the pinned values are still on their way under the spinner.
        dialog.OnEquipmentListArrived();
        m_App.Step(2);
        Assert.False(dialog.IsNullOrEmptyMsg!.Visible);
        // Both steps are done, yet the notice stays hidden because E1 is in the list.
        dialog.OnEquipmentListShown();
        Assert.False(dialog.IsNullOrEmptyMsg.Visible);

        // Feeds a project with no equipment, so the same two steps must now bring up the notice.
        Feed(Project(), withBoxes: true);
        dialog.OnEquipmentListArrived();
        dialog.OnEquipmentListShown();
        Assert.True(dialog.IsNullOrEmptyMsg.Visible);
    }
}
