/*
 * Checks when a push token is sent to the service, using a fake push service and the scripted
 * transport of RequestLayerFixture. The manager gets the fixture's Handler, so its requests end up
 * in Transport.Sent. Tests register, deliver tokens before or after SignIn, call
 * ReportTokenAfterLogin as a login would, and then count the requests. Wait moves both the request
 * layer and the app loop's scheduler, since a token report depends on the two.
 */
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.Client.Tests.Api;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Realtime;

/// <summary>The push manager and the request layer together: how a token reaches the service, and what the switch stops.</summary>
public sealed class PushTokenRegistrationTests : RequestLayerFixture
{
    readonly FakePushService m_Push = new();
    readonly NotificationManager m_Manager;

    public PushTokenRegistrationTests()
    {
        AppLoop.Reset();
        // The singleton and the app loop are static, so they are reset both before and after a
        // test; otherwise a manager or a pending wait could leak into the next one.
        NotificationManager.ResetInstance();
        m_Manager = new NotificationManager(m_Push, tokenWaitSeconds: 1f, web: Handler) { phoneID = "phone-1" };
        Transport.Respond = _ => Answer(200);
    }

    public override void Dispose()
    {
        NotificationManager.ResetInstance();
        AppLoop.Reset();
        base.Dispose();
    }

    /// <summary>Frames of the app loop driving both the push manager's wait and the request layer.</summary>
    void Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            Frame();
            AppLoop.Scheduler.Update();
        }
    }

    [Fact]
    public void A_token_arriving_after_the_login_reaches_the_service_once_in_the_background()
    {
        // The login went on without a token once the wait ran out, and signed in without one.
        int logins = 0;
        m_Manager.RegistrationFirebase(() => logins++, m_Manager.TokenWaitSeconds);
        Wait(1.5f);
        Assert.Equal(1, logins);
        SignIn("tok-1");
        // The empty string says that the login carried no token. None is known yet either, so
        // nothing may be sent until one arrives.
        m_Manager.ReportTokenAfterLogin("");
        Wait(0.5f);
        Assert.Empty(Transport.Sent);

        m_Push.DeliverToken("late-token");
        Wait(2f);
        // The same token comes a second time and is also reported as sent with a login; neither
        // may cause another request, so exactly one is expected below.
        m_Push.DeliverToken("late-token");
        m_Manager.ReportTokenAfterLogin("late-token");
        Wait(2f);

        var sent = Assert.Single(Transport.Sent);
        Assert.Equal(("POST", "http://api.test/v1/pushToken/phone-1"), (sent.Method, sent.Url));
        Assert.Equal("tok-1", Header(sent, "Auth-Token"));
        Assert.Contains("push=late-token", BodyText(sent));
        // The report runs in the background, so it must not bring up the overlay.
        Assert.Equal(0, Overlay.ShowCount);
        Assert.Equal(1, logins);
    }

    [Fact]
    public void A_token_arriving_before_the_login_goes_with_the_login_report_only()
    {
        m_Manager.RegistrationFirebase(() => { }, m_Manager.TokenWaitSeconds);
        Wait(1.5f);
        m_Push.DeliverToken("token-before-login");
        Wait(0.5f);
        // Nobody is signed in yet, so the token is held back; the report after SignIn finds it and
        // sends it once.
        Assert.Empty(Transport.Sent);

        SignIn();
        m_Manager.ReportTokenAfterLogin("");
        Wait(2f);
        Assert.Contains("push=token-before-login", BodyText(Assert.Single(Transport.Sent)));
        Assert.Equal(0, Overlay.ShowCount);
    }

    [Fact]
    public void After_the_switch_is_turned_off_a_delivered_message_or_token_changes_nothing()
    {
        var seen = new List<PushNotice>();
        m_Manager.MessageReceived += seen.Add;
        m_Manager.RegistrationFirebase(null);
        m_Push.DeliverToken("token-1");
        m_Manager.UnRegistrationNotification();
        SignIn();

        // The fake still delivers after unregistering, so the manager itself must end up ignoring
        // both the message and the token.
        m_Push.DeliverMessage(new PushNotice("Alarm", "High temperature", new Dictionary<string, string> { ["device"] = "AA:BB" }));
        m_Push.DeliverToken("token-2");
        Wait(2f);

        Assert.Empty(seen);
        Assert.Equal(("", "", ""), (m_Manager.NotifyTitle, m_Manager.NotifyBody, m_Manager.GetDevice()));
        Assert.Equal("", m_Manager.GetPushToken());
        Assert.Empty(Transport.Sent);
    }
}
