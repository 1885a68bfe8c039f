/*
 * Times how long the separately started app takes to show a sensor value, and then a changed one.
 * Each round starts the app with Start, reaches its UI driver with Connect and steers it with
 * Send, one JSON line out and one back. Round 0 signs in and is not counted; later rounds find its
 * login because all launches use the same data folder. The service lives in this process across
 * the rounds, and the sorted times are printed at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Varnik.Cloud;

// Launch with a saved login -> first value drawn in the equipment list: the stand-in runs in this process
// (plant publishing every second), the app is started as its own process, signs in once through its UI
// driver, then is launched again and again on the saved login. From each launch: the first pinned sensor
// value drawn (the list's own query) and the first value a live reading changed.
int Launches = args.Contains("--trace") ? 1 : 7;
const string SystemId = "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e";
string dir = Path.Combine(Path.GetTempPath(), "varnik-bench-launch-" + Guid.NewGuid().ToString("N"));
int mqttPort = FreePort();
await using var cloud = await CloudService.StartAsync(new CloudOptions
{
    HttpUrl = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "cloud"), Reset = true, SystemId = SystemId,
    MqttPort = mqttPort, PublishInterval = 1,
});

var firstValue = new List<double>();
var firstLive = new List<double>();
// One round more than Launches: 8 app starts give 7 timings, and --trace gives 2 starts and 1
// timing.
for (int launch = 0; launch <= Launches; launch++)
{
    int driverPort = FreePort();
    // Started before the process, so the times include the runtime's start, the driver connection
    // and the choice of a project.
    var clock = Stopwatch.StartNew();
    if (launch == Launches && args.Contains("--trace")) Console.WriteLine($"  last launch starts at {DateTime.Now:HH:mm:ss.fff}");
    var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
    using var app = Start(cloud, mqttPort, Path.Combine(dir, "app"), driverPort, output);
    var driver = await Connect(driverPort, app);
    if (launch == 0)
    {
        // Sign in once so that the next launches find a saved login.
        await Send(driver, """{"cmd":"wait","id":"AccountInput","timeout":60}""");
        await Send(driver, """{"cmd":"frames","n":60}""");
        await Send(driver, """{"cmd":"type","id":"AccountInput","text":"demo"}""");
        await Send(driver, """{"cmd":"type","id":"PasswardInput","text":"demo1234"}""");
        await Send(driver, """{"cmd":"click","id":"OnLogin"}""");
    }
    await Send(driver, """{"cmd":"wait","id":"SelectProjectItem","timeout":60}""");
    await Send(driver, """{"cmd":"click","path":"DialogSelectProject/Root/Grid/ListArea/scrollRect/SelectProjectItem"}""");
    string? first = null;
    double valueAt = 0, liveAt = 0;
    while (clock.Elapsed.TotalSeconds < 60)
    {
        var tree = await Send(driver, """{"cmd":"tree"}""");
        // Takes the first visible, non-empty sensor value in tree order. The comparison below is
        // on its text, so a live reading shown with the same digits does not count as a change.
        var value = tree["elements"]?.AsArray().Select(e => e!.AsObject())
            .FirstOrDefault(e => (string?)e["id"] == "sensorValue" && (bool?)e["visible"] == true && !string.IsNullOrEmpty((string?)e["text"]));
        if (value != null)
        {
            string text = (string)value["text"]!;
            if (first == null) { first = text; valueAt = clock.Elapsed.TotalSeconds; }
            else if (text != first) { liveAt = clock.Elapsed.TotalSeconds; break; }
        }
        await Task.Delay(10);
    }
    await Send(driver, """{"cmd":"quit"}""");
    // The app gets up to 30 s to end, because the next round opens the same data folder.
    app.WaitForExit(30_000);
    // --trace: the app's own log of the last launch, to see where the time goes.
    if (launch == Launches && args.Contains("--trace")) foreach (var line in output) Console.WriteLine("  | " + line);
    if (launch == 0) continue;
    firstValue.Add(valueAt);
    firstLive.Add(liveAt);
}
// The two lists are sorted apart, so their medians can come from different launches. Of 7 timings,
// index 7 / 2 = 3 is the fourth.
firstValue.Sort();
firstLive.Sort();
Console.WriteLine($"launch with a saved login -> first pinned value drawn, {Launches} launches: median {firstValue[Launches / 2]:F2} s, worst {firstValue[^1]:F2} s (goal median <= 1.5 s)");
Console.WriteLine($"launch with a saved login -> first value changed by a live reading (plant publishing every 1 s): median {firstLive[Launches / 2]:F2} s, worst {firstLive[^1]:F2} s");
try { Directory.Delete(dir, true); } catch (IOException) { }

static int FreePort()
{
    // Port 0 lets the system pick a free port; the listener is closed again so that the real user
    // of the port can bind it.
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

static Process Start(CloudHost cloud, int mqttPort, string dataDir, int driverPort, System.Collections.Concurrent.ConcurrentQueue<string> output)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Varnik.dll"));
    foreach (var a in new[]
    {
        "--no-embedded-service", "--data-dir", dataDir, "--language", "en", "--api-base", cloud.HttpBase.ToString(),
        "--push-gateway=", "--push-token-wait", "0.5", "--broker-port", mqttPort.ToString(), "--broker-ca", cloud.BrokerCaPath,
        "--live-publish-interval", "1", "--ui-driver", $"127.0.0.1:{driverPort}",
    }) info.ArgumentList.Add(a);
    var p = Process.Start(info)!;
    // Both streams feed one queue from background threads, hence a concurrent one; null data marks
    // the end of a stream.
    p.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
    p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

static async Task<StreamReader> Connect(int port, Process app)
{
    while (true)
    {
        // Connecting fails until the app has opened its driver port, so this tries again every 20
        // ms. Once the app has exited, the filter no longer matches and the exception ends the run
        // instead of the loop going on forever.
        try
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            // The reader stands for the whole connection: Send writes through its BaseStream.
            return new StreamReader(client.GetStream());
        }
        catch (SocketException) when (!app.HasExited) { await Task.Delay(20); }
    }
}

static async Task<JsonObject> Send(StreamReader reader, string command)
{
    await reader.BaseStream.WriteAsync(Encoding.UTF8.GetBytes(command + "\n"));
    // The 90 s limit must stay above the 60 s that the wait commands allow, or Send would give up
    // before the app answers.
    string? line = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
    return (JsonObject)JsonNode.Parse(line!)!;
}
