using System.Globalization;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Logs;

/// <summary>The date texts and the range the log and job searches send.</summary>
public static class LogSearchDates
{
    public const string DayFormat = "yyyy-MM-dd";
    public const string WireFormat = "yyyy-MM-ddTHH:mm:ssZ";

    public static string Day(DateTime local) => local.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A local time as the service reads it: in UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
    public static string Wire(DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime().ToString(WireFormat, CultureInfo.InvariantCulture);

    /// <summary>A day text read as that day's first second (or last, for an end day) in local time; none for a text that is no date.</summary>
    public static DateTime? DayStart(string? text) => Parse(text)?.Date;

    public static DateTime? DayEnd(string? text) => Parse(text)?.Date.AddDays(1).AddSeconds(-1);

    public static DateTime? Parse(string? text) =>
        DateTime.TryParseExact(text?.Trim(), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var d)
            ? DateTime.SpecifyKind(d, DateTimeKind.Local) : null;

    /// <summary>
    /// The day texts shown after a load without a range: the newest entry's day at the end, and at the start the
    /// day of the last entry loaded so far (the oldest, as the list is newest first).
    /// </summary>
    public static (string Start, string End)? Shown(IReadOnlyList<LogData> loaded)
    {
        if (loaded.Count == 0) return null;
        return (Day(UnixTime.ToLocal(loaded[^1].timestamp)), Day(UnixTime.ToLocal(loaded[0].timestamp)));
    }
}
