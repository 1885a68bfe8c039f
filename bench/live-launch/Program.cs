using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Varnik.Cloud;

// Launch figures, each a median of several launches of the app as its own process (the stand-in runs in this
// process, plant publishing every second):
//  - a saved login with the last-seen cache: launch -> first pinned value drawn (the cached one) and -> first
//    value a live reading changed;
//  - the service unreachable (a closed port): launch -> the cached project list drawn, marked unreachable;
//  - a sign-in against a silent server (accepts, never answers): Escape -> the form usable again.
// --trace prints the app's own log of the last launch of the first figure.
int Launches = args.Contains("--trace") ? 1 : 5;
const string SystemId = "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e";
string dir = Path.Combine(Path.GetTempPath(), "varnik-bench-launch-" + Guid.NewGuid().ToString("N"));
string appDir = Path.Combine(dir, "app");
int mqttPort = FreePort();
await using var cloud = await CloudService.StartAsync(new CloudOptions
{
    HttpUrl = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "cloud"), Reset = true, SystemId = SystemId,
    MqttPort = mqttPort, PublishInterval = 1,
});
string[] Online() => new[]
{
    "--no-embedded-service", "--api-base", cloud.HttpBase.ToString(), "--broker-port", mqttPort.ToString(), "--broker-ca", cloud.BrokerCaPath,
    "--live-publish-interval", "1",
};

var firstValue = new List<double>();
var firstLive = new List<double>();
for (int launch = 0; launch <= Launches; launch++)
{
    await using var app = await AppRun.Start(appDir, Online());
    if (launch == 0)
    {
        // Sign in once so that the next launches find a saved login and its cache.
        await app.Send("""{"cmd":"wait","id":"AccountInput","timeout":60}""");
        await app.Send("""{"cmd":"frames","n":60}""");
        await app.Send("""{"cmd":"type","id":"AccountInput","text":"demo"}""");
        await app.Send("""{"cmd":"type","id":"PasswardInput","text":"demo1234"}""");
        await app.Send("""{"cmd":"click","id":"OnLogin"}""");
    }
    await app.Send("""{"cmd":"wait","id":"SelectProjectItem","timeout":60}""");
    // The announcements may cover the list: they close as the user would close them.
    await CloseAnnouncements(app);
    // A click the closing announcements still cover is tried again.
    for (int tries = 0; tries < 200; tries++)
    {
        var clicked = await app.Send("""{"cmd":"click","path":"DialogSelectProject/Root/Grid/ListArea/scrollRect/SelectProjectItem"}""");
        if ((bool?)clicked["ok"] == true) break;
        await Task.Delay(10);
    }
    string? first = null;
    double valueAt = 0, liveAt = 0;
    while (app.Clock.Elapsed.TotalSeconds < 60)
    {
        var value = Visible(await app.Send("""{"cmd":"tree"}"""), "sensorValue").FirstOrDefault(e => !string.IsNullOrEmpty((string?)e["text"]));
        if (value != null)
        {
            string text = (string)value["text"]!;
            if (first == null) { first = text; valueAt = app.Clock.Elapsed.TotalSeconds; }
            else if (text != first) { liveAt = app.Clock.Elapsed.TotalSeconds; break; }
        }
        await Task.Delay(10);
    }
    if (launch == 0) await Task.Delay(1500); // the values the list showed reach the cache before the quit
    await app.Quit();
    if (launch == Launches && args.Contains("--trace")) foreach (var line in app.Output) Console.WriteLine("  | " + line);
    if (launch == 0) continue;
    firstValue.Add(valueAt);
    firstLive.Add(liveAt);
}
Console.WriteLine($"saved login: launch -> first value drawn (from the cache), {Launches} launches: median {Median(firstValue):F2} s, worst {firstValue.Max():F2} s (goal median <= 0.6 s)");
Console.WriteLine($"saved login: launch -> first value a live reading changed (plant publishing every 1 s): median {Median(firstLive):F2} s, worst {firstLive.Max():F2} s (goal median <= 1.5 s)");

// The service cannot be reached: nothing listens at the address.
var offline = new List<double>();
int closedPort = FreePort();
string unreachable = "";
for (int launch = 0; launch < Launches; launch++)
{
    var args2 = Online().ToArray();
    args2[Array.IndexOf(args2, "--api-base") + 1] = $"http://127.0.0.1:{closedPort}/";
    await using var app = await AppRun.Start(appDir, args2);
    double at = 0;
    while (app.Clock.Elapsed.TotalSeconds < 60)
    {
        var tree = await app.Send("""{"cmd":"tree"}""");
        bool listed = Visible(tree, "SelectProjectItem").Any();
        var service = Visible(tree, "StatusService").FirstOrDefault();
        string said = (string?)service?["tooltip"] ?? (string?)service?["text"] ?? "";
        if (listed && said.Length > 0 && said != "Service" && !said.StartsWith("Signing"))
        {
            at = app.Clock.Elapsed.TotalSeconds;
            unreachable = said;
            break;
        }
        await Task.Delay(10);
    }
    await app.Quit();
    offline.Add(at);
}
Console.WriteLine($"service unreachable: launch -> cached list drawn and marked (\"{unreachable}\"), {Launches} launches: median {Median(offline):F2} s, worst {offline.Max():F2} s (goal median <= 0.6 s)");

