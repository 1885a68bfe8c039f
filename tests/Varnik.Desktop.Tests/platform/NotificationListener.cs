/*
 * Gives the desktop alarm tests a real D-Bus session bus that is separate from the user's own. The
 * constructor starts a dbus-daemon process, reads the address it prints and connects to it; Serve
 * then claims the notification service's name on that connection. Notify calls from the notifier
 * under test arrive in HandleMethodAsync, which records them in Notifications and replies with a
 * new id. Click goes the other way, sending the signal the notifier listens for. Dispose ends the
 * daemon.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Varnik.Platform;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>
/// A private session bus (dbus-daemon of its own, on a socket in a temporary folder) with a small desktop
/// notification service on it: it records every Notify and can click a notification, as a user would.
/// </summary>
public sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    readonly Process m_Daemon;
    /// <summary>
    /// System.IO.Path is written out because this class has a Path property of its own. The Guid
    /// gives each instance its own folder and socket.
    /// </summary>
    readonly string m_Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "varnik-bus-" + Guid.NewGuid().ToString("N"));
    readonly DBusConnection m_Connection;
    uint m_NextId;

    public record Shown(uint Id, string App, string Summary, string Body, string[] Actions, int Urgency);

    /// <summary>
    /// Filled from the connection's threads while the test thread reads it, hence a concurrent
    /// queue.
    /// </summary>
    public readonly ConcurrentQueue<Shown> Notifications = new();

    /// <summary>The bus address a client connects to.</summary>
    public string Address { get; }

    /// <summary>A bus without the notification service (nobody owns its name).</summary>
    public static NotificationListener WithoutService() => new(serve: false);

    public NotificationListener(bool serve = true)
    {
        Directory.CreateDirectory(m_Folder);
        string socket = System.IO.Path.Combine(m_Folder, "bus");
        // With --nofork the daemon stays the child process held in m_Daemon, so killing that ends
        // the bus; --print-address makes it write the address read below.
        var start = new ProcessStartInfo("dbus-daemon", $"--session --nofork --nopidfile --print-address --address=unix:path={socket}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        m_Daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = m_Daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Address = line?.Trim() ?? throw new InvalidOperationException("dbus-daemon gave no address");
        m_Connection = new DBusConnection(Address);
        m_Connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (serve) Serve();
    }

    /// <summary>The notification service starts on the bus.</summary>
    public void Serve()
    {
        // The handler is in place before the name is owned, so a call sent to the name finds it.
        m_Connection.AddMethodHandler(this);
        m_Connection.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
    }

    public string Path => DesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopNotifications.Interface || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        // The body can only be read front to back, so the values the tests don't need are read too
        // and dropped.
        var r = request.GetBodyReader();
        string app = r.ReadString();
        r.ReadUInt32();
        r.ReadString();
        string summary = r.ReadString(), body = r.ReadString();
        var actions = r.ReadArrayOfString();
        var hints = r.ReadDictionaryOfStringToVariantValue();
        r.ReadInt32();
        // Increment returns the new value, so the first id is 1.
        uint id = Interlocked.Increment(ref m_NextId);
        int urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : -1;
        // Recorded before the reply goes out, so a test can see the notification while the
        // notifier is still waiting for its id.
        Notifications.Enqueue(new Shown(id, app, summary, body, actions, urgency));
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return default;
    }

    /// <summary>The user clicks notification <paramref name="id"/>: the service tells its default action.</summary>
    public void Click(uint id, string action = "default")
    {
        // The null destination broadcasts the signal. The id is not checked against Notifications,
        // which lets a test click one that was never shown.
        using var writer = m_Connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        m_Connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose()
    {
        m_Connection.Dispose();
        try { m_Daemon.Kill(); m_Daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        m_Daemon.Dispose();
        // Deleted last, since the daemon's socket lies in this folder.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
