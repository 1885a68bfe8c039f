using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Cloud.Live;
using MQTTEquipmentRT = Varnik.Client.Api.APIResult.MQTTEquipmentRT;
using Varnik.Desktop;
using Varnik.Desktop.UI.Lists;

// The live channel end to end in one process: the stand-in's broker on loopback TLS, the app's window loop
// paced as the window paces it, and the equipment list showing one pinned sensor per equipment. A reading's
// value is its sequence number, so a drawn value names the reading it came from.
const int Equipment = 100;
// --quick shortens the steady phases, for trying the bench out; the figures are from a full run.
bool quick = args.Contains("--quick");
int steadySeconds = quick ? 3 : 20, sustainSeconds = quick ? 11 : 60;
string dataDir = Path.Combine(Path.GetTempPath(), "varnik-bench-live-" + Guid.NewGuid().ToString("N"));
var broker = new PlantBroker(new BrokerOptions { Port = 0, DataDir = Path.Combine(dataDir, "broker") }, NullLogger<PlantBroker>.Instance);
await broker.StartAsync();

string editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
var settings = AppSettings.Parse(editions, new[]
{
    "--data-dir", dataDir, "--no-embedded-service", "--language", "en", "--broker-port", broker.Port.ToString(),
    "--broker-ca", broker.RootCaPath, "--live-publish-interval", "1",
    // Nobody signs in here: the app logs in to the bench's broker with the shared login.
    "--broker-auth", "shared",
}, new Dictionary<string, string?>());
AppLoop.Reset();
// From here the main thread's context is the app's frame queue, which only frames drain: the bench blocks on
// its own tasks instead of awaiting them.
Varnik.Desktop.Platform.RasteriserThreads.Apply(settings.RenderThreads); // as the app does, before the window exists
using var game = new VarnikGame(settings);
game.RunOneFrame();
var app = game.Runtime!;
var pacer = new FramePacer();
var sinceStart = Stopwatch.StartNew();
double maxFrameMs = 0;

var ids = Enumerable.Range(1, Equipment).Select(i => "E" + i).ToList();
var store = DataManager.GetInstance();
store.SetData("CurrentProject", new ProjectData { id = "P1", name = "Bench site", permission = "buyer" });
store.SetBoxData(new List<BoxData> { new() { boxID = "B1", macAddress = "02:56:41:01:00:01" } });
store.SetEquipmentData(ids.Select((id, i) => new EquipmentData { id = id, name = "AHU " + id, onlineState = "green", boxMACaddress = "02:56:41:01:00:01", sort = i }).ToList());
store.SetFirstReport(ids.Select(id => new FirstReportOnline { eid = id, isOpen = true, addressList = new List<string> { "1-30" } }).ToList());
foreach (var id in ids)
{
    store.SetDisplayData(new EquipmentDisplayData { id = id, name = "AHU " + id, onlineState = "green" });
    store.MQTTUpdateEquipment(Reading(id, 0));
}
var dialog = app.UIManager.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", null, null, fullScreen: false)!;
dialog.projectData = store.GetData<ProjectData>("CurrentProject");
dialog.OnEquipmentListArrived(); // subscribes every equipment's topic
dialog.OnEquipmentListShown();
app.Mqtt.AddBroadcastTarget(dialog.OnMQTTNotifiyUpdate);

// Each equipment's readings arrive in order, so a reading merged twice shows as the same number again.
var lastMerged = new Dictionary<string, int>();
int duplicates = 0, merges = 0;
app.Mqtt.AddBroadcastTarget(eid =>
{
    int seq = (int)(store.GetEquipmentDisplayData(eid)?.sensors.FirstOrDefault()?.value ?? -1);
    if (lastMerged.TryGetValue(eid, out int before) && before == seq) duplicates++;
    lastMerged[eid] = seq;
    merges++;
});

var published = new ConcurrentDictionary<(string, int), long>();
var lastDrawn = new Dictionary<string, int>();
var latencies = new List<(double At, double Ms)>();

RunUntil(() => app.Mqtt.IsLive && app.Mqtt.Topics.Count == Equipment, 30);
RunFor(1);
// Publish times are kept only for the equipment on screen, so the bench's own bookkeeping stays flat too.
var onScreen = dialog.currentSensor.Where(l => l.Root.Visible).Select(l => l.eid).ToHashSet();
Console.WriteLine($"equipment: {Equipment}, visible rows with a pinned sensor: {dialog.currentSensor.Count(l => l.Root.Visible)}");

// --rate N: only N readings a second spread over the equipment for 10 s, and the lag's 99th percentile as a
// figure line (the scale bench runs it at 100, 1,000 and 10,000).
int rateAt = Array.IndexOf(args, "--rate");
if (rateAt >= 0 && rateAt + 1 < args.Length && int.TryParse(args[rateAt + 1], out int rate) && rate > 0)
{
    latencies.Clear();
    var run = Publisher(perSecond: rate, seconds: quick ? 3 : 10, firstSeq: 1);
    RunUntil(() => run.IsCompleted, 120);
    RunFor(1);
    var lags = latencies.Select(l => l.Ms).ToList();
    lags.Sort();
    double p99 = lags.Count == 0 ? double.NaN : lags[Math.Clamp((int)Math.Ceiling(0.99 * lags.Count) - 1, 0, lags.Count - 1)];
    Console.WriteLine($"lag at {rate} readings/s: {lags.Count} values drawn, p99 {p99:F1} ms");
    app.Shutdown();
    broker.DisposeAsync().AsTask().Wait();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
    return;
}

