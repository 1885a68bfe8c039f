/*
 * Runs the app's MQTT manager and data store against a cloud service started in the same process.
 * DisplayAs logs in over HTTP and fetches what the service shows an account; that answer goes into
 * a DataManager, and MQTTManager then feeds it the broker's readings. After two readings the test
 * compares the point ids with those shown at first. The HTTP part is awaited, while the live part
 * is driven by RunUntil, which steps the app loop on the test's own thread.
 */
using System.Net.Http.Json;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Cloud;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

/// <summary>
/// Points hidden from the site owner stay hidden after live readings: the app against the real stand-in service,
/// its HTTP answers and its broker's readings. The seed hides the chiller's push-button controllers (E2001).
/// </summary>
public sealed class OwnerHiddenLiveTests : IAsyncLifetime
{
    const string Equipment = "E2001";
    readonly string m_DataDir = Directory.CreateTempSubdirectory("varnik-owner-live-").FullName;
    readonly LogCapture m_Log = new();
    CloudHost m_Host = null!;
    CloudOptions m_Options = null!;
    MQTTManager? m_Mqtt;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        // Port 0 lets the system pick free ports, so runs don't collide; the real ones are read
        // later from HttpBase and from the PlantBroker service.
        m_Options = new CloudOptions
        {
            HttpUrl = "http://127.0.0.1:0", DataDir = m_DataDir, Reset = true, MqttPort = 0, PublishInterval = 0.2,
            SystemId = "owner-live-system", BrokerUser = "owner-live", BrokerPassword = "owner-live-pass",
        };
        m_Host = await CloudService.StartAsync(m_Options);
    }

    public async Task DisposeAsync()
    {
        // The client disconnects while its broker is still up, and the data directory goes last,
        // once the host that uses it has been disposed.
        m_Mqtt?.Disconnect();
        ProcessState.Reset();
        await m_Host.DisposeAsync();
        m_Log.Dispose();
        try { Directory.Delete(m_DataDir, true); } catch (IOException) { }
    }

    async Task<EquipmentDisplayData> DisplayAs(string account)
    {
        using var http = new HttpClient { BaseAddress = m_Host.HttpBase };
        using var login = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = new FormUrlEncodedContent([new("account", account), new("pwd", account + "1234")]),
        };
        login.Headers.Add("System", m_Options.SystemId);
        using var answer = await http.SendAsync(login);
        answer.EnsureSuccessStatusCode();
        var token = (await answer.Content.ReadFromJsonAsync<LoginResult>())!.token;
        http.DefaultRequestHeaders.Add("Auth-Token", token);
        return (await http.GetFromJsonAsync<EquipmentDisplayData>($"v3/equipment/{Equipment}?use=display&"))!;
    }

    /// <summary>
    /// Checks the condition before each frame and once more at the deadline, so a result produced
    /// by the last frame still counts. The limit is real time, because the readings come over a
    /// real connection.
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

    [Theory]
    [InlineData("project", true)]
    [InlineData("projectplus", true)]
    [InlineData("buyer", false)]
    [InlineData("classb", false)]
    public async Task A_live_reading_shows_an_account_exactly_the_points_the_service_showed_it(string account, bool owner)
    {
        var display = await DisplayAs(account);
        // From here the test runs frames itself, and awaits nothing more.
        ProcessState.Reset(bindFrameLoop: true);
        var store = new DataManager();
        store.SetDisplayData(display);
        // ToList fixes the ids now. Left as a lazy query, it would be evaluated after the readings
        // and could pick up changes made to the same object.
        var shownBefore = display.sensors.Concat(display.controllers).Select(p => p.id).Order().ToList();

        m_Mqtt = new MQTTManager(new MqttNetClientFactory(), new MqttChannelSettings
        {
            BrokerHost = "127.0.0.1", BrokerPort = ((Varnik.Cloud.Live.PlantBroker)m_Host.Services.GetService(typeof(Varnik.Cloud.Live.PlantBroker))!).Port, UserName = m_Options.BrokerUser, Password = m_Options.BrokerPassword,
            CaFile = () => m_Host.BrokerCaPath, ConnectionDelayMs = 50, TimeoutOnConnectionMs = 5000,
        }, store);
        var readings = 0;
        // Only readings of E2001 count. Waiting for two means that at least one whole update has
        // been followed by another.
        m_Mqtt.AddBroadcastTarget(id => { if (id == Equipment) readings++; });
        m_Mqtt.SubscribeTopics(Equipment, "chiller");
        m_Mqtt.Start();
        Assert.True(RunUntil(() => readings >= 2), string.Join("\n", m_Log.Entries.Select(e => e.Message)));

        var entry = store.GetEquipmentDisplayData(Equipment)!;
        var shownAfter = entry.sensors.Concat(entry.controllers).Select(p => p.id).Order().ToList();
        Assert.Equal(shownBefore, shownAfter);
        // An owner's data must hold no controller marked ownerHidden, whereas the other accounts
        // must see at least one, which proves the seed really has hidden points.
        Assert.Equal(!owner, entry.controllers.Any(c => c.ownerHidden));
        Assert.All(entry.offlineSensors, id => Assert.Contains(id, shownAfter));
    }
}
