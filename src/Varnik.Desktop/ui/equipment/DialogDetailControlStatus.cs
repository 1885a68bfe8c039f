/*
 * Confirms a command for one controller and sends it through the controls service. Init comes
 * after opening: it keeps the record that OnRun sends and fills the labels Awake found. OnRun
 * closes with Okey only from the command's callback, so whoever opened the dialog can tell a sent
 * command from Cancel or back.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>Runs a push button or flips a switch, after saying what will happen.</summary>
public sealed class DialogDetailControlStatus : Dialog
{
    public enum SwitchType { Trigger = 0, Click = 1 }

    public Label? Title, m_Message;
    public SensorData? m_SensorData;
    public SwitchType m_SwitchType;

    protected override void BindHandlers()
    {
        Bind("OnCancel", OnCancel);
        Bind("OnRun", OnRun);
    }

    protected override void Awake()
    {
        Title = Find<Label>("Title");
        m_Message = Find<Label>("m_Message");
    }

    public void Init(SensorData record, SwitchType type)
    {
        m_SensorData = record;
        m_SwitchType = type;
        if (Title != null) Title.Text = record.display;
        // Only Click looks at the current value: 1 gives the Click0 wording, 0 or less gives
        // Click1. Trigger has one fixed text.
        if (m_Message != null)
            m_Message.Text = type == SwitchType.Click
                ? TextLookup.Get("DialogDetailControl_Click", TextLookup.Get(record.value > 0 ? "DialogDetailControl_Click0" : "DialogDetailControl_Click1"))
                : TextLookup.Get("DialogDetailControl_Trigger");
    }

    public void OnRun()
    {
        if (m_SensorData == null) return;
        var controls = Services.Controls;
        // Closing sits inside the callback, so the dialog stays open until the service calls back.
        if (m_SwitchType == SwitchType.Click)
            controls.OnClickControll(m_SensorData, () =>
            {
                Log.Info("切換開關 設定成功");
                CloseDialog(CloseReason.Okey);
            });
        else
            controls.OnTriggerControll(m_SensorData, () =>
            {
                Log.Info("觸發開關 設定成功");
                CloseDialog(CloseReason.Okey);
            });
    }

    public void OnCancel() => CloseDialog(CloseReason.Cancel);

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
