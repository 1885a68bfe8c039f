using System.Collections;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;

namespace Varnik.Client.Realtime;

/// <summary>
/// The one connection to the edition's broker for the whole run: the topics the screens need, the readings
/// handed from the client's thread to the main thread, merged into the store and told to the broadcast
/// targets. A failed or lost connection is tried again, with a growing wait, for as long as the app runs.
/// Everything here runs on the main thread except the two client callbacks, which only hand over.
/// </summary>
public sealed partial class MQTTManager : SingleInstance<MQTTManager>, ILiveTopics
{
    public static MQTTManager? m_Instance => HasInstance ? GetInstance() : null;

    public string brokerAddress = "";
    public int brokerPort;
    public bool isEncrypted;
    public string userName = "";
    public string password = "";
    public int connectionDelay;
    public int timeoutOnConnection;
    IMqttClient? client;
    readonly List<Action<string>> broadcastTarget = new();
    readonly LiveReadingQueue mqttResponseList;
    readonly Dictionary<string, string> topic = new();
    int mqttClientNeedReconnect;
    volatile bool mqttClientConnected;

    /// <summary>Raised after every successful connection.</summary>
    public event Action? ConnectionSucceeded;
    /// <summary>Raised after every failed connection attempt.</summary>
    public event Action? ConnectionFailed;
    /// <summary>Raised on the main thread when live data goes down (true) or comes back (false).</summary>
    public event Action<bool>? LiveDownChanged;

    readonly IMqttClientFactory m_Factory;
    readonly MqttChannelSettings m_Settings;
    readonly DataManager m_Store;
    readonly IEventTopicSource? m_Push;
    readonly ReconnectBackoff m_Backoff;
    readonly List<MQTTEquipmentRT> m_Batch = new();
    X509Certificate2? m_TrustedRoot;
    bool m_HandlersAttached;
    RoutineHandle? m_Tick, m_Connecting, m_Retry;
    bool m_Started;
    bool m_LiveDown;
    Task m_ClientWork = Task.CompletedTask;
    readonly object m_ConnectedLock = new();

    public MQTTManager(IMqttClientFactory factory, MqttChannelSettings settings, DataManager store, IEventTopicSource? push = null)
    {
        m_Factory = factory;
        m_Settings = settings;
        m_Store = store;
        m_Push = push;
        mqttResponseList = new LiveReadingQueue(settings.QueueCapacity);
        m_Backoff = new ReconnectBackoff(settings.BackoffFirstSeconds, settings.BackoffMaxSeconds);
        if (IsInert) return;
        store.LiveTopics = this;
    }

    /// <summary>Told of every attempt, success, failure and loss, for the status line; none in tests that need none.</summary>
    public ConnectionHealth? Health { get; set; }

    /// <summary>True while a connection to the broker is up.</summary>
    public bool IsLive => mqttClientConnected;

    /// <summary>True once an attempt failed or the connection was lost, until the next success: live data is down.</summary>
    public bool IsLiveDown
    {
        get => m_LiveDown;
        private set
        {
            if (m_LiveDown == value) return;
            m_LiveDown = value;
            if (LiveDownChanged == null) return;
            foreach (Action<bool> h in LiveDownChanged.GetInvocationList())
            {
                try { h(value); }
                catch (Exception e) { Log.Error("Live state listener failed: " + e); }
            }
        }
    }

    /// <summary>The topics to keep subscribed, by equipment id (and "PushID" for the event topic).</summary>
    public IReadOnlyDictionary<string, string> Topics => topic;

    /// <summary>Readings waiting for the main thread.</summary>
    public int QueuedReadings => mqttResponseList.Count;

    /// <summary>Readings dropped because the hand-over was full.</summary>
    public long DroppedReadings => mqttResponseList.Dropped;

    /// <summary>How old a value may be before the screens mark it stale, in seconds.</summary>
    public double StaleAfterSeconds => m_Settings.StaleAfterSeconds;

