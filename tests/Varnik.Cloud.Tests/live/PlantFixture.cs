/*
 * Starts broker, push gateway and simulator together in one ModuleHost, with a single
 * InMemoryPlantData object standing behind all the storage interfaces. A test therefore sees in
 * Data what the modules store, and can follow the same activity over MQTT through SubscribeAsync.
 * Create it with StartAsync, because the Broker, Plant and Push properties need Host, which is set
 * there.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Varnik.Cloud.Live;
using Varnik.Cloud.Push;

namespace Varnik.Cloud.Tests.Live;

/// <summary>Registers services ahead of the modules under test, as the database module does in the host.</summary>
sealed class ServicesModule(Action<IServiceCollection> register) : ICloudModule
{
    /// <summary>
    /// Takes part in the configuration step alone; the module's other steps are left to the
    /// interface's defaults.
    /// </summary>
    public void ConfigureServices(WebApplicationBuilder builder) => register(builder.Services);
}

/// <summary>
/// The whole live plant on loopback (broker, push gateway, simulator) over one in-memory chiller, with the
/// times shortened so a test sees readings, commands and alarms within a second or two.
/// </summary>
sealed class PlantFixture : IAsyncDisposable
{
    public const string Equipment = "e1";
    public const string Gateway = "AA:BB:CC:00:00:01";
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);
    /// <summary>
    /// Twelve publish intervals: 600 ms against 50 ms.
    /// </summary>
    public static readonly TimeSpan SetDelay = TimeSpan.FromMilliseconds(600);

    public readonly InMemoryPlantData Data = new([Chiller()]);
    public readonly string DataDir = Directory.CreateTempSubdirectory("varnik-plant-").FullName;
    /// <summary>
    /// Null until StartAsync has finished, so nothing that reads it may run earlier.
    /// </summary>
    public ModuleHost Host = null!;

    public PlantBroker Broker => (PlantBroker)Host.Services.GetService(typeof(PlantBroker))!;
    public PlantSimulator Plant => (PlantSimulator)Host.Services.GetService(typeof(PlantSimulator))!;
    public PushGateway Push => (PushGateway)Host.Services.GetService(typeof(PushGateway))!;

    /// <summary>
    /// Static so that the Data field initializer can call it, and it builds a new object on each
    /// call, so fixtures don't share equipment. It mixes ordinary points with special cases:
    /// s-quiet has alerts disabled, and c-dead is marked as never responding.
    /// </summary>
    public static PlantEquipment Chiller() => new(Equipment, "冰水主機 1", "p1", Gateway,
    [
        Point("s-temp", 1, 30, "temperature", "°C", "冰水出水溫度", 12, 4, 7, 0.3, times: 3),
        Point("s-fault", 1, 31, "alarm", "", "綜合故障", 0, 1, 0, 0, times: 1),
        Point("s-quiet", 1, 32, "temperature", "°C", "不告警溫度", 12, 4, 7, 0.3, times: 1, disableAlert: true),
    ],
    [
        Point("c-run", 1, 10, "clickSW", "", "主機啟停", 1, 0, 1, 0),
        Point("c-reset", 1, 11, "status", "", "故障復歸", 1, 0, 0, 0),
        Point("c-set", 1, 12, "temperature", "°C", "出水設定", 12, 5, 7, 0),
        Point("c-dead", 1, 13, "temperature", "°C", "失聯設定", 12, 5, 7, 0) with { NeverResponds = true },
    ]);

    /// <summary>
    /// Fills in what the points have in common and passes value twice, so both of those fields
    /// begin equal: s-temp starts with 7 in each.
    /// </summary>
    static PlantPoint Point(string id, int device, int address, string type, string unit, string display,
        float upper, float lower, float value, double amplitude, int times = 3, bool disableAlert = false) =>
        new(id, device, address, type, unit, display, upper, lower, disableAlert, 60, times, value, value, amplitude);

    public static async Task<PlantFixture> StartAsync(bool simulate = true, Action<PlantOptions>? configure = null)
    {
        var fixture = new PlantFixture();
        // Jitter and the random chances are zero and the seed is fixed, so values change for
        // reasons the test controls.
        var plantOptions = new PlantOptions
        {
            Simulate = simulate, PublishInterval = Interval, Jitter = 0, SetValueDelay = SetDelay,
            PulseLength = TimeSpan.FromMilliseconds(600), StateChangeChance = 0, SensorDropChance = 0,
            ExcursionChance = 0, RandomSeed = 7,
        };
        // Runs after the defaults, so a test can override a single setting and keep the rest.
        configure?.Invoke(plantOptions);
        // Order matters: the data services are registered first, the simulator starts last, when
        // broker and gateway are up, and it is stopped first.
        fixture.Host = await ModuleHost.StartAsync(
            new ServicesModule(s =>
            {
                s.AddSingleton(fixture.Data);
                s.AddSingleton<IPlantCatalog>(fixture.Data);
                s.AddSingleton<IReadingSink>(fixture.Data);
                s.AddSingleton<IPlantLog>(fixture.Data);
                s.AddSingleton<IAlertStore>(fixture.Data);
                s.AddSingleton<IPushRecipients>(fixture.Data);
            }),
            new MqttBrokerModule(new BrokerOptions { Port = 0, DataDir = fixture.DataDir, User = "u", Password = "p" }),
            new PushGatewayModule(new PushGatewayOptions { DataDir = fixture.DataDir }),
            new PlantModule(plantOptions));
        return fixture;
    }

    public async Task<TestSubscriber> SubscribeAsync(string topic = "equipment/" + Equipment)
    {
        var sub = new TestSubscriber();
        // The user and password must match those given to MqttBrokerModule in StartAsync. The
        // caller owns the returned subscriber and has to dispose it.
        var result = await sub.Client.ConnectAsync(TestSubscriber.Options(Broker.Port, "u", "p", Broker.RootCaPath));
        Assert.Equal(MQTTnet.MqttClientConnectResultCode.Success, result.ResultCode);
        await sub.SubscribeAsync(topic);
        return sub;
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first because broker and push gateway were both given this folder; a
        // failed delete is ignored.
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
