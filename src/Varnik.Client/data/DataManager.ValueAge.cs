using Varnik.Client.Core;

namespace Varnik.Client.Data;

// When each equipment's values were taken, so the screens can mark values that have grown old.
public sealed partial class DataManager
{
    /// <summary>A stamp this far past the receive time is a device clock gone wrong, worth a line in the log.</summary>
    const long FarAheadSeconds = 300;

    readonly Dictionary<string, long> m_ValueTimes = new();
    readonly HashSet<string> m_FarAheadLogged = new();

    /// <summary>The wall clock in Unix seconds: when values are received. Tests set their own.</summary>
    public Func<long> UnixNow { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Notes the time (Unix seconds) of an equipment's latest values; an older time never replaces a newer one.
    /// A stamp ahead of the receive time counts as the receive time: a device whose clock runs years ahead must
    /// not keep its values fresh for years once it falls silent. Returns the time the values count from, which is
    /// also the time their "last update" shows.
    /// </summary>
    long NoteValueTime(string eid, long unixSeconds)
    {
        eid ??= "";
        long received = UnixNow();
        if (unixSeconds > received)
        {
            if (unixSeconds - received > FarAheadSeconds && m_FarAheadLogged.Add(eid))
                Log.Warning(string.Format("Equipment {0}: values stamped {1}, {2} s after they were received; their age counts from their arrival",
                    eid, UnixTime.ToLocalText(unixSeconds), unixSeconds - received));
            unixSeconds = received;
        }
        if (!m_ValueTimes.TryGetValue(eid, out var known) || unixSeconds > known) m_ValueTimes[eid] = unixSeconds;
        return unixSeconds;
    }

    /// <summary>
    /// A values time as a display answer gives it (local "yyyy/MM/dd HH:mm:ss"), no later than now: the same cap as
    /// a live reading's, so the list and the dashboard never show a device clock's date years ahead.
    /// </summary>
    string CapValueTimeText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!DateTime.TryParseExact(text, UnixTime.DateTimeSeconds, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeLocal, out var at)) return text;
        long now = UnixNow();
        return new DateTimeOffset(at).ToUnixTimeSeconds() > now ? UnixTime.ToLocalText(now) : text;
    }

    /// <summary>The time (Unix seconds) of the equipment's latest values, or none when none arrived.</summary>
    public long? GetValueTime(string eid) => m_ValueTimes.TryGetValue(eid ?? "", out var t) ? t : null;

    /// <summary>True when the equipment's latest values are older than <paramref name="maxAgeSeconds"/> at <paramref name="nowUnixSeconds"/>.</summary>
    public bool IsValueStale(string eid, double maxAgeSeconds, long nowUnixSeconds) =>
        GetValueTime(eid) is { } t && nowUnixSeconds - t > maxAgeSeconds;

    /// <summary>The time (Unix seconds) of the newest values of any equipment, or none when none arrived.</summary>
    public long? NewestValueTime() => m_ValueTimes.Count == 0 ? null : m_ValueTimes.Values.Max();

    void ClearValueTimes()
    {
        m_ValueTimes.Clear();
        m_FarAheadLogged.Clear();
    }
}
