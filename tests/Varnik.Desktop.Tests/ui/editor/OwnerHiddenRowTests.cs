using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Desktop.UI.Editor;
using Varnik.Desktop.UI.Equipment;
using static Varnik.Desktop.Tests.UI.Editor.EditorKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>
/// The rows' owner-hidden switches: binding a row never writes to its field, and a switch the user sets is
/// what the sent equipment carries, through reorders, folder changes and a second unchanged edit.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class OwnerHiddenRowTests : IDisposable
{
    readonly AppFixture m_App;
    readonly EditorKit m_Kit;

    public OwnerHiddenRowTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new EditorKit(app);
    }

    public void Dispose() => m_Kit.Dispose();

    static UpdateEquipment Request => Store.UpdateEquipmentRequest!;

    /// <summary>An edit record whose controller "Reset" and sensor "Return" are hidden from the site owner.</summary>
    static void FeedHiddenEdit()
    {
        FeedProject("buyer", BoxA);
        var edit = FeedEdit(EntryTarget.Edit, "buyer");
        edit.sensors.Single(s => s.id == "s2").ownerHidden = true;
        var reset = Field("c2", 7, 101, "Reset", "status");
        reset.ownerHidden = true;
        edit.controllers.Add(reset);
        // The working copy was made before: it takes the same field, as a copy made now would.
        Request.controllers.Add(reset);
    }

    static string[] Hidden(UpdateEquipment sent) =>
        sent.sensors.Concat(sent.controllers).Where(f => f.ownerHidden).Select(f => f.id).OrderBy(id => id).ToArray();

    static NewFieldItem ShownRow(NewEquipmentUI screen, string display) =>
        Blocks(screen).SelectMany(b => Rows(b.DragRows)).Concat(Rows(screen.SensorFields.ScrollView)).Concat(Rows(screen.ControlFields.ScrollView))
            .First(r => r.sensorData?.display == display && r.Root.Visible);

    static IEnumerable<FloderTemplateItem> Blocks(NewEquipmentUI screen) =>
        (screen.SensorFields.DetailFloderItem?.FloderTemplateItemList ?? new()).Concat(screen.ControlFields.DetailFloderItem?.FloderTemplateItemList ?? new());

    [Fact]
    public void Binding_rows_keeps_the_hidden_fields_through_reorders_and_folder_changes()
    {
        FeedHiddenEdit();
        var screen = m_Kit.Open();
        Assert.True(ShownRow(screen, "Reset").ownerHidden.IsOn);
        Assert.True(ShownRow(screen, "Return").ownerHidden.IsOn);
        Assert.Equal(new[] { "c2", "s2" }, Hidden(screen.Encode()));

        // Rows rebind on a reorder in a folder block and in the plain list.
        screen.SensorFields.FloderChangePos(screen.SensorFields.DetailFloderItem!.FloderTemplateItemList.Single(b => b.FloderName == "Air"), 0, 1);
        screen.SensorFields.FloderChangeEnd();
        m_App.Step(2);
        screen.OnControlFloderMode();
        m_App.StepSeconds(0.3f);
        screen.ControlFields.ChangePos(0, 1);
        screen.ControlFields.ChangeEnd();
        m_App.Step(2);
        Assert.Equal(new[] { "c2", "s2" }, Hidden(screen.Encode()));

        // The hidden sensor leaves its folder: the blocks are built again.
        Store.RemoveSensorInFloder(true, "7-2");
        screen.SensorFields.RenewFloder();
        m_App.Step(3);
        Assert.True(ShownRow(screen, "Return").ownerHidden.IsOn);
        Assert.Equal(new[] { "c2", "s2" }, Hidden(screen.Encode()));
    }

    [Fact]
    public void A_switch_the_user_sets_is_sent_and_kept_by_an_unchanged_second_edit()
    {
        FeedHiddenEdit();
        var screen = m_Kit.Open();
        var row = ShownRow(screen, "Outdoor");
        ScrollIntoView(screen, row.Root);
        Lists.EquipmentListKit.Click(m_App, row.ownerHidden.Button);
        Assert.True(row.ownerHidden.IsOn);
        var first = screen.Encode();
        Assert.Equal(new[] { "c2", "s2", "s3" }, Hidden(first));

        // The service stores what was sent; the next edit starts from it and is sent with no change.
        var stored = new EquipmentEditData
        {
            id = first.id, name = first.name, model = first.model, emsID = first.emsID, projectID = first.projectID, permission = "buyer",
            box = first.box, sensors = first.sensors, controllers = first.controllers,
            sensorFolder = first.sensorFolder, controlFolder = first.controlFolder,
        };
        m_Kit.Dispose();
        FeedProject("buyer", BoxA);
        Store.SetEditData(System.Text.Json.JsonSerializer.Deserialize<EquipmentEditData>(System.Text.Json.JsonSerializer.Serialize(stored))!);
        Store.CurrentEquipment = new EquipmentData { id = "E1", name = "AHU 1" };
        Store.SetUpdateEquipment(EntryTarget.Edit);
        Store.EditUpdateEquipmentRequest();
        screen = m_Kit.Open();
        Assert.Equal(new[] { "c2", "s2", "s3" }, Hidden(screen.Encode()));
    }

    [Fact]
    public void Dragging_the_form_leaves_every_switch_as_it_was_even_one_the_drag_started_on()
    {
        FeedHiddenEdit();
        Request.ownerHidden = true;
        var screen = m_Kit.Open();
        var scroll = screen.Find<Myra.Graphics2D.UI.ScrollViewer>("Scroll")!;
        var hiddenRow = ShownRow(screen, "Return");
        ScrollIntoView(screen, hiddenRow.Root);
        int before = scroll.ScrollPosition.Y;

        // Up from a row's name, then down from the hidden row's own switch: both are scrolls, neither a tap.
        var name = Lists.EquipmentListKit.Center(ShownRow(screen, "Outdoor").DisplayName);
        Lists.EquipmentListKit.Drag(m_App, name, new Microsoft.Xna.Framework.Point(name.X, name.Y - 120));
        Assert.True(scroll.ScrollPosition.Y > before);
        var knob = Lists.EquipmentListKit.Center(hiddenRow.ownerHidden.Button);
        Lists.EquipmentListKit.Drag(m_App, knob, new Microsoft.Xna.Framework.Point(knob.X, knob.Y + 120));
        m_App.StepSeconds(1);

        Assert.True(hiddenRow.ownerHidden.IsOn);
        var sent = screen.Encode();
        Assert.True(sent.ownerHidden);
        Assert.Equal(new[] { "c2", "s2" }, Hidden(sent));
    }

    [Fact]
    public void A_row_name_too_long_for_its_row_ends_with_an_ellipsis_and_never_scrolls()
    {
        FeedProject("buyer", BoxA);
        FeedEdit(EntryTarget.Edit, "buyer");
        Request.sensors[0].display = "冰水回水溫度 Chilled water return temperature of the second circuit";
        var screen = m_Kit.Open();
        var name = ShownRow(screen, Request.sensors[0].display).DisplayName;
        m_App.StepSeconds(4);
        Assert.EndsWith("…", name.ShownText);
        Assert.True(name.MeasureWidth(name.ShownText) <= name.ActualBounds.Width, "the cut name is wider than its place");
        Assert.False(name.isScrolling());
        Assert.False(name.CopyElement?.Visible ?? false);
        // A short name is shown whole.
        var shortName = ShownRow(screen, "Return").DisplayName;
        Assert.Equal("Return", shortName.ShownText);
    }

    /// <summary>Scrolls the editor so that <paramref name="w"/> sits at the top of its view, where a finger reaches it.</summary>
    void ScrollIntoView(NewEquipmentUI screen, Myra.Graphics2D.UI.Widget w)
    {
        var scroll = screen.Find<Myra.Graphics2D.UI.ScrollViewer>("Scroll")!;
        var content = screen.Find("Content")!;
        float scale = m_App.App.Desktop.Scale.Y;
        int top = (int)((w.ToGlobal(Microsoft.Xna.Framework.Point.Zero).Y - content.ToGlobal(Microsoft.Xna.Framework.Point.Zero).Y) / scale);
        scroll.ScrollPosition = new Microsoft.Xna.Framework.Point(0, Math.Min(top, scroll.ScrollMaximum.Y));
        m_App.Step(2);
    }
}