    /// <summary>Start-up, once per run: the edition's broker, the first connect, and re-subscribing on every success.</summary>
    public void Start()
    {
        if (IsInert || m_Started) return;
        m_Started = true;
        isEncrypted = m_Settings.IsEncrypted;
        brokerPort = m_Settings.BrokerPort;
        brokerAddress = m_Settings.BrokerHost;
        userName = m_Settings.UserName;
        password = m_Settings.Password;
        connectionDelay = m_Settings.ConnectionDelayMs;
        timeoutOnConnection = m_Settings.TimeoutOnConnectionMs;
        Connect();
        // The only listener: the connect routine waits before connecting, so this is in place before the first success.
        ConnectionSucceeded = ReSubscribeAllTopics;
    }

    public void Connect()
    {
        if (IsInert) return;
        if (client != null && client.IsConnected) return;
        // One attempt at a time: a lost connection seen while an attempt or its wait runs joins that one.
        if (m_Connecting is { IsDone: false }) return;
        m_Retry?.Stop();
        m_Retry = null;
        // Taken before the tick first runs, so that the tick sees the token this attempt uses.
        bool canLogIn = TakeLoginToken();
        if (m_Tick is not { IsDone: false })
        {
            Log.Info("開啟廣播資料推送");
            CheckMQTTEquipmentList();
            m_Tick = AppLoop.Scheduler.Every(m_Settings.TickSeconds, CheckMQTTEquipmentList);
        }
        // Logging in with the account's session: nobody signed in, nothing to connect with yet (the tick watches).
        if (!canLogIn) return;
        Log.Info("MQTT 開始連線...");
        Health?.NoteLiveAttempt();
        m_Connecting = AppLoop.Scheduler.Start(DoConnect());
    }

    public void Disconnect()
    {
        if (client == null) return;
        Log.Info("已完成關閉連線");
        CloseConnection();
    }

    IEnumerator DoConnect()
    {
        yield return new WaitForSeconds(connectionDelay / 1000f);
        yield return WaitForEndOfFrame.Instance;

        if (client != null && client.IsConnected) yield break;
        if (client == null)
        {
            try
            {
                if (isEncrypted)
                {
                    Log.Info("MQTT使用TLS1.2加密");
                    m_TrustedRoot = BrokerCertificateCheck.LoadRoot(m_Settings.CaFile());
                    client = m_Factory.Create(new MqttEndpoint(brokerAddress, brokerPort, true, m_Settings.CaFile()), MyRemoteCertificateValidationCallback);
                }
                else
                {
                    Log.Info("MQTT 未使用 SSL");
                    client = m_Factory.Create(new MqttEndpoint(brokerAddress, 1883, false, ""), MyRemoteCertificateValidationCallback);
                }
                m_HandlersAttached = false;
            }
            catch (Exception e)
            {
                DropClient();
                Log.Error(string.Format("CONNECTION FAILED! {0}", e.Message));
                OnConnectionFailed();
                yield break;
            }
        }

        OnConnecting();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;

        string clientId = Guid.NewGuid().ToString("D");
        string loginPassword = LoginPassword;
        var attempt = Task.Run(() => isEncrypted
            ? client!.ConnectAsync(clientId, userName, loginPassword, timeoutOnConnection)
            : client!.ConnectAsync(clientId, null, null, timeoutOnConnection));
        yield return new WaitForTask(attempt);

        if (attempt.IsFaulted || attempt.IsCanceled)
        {
            string reason = attempt.Exception?.GetBaseException().Message ?? "cancelled";
            bool refused = IsLoginRefusal(attempt);
            DropClient();
            Log.Error(string.Format("Failed to connect to {0}:{1}:\n{2}", brokerAddress, brokerPort, reason));
            if (refused) OnLoginRefused();
            OnConnectionFailed();
            yield break;
        }
        if (!attempt.Result || client == null || !client.IsConnected)
        {
            OnConnectionFailed();
            yield break;
        }

        if (!m_HandlersAttached)
        {
            client.ConnectionClosed += OnMqttConnectionClosed;
            client.MessageReceived += OnMqttMessageReceived;
            m_HandlersAttached = true;
        }
        lock (m_ConnectedLock) mqttClientConnected = true;
        m_Backoff.Reset();
        m_RenewAsked = false;
        OnConnected();
        ConnectionSucceeded?.Invoke();
    }

