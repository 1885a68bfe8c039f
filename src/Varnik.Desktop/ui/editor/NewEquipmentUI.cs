/*
 * Runs the screen on which one piece of equipment is entered or changed and then sent. Awake finds
 * the widgets and wires the helpers; Init then takes the working request from the store, works out
 * the locks and fills the widgets, so it has to come after Awake. The two field blocks and their
 * rows work on the store's request, while name, model, EMS id, switch and gateway stay in their
 * widgets until Encode reads them. Sending runs from WriteData through VerifyData and Encode to
 * EditorSave, whose callback either leaves through the stage or calls StartNext, which runs Init
 * again.
 */
using System.Globalization;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// The equipment editor: name, model, EMS id, owner-hidden, gateway, and the sensor and controller blocks (each
/// a plain list or folder blocks). Typed values reach the request only when it is sent; field and folder
/// changes go into the store's working copy at once. The action sheet sends, sends and starts the next one,
/// opens the folders or leaves.
/// </summary>
public sealed class NewEquipmentUI : UIComponent, INewEquipmentScreen
{
    public readonly TextPro projectName = new() { Id = "projectName", TextStyleName = "small" };
    public TextBox? equipName, emsID;
    public Widget? emsIDLockObj, boxDropdownArrow, addSensor, addControl;
    public readonly EditorModelChoice Model = new();
    public readonly OnOffSwitch ownerHiddenToggle = new("ownerHiddenToggle");
    public readonly EditorGatewayChoice Gateway = new();

    /// <summary>The sensors' and the controllers' parts of the form.</summary>
    public readonly EditorFieldBlock SensorFields, ControlFields;

    /// <summary>
    /// Copied from the store by Init. It decides whether locks apply, whether the EMS range is
    /// checked, and how StartNext prepares the next request.
    /// </summary>
    public EntryTarget entryTarget;
    /// <summary>
    /// Null until Init has run: Update and WriteData return early on null, whereas DecodeEquipment
    /// and Encode rely on it being set.
    /// </summary>
    public UpdateEquipment? updateEquipmentRequest;
    /// <summary>
    /// False from the start of a knob slide until its callback. Both blocks share it, so while one
    /// is switching the other cannot start.
    /// </summary>
    public bool isTweenFinish = true;

    /// <summary>
    /// Rows read this while they bind their data, to decide on the grip and on which values can be
    /// edited, so it must be set before the blocks show any fields.
    /// </summary>
    public EditorLocks Locks { get; private set; }

    readonly EditorRowTouch m_Touch;
    EditorSave? m_Save;
    DragScrollViewer? m_Scroll;

    DataManager Store => Services.Store;
    UIManager UI => Services.UI;
    IStageNewEquipment? Stage => Services.Stages.GetStage<IStageNewEquipment>();

    List<SensorData> Sensors => SensorFields.Fields;
    List<SensorData> Controls => ControlFields.Fields;

    public NewEquipmentUI()
    {
        SensorFields = new EditorFieldBlock(this, FieldType.Sensor);
        ControlFields = new EditorFieldBlock(this, FieldType.Control);
        // Passed as functions because m_Scroll is still null here; it is found only in Awake.
        m_Touch = new EditorRowTouch(() => Root, () => m_Scroll);
    }

    /// <summary>
    /// Rows call this from their constructor to tie their grip to the right block, so both blocks
    /// must exist before any row is made.
    /// </summary>
    public EditorFieldBlock Block(bool isSensor) => isSensor ? SensorFields : ControlFields;

    protected override void BindHandlers()
    {
        Bind("OnCancel", OnCancel);
        Bind("OnSetting", OnSetting);
        Bind("OnSwitchModel", OnSwitchModel);
        Bind("OnEMSIDLock", OnEMSIDLock);
        Bind("OnSensorFloderMode", OnSensorFloderMode);
        Bind("OnControlFloderMode", OnControlFloderMode);
        Bind("OnAddSensor", OnAddSensor);
        Bind("OnAddControl", OnAddControl);
    }

