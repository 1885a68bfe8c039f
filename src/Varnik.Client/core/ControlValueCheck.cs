using System.Globalization;
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Core;

/// <summary>What a typed controller value comes to: nothing to send, a refusal with its message key, or the value.</summary>
public readonly record struct ControlValueVerdict(bool Send, float Value, string? RefusalKey)
{
    public static readonly ControlValueVerdict Nothing = new(false, 0, null);
    public static ControlValueVerdict Refuse(string key) => new(false, 0, key);
    public static ControlValueVerdict Ok(float value) => new(true, value, null);
}

/// <summary>
/// Checks a value typed for a controller before it is sent. Numbers are read the same way on every machine
/// (a dot for decimals, whatever the system's culture), and only finite numbers are values: "NaN" or
/// "Infinity" would otherwise pass every limit test and reach the plant.
/// </summary>
public static class ControlValueCheck
{
    const NumberStyles Number = NumberStyles.Float & ~NumberStyles.AllowExponent;

    /// <summary>A number typed for a set point: empty sends nothing; limits are inclusive.</summary>
    public static ControlValueVerdict Typed(SensorData control, string? typed)
    {
        string text = (typed ?? "").Trim();
        if (text.Length == 0) return ControlValueVerdict.Nothing;
        if (!float.TryParse(text, Number, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            return ControlValueVerdict.Refuse("DialogDetailControl_Error_Msg_NoInteger");
        if (value == control.value) return ControlValueVerdict.Refuse("DialogDetailControl_Error_Msg_SameValue");
        return Limits(control, value);
    }

    /// <summary>A clock's hour and minute (already normalised to two digits): minutes since midnight; the current time may be sent again.</summary>
    public static ControlValueVerdict Clock(SensorData control, string? hour, string? minute)
    {
        if (string.IsNullOrEmpty(hour) || string.IsNullOrEmpty(minute)) return ControlValueVerdict.Nothing;
        int h = int.Parse(UIHelper.CheakInputTime(hour, 23), CultureInfo.InvariantCulture);
        int m = int.Parse(UIHelper.CheakInputTime(minute, 59), CultureInfo.InvariantCulture);
        return Limits(control, h * 60 + m);
    }

    static ControlValueVerdict Limits(SensorData control, float value)
    {
        if (value > control.upper) return ControlValueVerdict.Refuse("DialogDetailControl_Error_Msg_limitUpper");
        if (value < control.lower) return ControlValueVerdict.Refuse("DialogDetailControl_Error_Msg_limitLower");
        return ControlValueVerdict.Ok(value);
    }
}
