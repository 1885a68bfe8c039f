using Varnik.Client.Api;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.Cloud;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Lists;
using Varnik.Platform;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// The shared app signed in to a stand-in service of its own, on the main menu. Disposing logs out, closes
/// every dialog and gives the app back its own request layer, so the next test finds it as it was.
/// </summary>
public sealed class MainMenuSession : IDisposable
{
    /// <summary>Starting or stopping the stand-in takes well under a second; past this it is stuck, not slow.</summary>
    static readonly TimeSpan ServiceBound = TimeSpan.FromSeconds(60);

    const string LocalSystemId = "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e";

    readonly AppFixture m_App;
    readonly CloudHost m_Cloud;
    readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "varnik-menu-" + Guid.NewGuid().ToString("N"));

    public UIManager UI => m_App.App.UIManager;
    public StageManager Stages => m_App.App.StageManager;
    public DataManager Store => DataManager.GetInstance();
    public Uri ServiceBase => m_Cloud.HttpBase;

    public MainMenuSession(AppFixture app)
    {
        m_App = app;
        m_Cloud = CloudService.StartAsync(new CloudOptions
        {
            HttpUrl = "http://127.0.0.1:0",
            DataDir = m_DataDir,
            Reset = true,
            SystemId = LocalSystemId,
            Simulate = false,
            PasswordIterations = 1_000,
            MqttPort = 0,
        }).WaitAsync(ServiceBound).GetAwaiter().GetResult();
        Replace(new WebRequestSettings { ApiBase = m_Cloud.HttpBase.ToString(), SystemId = LocalSystemId });
    }

    void Replace(WebRequestSettings settings)
    {
        WebRequestHandler.ResetInstance();
        var web = new WebRequestHandler(settings, new RecordingTransport(new HttpTransport(), RequestedUrls), m_App.App.Device, UI.Services.Store, null, new AssetFiles())
        {
            m_DialogLoadingWaitTime = UI.LoadingOverlay,
            UI = UI,
        };
        // Screens opened from now on talk to this request layer too.
        UI.Services = UI.Services with { Web = web };
    }

    /// <summary>The address of every request the app made in this session, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> RequestedUrls { get; } = new();

    sealed class RecordingTransport(IHttpTransport inner, System.Collections.Concurrent.ConcurrentQueue<string> urls) : IHttpTransport
    {
        public Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
        {
            urls.Enqueue(exchange.Method + " " + exchange.Url);
            return inner.SendAsync(exchange, cancellation);
        }
    }

    public MainMenuUI? Menu => Stages.GetStage<IStageMainMenu>()?.m_MainMenuUI as MainMenuUI;

    public DialogSelectProject? ProjectList => UI.GetDialog<DialogSelectProject>("DialogSelectProject");

    /// <summary>Signs in and enters the main menu, as the login screen does after a successful login.</summary>
    public void SignIn(string account, string password)
    {
        bool signedIn = false;
        string? failure = null;
        var web = WebRequestHandler.GetInstance();
        web.CheckVersionAndAutoLogin(true, "", "", "", "")
            .Done(() => web.AccountLogin(account, password, "", "menu-tests")
                .Done(() => signedIn = true)
                .Catch((_, text) => failure = text)
                .Query())
            .Catch((_, text) => failure = text)
            .Query();
        StepUntil(() => signedIn || failure != null, "the sign-in");
        Assert.Null(failure);
        Stages.GetStage<IStageLogin>()!.LoginSuccess();
        StepUntil(() => Menu != null, "the main menu");
    }

    /// <summary>Signs in and waits until the project list shows its first folder.</summary>
    public DialogSelectProject SignInToProjectList(string account = "demo", string password = "demo1234")
    {
        SignIn(account, password);
        StepUntil(() => ProjectList is { folderTypeString.Count: > 0, IsTweenFinish: true }, "the project list");
        return ProjectList!;
    }

    /// <summary>Runs frames until the condition holds; the exchanges run on the network, so this waits on the wall clock.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Waited in vain for " + what);
            m_App.Step();
            Thread.Sleep(2);
        }
    }

    public void Step(int frames = 1) => m_App.Step(frames);

    bool m_Stopped;

    /// <summary>Takes the service away, so that calls fail as on a lost network.</summary>
    public void StopService()
    {
        if (m_Stopped) return;
        m_Stopped = true;
        m_Cloud.StopAsync().WaitAsync(ServiceBound).GetAwaiter().GetResult();
    }

    public void StepSeconds(float seconds) => m_App.StepSeconds(seconds);

    /// <summary>Closes every dialog, topmost first.</summary>
    public void CloseAllDialogs()
    {
        DialogCleanup.CloseAll(m_App);
        Step(2);
    }

    public void Dispose()
    {
        // Whatever goes wrong on the way, the next test gets the app back logged out, with its own request layer.
        var problems = new List<string>();
        try
        {
            // A request still on its way keeps the loading overlay over everything: let it finish first.
            StepUntil(() => !(UI.LoadingOverlay?.IsShowing ?? false), "the last request");
        }
        catch (TimeoutException e)
        {
            problems.Add(e.Message);
            UI.LoadingOverlay?.HideLoadingObject();
        }
        problems.AddRange(DialogCleanup.CloseAllAndReport(m_App));
        Step(2);
        try
        {
            var menuStage = Stages.GetStage<IStageMainMenu>();
            if (menuStage?.m_MainMenuUI != null) menuStage.Logout();
            Step(3);
            problems.AddRange(DialogCleanup.CloseAllAndReport(m_App));
        }
        finally
        {
            Store.ClearAllForLogout();
            GameLocalData.LoginData = new LoginData();
            Client.Realtime.NotificationManager.GetInstance().CancelNotificationOpened();
            Replace(WebRequestSettings.From(m_App.App.Settings));
            StopService();
            try { Directory.Delete(m_DataDir, true); } catch (IOException) { }
        }
        if (problems.Count > 0) throw new InvalidOperationException("Session cleanup: " + string.Join("; ", problems));
    }
}
