using System.Globalization;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// Creates or edits one sensor or controller of the equipment being edited: device and address, type, unit,
/// folder, alarm push kind with its limits, the alarm rule (minutes and times), display name and owner-hidden
/// flag. Which fields show depends on the type and the push kind. Checks run in a fixed order and the first
/// refusal is shown; what passes goes into the editor's working copy.
/// </summary>
public sealed class DialogNewSensor : Dialog, IInitDialog
{
    public Label? TitleName;
    public TextBox? DeviceInput, AddressInput;
    public FolderDropdown? TypeDropdown, UnitDropdown, FloderDropdown, SensoyPushDropdown;
    public TextBox? UpperInput, LowerInput, MinutesInput, TimesInput, DisplayInput;
    public ToggleButton? OwnerHiddenToggle;
    public Label? SensorTitle, ControlTitle;
    public Widget? UnitObj, SensoyPushObj, UpperObj, LowerObj, MinutesObj, TimesObj, FloderObj;
    public Widget? TypeArrow, UnitArrow;
    public Widget? SendAndContinue;

    public string currentType = "", currentUnit = "";
    public int currentSensoyPush;
    public List<string> unitList = new();
    public List<string> sensorTypeKeys = new(), controlTypeKeys = new();
    public EntryTarget entryTarget = EntryTarget.New;
    public SensorData sensorData = new();
    public bool isSensor = true;
    /// <summary>While the form is being filled from a record, changes of the drop-downs are not the user's.</summary>
    public bool isDecode = true;

    readonly Dictionary<FolderDropdown, Button> m_DropdownButtons = new();
    Label? m_OwnerHiddenMark;