    /// <summary>
    /// A widget that is not found leaves its field null, and the later code tests for that instead
    /// of failing.
    /// </summary>
    protected override void Awake()
    {
        m_Scroll = Find<DragScrollViewer>("Scroll");
        (Find("projectNameArea") as Panel)?.Widgets.Add(projectName);
        projectName.HorizontalAlignment = HorizontalAlignment.Stretch;
        projectName.VerticalAlignment = VerticalAlignment.Stretch;
        equipName = Find<TextBox>("equipName");
        emsID = Find<TextBox>("emsID");
        if (emsID != null)
            emsID.KeyboardFocusChanged += (_, _) =>
            {
                // The event reports gaining focus as well as losing it; the range is checked only
                // on the loss, when typing is over.
                if (!emsID.IsKeyboardFocused) AppLoop.Faults.Guard("NewEquipmentUI.OnEMSEditEnd", () => OnEMSEditEnd(emsID.Text ?? ""));
            };
        Model.Bind(id => Find(id), MakeDropdown("modelDropdown"));
        Gateway.Attach(MakeDropdown("boxDropdown"));
        // The same name serves as handler name in BindHandlers and as widget id here, so renaming
        // one means renaming both.
        emsIDLockObj = Find("OnEMSIDLock");
        boxDropdownArrow = Find("boxDropdownArrow");
        addSensor = Find("OnAddSensor");
        addControl = Find("OnAddControl");
        (Find("ownerHiddenArea") as Panel)?.Widgets.Add(ownerHiddenToggle.Button);
        ownerHiddenToggle.Button.HorizontalAlignment = HorizontalAlignment.Right;
        // The save helper shows its messages through this screen's one-button notice; its callback
        // runs when that notice closes.
        m_Save = new EditorSave(Services, (message, closed) => ShowYes("", message, closed));
        SensorFields.Bind(id => Find(id));
        ControlFields.Bind(id => Find(id));
    }

    /// <summary>
    /// The parts are found by suffix: "boxDropdown" needs the button of that id and the list
    /// "boxDropdownOptions", while "boxDropdownText" may be missing. Without button or list the
    /// result is null, which users of the dropdown check for.
    /// </summary>
    FolderDropdown? MakeDropdown(string id) =>
        Find<Button>(id) is { } button && Find<ScrollList>(id + "Options") is { } options
            ? new FolderDropdown(button, Find<TextPro>(id + "Text"), options)
            : null;

    // ---- set-up

    public void Init()
    {
        entryTarget = Store.GetNewEquipEntryTarget();
        updateEquipmentRequest = Store.UpdateEquipmentRequest;
        if (updateEquipmentRequest == null)
        {
            // Entered without a prepared equipment: an empty one, rather than a screen that cannot send.
            Log.Warning("編輯器沒有準備好的設備資料");
            updateEquipmentRequest = Store.NewUpdateEquipmentRequest();
        }
        // Locks come before any filling, since the rows made further down read them.
        Locks = ReadLocks();
        ApplyLocks();

        var models = NewEquipmentRules.DefaultModels(k => TextLookup.Get(k));
        // Without default models the set-up ends here, with the request and the locks already in
        // place but the choices and fields not filled.
        if (models == null) return;
        // Both choices get their lists first, because DecodeEquipment then shows the request's
        // model and gateway in them.
        Gateway.Reset(Store.BoxList);
        Model.Reset(models, Services.Display.GetModelUseCustomInput());
        DecodeEquipment();
        // SwitchMode passes false here, after its own knob slide; no slide has run at this point.
        SensorFields.ShowMode(withImage: true);
        ControlFields.ShowMode(withImage: true);
    }

    EditorLocks ReadLocks()
    {
        // Only editing existing equipment is limited by permissions; a new or template equipment
        // gets the default, with no lock set.
        if (entryTarget != EntryTarget.Edit) return default;
        string role = Store.EquipmentEditData?.permission ?? "";
        return EditorLocks.Of(p => Services.Permissions.IsLockPermission(p, role));
    }

