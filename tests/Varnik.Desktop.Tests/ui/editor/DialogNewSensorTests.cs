/*
 * Drives DialogNewSensor as a user would: fill the inputs, send, confirm the message, then look at
 * the store's update request, where the dialog puts its result. Prepare sets up that request with
 * its fields, folders and role, and runs before a dialog is opened. Fill opens a form that would
 * be accepted, and each test changes or spoils part of it; SendAndTake sends it and returns the
 * stored field. App and store are shared, so Clean runs before and after each test.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor;
using static Varnik.Desktop.Tests.UI.Editor.EditorDialogKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>The sensor and controller dialog on the app's own language table: fields by type, limits by push kind, refusals, storing.</summary>
[Collection(AppCollection.Name)]
public sealed class DialogNewSensorTests : IDisposable
{
    readonly AppFixture m_App;

    public DialogNewSensorTests(AppFixture app)
    {
        m_App = app;
        EditorDialogKit.Clean(app);
    }

    public void Dispose() => EditorDialogKit.Clean(m_App);

    /// <summary>A sound new field of the chosen type: device 1, address 30, a display name.</summary>
    DialogNewSensor Fill(bool isSensor, string type)
    {
        // Limits, minutes and times are left at the dialog's own defaults, which are acceptable
        // for a temperature; tests rely on that when they spoil a single input.
        var d = Open(m_App, isSensor);
        ChooseType(d, type);
        d.DeviceInput!.Text = "1";
        d.AddressInput!.Text = "30";
        d.DisplayInput!.Text = "Supply";
        return d;
    }

    /// <summary>
    /// Takes the last entry because a new field is appended to its list. It does not suit a saved
    /// field, which is stored in its old place.
    /// </summary>
    SensorData SendAndTake(DialogNewSensor d, bool isSensor)
    {
        d.OnSend();
        Assert.Equal(T("DialogNewSensor_Msg_Success"), TopMessage(m_App));
        // The dialog closes after the success message is confirmed, so the order of these steps
        // matters.
        Confirm(m_App);
        Assert.True(d.IsClosed);
        var request = Store.UpdateEquipmentRequest!;
        return (isSensor ? request.sensors : request.controllers).Last();
    }

    // Push -1: a type whose push kind is not chosen (its drop-down is hidden).
    [Theory]
    [InlineData(true, "temperature", 0, "30", "5", "unit,push,upper,lower,minutes,times", 30f, 5f, false)]
    [InlineData(true, "temperature", 1, null, null, "unit,push", 10000f, -10000f, true)]
    [InlineData(true, "temperature", 2, "30", null, "unit,push,upper,minutes,times", 30f, -10000f, false)]
    [InlineData(true, "temperature", 3, null, "5.5", "unit,push,lower,minutes,times", 10000f, 5.5f, false)]
    [InlineData(true, "alarm", 0, null, null, "push,minutes,times", 0f, 1f, false)]
    [InlineData(true, "alarm", 1, null, null, "push", 1f, 0f, true)]
    [InlineData(true, "alarm", 2, null, null, "push,minutes,times", 0f, 0f, false)]
    [InlineData(true, "alarm", 3, null, null, "push,minutes,times", 1f, 1f, false)]
    [InlineData(true, "clickSW", 3, null, null, "push,minutes,times", 1f, 1f, false)]
    [InlineData(true, "status", -1, null, null, "", 1f, 0f, false)]
    [InlineData(false, "clock", -1, null, null, "", 1440f, 0f, false)]
    [InlineData(false, "clickSW", -1, null, null, "", 1f, 0f, false)]
    [InlineData(false, "temperature", 3, null, "16", "unit,push,lower", 10000f, 16f, false)]
    public void Each_push_kind_is_stored_in_the_limits_and_read_back_when_the_field_is_edited(
        bool isSensor, string type, int push, string? upper, string? lower, string shown, float storedUpper, float storedLower, bool disableAlert)
    {
        // The rows show how the limits carry the push kind. For a temperature, 0 keeps both
        // limits, 2 keeps the upper and stores -10000 below, 3 keeps the lower and stores 10000
        // above, and 1 stores both extremes and disables the alert. Two-level sensors have no
        // limits to type, so each kind has its own upper and lower pair: 0/1, 1/0, 0/0 and 1/1.
        Prepare();
        var d = Fill(isSensor, type);
        // Chosen before the limits are typed, since the kind decides which limit inputs are shown.
        if (push >= 0) ChoosePush(d, (SensorPushType)push);
        if (upper != null) d.UpperInput!.Text = upper;
        if (lower != null) d.LowerInput!.Text = lower;
        Assert.Equal(shown, Shown(d));

        // Types without units (status, alarm, switch, clock) have none to pick and are stored all the same.
        var stored = SendAndTake(d, isSensor);
        Assert.Equal((type, storedUpper, storedLower, disableAlert), (stored.type, stored.upper, stored.lower, stored.disableAlert));
        // Nothing picks a unit here, so the first of the type's units is expected, or an empty
        // text for a type that has none.
        Assert.Equal(FieldVocabulary.Units(type)!.FirstOrDefault() ?? "", stored.unit);
        // Controllers and status sensors store no alarm rule. Other sensors store the default 60
        // minutes and 3 times, even with push kind 1, which hides those two inputs.
        Assert.Equal(!isSensor || type == "status" ? (0, 0) : (60, 3), (stored.frequency.minutes, stored.frequency.times));

        // Opens the stored field again, so the kind has to be worked back from the limits: 30 over
        // -10000 has to come out as kind 2 with the same inputs shown.
        var again = Open(m_App, isSensor, stored);
        // A type without a push choice reads back as 0.
        Assert.Equal(push < 0 ? 0 : push, again.currentSensoyPush);
        Assert.Equal(shown, Shown(again));
    }

    /// <summary>
    /// Each row holds a description for the failure report, whether it is a sensor, the change that
    /// spoils a sound temperature field, and the key of the expected message. The row with two
    /// faults pins the order of the checks: device before display name.
    /// </summary>
    public static TheoryData<string, bool, Action<DialogNewSensor>, string> Refusals() => new()
    {
        { "no device", true, d => d.DeviceInput!.Text = "", "DialogNewSensor_Error_Msg_NoDevice" },
        { "a device past any whole number counts as none", true, d => d.DeviceInput!.Text = "99999999999", "DialogNewSensor_Error_Msg_NoDevice" },
        { "no device and no display: the first refusal only", true, d => { d.DeviceInput!.Text = ""; d.DisplayInput!.Text = ""; }, "DialogNewSensor_Error_Msg_NoDevice" },
        { "no address", true, d => d.AddressInput!.Text = "", "DialogNewSensor_Error_Msg_NoAddress" },
        { "no type", true, d => d.TypeDropdown!.Choose(0), "DialogNewSensor_Error_Msg_NoType" },
        { "no unit", true, d => d.currentUnit = "", "DialogNewSensor_Error_Msg_NoUnit" },
        { "an upper limit of a sign alone counts as none", true, d => d.UpperInput!.Text = "-", "DialogNewSensor_Error_Msg_NoUpper_Sensor" },
        { "a lower limit of a point alone counts as none", true, d => d.LowerInput!.Text = ".", "DialogNewSensor_Error_Msg_NoLower_Sensor" },
        { "no lower limit below which to alarm", true, d => { ChoosePush(d, SensorPushType.OnlyLowerPush); d.LowerInput!.Text = ""; }, "DialogNewSensor_Error_Msg_NoLower_Sensor" },
        { "no minutes", true, d => d.MinutesInput!.Text = "", "DialogNewSensor_Error_Msg_NoMinutes" },
        { "no times", true, d => d.TimesInput!.Text = "", "DialogNewSensor_Error_Msg_NoTimes" },
        { "no display name", true, d => d.DisplayInput!.Text = "  ", "DialogNewSensor_Error_Msg_NoDisplay" },
        { "a controller without its upper setting", false, d => d.UpperInput!.Text = "", "DialogNewSensor_Error_Msg_NoUpper_Control" },
        { "a controller without its lower setting", false, d => d.LowerInput!.Text = "", "DialogNewSensor_Error_Msg_NoLower_Control" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_shows_its_message_keeps_the_dialog_and_stores_nothing(string what, bool isSensor, Action<DialogNewSensor> spoil, string key)
    {
        Prepare();
        var d = Fill(isSensor, "temperature");
        spoil(d);
        // Read after the spoiling, because one case blanks the name itself; the later comparison
        // shows that a refusal leaves the form as typed.
        string display = d.DisplayInput!.Text;
        d.OnSend();
        // Compared through Assert.True so that a failure names the case.
        Assert.True(T(key) == TopMessage(m_App), what);
        Confirm(m_App);
        Assert.False(d.IsClosed);
        Assert.Equal(display, d.DisplayInput.Text);
        // Prepare was given no fields, so an entry in either list could come just from this
        // dialog.
        Assert.Empty(Store.UpdateEquipmentRequest!.sensors.Concat(Store.UpdateEquipmentRequest.controllers));
    }

    [Fact]
    public void Number_inputs_refuse_what_would_make_no_number()
    {
        Prepare();
        var d = Fill(true, "temperature");
        d.DeviceInput!.Text = "1a";
        d.UpperInput!.Text = "-12.5";
        d.LowerInput!.Text = "1-";
        d.MinutesInput!.Text = "6.5";
        // A refused text leaves the earlier one in place and is not stripped of its bad
        // characters: 6.5 would otherwise become 65, but the default 60 stays. In the same way
        // device and lower limit keep the 1 they had. The upper limit takes a leading sign and a
        // point.
        Assert.Equal(("1", "-12.5", "1", "60"), (d.DeviceInput.Text, d.UpperInput.Text, d.LowerInput.Text, d.MinutesInput.Text));
    }

    [Fact]
    public void A_controller_has_no_alarm_rule_to_fill()
    {
        Prepare();
        var d = Fill(false, "temperature");
        // Blank minutes or times would stop a sensor. A controller does not show these inputs, so
        // they are not checked and 0 is stored for both.
        d.MinutesInput!.Text = "";
        d.TimesInput!.Text = "";
        var stored = SendAndTake(d, false);
        Assert.Equal((0, 0), (stored.frequency.minutes, stored.frequency.times));
    }

    [Fact]
    public void A_key_already_used_is_refused_also_when_typed_with_leading_zeros_but_may_be_a_controllers()
    {
        Prepare(sensors: new() { Field(1, 30, id: "S1") });
        var d = Fill(true, "temperature");
        // The key is made from the numbers and not from the typed text, so 01 and 30 give 1-30,
        // which S1 already has.
        d.DeviceInput!.Text = "01";
        d.OnSend();
        Assert.Equal(T("DialogNewSensor_Error_Msg_SameDevice"), TopMessage(m_App));
        Confirm(m_App);
        Assert.False(d.IsClosed);
        Assert.Single(Store.UpdateEquipmentRequest!.sensors);
        // The refusal left the dialog open, so it is closed before the next one is opened.
        d.OnBack();

        var control = Fill(false, "temperature");
        // Sensors and controllers are checked for used keys separately, so a controller may have
        // 1-30 beside the sensor.
        Assert.Equal("1-30", SendAndTake(control, false).FieldKey);
    }

    [Fact]
    public void A_new_field_leaves_an_existing_0_0_field_in_its_folder_and_goes_to_the_end_of_its_own()
    {
        // Here 0-0 is the key of a real field. A new field has no earlier key to take out of a
        // folder; if its missing key were treated as 0-0, this entry would be lost.
        var folder = new FloderData { name = "A", sensors = new() { "0-0", "1-5" } };
        Prepare(sensors: new() { Field(0, 0, id: "S0"), Field(1, 5, id: "S5") }, sensorFolders: new() { folder });
        var d = Fill(true, "temperature");
        // The default folder takes option 0, so the request's folders start at option 1.
        Assert.Equal(new[] { T("DialogNewSensor_Floder_Defult"), "A" }, d.FloderDropdown!.Options);
        d.FloderDropdown.Choose(1);
        Assert.Equal("1-30", SendAndTake(d, true).FieldKey);
        Assert.Equal(new[] { "0-0", "1-5", "1-30" }, folder.sensors);
    }

    [Fact]
    public void A_field_deleted_and_made_again_keeps_its_id_and_the_next_field_of_send_and_continue_starts_without_it()
    {
        var request = Prepare();
        // Stands for a field deleted earlier in the same edit, under the key that Fill is about to
        // use.
        request.delSensors.Add(Field(1, 30, id: "S9"));
        var d = Fill(true, "temperature");
        Assert.True(d.SendAndContinue!.Visible);
        d.OnSendAndContinue();
        Confirm(m_App);
        Assert.False(d.IsClosed);
        // The new field is matched to the deleted one by key, takes over its id S9 and removes it
        // from the deletions, so the same field is not both stored and deleted.
        Assert.Equal(("S9", "1-30"), (request.sensors.Single().id, request.sensors.Single().FieldKey));
        Assert.Empty(request.delSensors);

        // Back to the defaults for the next field, the type lists kept.
        Assert.Equal(("", "", "", 0), (d.DeviceInput!.Text, d.DisplayInput!.Text, d.currentType, d.TypeDropdown!.SelectedIndex ?? -1));
        Assert.Equal(("0", "1", "60", "3"), (d.UpperInput!.Text, d.LowerInput!.Text, d.MinutesInput!.Text, d.TimesInput!.Text));
        Assert.NotEmpty(d.sensorTypeKeys);
        // The type was reset along with the rest, so it has to be chosen again before the second
        // field can be sent.
        ChooseType(d, "humidity");
        d.DeviceInput.Text = "1";
        d.AddressInput!.Text = "31";
        d.DisplayInput.Text = "Humidity";
        d.OnSend();
        Confirm(m_App);
        // The second key matches no deleted field, so its id is empty; S9 was not carried over
        // from the first.
        Assert.Equal(new[] { ("1-30", "S9"), ("1-31", "") }, request.sensors.Select(s => (s.FieldKey, s.id)));
    }

    [Fact]
    public void A_saved_field_keeps_its_key_and_moving_it_to_a_short_folder_puts_it_at_the_end()
    {
        var saved = Field(1, 33, id: "S33", display: "Old");
        // The field is the fourth entry of A while B holds one. Its old position, 3, does not
        // exist in B, so it has to go to the end.
        var a = new FloderData { name = "A", sensors = new() { "1-30", "1-31", "1-32", "1-33" } };
        var b = new FloderData { name = "B", sensors = new() { "1-40" } };
        var request = Prepare(editRole: "buyer", sensors: new() { Field(1, 30), saved, Field(1, 40) }, sensorFolders: new() { a, b });
        var d = Open(m_App, true, saved);
        Assert.Equal(T("DialogNewSensor_Title_Edit_Sensor"), d.TitleName!.Text);
        // Device and address form the key by which folders refer to the field, so they cannot be
        // changed once it is saved.
        Assert.True(d.DeviceInput!.Readonly && d.AddressInput!.Readonly);
        Assert.False(d.SendAndContinue!.Visible);
        Assert.Equal(1, d.FloderDropdown!.SelectedIndex); // folder A holds it
        Assert.Equal("°C", d.currentUnit);

        // Option 2 is folder B, after the default folder and A.
        d.FloderDropdown.Choose(2);
        d.DisplayInput!.Text = "Renamed";
        d.OnSend();
        Confirm(m_App);
        Assert.True(d.IsClosed);
        Assert.Equal(new[] { "1-30", "1-31", "1-32" }, a.sensors);
        Assert.Equal(new[] { "1-40", "1-33" }, b.sensors);
        // An edited field replaces itself where it stood, second of three, and the count below
        // shows that no copy was added.
        var stored = request.sensors[1];
        Assert.Equal(("S33", "1-33", "Renamed"), (stored.id, stored.FieldKey, stored.display));
        Assert.Equal(3, request.sensors.Count);
    }

    /// <summary>
    /// The locks build up by role: buyer has none, classA locks type, unit and folder, and classB
    /// also locks the limits, the alarm rule and the display name.
    /// </summary>
    [Theory]
    [InlineData("buyer", false, false)]
    [InlineData("classA", true, false)]
    [InlineData("classB", true, true)]
    public void Editing_an_equipment_locks_what_its_role_may_not_change(string role, bool typeLocked, bool limitsLocked)
    {
        var saved = Field(1, 30, id: "S1");
        Prepare(editRole: role, sensors: new() { saved });
        var d = Open(m_App, true, saved);
        Assert.Equal(typeLocked, d.IsLocked(d.TypeDropdown));
        Assert.Equal(typeLocked, d.IsLocked(d.UnitDropdown));
        Assert.Equal(typeLocked, d.IsLocked(d.FloderDropdown));
        // A locked drop-down also loses its arrow, so it does not look as if it could be opened.
        Assert.Equal(!typeLocked, d.TypeArrow!.Visible);
        Assert.Equal(!typeLocked, d.UnitArrow!.Visible);
        foreach (var input in new[] { d.UpperInput, d.LowerInput, d.MinutesInput, d.TimesInput, d.DisplayInput })
            Assert.Equal(limitsLocked, input!.Readonly);
        // The push kind stays open for all three roles, even where the limits are locked.
        Assert.False(d.IsLocked(d.SensoyPushDropdown));
    }

    [Fact]
    public void A_new_field_of_an_edited_equipment_is_locked_the_same_and_has_device_and_address_open()
    {
        Prepare(editRole: "classA");
        var d = Open(m_App, true);
        Assert.True(d.IsLocked(d.TypeDropdown));
        // These two are locked by the field being saved and not by the role, so they stay open for
        // a new field although its type is locked.
        Assert.False(d.DeviceInput!.Readonly || d.AddressInput!.Readonly);
        Assert.True(d.SendAndContinue!.Visible);

        // The form filled afresh for the next field keeps the locks.
        d.DecodeSensor();
        Assert.True(d.IsLocked(d.TypeDropdown) && d.IsLocked(d.FloderDropdown) && d.IsLocked(d.UnitDropdown));
    }
}
