/*
 * Lets tests run the dashboard on table and controller managers whose server calls are answered
 * from memory. DashboardKit puts its own managers in place when built, Feed sets the current
 * equipment and scripts its first page, Open shows the screen, and Dispose brings the app's
 * managers back. Where a scripted call has data to give, it writes it to the store before running
 * the callback, within the same call. Store, the manager instances and UI.Services are shared with
 * the app, so a kit has to be disposed before other tests rely on them.
 */
using Varnik.Client.Seams;
using System.Reflection;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>The server calls of the dashboard, answered from the test: pages from a script, settings accepted or held.</summary>
public sealed class ScriptedEquipmentCalls(DataManager store) : IEquipmentCalls
{
    /// <summary>Pages answered at once, by number; a page not listed is held until <see cref="Held"/> is answered.</summary>
    public readonly Dictionary<int, EquipmentTable> Pages = new();
    public EquipmentDisplayData? Display;
    /// <summary>
    /// Running Done only tells the caller that the page is there. Pages is not looked up again, so
    /// a test that wants rows to appear puts the table in the store first.
    /// </summary>
    public readonly List<(int Page, Action Done)> Held = new();
    public readonly List<UpdataSensorValue> Sets = new();

    public void FetchTablePage(string equipmentId, DateTime startUtc, DateTime endUtc, int page, bool behindProgress, Action done, Action<string> fail)
    {
        // Written on every fetch, also for a page that is then held; null leaves the store's
        // display data as it is.
        if (Display != null) store.SetDisplayData(Display);
        if (!Pages.TryGetValue(page, out var table))
        {
            Held.Add((page, done));
            return;
        }
        // The callback takes no table, so the store must hold it before done runs.
        store.SetEquipmentTable(table);
        done();
    }

    public void SetValue(string equipmentId, UpdataSensorValue value, Action done, Action<Varnik.Client.Api.CallFailure> fail)
    {
        // Recorded and accepted at once. The store is not changed, so a new value shows up there
        // only if the test feeds it.
        Sets.Add(value);
        done();
    }

    public void DeleteEquipment(string equipmentId, Action done, Action<Varnik.Client.Api.CallFailure> fail)
    {
        Deletes.Add(equipmentId);
        done();
    }

    public readonly List<string> Deletes = new();

    /// <summary>The edit record answered for an edit or copy; none answers with <see cref="EditFailure"/>.</summary>
    public EquipmentEditData? Edit;
    public string EditFailure = "SeverErrorCode_500";

    public void FetchEditData(string equipmentId, Action done, Action<string> fail)
    {
        // Without a record the call fails with EditFailure, passed on unchanged, and the store is
        // not touched.
        if (Edit == null)
        {
            fail(EditFailure);
            return;
        }
        store.SetEditData(Edit);
        done();
    }

    /// <summary>Reports asked for; each is answered with <see cref="ReportBytes"/> written to its path.</summary>
    public readonly List<(string SensorId, string Kind, DateTime StartUtc, string Path)> Reports = new();
    public byte[] ReportBytes = "%PDF-1.4 test"u8.ToArray();

    public void DownloadReport(string sensorId, string kind, DateTime startUtc, string path, Action done, Action<string> fail)
    {
        Reports.Add((sensorId, kind, startUtc, path));
        // WriteAllBytes does not create folders. The path needs a folder part, since a bare file
        // name gives an empty one, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ReportBytes);
        done();
    }
}

/// <summary>
/// Opens the dashboard of one fed equipment with its own table and controller managers (the real message boxes),
/// and gives the app back its own managers afterwards.
/// </summary>
public sealed class DashboardKit : IDisposable
{
    readonly AppFixture m_App;
    readonly TableManager m_AppTables;
    readonly ControllerManager m_AppControls;
    public readonly ScriptedEquipmentCalls Calls;
    public readonly TableManager Tables;
    public readonly ControllerManager Controls;
    IScreen? m_Screen;

    public DashboardKit(AppFixture app)
    {
        m_App = app;
        Lists.EquipmentListKit.Clean(app);
        // The app's managers are fetched before the resets below, because Dispose needs these same
        // objects to put them back.
        m_AppTables = TableManager.GetInstance();
        m_AppControls = ControllerManager.GetInstance();
        TableManager.ResetInstance();
        ControllerManager.ResetInstance();
        Calls = new ScriptedEquipmentCalls(Store);
        var dialogs = new ManagerDialogs(UI);
        Tables = new TableManager(Store, Calls, dialogs, null);
        Controls = new ControllerManager(Store, Calls, dialogs);
        // The copy replaces only these two services and keeps the rest as they were.
        UI.Services = UI.Services with { Tables = Tables, Controls = Controls };
        // Fixed starting choices, so the screen does not depend on what an earlier test left
        // selected.
        Services.Display.statusDisplayMethodType = DisplayMethodType.Green;
        Services.Display.sensorFloderMode = false;
        Services.Display.controlFloderMode = false;
    }