// 1. Publish -> drawn, 100 equipment at one reading a second each.
int seq = 1;
latencies.Clear();
var steady = Publisher(perSecond: Equipment, seconds: steadySeconds, firstSeq: seq);
RunUntil(() => steady.IsCompleted, 60);
RunFor(1);
seq += Equipment * steadySeconds;
Report("publish -> value drawn, 100 equipment at 1 reading/s", latencies.Select(l => l.Ms).ToList(), "goal p50 <= 120 ms, p99 <= 250 ms");

// 2. Sustained 1,000 readings a second for 60 s: the lag and the memory must stay flat.
latencies.Clear();
GC.Collect();
long memStart = Memory();
double t0 = sinceStart.Elapsed.TotalSeconds;
var sustained = Publisher(perSecond: 1000, seconds: sustainSeconds, firstSeq: seq);
(int Queue, long Mem) at10 = default, at60 = default;
RunUntil(() =>
{
    double t = sinceStart.Elapsed.TotalSeconds - t0;
    if (at10 == default && t >= 10) at10 = (app.Mqtt.QueuedReadings, Memory());
    return sustained.IsCompleted;
}, 120);
at60 = (app.Mqtt.QueuedReadings, Memory());
RunFor(1);
seq += 1000 * sustainSeconds;
List<double> Window(double from, double to) => latencies.Where(l => l.At - t0 >= from && l.At - t0 < to).Select(l => l.Ms).ToList();
Report("1,000 readings/s, lag in seconds 5-10", Window(5, 10), $"queue {at10.Queue}, memory {at10.Mem / 1048576.0:F0} MiB");
Report($"1,000 readings/s, lag in seconds {sustainSeconds - 5}-{sustainSeconds}", Window(sustainSeconds - 5, sustainSeconds + 0.5), $"queue {at60.Queue}, memory {at60.Mem / 1048576.0:F0} MiB (at start {memStart / 1048576.0:F0} MiB)");
Console.WriteLine($"  dropped by the full hand-over: {app.Mqtt.DroppedReadings}");

// 3. A burst of 10,000 readings: drained, and every equipment on its last reading, in under 2 s.
maxFrameMs = 0;
int burstFirst = seq;
var burstClock = Stopwatch.StartNew();
int burstSent = 0;
var burst = Task.Run(async () =>
{
    for (int i = 0; i < 10_000; i++) { await Publish(ids[i % Equipment], burstFirst + i); burstSent++; }
});
int burstLast = burstFirst + 9_999;
RunUntil(() => burst.IsCompleted && app.Mqtt.QueuedReadings == 0 && ids.Select((id, i) => Value(id) == burstLast - (Equipment - 1 - i)).All(x => x), 30);
Console.WriteLine($"  burst: sent {burstSent}, queued {app.Mqtt.QueuedReadings}, merged {merges}, broker dropped {broker.DroppedMessages}");
Console.WriteLine($"burst of 10,000 readings: drained and merged in {burstClock.Elapsed.TotalSeconds:F2} s (goal < 2 s); longest frame meanwhile {maxFrameMs:F1} ms");
seq += 10_000;

// 4. The broker drops every client 20 times: live again within 2 s each time, all topics flowing, no reading twice.
var keepGoing = new CancellationTokenSource();
int liveSeq = seq + 1_000_000;
var background = Task.Run(async () =>
{
    // One reading a second per equipment for as long as the fault tests run.
    for (int s = liveSeq; !keepGoing.IsCancelled(); s++)
    {
        var start = Stopwatch.GetTimestamp();
        foreach (var id in ids) await Publish(id, s);
        var left = TimeSpan.FromSeconds(1) - Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.Zero) await Task.Delay(left);
    }
});
var backUp = new List<double>();
var allFlowing = new List<double>();
for (int round = 0; round < 20; round++)
{
    RunFor(0.5);
    var marks = ids.ToDictionary(id => id, Value);
    var dropClock = Stopwatch.StartNew();
    broker.DisconnectAllClientsAsync().Wait();
    RunUntil(() => !app.Mqtt.IsLive, 5);
    RunUntil(() => app.Mqtt.IsLive, 30);
    backUp.Add(dropClock.Elapsed.TotalSeconds);
    RunUntil(() => ids.All(id => Value(id) > marks[id]), 30);
    allFlowing.Add(dropClock.Elapsed.TotalSeconds);
}
backUp.Sort(); allFlowing.Sort();
Console.WriteLine($"broker dropped 20 times: connected again in median {backUp[10]:F2} s, worst {backUp[^1]:F2} s; every topic delivering again in median {allFlowing[10]:F2} s, worst {allFlowing[^1]:F2} s (goal <= 2 s)");

