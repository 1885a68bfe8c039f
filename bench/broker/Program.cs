// Broker benchmark: 100 pieces of equipment publish a reading once a second each through the embedded
// broker (TLS 1.2, QoS 2) to one subscriber that subscribed each equipment's topic, as the app does.
// Prints the readings per second delivered and the delay from publish to receipt (median, 99th
// percentile), then the rate of a burst, which shows the headroom above the steady load.
//
//   bench/broker/measure.sh [seconds] [burst]        (defaults: 20 s, 20000 readings)
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging.Abstractions;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Varnik.Cloud.Live;

var seconds = args.Length > 0 ? int.Parse(args[0]) : 20;
var burst = args.Length > 1 ? int.Parse(args[1]) : 20_000;
const int equipmentCount = 100;

var dataDir = Directory.CreateTempSubdirectory("varnik-bench-broker-").FullName;
var broker = new PlantBroker(new BrokerOptions { Port = 0, DataDir = dataDir }, NullLogger<PlantBroker>.Instance);
await broker.StartAsync();

var data = new InMemoryPlantData(Enumerable.Range(1, equipmentCount).Select(BenchEquipment)) { KeepReadings = 1000 };
var options = new PlantOptions
{
    PublishInterval = TimeSpan.FromSeconds(1), Jitter = 0.2, StateChangeChance = 0, ExcursionChance = 0, SensorDropChance = 0,
};
var alarms = new AlarmMonitor(data, data, data, new NoPush(), NullLogger<AlarmMonitor>.Instance);
var plant = new PlantSimulator(options, broker, data, data, data, alarms, TimeProvider.System, NullLogger<PlantSimulator>.Instance);

// Publish times per topic: the broker keeps each topic's order, so receipts pair with them first in, first out.
var sentAt = new ConcurrentDictionary<string, ConcurrentQueue<long>>();
plant.Publishing += (topic, _) => sentAt.GetOrAdd(topic, _ => new()).Enqueue(Stopwatch.GetTimestamp());

var delays = new ConcurrentBag<double>();
long received = 0;
var client = new MqttClientFactory().CreateMqttClient();
client.ApplicationMessageReceivedAsync += e =>
{
    var now = Stopwatch.GetTimestamp();
    if (sentAt.TryGetValue(e.ApplicationMessage.Topic, out var queue) && queue.TryDequeue(out var sent))
        delays.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
    Interlocked.Increment(ref received);
    return Task.CompletedTask;
};
var roots = new X509Certificate2Collection();
roots.ImportFromPemFile(broker.RootCaPath);
await client.ConnectAsync(new MqttClientOptionsBuilder()
    .WithTcpServer("localhost", broker.Port).WithProtocolVersion(MqttProtocolVersion.V311)
    .WithClientId(Guid.NewGuid().ToString()).WithCredentials("varnik-device", "local-broker-pass")
    .WithCleanSession(true).WithKeepAlivePeriod(TimeSpan.FromSeconds(60))
    .WithTlsOptions(t => t.UseTls(true).WithSslProtocols(SslProtocols.Tls12).WithTargetHost("localhost").WithTrustChain(roots))
    .Build());
for (var i = 1; i <= equipmentCount; i++)
    await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
        .WithTopicFilter(PlantSimulator.TopicPrefix + Id(i), MqttQualityOfServiceLevel.ExactlyOnce).Build());

plant.Start();
await Task.Delay(TimeSpan.FromSeconds(2)); // let every equipment's first reading go out
delays.Clear();
var steadyStart = Interlocked.Read(ref received);
var clock = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(seconds));
var steadyCount = Interlocked.Read(ref received) - steadyStart;
var steadyRate = steadyCount / clock.Elapsed.TotalSeconds;
var sorted = delays.OrderBy(d => d).ToArray();
await plant.StopAsync();
await Task.Delay(500);

// Burst: everything at once, to see how far the broker is from its limit.
var before = Interlocked.Read(ref received);
clock.Restart();
await plant.PublishBurstAsync(burst);
while (Interlocked.Read(ref received) - before < burst && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(5);
var burstCount = Interlocked.Read(ref received) - before;
var burstRate = burstCount / clock.Elapsed.TotalSeconds;

Console.WriteLine($"broker benchmark: {equipmentCount} equipment, 1 reading/s each, TLS 1.2, QoS 2, one subscriber, {seconds} s");
Console.WriteLine($"each reading: {data.LoadPlant()[0].Sensors.Count} sensors and {data.LoadPlant()[0].Controllers.Count} controllers");
Console.WriteLine($"steady: {steadyRate:F1} readings/s delivered ({steadyCount} readings)");
Console.WriteLine($"delay publish to receipt: median {Percentile(sorted, 0.50):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {(sorted.Length > 0 ? sorted[^1] : 0):F2} ms");
Console.WriteLine($"burst: {burstCount} of {burst} readings in {clock.Elapsed.TotalSeconds:F2} s = {burstRate:F0} readings/s; dropped by broker: {broker.DroppedMessages}");

await client.DisconnectAsync();
await broker.DisposeAsync();
Directory.Delete(dataDir, true);

static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static string Id(int i) => $"bench-{i:D3}";

// A chiller-sized reading: 20 sensors and 5 controllers.
static PlantEquipment BenchEquipment(int i)
{
    var sensors = Enumerable.Range(1, 20).Select(a => new PlantPoint($"{Id(i)}-s{a}", 1, a, "temperature", "°C",
        $"溫度 {a}", 40, 0, false, 60, 3, 20, 20, 1)).ToList();
    var controllers = Enumerable.Range(1, 5).Select(a => new PlantPoint($"{Id(i)}-c{a}", 1, 100 + a, "percentage", "%",
        $"設定 {a}", 100, 0, false, 60, 3, 50, 50, 0)).ToList();
    return new PlantEquipment(Id(i), $"設備 {i}", "bench", $"00:00:00:00:00:{i:X2}", sensors, controllers);
}

sealed class NoPush : IPushSender
{
    public bool Send(string token, string title, string body, string gateway, string equipmentName) => false;
}
