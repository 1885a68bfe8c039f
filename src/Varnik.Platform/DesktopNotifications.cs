using Tmds.DBus.Protocol;
using Varnik.Client.Core;

namespace Varnik.Platform;

/// <summary>
/// Notifications through the desktop's notification service: the freedesktop notifications interface on the
/// session bus. A notification carries a "default" action, which most services run when the user clicks it; the
/// click comes back as <see cref="Clicked"/> on a thread of the bus. Without a bus or a service it says so once in
/// the log and goes on; each later notification tries again quietly (a service may start after the app).
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    readonly string? m_Address;
    readonly string m_AppName;
    readonly SemaphoreSlim m_Gate = new(1, 1);
    DBusConnection? m_Connection;
    bool m_Unavailable, m_Told;
    readonly HashSet<uint> m_Ours = new();
    readonly object m_OursLock = new();

    /// <param name="address">The bus address; none for the session bus of this login (DBUS_SESSION_BUS_ADDRESS).</param>
    /// <param name="appName">The name the service shows the notifications under.</param>
    public DesktopNotifications(string? address, string appName)
    {
        m_Address = string.IsNullOrEmpty(address) ? DBusAddress.Session : address;
        m_AppName = appName;
    }

    /// <summary>A notification of ours was clicked (its id); raised on a thread of the bus.</summary>
    public event Action<uint>? Clicked;

    /// <summary>True while the last notification could not reach a service.</summary>
    public bool IsUnavailable => m_Unavailable;

    /// <summary>Shows a notification; its id, or none when there is no service (told once in the log).</summary>
    public async Task<uint?> NotifyAsync(string summary, string body)
    {
        try
        {
            var connection = await ConnectAsync();
            if (connection == null) return null;
            uint id = await connection.CallMethodAsync(NotifyMessage(connection, summary, body), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            lock (m_OursLock) m_Ours.Add(id);
            m_Unavailable = false;
            return id;
        }
        catch (Exception e)
        {
            GiveUp(e.Message);
            return null;
        }
    }

    async Task<DBusConnection?> ConnectAsync()
    {
        await m_Gate.WaitAsync();
        try
        {
            if (m_Connection != null) return m_Connection;
            if (string.IsNullOrEmpty(m_Address))
            {
                GiveUp("no session bus");
                return null;
            }
            var connection = new DBusConnection(m_Address);
            await connection.ConnectAsync();
            await connection.WatchSignalAsync(Service, ObjectPath, Interface, "ActionInvoked",
                (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Id: reader.ReadUInt32(), Action: reader.ReadString());
                },
                (Notification<(uint Id, string Action)> n) =>
                {
                    if (n.HasValue) OnAction(n.Value.Id, n.Value.Action);
                },
                null, ObserverFlags.None, null);
            m_Connection = connection;
            return connection;
        }
        finally { m_Gate.Release(); }
    }

    void OnAction(uint id, string action)
    {
        lock (m_OursLock)
            if (!m_Ours.Contains(id)) return;
        if (action == "default") Clicked?.Invoke(id);
    }

    MessageBuffer NotifyMessage(DBusConnection connection, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(m_AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(summary ?? "");
        writer.WriteString(body ?? "");
        var actions = writer.WriteArrayStart(DBusType.String);
        writer.WriteString("default");
        writer.WriteString(m_AppName);
        writer.WriteArrayEnd(actions);
        // An alarm: critical, so it stays until the user sees it.
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(2);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    void GiveUp(string why)
    {
        m_Unavailable = true;
        if (!m_Told) Log.Warning("Desktop notifications are not available (" + why + "): alarms show in the window only.");
        m_Told = true;
        var c = m_Connection;
        m_Connection = null;
        c?.Dispose();
    }

    public void Dispose()
    {
        m_Connection?.Dispose();
        m_Connection = null;
    }
}
