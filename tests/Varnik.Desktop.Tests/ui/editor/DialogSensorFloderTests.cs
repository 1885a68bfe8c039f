/*
 * Runs the folder dialog inside the test app: a test seeds the store's sensor and control folders,
 * opens the dialog, acts through its handlers or a simulated pointer, then compares the store with
 * the rows on screen. OpenOn has to seed before it opens, because the dialog builds its rows from
 * the store. The app and the store are shared between tests, so the constructor and Dispose both
 * call Clean to close dialogs and empty the store.
 */
using Microsoft.Xna.Framework;
using Varnik.Client.Api.APIResult;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;
using static Varnik.Desktop.Tests.UI.Editor.EditorDialogKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>The sensor and control folder dialog working on the editor's folders: adding to either kind or both, deleting, re-ordering.</summary>
[Collection(AppCollection.Name)]
public sealed class DialogSensorFloderTests : IDisposable
{
    readonly AppFixture m_App;

    public DialogSensorFloderTests(AppFixture app)
    {
        m_App = app;
        EditorDialogKit.Clean(app);
    }

    public void Dispose() => EditorDialogKit.Clean(m_App);

    static FloderData F(string name, params string[] keys) => new() { name = name, sensors = keys.ToList() };

    /// <summary>
    /// Prepare is called without a role, so the folders are appended to the store's current lists
    /// for a new equipment. The three frames run before a test reads rows or takes their positions.
    /// </summary>
    DialogSensorFloder OpenOn(List<FloderData> sensorFolders, List<FloderData> controlFolders)
    {
        Prepare(sensorFolders: sensorFolders, controlFolders: controlFolders);
        var d = m_App.App.UIManager.OpenDialog<DialogSensorFloder>("DialogSensorFloder")!;
        d.Init();
        m_App.Step(3);
        return d;
    }

    static string[] Names(List<FloderData> folders) => folders.Select(f => f.name).ToArray();

    /// <summary>
    /// Finds the row objects through the Tag of the widgets under the list. Hidden rows are dropped
    /// and the rest are sorted by their own Index, so the result does not depend on the order of
    /// the widget tree.
    /// </summary>
    static List<SensorFloderItem> Rows(ItemDragList list) =>
        Varnik.Desktop.Toolkit.Widgets.All(list).Select(w => w.Tag).OfType<SensorFloderItem>().Where(r => r.Root.Visible).OrderBy(r => r.Index).ToList();

    [Fact]
    public void A_name_the_controllers_have_is_added_to_the_sensors_then_refused_and_kept_in_the_input()
    {
        var d = OpenOn(new() { F("Temps") }, new() { F("Pumps") });
        Assert.Equal(new[] { "Temps" }, Rows(d.m_SensorScrollView!).Select(r => r.FloderName));

        d.NewFloderNameInput!.Text = "Pumps";
        // Both kinds are switched on when the dialog opens, so one add can succeed by half: the
        // sensors take "Pumps" while the controllers, which have it, refuse. The message therefore
        // does not mean that nothing was stored.
        d.OnAddNewFloder();
        Assert.Equal(T("DialogSensorFloder_Error_Msg_FloderSameName"), TopMessage(m_App));
        Confirm(m_App);
        Assert.Equal(new[] { "Temps", "Pumps" }, Names(Store.GetSensorFloder()));
        Assert.Equal(new[] { "Pumps" }, Names(Store.GetControlFloder()));
        Assert.Equal("Pumps", d.NewFloderNameInput.Text);

        // Names differ by letter case: both kinds take it, and the input is emptied.
        d.NewFloderNameInput.Text = "pumps";
        d.OnAddNewFloder();
        m_App.Step(2);
        Assert.Equal(new[] { "Temps", "Pumps", "pumps" }, Names(Store.GetSensorFloder()));
        Assert.Equal(new[] { "Pumps", "pumps" }, Names(Store.GetControlFloder()));
        Assert.Equal("", d.NewFloderNameInput.Text);
        Assert.Equal(new[] { "Temps", "Pumps", "pumps" }, Rows(d.m_SensorScrollView!).Select(r => r.FloderName));
        Assert.Equal(2, Rows(d.m_ControlScrollView!).Count);
    }

    [Fact]
    public void With_one_kind_switched_off_only_the_other_gets_the_folder_and_with_both_off_none()
    {
        var d = OpenOn(new(), new());
        d.SyncSensor!.IsToggled = false;
        d.NewFloderNameInput!.Text = "Valves";
        d.OnAddNewFloder();
        Assert.Empty(Store.GetSensorFloder());
        Assert.Equal(new[] { "Valves" }, Names(Store.GetControlFloder()));

        d.SyncControl!.IsToggled = false;
        d.NewFloderNameInput.Text = "Nowhere";
        d.OnAddNewFloder();
        // With both kinds off the name is stored nowhere, yet the input is emptied as after a
        // successful add and no message has to be confirmed.
        Assert.Equal("", d.NewFloderNameInput.Text);
        Assert.Single(Store.GetControlFloder());

        // The sensors are switched on again so that the empty list below is due to the blank name
        // and not to the switch.
        d.SyncSensor.IsToggled = true;
        d.NewFloderNameInput.Text = "   ";
        d.OnAddNewFloder();
        Assert.Empty(Store.GetSensorFloder());
    }

