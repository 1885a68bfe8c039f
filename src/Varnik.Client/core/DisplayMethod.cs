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
        statusDisplayMethodType = ReadType(GameLocalData.StatusDisplayMethodKey, statusDisplayMethodType, "第一次進APP 初始化狀態顯示方式");
        alarmDisplayMethodType = ReadType(GameLocalData.AlarmDisplayMethodKey, alarmDisplayMethodType, "第一次進APP 初始化警報顯示方式");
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

    /// <summary>A stored number that names no way of showing (a damaged or foreign store) would show nothing: the default stays.</summary>
    static DisplayMethodType ReadType(string key, DisplayMethodType defaultValue, string firstRunLog)
    {
        int stored = Read(key, (int)defaultValue, firstRunLog);
        if (Enum.IsDefined((DisplayMethodType)stored)) return (DisplayMethodType)stored;
        Log.Warning($"The stored {key} {stored} is no display type; {defaultValue} is used.");
        return defaultValue;
    }

    // Each setter keeps the value and stores it at once.
    public void SetStatusDisplayMethod(DisplayMethodType value)
    {
        statusDisplayMethodType = value;
        GameLocalData.SaveSetting(GameLocalData.StatusDisplayMethodKey, (int)value);
    }

    public void SetAlarmDisplayMethod(DisplayMethodType value)
    {
        alarmDisplayMethodType = value;
        GameLocalData.SaveSetting(GameLocalData.AlarmDisplayMethodKey, (int)value);
    }

    public void SetDecimalDisplayMethod(int value)
    {
        decimalDisplayMethod = value;
        GameLocalData.SaveSetting(GameLocalData.DecimalDisplayMethodKey, value);
    }

    public void SetSensorFloderMode(bool value)
    {
        sensorFloderMode = value;
        GameLocalData.SaveFlag(GameLocalData.SensorFloderModeKey, value);
    }

    public void SetColtrolFloderMode(bool value)
    {
        controlFloderMode = value;
        GameLocalData.SaveFlag(GameLocalData.ControlFloderModeKey, value);
    }

    public void SetModelUseCustomInput(bool value)
    {
        modelUseCustomInput = value;
        GameLocalData.SaveFlag(GameLocalData.ModelUseCustomInputKey, value);
    }

    public void SetBulletinBoardNoRemind(bool value)
    {
        bulletinBoardNoRemind = value;
        GameLocalData.SaveFlag(GameLocalData.BulletinBoardNoRemindKey, value);
    }

    public DisplayMethodType GetStatusDisplayMethodType() => statusDisplayMethodType;
    public DisplayMethodType GetAlarmDisplayMethodType() => alarmDisplayMethodType;
    public int GetDecimalDisplayMethod() => decimalDisplayMethod;
    public bool GetSensorFloderMode() => sensorFloderMode;
    public bool GetControlFloderMode() => controlFloderMode;
    public bool GetModelUseCustomInput() => modelUseCustomInput;
    public bool GetBulletinBoardNoRemind() => bulletinBoardNoRemind;
}
