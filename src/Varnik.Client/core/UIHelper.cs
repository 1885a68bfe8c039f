using System.Globalization;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Seams;

namespace Varnik.Client.Core;

/// <summary>
/// Helpers shared by many screens: colours of states and tags, the texts of sensor and logged values, how a
/// push choice is kept in a sensor's limits and read back, the hour/minute field check, network state and
/// device identifier. Main thread only.
/// </summary>
public static class UIHelper
{
    /// <summary>Analog limits that stand for "no upper limit" and "no lower limit".</summary>
    public const float NoUpper = 10000f, NoLower = -10000f;

    /// <summary>The device the app runs on; the app sets it at start.</summary>
    /// <summary>
    /// The user's number of decimals for analog values ("DecimalDisplayMethod"); the display settings plug
    /// their persisted value in here when they load. 2 until then.
    /// </summary>
    public static Func<int> DecimalDisplayMethod { get; set; } = () => 2;

    static readonly UIColor White = new(0xFF, 0xFF, 0xFF, 0xFF);

    // ---- colours

    /// <summary>The colour an HTML colour text names; transparent black when it names none.</summary>
    public static UIColor HexColor(string? text) =>
        UIColor.TryParseHtml(text?.Trim(), out var color) ? color : UIColor.Clear;

    public static UIColor GetEquipmentStatusColor(string? state) => state switch
    {
        "green" => HexColor("#27FF93FF"),
        "yellow" => HexColor("#FFD700FF"),
        "orange" => HexColor("#FF9400FF"),
        "red" => HexColor("#FF5252FF"),
        _ => White,
    };

    public static UIColor GetLogColor(LogTag tag) => tag switch
    {
        LogTag.Alarm => HexColor("#D82B29FF"),
        LogTag.Alert => HexColor("#D9812DFF"),
        LogTag.Job => HexColor("#D8BE35FF"),
        LogTag.Setting => HexColor("#5C5C5CFF"),
        LogTag.Remote => HexColor("#6200FFFF"),
        _ => White,
    };

    public static UIColor GetJobColor(JobTag tag) => tag switch
    {
        JobTag.Maintain => HexColor("#D8BE35FF"),
        JobTag.PreRepair => HexColor("#D9812DFF"),
        JobTag.Repair => HexColor("#D82B29FF"),
        _ => White,
    };

    // ---- value texts

    /// <summary>The text shown for a sensor value, with the user's decimals for analog values.</summary>
    public static string GetValue(string? type, float value, string? unit, bool combine) =>
        GetValue(type, value, unit, combine, DecimalDisplayMethod());

    public static string GetValue(string? type, float value, string? unit, bool combine, int decimals)
    {
        int whole = (int)value;
        switch (type)
        {
            case "status":
            case "clickSW":
                return TextLookup.Get("SensorUnit_off_on_" + whole);
            case "alarm":
                return TextLookup.Get("SensorUnit_error_normal_" + whole);
            case "time":
                return whole + TextLookup.Get("SensorUnit_time_" + unit);
            case "clock":
                return TextLookup.Get("SensorUnit_time_HHMM",
                    (whole / 60).ToString("00", CultureInfo.InvariantCulture),
                    (whole % 60).ToString("00", CultureInfo.InvariantCulture));
            case "errorCode":
                return TextLookup.Get("SensorUnit_errorCode_" + (whole > 0 ? "error" : "normal"));
            default:
                if (!combine) return RemoveBlanks(unit ?? "");
                return value.ToString("F" + Math.Max(0, decimals), CultureInfo.InvariantCulture) + unit;
        }
    }

    /// <summary>The text shown for a logged value: the server's placeholders replaced by the language's words.</summary>
    public static string GetValue(string? type, string? value)
    {
        value ??= "";
        switch (type)
        {
            case "status":
                return value.Replace("%execute", TextLookup.Get("LogValueServerKey_execute"));
            case "clickSW":
                return value.Replace("%stop", TextLookup.Get("LogValueServerKey_stop"))
                            .Replace("%start", TextLookup.Get("LogValueServerKey_start"));
            case "clock":
                return value.Replace("%h", TextLookup.Get("LogValueServerKey_h"))
                            .Replace("%m", TextLookup.Get("LogValueServerKey_m"));
            default:
                return value;
        }
    }

