/*
 * Runs the real client against a real broker on this machine, to cover what the fakes can't: the
 * TLS handshake, the login and a connection cut by the broker. The broker starts before each test,
 * as its port and root certificate are needed to build the manager; the test then publishes
 * readings and runs frames until they reach the store. Connects take real time, so waits are
 * bounded by the wall clock.
 */
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Cloud.Live;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

/// <summary>The channel on the app's MQTTnet client against the stand-in's broker, over loopback TLS.</summary>
public sealed class MqttChannelLoopbackTests : IAsyncLifetime
{
    readonly string m_DataDir = Directory.CreateTempSubdirectory("varnik-live-").FullName;
    readonly LogCapture m_Log = new();
    readonly List<string> m_Broadcasts = new();
    PlantBroker m_Broker = null!;
    DataManager m_Store = null!;
    MQTTManager m_Mqtt = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset(bindFrameLoop: true);
        // Port 0 has the system pick a free port, so parallel runs don't collide; Make reads the
        // chosen one from m_Broker.Port.
        m_Broker = new PlantBroker(new BrokerOptions { Port = 0, DataDir = m_DataDir, User = "live-user", Password = "live-pass" }, NullLogger<PlantBroker>.Instance);
        await m_Broker.StartAsync();
        m_Store = new DataManager();
    }

    public async Task DisposeAsync()
    {
        // The manager is null if a test ends before Make. The client is closed before the broker,
        // and the broker before its data directory is deleted.
        m_Mqtt?.Disconnect();
        ProcessState.Reset(bindFrameLoop: true);
        await m_Broker.DisposeAsync();
        m_Log.Dispose();
        // A file still held open leaves a temporary directory behind and must not fail the test.
        try { Directory.Delete(m_DataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Call it after the broker has started. The short 50 millisecond delay keeps the retries of
    /// the failing cases quick.
    /// </summary>
    void Make(string host, string ca, string password = "live-pass")
    {
        m_Mqtt = new MQTTManager(new MqttNetClientFactory(), new MqttChannelSettings
        {
            BrokerHost = host, BrokerPort = m_Broker.Port, UserName = "live-user", Password = password, CaFile = () => ca,
            ConnectionDelayMs = 50, TimeoutOnConnectionMs = 5000,
        }, m_Store);
        m_Mqtt.AddBroadcastTarget(m_Broadcasts.Add);
    }

    /// <summary>
    /// The bound is wall time, but the frame clock moves 0.02 seconds per frame with a pause of
    /// about 5 milliseconds, so ticks and retry waits pass faster than real time. The condition
    /// gets one last check after the bound.
    /// </summary>
    static bool RunUntil(Func<bool> condition, float maxSeconds = 15)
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

    /// <summary>
    /// The timestamp doubles as the sensor value, so a reading can be recognised in the store by
    /// either.
    /// </summary>
    Task Publish(string id, int timestamp) => m_Broker.PublishAsync("equipment/" + id,
        Encoding.UTF8.GetBytes($$"""{"id":"{{id}}","timestamp":{{timestamp}},"sensors":[{"id":"{{id}}-t","value":{{timestamp}}}]}"""));

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    public async Task Readings_arrive_over_TLS_with_the_edition_root_and_survive_a_dropped_connection(string host)
    {
        Make(host, m_Broker.RootCaPath);
        m_Mqtt.SubscribeTopics("e1", "AHU 1");
        m_Mqtt.Start();
        Assert.True(RunUntil(() => m_Mqtt.IsLive), string.Join("\n", m_Log.Entries.Select(e => e.Message)));
        // The subscribe request is on its way once the connection is up: give it a moment at the broker.
        Assert.True(RunUntil(() => { _ = Publish("e1", 1); return m_Broadcasts.Count > 0; }));

        await m_Broker.DisconnectAllClientsAsync();
        Assert.True(RunUntil(() => m_Log.Contains("MQTT 斷線，啟動重新連線")));
        Assert.True(RunUntil(() => m_Mqtt.IsLive));
        // Repeated publishing may have left several readings of timestamp 1, so the later check
        // compares with this count and not with a fixed number.
        int before = m_Broadcasts.Count;
        // Timestamp 100 can't come from before the drop, so seeing it proves that the topic was
        // subscribed again.
        Assert.True(RunUntil(() => { _ = Publish("e1", 100); return m_Store.GetValueTime("e1") == 100; }));
        RunUntil(() => false, 0.3f);
        Assert.True(m_Broadcasts.Count > before);
        Assert.Equal(100f, m_Store.GetEquipmentDisplayData("e1")!.sensors[0].value);
    }

    [Fact]
    public void A_broker_whose_certificate_does_not_chain_to_the_trusted_roots_is_refused_and_tried_again()
    {
        Make("localhost", ca: "");
        m_Mqtt.Start();
        // A second failure shows that the refusal is retried and not taken as final.
        Assert.True(RunUntil(() => m_Log.Entries.Count(e => e.Message == "連線失敗") >= 2));
        Assert.False(m_Mqtt.IsLive);
        Assert.True(m_Mqtt.IsLiveDown);
        Assert.Contains(m_Log.Errors, e => e.StartsWith("Failed to connect to localhost:" + m_Broker.Port));
    }

    [Fact]
    public void A_refused_login_is_a_failed_attempt_and_the_password_never_reaches_the_log()
    {
        Make("localhost", m_Broker.RootCaPath, password: "wrong-secret-pass");
        m_Mqtt.Start();
        Assert.True(RunUntil(() => m_Log.Contains("連線失敗")));
        Assert.False(m_Mqtt.IsLive);
        // Looks for both the password sent and the broker's correct one, in entries of every
        // level.
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("wrong-secret-pass") || e.Message.Contains("live-pass"));
    }
}