    /// <summary>
    /// Locked inputs stay visible but disabled, while locked buttons and the gateway's arrow are
    /// hidden. Each state is set both ways, so a later Init also undoes an earlier lock.
    /// </summary>
    void ApplyLocks()
    {
        if (equipName != null) equipName.Enabled = !Locks.Name;
        if (Model.Input != null) Model.Input.Enabled = !Locks.Model;
        if (emsID != null) emsID.Enabled = !Locks.EmsId;
        if (emsIDLockObj != null) emsIDLockObj.Visible = !Locks.EmsId;
        if (boxDropdownArrow != null) boxDropdownArrow.Visible = !Locks.Box;
        if (addSensor != null) addSensor.Visible = !Locks.Change;
        if (addControl != null) addControl.Visible = !Locks.Change;
    }

    /// <summary>The choices show the request; a model or gateway the lists do not know is offered as it is, so it is kept.</summary>
    public void DecodeEquipment()
    {
        var request = updateEquipmentRequest!;
        var project = Store.CurrentProject;
        projectName.SetTweenID("NewEquipmentUI_Project");
        projectName.StartRun(project?.name ?? "", true);
        if (equipName != null) equipName.Text = request.name ?? "";
        Model.Show(request.model);
        if (emsID != null) emsID.Text = request.emsID == 0 ? "0" : request.emsID.ToString(CultureInfo.InvariantCulture);
        ownerHiddenToggle.IsOn = request.ownerHidden;
        Gateway.Show(request.box);
        if (Locks.Box && Gateway.Dropdown != null) SetEnabled(Gateway.Dropdown, false);

        if (Locks.Model && Model.Dropdown != null) SetEnabled(Model.Dropdown, false);
        SensorFields.ShowFields();
        ControlFields.ShowFields();
    }

    void SetEnabled(FolderDropdown dropdown, bool enabled)
    {
        // The button is looked up by id, and any dropdown other than the gateway's is taken to be
        // the model's.
        var button = dropdown == Gateway.Dropdown ? Find<Button>("boxDropdown") : Find<Button>("modelDropdown");
        if (button == null) return;
        button.Enabled = enabled;
        // The style has no look of its own for a disabled button: dim it, as the locked inputs are.
        button.Opacity = enabled ? 1f : 0.5f;
    }

    /// <summary>
    /// For changes that can touch both kinds at once, such as the EMS lock or the folder dialog.
    /// </summary>
    void RefreshAll()
    {
        SensorFields.Reload();
        ControlFields.Reload();
    }

    public override void Update()
    {
        if (updateEquipmentRequest == null) return;
        // A redraw is asked for only when the block reports that it loaded something.
        if (SensorFields.LoadFloderIfShown()) Main.RequestRedraw();
        if (ControlFields.LoadFloderIfShown()) Main.RequestRedraw();
        m_Touch.Step();
    }

    internal void OnListTapped() => m_Touch.OnListTapped();

    // ---- folder view switches

    public void OnSensorFloderMode() => SwitchMode(SensorFields);

    public void OnControlFloderMode() => SwitchMode(ControlFields);

    void SwitchMode(EditorFieldBlock block)
    {
        if (!isTweenFinish)
        {
            Log.Info("<color=#C1272D>動畫正在進行...</color>");
            return;
        }
        // The flag flips before the slide and the content after it: from false, folder becomes
        // true, the knob slides to OpenStatus, and only then does ShowMode run.
        bool folder = block.UseFloderMode = !block.UseFloderMode;
        // Cleared before Slide is called, so that even a callback run at once would leave it true
        // at the end.
        isTweenFinish = false;
        FolderViewKnob.Slide(block.FloderSW, folder, folder ? EditorFieldBlock.OpenStatus : EditorFieldBlock.CloseStatus, "NewEquipmentUI_Knob", () =>
        {
            block.ShowMode(withImage: false);
            isTweenFinish = true;
        });
    }

    // ---- model, EMS id

    public void OnSwitchModel()
    {
        Model.Switch();
        // Stored after the switch so that the new state is saved; Init reads it back through
        // GetModelUseCustomInput.
        Services.Display.SetModelUseCustomInput(Model.UseCustomInput);
    }

