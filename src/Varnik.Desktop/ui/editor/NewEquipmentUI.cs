using System.Globalization;
using Microsoft.Xna.Framework;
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

/// <summary>What the role of the edited equipment may not change; nothing is locked for a new equipment or a copy.</summary>
public readonly record struct EditorLocks(bool Name, bool Model, bool EmsId, bool Box, bool Change, bool Sort, bool UpperLower);

/// <summary>
/// The equipment editor: name, model, EMS id, owner-hidden, gateway, and the sensor and controller blocks (each
/// a plain list or folder blocks). Typed values reach the request only when it is sent; field and folder
/// changes go into the store's working copy at once. The action sheet sends, sends and starts the next one,
/// opens the folders or leaves.
/// </summary>
public sealed class NewEquipmentUI : UIComponent, INewEquipmentScreen
{
    public readonly TextPro projectName = new() { Id = "projectName", TextStyleName = "small" };
    public TextBox? equipName, modelInput, emsID;
    public FolderDropdown? modelDropdown, boxDropdown;
    public Widget? modelDropdownObj, emsIDLockObj, boxDropdownArrow, addSensor, addControl;
    public Label? SwitchModelText;
    public readonly OnOffSwitch ownerHiddenToggle = new("ownerHiddenToggle");
    public BoxData? currentBox;

    public Label? SensorCount, SensorFloderText, ControlCount, ControlFloderText;
    public VerticalStackPanel? SensorFloder, ControlFloder;
    public Image? SensorFloderSW, ControlFloderSW;
    public DetailFloderItem? SensorDetailFloderItem, ControlDetailFloderItem;
    public bool sensorUseFloderMode = true, controlUseFloderMode = true;
    public ItemDragList? SensorScrollView, ControlScrollView;
    public readonly Color OpenStatus = Theme.Main, CloseStatus = Theme.TextDim;

    public EntryTarget entryTarget;
    public UpdateEquipment? updateEquipmentRequest;
    public bool isTweenFinish = true, sFloderNeedLoadData, cFloderNeedLoadData, isModelUseCustomInput;
    public readonly List<string> modelTypeString = new();
    /// <summary>The gateways the box choice offers, in its order.</summary>
    public readonly List<BoxData> boxOptions = new();

    public EditorLocks Locks { get; private set; }

    readonly RowLongPress m_LongPress = new();
    DragScrollViewer? m_Scroll;

    DataManager Store => Services.Store;
    UIManager UI => Services.UI;
    IStageNewEquipment? Stage => Services.Stages.GetStage<IStageNewEquipment>();

    List<SensorData> Sensors => updateEquipmentRequest?.sensors ?? new List<SensorData>();
    List<SensorData> Controls => updateEquipmentRequest?.controllers ?? new List<SensorData>();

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

    protected override void Awake()
    {
        m_Scroll = Find<DragScrollViewer>("Scroll");
        (Find("projectNameArea") as Panel)?.Widgets.Add(projectName);
        projectName.HorizontalAlignment = HorizontalAlignment.Stretch;
        projectName.VerticalAlignment = VerticalAlignment.Stretch;
        equipName = Find<TextBox>("equipName");
        modelInput = Find<TextBox>("modelInput");
        emsID = Find<TextBox>("emsID");
        if (emsID != null)
            emsID.KeyboardFocusChanged += (_, _) =>
            {
                if (!emsID.IsKeyboardFocused) AppLoop.Faults.Guard("NewEquipmentUI.OnEMSEditEnd", () => OnEMSEditEnd(emsID.Text ?? ""));
            };
        modelDropdownObj = Find("modelDropdownArea");
        modelDropdown = MakeDropdown("modelDropdown");
        boxDropdown = MakeDropdown("boxDropdown");
        if (boxDropdown != null) boxDropdown.SelectedIndexChanged += OnChooseBox;
        SwitchModelText = Find<Label>("SwitchModelText");
        emsIDLockObj = Find("OnEMSIDLock");
        boxDropdownArrow = Find("boxDropdownArrow");
        addSensor = Find("OnAddSensor");
        addControl = Find("OnAddControl");
        (Find("ownerHiddenArea") as Panel)?.Widgets.Add(ownerHiddenToggle.Button);
        ownerHiddenToggle.Button.HorizontalAlignment = HorizontalAlignment.Right;

        SensorCount = Find<Label>("SensorCount");
        ControlCount = Find<Label>("ControlCount");
        SensorFloderText = Find<Label>("SensorFloderText");
        ControlFloderText = Find<Label>("ControlFloderText");
        SensorFloder = Find<VerticalStackPanel>("SensorFloder");
        ControlFloder = Find<VerticalStackPanel>("ControlFloder");
        SensorFloderSW = Find<Image>("SensorFloderSW");
        ControlFloderSW = Find<Image>("ControlFloderSW");
        foreach (var knob in new[] { SensorFloderSW, ControlFloderSW })
            if (knob != null) knob.Renderable = LampPicture.Region;
        SensorScrollView = SetUpList("SensorScrollView", () => new NewSensorItem(this, null));
        ControlScrollView = SetUpList("ControlScrollView", () => new NewControlItem(this, null));
        if (SensorFloder != null)
            SensorDetailFloderItem = new DetailFloderItem(SensorFloder, () => new NewSensorItem(this, null), r => ((NewFieldItem)r).Root, draggable: true)
            {
                MakeBlockRow = block => new NewSensorItem(this, block),
            };
        if (ControlFloder != null)
            ControlDetailFloderItem = new DetailFloderItem(ControlFloder, () => new NewControlItem(this, null), r => ((NewFieldItem)r).Root, draggable: true)
            {
                MakeBlockRow = block => new NewControlItem(this, block),
            };
    }

