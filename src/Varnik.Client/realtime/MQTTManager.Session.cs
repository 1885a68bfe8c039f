using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Realtime;

// Logging in to the broker with the signed-in account's session token (the edition's "session" broker login):
// without a token the channel waits; a new token (a re-login) or none (a logout) ends the connection made with
// the old one; a token the broker refuses asks once for a new session.
public sealed partial class MQTTManager
{
    /// <summary>The token the current connection or attempt logs in with.</summary>
    string m_LoginToken = "";
    /// <summary>True once a refused token asked for a new session, until a connection succeeds.</summary>
    bool m_RenewAsked;
    bool m_WaitingLogged;

    /// <summary>
    /// Raised on the main thread when the broker refused the session token (it expired, or the account logged out
    /// elsewhere): the listener logs in again, and the new token connects by itself. Raised once until a connection
    /// succeeds, so a broker that refuses every token does not make the app log in again and again.
    /// </summary>
    public event Action? SessionRefused;

    bool SessionLogin => m_Settings.SessionLogin;

    string CurrentToken() => SessionLogin ? m_Settings.SessionToken() ?? "" : "";

    /// <summary>The password of the next attempt: the edition's, or the token it was started with.</summary>
    string LoginPassword => SessionLogin ? m_LoginToken : password;

    /// <summary>
    /// Takes the token for an attempt about to start; false when there is none yet (nobody signed in), and the
    /// channel waits for one.
    /// </summary>
    bool TakeLoginToken()
    {
        if (!SessionLogin) return true;
        m_LoginToken = CurrentToken();
        if (m_LoginToken.Length > 0)
        {
            m_WaitingLogged = false;
            return true;
        }
        if (!m_WaitingLogged) Log.Info("MQTT 等待登入後以登入身分連線");
        m_WaitingLogged = true;
        // Nobody signed in is no outage: a failure of the previous login's channel must not mark the next
        // login's screens as not live while the status line says the channel has not begun.
        IsLiveDown = false;
        Health?.NoteLiveWaiting();
        return false;
    }

    /// <summary>From the tick: a token other than the one the connection was made with ends that connection.</summary>
    void FollowSessionToken()
    {
        if (!SessionLogin || !m_Started) return;
        string now = CurrentToken();
        if (now == m_LoginToken) return;
        Log.Info(now.Length == 0 ? "MQTT 已登出，關閉以登入身分建立的連線"
            : m_LoginToken.Length == 0 ? "MQTT 已登入，以登入身分連線" : "MQTT 登入已更新，以新的登入重新連線");
        DropConnectionForNewLogin();
        // The renewal stays spent until a connection succeeds: a broker that refuses every token must not
        // make each new token ask for the next one.
        m_Backoff.Reset();
        Connect();
    }

    /// <summary>The broker refused the login: with a session token, ask once for a new session.</summary>
    void OnLoginRefused()
    {
        if (!SessionLogin || m_RenewAsked) return;
        m_RenewAsked = true;
        Log.Warning("MQTT 登入被拒：登入已失效，重新登入後再連線");
        if (SessionRefused == null) return;
        foreach (Action h in SessionRefused.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("Session renewal failed: " + e); }
        }
    }

    static bool IsLoginRefusal(Task attempt) => attempt.Exception?.GetBaseException() is MqttLoginRefusedException;

    /// <summary>Ends the connection or attempt made with the old login; the topic map stays for the next one.</summary>
    void DropConnectionForNewLogin()
    {
        m_Retry?.Stop();
        m_Retry = null;
        m_Connecting?.Stop();
        m_Connecting = null;
        lock (m_ConnectedLock) mqttClientConnected = false;
        var old = client;
        if (old == null) return;
        old.ConnectionClosed -= OnMqttConnectionClosed;
        old.MessageReceived -= OnMqttMessageReceived;
        client = null;
        m_HandlersAttached = false;
        m_ClientWork = m_ClientWork.ContinueWith(async _ =>
        {
            try { await old.DisconnectAsync(); }
            catch (Exception e) { Log.Warning("MQTT disconnect: " + e.Message); }
            old.Dispose();
        }, TaskScheduler.Default).Unwrap();
    }
}
