using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// A start with a saved automatic login whose account the last-seen cache belongs to: the main menu opens at once
/// on the cached project list while the version check and the login run behind it, without the loading overlay.
/// What they answer decides what follows: a session refreshes the open lists; an update demand or a missing
/// language table stops the app with its notice; a refused login leads to the login form; a password-change
/// demand opens the change dialog over the menu. While the service cannot be reached the cached screens stay
/// (read-only) and the login is tried again with a growing wait, and at once when the service answers again.
/// </summary>
public sealed class CachedStart
{
    /// <summary>The waits between attempts while the service cannot be reached, the last one repeating.</summary>
    public static readonly float[] RetryWaits = { 1, 2, 4, 8, 15, 30 };

    readonly AppServices m_Services;
    bool m_Used;
    bool m_Running;
    int m_Failures;
    RoutineHandle? m_Retry;

    public CachedStart(AppServices services)
    {
        m_Services = services;
        services.Health.Changed += OnHealthChanged;
    }

    /// <summary>True from the cached start until a session opened or the user was sent to the login form.</summary>
    public bool IsWaitingForSession { get; private set; }

    /// <summary>True while an attempt to sign in runs.</summary>
    public bool IsSigningIn => m_Running;

    /// <summary>
    /// Opens the main menu from the cache when this start may: once a run, with an automatic saved login whose
    /// account the cache holds the project list of. False leaves the usual start to the login screen.
    /// </summary>
    public bool TryBegin()
    {
        if (m_Used) return false;
        m_Used = true;
        var web = m_Services.Web;
        if (web.LastSeen == null || !web.SavedLoginIsAutomatic || web.IsLoginSuccess()) return false;
        if (!web.LastSeen.RestoreProjects(m_Services.Store, web.SavedLoginAccount)) return false;
        Log.Info("Starting from the last-seen cache; the login runs behind it.");
        // The last session was an ordinary one; a demand to change the password comes with the live login.
        m_Services.Store.SetData("accountState", "normal");
        web.ShowingLastSeen = true;
        IsWaitingForSession = true;
        m_Services.Stages.GetStage<IStageLogin>()?.LoginSuccess();
        SignIn();
        return true;
    }

    /// <summary>The version check and the saved login, in the background.</summary>
    void SignIn()
    {
        if (m_Running || !IsWaitingForSession) return;
        // Logged out meanwhile (offline, from the cached screens): there is nothing left to sign in with.
        if (!m_Services.Web.ShowingLastSeen || !m_Services.Web.SavedLoginIsAutomatic)
        {
            Stop();
            return;
        }
        m_Running = true;
        m_Retry?.Stop();
        m_Retry = null;
        var notifications = m_Services.Notifications;
        string token = notifications.GetPushToken();
        var chain = m_Services.Web.CheckVersionAndAutoLogin(false, "", "", token, notifications.GetPhoneID());
        chain.ShowLoadingUI = false;
        chain.Done(() => SignedIn(token)).Catch((_, error) => Failed(error)).Query();
    }

    void SignedIn(string tokenSent)
    {
        m_Running = false;
        if (!IsWaitingForSession) return;
        var web = m_Services.Web;
        if (!web.IsLoginSuccess())
        {
            // The saved login went away meanwhile: nothing to sign in with.
            ToLoginForm(null);
            return;
        }
        Log.Info("登入成功 (behind the cached screens)");
        IsWaitingForSession = false;
        m_Failures = 0;
        web.ShowingLastSeen = false;
        m_Services.Notifications.ReportTokenAfterLogin(tokenSent);
        var menu = m_Services.Stages.GetStage<IStageMainMenu>()?.m_MainMenuUI as MainMenuUI;
        if (m_Services.Store.GetData<string>("accountState") != "normal") menu?.DemandPasswordChange();
        menu?.RefreshFromService();
    }

    void Failed(string error)
    {
        m_Running = false;
        if (!IsWaitingForSession) return;
        if (StartNotices.TryShow(m_Services, error))
        {
            IsWaitingForSession = false;
            return;
        }
        if (m_Services.Health.Service == ServiceHealth.Unreachable)
        {
            // Offline: the cached screens stay; the status line says since when.
            float wait = RetryWaits[Math.Min(m_Failures, RetryWaits.Length - 1)];
            m_Failures++;
            Log.Info("The service cannot be reached; the login is tried again in " + wait + " s.");
            m_Retry = AppLoop.Scheduler.After(wait, SignIn);
            return;
        }
        ToLoginForm(error);
    }

    /// <summary>The service refused the saved login: the user signs in again on the form.</summary>
    void ToLoginForm(string? error)
    {
        IsWaitingForSession = false;
        m_Services.Web.ShowingLastSeen = false;
        // The form asks for the password again; the login screen must not try the refused one a second time.
        m_Services.Web.ForgetSavedPassword();
        void Leave()
        {
            m_Services.Store.ClearAllForLogout();
            MainMenuUI.LeaveToLoginForm(m_Services);
        }
        if (string.IsNullOrEmpty(error))
        {
            Leave();
            return;
        }
        m_Services.UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, _) => Leave(),
            TextLookup.Get("LoginError_TitleLoginFailed"), error);
    }

    /// <summary>No more attempts: the cached screens are gone.</summary>
    public void Stop()
    {
        IsWaitingForSession = false;
        m_Retry?.Stop();
        m_Retry = null;
    }

    /// <summary>The service answers again (a probe, Retry, another call): the login goes at once.</summary>
    void OnHealthChanged()
    {
        if (IsWaitingForSession && !m_Running && m_Services.Health.Service == ServiceHealth.Reachable) SignIn();
    }
}