    public void OnEMSEditEnd(string value)
    {
        // A value in range is left as typed; one out of range is refused and the input emptied.
        if (!NewEquipmentRules.IsOutOfRange(value)) return;
        ShowRefusal(NewEquipmentRules.EmsRange);
        if (emsID != null) emsID.Text = "";
    }

    /// <summary>Makes the EMS id the device of every field, when no two fields of a kind would then share a key.</summary>
    public void OnEMSIDLock()
    {
        if (!NewEquipmentRules.TryEmsId(emsID?.Text, out int ems))
        {
            ShowRefusal(NewEquipmentRules.EmsRange);
            return;
        }
        // Both kinds are checked before anything is changed, so a conflict among the controllers
        // leaves the sensors untouched too. A key is device-address: with EMS id 3, fields 1-5 and
        // 2-5 would both become 3-5 and are refused.
        foreach (var block in new[] { SensorFields, ControlFields })
        {
            var conflicts = NewEquipmentRules.LockConflicts(block.Fields, ems);
            if (conflicts.Count == 0) continue;
            string check = block.IsSensor ? "NewEquipmentUI_Error_Msg_LockFailCheckSensor" : "NewEquipmentUI_Error_Msg_LockFailCheckControl";
            ShowYes(TextLookup.Get("NewEquipmentUI_Error_Msg_LockFail"), TextLookup.Get(check, string.Join(" , ", conflicts)));
            return;
        }
        // The folders go along with the fields because they refer to fields by key, and the device
        // is part of that key.
        foreach (var block in new[] { SensorFields, ControlFields })
            NewEquipmentRules.ApplyLock(block.Fields, block.Folders, ems);
        RefreshAll();
        ShowYes("", TextLookup.Get("NewEquipmentUI_Msg_LockSuccess"));
    }

    // ---- adding, deleting, reordering fields

    public void OnAddSensor() => AddField(FieldType.Sensor);

    public void OnAddControl() => AddField(FieldType.Control);

    void AddField(FieldType kind)
    {
        // The store must hold the new field request before the dialog opens on it.
        Store.NewUpdateSensorDataRequest(kind);
        OpenDialogNewSensor();
    }

    /// <summary>
    /// The field dialog; whichever way it closes, the list of its kind shows the request again, since "send and
    /// continue" may have added fields before the user went back.
    /// </summary>
    public void OpenDialogNewSensor()
    {
        // The kind is read when the dialog closes, not when it opens; anything but Control reloads
        // the sensors.
        var dialog = UI.OpenDialog("DialogNewSensor", (_, _) => Block(Store.CurrentFieldType != FieldType.Control).Reload());
        if (dialog == null) NotReady();
        else IInitDialog.InitOpened(dialog);
    }

    public void OnNewFloder()
    {
        var dialog = UI.OpenDialog("DialogSensorFloder", (_, _) => RefreshAll());
        if (dialog == null) NotReady();
        else IInitDialog.InitOpened(dialog);
    }

    void NotReady() => ShowYes("", TextLookup.Get("DialogSelectEquipment_Msg_NotReady"));

    internal void DeleteField(bool isSensor, SensorData record)
    {
        var stage = Stage;
        if (stage == null) return;
        // The row has already taken the key out of the folders; the stage now removes the record
        // itself, and the reload after it drops the row.
        if (isSensor) stage.DeleteSensor(record); else stage.DeleteControl(record);
        FieldKeyChanged(isSensor);
    }

    /// <summary>A row changed its field's device or address: the lists and the folder blocks show the new key.</summary>
    internal void FieldKeyChanged(bool isSensor) => Block(isSensor).Reload();

    // ---- sending

    public NewEquipmentForm Form() => new(
        equipName?.Text ?? "", Model.Chosen, Model.UseCustomInput, emsID?.Text ?? "",
        CheckEmsRange: entryTarget != EntryTarget.Edit || !Locks.EmsId, HasBox: Gateway.Current != null,
        Sensors.Count, Controls.Count);

    public bool VerifyData()
    {
        // Null means nothing to refuse. Form asks for the EMS range check except when editing with
        // the id locked, where the user could not correct it.
        var refusal = NewEquipmentRules.VerifyData(Form());
        if (refusal is not { } r) return true;
        ShowRefusal(r);
        return false;
    }

