/*
 * Runs the equipment editor in the app on working copies that its kit puts into the data store. A
 * test feeds the project and the copy, opens the editor, acts through its handlers or the
 * simulated pointer, and then compares the screen with the working copy, because an edit must
 * reach both. Message boxes are the other result: the topmost one tells which rule refused, and it
 * is confirmed before the next step so that it cannot be mistaken for a later one.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor;
using Varnik.Desktop.UI.Equipment;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Editor.EditorKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>The equipment editor on a prepared working copy: locks, gateway, EMS id, folders, rows and the action sheet.</summary>
[Collection(AppCollection.Name)]
public sealed class NewEquipmentUITests : IDisposable
{
    readonly AppFixture m_App;
    readonly EditorKit m_Kit;

    public NewEquipmentUITests(AppFixture app)
    {
        m_App = app;
        m_Kit = new EditorKit(app);
    }

    public void Dispose() => m_Kit.Dispose();

    static string T(string key) => GameLocalData.Language.GetText(key);

    /// <summary>
    /// Read from the store at each use, so a test sees the working copy the editor is using now and
    /// not one it held earlier.
    /// </summary>
    static UpdateEquipment Request => Store.UpdateEquipmentRequest!;

    FloderTemplateItem Block(NewEquipmentUI screen, string name) =>
        screen.SensorFields.DetailFloderItem!.FloderTemplateItemList.Single(b => b.FloderName == name);

    /// <summary>Scrolls the editor so that <paramref name="w"/> is at the top of its view, where the finger can reach it.</summary>
    void ScrollTo(NewEquipmentUI screen, Widget w)
    {
        var scroll = screen.Find<ScrollViewer>("Scroll")!;
        var content = screen.Find("Content")!;
        float scale = m_App.App.Desktop.Scale.Y;
        // Both positions move with the scrolling, so their difference does not depend on where the
        // view stands. It is in screen pixels and is divided by the desktop's scale to get layout
        // units: 300 pixels at a scale of 1.5 are 200 units.
        int top = (int)((w.ToGlobal(Microsoft.Xna.Framework.Point.Zero).Y - content.ToGlobal(Microsoft.Xna.Framework.Point.Zero).Y) / scale);
        // A widget near the end cannot come up to the top, so the position is limited to the
        // furthest scroll.
        scroll.ScrollPosition = new Microsoft.Xna.Framework.Point(0, Math.Min(top, scroll.ScrollMaximum.Y));
        m_App.Step(2);
    }

    static NewFieldItem BlockRow(FloderTemplateItem block, string display) => Rows(block.DragRows).Single(r => r.sensorData?.display == display);

    [Theory]
    [InlineData("buyer")]
    [InlineData("classA")]
    public void Editing_locks_what_the_role_may_not_change(string role)
    {
        FeedProject(role, BoxA, BoxB);
        FeedEdit(EntryTarget.Edit, role);
        // An empty id marks a field the server does not know yet. It is added before the editor
        // opens so that it gets a row like the saved ones.
        Request.sensors.Add(Field("", 7, 9, "Unsaved"));
        var screen = m_Kit.Open();
        bool buyer = role == "buyer";

        Assert.True(screen.equipName!.Enabled);
        Assert.Equal(buyer, screen.Model.Input!.Enabled);
        Assert.Equal(buyer, screen.Find<Button>("modelDropdown")!.Enabled);
        Assert.Equal(buyer, screen.emsID!.Enabled);
        Assert.Equal(buyer, screen.emsIDLockObj!.Visible);
        Assert.Equal(buyer, screen.Find<Button>("boxDropdown")!.Enabled);
        Assert.Equal(buyer, screen.boxDropdownArrow!.Visible);
        Assert.Equal(buyer, screen.addSensor!.Visible);
        Assert.Equal(buyer, screen.addControl!.Visible);

        // The block for fields without a folder. The folder Air holds 7-1 and 7-2, which leaves
        // the saved Outdoor and the unsaved field here, one of each kind to compare.
        var other = screen.SensorFields.DetailFloderItem!.OtherBlock!;
        var unsaved = BlockRow(other, "Unsaved");
        var saved = BlockRow(other, "Outdoor");
        // Both may sort; only the buyer may change a field's device, and a saved field's never.
        Assert.True(unsaved.dragObj.Visible);
        Assert.Equal(buyer, unsaved.Device.Editable);
        Assert.False(saved.Device.Editable);
        Assert.True(saved.Upper.Editable);

        // Holding a row opens one more dialog for the buyer and none for the other role, so the
        // count is taken just before.
        int open = m_Kit.UI.OpenDialogs.Count;
        saved.OnLongPress();
        Assert.Equal(buyer ? open + 1 : open, m_Kit.UI.OpenDialogs.Count);
    }

    [Fact]
    public void A_gateway_missing_from_the_list_stays_the_equipments_own()
    {
        // Only the second gateway is in the project's list, while the equipment is bound to the
        // first. The editor must neither switch to the one it can offer nor send an empty gateway.
        FeedProject("buyer", BoxB);
        FeedEdit(EntryTarget.Edit, "buyer", mac: "02:56:41:01:00:01");
        var screen = m_Kit.Open();

        Assert.Equal("02:56:41:01:00:01", screen.Gateway.Current!.macAddress);
        Assert.Equal("02:56:41:01:00:01", screen.Encode().box.macAddress);
    }

    [Fact]
    public void Without_gateways_sending_asks_for_one()
    {
        FeedProject("buyer");
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.NewUpdateEquipmentRequest().sensors.Add(Field("", 1, 1, "T"));
        var screen = m_Kit.Open();
        // Name and EMS id are filled in so that the missing gateway is what the check stops at.
        screen.equipName!.Text = "New one";
        screen.emsID!.Text = "3";

        Assert.Null(screen.Gateway.Current);
        Assert.False(screen.VerifyData());
        Assert.Equal(T("NewEquipmentUI_Error_Msg_NoBox"), m_Kit.TopMessage);
    }

    [Fact]
    public void The_EMS_id_must_be_1_to_255_when_typed_when_locked_and_when_sent()
    {
        FeedProject("buyer", BoxA);
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.NewUpdateEquipmentRequest();
        // The addresses differ because locking gives both fields the same device: with equal
        // addresses their keys would collide.
        Request.sensors.AddRange(new[] { Field("", 1, 5, "A"), Field("", 2, 6, "B") });
        Store.AddFloderInSensor("F");
        Store.AddSensorInFloder(true, "F", "2-6");
        var screen = m_Kit.Open();
        screen.equipName!.Text = "Pump";
        Assert.Equal("0", screen.emsID!.Text);

        // A new equipment's 0 is neither applied to the fields nor sent.
        screen.OnEMSIDLock();
        Assert.Equal(T("NewEquipmentUI_Error_Msg_EMSIDRange"), m_Kit.TopMessage);
        m_Kit.Confirm();
        // The refused lock must leave the fields as they were, with devices 1 and 2.
        Assert.Equal(new[] { 1, 2 }, Request.sensors.Select(s => s.device));
        Assert.False(screen.VerifyData());
        Assert.Equal(T("NewEquipmentUI_Error_Msg_EMSIDRange"), m_Kit.TopMessage);
        m_Kit.Confirm();

        // One above the limit: the entry is emptied when editing ends, so the wrong number does
        // not stay in the box.
        screen.OnEMSEditEnd("256");
        Assert.Equal("", screen.emsID.Text);
        m_Kit.Confirm();
        // Text that is no number is refused by the lock with the same message as a number out of
        // range.
        screen.emsID.Text = "x1";
        screen.OnEMSIDLock();
        Assert.Equal(T("NewEquipmentUI_Error_Msg_EMSIDRange"), m_Kit.TopMessage);
        m_Kit.Confirm();

        screen.emsID.Text = "255";
        screen.OnEMSEditEnd("255");
        Assert.Null(m_Kit.TopMessage);
        screen.OnEMSIDLock();
        Assert.Equal(T("NewEquipmentUI_Msg_LockSuccess"), m_Kit.TopMessage);
        // Locking writes the EMS id into each field as its device, so 1-5 becomes 255-5 and 2-6
        // becomes 255-6. The folder must follow with the new key, or it would lose its member.
        Assert.Equal(new[] { "255-5", "255-6" }, Request.sensors.Select(s => s.FieldKey));
        Assert.Equal(new[] { "255-6" }, Store.GetSensorFloder()[0].sensors);
        m_Kit.Confirm();
        Assert.True(screen.VerifyData());
    }

    [Fact]
    public void The_next_equipment_after_sending_starts_without_folders_when_new_and_keeps_them_from_a_template()
    {
        FeedProject("buyer", BoxA);
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.NewUpdateEquipmentRequest().sensors.Add(Field("", 1, 1, "T"));
        Store.AddFloderInSensor("Old");
        var screen = m_Kit.Open();
        // The number of models is compared after each new start, which would reveal a list that is
        // filled again without being emptied.
        int models = screen.Model.Names.Count;
        screen.StartNext();
        Assert.Empty(Store.GetSensorFloder());
        Assert.Empty(Request.sensors);
        Assert.Equal(models, screen.Model.Names.Count);

        // The template, the target and the working copy are replaced in the store first;
        // initialising the same screen again then makes it take them up.
        Store.SetTemplateDetailData(new TemplateDetailData { sensors = { Field("", 1, 30, "Supply") } });
        Store.SetUpdateEquipment(EntryTarget.Template);
        Store.TemplateUpdateEquipmentRequest();
        Store.AddFloderInSensor("Air");
        Store.AddSensorInFloder(true, "Air", "1-30");
        screen.Init();
        screen.StartNext();
        // A template start brings back the folder and the template's sensor, where the new
        // equipment above came back with neither.
        Assert.Equal(new[] { "Air" }, Store.GetSensorFolderName());
        Assert.Equal(new[] { "Supply" }, Request.sensors.Select(s => s.display));
        Assert.Equal(models, screen.Model.Names.Count);
    }

    [Fact]
    public void Dragging_a_row_swaps_the_fields_it_shows_in_its_folder_or_in_the_list()
    {
        FeedProject("buyer", BoxA);
        FeedEdit(EntryTarget.Edit, "buyer");
        // A second field outside the folder, so that the block has two rows to swap. In the whole
        // list they stand at positions 2 and 3, in the block at 0 and 1.
        Request.sensors.Add(Field("s4", 7, 4, "Mixed"));
        var screen = m_Kit.Open();
        var other = screen.SensorFields.DetailFloderItem!.OtherBlock!;
        Assert.Equal(new[] { "7-3", "7-4" }, other.Keys);
        ScrollTo(screen, other.Root);

        // The drag reports positions within the block. Used unchanged on the whole list, they
        // would swap Supply and Return.
        Lists.EquipmentListKit.Drag(m_App, Lists.EquipmentListKit.Center(BlockRow(other, "Outdoor").dragObj), Lists.EquipmentListKit.Center(BlockRow(other, "Mixed").dragObj));
        // The two fields of the block change places, not the first two of the list.
        Assert.Equal(new[] { "Supply", "Return", "Mixed", "Outdoor" }, Request.sensors.Select(s => s.display));
        // Rows are sorted by their height on screen, so this checks what the user sees and not the
        // order in which the widgets are kept.
        Assert.Equal(new[] { "Mixed", "Outdoor" }, Rows(other.DragRows).OrderBy(r => r.Root.Top).Select(r => r.sensorData!.display));

        var air = Block(screen, "Air");
        ScrollTo(screen, air.Root);
        Lists.EquipmentListKit.Drag(m_App, Lists.EquipmentListKit.Center(BlockRow(air, "Return").dragObj), Lists.EquipmentListKit.Center(BlockRow(air, "Supply").dragObj));
        // Inside a folder only the folder's own key order changes, from 7-2, 7-1 to 7-1, 7-2. The
        // list of sensors keeps the order it got from the first drag.
        Assert.Equal(new[] { "7-1", "7-2" }, Store.GetSensorFloder()[0].sensors);
        Assert.Equal(new[] { "Supply", "Return", "Mixed", "Outdoor" }, Request.sensors.Select(s => s.display));
    }

    [Fact]
    public void Rows_edit_device_address_and_limits_in_place_by_the_field_dialogs_rules()
    {
        FeedProject("buyer", BoxA);
        FeedEdit(EntryTarget.Edit, "buyer");
        var added = Field("", 7, 9, "Added");
        Request.sensors.Add(added);
        // The new key stands first in the folder, before 7-2 and 7-1, so the check after the
        // address change also shows that it keeps its place.
        Store.AddSensorInFloder(0, true, 1, "7-9");
        var screen = m_Kit.Open();
        var row = BlockRow(Block(screen, "Air"), "Added");

        row.OnAddressEnter("1");          // 7-1 is taken
        Assert.Equal(T("DialogNewSensor_Error_Msg_SameDevice"), m_Kit.TopMessage);
        Assert.Equal(9, added.address);
        m_Kit.Confirm();
        // An entry that is no number is dropped without a message, and so is one that gives the
        // field the key it already has. The field must not be reported as a duplicate of itself.
        row.OnAddressEnter("x");
        row.OnDeviceEnter("7");           // the same key: nothing to change
        Assert.Null(m_Kit.TopMessage);
        Assert.Equal("7-9", added.FieldKey);

        row.OnAddressEnter("20");
        Assert.Equal("7-20", added.FieldKey);
        // The folder's key is replaced where it stands. If it kept 7-9, the field would drop out
        // of the folder.
        Assert.Equal(new[] { "7-20", "7-2", "7-1" }, Store.GetSensorFloder()[0].sensors);
        m_App.Step(2);

        // Looked up again after the address change, since the row held so far may no longer be the
        // one on show.
        row = BlockRow(Block(screen, "Air"), "Added");
        row.OnUpperEnter("12.5");
        Assert.Equal(12.5f, added.upper);
        row.OnUpperEnter("high");
        Assert.Equal(12.5f, added.upper);

        // A row whose field has left the list edits nothing, least of all the first field.
        Request.sensors.Remove(added);
        row.OnUpperEnter("99");
        row.ownerHidden.Button.IsToggled = true;
        // The first sensor still has the upper limit of 30 it was created with. It would read 99
        // if a field that is not found were taken for position 0.
        Assert.Equal(30f, Request.sensors[0].upper);
        Assert.False(Request.sensors[0].ownerHidden);
        // The switch the user flipped is not shown on and dropped: it goes back, and the user is told why.
        Assert.False(row.ownerHidden.IsOn);
        Assert.Equal(T("NewEquipmentUI_Item_HiddenNotKept"), m_Kit.TopMessage);
        m_Kit.Confirm();
    }

    [Fact]
    public void Touching_a_row_edits_its_field_holding_it_offers_deletion_and_dragging_the_form_scrolls_it()
    {
        FeedProject("buyer", BoxA);
        FeedEdit(EntryTarget.Edit, "buyer");
        var screen = m_Kit.Open();
        var air = Block(screen, "Air");
        ScrollTo(screen, air.Root);
        var row = BlockRow(air, "Supply");
        // Left of the values: the row itself, not one of its controls.
        var onRow = Lists.EquipmentListKit.Center(row.DisplayName);
        var pointer = m_App.App.Pointer;
        int dialogs = m_Kit.UI.OpenDialogs.Count;

        // The pointer first rests on the row, then stays down for 0.8 seconds, long enough to
        // count as a hold, and comes up in the same place, where a touch could be taken from it
        // too.
        pointer.Move(onRow, false); m_App.Step(1);
        pointer.Move(onRow, true); m_App.StepSeconds(0.8f);
        pointer.Move(onRow, false); m_App.Step(2);
        pointer.Release(); m_App.Step(1);
        // The hold opened the delete sheet, and its release was not also a touch.
        var sheet = Assert.IsType<DialogNormalOperate>(m_Kit.UI.OpenDialogs.Last());
        Assert.Equal(dialogs + 1, m_Kit.UI.OpenDialogs.Count);
        sheet.OnDelete();
        // The sheet passes its choice on only after a moment, so the question about deleting is
        // not there right away.
        m_App.StepSeconds(0.5f);
        Assert.Equal(GameLocalData.Language.GetText("NewEquipmentUI_Item_DeleteSensor", "Supply"), m_Kit.TopMessage);
        m_Kit.Confirm();
        // Gone from the list and its folder, and noted for the server, which knows it.
        Assert.DoesNotContain(Request.sensors, s => s.id == "s1");
        Assert.Equal(new[] { "7-2" }, Store.GetSensorFloder()[0].sensors);
        // The field has an id, so removing it from the working copy is not enough: it is also
        // noted in the list of deletions.
        Assert.Equal("s1", Request.delSensors.Single().id);
        m_App.Step(2);
        Assert.Equal(new[] { "Return" }, Rows(Block(screen, "Air").DragRows).Select(r => r.sensorData!.display));
        // The block is fetched again so that the later steps work on the one shown after the
        // deletion.
        air = Block(screen, "Air");

        var scroll = screen.Find<ScrollViewer>("Scroll")!;
        int before = scroll.ScrollPosition.Y;
        // The drag below goes downwards and must lower the scroll position, which can only show if
        // the view is not already at the top.
        Assert.True(before > 0);
        Lists.EquipmentListKit.Drag(m_App, onRow, new Microsoft.Xna.Framework.Point(onRow.X, onRow.Y + 150));
        Assert.True(scroll.ScrollPosition.Y < before);
        // The drag started on a row, so an unchanged number of dialogs proves it was taken neither
        // as a touch nor as a hold.
        Assert.Equal(dialogs, m_Kit.UI.OpenDialogs.Count);

        m_App.StepSeconds(1);
        ScrollTo(screen, air.Root);
        row = BlockRow(air, "Return");
        Lists.EquipmentListKit.Click(m_App, row.DisplayName);
        // The dialog must work on the very record in the list and not on a copy. With Supply
        // deleted, Return is now the first one.
        Assert.Same(Request.sensors[0], Store.UpdateSensorDataTemp);
        Assert.Equal(EntryTarget.Edit, Store.GetNewSensorEntryTarget());
    }

    [Fact]
    public void Fields_saved_in_the_field_dialog_show_however_it_is_closed()
    {
        FeedProject("buyer", BoxA);
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.NewUpdateEquipmentRequest();
        var screen = m_Kit.Open();
        screen.OnAddSensor();
        var dialog = m_Kit.UI.GetDialog("DialogNewSensor")!;
        // What "save and add another" leaves behind before the user goes back.
        Request.sensors.Add(Field("", 1, 30, "Saved before back"));
        // Closed as cancelled on purpose: the editor has to refresh on any closing, because fields
        // may already have been saved while the dialog was open.
        dialog.CloseDialog(Varnik.Desktop.Toolkit.Dialog.CloseReason.Cancel);
        m_App.Step(3);

        Assert.Equal("1", screen.SensorFields.Count!.Text);
        Assert.Equal(new[] { "Saved before back" }, Rows(screen.SensorFields.DetailFloderItem!.OtherBlock!.DragRows).Select(r => r.sensorData!.display));
    }

    [Fact]
    public void An_empty_model_list_leaves_the_model_empty_and_sending_asks_for_one()
    {
        FeedProject("buyer", BoxA);
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.NewUpdateEquipmentRequest().sensors.Add(Field("", 1, 1, "T"));
        NewEquipmentUI screen;
        // The replaced text is in force only while the editor opens, which is when the model list
        // is read. The messages checked below are looked up with the normal texts again.
        using (new FakeTexts(("Config_DefaultModel", "0")))
            screen = m_Kit.Open();
        // Name and EMS id are valid here, so the refusal comes from the missing model.
        screen.equipName!.Text = "Fan";
        screen.emsID!.Text = "4";

        Assert.Equal("", screen.Model.Input!.Text);
        Assert.Empty(screen.Model.Dropdown!.Options);
        Assert.False(screen.VerifyData());
        Assert.Equal(T("NewEquipmentUI_Error_Msg_NoModel"), m_Kit.TopMessage);
    }

    [Fact]
    public void The_action_sheet_runs_the_first_choice_once()
    {
        FeedProject("buyer", BoxA);
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.NewUpdateEquipmentRequest();
        var screen = m_Kit.Open();
        screen.OnSetting();
        var sheet = m_Kit.UI.GetDialog<DialogNewEquipmentSetting>("DialogNewEquipmentSetting")!;
        Assert.True(sheet.sendAndContinue!.Visible);
        // The sheet acts only after a delay, so further presses can arrive before it is gone. The
        // first one counts, and neither the second send nor the leave may replace or repeat it.
        sheet.OnSend();
        sheet.OnSend();
        sheet.OnLeave();
        m_App.StepSeconds(0.5f);

        Assert.True(sheet.IsClosed);
        Assert.Equal(NewEquipmentOperateType.Send, sheet.GetOperateType());
        // The send ran once: one refusal (no name), not a leave question on top of it.
        Assert.Single(m_Kit.UI.OpenDialogs.OfType<MessageUI>());
        Assert.Equal(T("NewEquipmentUI_Error_Msg_NoName"), m_Kit.TopMessage);
    }

    [Fact]
    public void A_folder_block_shows_each_existing_member_once_and_counts_what_it_shows()
    {
        var records = new[] { Field("a", 1, 1, "A"), Field("b", 1, 2, "B"), Field("c", 1, 3, "C") };
        // The key 9-9 has no record and 1-3 is listed twice. Both extras are dropped, the first
        // 1-3 keeps its place, and the order is the folder's, not the one of the records.
        var block = new FloderTemplateItem("F", new[] { "1-3", "9-9", "1-1", "1-3", "1-2" }, records,
            () => new RecordRow(), r => ((RecordRow)r).Root);
        Assert.Equal(new[] { "1-3", "1-1", "1-2" }, block.Keys);
        Assert.Contains("3", block.Title.Text);

        // The two positions are swapped, not shifted: 1-3, 1-1, 1-2 becomes 1-2, 1-1, 1-3, which
        // reads B, A, C. The rows show it once the data is updated.
        block.UpdateFloderPos(0, 2);
        block.UpdateFloderData(records);
        Assert.Equal(new[] { "B", "A", "C" }, block.Items.Cast<RecordRow>().Select(r => r.Shown));
        // The widgets must stand in the same order as the items, or a row would display one field
        // while its position meant another.
        Assert.Equal(block.Items.Select(i => ((RecordRow)i).Root), block.Rows.Widgets);
    }

    /// <summary>
    /// The smallest row a block can hold: it only remembers the name it was last given, so the
    /// block's own logic is tested without the editor's real rows.
    /// </summary>
    sealed class RecordRow : FloderItem
    {
        public readonly Panel Root = new();
        public string? Shown;
        public override void onFloderUpdateItem(int index, SensorData record) => Shown = record.display;
    }
}
