/*
 * Prepares the shared data store and opens the equipment editor on it for the editor tests. The
 * order matters: first the project with its gateways, then the working copy, whether new, edited
 * or from a template, and only then Open, because the editor reads the store when it is
 * initialised. The remaining helpers find rows by what they show and deal with message boxes.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>Opens the equipment editor on a working copy prepared in the store, as its callers prepare it.</summary>
public sealed class EditorKit : IDisposable
{
    readonly AppFixture m_App;
    IScreen? m_Screen;

    public EditorKit(AppFixture app)
    {
        m_App = app;
        Lists.EquipmentListKit.Clean(app);
    }

    public static DataManager Store => DataManager.GetInstance();
    public UIManager UI => m_App.App.UIManager;

    public static readonly BoxData BoxA = new() { boxID = "B1", macAddress = "02:56:41:01:00:01", name = "Gateway A" };
    public static readonly BoxData BoxB = new() { boxID = "B2", macAddress = "02:56:41:01:00:02", name = "Gateway B" };

    /// <summary>
    /// Folders refer to a field by device and address, so device 7 and address 1 make the key
    /// "7-1". Two fields of one equipment therefore need different pairs.
    /// </summary>
    public static SensorData Field(string id, int device, int address, string name, string type = "temperature") => new()
    {
        id = id, device = device, address = address, display = name, type = type, unit = "°C", upper = 30, lower = 5,
        frequency = new Frequency { minutes = 60, times = 3 },
    };

    /// <summary>The store as the list leaves it: the project and its gateways.</summary>
    public static void FeedProject(string role = "buyer", params BoxData[] boxes)
    {
        Store.CurrentProject = new ProjectData { id = "P1", name = "Test site", permission = role };
        // Called without boxes, this sets an empty gateway list, which is how a test gets a
        // project without gateways.
        Store.SetBoxData(boxes.ToList());
    }

    /// <summary>An existing equipment prepared for editing (or copying) as the dashboard's menu prepares it.</summary>
    public static EquipmentEditData FeedEdit(EntryTarget target, string role, string mac = "02:56:41:01:00:01")
    {
        // The folder lists 7-2 before 7-1, the reverse of the sensor list, so tests can tell
        // folder order from list order. Sensor 7-3 is in no folder.
        var edit = new EquipmentEditData
        {
            id = "E1", name = "AHU 1", model = "VK-AHU-200", emsID = 7, projectID = "P1", permission = role,
            box = new BoxData { boxID = "B1", macAddress = mac, name = "Gateway A" },
            sensors = { Field("s1", 7, 1, "Supply"), Field("s2", 7, 2, "Return"), Field("s3", 7, 3, "Outdoor") },
            controllers = { Field("c1", 7, 100, "Fan", "status") },
            sensorFolder = { new FloderData { name = "Air", sensors = { "7-2", "7-1" } } },
        };
        // The edit data and the target both have to be in the store before the last call builds
        // the working copy from them.
        Store.SetEditData(edit);
        Store.CurrentEquipment = new EquipmentData { id = "E1", name = "AHU 1", model = "VK-AHU-200", boxMACaddress = mac };
        Store.SetUpdateEquipment(target);
        Store.EditUpdateEquipmentRequest();
        return edit;
    }

    /// <summary>
    /// Call it once per kit, since Dispose destroys only the screen opened last.
    /// </summary>
    public NewEquipmentUI Open()
    {
        m_Screen = UI.ChangeUI("NewEquipmentUI");
        var screen = (NewEquipmentUI)m_Screen!.Component!;
        screen.Init();
        m_App.Step(3);
        return screen;
    }

    public string? TopMessage => Lists.EquipmentListKit.TopMessage(m_App);

    /// <summary>Closes the topmost message box with its button.</summary>
    public void Confirm()
    {
        (UI.OpenDialogs.LastOrDefault() as MessageUI)?.CloseDialog(Dialog.CloseReason.Okey);
        m_App.Step(2);
    }

    /// <summary>
    /// Rows are recognised by the item in their Tag, so other widgets and hidden rows are left out.
    /// A missing list counts as empty.
    /// </summary>
    public static IEnumerable<NewFieldItem> Rows(ItemDragList? list) =>
        list == null ? Enumerable.Empty<NewFieldItem>() : list.Widgets.Where(w => w.Visible).Select(w => w.Tag).OfType<NewFieldItem>();

    /// <summary>
    /// Throws unless exactly one visible row has the name, so test fields need distinct display
    /// names.
    /// </summary>
    public static NewFieldItem Row(ItemDragList? list, string display) => Rows(list).Single(r => r.sensorData?.display == display);

    public void Dispose()
    {
        UI.DestroyObject(m_Screen);
        Lists.EquipmentListKit.Clean(m_App);
    }
}
