using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Seams;
using Varnik.Client.Core;

namespace Varnik.Client.Realtime;

/// <summary>
/// The app's link to the push messaging service: the device identifier and the registration token the login
/// and the push switch send to the server, and the user's push switch. What a notification does once it
/// arrives (banners, the alert list) belongs to the message path, which listens to <see cref="MessageReceived"/>.
/// </summary>
public sealed class NotificationManager : SingleInstance<NotificationManager>, IPushIdentity, IEventTopicSource, IPushArrivals
{
    public static NotificationManager? m_Instance => HasInstance ? GetInstance() : null;

    Action? m_TokenReceivedCallback;
    public string phoneID = "";
    public string pushToken = "";
    public bool isOpenNotification = true;
    public object? DialogNotifyMessageObj;
    public bool NotificationOpened;
    public bool ApplicationPause;
    public string NotifyTitle = "", NotifyBody = "", Device = "";
    /// <summary>The banner dialog, once the message path has opened one.</summary>
    public object? DialogNotification;

    readonly IPushService? m_Push;
    bool m_ListenersAttached;
    RoutineHandle? m_TokenWait;
    /// <summary>True from a token arriving that the server has not been told yet, until it is sent.</summary>
    bool m_TokenUnsent;

    /// <summary>Raised on the main thread for every notification that arrives while the app runs.</summary>
    public event Action<PushNotice>? MessageReceived;

    /// <summary>Where banners are shown (the banner dialog); none in a build without one.</summary>
    public INotifyBanners? Banners { get; set; }

    /// <summary>Opens or refreshes the live alert list (the main-menu stage's <c>OnEnterEvent</c>).</summary>
    public Action? OpenAlertList { get; set; }

    /// <summary>Seconds the login waits for a token before it goes on without one.</summary>
    public float TokenWaitSeconds { get; }

    readonly IDeviceFacts? m_Device;
    readonly WebRequestHandler? m_Web;

    /// <param name="push">The messaging service; none on a device without one (no token ever arrives).</param>
    /// <param name="device">Gives the device identifier the login and the push registration carry.</param>
    /// <param name="web">The request layer a token that arrives after the login is sent through; none in a build
    /// that never signs in (the token then waits for the login's own registration).</param>
    public NotificationManager(IPushService? push, float tokenWaitSeconds = 5f, IDeviceFacts? device = null, WebRequestHandler? web = null)
    {
        m_Push = push;
        m_Device = device;
        m_Web = web;
        TokenWaitSeconds = Math.Max(0, tokenWaitSeconds);
    }

    /// <summary>The launch intent of the app, for the resume path; none without a messaging service.</summary>
    public ILaunchIntent? LaunchIntent => m_Push?.LaunchIntent;