    [Fact]
    public void Deleting_asks_first_and_leaves_the_members_in_no_folder()
    {
        var temps = F("Temps", "1-30", "1-31");
        // Both kinds have a "Temps" folder, which shows whether a delete reaches beyond the kind
        // whose row was used. The keys are device-address pairs: "1-30" is device 1, address 30.
        var d = OpenOn(new() { temps, F("Power", "1-40") }, new() { F("Temps", "5-100") });
        var row = Rows(d.m_SensorScrollView!).Single(r => r.FloderName == "Temps");

        Click(m_App, row.DeleteButton);
        Assert.Equal(T("DialogSensorFloder_Msg_Delete", "Temps"), TopMessage(m_App));
        ((Varnik.Desktop.Toolkit.MessageUI)m_App.App.UIManager.OpenDialogs[^1]).OnCancel();
        // Cancelling leaves both sensor folders in the store; only the confirmed delete further
        // down removes one.
        Assert.Equal(2, Store.GetSensorFloder().Count);

        row.OnDelete();
        Confirm(m_App);
        m_App.Step(2);
        Assert.Equal(new[] { "Power" }, Names(Store.GetSensorFloder()));
        Assert.Equal(new[] { "1-40" }, Store.GetSensorFloder()[0].sensors);
        Assert.Equal(new[] { "5-100" }, Store.GetControlFloder().Single().sensors); // the controllers' folder of that name stays
        Assert.Equal(new[] { "Power" }, Rows(d.m_SensorScrollView!).Select(r => r.FloderName));
        // The first argument selects the sensor kind, and an empty name means that the key is in
        // no folder.
        Assert.Equal("", Store.GetFieldBelongToFolderName(true, "1-30"));
    }

    [Fact]
    public void Dragging_the_third_sensor_folder_over_the_second_swaps_them_and_the_controllers_stay()
    {
        var d = OpenOn(new() { F("A", "1-1"), F("B", "1-2"), F("C", "1-3") }, new() { F("X"), F("Y") });
        var rows = Rows(d.m_SensorScrollView!);
        var from = Center(rows[2].Handle);
        // Y grows downwards, so the third handle is drawn up to a point 10 above the centre of the
        // second. That carries C past B but not past A, hence A, C, B.
        Drag(m_App, from, new Point(from.X, Center(rows[1].Handle).Y - 10));
        m_App.Step(2);

        Assert.Equal(new[] { "A", "C", "B" }, Names(Store.GetSensorFloder()));
        Assert.Equal(new[] { "1-3" }, Store.GetSensorFloder()[1].sensors); // a folder moves with its members
        Assert.Equal(new[] { "A", "C", "B" }, Rows(d.m_SensorScrollView!).Select(r => r.FloderName));
        Assert.Equal(new[] { "X", "Y" }, Names(Store.GetControlFloder()));
    }

    /// <summary>
    /// Gives window pixels, with the desktop's scale already applied. The heights below are
    /// therefore compared with layout units times Scale.Y: at a scale of 0.5, 130 units are 65
    /// pixels.
    /// </summary>
    static Rectangle OnWindow(Myra.Graphics2D.UI.Widget w) => RedrawAreas.WindowRect(w);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    [InlineData(1200, 900)]
    public void With_many_folders_in_both_lists_the_lists_scroll_and_finish_stays_on_the_window(int width, int height)
    {
        var many = Enumerable.Range(1, 12).Select(i => F("Folder " + i)).ToList();
        // The control list gets new FloderData objects with the same names, so the two kinds share
        // no folder object.
        var d = OpenOn(many, many.Select(f => F(f.name)).ToList());
        // A frame sizes the app back to the test window: lay out at the asked size without one.
        m_App.App.Resize(width, height);
        m_App.App.Desktop.UpdateLayout();

        // Finish has to lie wholly between the window's top and bottom edge, and the check after
        // it wants sensors, controllers and Finish stacked in that order without overlap.
        var finish = OnWindow(d.Find("OnBack")!);
        Assert.True(finish.Top >= 0 && finish.Bottom <= height, $"Finish at {finish} in a {width}x{height} window");
        var sensors = OnWindow(d.m_SensorScrollView!);
        var controls = OnWindow(d.m_ControlScrollView!);
        Assert.True(sensors.Bottom <= controls.Top && controls.Bottom <= finish.Top, $"lists {sensors} {controls}, Finish {finish}");
        // Each list keeps room for at least one whole row and scrolls the rest.
        Assert.True(sensors.Height >= 130 * d.Root.Desktop!.Scale.Y, $"sensor list {sensors}");
        Assert.True(controls.Height >= 130 * d.Root.Desktop!.Scale.Y, $"controller list {controls}");
    }
}
