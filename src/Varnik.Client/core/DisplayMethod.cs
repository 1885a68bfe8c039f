namespace Varnik.Client.Core;

/// <summary>How a status or an alarm value is shown: as text, or as a lamp of one colour.</summary>
public enum DisplayMethodType { String = 0, Red = 1, Yellow = 2, Green = 3 }

/// <summary>
/// The user's display preferences, kept as plain integer settings. They are read each time the login screen
/// starts; a preference never stored before gets its default written back at once.
/// </summary>
public sealed class DisplayMethod : SingleInstance<DisplayMethod>
{
    public DisplayMethodType statusDisplayMethodType = DisplayMethodType.Green;
    public DisplayMethodType alarmDisplayMethodType = DisplayMethodType.Yellow;
    public int decimalDisplayMethod = 2;
    public List<string>? statusDisplayMethod_Status;
    public List<string>? alarmDisplayMethod_Status;
    public bool sensorFloderMode = true;
    public bool controlFloderMode = true;
    public bool modelUseCustomInput;
    public bool bulletinBoardNoRemind;

    public void Init()
    {
        if (IsInert) return;
        statusDisplayMethodType = (DisplayMethodType)Read(GameLocalData.StatusDisplayMethodKey, (int)statusDisplayMethodType, "第一次進APP 初始化狀態顯示方式");
        alarmDisplayMethodType = (DisplayMethodType)Read(GameLocalData.AlarmDisplayMethodKey, (int)alarmDisplayMethodType, "第一次進APP 初始化警報顯示方式");
        decimalDisplayMethod = Read(GameLocalData.DecimalDisplayMethodKey, decimalDisplayMethod, "第一次進APP 初始化小數點顯示方式");
        sensorFloderMode = Read(GameLocalData.SensorFloderModeKey, 1, null) == 1;
        controlFloderMode = Read(GameLocalData.ControlFloderModeKey, 1, null) == 1;
        modelUseCustomInput = Read(GameLocalData.ModelUseCustomInputKey, 0, null) == 1;
        bulletinBoardNoRemind = Read(GameLocalData.BulletinBoardNoRemindKey, 0, null) == 1;
        // Value texts everywhere follow the user's number of decimals.
        UIHelper.DecimalDisplayMethod = () => decimalDisplayMethod;
    }

    static int Read(string key, int defaultValue, string? firstRunLog)
    {
        if (firstRunLog != null && GameLocalData.Store.GetInt(key, -1) == -1) Log.Info(firstRunLog);
        return GameLocalData.LoadSetting(key, defaultValue);
    }

    public DisplayMethodType GetStatusDisplayMethodType() => statusDisplayMethodType;
    public DisplayMethodType GetAlarmDisplayMethodType() => alarmDisplayMethodType;
    public int GetDecimalDisplayMethod() => decimalDisplayMethod;
    public bool GetSensorFloderMode() => sensorFloderMode;
    public bool GetControlFloderMode() => controlFloderMode;
    public bool GetModelUseCustomInput() => modelUseCustomInput;
    public bool GetBulletinBoardNoRemind() => bulletinBoardNoRemind;
}
