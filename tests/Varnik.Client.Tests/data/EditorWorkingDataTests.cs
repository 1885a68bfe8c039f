/*
 * Checks the equipment editor's working data in DataManager. A test calls SetUpdateEquipment with
 * the way in (Edit, Copy, New or Template), usually builds the request with the method for that
 * way, and then changes fields and folders through the store or the stage. Folders refer to their
 * fields by key text, device and address joined by a dash, and not by record or id. Edit and
 * template requests share their field records with the loaded data, so a change on one side shows
 * on the other.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class EditorWorkingDataTests : DataManagerFixture
{
    readonly FakeManagerDialogs m_Dialogs = new();

    /// <summary>
    /// The base constructor has already built Store; VerifyPass shows its refusal through these
    /// dialogs.
    /// </summary>
    public EditorWorkingDataTests() => Store.Dialogs = m_Dialogs;

    static SensorData Field(string id, int device, int address) => new() { id = id, device = device, address = address, display = "F" + id };

    /// <summary>
    /// The folder entries are keys: 7-2 names s2 and 7-9 names c1, while s1 lies in no folder. The
    /// stored instance is returned so that tests can compare by reference.
    /// </summary>
    EquipmentEditData LoadEdit()
    {
        var edit = new EquipmentEditData
        {
            id = "E1", name = "AHU", projectID = "P1", model = "M", emsID = 7, ownerHidden = true,
            box = new BoxData { boxID = "B1", macAddress = "AA:BB", name = "Box" },
            sensors = { Field("s1", 7, 1), Field("s2", 7, 2) },
            controllers = { Field("c1", 7, 9) },
            sensorFolder = { new FloderData { name = "A", sensors = { "7-2" } } },
            controlFolder = { new FloderData { name = "K", sensors = { "7-9" } } },
        };
        Store.SetEditData(edit);
        return edit;
    }

    [Fact]
    public void Editing_keeps_every_id_and_shares_records_and_folders_with_the_edit_data()
    {
        var edit = LoadEdit();
        Store.SetUpdateEquipment(EntryTarget.Edit);
        var request = Store.EditUpdateEquipmentRequest();

        Assert.Equal("E1", request.id);
        Assert.Equal(("AHU", "P1", "M", 7, true), (request.name, request.projectID, request.model, request.emsID, request.ownerHidden));
        Assert.Equal(("B1", "AA:BB"), (request.box.boxID, request.box.macAddress));
        // Only the box is copied; the field records and folders below are the loaded objects
        // themselves.
        Assert.NotSame(edit.box, request.box);
        Assert.Same(edit.sensors[1], request.sensors[1]);
        Assert.Same(edit.sensorFolder[0], Store.GetSensorFloder().Single());
        Assert.Same(edit.controlFolder[0], Store.GetControlFloder().Single());
        Assert.Equal(new[] { "s1", "s2", "c1" }, request.sensors.Concat(request.controllers).Select(s => s.id));
        // Stays empty until a field with an id is deleted.
        Assert.Empty(request.delSensors);
    }

    [Fact]
    public void A_copy_sends_no_id_for_the_equipment_or_any_field()
    {
        var edit = LoadEdit();
        Store.SetUpdateEquipment(EntryTarget.Copy);
        var request = Store.EditUpdateEquipmentRequest();

        // A blank id marks a record the server does not hold yet, so the copy is not taken for the
        // equipment it came from.
        Assert.Equal("", request.id);
        Assert.All(request.sensors.Concat(request.controllers), s => Assert.Equal("", s.id));
        // The records are shared, so the loaded edit data loses its field ids too.
        Assert.Equal("", edit.sensors[0].id);
        // The folder still finds its field, because the key comes from device and address and does
        // not change when the id is blanked.
        Assert.Equal(new[] { "7-2" }, Store.GetSensorFloder()[0].sensors);
    }

    [Fact]
    public void Entering_again_and_logging_out_leave_nothing_of_the_last_equipment()
    {
        LoadEdit();
        Store.SetUpdateEquipment(EntryTarget.Edit);
        Store.EditUpdateEquipmentRequest();
        // Passing an existing field sets the sensor entry target to Edit, which the check after
        // re-entry depends on.
        Store.NewUpdateSensorDataRequest(FieldType.Control, Store.UpdateEquipmentRequest!.controllers[0]);

        Store.SetUpdateEquipment(EntryTarget.New);
        Assert.Null(Store.UpdateEquipmentRequest);
        Assert.Null(Store.UpdateSensorDataTemp);
        Assert.Empty(Store.GetSensorFloder());
        // Entering again clears the request, the field being edited and the folders, but leaves
        // this target as it was; logout sets it back to New.
        Assert.Equal(EntryTarget.Edit, Store.GetNewSensorEntryTarget());

        // Fills the request and folders again so that the logout below has something to clear.
        Store.SetUpdateEquipment(EntryTarget.Template);
        Store.TemplateUpdateEquipmentRequest();
        Store.AddFloderInSensor("A");
        Store.ClearAllForLogout();
        Assert.Null(Store.UpdateEquipmentRequest);
        Assert.Empty(Store.GetSensorFloder());
        Assert.Equal((EntryTarget.New, EntryTarget.New), (Store.GetNewEquipEntryTarget(), Store.GetNewSensorEntryTarget()));
    }

    [Fact]
    public void A_template_request_holds_the_template_records_and_a_new_field_starts_blank()
    {
        Store.SetTemplateDetailData(new TemplateDetailData { sensors = { Field("", 1, 1) }, controllers = { Field("", 1, 2) } });
        Store.SetUpdateEquipment(EntryTarget.Template);
        var request = Store.TemplateUpdateEquipmentRequest();
        Assert.Same(Store.CurrentTemplate.sensors[0], request.sensors[0]);
        Assert.Equal(("", 0), (request.id, request.emsID));

        // Without a field the target becomes New and a blank record is made, its frequency object
        // included, so the minutes can be read without a null check.
        Store.NewUpdateSensorDataRequest(FieldType.Control);
        Assert.Equal((EntryTarget.New, FieldType.Control), (Store.GetNewSensorEntryTarget(), Store.CurrentFieldType));
        Assert.Equal((0, 0, ""), (Store.UpdateSensorDataTemp!.device, Store.UpdateSensorDataTemp.frequency.minutes, Store.UpdateSensorDataTemp.id));
    }

    [Fact]
    public void A_key_already_in_the_list_is_refused_with_the_duplicate_notice_per_kind()
    {
        Store.SetUpdateEquipment(EntryTarget.New);
        var request = Store.NewUpdateEquipmentRequest();
        request.sensors.Add(Field("", 1, 30));

        // The flag picks the list searched, true for sensors and false for controllers. 2-30
        // differs in device, and 1-30 is free among the controllers, so both pass.
        Assert.True(Store.VerifyPass(true, "2-30"));
        Assert.True(Store.VerifyPass(false, "1-30"));
        Assert.Empty(m_Dialogs.Notices);
        Assert.False(Store.VerifyPass(true, "1-30"));
        Assert.Equal("DialogNewSensor_Error_Msg_SameDevice", m_Dialogs.Notices.Single().Message);
    }

    [Fact]
    public void Folder_bookkeeping_through_add_insert_remove_reorder_and_delete()
    {
        Store.SetUpdateEquipment(EntryTarget.New);
        Assert.True(Store.AddFloderInSensor("A"));
        Assert.True(Store.AddFloderInSensor("B"));
        // A folder name is unique within its kind only: a second sensor folder A is refused, yet a
        // control folder A is accepted.
        Assert.False(Store.AddFloderInSensor("A"));
        Assert.True(Store.AddFloderInControl("A"));
        Assert.Equal(new[] { "A", "B" }, Store.GetSensorFolderName());

        Store.AddSensorInFloder(true, "A", "1-1");
        Store.AddSensorInFloder(true, "A", "1-2");
        // An unknown folder name is ignored and creates no folder.
        Store.AddSensorInFloder(true, "missing", "1-9");
        // In this overload the first number is the place inside the folder, from 0, and the third
        // the folder itself, from 1.
        Store.AddSensorInFloder(0, true, 1, "1-3");      // front of folder 1
        Store.AddSensorInFloder(99, true, 2, "1-4");     // past the end of folder 2: appended
        Store.AddSensorInFloder(0, true, 0, "1-5");      // 0 is no folder
        Assert.Equal(new[] { "1-3", "1-1", "1-2" }, Store.GetSensorFloder()[0].sensors);
        Assert.Equal(new[] { "1-4" }, Store.GetSensorFloder()[1].sensors);
        Assert.Empty(Store.GetControlFloder()[0].sensors);

        // The folder index answered also counts from 1, so 0 with an empty name means the key is
        // in no folder of that kind.
        Assert.Equal(("B", 2), (Store.GetFieldBelongToFolderName(true, "1-4"), Store.GetFieldBelongToFolderIndex(true, "1-4")));
        Assert.Equal(("", 0), (Store.GetFieldBelongToFolderName(true, "1-5"), Store.GetFieldBelongToFolderIndex(false, "1-4")));

        // Moving takes the member out and inserts it.
        Assert.True(Store.SensorFloderChangeSensorsPos("A", 0, 2));
        // The target place counts after the removal: taking 1-3 from the front leaves 1-1 and 1-2,
        // and place 2 is then the end.
        Assert.Equal(new[] { "1-1", "1-2", "1-3" }, Store.GetSensorFloder()[0].sensors);
        Assert.False(Store.ControlFloderChangeSensorsPos("A", 0, 1));   // empty
        Assert.False(Store.SensorFloderChangeSensorsPos("C", 0, 1));    // missing
        // Swapping exchanges exactly the two rows' keys, as a folder block's drag shows it.
        Assert.True(Store.SwapInFloder(true, "A", "1-1", "1-3"));
        Assert.Equal(new[] { "1-3", "1-2", "1-1" }, Store.GetSensorFloder()[0].sensors);

        // The answer is the place the key had, from 0: 1-1 was the last of three rows. A key found
        // nowhere answers 0.
        Assert.Equal(2, Store.RemoveSensorInFloder(true, "1-1"));
        Assert.Equal(0, Store.RemoveSensorInFloder(true, "1-1"));
        Assert.Equal(new[] { "1-3", "1-2" }, Store.GetSensorFloder()[0].sensors);

        Store.DeleteSensorFloder("B");
        // An unknown name deletes nothing, so the control folder A remains.
        Store.DeleteControlFloder("nothing");
        Assert.Equal(new[] { "A" }, Store.GetSensorFolderName());
        Assert.Single(Store.GetControlFloder());
    }

    [Fact]
    public void A_key_in_two_folders_is_removed_from_both_and_answers_its_place_in_the_last()
    {
        Store.SetUpdateEquipment(EntryTarget.New);
        Store.AddFloderInSensor("A");
        Store.AddFloderInSensor("B");
        // Written straight into the lists to get the same key twice in one folder and again in
        // another.
        Store.GetSensorFloder()[0].sensors.AddRange(new[] { "1-1", "2-2", "1-1" });
        Store.GetSensorFloder()[1].sensors.AddRange(new[] { "3-3", "1-1" });

        // The key sat at place 0 in A and at place 1 in B; the last folder's place is answered.
        Assert.Equal(1, Store.RemoveSensorInFloder(true, "1-1"));
        // The first occurrence in each folder goes.
        Assert.Equal(new[] { "2-2", "1-1" }, Store.GetSensorFloder()[0].sensors);
        Assert.Equal(new[] { "3-3" }, Store.GetSensorFloder()[1].sensors);
    }

    [Fact]
    public void Deleting_a_saved_field_notes_a_copy_for_the_server_and_an_unsaved_one_only_goes()
    {
        LoadEdit();
        Store.SetUpdateEquipment(EntryTarget.Edit);
        var request = Store.EditUpdateEquipmentRequest();
        request.sensors[0].frequency = new Frequency { minutes = 60, times = 3 };
        var added = Field("", 7, 1);                  // same key and values as the saved s1, but not on the server
        request.sensors.Add(added);
        var stage = new Varnik.Client.Core.Stages.IStageNewEquipment { Store = Store };

        // The record itself is removed, not the first one with its key; matching by key would have
        // taken s1, which stands earlier in the list.
        stage.DeleteSensor(added);
        Assert.Empty(request.delSensors);
        Assert.Equal(new[] { "s1", "s2" }, request.sensors.Select(s => s.id));

        var saved = request.sensors[0];
        stage.DeleteSensor(saved);
        var noted = request.delSensors.Single();
        Assert.NotSame(saved, noted);
        Assert.Equal(("s1", "7-1", 60, 3), (noted.id, noted.FieldKey, noted.frequency.minutes, noted.frequency.times));
        // The copy reaches into the frequency, so later changes to the removed record cannot alter
        // what is noted for the server.
        Assert.NotSame(saved.frequency, noted.frequency);

        // Controllers follow the same rule with a deletion list of their own.
        stage.DeleteControl(request.controllers[0]);
        Assert.Equal("c1", request.delControllers.Single().id);
        Assert.Empty(request.controllers);
    }
}
