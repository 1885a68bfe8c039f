using Varnik.TestKit;
using System.Net;
using System.Net.Sockets;
using Microsoft.Xna.Framework.Input;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// Signing in against a server that takes the connection and never answers: the overlay says what it waits
/// for, and the back key (or its Cancel) gives the wait up at once, leaving the form to use.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class SignInCancelTests : IDisposable
{
    readonly AppFixture m_App;
    readonly TcpListener m_Silent = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> m_Held = new();
    readonly ServiceSession m_Session;
    readonly bool m_GaveToken;

    public SignInCancelTests(AppFixture app)
    {
        m_App = app;
        m_Silent.Start();
        AcceptForever();
        string silent = $"http://127.0.0.1:{((IPEndPoint)m_Silent.LocalEndpoint).Port}/";
        GameLocalData.ClearLoginData();
        // Without a push token the login screen waits for one before it checks anything.
        var push = Varnik.Client.Realtime.NotificationManager.GetInstance();
        if (string.IsNullOrEmpty(push.pushToken)) (push.pushToken, m_GaveToken) = ("cancel-test-token", true);
        m_Session = new ServiceSession(app, web: s => s with { ApiBase = silent });
    }

    async void AcceptForever()
    {
        try { while (true) m_Held.Add(await m_Silent.AcceptTcpClientAsync()); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        DialogCleanup.CloseAll(m_App);
        if (m_GaveToken) Varnik.Client.Realtime.NotificationManager.GetInstance().pushToken = "";
        m_Session.Dispose();
        m_Silent.Stop();
        foreach (var c in m_Held) c.Dispose();
    }

    UIManager UI => m_App.App.UIManager;
    DialogLoadingWaitTime Overlay => UI.LoadingOverlay!;

    void PressEscape()
    {
        m_App.App.Input.Queue.Add(Varnik.Desktop.Toolkit.InputEvent.Down(Keys.Escape));
        m_App.App.Input.Queue.Add(Varnik.Desktop.Toolkit.InputEvent.Up(Keys.Escape));
    }

    [Fact]
    public void The_back_key_gives_up_the_start_check_and_a_sign_in_and_the_form_is_usable_at_once()
    {
        // Earlier tests may leave language tables of their own that lack this text.
        using var texts = new FakeTexts(("LoginUI_Wait_Connecting", "Connecting to <1>…"));
        m_App.App.StageManager.ChangeStageTo<Varnik.Client.Core.Stages.IStageLogin>();
        m_App.Step(2);
        var login = UI.LiveComponents.OfType<LoginUI>().Single();
        m_App.StepUntil(() => Overlay.IsShowing && Overlay.CancelButton!.Visible, "the start check's overlay");
        string authority = new Uri(m_Session.Web.apiAddress).Authority;
        Assert.Equal("Connecting to " + authority + "…", Overlay.Caption!.Text);

        PressEscape();
        m_App.Step(3);
        Assert.False(Overlay.IsShowing);
        Assert.True(Varnik.Desktop.Toolkit.Widgets.IsShown(login.AccountInput!));
        Assert.False(login.LogoGroup!.Visible);

        login.AccountInput!.Text = "demo";
        login.PasswardInput!.Text = "demo1234";
        login.OnLogin();
        m_App.Step(2);
        Assert.True(Overlay.IsShowing && Overlay.CancelButton!.Visible);

        PressEscape();
        m_App.Step(3);
        Assert.False(Overlay.IsShowing);
        Assert.False(m_Session.Web.IsLoading);
        Assert.Empty(UI.OpenDialogs);
        Assert.Equal("demo", login.AccountInput.Text);
        // With nothing left to give up, the back key is the screen's own again.
        Assert.False(Overlay.TryCancel());
    }
}