    public UIManager UI => m_App.App.UIManager;
    public AppServices Services => UI.Services;
    public static DataManager Store => DataManager.GetInstance();

    /// <summary>
    /// An empty name falls back to the id. The bounds are the same for each sensor, 5 to 12, so a
    /// value of 7 lies between them.
    /// </summary>
    public static SensorData Sensor(string id, int address, string type, float value, string unit = "", string name = "") => new()
    {
        id = id, device = 1, address = address, type = type, value = value, unit = unit, display = name == "" ? id : name,
        upper = 12, lower = 5,
    };

    /// <summary>An equipment with a temperature, a status and an error-code sensor, and a switch and a set point.</summary>
    public EquipmentDisplayData Feed(string state = "green", string role = "buyer")
    {
        Store.CurrentProject = new ProjectData { id = "P1", name = "Site", permission = role };
        Store.CurrentEquipment = new EquipmentData { id = "E1", name = "Chiller CH-1", onlineState = state, model = "VK-1" };
        // The call is given no argument, so the current project and equipment are set before it.
        Store.EnterEquipmentFromSelectEquipment();
        var display = new EquipmentDisplayData
        {
            id = "E1", name = "Chiller CH-1", model = "VK-1", onlineState = state, permission = role,
            sensors = { Sensor("t", 30, "temperature", 7f, "°C", "Supply temp"), Sensor("r", 31, "status", 1), Sensor("err", 32, "errorCode", 5, "VK-1") },
            controllers = { Sensor("sw", 100, "clickSW", 1), Sensor("sp", 101, "temperature", 7, "°C", "Setpoint") },
        };
        // The display data reaches the store with the first page fetch, not here. The returned
        // object is the one served, so a test can still alter it before calling Open.
        Calls.Display = display;
        // Page 1 must be listed before it is requested, or the request lands in Held. It carries
        // one reading of sensor t, 7, equal to its display value.
        Calls.Pages[1] = new EquipmentTable
        {
            page = 1, allPages = 1, sensors = { new TableSensor { sensorid = "t" } },
            raws = { new TableData { timestamp = 100, data = { new TableRawData { sensorid = "t", valid = true, value = 7 } } } },
        };
        return display;
    }

    public EquipmentUI Open()
    {
        // Kept in the field so that Dispose can leave and destroy the screen.
        m_Screen = UI.ChangeUI("EquipmentUI");
        var screen = (EquipmentUI)m_Screen!.Component!;
        screen.Init();
        m_App.Step(3);
        return screen;
    }

    public DialogEquipmentDetail Detail => UI.GetDialog<DialogEquipmentDetail>("DialogEquipmentDetail")!;

    public string? TopMessage => Lists.EquipmentListKit.TopMessage(m_App);

    /// <summary>
    /// Looks at the last opened dialog only: the answer is null when another type is on top, even
    /// if a T is open beneath it.
    /// </summary>
    public T? Top<T>() where T : Dialog => UI.OpenDialogs.LastOrDefault() as T;

    public void Dispose()
    {
        // The screen is left while the kit's managers are still in place; they are swapped back
        // only after it is gone.
        if (m_Screen?.Component is EquipmentUI screen) screen.OnLeave();
        UI.DestroyObject(m_Screen);
        Lists.EquipmentListKit.Clean(m_App);
        TableManager.ResetInstance();
        ControllerManager.ResetInstance();
        Restore(m_AppTables);
        Restore(m_AppControls);
        UI.Services = UI.Services with { Tables = m_AppTables, Controls = m_AppControls };
    }

    /// <summary>
    /// The instance field is not public, hence the reflection. Each closed SingleInstance type has
    /// its own static field, so T must be the manager's own type. The field is found by name: if it
    /// were renamed, GetField would give null and Dispose would throw.
    /// </summary>
    static void Restore<T>(T made) where T : SingleInstance<T> =>
        typeof(SingleInstance<T>).GetField("s_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, made);
}
