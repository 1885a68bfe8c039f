using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Jobs;

/// <summary>
/// How long a pending job has waited. The service reports the seconds at the moment the page was fetched; the
/// list adds the time since then, so the count neither stops while a row is scrolled away nor drifts with
/// the frame rate.
/// </summary>
public static class JobElapsed
{
    /// <summary>The seconds a job has waited at <paramref name="now"/>, for a page fetched at <paramref name="fetchedAt"/> (both in seconds of one clock).</summary>
    public static long Seconds(JobData job, double fetchedAt, double now) =>
        job.passSecond + (long)Math.Max(0, Math.Floor(now - fetchedAt));

    /// <summary>The waiting time as the list shows it: days, hours and minutes, minutes and seconds, or seconds.</summary>
    public static string Text(long seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        if (seconds >= 86400) return TextLookup.Get("DialogJob_Day", ((long)span.TotalDays).ToString());
        if (seconds >= 3600) return TextLookup.Get("DialogJob_Hour", span.Hours.ToString()) + TextLookup.Get("DialogJob_Min", span.Minutes.ToString());
        if (seconds >= 60) return TextLookup.Get("DialogJob_Min", span.Minutes.ToString()) + TextLookup.Get("DialogJob_Sec", span.Seconds.ToString());
        return TextLookup.Get("DialogJob_Sec", span.Seconds.ToString());
    }
}
