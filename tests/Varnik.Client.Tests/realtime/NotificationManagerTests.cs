/*
 * Checks how the notification manager turns push tokens and notices into callbacks, banners and an
 * opened alert list, using a fake push service and a settings store in memory. Registering
 * attaches the manager to the fake, after which a test delivers tokens or messages by hand; a
 * launch from a notification comes in through the fake's launch intent instead. Waits pass only
 * while Step runs frames, so no real time is needed. The settings store is static, so the
 * constructor resets process state, puts its own store in and only then builds the manager.
 */
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

/// <summary>
/// Keeps each banner as a tuple, so a test can count them and compare one by value.
/// </summary>
sealed class FakeBanners : INotifyBanners
{
    public readonly List<(string Title, string Body, string Device)> Shown = new();
    public void ShowBanner(Varnik.Client.Api.APIResult.MQTTEvent content, string device) => Shown.Add((content.title, content.content, device));
}

public sealed class NotificationManagerTests : IDisposable
{
    readonly MemoryKeyValueStore m_Store = new();
    readonly FakePushService m_Push = new();
    readonly NotificationManager m_Manager;

    public NotificationManagerTests()
    {
        ProcessState.Reset(bindFrameLoop: true);
        // Must stand between the reset and the first use of the manager, whose switch is read from
        // and written to this store.
        GameLocalData.Store = m_Store;
        m_Manager = new NotificationManager(m_Push, tokenWaitSeconds: 2f);
    }

    public void Dispose()
    {
        ProcessState.Reset(bindFrameLoop: true);
    }