    /// <summary>
    /// Builds a separate request to send: typed values come from the widgets, with the name
    /// trimmed, while the id, the field lists and the deletion lists are taken from the working
    /// request. With no gateway chosen an empty BoxData is sent.
    /// </summary>
    public UpdateEquipment Encode()
    {
        var request = updateEquipmentRequest!;
        NewEquipmentRules.TryWhole(emsID?.Text, out int ems);
        return new UpdateEquipment
        {
            id = request.id,
            projectID = Store.CurrentProject?.id ?? "",
            name = (equipName?.Text ?? "").Trim(),
            model = Model.Chosen,
            emsID = ems,
            ownerHidden = ownerHiddenToggle.IsOn,
            box = Gateway.Current ?? new BoxData(),
            sensors = request.sensors,
            controllers = request.controllers,
            delSensors = request.delSensors,
            delControllers = request.delControllers,
            sensorFolder = Store.GetSensorFloder(),
            controlFolder = Store.GetControlFloder(),
        };
    }

    public void WriteData(bool isContinue)
    {
        if (updateEquipmentRequest == null || !VerifyData()) return;
        bool isEdit = entryTarget == EntryTarget.Edit;
        // Editing never goes on to a next equipment: with isContinue and isEdit both true,
        // OnSendFinish is still the callback.
        m_Save?.Send(Encode(), isEdit, isContinue && !isEdit ? StartNext : OnSendFinish, OnSendFinish);
    }

    /// <summary>
    /// The next equipment on the same screen: from the template again, keeping its folders, or an empty one,
    /// whose folders start empty as well.
    /// </summary>
    public void StartNext()
    {
        if (entryTarget == EntryTarget.Template) Store.TemplateUpdateEquipmentRequest();
        else
        {
            // The entry target is set again before the empty request is made, because Init reads
            // both back from the store.
            Store.SetUpdateEquipment(entryTarget);
            Store.NewUpdateEquipmentRequest();
        }
        // The folders are renewed before Init, which shows the fields in them.
        SensorFields.RenewFloder();
        ControlFields.RenewFloder();
        Init();
    }

    public void OnSend() => WriteData(false);

    public void OnSendAndContinue() => WriteData(true);

    public void OnSendFinish() => Stage?.LeaveNewEquipment();

    public void OnCancel() => Stage?.OnBack();

    public void AskToLeave(Action leave) =>
        UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            // Only Okey leaves; any other way of closing the question keeps the user on the
            // screen.
            if (reason == Dialog.CloseReason.Okey) leave();
        }, "", TextLookup.Get("NewEquipmentUI_Msg_NotFinish"));

    public void OnSetting()
    {
        var sheet = UI.OpenDialog<DialogNewEquipmentSetting>("DialogNewEquipmentSetting", (d, reason) =>
        {
            // The chosen operation is read from the sheet once it closes with Okey; closing it
            // otherwise does nothing.
            if (reason != Dialog.CloseReason.Okey) return;
            switch (((DialogNewEquipmentSetting)d).GetOperateType())
            {
                case NewEquipmentOperateType.Floder: OnNewFloder(); break;
                case NewEquipmentOperateType.Send: WriteData(false); break;
                case NewEquipmentOperateType.SendAndContinue: WriteData(true); break;
                case NewEquipmentOperateType.Leave: OnCancel(); break;
            }
        });
        if (sheet == null) return;
        // True only for a new equipment; editing and starting from a template both pass false.
        sheet.Init(entryTarget == EntryTarget.New);
        sheet.MoveUP();
    }

    // ---- message boxes

    void ShowRefusal(EditorRefusal refusal) =>
        ShowYes(refusal.TitleKey.Length == 0 ? "" : TextLookup.Get(refusal.TitleKey), TextLookup.Get(refusal.MessageKey));

    /// <summary>A one-button notice; <paramref name="closed"/> runs however it is closed, as its button would.</summary>
    void ShowYes(string title, string message, Action? closed = null) =>
        UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, closed == null ? null : (_, _) => closed(), title, message);
}
