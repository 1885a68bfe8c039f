using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Cloud;
using Varnik.TestKit;
using Varnik.Platform;

namespace Varnik.Client.Tests.Api;

/// <summary>The session calls against the stand-in cloud service, over loopback HTTP with the app's transport.</summary>
public sealed class EndToEndSessionTests : RequestLayerFixture, IAsyncLifetime
{
    const string AdminToken = "admin-e2e";
    StandIn? m_cloud;

    public async Task InitializeAsync()
    {
        m_cloud = await StandIn.StartAsync(o => o.AdminToken = AdminToken);
        CreateHandler("", new WebRequestSettings { ApiBase = m_cloud.HttpBase.ToString(), SystemId = StandIn.LocalSystemId }, new HttpTransport());
        // Starts without an overlay; the slow-list test attaches one itself once its setup calls
        // are over.
        Handler.m_DialogLoadingWaitTime = null;
    }

    public async Task DisposeAsync()
    {
        if (m_cloud != null) await m_cloud.DisposeAsync();
    }

    [Fact]
    public void Version_check_login_a_session_call_and_logout()
    {
        var version = RunLive(Handler.CheckVersionAndAutoLogin(false, "", "", "push-e2e", "phone-e2e"));
        Assert.Equal(1, version.DoneCount);
        Assert.True(Handler.m_VersionResult!.passCheck);
        // Passing the version check must not open a session by itself; that takes the login below.
        Assert.False(Handler.IsLoginSuccess());

        var login = RunLive(Handler.AccountLogin("demo", "demo1234", "push-e2e", "phone-e2e"));
        Assert.Equal((1, null), (login.DoneCount, login.CatchText));
        Assert.True(Handler.IsLoginSuccess());
        Assert.False(string.IsNullOrEmpty(Store.GetData<string>("accountName")));
        Assert.True(GameLocalData.LoginData.autoLogin);

        Assert.Equal(1, RunLive(Handler.ActiveNotification("phone-e2e", "push-e2e-2")).DoneCount);
        Assert.Equal(1, RunLive(Handler.ContactUs("demo@example.com", "Hello", "From the test")).DoneCount);

        var logout = RunLive(Handler.Logout());
        Assert.Equal(1, logout.DoneCount);
        Assert.False(Handler.IsLoginSuccess());
        // Logging out must also clear the saved account, not just end the session.
        Assert.Equal("", GameLocalData.LoginData.account);
    }

    [Fact]
    public void A_wrong_password_is_refused_with_the_login_text()
    {
        RunLive(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        var login = RunLive(Handler.AccountLogin("demo", "wrong-password", "", ""));
        Assert.Equal("LoginError_404", login.CatchText);
        Assert.False(Handler.IsLoginSuccess());
    }

    [Fact]
    public void An_unknown_token_is_answered_401_and_the_saved_login_opens_a_new_session()
    {
        // The saved login is what the handler falls back on when the service rejects the token, so
        // it has to be in place before the call.
        GameLocalData.LoginData = new LoginData { account = "demo", password = "demo1234", autoLogin = true };
        RunLive(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        SignIn("not-a-token");

        var call = RunLive(Handler.ContactUs("demo@example.com", "Hello", "After a re-login"));

        // The caller sees a single Done: the 401, the new login and the repeated call stay hidden
        // behind it. The changed token below shows that a new session was opened.
        Assert.Equal(1, call.DoneCount);
        Assert.NotEqual("not-a-token", Store.GetData<string>("serverToken"));
    }

    /// <summary>
    /// Takes the admin route together with its parameters and sends it unescaped, so a path given
    /// here must not contain an ampersand of its own.
    /// </summary>
    async Task FaultAsync(string query)
    {
        using var http = new HttpClient { BaseAddress = m_cloud!.HttpBase };
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/" + query);
        request.Headers.Add("Admin-Token", AdminToken);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task A_slow_project_list_ends_with_its_list_and_no_overlay_while_the_push_registration_fails_behind_it()
    {
        RunLive(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        Assert.Equal(1, RunLive(Handler.AccountLogin("demo", "demo1234", "push-e2e", "phone-e2e")).DoneCount);
        await FaultAsync("delay?path=v2/project&ms=2000");
        await FaultAsync("fail?path=v1/pushToken/phone-e2e&status=500&count=1");
        // Attached only now, so that the login above does not add to the ShowCount checked at the
        // end.
        Handler.m_DialogLoadingWaitTime = Overlay;

        int listDone = 0;
        string? pushFailure = null;
        Handler.GetProjectList().Done(() => listDone++).Query();
        var push = Handler.ActiveNotification("phone-e2e", "push-e2e");
        // Set before Query so that the registration runs without claiming the overlay; its early
        // failure must then not hide the overlay held for the list.
        push.ShowLoadingUI = false;
        push.Catch((_, text) => pushFailure = text).Query();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        // Waits for both the list and the overlay's disappearance, and gives up after 15 seconds
        // so that a stuck overlay fails the assertions instead of hanging the run.
        while ((listDone == 0 || Overlay.Visible) && clock.Elapsed.TotalSeconds < 15)
        {
            await Task.Delay(5);
            double now = clock.Elapsed.TotalSeconds;
            // Passes the real seconds since the previous frame, so the layer's timing keeps pace
            // with the service's real two-second delay.
            Frame((float)(now - last));
            last = now;
            // The overlay stays up for the list however early the registration fails.
            if (listDone == 0 && clock.Elapsed.TotalSeconds < 1.8) Assert.True(Overlay.Visible);
        }

        Assert.Equal("SeverErrorCode_500", pushFailure);
        Assert.Equal(1, listDone);
        Assert.NotEmpty(Store.ProjectList!);
        Assert.False(Overlay.Visible);
        Assert.False(Handler.IsLoading);
        // One showing in total means the overlay stayed up throughout and did not vanish and
        // return when the registration failed.
        Assert.Equal(1, Overlay.ShowCount);
    }
}
