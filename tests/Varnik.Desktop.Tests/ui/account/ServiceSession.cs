using System.Collections.Concurrent;
using System.Net.Http;
using System.Reflection;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Cloud;
using Varnik.Desktop.Toolkit;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// The shared app's request layer aimed at a stand-in service of its own, for window tests that drive screens
/// against real answers. Screens opened from now on talk to it. Disposing stops the service and gives the app
/// back the request layer it had, so the next test finds the app as it was.
/// </summary>
public sealed class ServiceSession : IDisposable
{
    /// <summary>Starting or stopping the stand-in takes well under a second; past this it is stuck, not slow.</summary>
    public static readonly TimeSpan ServiceBound = TimeSpan.FromSeconds(60);

    /// <summary>The token of the service's fault routes.</summary>
    public const string AdminToken = "test-admin";

    readonly AppFixture m_App;
    readonly WebRequestHandler m_AppHandler;
    readonly StandIn m_Cloud;
    bool m_Stopped;

    /// <param name="options">Changes to the service's options (its system identifier is the app's already).</param>
    /// <param name="web">Changes to the request layer's settings (a short time-out, a small answer bound).</param>
    public ServiceSession(AppFixture app, Action<CloudOptions>? options = null, Func<WebRequestSettings, WebRequestSettings>? web = null)
    {
        m_App = app;
        m_AppHandler = WebRequestHandler.GetInstance();
        m_Cloud = StandIn.StartAsync(cloud =>
        {
            cloud.SystemId = m_AppHandler.system;
            cloud.AdminToken = AdminToken;
            options?.Invoke(cloud);
        }).WaitAsync(ServiceBound).GetAwaiter().GetResult();

        WebRequestHandler.ResetInstance();
        var settings = WebRequestSettings.From(app.App.Settings) with { ApiBase = m_Cloud.HttpBase.ToString(), SystemId = m_Cloud.Options.SystemId };
        if (web != null) settings = web(settings);
        Web = new WebRequestHandler(settings, new RecordingTransport(new HttpTransport(), RequestedUrls), app.App.Device,
            UI.Services.Store, null, new AssetFiles())
        {
            m_DialogLoadingWaitTime = UI.LoadingOverlay,
            UI = UI,
            Push = m_AppHandler.Push,
        };
        UI.Services = UI.Services with { Web = Web };
    }

    UIManager UI => m_App.App.UIManager;

    /// <summary>The request layer the app uses for the session.</summary>
    public WebRequestHandler Web { get; }

    public Uri ServiceBase => m_Cloud.HttpBase;

    /// <summary>The method and address of every request the app made in this session, in order.</summary>
    public ConcurrentQueue<string> RequestedUrls { get; } = new();

    /// <summary>Runs frames until the condition holds; the exchanges run on the network, so this waits on the wall clock.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 20) => m_App.StepUntil(condition, what, seconds: seconds);

    /// <summary>Runs a call to its end, then two frames more; it must succeed.</summary>
    public void Run(WebAPIRequest request, string what)
    {
        bool done = false;
        string? failure = null;
        request.Done(() => done = true).Catch((_, text) => failure = text).Query();
        StepUntil(() => done || failure != null, what);
        m_App.Step(2);
        Assert.Null(failure);
    }

    /// <summary>The version check, then the login, as the login screen makes them.</summary>
    public void SignIn(string account = "demo", string password = "demo1234")
    {
        Run(Web.CheckVersionAndAutoLogin(true, "", "", "", "ui-test"), "the version check");
        Run(Web.AccountLogin(account, password, "", "ui-test"), "the login");
    }

    /// <summary>Calls one of the service's fault routes.</summary>
    public void Admin(string pathAndQuery)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(m_Cloud.HttpBase, pathAndQuery));
        request.Headers.Add("Admin-Token", AdminToken);
        Assert.True(http.Send(request).IsSuccessStatusCode, "admin " + pathAndQuery);
    }

    /// <summary>Takes the service away, so that calls fail as on a lost network.</summary>
    public void StopService()
    {
        if (m_Stopped) return;
        m_Stopped = true;
        m_Cloud.DisposeAsync().AsTask().WaitAsync(ServiceBound).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The app's own request layer comes back as it was, with everything the composition root gave it.
        WebRequestHandler.ResetInstance();
        typeof(SingleInstance<WebRequestHandler>).GetField("s_instance", BindingFlags.NonPublic | BindingFlags.Static)!
            .SetValue(null, m_AppHandler);
        UI.Services = UI.Services with { Web = m_AppHandler };
        GameLocalData.ClearLoginData();
        StopService();
    }

    sealed class RecordingTransport(IHttpTransport inner, ConcurrentQueue<string> urls) : IHttpTransport
    {
        public Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
        {
            urls.Enqueue(exchange.Method + " " + exchange.Url);
            return inner.SendAsync(exchange, cancellation);
        }
    }
}