// A sign-in against a server that accepts and never answers: Escape gives it up.
using var silent = new TcpListener(IPAddress.Loopback, 0);
silent.Start();
var held = new List<TcpClient>();
_ = Task.Run(async () => { while (true) { try { held.Add(await silent.AcceptTcpClientAsync()); } catch { return; } } });
int silentPort = ((IPEndPoint)silent.LocalEndpoint).Port;
var cancelled = new List<double>();
for (int launch = 0; launch < Launches; launch++)
{
    string fresh = Path.Combine(dir, "fresh-" + launch);
    var args3 = Online().ToArray();
    args3[Array.IndexOf(args3, "--api-base") + 1] = $"http://127.0.0.1:{silentPort}/";
    await using var app = await AppRun.Start(fresh, args3);
    // The start's own version check waits on the silent server too: given up first, as the user would.
    await WaitFor(app, t => Visible(t, "LoadingCancel").Any(), 30);
    await app.Send("""{"cmd":"key","key":"Escape"}""");
    await WaitFor(app, t => Visible(t, "AccountInput").Any() && !Visible(t, "LoadingBg").Any(), 30);
    await app.Send("""{"cmd":"type","id":"AccountInput","text":"demo"}""");
    await app.Send("""{"cmd":"type","id":"PasswardInput","text":"demo1234"}""");
    await app.Send("""{"cmd":"click","id":"OnLogin"}""");
    await WaitFor(app, t => Visible(t, "LoadingCancel").Any(), 30);
    var clock = Stopwatch.StartNew();
    await app.Send("""{"cmd":"key","key":"Escape"}""");
    await WaitFor(app, t => !Visible(t, "LoadingBg").Any(), 30);
    cancelled.Add(clock.Elapsed.TotalSeconds);
    await app.Quit();
}
Console.WriteLine($"sign-in against a silent server: Escape -> form usable, {Launches} launches: median {Median(cancelled):F2} s, worst {cancelled.Max():F2} s (goal median <= 0.3 s)");
silent.Stop();
foreach (var c in held) c.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[sorted.Count / 2];
}

static IEnumerable<JsonObject> Visible(JsonObject tree, string id) =>
    tree["elements"]?.AsArray().Select(e => e!.AsObject()).Where(e => (string?)e["id"] == id && (bool?)e["visible"] == true) ?? Enumerable.Empty<JsonObject>();

static async Task WaitFor(AppRun app, Func<JsonObject, bool> condition, double seconds)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        if (condition(await app.Send("""{"cmd":"tree"}"""))) return;
        await Task.Delay(5);
    }
    throw new TimeoutException("the app did not get there in " + seconds + " s");
}

static async Task CloseAnnouncements(AppRun app)
{
    var tree = await app.Send("""{"cmd":"tree"}""");
    if (tree["elements"]?.AsArray().Any(e => ((string?)e!["path"] ?? "").StartsWith("DialogBulletinBoard") && (bool?)e["visible"] == true) == true)
        await app.Send("""{"cmd":"key","key":"Escape"}""");
}

static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

/// <summary>One run of the app, driven through its UI driver; the clock starts at the launch.</summary>
sealed class AppRun : IAsyncDisposable
{
    public Stopwatch Clock { get; } = Stopwatch.StartNew();
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();
    Process m_Process = null!;
    StreamReader m_Driver = null!;

    public static async Task<AppRun> Start(string dataDir, string[] options)
    {
        var run = new AppRun();
        int driverPort = FreePortOf();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Varnik.dll"));
        foreach (var a in options.Concat(new[]
        {
            "--data-dir", dataDir, "--language", "en", "--push-gateway=", "--push-token-wait", "0.5", "--ui-driver", $"127.0.0.1:{driverPort}",
        })) info.ArgumentList.Add(a);
        run.m_Process = Process.Start(info)!;
        run.m_Process.OutputDataReceived += (_, e) => { if (e.Data != null) run.Output.Enqueue(e.Data); };
        run.m_Process.ErrorDataReceived += (_, e) => { if (e.Data != null) run.Output.Enqueue(e.Data); };
        run.m_Process.BeginOutputReadLine();
        run.m_Process.BeginErrorReadLine();
        while (true)
        {
            try
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, driverPort);
                run.m_Driver = new StreamReader(client.GetStream());
                return run;
            }
            catch (SocketException) when (!run.m_Process.HasExited) { await Task.Delay(20); }
        }
    }

    static int FreePortOf()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async Task<JsonObject> Send(string command)
    {
        await m_Driver.BaseStream.WriteAsync(Encoding.UTF8.GetBytes(command + "\n"));
        string? line = await m_Driver.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
        return (JsonObject)JsonNode.Parse(line!)!;
    }

    public async Task Quit()
    {
        if (m_Process.HasExited) return;
        try { await Send("""{"cmd":"quit"}"""); } catch (IOException) { }
        m_Process.WaitForExit(30_000);
    }

    public async ValueTask DisposeAsync()
    {
        await Quit();
        if (!m_Process.HasExited) m_Process.Kill(true);
        m_Process.Dispose();
    }
}