    void OnConnecting() => Log.Info(string.Format("MQTT 正在連線 {0}:{1}...", brokerAddress, brokerPort));

    void OnConnected()
    {
        IsLiveDown = false;
        Health?.NoteLiveConnected();
        Log.Info(string.Format("MQTT 連線成功 {0}:{1}...", brokerAddress, brokerPort));
    }

    void OnConnectionFailed()
    {
        Log.Info("連線失敗");
        IsLiveDown = true;
        ConnectionFailed?.Invoke();
        // Live data matters for as long as the app runs: try again after a wait that grows with each failure.
        if (!m_Started || m_Tick is not { IsDone: false })
        {
            Health?.NoteLiveClosed();
            return;
        }
        double wait = m_Backoff.NextDelay();
        Health?.NoteLiveDown(wait);
        Log.Info(string.Format("MQTT 將於 {0:0.0} 秒後重新連線", wait));
        m_Retry = AppLoop.Scheduler.After((float)wait, () =>
        {
            m_Retry = null;
            Connect();
        });
    }

    void OnConnectionLost()
    {
        Log.Error("MQTT 斷線，啟動重新連線");
        IsLiveDown = true;
        Health?.NoteLiveDown(null);
        Connect();
    }

    /// <summary>On the client's thread: only hands the event over to the tick.</summary>
    void OnMqttConnectionClosed()
    {
        // Told once per connection, whether by the client or by the tick that found it gone.
        lock (m_ConnectedLock)
        {
            if (!mqttClientConnected) return;
            mqttClientConnected = false;
        }
        Interlocked.Exchange(ref mqttClientNeedReconnect, 1);
        Log.Warning("連線關閉... 即將遺失訊息");
        var c = client;
        if (c != null) Log.Info(string.Format("連線關閉 當前狀態為 : {0}", c.IsConnected));
    }

    bool MyRemoteCertificateValidationCallback(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        BrokerCertificateCheck.Validate(certificate, errors, brokerAddress, m_TrustedRoot);

    void CloseConnection()
    {
        Log.Info("接收到關閉連線指令");
        mqttClientConnected = false;
        Health?.NoteLiveClosed();
        m_Retry?.Stop();
        m_Retry = null;
        m_Connecting?.Stop();
        m_Connecting = null;
        if (client == null) return;
        bool connected = client.IsConnected;
        Log.Info(string.Format("關閉連線 當前狀態為 : {0}", connected));
        var closing = client;
        var topics = topic.Values.ToList();
        if (connected) Log.Info("取消訂閱所有主題 : " + topics.Count);
        // In order, on the client: after the requests before, the unsubscribes, the disconnect, the disposal.
        m_ClientWork = m_ClientWork.ContinueWith(async _ =>
        {
            try
            {
                if (connected)
                {
                    foreach (var t in topics) await closing.UnsubscribeAsync(t);
                    await closing.DisconnectAsync();
                }
            }
            catch (Exception e) { Log.Warning("MQTT disconnect: " + e.Message); }
            closing.Dispose();
        }, TaskScheduler.Default).Unwrap();
        closing.ConnectionClosed -= OnMqttConnectionClosed;
        closing.MessageReceived -= OnMqttMessageReceived;
        client = null;
        m_HandlersAttached = false;
        Log.Info("取消廣播資料");
        m_Tick?.Stop();
        m_Tick = null;
        m_Started = false;
    }

    void DropClient()
    {
        var c = client;
        client = null;
        m_HandlersAttached = false;
        mqttClientConnected = false;
        if (c == null) return;
        c.ConnectionClosed -= OnMqttConnectionClosed;
        c.MessageReceived -= OnMqttMessageReceived;
        try { c.Dispose(); } catch (Exception e) { Log.Warning("MQTT client dispose: " + e.Message); }
    }
}
