using System.Globalization;
using Varnik.Client.Core;

namespace Varnik.Client.Realtime;

/// <summary>How a part of the status line is coloured: the system's lamp colours, or dim while nothing is known.</summary>
public enum StatusTone { Neutral = 0, Good = 1, Warning = 2, Bad = 3 }

/// <summary>One part of the status line: its text, its lamp, and a shorter text for a narrow window (none: the same).</summary>
public readonly record struct StatusPart(string Text, StatusTone Tone, string? Short = null)
{
    public string ShortText => Short ?? Text;
}

/// <summary>
/// The texts of the status line for a moment: the service (reachable, or unreachable since when), the live
/// channel (connected, reconnecting in N s, down since when) and the age of the data shown. Times of day are
/// local and shown to the second; ages in seconds below a minute, minutes below an hour, hours beyond.
/// </summary>
public static class StatusLineText
{
    /// <param name="signingIn">True while a login runs behind screens shown from the cache.</param>
    public static StatusPart Service(ConnectionHealth health, bool signingIn = false) => health.Service switch
    {
        ServiceHealth.Unknown when signingIn => new(TextLookup.Get("StatusLine_ServiceSigningIn"), StatusTone.Neutral),
        ServiceHealth.Reachable => new(TextLookup.Get("StatusLine_Service"), StatusTone.Good),
        ServiceHealth.Unreachable => new(TextLookup.Get("StatusLine_ServiceDown", Clock(health.ServiceDownSinceUtc)), StatusTone.Bad,
            TextLookup.Get("StatusLine_ServiceDownShort")),
        _ => new(TextLookup.Get("StatusLine_Service"), StatusTone.Neutral),
    };

    public static StatusPart Live(ConnectionHealth health) => health.Live switch
    {
        LiveHealth.Connected => new(TextLookup.Get("StatusLine_Live"), StatusTone.Good),
        LiveHealth.Connecting => new(TextLookup.Get("StatusLine_LiveConnecting"), StatusTone.Neutral),
        LiveHealth.Reconnecting when health.LiveRetryInSeconds is { } s =>
            new(TextLookup.Get("StatusLine_LiveRetry", Clock(health.LiveDownSinceUtc), s.ToString(CultureInfo.InvariantCulture)), StatusTone.Warning,
                TextLookup.Get("StatusLine_LiveRetryShort", s.ToString(CultureInfo.InvariantCulture))),
        LiveHealth.Reconnecting => new(TextLookup.Get("StatusLine_LiveReconnecting", Clock(health.LiveDownSinceUtc)), StatusTone.Warning,
            TextLookup.Get("StatusLine_LiveReconnectingShort")),
        _ => new(TextLookup.Get("StatusLine_LiveDown", Clock(health.LiveDownSinceUtc)), StatusTone.Bad, TextLookup.Get("StatusLine_LiveDownShort")),
    };

    /// <summary>The age of the data shown, from the time its values were taken (Unix seconds); stale beyond <paramref name="staleAfterSeconds"/>.</summary>
    /// <param name="cached">True while the data shown is what the last-seen cache held, not the service's answer.</param>
    public static StatusPart DataAge(long? valueTimeUnix, double staleAfterSeconds, DateTime utcNow, bool cached = false)
    {
        if (valueTimeUnix is not { } t) return new(TextLookup.Get("StatusLine_DataNone"), StatusTone.Neutral);
        double age = Math.Max(0, (utcNow - DateTimeOffset.FromUnixTimeSeconds(t).UtcDateTime).TotalSeconds);
        if (cached) return new(TextLookup.Get("StatusLine_DataCached", Age(age)), StatusTone.Warning);
        return new(TextLookup.Get("StatusLine_DataAge", Age(age)), age > staleAfterSeconds ? StatusTone.Warning : StatusTone.Good);
    }

    /// <summary>An age in whole seconds, minutes or hours, rounded down.</summary>
    public static string Age(double seconds)
    {
        long s = (long)Math.Floor(Math.Max(0, seconds));
        if (s < 60) return TextLookup.Get("StatusLine_AgeSeconds", s.ToString(CultureInfo.InvariantCulture));
        if (s < 3600) return TextLookup.Get("StatusLine_AgeMinutes", (s / 60).ToString(CultureInfo.InvariantCulture));
        return TextLookup.Get("StatusLine_AgeHours", (s / 3600).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A moment as the local time of day ("---" for none).</summary>
    public static string Clock(DateTime? utc) =>
        utc is { } t ? t.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture) : "---";
}
