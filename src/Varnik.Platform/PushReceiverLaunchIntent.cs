using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>
/// The extras the app was started with (--notification-extra key=value), as a tapped notification passes
/// them on a phone. They are a copy: removing one, so it is handled once, leaves the settings as they were.
/// </summary>
public sealed class PushReceiverLaunchIntent : ILaunchIntent
{
    readonly Dictionary<string, string> m_Extras;
    readonly object m_Lock = new();

    public PushReceiverLaunchIntent(IReadOnlyDictionary<string, string>? extras) =>
        m_Extras = extras == null ? new() : new Dictionary<string, string>(extras);

    public string? GetStringExtra(string key)
    {
        lock (m_Lock) return m_Extras.TryGetValue(key, out var v) ? v : null;
    }

    public void RemoveExtra(string key)
    {
        lock (m_Lock) m_Extras.Remove(key);
    }
}