    /// <summary>Loads the push switch; on the very first start it is on and stored as such.</summary>
    public void Init()
    {
        if (IsInert) return;
        if (GameLocalData.Store.GetInt(GameLocalData.IsOpenNotificationKey, -1) == -1) Log.Info("第一次進APP 開啟推播");
        isOpenNotification = GameLocalData.LoadFlag(GameLocalData.IsOpenNotificationKey, isOpenNotification);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> once a token is known: at once when there is one, otherwise when the
    /// messaging service delivers it (the listeners are attached for that).
    /// </summary>
    public void RegistrationFirebase(Action? callback)
    {
        if (IsInert) return;
        if (!string.IsNullOrEmpty(pushToken))
        {
            callback?.Invoke();
            return;
        }
        m_TokenReceivedCallback = callback;
        AttachListeners();
    }

    /// <summary>
    /// As <see cref="RegistrationFirebase(Action?)"/>, but gives the token at most <paramref name="waitSeconds"/>:
    /// a messaging service that never answers must not keep the caller waiting for ever. The callback then runs
    /// without a token, and a token that arrives later is sent to the server on its own.
    /// </summary>
    public void RegistrationFirebase(Action callback, float waitSeconds)
    {
        RegistrationFirebase(callback);
        if (m_TokenReceivedCallback != callback) return;
        m_TokenWait?.Stop();
        m_TokenWait = AppLoop.Scheduler.After(waitSeconds, () =>
        {
            m_TokenWait = null;
            if (m_TokenReceivedCallback != callback) return;
            Log.Warning($"No push token after {waitSeconds:0.#} s: going on without one; it is registered when it arrives.");
            m_TokenReceivedCallback = null;
            m_TokenUnsent = true;
            callback();
        });
    }

    /// <summary>Switches pushes off on this device: no banners, no token, no listeners.</summary>
    public void UnRegistrationNotification()
    {
        if (IsInert) return;
        Log.Info("UnRegistration Notification");
        ClearNotify();
        pushToken = "";
        m_TokenUnsent = false;
        m_TokenReceivedCallback = null;
        m_TokenWait?.Stop();
        m_TokenWait = null;
        DetachListeners();
        ClearBadge();
    }

    /// <summary>Flips the push switch and stores it at once.</summary>
    public void SetIsOpenNotification()
    {
        isOpenNotification = !isOpenNotification;
        GameLocalData.SaveFlag(GameLocalData.IsOpenNotificationKey, isOpenNotification);
    }

    public bool GetIsOpenNotification() => isOpenNotification;
    public string GetPushToken() => pushToken;
    public string GetDevice() => Device;
    public bool GetNotificationOpened() => NotificationOpened;
    public void CancelNotificationOpened() => NotificationOpened = false;

    /// <summary>The device identifier, read once and kept.</summary>
    public string GetPhoneID()
    {
        if (string.IsNullOrEmpty(phoneID)) phoneID = UIHelper.GetPhoneID(m_Device);
        return phoneID;
    }

    /// <summary>
    /// After a login: when a token arrived that the login did not carry (it came late, or the service issued a
    /// new one meanwhile), the server is told it now, so pushes reach this device.
    /// </summary>
    public void ReportTokenAfterLogin(string tokenSentWithLogin)
    {
        if (string.IsNullOrEmpty(pushToken) || pushToken == tokenSentWithLogin) { m_TokenUnsent = false; return; }
        SendTokenToServer();
    }

    /// <summary>Empties the banner queue of the message path.</summary>
    public void ClearNotify()
    {
        if (DialogNotification is INotificationHolder holder) holder.ClearNotifications();
    }

    static void ClearBadge() => Log.Info("Clear Android Badge");

    // ---- the messaging service's listeners (raised on the main thread) ----

    void AttachListeners()
    {
        if (m_ListenersAttached) return;
        if (m_Push == null)
        {
            Log.Warning("No push messaging service on this device: no push token will arrive.");
            return;
        }
        m_ListenersAttached = true;
        m_Push.TokenReceived += OnTokenReceived;
        m_Push.MessageReceived += OnMessageReceived;
        m_Push.Attach();
    }

    void DetachListeners()
    {
        if (!m_ListenersAttached || m_Push == null) return;
        m_ListenersAttached = false;
        m_Push.TokenReceived -= OnTokenReceived;
        m_Push.MessageReceived -= OnMessageReceived;
        m_Push.Detach();
    }

    /// <summary>A token arrived. It is never written to the log.</summary>
    internal void OnTokenReceived(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        bool changed = token != pushToken;
        pushToken = token;
        m_TokenWait?.Stop();
        m_TokenWait = null;
        var callback = m_TokenReceivedCallback;
        m_TokenReceivedCallback = null;
        if (callback != null)
        {
            callback();
            return;
        }
        // Nobody waits for it: the server must hear of it, now when signed in, or after the next login.
        if (changed || m_TokenUnsent)
        {
            m_TokenUnsent = true;
            if (m_Web?.IsLoginSuccess() == true) SendTokenToServer();
        }
    }

    /// <summary>
    /// A notification arrived while the app runs (on the main thread). Opened by a tap, it brings up the live
    /// alert list (at once when the app was already running, after the project list on a cold start);
    /// otherwise it becomes a banner. A notification that cannot be read is logged and dropped.
    /// </summary>
    internal void OnMessageReceived(PushNotice notice)
    {
        try
        {
            // An alarm that names its equipment is titled in the user's language, not in the sender's.
            NotifyTitle = notice.EquipmentName.Length > 0
                ? TextLookup.Get("NotificationManager_AlarmTitle", notice.EquipmentName)
                : notice.Title ?? "";
            NotifyBody = notice.Body ?? "";
            Device = notice.Device;
            Log.Info("是否點擊推播資訊開啟APP : " + notice.OpenedByTap);
            MessageReceived?.Invoke(notice);
            if (!notice.OpenedByTap)
            {
                // A banner leaves the mark of a launch from a notification alone: the alert list it waits for
                // must still open after the project list.
                OpenDialogNotifyMessage(NotifyTitle, NotifyBody, Device);
                return;
            }
            NotificationOpened = true;
            if (ApplicationPause)
            {
                NotificationOpened = false;
                OpenAlertList?.Invoke();
            }
        }
        catch (Exception e)
        {
            Log.Error("EXCEPTION - " + e.Message);
        }
    }

    /// <summary>Shows a banner for a notification, unless the user switched pushes off.</summary>
    /// <param name="device">The gateway the notification is about: the banner keeps it for its own snooze.</param>
    public void OpenDialogNotifyMessage(string title, string body, string device)
    {
        if (!isOpenNotification) return;
        if (Banners == null)
        {
            Log.Warning("No banner dialog in this build: the notification is not shown");
            return;
        }
        Banners.ShowBanner(new MQTTEvent { title = title, content = body }, device);
    }

    /// <summary>The app goes to the background (<paramref name="pause"/>) or comes back (also once at start).</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            Log.Info("Application Pause! ");
            ApplicationPause = true;
            return;
        }
        Log.Info("Application Resumed! ");
        var intent = LaunchIntent;
        if (intent == null || string.IsNullOrEmpty(intent.GetStringExtra("varnik"))) return;
        AppLoop.Scheduler.Start(ResumeFromNotification(intent));
    }

    /// <summary>
    /// The app was opened by tapping a notification: its extras name the alarm. The marker is removed, so the
    /// same launch is handled once however often the app returns to the front.
    /// </summary>
    System.Collections.IEnumerator ResumeFromNotification(ILaunchIntent intent)
    {
        yield return WaitForEndOfFrame.Instance;
        if (string.IsNullOrEmpty(intent.GetStringExtra("varnik"))) yield break;
        Device = intent.GetStringExtra("device") ?? "";
        NotifyTitle = intent.GetStringExtra("title") ?? "";
        NotifyBody = intent.GetStringExtra("body") ?? "";
        intent.RemoveExtra("varnik");
        Log.Info("是否是再次進入APP : " + ApplicationPause);
        if (ApplicationPause) OpenAlertList?.Invoke();
        else NotificationOpened = true;
    }

    /// <summary>Tells the server this device's token in the background; a failure is logged, not shown.</summary>
    void SendTokenToServer()
    {
        if (!isOpenNotification || m_Web is not { } web || !web.IsLoginSuccess()) return;
        m_TokenUnsent = false;
        var request = web.ActiveNotification(GetPhoneID(), pushToken);
        request.ShowLoadingUI = false;
        request.Done(() => Log.Info("推播 token 已登記"))
            .Catch((_, error) =>
            {
                m_TokenUnsent = true;
                Log.Warning("The push token could not be registered with the server: " + error);
            })
            .Query();
    }
}
