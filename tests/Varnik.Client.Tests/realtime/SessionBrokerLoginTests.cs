using System.Net.Http.Json;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.Cloud;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

/// <summary>
/// The live channel logging in to the broker with the account's session token, against the real stand-in on
/// loopback whose broker takes only such logins: it follows the token through expiry, renewal and logout.
/// </summary>
public sealed class SessionBrokerLoginTests : IAsyncLifetime
{
    const string AdminToken = "session-live-admin";
    readonly LogCapture m_Log = new();
    StandIn m_Cloud = null!;
    CloudHost m_Host => m_Cloud.Host;
    CloudOptions m_Options => m_Cloud.Options;
    MQTTManager? m_Mqtt;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        m_Cloud = await StandIn.StartAsync(o =>
        {
            o.Simulate = true;
            o.PublishInterval = 0.2;
            o.BrokerAuth = "session";
            o.BrokerSessionCheck = TimeSpan.FromMilliseconds(100);
            o.AdminToken = AdminToken;
        });
    }

    public async Task DisposeAsync()
    {
        m_Mqtt?.Disconnect();
        ProcessState.Reset();
        await m_Cloud.DisposeAsync();
        m_Log.Dispose();
    }

    // The frame loop runs on this thread: the service is called from the pool and waited for, as a blocking call.
    string Login(string account) => Task.Run(async () =>
    {
        using var http = new HttpClient { BaseAddress = m_Host.HttpBase };
        using var login = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = new FormUrlEncodedContent([new("account", account), new("pwd", account + "1234")]),
        };
        login.Headers.Add("System", m_Options.SystemId);
        using var answer = await http.SendAsync(login);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<LoginResult>())!.token;
    }).GetAwaiter().GetResult();

    void Admin(string path) => Task.Run(async () =>
    {
        using var http = new HttpClient { BaseAddress = m_Host.HttpBase };
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        request.Headers.Add("Admin-Token", AdminToken);
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }).GetAwaiter().GetResult();

    static bool RunUntil(Func<bool> condition, float maxSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            AppLoop.BeginFrame(0.02f);
            AppLoop.UpdateRoutines();
            AppLoop.EndFrame();
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void The_channel_logs_in_with_the_session_and_follows_it_through_expiry_renewal_and_logout()
    {
        string first = Login("classa");
        ProcessState.Reset(bindFrameLoop: true);
        var store = new DataManager();
        store.SetData("serverToken", first);
        var broker = (Varnik.Cloud.Live.PlantBroker)m_Host.Services.GetService(typeof(Varnik.Cloud.Live.PlantBroker))!;
        m_Mqtt = new MQTTManager(new MqttNetClientFactory(), new MqttChannelSettings
        {
            BrokerHost = "127.0.0.1", BrokerPort = broker.Port, UserName = m_Options.BrokerUser, Password = m_Options.BrokerPassword,
            SessionLogin = true, SessionToken = () => store.GetData<string>("serverToken") ?? "",
            CaFile = () => m_Host.BrokerCaPath, ConnectionDelayMs = 50, TimeoutOnConnectionMs = 5000, BackoffFirstSeconds = 0.2,
        }, store);
        var tokens = new List<string> { first };
        m_Mqtt.SessionRefused += () =>
        {
            tokens.Add(Login("classa"));
            store.SetData("serverToken", tokens[^1]);
        };
        var health = new ConnectionHealth();
        m_Mqtt.Health = health;
        int readings = 0;
        m_Mqtt.AddBroadcastTarget(id => { if (id == "E2001") readings++; });
        m_Mqtt.SubscribeTopics("E2001", "chiller");
        m_Mqtt.Start();
        string Said() => string.Join("\n", m_Log.Entries.Select(e => e.Message));
        Assert.True(RunUntil(() => readings >= 2), Said());

        // The service ends every session: the broker closes the connection, refuses the old token, and the channel
        // asks once for a new session, with which it connects again by itself.
        Admin("admin/expire-tokens");
        Assert.True(RunUntil(() => tokens.Count == 2), Said());
        readings = 0;
        Assert.True(RunUntil(() => m_Mqtt.IsLive && readings >= 2), Said());
        Assert.Equal(2, tokens.Count);

        // Logout: the token goes, and so does the connection made with it; nothing is tried until the next login.
        store.SetData("serverToken", null);
        // Nobody signed in is no outage: the status line says the channel has not begun, not that it is up or down.
        Assert.True(RunUntil(() => !m_Mqtt.IsLive && health.Live == LiveHealth.Connecting), Said());
        readings = 0;
        RunUntil(() => false, 1);
        Assert.False(m_Mqtt.IsLive);
        Assert.Equal(0, readings);

        store.SetData("serverToken", Login("buyer"));
        Assert.True(RunUntil(() => m_Mqtt.IsLive && readings >= 1), Said());
        Assert.Equal(2, tokens.Count);
        // No token ever reaches the log.
        Assert.DoesNotContain(m_Log.Entries, e => tokens.Any(t => e.Message.Contains(t)));
    }
}

