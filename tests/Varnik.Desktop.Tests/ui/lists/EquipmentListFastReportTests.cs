/*
 * Runs the list against a scripted transport instead of a server. One route answers with E1's
 * sensors, the other keeps the body of the latest save in m_Served, where the tests read back what
 * was sent. Tests fill the store, open the list with OpenFed, then hold the pointer over several
 * frames, use the sheet, or put a reading into the store and notify the list. Requests finish some
 * frames later, so StepUntil steps the app until their effect shows.
 */
using System.Text.Json;
using Microsoft.Xna.Framework;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Desktop.Tests.UI.FastReport;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.FastReport;
using Varnik.Desktop.UI.Lists;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>The equipment list's ways into the fast report: the long press on a row, the menu for all equipment, and pinned rows that wait for their sensor.</summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentListFastReportTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ScriptedWeb m_Web;
    /// <summary>
    /// Starts as an empty JSON list, so any other content means a save has arrived.
    /// </summary>
    string m_Served = "[]";

    UIManager UI => m_App.App.UIManager;

    public EquipmentListFastReportTests(AppFixture app)
    {
        m_App = app;
        // Leftovers of an earlier test are closed before the scripted answers take over.
        Clean(app);
        m_Web = new ScriptedWeb(app);
        m_Web.Transport.Route(new Dictionary<string, Func<HttpExchange, HttpExchangeResult?>>
        {
            ["v3/equipment/E1"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(new EquipmentDisplayData { id = "E1", sensors = [Sensor(1, 30, "Supply")] })),
            ["v1/user/fast-report"] = e =>
            {
                m_Served = ScriptedTransport.BodyText(e);
                return ScriptedTransport.Answer(200);
            },
        });
        Store.InitFirstReportDefaultData();
    }

    public void Dispose()
    {
        // Clean throws when dialogs don't close properly; the finally block still removes the
        // scripted transport, so the next test doesn't inherit it.
        try { Clean(m_App); }
        finally { m_Web.Dispose(); }
    }

    /// <summary>
    /// Pinned addresses are written as device, hyphen, address: device 1 with address 30 is "1-30".
    /// </summary>
    static SensorData Sensor(int device, int address, string name) =>
        new() { id = $"E1-{device}-{address}", device = device, address = address, display = name, type = "temperature", unit = "°C", value = 20 };

    /// <summary>
    /// Looks the row up afresh on each call and throws unless exactly one visible row carries the
    /// id.
    /// </summary>
    static SelectEquipmentItem Row(DialogSelectEquipment dialog, string id) =>
        Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Single(r => r.Root.Visible && r.equipmentData?.id == id);

    [Fact]
    public void Holding_a_row_opens_its_fast_report_and_letting_go_does_not_choose_the_row()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"), Eq("E2", "Pump P-1", "green"));
        var list = OpenFed(m_App);
        m_App.StepSeconds(0.6f);
        var at = Center(Row(list, "E1").Root);
        var pointer = m_App.App.Pointer;
        // The pointer hovers for a frame before pressing, as a press follows a move in Click too.
        pointer.Move(at, false); m_App.Step(1);
        pointer.Move(at, true);
        m_App.StepSeconds(0.5f);
        // Half a second in, the bar shows but the report isn't expected yet; it has to be open
        // after 1.1 seconds in all.
        Assert.True(Row(list, "E1").longPressBar.Visible);
        m_App.StepSeconds(0.6f);
        var dialog = UI.GetDialog<DialogFirstReport>("DialogFirstReport");
        Assert.NotNull(dialog);
        Assert.Equal("E1", dialog!.currentEquipmentData!.id);
        pointer.Move(at, false); m_App.Step(2);
        pointer.Release(); m_App.Step(2);
        // The release lands on the row where the press began, which would otherwise be a click
        // that chooses it.
        Assert.False(Store.CurrentEquipment != null);
        Assert.False(list.IsClosed);
        // Waits for the sensor request to end, so that it isn't still running when Dispose takes
        // the transport away.
        m_Web.StepUntil(() => !(UI.LoadingOverlay?.IsShowing ?? false), "the sensors");
    }

    [Fact]
    public void A_hold_that_turns_into_a_scroll_opens_nothing()
    {
        Feed(Project(), withBoxes: true, Enumerable.Range(0, 20).Select(i => Eq("E" + i, "Unit " + i, "green")).ToArray());
        var list = OpenFed(m_App);
        m_App.StepSeconds(0.6f);
        var from = Center(Row(list, "E3").Root);
        var pointer = m_App.App.Pointer;
        pointer.Move(from, false); m_App.Step(1);
        pointer.Move(from, true); m_App.Step(2);
        // Slowly upwards, by more than a drag needs but staying inside the row that moves along.
        for (int i = 1; i <= 6; i++) { pointer.Move(new Point(from.X, from.Y - i * 8), true); m_App.Step(1); }
        // Longer than the 1.1 seconds that open the report in the test above, so only the movement
        // can have stopped it. The six moves of 8 add up to 48 pixels.
        m_App.StepSeconds(1.2f);
        Assert.Null(UI.GetDialog("DialogFirstReport"));
        // Lets go exactly where the last move ended, so the release adds no movement.
        pointer.Move(new Point(from.X, from.Y - 48), false); m_App.Step(2);
        pointer.Release(); m_App.Step(2);
    }

    [Fact]
    public void The_menu_for_all_equipment_switches_every_one_and_saves_the_whole_list()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"), Eq("E2", "Pump P-1", "green"));
        var list = OpenFed(m_App);
        // Only E1 has an entry. E2 has none, and the save must include it all the same.
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "E1", isOpen = true, addressList = ["1-40"] } });

        list.OpenFirstReportOperate();
        m_App.StepSeconds(0.4f);
        var sheet = UI.GetDialog<DialogFirstReportOperate>("DialogFirstReportOperate")!;
        Assert.Equal(GameLocalData.Language.GetText("DialogFirstReportOperate_Btn_CloseAll"), sheet.disappearText!.Text);
        Click(m_App, sheet.Find("OnFirstReportDisappear")!);
        // The route fills m_Served before the app has handled the answer, so the overlay has to be
        // gone as well.
        m_Web.StepUntil(() => m_Served != "[]" && !(UI.LoadingOverlay?.IsShowing ?? false), "the save");
        var served = JsonSerializer.Deserialize<List<FirstReportOnline>>(m_Served)!;
        Assert.Equal(new[] { "E1", "E2" }, served.Select(s => s.eid).Order());
        Assert.All(served, s => Assert.False(s.isOpen));
        // Switching off keeps the pinned addresses; only isOpen changes.
        Assert.Equal(new[] { "1-40" }, served.Single(s => s.eid == "E1").addressList);

        list.OpenFirstReportOperate();
        m_App.StepSeconds(0.4f);
        Click(m_App, UI.GetDialog<DialogFirstReportOperate>("DialogFirstReportOperate")!.Find("OnFirstReportDefault")!);
        // m_Served still holds the first save, where every isOpen is false, so waiting for all to
        // be true can't be met by the old body.
        m_Web.StepUntil(() => JsonSerializer.Deserialize<List<FirstReportOnline>>(m_Served)!.All(s => s.isOpen), "the second save");
        // The default choice replaces the addresses as well: E1 loses its "1-40".
        Assert.All(JsonSerializer.Deserialize<List<FirstReportOnline>>(m_Served)!, s => Assert.Equal(Store.defaultDeviceAddress, s.addressList));
    }

    [Fact]
    public void A_newly_pinned_sensor_the_loaded_values_lack_shows_with_the_next_reading()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"));
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "E1", isOpen = true, addressList = ["1-30", "1-34"] } });
        // What the list's inquiry brought: the sensor pinned before only.
        Store.SetDisplayData(new EquipmentDisplayData { id = "E1", onlineState = "green", sensors = [Sensor(1, 30, "Supply")] });
        var list = OpenFed(m_App);
        var row = Row(list, "E1");
        Assert.True(row.sensorList[0].Root.Visible);
        // "1-34" is pinned, but the display data has no such sensor, so its line is hidden rather
        // than shown empty.
        Assert.False(row.sensorList[1].Root.Visible);

        Store.MQTTUpdateEquipment(new MQTTEquipmentRT
        {
            id = "E1", timestamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            sensors = [Sensor(1, 30, "Supply"), Sensor(1, 34, "Motor current")],
        });
        // The test plays the broadcast here: the store has the reading already, and this call
        // tells the list to show it.
        list.OnMQTTNotifiyUpdate("E1");
        m_App.Step(2);
        Assert.True(row.sensorList[1].Root.Visible);
        Assert.Equal("Motor current", row.sensorList[1].sensorName.Text);
        // The value 20 is shown with two decimals, followed by its unit.
        Assert.Equal("20.00°C", row.sensorList[1].sensorValue.Text);
    }
}
