/*
 * Drives DialogFirstReport, its settings sheet and its copy dialog against routed answers. The
 * constructor cleans the app, installs the scripted layer, then feeds a project and the default
 * data; Open shows the dialog once its sensors are in. Two lists matter: the local one in Store,
 * and m_Served, which changes only when a save is accepted. Tests act through rows and buttons,
 * step frames until the answer is handled, and compare both lists.
 */
using System.Text.Json;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor.Wizard;
using Varnik.Desktop.UI.FastReport;
using Varnik.Client.Seams;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.FastReport;

/// <summary>
/// The fast-report dialogs and the wizard inside them, with the service's answers scripted: a cooling tower whose
/// second field device repeats the register addresses of the first, which is what makes matching by address alone
/// pick the wrong sensor.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class FastReportDialogTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ScriptedWeb m_Web;
    /// <summary>What the scripted service holds as the account's settings: the last list saved.</summary>
    string m_Served = "[]";
    /// <summary>
    /// Status given to a save. Anything but 200 leaves m_Served as it was, so a refused save can be
    /// told from an accepted one.
    /// </summary>
    int m_SaveStatus = 200;

    UIManager UI => m_App.App.UIManager;

    static readonly EquipmentData Tower = Eq("E1", "Cooling tower CT-1", "green", "VK-CT-300");
    static readonly EquipmentData Pump = Eq("E2", "Pump P-1", "green", "VK-PU-100");
    /// <summary>
    /// Unlike the other two, it gets no fourth argument, and without a setting its dialog opens
    /// with nothing chosen.
    /// </summary>
    static readonly EquipmentData Fan = Eq("E3", "Fan coil", "green");

    public FastReportDialogTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
        m_Web = new ScriptedWeb(app);
        m_Web.Transport.Route(new Dictionary<string, Func<HttpExchange, HttpExchangeResult?>>
        {
            ["v3/equipment/E1"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(TowerDisplay())),
            ["v3/equipment/E3"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(TowerDisplay("E3"))),
            ["v2/equipment"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(new[] { Tower, Pump, Fan })),
            ["v2/project/P9/box"] = _ => ScriptedTransport.Answer(200, "[]"),
            ["v1/user/fast-report"] = e =>
            {
                // One route serves both directions: a GET reads the held list, while another
                // method replaces it with the body sent, so a later read sees what was saved.
                if (e.Method == "GET") return ScriptedTransport.Answer(200, m_Served);
                if (m_SaveStatus == 200) m_Served = ScriptedTransport.BodyText(e);
                return ScriptedTransport.Answer(m_SaveStatus);
            },
        });
        Feed(Project(), withBoxes: true, Tower, Pump, Fan);
        Store.InitFirstReportDefaultData();
    }

    public void Dispose()
    {
        // The finally gives the app its own request layer back even when closing the dialogs
        // throws; otherwise later tests would talk to this transport.
        try { Clean(m_App); }
        finally { m_Web.Dispose(); }
    }

    /// <summary>
    /// Device and address together make the key of a setting: device 2 and address 30 are written
    /// "2-30".
    /// </summary>
    static SensorData Sensor(string id, int device, int address, string name) =>
        new() { id = id, device = device, address = address, display = name, type = "temperature", unit = "°C", value = 20 };

    /// <summary>
    /// s130 and s230 share address 30 on devices 1 and 2, so a lookup by address alone cannot tell
    /// them apart.
    /// </summary>
    static EquipmentDisplayData TowerDisplay(string id = "E1") => new()
    {
        id = id, name = "Cooling tower CT-1", onlineState = "green",
        sensors =
        [
            Sensor("s130", 1, 30, "Water in"), Sensor("s131", 1, 31, "Water out"), Sensor("s132", 1, 32, "Wet bulb"),
            Sensor("s133", 1, 33, "Basin level"), Sensor("s230", 2, 30, "Water in (2)"),
        ],
    };

    /// <summary>
    /// Opens the dialog for an equipment and returns once its sensors can be used. Pinned addresses
    /// become an open setting in the local list only, and m_Served stays untouched; with none
    /// given, the list is left as it is.
    /// </summary>
    DialogFirstReport Open(EquipmentData equipment, params string[] pinned)
    {
        // The setting has to be in Store before Init, because the initial choice is made from it.
        if (pinned.Length > 0)
            Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = equipment.id, isOpen = true, addressList = pinned.ToList() } });
        var dialog = UI.OpenDialog<DialogFirstReport>("DialogFirstReport")!;
        dialog.Init(equipment);
        // Loaded data is not enough: while the loading overlay shows it lies over everything, so
        // the wait also lasts until it is gone.
        m_Web.StepUntil(() => SensorStep(dialog).equipmentDisplayData != null && !(UI.LoadingOverlay?.IsShowing ?? false), "the sensors");
        return dialog;
    }

    static SensorMultiStepRoot SensorStep(DialogFirstReport dialog) => (SensorMultiStepRoot)dialog.stepByStepUI!.allStepRoot[DialogFirstReport.SensorStep];

    /// <summary>
    /// The ids come in the order of choosing, not in the order of the rows, and several tests rely
    /// on that.
    /// </summary>
    static string[] Chosen(DialogFirstReport dialog) => SensorStep(dialog).GetValues<SensorData>(false).Select(s => s.id).ToArray();

    /// <summary>
    /// Finds the row objects through the Tag of the widgets in the scroll view and leaves out
    /// hidden ones. The list is a snapshot of the rows, but each row stays live, so isSelect and
    /// sortNumber read later show the current state.
    /// </summary>
    static List<SensorMultiStepRootItem> Rows(SensorMultiStepRoot step) =>
        Varnik.Desktop.Toolkit.Widgets.All(step.scrollView).Select(w => w.Tag).OfType<SensorMultiStepRootItem>().Where(r => r.Root.Visible).ToList();

    /// <summary>
    /// Reads back the body of the last accepted save, or the empty list when there was none.
    /// </summary>
    List<FirstReportOnline> Served() => JsonSerializer.Deserialize<List<FirstReportOnline>>(m_Served)!;

    [Theory]
    // Two devices of one equipment share register addresses: the device decides.
    [InlineData(new[] { "2-30" }, new[] { "s230" })]
    [InlineData(new[] { "1-30", "2-30" }, new[] { "s130", "s230" })]
    // Only when no sensor has both does the address alone find one.
    [InlineData(new[] { "3-31" }, new[] { "s131" })]
    // Sensors the equipment lacks, and strings that name none, are dropped; the others keep their order.
    [InlineData(new[] { "1-99", "1-32", "bad", "1-x", "1-31" }, new[] { "s132", "s131" })]
    // No more than a row shows come chosen.
    [InlineData(new[] { "1-33", "2-30", "1-31", "1-32" }, new[] { "s133", "s230", "s131" })]
    public void The_pinned_sensors_come_chosen_by_device_and_address(string[] pinned, string[] expected)
    {
        // Must be in place before Open, since the malformed address is logged while the dialog
        // sets up its choice.
        using var log = new LogCapture();
        var dialog = Open(Tower, pinned);
        // With 1-33, 2-30, 1-31 and 1-32 pinned, the first three give s133, s230 and s131, and the
        // fourth is dropped because the limit is three.
        Assert.Equal(expected, Chosen(dialog));
        if (pinned.Contains("bad")) Assert.Contains(log.Errors, l => l.Contains("E1的設備快報address錯誤bad"));
        // The rows show the order chosen.
        var numbers = Rows(SensorStep(dialog)).Where(r => r.isSelect).OrderBy(r => r.sortNumber.Text).Select(r => r.sensorData!.id);
        // Sorting the numbers as text is enough, as no more than three rows are chosen and each
        // number has one digit.
        Assert.Equal(expected, numbers);
    }

    [Fact]
    public void A_default_model_without_a_setting_comes_with_the_first_three_default_sensors()
    {
        var dialog = Open(Tower);
        // The defaults of this model are 1-30 to 1-33, four addresses, of which three fit.
        Assert.Equal(new[] { "s130", "s131", "s132" }, Chosen(dialog));
        // The coloured figure is the number chosen, the one after the slash the limit.
        Assert.Equal("<color=#FD7822>3</color>/3", SensorStep(dialog).SelectCountText);
    }

    [Fact]
    public void A_full_choice_refuses_another_sensor_with_a_pulse_and_unchoosing_renumbers_the_rest()
    {
        var dialog = Open(Tower, "1-30", "1-31", "1-32");
        var step = SensorStep(dialog);
        // Three are chosen already, so this click on a fourth must change nothing but the look of
        // the count.
        Click(m_App, Rows(step).Single(r => r.sensorData!.id == "s133").Root);
        Assert.Equal(new[] { "s130", "s131", "s132" }, Chosen(dialog));
        m_App.StepSeconds(0.05f);
        Assert.True(step.CountScale > 1.05f, "the count pulses");
        // The pulse has to end at exactly 1, or the count would stay enlarged after a refusal.
        m_App.StepSeconds(0.6f);
        Assert.Equal(1f, step.CountScale);

        Click(m_App, Rows(step).Single(r => r.sensorData!.id == "s130").Root);
        Assert.Equal(new[] { "s131", "s132" }, Chosen(dialog));
        var numbers = Rows(step).ToDictionary(r => r.sensorData!.id, r => r.sortNumber.Text);
        // With s130 gone, s131 moves from 2 to 1 and s132 from 3 to 2; rows not chosen carry an
        // empty number.
        Assert.Equal(("", "1", "2", ""), (numbers["s130"], numbers["s131"], numbers["s132"], numbers["s133"]));
        Assert.Equal("<color=#FD7822>2</color>/3", step.SelectCountText);
    }

    [Fact]
    public void Saving_nothing_is_refused_and_saving_a_choice_sends_the_whole_list_and_closes()
    {
        // A closed setting of another equipment is placed in the local list first, to show that a
        // save sends the list and not just the entry being edited.
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "E2", isOpen = false, addressList = ["1-40"] } });
        var dialog = Open(Tower);
        var step = SensorStep(dialog);
        // The filter reads isSelect, which OnEnter changes, so the chosen rows are collected
        // before the first is switched off.
        foreach (var row in Rows(step).Where(r => r.isSelect).ToList()) row.OnEnter();
        Assert.Empty(Chosen(dialog));
        Click(m_App, step.buttonNextStep);
        Assert.Equal(T("DialogFirstReport_Msg_AtLeastOneSensor"), TopMessage(m_App));
        // The refusal has to come before any request, not as an answer from the service.
        Assert.Empty(m_Web.Bodies("v1/user/fast-report"));
        // Takes the refusal message off the top so that the dialog beneath can be used again.
        UI.OpenDialogs[^1].OnBack();

        // s230 is entered before s131, against the order of the rows, so the saved list must read
        // 2-30, 1-31.
        Rows(step).Single(r => r.sensorData!.id == "s230").OnEnter();
        Rows(step).Single(r => r.sensorData!.id == "s131").OnEnter();
        Dialog.CloseReason? closed = null;
        // Registered ahead of the click, since the reason is reported only at the moment of
        // closing.
        dialog.RegisterCloseEvent((_, r) => closed = r);
        Click(m_App, step.buttonNextStep);
        m_Web.StepUntil(() => dialog.IsClosed, "the save");
        Assert.Equal(Dialog.CloseReason.Okey, closed);
        var served = Served();
        Assert.Equal(new[] { "2-30", "1-31" }, served.Single(s => s.eid == "E1").addressList);
        Assert.True(served.Single(s => s.eid == "E1").isOpen);
        // The other equipment's setting goes along untouched.
        Assert.Equal(new[] { "1-40" }, served.Single(s => s.eid == "E2").addressList);
    }

    [Fact]
    public void A_failed_save_is_shown_and_logged_the_dialog_stays_and_the_local_list_keeps_the_choice()
    {
        using var log = new LogCapture();
        // Affects saves only; the route still answers a GET with 200.
        m_SaveStatus = 500;
        var dialog = Open(Tower, "1-33");
        dialog.OnSuccess();
        m_Web.StepUntil(() => TopMessage(m_App) != null, "the failure message");
        Assert.False(dialog.IsClosed);
        Assert.Contains(log.Errors, l => l.Contains("client first report 上傳錯誤"));
        // The choice stays in the local list although the service refused it, while m_Served still
        // holds the empty list.
        Assert.Equal(new[] { "1-33" }, Store.SearchEIDInServer("E1")!.addressList);
        Assert.Equal("[]", m_Served);
    }

    /// <summary>
    /// Each row gives the option, the isOpen value expected after it and the addresses expected.
    /// The default option saves all four default addresses, even though the dialog shows no more
    /// than three as chosen.
    /// </summary>
    public static TheoryData<DialogOperate.OperateType, bool, string[]> SettingOptions() => new()
    {
        // Hiding keeps the choice for the next time.
        { DialogOperate.OperateType.FirstReportDisappear, false, new[] { "1-33" } },
        { DialogOperate.OperateType.FirstReportDefault, true, new[] { "1-30", "1-31", "1-32", "1-33" } },
    };

    [Theory]
    [MemberData(nameof(SettingOptions))]
    public void Hide_and_default_are_saved_and_close_the_dialog(DialogOperate.OperateType option, bool open, string[] addresses)
    {
        var dialog = Open(Tower, "1-33");
        Click(m_App, dialog.Find("OnSetting")!);
        m_App.StepSeconds(0.4f);
        var sheet = UI.GetDialog<DialogFirstReportOperate>("DialogFirstReportOperate")!;
        // Open pinned the setting with isOpen true, so the sheet offers to close the report.
        Assert.Equal(T("DialogFirstReportOperate_Btn_Close"), sheet.disappearText!.Text);
        Click(m_App, sheet.Find(option == DialogOperate.OperateType.FirstReportDisappear ? "OnFirstReportDisappear" : "OnFirstReportDefault")!);
        m_Web.StepUntil(() => dialog.IsClosed, "the saved option");
        var served = Served().Single(s => s.eid == "E1");
        Assert.Equal(open, served.isOpen);
        Assert.Equal(addresses, served.addressList);
    }

    [Fact]
    public void Copying_to_other_equipment_applies_the_choice_to_each_then_saves_the_whole_list()
    {
        var dialog = Open(Tower, "2-30", "1-32");
        Click(m_App, dialog.Find("OnSync")!);
        var sync = UI.GetDialog<DialogSyncFirstReport>("DialogSyncFirstReport")!;
        var step = (EquipmentMultiStepRoot)sync.stepByStepUI!.allStepRoot[DialogSyncFirstReport.EquipmentStep];
        // Three items are E1, E2 and E3 from the equipment route; the overlay must be gone too
        // before rows are used.
        m_Web.StepUntil(() => step.scrollView.ItemCount == 3 && !(UI.LoadingOverlay?.IsShowing ?? false), "the project's equipment");
        var rows = Varnik.Desktop.Toolkit.Widgets.All(step.scrollView).Select(w => w.Tag).OfType<EquipmentMultiStepRootItem>().Where(r => r.Root.Visible).ToList();
        // The equipment the choice comes from is chosen already; the others are added.
        Assert.True(rows.Single(r => r.equipmentData!.id == "E1").isSelect);
        rows.Single(r => r.equipmentData!.id == "E2").OnEnter();
        rows.Single(r => r.equipmentData!.id == "E3").OnEnter();
        Click(m_App, step.buttonNextStep);
        // The button only asks. Nothing is copied or sent until the message is confirmed.
        Assert.Equal(T("DialogSyncFirstReport_Msg_CheckSync"), TopMessage(m_App));
        ((MessageUI)UI.OpenDialogs[^1]).OnComfirm();
        m_Web.StepUntil(() => dialog.IsClosed, "the save after the copy");
        Assert.True(sync.IsClosed);
        var served = Served();
        // Sorted before comparing, because the order of the equipment in the saved list is not
        // part of what is checked.
        Assert.Equal(new[] { "E1", "E2", "E3" }, served.Select(s => s.eid).Order());
        // The address strings are copied as they are, in the order chosen, to each of the three.
        Assert.All(served, s => Assert.Equal(new[] { "2-30", "1-32" }, s.addressList));
        Assert.All(served, s => Assert.True(s.isOpen));
    }

    [Fact]
    public void Copying_with_nothing_chosen_is_refused()
    {
        var dialog = Open(Fan);
        Assert.Empty(Chosen(dialog));
        // Called directly; the check sits in OnSync itself, so the copy dialog must not even open.
        dialog.OnSync();
        Assert.Equal(T("DialogFirstReport_Msg_AtLeastOneSensor"), TopMessage(m_App));
        Assert.Null(UI.GetDialog("DialogSyncFirstReport"));
    }

    /// <summary>
    /// Texts are looked up in the language in use, so the assertions do not depend on a
    /// translation.
    /// </summary>
    static string T(string key) => GameLocalData.Language.GetText(key);
}
