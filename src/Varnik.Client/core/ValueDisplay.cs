using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Core;

/// <summary>What a sensor value shows as: a text, a lamp of a state colour, or nothing at all.</summary>
public readonly record struct ShownValue(string? Text, ValueLamp Lamp)
{
    public static ShownValue Of(string text) => new(text, ValueLamp.None);
    public static ShownValue LampOf(ValueLamp lamp) => new(null, lamp);
    public static readonly ShownValue Nothing = new(null, ValueLamp.None);
}

public enum ValueLamp { None = 0, Grey = 1, Red = 2, Yellow = 3, Green = 4 }

/// <summary>
/// The value display rules shared by the dashboard's sensor rows and the fast-report lines: offline equipment,
/// offline sensor, on/off and alarm values by the user's display preferences, everything else as its text.
/// </summary>
public static class ValueDisplay
{
    /// <summary>The whole rule, offline cases first.</summary>
    public static ShownValue For(SensorData sensor, bool equipmentOffline, bool sensorOffline, DisplayMethod preferences)
    {
        if (equipmentOffline) return ShownValue.Of(TextLookup.Get("DialogEquipmentDetail_offlineEquipment"));
        if (sensorOffline) return ShownValue.Of(TextLookup.Get("DialogEquipmentDetail_offlineSensor"));
        return ForValue(sensor.type, sensor.value, sensor.unit, preferences);
    }

    /// <summary>An online value: on/off and alarm values by preference, others as <see cref="UIHelper.GetValue(string?, float, string?, bool)"/> gives them.</summary>
    public static ShownValue ForValue(string? type, float value, string? unit, DisplayMethod preferences)
    {
        int whole = (int)value;
        switch (type)
        {
            case "status":
            case "clickSW":
                var status = preferences.GetStatusDisplayMethodType();
                if (status == DisplayMethodType.String) return ShownValue.Of(TextLookup.Get("SensorUnit_off_on_" + whole));
                // Only exactly 0 is off: 0.5 is a running value the lamp shows.
                return ShownValue.LampOf(value == 0 ? ValueLamp.Grey : LampOf(status));
            case "alarm":
                var alarm = preferences.GetAlarmDisplayMethodType();
                return alarm switch
                {
                    DisplayMethodType.String => ShownValue.Of(TextLookup.Get("SensorUnit_error_normal_" + whole)),
                    DisplayMethodType.Red or DisplayMethodType.Yellow => ShownValue.LampOf(value == 0 ? ValueLamp.Grey : LampOf(alarm)),
                    _ => ShownValue.Nothing,
                };
            default:
                return ShownValue.Of(UIHelper.GetValue(type, value, unit, true));
        }
    }

    static ValueLamp LampOf(DisplayMethodType colour) => colour switch
    {
        DisplayMethodType.Red => ValueLamp.Red,
        DisplayMethodType.Yellow => ValueLamp.Yellow,
        _ => ValueLamp.Green,
    };

    /// <summary>The state colour of a lamp: the system's own red, yellow and green; grey for off.</summary>
    public static UIColor ColorOf(ValueLamp lamp) => lamp switch
    {
        ValueLamp.Red => UIHelper.GetEquipmentStatusColor("red"),
        ValueLamp.Yellow => UIHelper.GetEquipmentStatusColor("yellow"),
        ValueLamp.Green => UIHelper.GetEquipmentStatusColor("green"),
        _ => new UIColor(0x6B, 0x77, 0x85, 0xFF),
    };

    /// <summary>The fault texts of an error-code word: one per bit set among the lowest 16, lowest first.</summary>
    public static List<string> ErrorCodeTexts(float value)
    {
        int word = (int)value;
        var texts = new List<string>();
        for (int bit = 0; bit < 16; bit++)
            if ((word & (1 << bit)) != 0) texts.Add(TextLookup.Get("SensorUnit_errorCode_" + (1 << bit)));
        return texts;
    }
}
