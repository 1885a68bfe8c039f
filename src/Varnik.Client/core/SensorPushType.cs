namespace Varnik.Client.Core;

/// <summary>Which alarms of a sensor are pushed; stored in the sensor's upper and lower limits.</summary>
public enum SensorPushType
{
    /// <summary>Above the upper and below the lower limit.</summary>
    OpenPush = 0,
    ClosePush = 1,
    OnlyUpperPush = 2,
    OnlyLowerPush = 3,
}

/// <summary>The limits and push choice a sensor is stored with.</summary>
public readonly record struct PushLimits(float upper, float lower, SensorPushType pushType);

/// <summary>How a sensor or controller row shows its alarm rule: a message (key for the language table) or the limits.</summary>
public readonly record struct SensorShowMsg(
    string msgKey, bool showMsg, bool upperVisible, bool lowerVisible, bool minutesVisible, bool timesVisible);
