/*
 * Runs the whole service with its seeded database and follows values from the HTTP routes to the
 * broker and the push queue. xUnit makes a new instance for each test, so InitializeAsync gives
 * each one its own folder, host and client, and forced values or snoozes do not carry over.
 * LoginAsync supplies session tokens, SubscribeAsync listens to the readings of one equipment, and
 * Point finds a single value in them.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Varnik.Cloud.Live;
using Varnik.Cloud.Push;

namespace Varnik.Cloud.Tests.Live;

/// <summary>The live plant inside the real service: seeded database, set-value route, snooze route.</summary>
public sealed class HostedPlantTests : IAsyncLifetime
{
    const string AdminToken = "test-admin-token";
    readonly string m_Dir = Directory.CreateTempSubdirectory("varnik-hosted-").FullName;
    CloudHost m_Host = null!;
    HttpClient m_Http = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports, so the real ones are read afterwards from
        // HttpBase and the broker's Port.
        m_Host = await CloudService.StartAsync(new CloudOptions
        {
            HttpUrl = "http://127.0.0.1:0", DataDir = m_Dir, MqttPort = 0, PublishInterval = 0.1, AdminToken = AdminToken,
        });
        m_Http = new HttpClient { BaseAddress = m_Host.HttpBase, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        // The host must stop before the folder goes, because it has the database there open. If a
        // file is still held, the folder is left behind and the test does not fail.
        await m_Host.StopAsync();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    PlantBroker Broker => m_Host.Services.GetRequiredService<PlantBroker>();

    /// <summary>
    /// A push token together with a phone id ties that phone to the account, so alarms can reach
    /// it. Logins that pass neither only need the session token.
    /// </summary>
    async Task<string> LoginAsync(string account, string password, string push = "", string phone = "")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["account"] = account, ["pwd"] = password, ["push"] = push, ["phoneID"] = phone, ["platform"] = "android",
            }),
        };
        // The host is started without a system id of its own, so the default from a new
        // CloudOptions matches it.
        request.Headers.Add("System", new CloudOptions().SystemId);
        var answer = await m_Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Logs in to the broker as a device, trusting the root certificate the host reports. The
    /// caller disposes the subscriber.
    /// </summary>
    async Task<TestSubscriber> SubscribeAsync(string equipment)
    {
        var sub = new TestSubscriber();
        var result = await sub.Client.ConnectAsync(TestSubscriber.Options(Broker.Port, "varnik-device", "local-broker-pass", m_Host.BrokerCaPath));
        Assert.Equal(MQTTnet.MqttClientConnectResultCode.Success, result.ResultCode);
        await sub.SubscribeAsync("equipment/" + equipment);
        return sub;
    }

    /// <summary>
    /// A point is identified by device and address together. First throws when the reading has no
    /// such point, which fails the test there.
    /// </summary>
    static JsonElement Point(JsonElement reading, string list, int device, int address) =>
        reading.GetProperty(list).EnumerateArray().First(p => p.GetProperty("device").GetInt32() == device && p.GetProperty("address").GetInt32() == address);

    [Fact]
    public async Task The_host_reports_the_root_and_the_seeded_plant_publishes()
    {
        Assert.True(File.Exists(m_Host.BrokerCaPath));
        // The root must lie in this test's own data folder and not in a place shared between runs.
        Assert.StartsWith(m_Dir, m_Host.BrokerCaPath);
        await using var sub = await SubscribeAsync("E2001");
        var reading = JsonDocument.Parse(sub.Next().Payload).RootElement;
        Assert.Equal("E2001", reading.GetProperty("id").GetString());
        Assert.True(reading.GetProperty("sensors").GetArrayLength() >= 10);
    }

    [Fact]
    public async Task A_set_value_through_the_route_reaches_the_readings_after_the_delay()
    {
        var token = await LoginAsync("classa", "classa1234");
        await using var sub = await SubscribeAsync("E2001");
        var before = Point(JsonDocument.Parse(sub.Next().Payload).RootElement, "controllers", 5, 102).GetProperty("value").GetSingle();
        // The target must differ from the current value, or an old reading would pass for the new
        // one: 9 becomes 8, and anything else becomes 9.
        var target = before == 9 ? 8 : 9;

        var request = new HttpRequestMessage(HttpMethod.Put, "v2/equipment/E2001/set")
        {
            Content = new StringContent($"{{\"device\":5,\"address\":102,\"value\":{target}}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Auth-Token", token);
        // Taken before the request goes out, so the time measured later includes the request
        // itself and cannot come out shorter than the plant's own delay for that reason.
        var sentAt = DateTime.UtcNow;
        Assert.Equal(HttpStatusCode.OK, (await m_Http.SendAsync(request)).StatusCode);

        var until = DateTime.UtcNow.AddSeconds(20);
        // Readings published before the plant acts still carry the old value, so they are skipped
        // until the target shows or 20 seconds have passed.
        while (true)
        {
            var got = sub.Next();
            var value = Point(JsonDocument.Parse(got.Payload).RootElement, "controllers", 5, 102).GetProperty("value").GetSingle();
            if (value == target)
            {
                var plantDelay = m_Host.Services.GetRequiredService<PlantOptions>().SetValueDelay;
                // The value must not show too early either; 200 ms of slack allows for imprecise
                // timers.
                Assert.True(got.At - sentAt >= plantDelay - TimeSpan.FromMilliseconds(200), "the value showed before the plant could act");
                break;
            }
            Assert.True(DateTime.UtcNow < until, "the set value never reached the readings");
        }
    }

    [Fact]
    public async Task An_alarm_pushes_to_the_registered_phone_until_its_gateway_is_snoozed()
    {
        var gateway = m_Host.Services.GetRequiredService<PushGateway>();
        // The token has to exist at the gateway before the login hands it over with the phone id.
        var pushToken = gateway.Register();
        var session = await LoginAsync("classa", "classa1234", pushToken, "phone-1");
        await using var sub = await SubscribeAsync("E2001");
        var reading = JsonDocument.Parse(sub.Next().Payload).RootElement;
        // Picks temperature sensors that a forced 999 will push past their limit: an upper of
        // 10000 means none is set, and a disabled alert would never open. Two are needed, because
        // a sensor whose alert is already open does not raise another.
        var sensors = reading.GetProperty("sensors").EnumerateArray()
            .Where(s => s.GetProperty("type").GetString() == "temperature" && s.GetProperty("upper").GetSingle() < 10000 && !s.GetProperty("disableAlert").GetBoolean())
            .Select(s => s.GetProperty("id").GetString()!).ToList();

        async Task Force(string sensor, string value)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, $"admin/plant/force?equipment=E2001&sensor={sensor}&value={value}");
            request.Headers.Add("Admin-Token", AdminToken);
            Assert.Equal(HttpStatusCode.OK, (await m_Http.SendAsync(request)).StatusCode);
        }

        string device;
        using (var stream = await EventStreamReader.OpenAsync(m_Http, "push/stream", pushToken))
        {
            // Skips the opening event of the stream, so the next one is the notification.
            await stream.NextAsync();
            await Force(sensors[0], "999");
            var (name, data) = await stream.NextAsync();
            Assert.Equal("notification", name);
            // The snooze below uses the device taken from the push itself, as a phone would.
            device = data.GetProperty("data").GetProperty("device").GetString()!;
            Assert.False(string.IsNullOrEmpty(device));
        }
        // While the gateway still counts the stream as listening, a push could go there instead of
        // waiting in the queue that the rest of the test reads.
        await Wait.UntilAsync(() => !gateway.IsListening(pushToken), "the stream to close");

        var snooze = new HttpRequestMessage(HttpMethod.Post, $"v2/alert/{Uri.EscapeDataString(device)}/received")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["d"] = "1h" }),
        };
        snooze.Headers.Add("Auth-Token", session);
        Assert.Equal(HttpStatusCode.OK, (await m_Http.SendAsync(snooze)).StatusCode);
        // Pushes queued before the snooze was agreed (a second reading of the forced value) are rightly there.
        var queued = gateway.Find(pushToken)!;
        while (queued.Peek() is { } before) queued.Delivered(before);

        await Force(sensors[1], "999");
        // The second alert has to be recorded first. Without this wait, an empty queue could just
        // mean that the forced value had not been noticed yet.
        await Wait.UntilAsync(async () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "v2/alert?page=1&limit=200");
            request.Headers.Add("Auth-Token", session);
            var text = await (await m_Http.SendAsync(request)).Content.ReadAsStringAsync();
            return text.Contains($"\"sensorID\":\"{sensors[1]}\"");
        }, "the second alert to open");
        // The rest of the demo plant keeps alarming now and then: only this gateway must stay quiet.
        while (queued.Peek() is { } message)
        {
            Assert.NotEqual(device, message.Data[PushMessage.DeviceKey]);
            // Marks the message as delivered so that Peek moves on to the next; without it the
            // loop would see the same one forever.
            queued.Delivered(message);
        }
    }

    [Fact]
    public async Task Broker_faults_need_the_admin_token()
    {
        // Without the token the route answers 404, as if it did not exist, and not 401.
        Assert.Equal(HttpStatusCode.NotFound, (await m_Http.PostAsync("admin/broker/drop", null)).StatusCode);
        var request = new HttpRequestMessage(HttpMethod.Post, "admin/broker/drop");
        request.Headers.Add("Admin-Token", AdminToken);
        Assert.Equal(HttpStatusCode.OK, (await m_Http.SendAsync(request)).StatusCode);
    }
}