    DataManager Store => Services.Store;
    List<string> TypeKeys => isSensor ? sensorTypeKeys : controlTypeKeys;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSend", OnSend);
        Bind("SendAndContinue", OnSendAndContinue);
    }

    protected override void Awake()
    {
        TitleName = Find<Label>("TitleName");
        DeviceInput = Find<TextBox>("DeviceInput");
        AddressInput = Find<TextBox>("AddressInput");
        UpperInput = Find<TextBox>("UpperInput");
        LowerInput = Find<TextBox>("LowerInput");
        MinutesInput = Find<TextBox>("MinutesInput");
        TimesInput = Find<TextBox>("TimesInput");
        DisplayInput = Find<TextBox>("DisplayInput");
        OwnerHiddenToggle = Find<ToggleButton>("OwnerHiddenToggle");
        m_OwnerHiddenMark = Find<Label>("OwnerHiddenMark");
        SensorTitle = Find<Label>("SensorTitle");
        ControlTitle = Find<Label>("ControlTitle");
        UnitObj = Find("UnitObj");
        SensoyPushObj = Find("SensoyPushObj");
        UpperObj = Find("UpperObj");
        LowerObj = Find("LowerObj");
        MinutesObj = Find("MinutesObj");
        TimesObj = Find("TimesObj");
        FloderObj = Find("FloderObj");
        TypeArrow = Find("TypeArrow");
        UnitArrow = Find("UnitArrow");
        SendAndContinue = Find("SendAndContinue");

        TypeDropdown = MakeDropdown("TypeDropdown", OnTypeChangeValueEnd);
        UnitDropdown = MakeDropdown("UnitDropdown", OnUnitChangeValueEnd);
        FloderDropdown = MakeDropdown("FloderDropdown", null);
        SensoyPushDropdown = MakeDropdown("SensoyPushDropdown", OnPushChangeValueEnd);

        NumberInput.WholeNumbersOnly(DeviceInput);
        NumberInput.WholeNumbersOnly(AddressInput);
        NumberInput.WholeNumbersOnly(MinutesInput);
        NumberInput.WholeNumbersOnly(TimesInput);
        NumberInput.NumbersOnly(UpperInput);
        NumberInput.NumbersOnly(LowerInput);
        if (OwnerHiddenToggle != null) OwnerHiddenToggle.IsToggledChanged += (_, _) => ShowOwnerHidden();
    }

    FolderDropdown? MakeDropdown(string id, Action<int>? onChosen)
    {
        if (Find<Button>(id) is not { } button || Find<ScrollList>(id + "Options") is not { } options) return null;
        var dropdown = new FolderDropdown(button, Find<TextPro>(id + "Text"), options);
        m_DropdownButtons[dropdown] = button;
        // A choice the user makes; choices made while the form is filled from a record are not.
        if (onChosen != null)
            dropdown.SelectedIndexChanged += i =>
            {
                if (!isDecode) onChosen(i);
            };
        return dropdown;
    }

    // ---- opening

    public void Init()
    {
        isSensor = Store.CurrentFieldType == FieldType.Sensor;
        entryTarget = Store.GetNewSensorEntryTarget();
        sensorData = Store.UpdateSensorDataTemp ?? new SensorData();
        string kind = isSensor ? "Sensor" : "Control";
        if (TitleName != null)
            TitleName.Text = TextLookup.Get((entryTarget == EntryTarget.New ? "DialogNewSensor_Title_" : "DialogNewSensor_Title_Edit_") + kind);
        if (SensorTitle != null) SensorTitle.Text = TextLookup.Get("DialogNewSensor_Upper_" + kind);
        if (ControlTitle != null) ControlTitle.Text = TextLookup.Get("DialogNewSensor_Lower_" + kind);

        // A field the service already has keeps its device and address: the service knows it by them.
        bool keyEditable = string.IsNullOrEmpty(sensorData.id);
        SetReadonly(DeviceInput, !keyEditable);
        SetReadonly(AddressInput, !keyEditable);
        if (SendAndContinue != null) SendAndContinue.Visible = entryTarget == EntryTarget.New;
        SetShown(MinutesObj, false);
        SetShown(TimesObj, false);

        SetAllTypeListValue();
        DecodeSensor();
    }

    /// <summary>While the equipment itself is edited, the role of its edit record locks what it may not change.</summary>
    void ApplyLocks()
    {
        if (Store.GetNewEquipEntryTarget() != EntryTarget.Edit) return;
        string role = Store.EquipmentEditData?.permission ?? "";
        var permissions = Services.Permissions;
        bool Locked(ControlPermission p) => permissions.IsLockPermission(p, role);
        if (Locked(ControlPermission.Edit_SensorControl_type)) { Lock(TypeDropdown); SetShown(TypeArrow, false); }
        if (Locked(ControlPermission.Edit_SensorControl_unit)) { Lock(UnitDropdown); SetShown(UnitArrow, false); }
        if (Locked(ControlPermission.Edit_SensorControl_floder)) Lock(FloderDropdown);
        if (Locked(ControlPermission.Edit_SensorControl_upperlower)) { SetReadonly(UpperInput, true); SetReadonly(LowerInput, true); }
        if (isSensor && Locked(ControlPermission.Edit_SensorControl_minutes)) SetReadonly(MinutesInput, true);
        if (isSensor && Locked(ControlPermission.Edit_SensorControl_times)) SetReadonly(TimesInput, true);
        if (Locked(ControlPermission.Edit_SensorControl_display)) SetReadonly(DisplayInput, true);
    }

    /// <summary>Whether a drop-down was locked by the role (a locked one keeps its value).</summary>
    public bool IsLocked(FolderDropdown? dropdown) => dropdown != null && m_DropdownButtons.TryGetValue(dropdown, out var b) && !b.Enabled;

    void Lock(FolderDropdown? dropdown)
    {
        if (dropdown == null || !m_DropdownButtons.TryGetValue(dropdown, out var button)) return;
        dropdown.Close();
        button.Enabled = false;
        button.Opacity = 0.6f;
    }

    static void SetReadonly(TextBox? box, bool locked)
    {
        if (box == null) return;
        box.Readonly = locked;
        box.Opacity = locked ? 0.6f : 1f;
    }

    static void SetShown(Widget? w, bool shown)
    {
        if (w != null) w.Visible = shown;
    }

    public void SetAllTypeListValue()
    {
        var keys = FieldVocabulary.TypeKeys(isSensor);
        TypeKeys.Clear();
        TypeKeys.AddRange(keys);
        TypeDropdown?.SetOptions(new[] { TextLookup.Get("DialogNewSensor_PleaseSelect") }.Concat(keys.Select(k => TextLookup.Get(k))));
        SensoyPushDropdown?.SetOptions(FieldVocabulary.PushKindKeys().Select(k => TextLookup.Get(k)));
    }

    // ---- filling the form

    public void DecodeSensor()
    {
        isDecode = true;
        bool editing = entryTarget == EntryTarget.Edit;
        SetText(DeviceInput, editing ? Whole(sensorData.device) : "");
        SetText(AddressInput, editing ? Whole(sensorData.address) : "");
        currentType = editing ? sensorData.type ?? "" : "";
        currentUnit = editing ? sensorData.unit ?? "" : "";
        DecodeFloder();
        int typeAt = TypeKeys.IndexOf(currentType);
        if (TypeDropdown != null) TypeDropdown.SelectedIndex = editing && typeAt >= 0 ? typeAt + 1 : 0;
        if (editing) DecodeSensorUnit();
        SetText(UpperInput, editing ? Number(sensorData.upper) : "0");
        SetText(LowerInput, editing ? Number(sensorData.lower) : "1");
        SetText(MinutesInput, editing ? Whole(sensorData.frequency?.minutes ?? 0) : "60");
        SetText(TimesInput, editing ? Whole(sensorData.frequency?.times ?? 0) : "3");
        SetText(DisplayInput, editing ? sensorData.display ?? "" : "");
        DecodeSensorPushType(editing && sensorData.disableAlert);
        if (OwnerHiddenToggle != null) OwnerHiddenToggle.IsToggled = editing && sensorData.ownerHidden;
        ShowOwnerHidden();
        Log.Info($"DialogNewSensor {(editing ? "edit" : "new")} {(isSensor ? "sensor" : "control")}: type {currentType}, unit {currentUnit}, push {currentSensoyPush}");
        FieldShow(currentType, false);
        // Filling the drop-downs opens them again: the role's locks go back on after every fill.
        ApplyLocks();
        isDecode = false;
    }

    static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);

    static void SetText(TextBox? box, string text)
    {
        if (box != null) box.Text = text;
    }

    static string TextOf(TextBox? box) => (box?.Text ?? "").Trim();

    void ShowOwnerHidden()
    {
        if (m_OwnerHiddenMark != null) m_OwnerHiddenMark.Text = OwnerHiddenToggle?.IsToggled == true ? "✓" : "";
    }

    /// <summary>The folder choice: "no folder" and this kind's folders; the one that holds the typed key is chosen.</summary>
    public void DecodeFloder()
    {
        var names = isSensor ? Store.GetSensorFolderName() : Store.GetControlFolderName();
        FloderDropdown?.SetOptions(new[] { TextLookup.Get("DialogNewSensor_Floder_Defult") }.Concat(names));
        int at = TypedKey() is string key ? Store.GetFieldBelongToFolderIndex(isSensor, key) : 0;
        if (FloderDropdown != null) FloderDropdown.SelectedIndex = at;
    }

    /// <summary>
    /// The units of the current type. A type not set up in the table changes nothing; a type without units
    /// (status, alarm, clock, switch) empties the list and has no unit to pick.
    /// </summary>
    public void DecodeSensorUnit()
    {
        var units = FieldVocabulary.Units(currentType);
        if (units == null) return;
        unitList = units;
        UnitDropdown?.SetOptions(unitList);
        if (unitList.Count == 0) return;
        int at = Math.Max(0, unitList.IndexOf(currentUnit));
        if (UnitDropdown != null) UnitDropdown.SelectedIndex = at;
        OnUnitChangeValueEnd(at);
    }

    /// <summary>Whether the current type has units to choose from; a type without any needs none.</summary>
    bool TypeHasUnits => FieldVocabulary.Units(currentType) is not { Count: 0 };

    /// <summary>Reads the push kind back from the type and the limit texts.</summary>
    public void DecodeSensorPushType(bool disableAlert)
    {
        var decoded = PushKindOf(currentType, isSensor, TextOf(UpperInput), TextOf(LowerInput), disableAlert);
        if (decoded is SensorPushType push && SensoyPushDropdown != null) SensoyPushDropdown.SelectedIndex = (int)push;
        currentSensoyPush = SensoyPushDropdown?.SelectedIndex ?? (int)(decoded ?? SensorPushType.OpenPush);
    }

    /// <summary>The push kind a type and its stored limit texts stand for; none when the pair means nothing.</summary>
    public static SensorPushType? PushKindOf(string type, bool isSensor, string upper, string lower, bool disableAlert)
    {
        switch (type)
        {
            case "status" or "clock":
                return SensorPushType.OpenPush;
            case "alarm" or "clickSW":
                if (!isSensor) return SensorPushType.OpenPush;
                return (upper, lower) switch
                {
                    ("0", "0") => SensorPushType.OnlyUpperPush,
                    ("1", "1") => SensorPushType.OnlyLowerPush,
                    ("0", "1") => SensorPushType.OpenPush,
                    ("1", "0") => SensorPushType.ClosePush,
                    _ => null,
                };
            default:
                bool noUpper = upper == "10000", noLower = lower == "-10000";
                if (noUpper && noLower) return SensorPushType.ClosePush;
                if (noUpper) return SensorPushType.OnlyLowerPush;
                if (noLower) return SensorPushType.OnlyUpperPush;
                return disableAlert ? SensorPushType.ClosePush : SensorPushType.OpenPush;
        }
    }

    // ---- the user's choices

    public void OnTypeChangeValueEnd(int iSelete)
    {
        if (isDecode) return;
        if (iSelete <= 0 || iSelete > TypeKeys.Count)
        {
            currentType = "";
            Log.Info("未選擇");
        }
        else currentType = TypeKeys[iSelete - 1];
        // A new type brings its own units: the unit of the old one does not carry over.
        currentUnit = "";
        DecodeSensorUnit();
        FieldShow(currentType, true);
    }

    /// <summary>While a record is decoded its own unit stands, even one the table does not list.</summary>
    public void OnUnitChangeValueEnd(int iSelete)
    {
        if (isDecode) return;
        if (iSelete >= 0 && iSelete < unitList.Count) currentUnit = unitList[iSelete];
    }

    public void OnPushChangeValueEnd(int iSelete)
    {
        if (isDecode) return;
        currentSensoyPush = iSelete;
        FieldShow(currentType, false);
    }

    /// <summary>Sets the values a type implies and shows the fields it has; <paramref name="isChangeSensor"/>: the user picked a new type.</summary>
    public void FieldShow(string type, bool isChangeSensor)
    {
        if (isChangeSensor)
        {
            SetPush(SensorPushType.OpenPush);
            SetText(UpperInput, "0");
            SetText(LowerInput, "1");
            SetText(MinutesInput, "60");
            SetText(TimesInput, "3");
        }
        var p = (SensorPushType)currentSensoyPush;

        if (type == "status" || type == "clock" || (type == "clickSW" && !isSensor))
        {
            SetPush(SensorPushType.OpenPush);
            SetText(UpperInput, type == "clock" ? "1440" : "1");
            SetText(LowerInput, "0");
            SetText(MinutesInput, "0");
            SetText(TimesInput, "0");
            ShowBlocks(unit: false, push: false, upper: false, lower: false, rule: false);
        }
        else if (type == "alarm" || type == "clickSW")
            ShowBlocks(unit: false, push: true, upper: false, lower: false, rule: p != SensorPushType.ClosePush);
        else if (FieldVocabulary.AnalogTypes.Contains(type))
        {
            if (p is SensorPushType.ClosePush or SensorPushType.OnlyLowerPush) SetText(UpperInput, "10000");
            if (p is SensorPushType.ClosePush or SensorPushType.OnlyUpperPush) SetText(LowerInput, "-10000");
            ShowBlocks(unit: true, push: true,
                upper: p is SensorPushType.OpenPush or SensorPushType.OnlyUpperPush,
                lower: p is SensorPushType.OpenPush or SensorPushType.OnlyLowerPush,
                rule: isSensor && p != SensorPushType.ClosePush);
        }
        else ShowBlocks(unit: false, push: false, upper: false, lower: false, rule: false);
        Main.RequestRedraw();
    }

    void SetPush(SensorPushType push)
    {
        currentSensoyPush = (int)push;
        if (SensoyPushDropdown != null) SensoyPushDropdown.SelectedIndex = (int)push;
    }

    void ShowBlocks(bool unit, bool push, bool upper, bool lower, bool rule)
    {
        SetShown(UnitObj, unit);
        SetShown(SensoyPushObj, push);
        SetShown(UpperObj, upper);
        SetShown(LowerObj, lower);
        SetShown(MinutesObj, rule);
        SetShown(TimesObj, rule);
    }

    // ---- checking and storing

    /// <summary>The key the device and address inputs make, as numbers ("01" is device 1); none while either is no whole number.</summary>
    string? TypedKey() =>
        NumberInput.ReadWhole(DeviceInput?.Text) is int d && NumberInput.ReadWhole(AddressInput?.Text) is int a ? d + "-" + a : null;

    /// <summary>
    /// An edited field may keep its own key, and one the service has keeps it anyway; any other key must be free
    /// among the fields of this kind. A new field is always checked, whatever the blank record's key.
    /// </summary>
    public bool VerifyDeviceAddress()
    {
        if (TypedKey() is not string key) return true; // the form check refuses the missing number
        if (entryTarget == EntryTarget.Edit && (key == sensorData.FieldKey || !string.IsNullOrEmpty(sensorData.id))) return true;
        return Store.VerifyPass(isSensor, key);
    }

    /// <summary>The first refusal of the form, as its text key; none when the form may be stored.</summary>
    public string? FirstRefusal()
    {
        var p = (SensorPushType)currentSensoyPush;
        string kind = isSensor ? "Sensor" : "Control";
        if (NumberInput.ReadWhole(DeviceInput?.Text) == null) return "DialogNewSensor_Error_Msg_NoDevice";
        if (NumberInput.ReadWhole(AddressInput?.Text) == null) return "DialogNewSensor_Error_Msg_NoAddress";
        if (string.IsNullOrEmpty(currentType)) return "DialogNewSensor_Error_Msg_NoType";
        if (TypeHasUnits && string.IsNullOrEmpty(currentUnit)) return "DialogNewSensor_Error_Msg_NoUnit";
        if (p is SensorPushType.OpenPush or SensorPushType.OnlyUpperPush && NumberInput.ReadNumber(UpperInput?.Text) == null)
            return "DialogNewSensor_Error_Msg_NoUpper_" + kind;
        if (p is SensorPushType.OpenPush or SensorPushType.OnlyLowerPush && NumberInput.ReadNumber(LowerInput?.Text) == null)
            return "DialogNewSensor_Error_Msg_NoLower_" + kind;
        if (isSensor && NumberInput.ReadWhole(MinutesInput?.Text) == null) return "DialogNewSensor_Error_Msg_NoMinutes";
        if (isSensor && NumberInput.ReadWhole(TimesInput?.Text) == null) return "DialogNewSensor_Error_Msg_NoTimes";
        if (TextOf(DisplayInput).Length == 0) return "DialogNewSensor_Error_Msg_NoDisplay";
        return null;
    }

    public bool VerifyData()
    {
        if (FirstRefusal() is not string key) return true;
        m_UIManager.ShowMessage(TextLookup.Get(key));
        return false;
    }

    /// <summary>The record the form stands for; also moves the field's key to the chosen folder.</summary>
    public SensorData Encode()
    {
        var request = Store.UpdateEquipmentRequest;
        string newKey = TypedKey() ?? "";

        // A field deleted earlier in this session and made again keeps its id, so the service keeps it.
        var deleted = isSensor ? request?.delSensors : request?.delControllers;
        var revived = deleted?.FirstOrDefault(f => f != null && f.FieldKey == newKey);
        if (revived != null)
        {
            sensorData.id = revived.id;
            deleted!.Remove(revived);
        }

        var limits = UIHelper.GetUpperAndLower(isSensor, currentType,
            NumberInput.ReadNumber(UpperInput?.Text) ?? 0, NumberInput.ReadNumber(LowerInput?.Text) ?? 0, (SensorPushType)currentSensoyPush);
        var record = new SensorData
        {
            id = sensorData.id ?? "",
            device = NumberInput.ReadWhole(DeviceInput?.Text) ?? 0,
            address = NumberInput.ReadWhole(AddressInput?.Text) ?? 0,
            upper = limits.upper,
            lower = limits.lower,
            type = currentType,
            unit = currentUnit,
            display = TextOf(DisplayInput),
            disableAlert = limits.pushType == SensorPushType.ClosePush,
            ownerHidden = OwnerHiddenToggle?.IsToggled == true,
            frequency = isSensor
                ? new Frequency { minutes = NumberInput.ReadWhole(MinutesInput?.Text) ?? 0, times = NumberInput.ReadWhole(TimesInput?.Text) ?? 0 }
                : new Frequency(),
            value = sensorData.value,
            displayValue = sensorData.displayValue ?? "",
            updateTime = sensorData.updateTime,
        };

        // A new field has no place in any folder yet: its blank record's key ("0-0") may be another field's.
        int position = int.MaxValue;
        if (entryTarget == EntryTarget.Edit) position = Store.RemoveSensorInFloder(isSensor, sensorData.FieldKey);
        Store.AddSensorInFloder(position, isSensor, FloderDropdown?.SelectedIndex ?? 0, record.FieldKey);

        Log.Info($"DialogNewSensor stored {record.FieldKey}: {record.type} {record.unit}, upper {Number(record.upper)}, lower {Number(record.lower)}, push {(int)limits.pushType}");
        return record;
    }

    public bool WriteData()
    {
        var request = Store.UpdateEquipmentRequest;
        if (request == null) return false;
        if (!VerifyDeviceAddress() || !VerifyData()) return false;
        var list = isSensor ? request.sensors : request.controllers;
        var old = sensorData;
        var record = Encode();
        if (entryTarget == EntryTarget.New) list.Add(record);
        else
        {
            // The record itself first: a key shared by two rows must not send the edit to the other one.
            int at = list.IndexOf(old);
            if (at < 0) at = list.FindIndex(f => f != null && f.FieldKey == old.FieldKey);
            if (at >= 0) list[at] = record;
            else list.Add(record);
        }
        m_UIManager.ShowMessage(TextLookup.Get("DialogNewSensor_Msg_Success"));
        return true;
    }

    public void OnSend()
    {
        if (WriteData()) CloseDialog(CloseReason.Okey);
    }

    /// <summary>Stores the field and starts the next one from the defaults; the folder and type lists stay.</summary>
    public void OnSendAndContinue()
    {
        if (entryTarget != EntryTarget.New || !WriteData()) return;
        // A fresh blank record: the one just stored may have taken over a deleted field's id.
        Store.NewUpdateSensorDataRequest(Store.CurrentFieldType);
        sensorData = Store.UpdateSensorDataTemp ?? new SensorData();
        DecodeSensor();
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