    static string RemoveBlanks(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    // ---- push choice kept in the limits

    /// <summary>The limits and push type a sensor or controller is stored with for a push choice.</summary>
    public static PushLimits GetUpperAndLower(bool isSensor, string? type, float upper, float lower, SensorPushType pushType)
    {
        if (type == "status") return new(1, 0, SensorPushType.OpenPush);
        if (type == "clock") return new(1440, 0, SensorPushType.OpenPush);
        if (type == "alarm" || type == "clickSW")
        {
            if (!isSensor) return new(1, 0, SensorPushType.OpenPush);
            return pushType switch
            {
                SensorPushType.ClosePush => new(1, 0, pushType),
                SensorPushType.OnlyUpperPush => new(0, 0, pushType),
                SensorPushType.OnlyLowerPush => new(1, 1, pushType),
                _ => new(0, 1, SensorPushType.OpenPush),
            };
        }
        return pushType switch
        {
            SensorPushType.ClosePush => new(NoUpper, NoLower, pushType),
            SensorPushType.OnlyUpperPush => new(upper, NoLower, pushType),
            SensorPushType.OnlyLowerPush => new(NoUpper, lower, pushType),
            _ => new(upper, lower, SensorPushType.OpenPush),
        };
    }

    /// <summary>Reads the push choice back from a sensor's limits, for showing its row.</summary>
    public static SensorShowMsg GetSensorShowMsg(SensorData sensor)
    {
        string key;
        bool showMsg;
        if (sensor.type == "alarm" || sensor.type == "clickSW")
        {
            key = (sensor.upper, sensor.lower) switch
            {
                (0, 0) => "onlyUpperPush",
                (1, 1) => "onlyLowerPush",
                (0, 1) => "openPush",
                (1, 0) => "closePush",
                _ => "",
            };
            showMsg = true;
        }
        else if (sensor.upper == NoUpper && sensor.lower == NoLower) { key = "closePush"; showMsg = true; }
        else if (sensor.upper == NoUpper) { key = "onlyLowerPush"; showMsg = true; }
        else if (sensor.lower == NoLower) { key = "onlyUpperPush"; showMsg = true; }
        else
        {
            key = sensor.disableAlert ? "closePush" : "openPush";
            showMsg = sensor.disableAlert;
        }

        bool upperSide = key == "openPush" || key == "onlyUpperPush";
        bool lowerSide = key == "openPush" || key == "onlyLowerPush";
        return new SensorShowMsg(key, showMsg, upperSide, lowerSide, upperSide, lowerSide);
    }

    /// <summary>The message key of a controller row and whether it replaces the limits.</summary>
    public static (string msgKey, bool showMsg) GetControlShowMsg(SensorData control) => control.type switch
    {
        "status" or "clickSW" or "clock" => ("NewControlItem_" + control.type, true),
        _ => ("關閉設定限制", control.disableAlert),
    };

    // ---- input fields

    /// <summary>An hour or minute field's text with at least two digits; "00" when it is no whole number from 0 to the limit.</summary>
    public static string CheakInputTime(string? text, int limit)
    {
        if (string.IsNullOrEmpty(text)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || n > limit)
        {
            Log.Info("格式輸入錯誤");
            return "00";
        }
        return n.ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- device

    /// <summary>0 without network, 1 through a local network (Wi-Fi), 2 through mobile data.</summary>
    public static int ConnectionStatus(IDeviceFacts? device)
    {
        RequireDevice(device);
        return device?.Reachability switch
        {
            NetworkReachability.ReachableViaLocalArea => 1,
            NetworkReachability.ReachableViaCarrier => 2,
            _ => 0,
        };
    }

    /// <summary>The device's unique identifier as the platform gives it.</summary>
    public static string GetPhoneID(IDeviceFacts? device)
    {
        var id = RequireDevice(device)?.DeviceUniqueIdentifier ?? "";
        Log.Info("取得ID成功 Mac address: " + id);
        return id;
    }

    static IDeviceFacts? RequireDevice(IDeviceFacts? device)
    {
        if (device == null) Log.Error("No device facts were handed over: the composition root passes the app's device");
        return device;
    }
}
