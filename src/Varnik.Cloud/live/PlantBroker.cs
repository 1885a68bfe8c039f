using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MQTTnet;
using MQTTnet.Packets;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace Varnik.Cloud.Live;

/// <summary>
/// The MQTT 3.1.1 broker the app receives live readings from: TLS 1.2 only, clean sessions, the edition's
/// shared login and/or session-token logins (<see cref="BrokerLogins"/>); a token login hears only what its
/// account may see (<see cref="ILiveAccess"/>). The plant publishes through <see cref="PublishAsync"/>; the admin faults drop every client
/// or take the broker away for a while.
/// </summary>
public sealed class PlantBroker : IAsyncDisposable
{
    readonly BrokerOptions m_Options;
    readonly ILogger m_Log;
    readonly SemaphoreSlim m_Gate = new(1, 1);
    readonly byte[] m_UserBytes;
    readonly byte[] m_PasswordBytes;
    readonly ILiveAccess? m_Access;
    CancellationTokenSource? m_SessionChecks;

    // The plant's own sender name, unguessable so that no client can pass for the plant by choosing it.
    readonly string m_PlantSender = "plant-" + Guid.NewGuid().ToString("N");
    X509Certificate2? m_Certificate;
    MqttServer? m_Server;
    CancellationTokenSource? m_PauseCancel;
    // Made at the first start, from the options as they then stand.
    ClientQueueLedger m_Queues = null!;
    DropTally? m_Drops;
    long m_Published;

    /// <param name="access">The account rules token logins are held to; without them token logins are refused.</param>
    public PlantBroker(BrokerOptions options, ILogger<PlantBroker> log, ILiveAccess? access = null)
    {
        m_Options = options;
        m_Log = log;
        m_Access = access;
        m_UserBytes = Encoding.UTF8.GetBytes(options.User);
        m_PasswordBytes = Encoding.UTF8.GetBytes(options.Password);
    }

    /// <summary>The port the broker listens on (the chosen one when the setting was 0).</summary>
    public int Port { get; private set; }

    /// <summary>The root certificate a client must trust, as a PEM file in the data folder.</summary>
    public string RootCaPath { get; private set; } = "";

    public bool IsRunning => m_Server?.IsStarted == true;

    /// <summary>Messages the broker threw away because a subscriber's queue was full.</summary>
    public long DroppedMessages => m_Drops?.Total ?? 0;

    public long PublishedMessages => Interlocked.Read(ref m_Published);

    public async Task StartAsync()
    {
        await m_Gate.WaitAsync();
        try
        {
            if (m_Certificate == null)
            {
                (m_Certificate, RootCaPath) = BrokerCertificate.LoadOrCreate(m_Options.DataDir);
                Port = m_Options.Port;
                m_Queues = new ClientQueueLedger(m_Options.MaxPendingBytesPerClient);
                m_Drops = new DropTally(m_Log, m_Options.DropLogInterval);
            }
            await StartServerAsync();
        }
        finally { m_Gate.Release(); }
    }

    async Task StartServerAsync()
    {
        if (m_Server != null) return;
        var factory = new MqttServerFactory();
        // TLS is ours (see GuardedTlsListener), so the library runs no endpoint of its own.
        var options = factory.CreateServerOptionsBuilder()
            .WithoutDefaultEndpoint()
            .WithDefaultCommunicationTimeout(m_Options.LoginTimeout)
            .WithPersistentSessions(false)
            .WithMaxPendingMessagesPerClient(m_Options.MaxPendingMessagesPerClient)
            .WithPendingMessagesOverflowStrategy(MqttPendingMessagesOverflowStrategy.DropOldestQueuedMessage)
            .Build();
        var listener = new GuardedTlsListener(m_Options.BindAddresses, Port, m_Certificate!, m_Options, m_Log);
        listener.Bind();
        Port = listener.Port;
        var server = factory.CreateMqttServer(options, [listener]);
        server.ValidatingConnectionAsync += OnValidatingConnection;
        server.QueuedApplicationMessageOverwrittenAsync += OnMessageOverwritten;
        server.ApplicationMessageEnqueuedOrDroppedAsync += OnEnqueuedOrDropped;
        server.InterceptingClientEnqueueAsync += OnEnqueueing;
        server.InterceptingOutboundPacketAsync += OnSending;
        server.ClientDisconnectedAsync += OnDisconnected;
        server.InterceptingPublishAsync += OnPublishing;
        server.InterceptingSubscriptionAsync += OnSubscribing;
        server.InterceptingUnsubscriptionAsync += OnUnsubscribing;
        try
        {
            await server.StartAsync();
        }
        catch
        {
            server.Dispose();
            listener.Dispose();
            throw;
        }
        m_Server = server;
        StartSessionChecks();
        m_Log.LogInformation("MQTT broker listening on {Addresses} port {Port} (TLS 1.2)", string.Join(", ", m_Options.BindAddresses), Port);
    }

