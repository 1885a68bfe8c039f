using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Platform;

namespace Varnik.Desktop.Platform;

/// <summary>
/// Alarms for a user who is working in another window: a push that arrives while this window is not focused (or
/// is minimised) also goes to the desktop's notification service, and the window asks for attention. Clicking the
/// notification brings the window forward on the live alert list. Pushes the user switched off, and taps that
/// opened the app, raise nothing.
/// </summary>
public sealed class DesktopAlarms : IDisposable
{
    readonly IPushArrivals m_Pushes;
    readonly DesktopNotifications m_Notifications;
    readonly Func<bool> m_WindowFocused;
    readonly Action m_RequestAttention, m_BringForward;

    /// <summary>Notifications sent to the service so far (tests and the log read it).</summary>
    public int Sent { get; private set; }

    public DesktopAlarms(IPushArrivals pushes, DesktopNotifications notifications, Func<bool> windowFocused, Action requestAttention, Action bringForward)
    {
        m_Pushes = pushes;
        m_Notifications = notifications;
        m_WindowFocused = windowFocused;
        m_RequestAttention = requestAttention;
        m_BringForward = bringForward;
        pushes.MessageReceived += OnPush;
        notifications.Clicked += OnClicked;
    }

    /// <summary>On the main thread, for every push that arrives while the app runs.</summary>
    void OnPush(PushNotice notice)
    {
        if (notice.OpenedByTap || !m_Pushes.GetIsOpenNotification() || m_WindowFocused()) return;
        Sent++;
        Log.Info("Alarm outside the window: " + (notice.Title ?? ""));
        _ = m_Notifications.NotifyAsync(notice.Title ?? "", notice.Body ?? "");
        AppLoop.Faults.Guard("Window attention", m_RequestAttention);
    }

    /// <summary>On a thread of the bus: the rest runs on the main thread.</summary>
    void OnClicked(uint id) => AppLoop.MainThread.Post(() =>
    {
        Log.Info("Desktop notification clicked: to the alert list");
        AppLoop.Faults.Guard("Window to the front", m_BringForward);
        m_Pushes.OpenAlertList?.Invoke();
    });

    public void Dispose()
    {
        m_Pushes.MessageReceived -= OnPush;
        m_Notifications.Clicked -= OnClicked;
        m_Notifications.Dispose();
    }
}
