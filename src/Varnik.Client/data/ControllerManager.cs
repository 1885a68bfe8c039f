using Varnik.Client.Seams;
using System.Text;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>One command the server accepted and the equipment has not yet confirmed.</summary>
public sealed class ControllData
{
    public string id = "";
    public int device;
    public int address;
    public float value;
    public string display = "";
    /// <summary>When the server accepted it, in seconds of the frame clock.</summary>
    public double SetTime;
    /// <summary>False for push buttons: they are done when the pending time has passed, whatever the value.</summary>
    public bool IsSuccessByValueChange = true;
}

/// <summary>
/// Sends controller commands after the user confirms them and keeps each one pending until the live value shows
/// it took effect, or until it times out, when the user is told which controls did not respond. A command is
/// pending for at least <see cref="RefreshTime"/> whatever the value says, since the plant answers only later.
/// </summary>
public sealed class ControllerManager : SingleInstance<ControllerManager>
{
    public float RefreshTime = 60;
    public float ControlTimeout = 180;
    public readonly List<ControllData> ControllDataList = new();
    public readonly List<ControllData> ControllDataListDelete = new();
    public readonly List<string> TimeoutList = new();

    /// <summary>Loads the shown equipment's values afresh: the check after a value change whose answer never came.</summary>
    public Action? ReloadValues { get; set; }

    readonly DataManager m_Store;
    readonly IEquipmentCalls m_Calls;
    readonly IManagerDialogs m_Dialogs;
    readonly Func<double> m_Now;

    /// <param name="now">Seconds on the frame clock; the pending and time-out ages are measured with it.</param>
    public ControllerManager(DataManager store, IEquipmentCalls calls, IManagerDialogs dialogs, Func<double>? now = null)
    {
        m_Store = store;
        m_Calls = calls;
        m_Dialogs = dialogs;
        m_Now = now ?? (() => Time.TimeSinceStart);
    }

    static string Text(string key) => TextLookup.Get(key);

    /// <summary>A push button: sends 1 and is judged by time alone.</summary>
    public void OnTriggerControll(SensorData iSensorData, Action? iCallback) =>
        SandControl(iSensorData, Value(iSensorData, 1), false, Text("DialogDetailControl_Setting_Msg_Excute"), iCallback);

    /// <summary>A switch: sends 0 when its whole value is not 0, else 1.</summary>
    public void OnClickControll(SensorData iSensorData, Action? iCallback) =>
        SandControl(iSensorData, Value(iSensorData, (int)iSensorData.value != 0 ? 0 : 1), true, Text("DialogDetailControl_Setting_Msg_Excute"), iCallback);

    public void OnValueControll(SensorData iSensorData, float iControlValueInput, string checkMsg, Action? iCallback) =>
        SandControl(iSensorData, Value(iSensorData, iControlValueInput), true, checkMsg, iCallback);

    static UpdataSensorValue Value(SensorData s, float value) => new() { device = s.device, address = s.address, value = value };

    public void SandControl(SensorData iSensorData, UpdataSensorValue iUpdataSensorValue, bool iIsSuccessByValueChange, string iMessage, Action? iCallback)
    {
        if (IsInert) return;
        m_Dialogs.AskYesNo(iMessage, () =>
        {
            string equipmentId = m_Store.CurrentEquipment?.id ?? "";
            m_Calls.SetValue(equipmentId, iUpdataSensorValue, () =>
            {
                ControllDataList.Add(new ControllData
                {
                    id = iSensorData.id, device = iSensorData.device, address = iSensorData.address, display = iSensorData.display,
                    value = iUpdataSensorValue.value, SetTime = m_Now(), IsSuccessByValueChange = iIsSuccessByValueChange,
                });
                m_Dialogs.ShowYesMessage("", Text("DialogDetailControl_Setting_Msg_Wait"));
                iCallback?.Invoke();
            }, failure => m_Dialogs.ShowCallFailure(failure, () => ReloadValues?.Invoke()));
        });
    }

    /// <summary>True while a command for this controller is pending; a command found done or timed out is dropped.</summary>
    public bool IsNowInControlList(SensorData iSensorData)
    {
        var command = ControllDataList.FirstOrDefault(c => c.id == iSensorData.id && c.device == iSensorData.device && c.address == iSensorData.address);
        if (command == null) return false;
        var log = new StringBuilder();
        log.Append("<color=#089103>").Append(string.Format("ID : {0} ---> Device : {1} ---> Address : {2}", command.id, command.device, command.address)).Append("</color>");
        double age = m_Now() - command.SetTime;
        bool pending = false;
        if (age < RefreshTime)
        {
            log.Append('\n').Append(iSensorData.display).Append("<color=#089103> 尚未設定 成功(未滿一分鐘)</color>");
            pending = true;
        }
        else if (command.IsSuccessByValueChange && command.value != iSensorData.value)
        {
            if (age < ControlTimeout)
            {
                log.Append('\n').Append(iSensorData.display).Append(" <color=#C1272D>尚未設定 成功</color>");
                pending = true;
            }
            else
            {
                log.Append('\n').Append(iSensorData.display).Append(" <color=#CFB500>設定逾時</color>");
                TimeoutList.Add(command.display);
                ControllDataListDelete.Add(command);
            }
        }
        else
        {
            if (command.IsSuccessByValueChange) log.Append('\n').Append(iSensorData.display).Append(" <color=#089103>成功設定</color>");
            ControllDataListDelete.Add(command);
        }
        Log.Info(log.ToString());
        foreach (var done in ControllDataListDelete) ControllDataList.Remove(done);
        if (TimeoutList.Count > 0)
            m_Dialogs.ShowYesMessage("", TextLookup.Get("DialogDetailControl_Setting_Msg_Timeout", string.Join(", ", TimeoutList)));
        ControllDataListDelete.Clear();
        TimeoutList.Clear();
        return pending;
    }
}