    Task OnValidatingConnection(ValidatingConnectionEventArgs e)
    {
        // Compare in constant time, and never log what was offered as a password.
        var userOk = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(e.UserName ?? ""), m_UserBytes);
        var passwordOk = CryptographicOperations.FixedTimeEquals(e.RawPassword ?? [], m_PasswordBytes);
        string? refusal = null;
        if (!userOk) refusal = "user name or password wrong";
        else if (passwordOk)
        {
            if (!m_Options.Logins.TakesShared()) refusal = "the shared login is not taken here: log in with a session token";
        }
        else if (!m_Options.Logins.TakesSession() || m_Access == null) refusal = "password wrong";
        else
        {
            var token = Encoding.UTF8.GetString(e.RawPassword ?? []);
            if (m_Access.AccountOf(token) is { } account) e.SessionItems[SessionKey] = new SessionLogin(account, token);
            else refusal = "password wrong or session ended";
        }
        if (refusal != null)
        {
            e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
            // Not the offered user name either: a password typed into the wrong field would land in the log.
            m_Log.LogWarning("MQTT login refused for client {ClientId} from {Remote} ({Which})", e.ClientId, e.RemoteEndPoint, refusal);
        }
        return Task.CompletedTask;
    }

    const string SessionKey = "varnik.session";

    /// <summary>The session a connection logged in with, or null for the shared login.</summary>
    static SessionLogin? SessionOf(System.Collections.IDictionary? sessionItems)
    {
        if (sessionItems == null) return null;
        lock (sessionItems) return sessionItems[SessionKey] as SessionLogin;
    }

    /// <summary>
    /// Why a token login may not hear the topic, or null: its session must still be live, an equipment topic must
    /// name equipment its account may see (its role there is kept for the readings), and any other topic must be
    /// the event topic of a phone bound to the account.
    /// </summary>
    string? SessionRefusal(SessionLogin login, string topic, out bool close)
    {
        close = false;
        if (m_Access!.AccountOf(login.Token) != login.AccountId)
        {
            close = true;
            return "the session of this login has ended";
        }
        const string EquipmentPrefix = "equipment/";
        if (topic.StartsWith(EquipmentPrefix, StringComparison.Ordinal))
        {
            var role = m_Access.RoleOn(login.AccountId, login.Token, topic[EquipmentPrefix.Length..]);
            if (role == null) return "not an equipment of this account";
            login.Roles[topic] = role;
            return null;
        }
        return m_Access.HoldsEventTopic(login.AccountId, topic) ? null : "not the event topic of a phone of this account";
    }

    /// <summary>
    /// Every app shares one broker login, so a client allowed to publish could feed false readings to
    /// every other user: only the plant publishes, clients only subscribe.
    /// </summary>
    Task OnPublishing(InterceptingPublishEventArgs e)
    {
        if (e.ClientId == m_PlantSender) return Task.CompletedTask;
        e.ProcessPublish = false;
        m_Log.LogWarning("MQTT publish from client {ClientId} on {Topic} refused: clients may only subscribe",
            e.ClientId, e.ApplicationMessage?.Topic);
        return Task.CompletedTask;
    }

    /// <summary>
    /// With the shared login, the topic a client names is all that limits what it hears: a subscription names one
    /// equipment ("equipment/" + id) or one phone's event topic (its push token), never a wildcard that would
    /// deliver every equipment's readings and every phone's events, nor the broker's own topics. A token login is
    /// held to its account as well.
    /// </summary>
    Task OnSubscribing(InterceptingSubscriptionEventArgs e)
    {
        var topic = e.TopicFilter.Topic;
        string? refusal = null;
        if (!IsSingleTopic(topic)) refusal = "a subscription names one topic";
        else if (topic.Length > m_Options.MaxTopicLength) refusal = $"topics are at most {m_Options.MaxTopicLength} characters";
        else
        {
            var login = SessionOf(e.SessionItems);
            if (login != null && SessionRefusal(login, topic, out var close) is { } denied)
            {
                refusal = denied;
                e.CloseConnection = close;
            }
        }
        if (refusal == null)
        {
            // The broker keeps every subscription in memory: one connection holds a bounded number of them.
            var held = Topics(e.SessionItems);
            lock (held)
            {
                if (held.Count >= m_Options.MaxSubscriptionsPerClient && !held.Contains(topic))
                    refusal = $"a connection holds at most {m_Options.MaxSubscriptionsPerClient} topics";
                else held.Add(topic);
            }
        }
        if (refusal == null) return Task.CompletedTask;
        e.ProcessSubscription = false;
        e.Response.ReasonCode = MqttSubscribeReasonCode.NotAuthorized;
        m_Log.LogWarning("MQTT subscription of client {ClientId} to {Topic} refused: {Reason}",
            e.ClientId, topic.Length > 100 ? topic[..100] + "..." : topic, refusal);
        return Task.CompletedTask;
    }

    Task OnUnsubscribing(InterceptingUnsubscriptionEventArgs e)
    {
        var held = Topics(e.SessionItems);
        lock (held) held.Remove(e.Topic);
        SessionOf(e.SessionItems)?.Roles.TryRemove(e.Topic, out _);
        return Task.CompletedTask;
    }

    const string TopicsKey = "varnik.topics";

    /// <summary>The topics this connection holds; sessions are clean, so the set ends with the connection.</summary>
    static HashSet<string> Topics(System.Collections.IDictionary sessionItems)
    {
        lock (sessionItems)
        {
            if (sessionItems[TopicsKey] is not HashSet<string> held) sessionItems[TopicsKey] = held = new HashSet<string>(StringComparer.Ordinal);
            return held;
        }
    }

    /// <summary>A topic name without wildcards that is not one of the broker's own ("$SYS/...").</summary>
    public static bool IsSingleTopic(string? topic) =>
        !string.IsNullOrEmpty(topic) && !topic.StartsWith('$') && topic.IndexOfAny(['#', '+', '\0']) < 0;

    static long SizeOf(MqttApplicationMessage? m) => m == null ? 0 : m.Payload.Length + (m.Topic?.Length ?? 0);

    static long SizeOf(MqttPacket? p) => p is MqttPublishPacket publish ? publish.Payload.Length + (publish.Topic?.Length ?? 0) : 0;

    /// <summary>A message is about to wait in a client's queue: past the client's byte bound it is dropped.</summary>
    Task OnEnqueueing(InterceptingClientApplicationMessageEnqueueEventArgs e)
    {
        if (!m_Queues.TryAdd(e.ReceiverClientId, SizeOf(e.ApplicationMessage)))
        {
            e.AcceptEnqueue = false;
            m_Drops!.Add();
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// A message goes out to its client and so leaves the queue. A token login gets a reading without the points
    /// hidden from its role on that site.
    /// </summary>
    Task OnSending(InterceptingPacketEventArgs e)
    {
        if (e.Packet is not MqttPublishPacket publish) return Task.CompletedTask;
        if (!publish.Dup && e.ClientId != null) m_Queues.Remove(e.ClientId, SizeOf(e.Packet));
        if (SessionOf(e.SessionItems) is { } login && publish.Topic != null && login.Roles.TryGetValue(publish.Topic, out var role)
            && m_Access!.ShownTo(role, publish.Payload.ToArray()) is { } shown)
        {
            e.Packet = new MqttPublishPacket
            {
                Topic = publish.Topic,
                Payload = new ReadOnlySequence<byte>(shown),
                QualityOfServiceLevel = publish.QualityOfServiceLevel,
                Retain = publish.Retain,
                Dup = publish.Dup,
                PacketIdentifier = publish.PacketIdentifier,
                ContentType = publish.ContentType,
                CorrelationData = publish.CorrelationData,
                MessageExpiryInterval = publish.MessageExpiryInterval,
                PayloadFormatIndicator = publish.PayloadFormatIndicator,
                ResponseTopic = publish.ResponseTopic,
                SubscriptionIdentifiers = publish.SubscriptionIdentifiers,
                TopicAlias = publish.TopicAlias,
                UserProperties = publish.UserProperties,
            };
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Now and then, every token login's session is checked as the HTTP API checks it; a connection whose session
    /// ended (logout, password change, expiry, idle too long) is closed, so a token that no longer opens the API
    /// no longer hears the plant either. A check counts as a use of the session: an app watching live values is in use.
    /// </summary>
    void StartSessionChecks()
    {
        if (m_Access == null || !m_Options.Logins.TakesSession() || m_SessionChecks != null) return;
        var stop = m_SessionChecks = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(m_Options.SessionCheckInterval);
            try
            {
                while (await timer.WaitForNextTickAsync(stop.Token)) await CheckSessionsAsync();
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>Closes the token logins whose session has ended; answers how many.</summary>
    public async Task<int> CheckSessionsAsync()
    {
        var server = m_Server;
        if (server == null || m_Access == null) return 0;
        int closed = 0;
        try
        {
            foreach (var client in await server.GetClientsAsync())
            {
                var login = SessionOf(client.Session?.Items);
                if (login == null || m_Access.AccountOf(login.Token) == login.AccountId) continue;
                try
                {
                    await client.DisconnectAsync(new MqttServerClientDisconnectOptionsBuilder()
                        .WithReasonCode(MqttDisconnectReasonCode.NotAuthorized).Build());
                    closed++;
                    m_Log.LogInformation("MQTT client {ClientId} closed: the session it logged in with has ended", client.Id);
                }
                catch (Exception ex) { m_Log.LogDebug(ex, "MQTT client {ClientId} was already gone", client.Id); }
            }
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
        {
            // The broker stopped meanwhile.
        }
        return closed;
    }

    Task OnDisconnected(ClientDisconnectedEventArgs e)
    {
        // Sessions are clean: the queue goes with the connection.
        if (e.ClientId != null) m_Queues.Forget(e.ClientId);
        return Task.CompletedTask;
    }

    Task OnMessageOverwritten(QueueMessageOverwrittenEventArgs e)
    {
        m_Queues.Remove(e.ReceiverClientId, SizeOf(e.Packet));
        m_Drops!.Add();
        return Task.CompletedTask;
    }

    Task OnEnqueuedOrDropped(ApplicationMessageEnqueuedEventArgs e)
    {
        if (e.IsDropped) m_Drops!.Add();
        return Task.CompletedTask;
    }

    /// <summary>Publishes a message at QoS 2 to every subscriber. While the broker is down (a fault on
    /// purpose) the message is lost, as it would be with a real broker away.</summary>
    public async Task<bool> PublishAsync(string topic, byte[] payload, CancellationToken cancel = default)
    {
        var server = m_Server;
        if (server == null || !server.IsStarted) return false;
        var message = new MqttApplicationMessageBuilder()
            .WithTopic(topic)
            .WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce)
            .Build();
        try
        {
            await server.InjectApplicationMessage(new InjectedMqttApplicationMessage(message) { SenderClientId = m_PlantSender }, cancel);
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
        {
            return false; // stopped between the check and the call
        }
        Interlocked.Increment(ref m_Published);
        return true;
    }

    public async Task<int> ConnectedClientCountAsync()
    {
        var server = m_Server;
        return server == null ? 0 : (await server.GetClientsAsync()).Count;
    }

    /// <summary>Closes every client's connection; the broker stays up so clients can reconnect at once.</summary>
    public async Task<int> DisconnectAllClientsAsync()
    {
        var server = m_Server;
        if (server == null) return 0;
        var clients = await server.GetClientsAsync();
        var options = new MqttServerClientDisconnectOptionsBuilder()
            .WithReasonCode(MqttDisconnectReasonCode.AdministrativeAction).Build();
        foreach (var client in clients)
        {
            try { await client.DisconnectAsync(options); }
            catch (Exception ex) { m_Log.LogDebug(ex, "MQTT client {ClientId} was already gone", client.Id); }
        }
        m_Log.LogWarning("MQTT broker dropped {Count} client connection(s) on request", clients.Count);
        return clients.Count;
    }

    /// <summary>Stops the broker and starts it again after <paramref name="downFor"/>. Returns at once.</summary>
    public async Task PauseAsync(TimeSpan downFor)
    {
        CancellationTokenSource cancel;
        await m_Gate.WaitAsync();
        try
        {
            m_PauseCancel?.Cancel();
            cancel = m_PauseCancel = new CancellationTokenSource();
            await StopServerAsync();
            m_Log.LogWarning("MQTT broker stopped on request for {Seconds} s", downFor.TotalSeconds);
        }
        finally { m_Gate.Release(); }

        _ = Task.Run(async () =>
        {
            try { await Task.Delay(downFor, cancel.Token); }
            catch (OperationCanceledException) { return; }
            // The port may be held for a moment (another socket took it while the broker was down): keep trying
            // each second, so "for a while" never turns into "for good", until a new pause or a stop says otherwise.
            while (true)
            {
                await m_Gate.WaitAsync();
                try
                {
                    if (cancel.IsCancellationRequested) return;
                    await StartServerAsync();
                    return;
                }
                catch (Exception ex) { m_Log.LogError(ex, "MQTT broker could not start again; trying again in 1 s"); }
                finally { m_Gate.Release(); }
                try { await Task.Delay(TimeSpan.FromSeconds(1), cancel.Token); }
                catch (OperationCanceledException) { return; }
            }
        });
    }

    public async Task StopAsync()
    {
        await m_Gate.WaitAsync();
        try
        {
            m_PauseCancel?.Cancel();
            await StopServerAsync();
        }
        finally { m_Gate.Release(); }
    }

    async Task StopServerAsync()
    {
        m_SessionChecks?.Cancel();
        m_SessionChecks = null;
        var server = m_Server;
        if (server == null) return;
        m_Server = null;
        try { await server.StopAsync(new MqttServerStopOptionsBuilder().Build()); }
        finally { server.Dispose(); }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        m_Drops?.Dispose();
        m_Certificate?.Dispose();
    }
}