/// <summary>A sign-out after the broker could not be reached: the channel waits, and counts as down no longer.</summary>
public sealed class SessionWaitingLiveStateTests : IDisposable
{
    public SessionWaitingLiveStateTests() => ProcessState.Reset(bindFrameLoop: true);

    public void Dispose() => ProcessState.Reset(bindFrameLoop: true);

    static void RunUntil(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            AppLoop.BeginFrame(0.02f);
            AppLoop.UpdateRoutines();
            AppLoop.EndFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Signing_out_after_a_failed_attempt_clears_live_down_in_step_with_the_status_line()
    {
        var factory = new FakeMqttFactory { ConnectOutcome = () => throw new IOException("connection refused") };
        string token = "token-1";
        var mqtt = new MQTTManager(factory, new MqttChannelSettings
        {
            BrokerHost = "broker.test", UserName = "u", SessionLogin = true, SessionToken = () => token,
            ConnectionDelayMs = 10, BackoffFirstSeconds = 30, BackoffMaxSeconds = 30,
        }, new DataManager());
        var health = new ConnectionHealth();
        mqtt.Health = health;
        var told = new List<bool>();
        mqtt.LiveDownChanged += told.Add;
        mqtt.Start();
        RunUntil(() => mqtt.IsLiveDown);
        Assert.True(mqtt.IsLiveDown);
        Assert.True(health.IsLiveDown);

        token = "";
        RunUntil(() => health.Live == LiveHealth.Connecting);
        Assert.Equal(LiveHealth.Connecting, health.Live);
        Assert.False(mqtt.IsLiveDown);
        Assert.Equal(new[] { true, false }, told);
        mqtt.Disconnect();
    }
}

/// <summary>A broker that refuses every token makes the channel ask for a new session once, not at every attempt.</summary>
public sealed class SessionRenewalBoundTests : IDisposable
{
    public SessionRenewalBoundTests() => ProcessState.Reset(bindFrameLoop: true);

    public void Dispose() => ProcessState.Reset(bindFrameLoop: true);

    [Fact]
    public void A_broker_refusing_every_token_asks_for_one_renewal_until_a_connection_succeeds()
    {
        var factory = new FakeMqttFactory { ConnectOutcome = () => throw new MqttLoginRefusedException("the broker refused the login") };
        string token = "token-1";
        var mqtt = new MQTTManager(factory, new MqttChannelSettings
        {
            BrokerHost = "broker.test", UserName = "u", SessionLogin = true, SessionToken = () => token,
            ConnectionDelayMs = 10, BackoffFirstSeconds = 0.05, BackoffMaxSeconds = 0.05,
        }, new DataManager());
        int renewals = 0;
        mqtt.SessionRefused += () => token = "token-" + (++renewals + 1);
        mqtt.Start();
        for (int i = 0; i < 300 && factory.Made.Sum(c => c.Connects.Count) < 6; i++)
        {
            AppLoop.BeginFrame(0.02f);
            AppLoop.UpdateRoutines();
            AppLoop.EndFrame();
            Thread.Sleep(2);
        }
        var attempts = factory.Made.SelectMany(c => c.Connects).ToList();
        Assert.True(attempts.Count >= 6, attempts.Count + " attempts");
        Assert.Equal(1, renewals);
        // Each attempt logs in with the token of its time: the first, then the renewed one.
        Assert.Equal("token-1", attempts[0].Password);
        Assert.Equal("token-2", attempts[^1].Password);
        mqtt.Disconnect();
    }
}
