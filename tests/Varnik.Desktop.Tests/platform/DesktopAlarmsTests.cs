using Varnik.Client.Seams;
using Varnik.Desktop.Platform;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>Alarms for a user in another window: a desktop notification over D-Bus and a window asking for attention.</summary>
[Collection(AppCollection.Name)]
public sealed class DesktopAlarmsTests : IDisposable
{
    sealed class Pushes : IPushArrivals
    {
        public event Action<PushNotice>? MessageReceived;
        public bool On = true;
        public int AlertListOpened;
        public bool GetIsOpenNotification() => On;
        public Action? OpenAlertList => () => AlertListOpened++;
        public void Arrive(PushNotice notice) => MessageReceived?.Invoke(notice);
    }

    readonly AppFixture m_App;
    readonly Pushes m_Pushes = new();
    readonly LogCapture m_Log = new();
    bool m_Focused;
    int m_Attention, m_Forward;

    public DesktopAlarmsTests(AppFixture app) => m_App = app;

    public void Dispose() => m_Log.Dispose();

    DesktopAlarms Make(string address) =>
        new(m_Pushes, new DesktopNotifications(address, "Varnik"), () => m_Focused, () => m_Attention++, () => m_Forward++);

    static PushNotice Alarm(string title = "High temperature", bool tapped = false) =>
        new(title, "Chiller CH-1 supply 12.5°C", new Dictionary<string, string> { ["device"] = "02:56:41:01:00:01" }, tapped);

    /// <summary>Runs frames until the condition holds; the bus answers on its own threads, so this waits on the wall clock.</summary>
    void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Waited for " + what);
            m_App.Step(1);
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]  // the user sees the window: its banner is enough
    [InlineData(false, false, false, false)] // pushes switched off
    [InlineData(false, true, true, false)]  // a tap that opened the app
    public void An_alarm_reaches_the_desktop_only_while_the_window_is_not_in_front(bool focused, bool pushesOn, bool tapped, bool notified)
    {
        using var bus = new NotificationListener();
        using var alarms = Make(bus.Address);
        m_Focused = focused;
        m_Pushes.On = pushesOn;
        m_Pushes.Arrive(Alarm(tapped: tapped));
        // Something after it to wait for, so that "nothing arrived" is not a race.
        m_Focused = false;
        m_Pushes.On = true;
        m_Pushes.Arrive(Alarm("Marker"));
        StepUntil(() => bus.Notifications.Any(n => n.Summary == "Marker") && (!notified || bus.Notifications.Count >= 2), "the marker notification");

        // The two go out on the bus's own threads and may arrive in either order: the alarm is told by its summary.
        Assert.Equal(notified ? 2 : 1, bus.Notifications.Count);
        Assert.Equal(notified ? 2 : 1, m_Attention);
        if (!notified) return;
        var first = bus.Notifications.Single(n => n.Summary != "Marker");
        Assert.Equal(("Varnik", "High temperature", "Chiller CH-1 supply 12.5°C", 2), (first.App, first.Summary, first.Body, first.Urgency));
        Assert.Contains("default", first.Actions);
    }

    [Fact]
    public void Clicking_the_notification_brings_the_window_forward_on_the_alert_list()
    {
        using var bus = new NotificationListener();
        using var alarms = Make(bus.Address);
        m_Pushes.Arrive(Alarm());
        StepUntil(() => bus.Notifications.Count == 1, "the notification");
        // The notifier follows the service's clicks once its first notification is out.
        m_App.Step(2);
        bus.Click(bus.Notifications.Single().Id, "other-action");
        bus.Click(999);
        bus.Click(bus.Notifications.Single().Id);
        StepUntil(() => m_Pushes.AlertListOpened > 0, "the alert list");
        m_App.Step(5);
        Assert.Equal((1, 1), (m_Forward, m_Pushes.AlertListOpened));
    }

    [Fact]
    public void Without_a_notification_service_it_says_so_once_goes_on_and_reaches_a_service_that_starts_later()
    {
        using var bus = NotificationListener.WithoutService();
        var notifications = new DesktopNotifications(bus.Address, "Varnik");
        using var alarms = new DesktopAlarms(m_Pushes, notifications, () => false, () => m_Attention++, () => { });
        m_Pushes.Arrive(Alarm());
        StepUntil(() => notifications.IsUnavailable, "the notifier to give up");
        m_Pushes.Arrive(Alarm());
        m_App.Step(5);
        Assert.Single(m_Log.Entries.ToList(), e => e.Message.StartsWith("Desktop notifications are not available"));
        // The window still asks for attention each time.
        Assert.Equal(2, m_Attention);

        bus.Serve();
        m_Pushes.Arrive(Alarm("After the service started"));
        // The service holds the notification before its answer is back with the notifier, which only then counts
        // the service as there again: wait for both.
        StepUntil(() => bus.Notifications.Any(n => n.Summary == "After the service started") && !notifications.IsUnavailable,
            "the notification to the new service and its answer");
        Assert.Single(m_Log.Entries.ToList(), e => e.Message.StartsWith("Desktop notifications are not available"));
    }
}
