namespace Varnik.Client.Core;

/// <summary>The server sends times as Unix seconds; the screens show them in the device's local time.</summary>
public static class UnixTime
{
    public const string DateTimeSeconds = "yyyy/MM/dd HH:mm:ss";
    public const string DateTimeMinutes = "yyyy/MM/dd HH:mm";

    public static DateTime ToLocal(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).LocalDateTime;

    /// <summary>The time in local time in the given format (invariant digits and separators).</summary>
    public static string ToLocalText(long unixSeconds, string format = DateTimeSeconds) =>
        ToLocal(unixSeconds).ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}
