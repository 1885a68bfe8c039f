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
    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    public UIManager UI => m_App.App.UIManager;
    public StageManager Stages => m_App.App.StageManager;
    public DataManager Store => DataManager.GetInstance();
    public Uri ServiceBase => m_Service.ServiceBase;

    /// <summary>The push token a session signs in with while pushes are on and the app has none.</summary>
    public const string SessionPushToken = "ui-session-push-token";

    readonly bool m_GavePushToken;

    public MainMenuSession(AppFixture app)
    {
        m_App = app;
        // The app's fixture has pushes on and no push service, so no token ever comes: a sign-in inside the
        // session brings one, as a phone would have it.
        var push = Client.Realtime.NotificationManager.GetInstance();
        if (push.GetIsOpenNotification() && string.IsNullOrEmpty(push.pushToken))
        {
            push.pushToken = SessionPushToken;
            m_GavePushToken = true;
        }
        // A login an earlier test saved would sign this app in on its own, against a service long gone.
        GameLocalData.ClearLoginData();
        m_Service = new ServiceSession(app);
    }

    /// <summary>The address of every request the app made in this session, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> RequestedUrls => m_Service.RequestedUrls;

    public MainMenuUI? Menu => Stages.GetStage<IStageMainMenu>()?.m_MainMenuUI as MainMenuUI;

    public DialogSelectProject? ProjectList => UI.GetDialog<DialogSelectProject>("DialogSelectProject");

    /// <summary>Signs in and enters the main menu, as the login screen does after a successful login.</summary>
    public void SignIn(string account, string password)
    {
        m_Service.SignIn(account, password);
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
    public void StepUntil(Func<bool> condition, string what, double seconds = 20) => m_Service.StepUntil(condition, what, seconds);

    public void Step(int frames = 1) => m_App.Step(frames);

    /// <summary>Takes the service away, so that calls fail as on a lost network.</summary>
    public void StopService() => m_Service.StopService();

    /// <summary>Calls one of the service's fault routes.</summary>
    public void Admin(string pathAndQuery) => m_Service.Admin(pathAndQuery);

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
            // The login screen a logout opens signs in by itself with a saved login: none may be left for it.
            GameLocalData.ClearLoginData();
            // Without a token it waits on its logo, as the fixture's first one does, instead of checking the
            // version against a service about to go; the next test finds the app as the fixture made it.
            TakeBackPushToken();
            var menuStage = Stages.GetStage<IStageMainMenu>();
            if (menuStage?.m_MainMenuUI != null) menuStage.Logout();
            Step(3);
            problems.AddRange(DialogCleanup.CloseAllAndReport(m_App));
        }
        finally
        {
            Store.ClearAllForLogout();
            GameLocalData.ClearLoginData();
            Client.Realtime.NotificationManager.GetInstance().CancelNotificationOpened();
            TakeBackPushToken();
            m_Service.Dispose();
        }
        if (problems.Count > 0) throw new InvalidOperationException("Session cleanup: " + string.Join("; ", problems));
    }

    void TakeBackPushToken()
    {
        var push = Client.Realtime.NotificationManager.GetInstance();
        if (m_GavePushToken && push.pushToken == SessionPushToken) push.pushToken = "";
    }
}
