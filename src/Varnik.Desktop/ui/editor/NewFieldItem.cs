using System.Globalization;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// One sensor or controller row of the editor: name, device and address, limits (or the alarm setting that
/// replaces them) and the owner-hidden switch. Device, address and limits are edited in place by touching
/// their value; touching the rest of the row opens the field dialog, a long press offers deletion, and the
/// grip on the right reorders the field.
/// </summary>
public abstract class NewFieldItem : FloderItem
{
    public readonly NewEquipmentUI m_NewEquipmentUI;
    public readonly Panel Root;
    public readonly TextPro DisplayName;
    public readonly InlineValue Device, Address, Upper, Lower;
    public readonly Widget limitObj;
    public readonly Label disableAlart;
    public readonly OnOffSwitch ownerHidden;
    public readonly ItemDrag dragObj;
    /// <summary>The folder block the row is in; none in the plain list.</summary>
    public readonly FloderTemplateItem? m_Floder;
    public int Index;
    /// <summary>
    /// The live record, not a copy: the inline edits change it in place, and FindSensorsGetIndex
    /// looks for this very object. It is null until the first SetData, which is why the handlers
    /// test it first.
    /// </summary>
    public SensorData? sensorData;

    /// <summary>
    /// Chooses the request list, folder set, texts and drag grip the row uses. The base constructor
    /// reads it, so an override must not depend on state that a derived constructor sets up.
    /// </summary>
    public abstract bool IsSensor { get; }

    protected FieldType Kind => IsSensor ? FieldType.Sensor : FieldType.Control;

    /// <summary>
    /// These shortcuts hand out the widgets inside the inline values and store nothing themselves.
    /// </summary>
    public Label DeviceText => Device.Text;
    public TextBox DeviceInput => Device.Input;
    public Label AddressText => Address.Text;
    public TextBox AddressInput => Address.Input;
    public Label upperText => Upper.Text;
    public Label lowerText => Lower.Text;
    public TextBox upperInput => Upper.Input;
    public TextBox lowerInput => Lower.Input;
    public Label disableAlartText => disableAlart;

    DataManager Store => m_NewEquipmentUI.Services.Store;

