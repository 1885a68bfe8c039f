using Microsoft.Xna.Framework;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// One controller of the detail view: its name and current setting, grey while a command for it is pending. A
/// tap operates it, once the role, the equipment's connection and any pending command allow.
/// </summary>
public sealed class DialogDetailControlItem : FloderItem
{
    public readonly DetailRow Row;
    public TextPro Name => Row.Name;
    public Myra.Graphics2D.UI.Label Value => Row.Value;
    public SensorData? sensorData;
    public float ColorAlpha;
    public bool tweenFinish = true;

    readonly DialogEquipmentDetail m_Detail;

    public DialogDetailControlItem(DialogEquipmentDetail detail)
    {
        m_Detail = detail;
        Row = new DetailRow("DialogDetailControlItem", OnEnter);
        Row.Root.Tag = this;
    }

    public Myra.Graphics2D.UI.Widget Root => Row.Root;


    public void onUpdateItem(int index)
    {
        var controls = m_Detail.equipmentDisplayData?.controllers;
        if (controls != null && index >= 0 && index < controls.Count) SetData(controls[index]);
    }

    public override void onFloderUpdateItem(int index, SensorData record) => SetData(record);

    public void SetData(SensorData record)
    {
        sensorData = record;
        Row.ShowName("DialogEquipmentDetail_" + record.id, record.display);
        bool offline = m_Detail.Services.Store.IsEquipmentStatus() == DataManager.EquipmentStatus.offline;
        Row.ShowValue(() =>
        {
            Value.Visible = true;
            if (offline)
            {
                Value.Text = TextLookup.Get("DialogEquipmentDetail_offlineEquipment");
                Value.TextColor = Theme.Text;
                return;
            }
            Value.Text = record.type switch
            {
                "status" => TextLookup.Get("DialogDetailControlItem_Excute"),
                "clickSW" => TextLookup.Get(record.value != 0 ? "DialogDetailControlItem_Start" : "DialogDetailControlItem_Stop"),
                _ => UIHelper.GetValue(record.type, record.value, record.unit, true),
            };
            Value.TextColor = PendingColour();
        });
    }

    /// <summary>Grey while a command for this controller waits for the equipment, white otherwise.</summary>
    public void ShowPending()
    {
        if (sensorData == null) return;
        Row.ShowValue(() => Value.TextColor = PendingColour());
    }

    Color PendingColour() => sensorData != null && m_Detail.Services.Controls.IsNowInControlList(sensorData) ? PendingColor : Theme.Text;

    /// <summary>The grey of a switched-off lamp: a pending setting reads as "not yet", not as a second kind of text.</summary>
    static readonly Color PendingColor = new(0x6B, 0x77, 0x85);

    public void OnEnter()
    {
        if (sensorData == null) return;
        var services = m_Detail.Services;
        var ui = m_Detail.m_UIManager;
        void Refuse(string key) => ui.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get(key));

        // The role is asked first: a locked user hears that even about an offline equipment.
        if (services.Permissions.IsLockPermission(ControlPermission.Detail_RemoteControl, m_Detail.equipmentDisplayData?.permission ?? ""))
        {
            Refuse("DialogDetailControl_Msg_Permission");
            return;
        }
        if (services.Store.IsEquipmentStatus() == DataManager.EquipmentStatus.offline)
        {
            Refuse("DialogDetailControl_Msg_NoConnect");
            return;
        }
        if (services.Controls.IsNowInControlList(sensorData))
        {
            Refuse("DialogDetailControl_Msg_Wait");
            return;
        }
        Dialog.OnClose closed = (_, reason) =>
        {
            if (reason == Dialog.CloseReason.Okey) ShowPending();
        };
        if (sensorData.type is "status" or "clickSW")
            ui.OpenDialog<DialogDetailControlStatus>("DialogDetailControlStatus", closed)
                ?.Init(sensorData, sensorData.type == "status" ? DialogDetailControlStatus.SwitchType.Trigger : DialogDetailControlStatus.SwitchType.Click);
        else
            ui.OpenDialog<DialogDetailControl>("DialogDetailControl", closed)?.Init(sensorData);
    }
}