    [Theory]
    [InlineData(null, true)]  // first start: on, and stored as 1
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]    // anything but 1 reads as off
    public void The_push_switch_is_read_from_its_setting(int? stored, bool expected)
    {
        // For null the key stays missing, which is what a first start looks like.
        if (stored != null) m_Store.SetInt(GameLocalData.IsOpenNotificationKey, stored.Value);
        m_Manager.Init();
        Assert.Equal(expected, m_Manager.GetIsOpenNotification());
        // The fallback of -1 tells a stored value from a missing one, so this proves that Init
        // wrote the 1.
        if (stored == null) Assert.Equal(1, m_Store.GetInt(GameLocalData.IsOpenNotificationKey, -1));
    }

    [Fact]
    public void Flipping_the_switch_stores_it_at_once()
    {
        // With nothing stored, Init turns the switch on, so the first flip below stores 0 and the
        // second 1.
        m_Manager.Init();
        m_Manager.SetIsOpenNotification();
        Assert.Equal(0, m_Store.GetInt(GameLocalData.IsOpenNotificationKey, -1));
        m_Manager.SetIsOpenNotification();
        Assert.Equal(1, m_Store.GetInt(GameLocalData.IsOpenNotificationKey, -1));
    }

    [Fact]
    public void The_callback_waits_for_the_token_and_runs_once()
    {
        int runs = 0;
        m_Manager.RegistrationFirebase(() => runs++);
        Assert.Equal((1, 0), (m_Push.Attached, runs));
        m_Push.DeliverToken("token-1");
        // A replaced token updates the one kept but must not run the callback again.
        m_Push.DeliverToken("token-2");
        Assert.Equal(1, runs);
        Assert.Equal("token-2", m_Manager.GetPushToken());

        // With a token known, a new registration runs its callback at once and attaches nothing more.
        m_Manager.RegistrationFirebase(() => runs++);
        Assert.Equal((1, 2), (m_Push.Attached, runs));
    }

    [Fact]
    public void Unregistering_clears_the_token_and_detaches_so_the_next_registration_waits_again()
    {
        // A null callback is allowed: the token is still taken in.
        m_Manager.RegistrationFirebase(null);
        m_Push.DeliverToken("token-1");
        m_Manager.UnRegistrationNotification();
        Assert.Equal("", m_Manager.GetPushToken());
        Assert.Equal(1, m_Push.Detached);
        Assert.False(m_Push.HasListeners);

        int runs = 0;
        m_Manager.RegistrationFirebase(() => runs++);
        // Attached counts both registrations, and the callback has not run because the old token
        // is gone.
        Assert.Equal((2, 0), (m_Push.Attached, runs));
    }

    [Fact]
    public void The_bounded_wait_goes_on_without_a_token_and_a_late_token_does_not_run_the_callback_again()
    {
        int runs = 0;
        m_Manager.RegistrationFirebase(() => runs++, m_Manager.TokenWaitSeconds);
        // Nineteen frames of 0.1 seconds stay just under the limit of 2 seconds set in the
        // constructor; the two frames of the next step pass it.
        Step(1.9f);
        Assert.Equal(0, runs);
        Step(0.2f);
        Assert.Equal(1, runs);
        Assert.Equal("", m_Manager.GetPushToken());

        // The wait has ended but the listener is still attached, so the token is kept although its
        // callback has been used up.
        m_Push.DeliverToken("late-token");
        Assert.Equal(1, runs);
        Assert.Equal("late-token", m_Manager.GetPushToken());
    }

    [Fact]
    public void A_token_in_time_stops_the_bounded_wait()
    {
        int runs = 0;
        m_Manager.RegistrationFirebase(() => runs++, 2f);
        Step(0.5f);
        m_Push.DeliverToken("token");
        // Takes the clock to 3.5 seconds, well past the limit of 2, where a wait still running
        // would call back a second time.
        Step(3f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_notification_keeps_its_title_body_and_gateway_for_the_message_path()
    {
        PushNotice? seen = null;
        m_Manager.MessageReceived += n => seen = n;
        m_Manager.RegistrationFirebase(null);
        m_Push.DeliverMessage(new PushNotice("Alarm", "High temperature", new Dictionary<string, string> { ["device"] = "AA:BB" }));
        Assert.Equal(("Alarm", "High temperature", "AA:BB"), (m_Manager.NotifyTitle, m_Manager.NotifyBody, m_Manager.GetDevice()));
        Assert.NotNull(seen);
    }

    [Theory]
    [InlineData("冰水主機 CH-1", "Alarm: 冰水主機 CH-1")] // named: worded in the user's language
    [InlineData("  ", "CH-1 告警")] // a blank name: the sender's title
    [InlineData(null, "CH-1 告警")]
    public void An_alarm_that_names_its_equipment_is_titled_in_the_users_language(string? equipment, string title)
    {
        // The <1> is where the equipment name goes in, so "Alarm: <1>" becomes "Alarm: 冰水主機 CH-1".
        using var texts = new FakeTexts(("NotificationManager_AlarmTitle", "Alarm: <1>"));
        m_Manager.RegistrationFirebase(null);
        var data = new Dictionary<string, string> { ["device"] = "AA:BB" };
        // For null the entry is left out altogether, so a missing name is tested as well as a
        // blank one.
        if (equipment != null) data["equipName"] = equipment;
        m_Push.DeliverMessage(new PushNotice("CH-1 告警", "出水溫度 12.5°C", data));
        Assert.Equal((title, "出水溫度 12.5°C"), (m_Manager.NotifyTitle, m_Manager.NotifyBody));
    }

    static PushNotice Notice(string device, bool tapped = false) =>
        new("Alarm", "High temperature", new Dictionary<string, string> { ["device"] = device }, tapped);

    [Theory]
    // switch, tapped, app already running: banner shown, alert list opened, alert list waits for the project list
    [InlineData(true, false, false, true, false, false)]
    [InlineData(false, false, false, false, false, false)] // pushes off: no banner
    [InlineData(true, true, true, false, true, false)]     // a tap while running opens the list at once
    [InlineData(false, true, true, false, true, false)]    // ... also with banners switched off
    [InlineData(true, true, false, false, false, true)]    // a tap that cold-started the app waits for the project list
    public void A_notification_becomes_a_banner_or_opens_the_alert_list(bool switchOn, bool tapped, bool running,
        bool banner, bool listOpened, bool opensLater)
    {
        var banners = new FakeBanners();
        int opened = 0;
        m_Manager.Banners = banners;
        m_Manager.OpenAlertList = () => opened++;
        // Set directly, without Init, so the stored setting plays no part here.
        m_Manager.isOpenNotification = switchOn;
        // A pause tells the manager that the app is already running. Without it, a tap counts as
        // the one that started the app, and the alert list has to wait.
        if (running) m_Manager.OnApplicationPause(true);
        m_Manager.RegistrationFirebase(null);

        m_Push.DeliverMessage(Notice("AA:BB", tapped));

        Assert.Equal(banner, banners.Shown.Count == 1);
        if (banner) Assert.Equal(("Alarm", "High temperature", "AA:BB"), banners.Shown[0]);
        Assert.Equal(listOpened ? 1 : 0, opened);
        Assert.Equal(opensLater, m_Manager.GetNotificationOpened());
    }

    [Fact]
    public void A_launch_from_a_notification_is_handled_once_however_often_the_app_returns()
    {
        var intent = new FakeLaunchIntent();
        intent.Extras["varnik"] = "1";
        intent.Extras["device"] = "AA:BB";
        intent.Extras["title"] = "Alarm";
        intent.Extras["body"] = "High";
        m_Push.LaunchIntent = intent;
        int opened = 0;
        m_Manager.OpenAlertList = () => opened++;

        // Cold start: the project list opens the alert list later.
        m_Manager.OnApplicationPause(false);
        // Gives the manager frames in which to take up the launch before its result is checked.
        Step(0.2f);
        Assert.True(m_Manager.GetNotificationOpened());
        Assert.Equal(("AA:BB", "Alarm", "High"), (m_Manager.GetDevice(), m_Manager.NotifyTitle, m_Manager.NotifyBody));
        // Alarms pushed before the project list arrives are banners; the launch still waits for its list.
        m_Manager.RegistrationFirebase(null);
        m_Push.DeliverMessage(Notice("CC:DD"));
        Assert.True(m_Manager.GetNotificationOpened());
        // Clears the request, so if it were true again below, the same launch would have been
        // handled twice.
        m_Manager.CancelNotificationOpened();

        // Back from the background with the same launch: nothing again.
        m_Manager.OnApplicationPause(true);
        m_Manager.OnApplicationPause(false);
        Step(0.2f);
        Assert.Equal(0, opened);
        Assert.False(m_Manager.GetNotificationOpened());

        // A new launch from a notification while running opens the list at once.
        intent.Extras["varnik"] = "1";
        m_Manager.OnApplicationPause(false);
        Step(0.2f);
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// Moves only the frame clock, in steps of 0.1 seconds rounded up to whole frames: Step(0.2f)
    /// runs two, Step(0.5f) five.
    /// </summary>
    static void Step(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            AppLoop.BeginFrame(0.1f);
            AppLoop.UpdateRoutines();
            AppLoop.EndFrame();
        }
    }
}