    FolderDropdown? MakeDropdown(string id) =>
        Find<Button>(id) is { } button && Find<ScrollList>(id + "Options") is { } options
            ? new FolderDropdown(button, Find<TextPro>(id + "Text"), options)
            : null;

    ItemDragList? SetUpList(string id, Func<NewFieldItem> make)
    {
        var list = Find<ItemDragList>(id);
        if (list == null) return null;
        list.RowHeight = FloderTemplateItem.DragRowHeight;
        list.RowSpacing = FloderTemplateItem.DragRowSpacing;
        list.CreateRow = () => make().Root;
        list.BindRow = (w, i) => (w.Tag as NewFieldItem)?.onUpdateItem(i);
        list.RowTapped += _ => OnListTapped();
        return list;
    }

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
        Locks = ReadLocks();
        ApplyLocks();

        var models = NewEquipmentRules.DefaultModels(k => TextLookup.Get(k));
        if (models == null) return;
        modelTypeString.Clear();
        modelTypeString.AddRange(models);

        boxOptions.Clear();
        boxOptions.AddRange((Store.BoxList ?? new List<BoxData>()).Where(b => b != null));

        isModelUseCustomInput = Services.Display.GetModelUseCustomInput();
        ShowModelMode();
        DecodeEquipment();
        SetSensorStatus(true);
        SetControlStatus(true);
    }

    EditorLocks ReadLocks()
    {
        if (entryTarget != EntryTarget.Edit) return default;
        string role = Store.EquipmentEditData?.permission ?? "";
        bool Locked(ControlPermission p) => Services.Permissions.IsLockPermission(p, role);
        return new EditorLocks(
            Locked(ControlPermission.Edit_RenameEquipment), Locked(ControlPermission.Edit_EquipmentNumber),
            Locked(ControlPermission.Edit_EquipmentEMSID), Locked(ControlPermission.Edit_EquipmentBox),
            Locked(ControlPermission.Edit_SensorControl_Change), Locked(ControlPermission.Edit_SensorControl_Sort),
            Locked(ControlPermission.Edit_SensorControl_upperlower));
    }

    void ApplyLocks()
    {
        if (equipName != null) equipName.Enabled = !Locks.Name;
        if (modelInput != null) modelInput.Enabled = !Locks.Model;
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
        var project = Store.GetData<ProjectData>("CurrentProject");
        projectName.SetTweenID("NewEquipmentUI_Project");
        projectName.StartRun(project?.name ?? "", true);
        if (equipName != null) equipName.Text = request.name ?? "";
        string model = request.model ?? "";
        if (model.Length > 0 && !modelTypeString.Contains(model)) modelTypeString.Add(model);
        // With no model names at all there is nothing to put in: the field stays empty.
        if (modelInput != null) modelInput.Text = model.Length > 0 ? model : modelTypeString.FirstOrDefault() ?? "";
        if (emsID != null) emsID.Text = request.emsID == 0 ? "0" : request.emsID.ToString(CultureInfo.InvariantCulture);
        ownerHiddenToggle.IsOn = request.ownerHidden;

        string mac = request.box?.macAddress ?? "";
        int boxAt = boxOptions.FindIndex(b => b.macAddress == mac);
        if (boxAt < 0 && mac.Length > 0)
        {
            // A gateway missing from the list is still the equipment's: keep it rather than moving it to another.
            boxOptions.Add(request.box!);
            boxAt = boxOptions.Count - 1;
        }
        if (boxDropdown != null)
        {
            boxDropdown.SetOptions(boxOptions.Select(NewEquipmentRules.BoxOption));
            if (Locks.Box) SetEnabled(boxDropdown, false);
        }
        SelectBox(boxOptions.Count == 0 ? -1 : Math.Max(0, boxAt));

        if (modelDropdown != null)
        {
            modelDropdown.SetOptions(modelTypeString);
            modelDropdown.SelectedIndex = modelTypeString.Count == 0 ? null : Math.Max(0, modelTypeString.IndexOf(model));
            if (Locks.Model) SetEnabled(modelDropdown, false);
        }
        CreateSensor();
        CreateControl();
    }

    void SetEnabled(FolderDropdown dropdown, bool enabled)
    {
        var button = dropdown == boxDropdown ? Find<Button>("boxDropdown") : Find<Button>("modelDropdown");
        if (button == null) return;
        button.Enabled = enabled;
        // The style has no look of its own for a disabled button: dim it, as the locked inputs are.
        button.Opacity = enabled ? 1f : 0.5f;
    }

    void SelectBox(int index)
    {
        if (boxDropdown != null) boxDropdown.SelectedIndex = index < 0 ? null : index;
        OnChooseBox(index);
    }

    public void OnChooseBox(int index) => currentBox = index >= 0 && index < boxOptions.Count ? boxOptions[index] : null;

    public void CreateSensor()
    {
        if (SensorCount != null) SensorCount.Text = Sensors.Count.ToString(CultureInfo.InvariantCulture);
        Size(SensorScrollView, Sensors.Count);
    }

    public void CreateControl()
    {
        if (ControlCount != null) ControlCount.Text = Controls.Count.ToString(CultureInfo.InvariantCulture);
        Size(ControlScrollView, Controls.Count);
    }

    /// <summary>The plain list is as tall as its rows: the screen scrolls, not the list.</summary>
    static void Size(ItemDragList? list, int count)
    {
        if (list == null) return;
        list.ItemCount = count;
        list.Height = Math.Max(0, count * list.Stride - list.RowSpacing);
        list.Refresh();
    }

    public void ReNewSensorFloder()
    {
        SensorDetailFloderItem?.DeleteAllItem();
        sFloderNeedLoadData = false;
    }

    public void ReNewControlFloder()
    {
        ControlDetailFloderItem?.DeleteAllItem();
        cFloderNeedLoadData = false;
    }

    void RefreshAll()
    {
        CreateSensor();
        CreateControl();
        ReNewSensorFloder();
        ReNewControlFloder();
    }

    public override void Update()
    {
        if (updateEquipmentRequest == null) return;
        if (SensorFloder is { Visible: true } && !sFloderNeedLoadData && SensorDetailFloderItem != null)
        {
            SensorDetailFloderItem.Init(Sensors, Store.GetSensorFloder());
            SensorDetailFloderItem.UpdateData(Sensors);
            ListenToBlocks(SensorDetailFloderItem);
            sFloderNeedLoadData = true;
            Main.RequestRedraw();
        }
        if (ControlFloder is { Visible: true } && !cFloderNeedLoadData && ControlDetailFloderItem != null)
        {
            ControlDetailFloderItem.Init(Controls, Store.GetControlFloder());
            ControlDetailFloderItem.UpdateData(Controls);
            ListenToBlocks(ControlDetailFloderItem);
            cFloderNeedLoadData = true;
            Main.RequestRedraw();
        }
        EndInlineEditOnPressElsewhere();
        // A finger scrolling the form is not holding a row.
        if (m_Scroll is { DraggedLastPress: true }) m_LongPress.Cancel();
        m_LongPress.Step(Root.Desktop, RowAt, row => row.OnLongPress());
    }

    bool m_WasTouching;

    /// <summary>
    /// A touch anywhere but on the open value input ends its editing, as tapping away closes a phone's keyboard;
    /// a button takes no focus of its own, so without this the input would stay open under the finger.
    /// </summary>
    void EndInlineEditOnPressElsewhere()
    {
        var desktop = Root.Desktop;
        var touch = desktop?.TouchPosition;
        bool starts = touch.HasValue && !m_WasTouching;
        m_WasTouching = touch.HasValue;
        if (!starts || desktop!.FocusedKeyboardWidget is not TextBox { Id: InlineValue.EditingId } open) return;
        if (!open.ContainsGlobalPoint(touch!.Value)) desktop.FocusedKeyboardWidget = null;
    }

    /// <summary>Room kept for the vertical scroll bar, in reference units.</summary>

    // ---- rows

    void ListenToBlocks(DetailFloderItem view)
    {
        foreach (var block in view.FloderTemplateItemList)
            if (block.DragRows != null) block.DragRows.RowTapped += _ => OnListTapped();
    }

    /// <summary>The row under a window point, when the point is on the row itself and not on one of its controls.</summary>
    NewFieldItem? RowAt(Point windowPoint)
    {
        var hit = Root.Desktop?.Root?.HitTest(windowPoint);
        for (var w = hit; w != null; w = w.Parent)
            if (w.Tag is NewFieldItem row)
                return row.IsOwnControl(hit) || !IsInThisScreen(w) ? null : row;
        return null;
    }

    bool IsInThisScreen(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == Root) return true;
        return false;
    }

    /// <summary>A tap on a list: the row under the finger opens its field, unless the tap ended a long press.</summary>
    internal void OnListTapped()
    {
        if (m_LongPress.ConsumeTap() || m_Scroll is { DraggedLastPress: true }) return;
        var desktop = Root.Desktop;
        if (desktop == null) return;
        RowAt(desktop.MousePosition)?.OnEnter();
    }

    // ---- folder view switches

    public void SetSensorStatus(bool iIsInit) => SetStatus(true, iIsInit);

    public void SetControlStatus(bool iIsInit) => SetStatus(false, iIsInit);

    void SetStatus(bool sensors, bool withImage)
    {
        bool folder = sensors ? sensorUseFloderMode : controlUseFloderMode;
        if ((sensors ? SensorScrollView : ControlScrollView) is { } list) list.Visible = !folder;
        if ((sensors ? SensorFloder : ControlFloder) is { } view) view.Visible = folder;
        if ((sensors ? SensorFloderText : ControlFloderText) is { } text)
            text.Text = TextLookup.Get(folder ? "DialogEquipmentDetail_OpenFloder" : "DialogEquipmentDetail_CloseFloder");
        FolderViewKnob.Place(sensors ? SensorFloderSW : ControlFloderSW, folder, withImage ? (folder ? OpenStatus : CloseStatus) : null);
        Main.RequestRedraw();
    }

    public void OnSensorFloderMode() => SwitchMode(true);

    public void OnControlFloderMode() => SwitchMode(false);

    void SwitchMode(bool sensors)
    {
        if (!isTweenFinish)
        {
            Log.Info("<color=#C1272D>動畫正在進行...</color>");
            return;
        }
        bool folder = sensors ? (sensorUseFloderMode = !sensorUseFloderMode) : (controlUseFloderMode = !controlUseFloderMode);
        OnSwitchFloderStatus(sensors ? SensorFloderSW : ControlFloderSW, folder, () => SetStatus(sensors, withImage: false));
    }

    public void OnSwitchFloderStatus(Image? target, bool status, Action callback)
    {
        isTweenFinish = false;
        FolderViewKnob.Slide(target, status, status ? OpenStatus : CloseStatus, "NewEquipmentUI_Knob", () =>
        {
            callback();
            isTweenFinish = true;
        });
    }

    // ---- model, EMS id

    public void OnSwitchModel()
    {
        isModelUseCustomInput = !isModelUseCustomInput;
        ShowModelMode();
        Services.Display.SetModelUseCustomInput(isModelUseCustomInput);
    }

    void ShowModelMode()
    {
        if (modelInput != null) modelInput.Visible = isModelUseCustomInput;
        if (modelDropdownObj != null) modelDropdownObj.Visible = !isModelUseCustomInput;
        if (!isModelUseCustomInput) modelDropdown?.Close();
        if (SwitchModelText != null)
            SwitchModelText.Text = TextLookup.Get(isModelUseCustomInput ? "NewEquipmentUI_ModelFromList" : "NewEquipmentUI_ModelTypeIn");
        Main.RequestRedraw();
    }

    string ChosenModel() => isModelUseCustomInput
        ? (modelInput?.Text ?? "").Trim()
        : modelDropdown?.SelectedIndex is int i && i < modelTypeString.Count ? modelTypeString[i] : "";

    public void OnEMSEditEnd(string value)
    {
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
        var sensorConflicts = NewEquipmentRules.LockConflicts(Sensors, ems);
        if (sensorConflicts.Count > 0)
        {
            ShowYes(TextLookup.Get("NewEquipmentUI_Error_Msg_LockFail"), TextLookup.Get("NewEquipmentUI_Error_Msg_LockFailCheckSensor", string.Join(" , ", sensorConflicts)));
            return;
        }
        var controlConflicts = NewEquipmentRules.LockConflicts(Controls, ems);
        if (controlConflicts.Count > 0)
        {
            ShowYes(TextLookup.Get("NewEquipmentUI_Error_Msg_LockFail"), TextLookup.Get("NewEquipmentUI_Error_Msg_LockFailCheckControl", string.Join(" , ", controlConflicts)));
            return;
        }
        NewEquipmentRules.ApplyLock(Sensors, Store.GetSensorFloder(), ems);
        NewEquipmentRules.ApplyLock(Controls, Store.GetControlFloder(), ems);
        RefreshAll();
        ShowYes("", TextLookup.Get("NewEquipmentUI_Msg_LockSuccess"));
    }

    // ---- adding, deleting, reordering fields

    public void OnAddSensor()
    {
        Store.NewUpdateSensorDataRequest(FieldType.Sensor);
        OpenDialogNewSensor();
    }

    public void OnAddControl()
    {
        Store.NewUpdateSensorDataRequest(FieldType.Control);
        OpenDialogNewSensor();
    }

    /// <summary>
    /// The field dialog; whichever way it closes, the list of its kind shows the request again, since "send and
    /// continue" may have added fields before the user went back.
    /// </summary>
    public void OpenDialogNewSensor()
    {
        var dialog = UI.OpenDialog("DialogNewSensor", (_, _) =>
        {
            if (Store.CurrentFieldType == FieldType.Control)
            {
                CreateControl();
                ReNewControlFloder();
            }
            else
            {
                CreateSensor();
                ReNewSensorFloder();
            }
        });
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
        if (isSensor) stage.DeleteSensor(record); else stage.DeleteControl(record);
        // The stage refreshes the screen it entered; this one shows the change whoever opened it.
        FieldKeyChanged(isSensor);
    }

    /// <summary>A row changed its field's device or address: the lists and the folder blocks show the new key.</summary>
    internal void FieldKeyChanged(bool isSensor)
    {
        if (isSensor) { CreateSensor(); ReNewSensorFloder(); }
        else { CreateControl(); ReNewControlFloder(); }
    }

    public void SensorChangePos(int iDragObj, int iChangeObj) => Swap(Sensors, iDragObj, iChangeObj);

    public void ControlChangePos(int iDragObj, int iChangeObj) => Swap(Controls, iDragObj, iChangeObj);

    static void Swap(List<SensorData> list, int a, int b)
    {
        if (a < 0 || b < 0 || a >= list.Count || b >= list.Count) return;
        (list[a], list[b]) = (list[b], list[a]);
    }

    public void SensorChangeEnd()
    {
        SensorScrollView?.Refresh();
        ReNewSensorFloder();
    }

    public void ControlChangeEnd()
    {
        ControlScrollView?.Refresh();
        ReNewControlFloder();
    }

    public void SensorFloderChangePos(FloderTemplateItem? block, int iDragIndex, int iChangeIndex) =>
        FloderChangePos(true, block, iDragIndex, iChangeIndex);

    public void ControlFloderChangePos(FloderTemplateItem? block, int iDragIndex, int iChangeIndex) =>
        FloderChangePos(false, block, iDragIndex, iChangeIndex);

    /// <summary>
    /// Two rows of a block changed places: the two fields they show change places too, in their folder, or for
    /// the block of fields in no folder in the request's list, so that what is saved is what is shown.
    /// </summary>
    void FloderChangePos(bool isSensor, FloderTemplateItem? block, int a, int b)
    {
        if (block == null || a < 0 || b < 0 || a >= block.Keys.Count || b >= block.Keys.Count || a == b) return;
        string keyA = block.Keys[a], keyB = block.Keys[b];
        var view = isSensor ? SensorDetailFloderItem : ControlDetailFloderItem;
        if (block == view?.OtherBlock)
        {
            var list = isSensor ? Sensors : Controls;
            int i = list.FindIndex(s => ReferenceEquals(s, block.RecordOf(keyA)));
            int j = list.FindIndex(s => ReferenceEquals(s, block.RecordOf(keyB)));
            Swap(list, i, j);
        }
        else Store.SwapInFloder(isSensor, block.FloderName, keyA, keyB);
        block.UpdateFloderPos(a, b);
    }

    public void SensorFloderChangeEnd() => FloderChangeEnd(true);

    public void ControlFloderChangeEnd() => FloderChangeEnd(false);

    void FloderChangeEnd(bool isSensor)
    {
        foreach (var block in (isSensor ? SensorDetailFloderItem : ControlDetailFloderItem)?.FloderTemplateItemList ?? new())
            block.Refresh();
        (isSensor ? SensorScrollView : ControlScrollView)?.Refresh();
    }

    // ---- sending

    public NewEquipmentForm Form() => new(
        equipName?.Text ?? "", ChosenModel(), isModelUseCustomInput, emsID?.Text ?? "",
        CheckEmsRange: entryTarget != EntryTarget.Edit || !Locks.EmsId, HasBox: currentBox != null,
        Sensors.Count, Controls.Count);

    public bool VerifyData()
    {
        var refusal = NewEquipmentRules.VerifyData(Form());
        if (refusal is not { } r) return true;
        ShowRefusal(r);
        return false;
    }

    public UpdateEquipment Encode()
    {
        var request = updateEquipmentRequest!;
        NewEquipmentRules.TryWhole(emsID?.Text, out int ems);
        return new UpdateEquipment
        {
            id = request.id,
            projectID = Store.GetData<ProjectData>("CurrentProject")?.id ?? "",
            name = (equipName?.Text ?? "").Trim(),
            model = ChosenModel(),
            emsID = ems,
            ownerHidden = ownerHiddenToggle.IsOn,
            box = currentBox ?? new BoxData(),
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
        var data = Encode();
        if (entryTarget == EntryTarget.Edit)
        {
            Services.Web.UpdateEquiment(data)
                .Done(() =>
                {
                    if (Store.GetData<EquipmentData>("CurrentEquipment") is { } current)
                    {
                        current.name = data.name;
                        current.model = data.model;
                        current.boxMACaddress = data.box.macAddress;
                        Store.SetData("CurrentEquipment", current);
                    }
                    ShowYes("", TextLookup.Get("NewEquipmentUI_Msg_EditSuccess"), OnSendFinish);
                })
                .Catch((request, text) => ShowSaveFailure(request, text))
                .Query();
            return;
        }
        Services.Web.CreateEquiment(data)
            .Done(() => ShowYes("", TextLookup.Get("NewEquipmentUI_Msg_Success"), isContinue ? StartNext : OnSendFinish))
            .Catch((request, text) => ShowSaveFailure(request, text))
            .Query();
    }

    /// <summary>A save whose answer never came may have been made: checking leaves for the list, loaded afresh.</summary>
    void ShowSaveFailure(Varnik.Client.Api.WebAPIRequest request, string text)
    {
        if (request.ChangeMayHaveBeenMade) UI.ShowCallFailure(request, text, OnSendFinish);
        else ShowYes("", text);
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
            Store.SetUpdateEquipment(entryTarget);
            Store.NewUpdateEquipmentRequest();
        }
        ReNewSensorFloder();
        ReNewControlFloder();
        Init();
    }

    public void OnSend() => WriteData(false);

    public void OnSendAndContinue() => WriteData(true);

    public void OnSendFinish() => Stage?.LeaveNewEquipment();

    public void OnCancel() => Stage?.OnBack();

    public void AskToLeave(Action leave) =>
        UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason == Dialog.CloseReason.Okey) leave();
        }, "", TextLookup.Get("NewEquipmentUI_Msg_NotFinish"));

    public void OnSetting()
    {
        var sheet = UI.OpenDialog<DialogNewEquipmentSetting>("DialogNewEquipmentSetting", (d, reason) =>
        {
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