// 5. The broker stopped for 10 s: live again within the back-off's step of its return.
var stopClock = Stopwatch.StartNew();
broker.PauseAsync(TimeSpan.FromSeconds(10)).Wait();
RunUntil(() => !app.Mqtt.IsLive, 5);
RunUntil(() => broker.IsRunning, 30);
double returned = stopClock.Elapsed.TotalSeconds;
var marks2 = ids.ToDictionary(id => id, Value);
RunUntil(() => app.Mqtt.IsLive, 60);
double liveAgain = stopClock.Elapsed.TotalSeconds - returned;
RunUntil(() => ids.All(id => Value(id) > marks2[id]), 60);
double flowingAgain = stopClock.Elapsed.TotalSeconds - returned;
Console.WriteLine($"broker stopped 10 s: connected {liveAgain:F2} s after its return, every topic delivering {flowingAgain:F2} s after (goal <= 10 s)");
keepGoing.Cancel();
background.Wait();
Console.WriteLine($"readings merged twice over the whole run: {duplicates}");

app.Shutdown();
broker.DisposeAsync().AsTask().Wait();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return;

// ---- helpers

static string ReadingJson(string id, int seq) =>
    $$"""{"id":"{{id}}","timestamp":{{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}},"onlineState":"green","sensors":[{"id":"{{id}}-t","device":1,"address":30,"type":"temperature","unit":"°C","value":{{seq}},"display":"Supply temperature"}],"controllers":[],"offlineSensors":[]}""";

static MQTTEquipmentRT Reading(string id, int seq) => Varnik.Client.Api.JsonHelper.DeserializeObject<MQTTEquipmentRT>(ReadingJson(id, seq))!;

Task Publish(string id, int s) => broker.PublishAsync("equipment/" + id, Encoding.UTF8.GetBytes(ReadingJson(id, s)));

int Value(string id) => (int)(store.GetEquipmentDisplayData(id)?.sensors.FirstOrDefault()?.value ?? -1);

// Readings spread evenly over each second, the equipment in turn.
Task Publisher(int perSecond, int seconds, int firstSeq) => Task.Run(async () =>
{
    var clock = Stopwatch.StartNew();
    int total = perSecond * seconds;
    for (int n = 0; n < total; n++)
    {
        double due = (double)n / perSecond;
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0.002) await Task.Delay(TimeSpan.FromSeconds(wait));
        string id = ids[n % Equipment];
        int s = firstSeq + n;
        if (onScreen.Contains(id)) published[(id, s)] = Stopwatch.GetTimestamp();
        await Publish(id, s);
    }
});

void Frame()
{
    pacer.WaitForNextFrame();
    var frameClock = Stopwatch.StartNew();
    bool draw = app.Update(pacer.FrameSeconds);
    pacer.Busy = draw;
    if (draw)
    {
        app.Draw();
        game.GraphicsDevice.Present();
    }
    AppLoop.EndFrame();
    maxFrameMs = Math.Max(maxFrameMs, frameClock.Elapsed.TotalMilliseconds);
    if (!draw) return;
    long now = Stopwatch.GetTimestamp();
    foreach (var line in dialog.currentSensor)
    {
        if (!line.Root.Visible || !line.sensorValue.Visible) continue;
        string text = line.sensorValue.Text ?? "";
        int end = text.IndexOf('.');
        if (end <= 0 || !int.TryParse(text[..end], out int drawnSeq)) continue;
        if (lastDrawn.TryGetValue(line.eid, out int before) && before == drawnSeq) continue;
        lastDrawn[line.eid] = drawnSeq;
        if (published.TryGetValue((line.eid, drawnSeq), out long at))
            latencies.Add((sinceStart.Elapsed.TotalSeconds, Stopwatch.GetElapsedTime(at, now).TotalMilliseconds));
    }
}

void RunFor(double seconds)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds) Frame();
}

void RunUntil(Func<bool> condition, double maxSeconds)
{
    var clock = Stopwatch.StartNew();
    while (!condition())
    {
        if (clock.Elapsed.TotalSeconds > maxSeconds)
        {
            Console.WriteLine($"  (gave up waiting after {maxSeconds} s)");
            return;
        }
        Frame();
    }
}

static long Memory()
{
    using var p = Process.GetCurrentProcess();
    return p.WorkingSet64;
}

static void Report(string what, List<double> ms, string note)
{
    if (ms.Count == 0)
    {
        Console.WriteLine($"{what}: no value drawn ({note})");
        return;
    }
    ms.Sort();
    double P(double p) => ms[Math.Clamp((int)Math.Ceiling(p * ms.Count) - 1, 0, ms.Count - 1)];
    Console.WriteLine($"{what}: {ms.Count} values drawn, p50 {P(0.5):F0} ms, p99 {P(0.99):F0} ms, max {ms[^1]:F0} ms ({note})");
}

static class CancellationExtensions
{
    public static bool IsCancelled(this CancellationTokenSource s) => s.IsCancellationRequested;
}