    protected NewFieldItem(NewEquipmentUI owner, FloderTemplateItem? folder)
    {
        m_NewEquipmentUI = owner;
        m_Floder = folder;
        Root = new Panel { Id = IsSensor ? "NewSensorItem" : "NewControlItem", Background = new SolidBrush(Theme.Surface), Tag = this };
        var grid = new Grid { ColumnSpacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        Root.Widgets.Add(grid);

        var info = new VerticalStackPanel { Spacing = 6, Padding = new Myra.Graphics2D.Thickness(28, 14, 0, 10), VerticalAlignment = VerticalAlignment.Center };
        // A scrolling name showed its end and its start side by side; the whole name is in the field dialog.
        DisplayName = new TextPro
        {
            Id = "DisplayName", TextStyleName = "default", Height = 60, HorizontalAlignment = HorizontalAlignment.Stretch,
            showTextType = TextPro.ShowTextType.Ellipsis,
        };
        info.Widgets.Add(DisplayName);
        Device = new InlineValue("Device", OnDeviceEnter);
        Address = new InlineValue("Address", OnAddressEnter);
        info.Widgets.Add(Line(Caption("Common_Device"), Device.Root, Caption("Common_Address"), Address.Root));
        Upper = new InlineValue("upper", OnUpperEnter);
        Lower = new InlineValue("lower", OnLowerEnter);
        limitObj = Line(Caption("Common_Upper"), Upper.Root, Caption("Common_Lower"), Lower.Root);
        limitObj.Id = "limitObj";
        disableAlart = new Label { Id = "disableAlart", StyleName = "dim", Height = 70, VerticalAlignment = VerticalAlignment.Center };
        var limits = new Panel { Height = 70, HorizontalAlignment = HorizontalAlignment.Stretch };
        limits.Widgets.Add(limitObj);
        limits.Widgets.Add(disableAlart);
        info.Widgets.Add(limits);
        grid.Widgets.Add(info);

        ownerHidden = new OnOffSwitch("ownerHidden");
        ownerHidden.Changed += OnQuickSwitchOwnerHidden;
        var hiddenColumn = new VerticalStackPanel { Spacing = 0, Width = 160, VerticalAlignment = VerticalAlignment.Center };
        var hiddenCaption = Caption("NewEquipmentUI_Item_Hidden");
        hiddenCaption.HorizontalAlignment = HorizontalAlignment.Center;
        hiddenColumn.Widgets.Add(hiddenCaption);
        hiddenColumn.Widgets.Add(ownerHidden.Button);
        Grid.SetColumn(hiddenColumn, 1);
        grid.Widgets.Add(hiddenColumn);

        dragObj = MakeHandle(owner, folder);
        dragObj.Id = "dragObj";
        dragObj.Width = 120;
        dragObj.VerticalAlignment = VerticalAlignment.Stretch;
        dragObj.Background = new SolidBrush(Theme.SurfaceRaised);
        // Three bars: the usual sign of a grip.
        var bars = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        for (int i = 0; i < 3; i++) bars.Widgets.Add(new Panel { Width = 52, Height = 6, Background = new SolidBrush(Theme.TextDim) });
        dragObj.Widgets.Add(bars);
        Grid.SetColumn(dragObj, 2);
        grid.Widgets.Add(dragObj);
        Theme.ApplyStyles(Root);
    }

    /// <summary>A grip in the plain list swaps the request's fields; one in a folder block swaps inside the block.</summary>
    ItemDrag MakeHandle(NewEquipmentUI owner, FloderTemplateItem? folder)
    {
        var block = owner.Block(IsSensor);
        return folder == null ? new NewFieldItemDrag { m_Block = block } : new NewFieldFloderItemDrag { m_Block = block, m_Floder = folder };
    }

    static Label Caption(string key) => new()
    {
        Text = TextLookup.Get(key), StyleName = "caption", VerticalAlignment = VerticalAlignment.Center,
        TextColor = Theme.TextDim,
    };

    static HorizontalStackPanel Line(params Widget[] parts)
    {
        var line = new HorizontalStackPanel { Spacing = 12, Height = 70, VerticalAlignment = VerticalAlignment.Center };
        foreach (var part in parts) line.Widgets.Add(part);
        return line;
    }

    /// <summary>Plain list: the request's field at <paramref name="iIndex"/>.</summary>
    public void onUpdateItem(int iIndex)
    {
        var request = Store.UpdateEquipmentRequest;
        var list = IsSensor ? request?.sensors : request?.controllers;
        Index = iIndex;
        dragObj.index = iIndex;
        if (list == null || iIndex < 0 || iIndex >= list.Count) return;
        SetData(list[iIndex]);
    }

    public override void onFloderUpdateItem(int iIndex, SensorData iSensorData)
    {
        // The folder passes the record itself, so the index is only stored here and not used to
        // look anything up in the request.
        Index = iIndex;
        dragObj.index = iIndex;
        SetData(iSensorData);
    }

    public int GetIndex() => Index;

    /// <summary>
    /// Moves the row to another position without touching its record. Index and the grip's index
    /// must stay equal, so change them together.
    /// </summary>
    public void SetIndex(int changeIndex)
    {
        Index = changeIndex;
        dragObj.index = changeIndex;
    }

    public void SetData(SensorData iSensorData)
    {
        sensorData = iSensorData;
        // The prefix keeps a sensor and a controller with the same key apart: key 1-5 gives
        // NewSensorItem_1-5 or NewControlItem_1-5.
        DisplayName.SetTweenID((IsSensor ? "NewSensorItem_" : "NewControlItem_") + iSensorData.FieldKey);
        DisplayName.StartRun(iSensorData.display ?? "", true);
        // Invariant culture gives the same text under any system language, so a limit of 0.5 is
        // shown with a point and not a comma.
        Device.Show(iSensorData.device.ToString(CultureInfo.InvariantCulture));
        Address.Show(iSensorData.address.ToString(CultureInfo.InvariantCulture));
        Upper.Show(iSensorData.upper.ToString(CultureInfo.InvariantCulture));
        Lower.Show(iSensorData.lower.ToString(CultureInfo.InvariantCulture));
        string key;
        // Only sensors can hide one limit alone; for a controller both flags stay true and the
        // line is shown or hidden as a whole.
        bool showMsg, upperVisible = true, lowerVisible = true;
        if (IsSensor)
        {
            var msg = UIHelper.GetSensorShowMsg(iSensorData);
            (key, showMsg, upperVisible, lowerVisible) = (msg.msgKey, msg.showMsg, msg.upperVisible, msg.lowerVisible);
        }
        else (key, showMsg) = UIHelper.GetControlShowMsg(iSensorData);
        disableAlart.Text = TextLookup.Get(key);
        disableAlart.Visible = showMsg;
        limitObj.Visible = !showMsg;
        Upper.Root.Visible = upperVisible;
        Lower.Root.Visible = lowerVisible;
        // The record is already assigned above, so if this raised Changed, the handler would only
        // write the same value back.
        ownerHidden.IsOn = iSensorData.ownerHidden;

        var locks = m_NewEquipmentUI.Locks;
        dragObj.Visible = !locks.Sort;
        // A saved field keeps its device and address; the dialog holds them read-only for the same reason.
        bool keyEditable = string.IsNullOrEmpty(iSensorData.id) && !locks.Change;
        Device.Editable = keyEditable;
        Address.Editable = keyEditable;
        // The limits follow their own lock, so they can stay editable on a saved field whose
        // device and address are fixed.
        Upper.Editable = Lower.Editable = !locks.UpperLower;
        Main.RequestRedraw();
    }

    /// <summary>The row was touched outside its values and switches: the field dialog edits this record.</summary>
    public void OnEnter()
    {
        if (sensorData == null) return;
        // The dialog call takes no record, so the request naming this one has to be in the store
        // before it opens.
        Store.NewUpdateSensorDataRequest(Kind, sensorData);
        m_NewEquipmentUI.OpenDialogNewSensor();
    }

    public void OnLongPress()
    {
        if (sensorData == null || m_NewEquipmentUI.Locks.Change) return;
        var ui = m_NewEquipmentUI.Services.UI;
        var sheet = ui.OpenDialog<DialogNormalOperate>("DialogNormalOperate", (d, reason) =>
        {
            if (reason == Dialog.CloseReason.Okey && ((DialogNormalOperate)d).GetOperateType() == DialogNormalOperate.NormalOperateType.Delete)
                OnDelete();
        });
        sheet?.MoveUP();
    }

    public void OnDelete()
    {
        // Held in a local because the row may be bound to another record while the question is
        // open; the answer must delete the field that was asked about.
        var record = sensorData;
        if (record == null) return;
        var ui = m_NewEquipmentUI.Services.UI;
        string question = TextLookup.Get(IsSensor ? "NewEquipmentUI_Item_DeleteSensor" : "NewEquipmentUI_Item_DeleteControl", record.display);
        ui.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason != Dialog.CloseReason.Okey) return;
            // The folder entry is found by key and the field by its record, so both are taken from
            // the captured record.
            Store.RemoveSensorInFloder(IsSensor, record.FieldKey);
            m_NewEquipmentUI.DeleteField(IsSensor, record);
        }, "", question);
    }

    /// <summary>False when the key stays the same, or another field of this kind has the new one (the notice says so).</summary>
    public bool VerifyDeviceAddress(string oldDeviceAddress, string newDeviceAddress) =>
        oldDeviceAddress != newDeviceAddress && Store.VerifyPass(IsSensor, newDeviceAddress);

    /// <summary>The position of this row's record in the request's list, found by reference; -1 when it is no longer there.</summary>
    public int FindSensorsGetIndex()
    {
        // Comparing by reference keeps the search valid after a key edit. The edit handlers treat
        // -1 as a stale row and leave the record alone.
        var request = Store.UpdateEquipmentRequest;
        var list = IsSensor ? request?.sensors : request?.controllers;
        return list == null || sensorData == null ? -1 : list.FindIndex(s => ReferenceEquals(s, sensorData));
    }

    public void OnDeviceEnter(string text) => ChangeKey(text, isDevice: true);

    public void OnAddressEnter(string text) => ChangeKey(text, isDevice: false);

    /// <summary>
    /// Changes one half of the device-address key. Text that is no whole number, a negative value,
    /// a locked field or a stale row leaves the record as it was and restores the display.
    /// </summary>
    void ChangeKey(string text, bool isDevice)
    {
        var record = sensorData;
        if (record == null) return;
        var field = isDevice ? Device : Address;
        if (!field.Editable || !NewEquipmentRules.TryWhole(text, out int value) || value < 0 || FindSensorsGetIndex() < 0)
        {
            SetData(record);
            return;
        }
        // The old key must be read before the record changes, since the folders still refer to the
        // field by it. With device 1 and address 5, entering 2 as device turns 1-5 into 2-5.
        string oldKey = record.FieldKey;
        string newKey = isDevice ? value + "-" + record.address : record.device + "-" + value;
        if (!VerifyDeviceAddress(oldKey, newKey))
        {
            SetData(record);
            return;
        }
        // Only reached once the new key has passed the check. Record first, then folders, then the
        // editor is told, so that it finds both already in agreement.
        if (isDevice) record.device = value; else record.address = value;
        NewEquipmentRules.ReplaceKey(IsSensor ? Store.GetSensorFloder() : Store.GetControlFloder(), oldKey, newKey);
        m_NewEquipmentUI.FieldKeyChanged(IsSensor);
    }

    public void OnUpperEnter(string text) => ChangeLimit(text, upper: true);

    public void OnLowerEnter(string text) => ChangeLimit(text, upper: false);

    void ChangeLimit(string text, bool upper)
    {
        var record = sensorData;
        if (record == null) return;
        if ((upper ? Upper : Lower).Editable && FindSensorsGetIndex() >= 0 && NewEquipmentRules.TryNumber(text, out float value))
        {
            if (upper) record.upper = value; else record.lower = value;
        }
        // Runs for accepted and refused input alike: a good value is shown in its normal form, a
        // bad one is replaced by the stored limit.
        SetData(record);
    }

    /// <summary>
    /// The user flipped the row's switch (binding a row sets it without calling here). The field takes the value;
    /// a row whose field has left the equipment cannot keep it, so the switch goes back and the user is told.
    /// </summary>
    public void OnQuickSwitchOwnerHidden(bool value)
    {
        if (sensorData == null) return;
        if (FindSensorsGetIndex() < 0)
        {
            ownerHidden.IsOn = sensorData.ownerHidden;
            m_NewEquipmentUI.Services.UI.ShowMessage(TextLookup.Get("NewEquipmentUI_Item_HiddenNotKept"));
            return;
        }
        sensorData.ownerHidden = value;
    }

    /// <summary>Whether a touch at this element belongs to one of the row's own controls rather than the row.</summary>
    public bool IsOwnControl(Widget? hit)
    {
        // Climbs from the touched widget towards Root. A touch on a bar of the grip passes the bar
        // stack and reaches the ItemDrag, giving true; one on the name reaches Root and gives
        // false, as does a null hit. Stopping at Root keeps controls that enclose the row from
        // counting.
        for (var w = hit; w != null && w != Root; w = w.Parent)
            if (w is ButtonBase2 or TextBox or ItemDrag) return true;
        return false;
    }
}

public sealed class NewSensorItem(NewEquipmentUI owner, FloderTemplateItem? folder) : NewFieldItem(owner, folder)
{
    public override bool IsSensor => true;
}

public sealed class NewControlItem(NewEquipmentUI owner, FloderTemplateItem? folder) : NewFieldItem(owner, folder)
{
    public override bool IsSensor => false;
}
