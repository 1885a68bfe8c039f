using System.Globalization;

namespace Varnik.Client.Core;

/// <summary>
/// The sensor and controller vocabulary of the language table: a count key and numbered keys for the type keys
/// ("SensorTypeKey", "ControlTypeKey"), the push kinds ("SensorPushTypeKey") and each type's units (type key +
/// "Unit"). The sensor dialog and the spreadsheet import read the same lists from here.
/// </summary>
public static class FieldVocabulary
{
    public const string SensorTypeCountKey = "SensorTypeKey";
    public const string ControlTypeCountKey = "ControlTypeKey";
    public const string PushTypeCountKey = "SensorPushTypeKey";

    /// <summary>The push kinds by the names the spreadsheet uses, in <see cref="SensorPushType"/> order.</summary>
    public static readonly IReadOnlyList<string> PushKindNames = new[] { "openPush", "closePush", "onlyUpperPush", "onlyLowerPush" };

    /// <summary>The analog types: shown with units and limits.</summary>
    public static readonly IReadOnlySet<string> AnalogTypes = new HashSet<string>(StringComparer.Ordinal)
    {
        "dimensionless", "humidity", "frequency", "weight", "time", "co", "capacity", "errorCode", "illuminance",
        "percentage", "noisy", "pm25", "CO2concentration", "electricityConsumption", "windSpeed", "flow", "pressure",
        "height", "current", "voltage", "temperature", "power",
    };

    /// <summary>The sensor (or controller) type keys, in table order; none, and an error logged, when the count is no whole number.</summary>
    public static List<string> TypeKeys(bool isSensor) => Numbered(isSensor ? SensorTypeCountKey : ControlTypeCountKey, logBadCount: true) ?? new();

    /// <summary>The keys of the push kinds, in <see cref="SensorPushType"/> order.</summary>
    public static List<string> PushKindKeys() => Numbered(PushTypeCountKey, logBadCount: true) ?? new();

    /// <summary>The units of a type; none when its count is not a whole number (the type is not set up).</summary>
    public static List<string>? Units(string? type) => string.IsNullOrEmpty(type) ? null : Numbered(type + "Unit", logBadCount: false);

    /// <summary>A count key's whole number, or none.</summary>
    public static int? Count(string countKey) =>
        int.TryParse(TextLookup.Get(countKey), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    static List<string>? Numbered(string countKey, bool logBadCount)
    {
        if (Count(countKey) is not int n)
        {
            if (logBadCount) Log.Error(countKey + " 數量填錯");
            return null;
        }
        var keys = new List<string>(n);
        for (int i = 1; i <= n; i++) keys.Add(TextLookup.Get(countKey + i));
        return keys;
    }
}
