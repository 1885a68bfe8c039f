namespace Varnik.Client.Data;

// When each equipment's values were taken, so the screens can mark values that have grown old.
public sealed partial class DataManager
{
    readonly Dictionary<string, long> m_ValueTimes = new();

    /// <summary>Notes the time (Unix seconds) of an equipment's latest values; an older time never replaces a newer one.</summary>
    void NoteValueTime(string eid, long unixSeconds)
    {
        if (!m_ValueTimes.TryGetValue(eid ?? "", out var known) || unixSeconds > known) m_ValueTimes[eid ?? ""] = unixSeconds;
    }

    /// <summary>The time (Unix seconds) of the equipment's latest values, or none when none arrived.</summary>
    public long? GetValueTime(string eid) => m_ValueTimes.TryGetValue(eid ?? "", out var t) ? t : null;

    /// <summary>True when the equipment's latest values are older than <paramref name="maxAgeSeconds"/> at <paramref name="nowUnixSeconds"/>.</summary>
    public bool IsValueStale(string eid, double maxAgeSeconds, long nowUnixSeconds) =>
        GetValueTime(eid) is { } t && nowUnixSeconds - t > maxAgeSeconds;

    /// <summary>The time (Unix seconds) of the newest values of any equipment, or none when none arrived.</summary>
    public long? NewestValueTime() => m_ValueTimes.Count == 0 ? null : m_ValueTimes.Values.Max();

    void ClearValueTimes() => m_ValueTimes.Clear();
}
