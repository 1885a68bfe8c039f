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
    /// <summary>
    /// Names too long for their place scroll all the time (true), or end with an ellipsis and scroll only while
    /// the pointer is over them (false, the desktop's default).
    /// </summary>
    public bool scrollNamesAlways;

    /// <summary>The most decimals a value is shown with; the settings offer fewer, a downloaded table may offer more.</summary>
    public const int MaxDecimals = 6;

    public void Init()
    {
        if (IsInert) return;
        statusDisplayMethodType = (DisplayMethodType)Read(GameLocalData.StatusDisplayMethodKey, (int)statusDisplayMethodType, IsDisplayType, "第一次進APP 初始化狀態顯示方式");
        alarmDisplayMethodType = (DisplayMethodType)Read(GameLocalData.AlarmDisplayMethodKey, (int)alarmDisplayMethodType, IsDisplayType, "第一次進APP 初始化警報顯示方式");
        decimalDisplayMethod = Read(GameLocalData.DecimalDisplayMethodKey, decimalDisplayMethod, v => v is >= 0 and <= MaxDecimals, "第一次進APP 初始化小數點顯示方式");
        sensorFloderMode = Read(GameLocalData.SensorFloderModeKey, 1, IsFlag, null) == 1;
        controlFloderMode = Read(GameLocalData.ControlFloderModeKey, 1, IsFlag, null) == 1;
        modelUseCustomInput = Read(GameLocalData.ModelUseCustomInputKey, 0, IsFlag, null) == 1;
        bulletinBoardNoRemind = Read(GameLocalData.BulletinBoardNoRemindKey, 0, IsFlag, null) == 1;
        // Stored only once the user chooses: the default is the desktop's, not written at first start.
        scrollNamesAlways = GameLocalData.Store.GetInt(GameLocalData.ScrollNamesAlwaysKey, 0) == 1;
        // Value texts everywhere follow the user's number of decimals.
        UIHelper.DecimalDisplayMethod = () => decimalDisplayMethod;
    }

    static bool IsDisplayType(int v) => Enum.IsDefined((DisplayMethodType)v);

    static bool IsFlag(int v) => v is 0 or 1;

    /// <summary>
    /// The stored preference, or the default written back when none is stored or the stored number is outside
    /// what the preference can be (a damaged or foreign store): a decimal count of 99 or a display type that
    /// names no way of showing would otherwise reach every value text.
    /// </summary>
    static int Read(string key, int defaultValue, Func<int, bool> valid, string? firstRunLog)
    {
        int stored = GameLocalData.Store.GetInt(key, -1);
        if (stored == -1)
        {
            if (firstRunLog != null) Log.Info(firstRunLog);
        }
        else if (valid(stored)) return stored;
        else Log.Warning($"The stored {key} {stored} is out of range; {defaultValue} is written instead.");
        GameLocalData.SaveSetting(key, defaultValue);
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

    public bool GetScrollNamesAlways() => scrollNamesAlways;

    public void SetScrollNamesAlways(bool value)
    {
        scrollNamesAlways = value;
        GameLocalData.SaveFlag(GameLocalData.ScrollNamesAlwaysKey, value);
    }
}
