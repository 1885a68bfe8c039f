/*
 * Measures how the desktop app's dashboard performs against a service process started on loopback,
 * and prints one line per figure. The top-level code runs in order: start the service, sign in,
 * time opening an equipment's detail, load 12 hours of history, then sample processor time with
 * and without changing values. Each phase works on the screen and data the previous one left, so
 * their order matters. The app advances only when Frame runs, so waits go through Until, which
 * keeps running frames until its condition holds. Frame also counts the drawn frames that the last
 * phase reports.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Equipment;

// The dashboard as a user meets it, against the stand-in started in-process as the app starts it: the wall
// clock runs, frames are paced as the window paces them (drawn only when something changed).

static int FreePort()
{
    // Port 0 makes the system pick an unused port. The listener is closed before returning, so the
    // number is only known to have been free at that moment; the service binds it later.
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

string dataDir = Path.Combine(Path.GetTempPath(), "varnik-bench-dash-" + Guid.NewGuid().ToString("N"));
int http = FreePort(), broker = FreePort();
// Kept under dataDir, so the single delete at the end removes the app's data and the service's
// together.
string serviceDir = Path.Combine(dataDir, "service");
// The stand-in runs in a process of its own, so the CPU figure is the app's alone.
using var service = Process.Start(new ProcessStartInfo("dotnet", new[]
{
    Path.Combine(AppContext.BaseDirectory, "Varnik.Cloud.dll"), "--http", $"127.0.0.1:{http}", "--data", serviceDir,
    "--mqtt-port", broker.ToString(), "--reset",
}) { RedirectStandardOutput = true, RedirectStandardError = true })!;
// Both output streams are redirected, so they must be read even though the text is discarded: a
// full pipe would block the service in the middle of a write.
service.OutputDataReceived += (_, _) => { };
service.ErrorDataReceived += (_, _) => { };
service.BeginOutputReadLine();
service.BeginErrorReadLine();
var started = Stopwatch.StartNew();
// Two conditions, because the app needs both: the certificate file is handed to it as --broker-ca,
// and the HTTP port must accept connections before the first request.
while (!File.Exists(Path.Combine(serviceDir, "broker-root.pem")) || !Answers(http))
{
    if (started.Elapsed.TotalSeconds > 60) throw new TimeoutException("the stand-in did not start");
    Thread.Sleep(100);
}

static bool Answers(int port)
{
    try
    {
        // A refused connection throws SocketException and counts as not ready yet. Success shows
        // only that something is listening, as no request is sent.
        using var c = new TcpClient();
        c.Connect(IPAddress.Loopback, port);
        return true;
    }
    catch (SocketException) { return false; }
}

string editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
var settings = AppSettings.Parse(editions, new[]
{
    "--data-dir", dataDir, "--language", "en", "--push-token-wait", "0", "--no-embedded-service",
    "--api-base", $"http://127.0.0.1:{http}/", "--push-gateway", $"http://127.0.0.1:{http}/push/", "--broker-port", broker.ToString(),
    "--broker-ca", Path.Combine(serviceDir, "broker-root.pem"),
}, new Dictionary<string, string?>());
AppLoop.Reset();
Varnik.Desktop.Platform.RasteriserThreads.Apply(settings.RenderThreads); // as the app does, before the window exists
using var game = new VarnikGame(settings);
game.RunOneFrame();
var app = game.Runtime!;
int drawn = 0;

// One frame of the window's loop, paced as the window paces it (60 a second while something changes, 20 at
// rest): updates, then drawing only when something changed.
var pacer = new FramePacer();
void Frame()
{
    pacer.WaitForNextFrame();
    bool draw = app.Update(pacer.FrameSeconds);
    // Whether this frame changed anything decides how long the pacer waits before the next one.
    pacer.Busy = draw;
    if (draw)
    {
        app.Draw();
        game.GraphicsDevice.Present();
        drawn++;
    }
    AppLoop.EndFrame();
}

void Until(Func<bool> done, string what, double seconds = 30)
{
    var wait = Stopwatch.StartNew();
    // The condition is tested before each frame, so one that already holds runs no frame at all.
    while (!done())
    {
        if (wait.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited in vain for " + what);
        Frame();
    }
}

for (int i = 0; i < 12; i++) Frame();
var web = WebRequestHandler.GetInstance();
bool signedIn = false;
// The login is sent only from the version check's Done callback, and signedIn is set only from the
// login's. If either never completes, the wait below ends in a TimeoutException.
web.CheckVersionAndAutoLogin(true, "", "", "", "").Done(() => web.AccountLogin("demo", "demo1234", "", "bench").Done(() => signedIn = true).Query()).Query();
Until(() => signedIn, "the sign-in");
var stages = app.StageManager;
stages.GetStage<IStageLogin>()!.LoginSuccess();
Until(() => stages.GetStage<IStageMainMenu>()?.m_MainMenuUI != null, "the main menu");

var store = DataManager.GetInstance();
var ui = app.UIManager;
var project = new ProjectData { id = "P1001", name = "Taipei HQ", permission = "buyer" };
var chiller = new EquipmentData { id = "E2001", name = "Chiller 1", onlineState = "green", model = "VK-CH-500" };
var menu = stages.GetStage<IStageMainMenu>()!;

// Choosing the row: the list has slid away, the equipment is current and its stage opens, until its values show.
bool DetailShown() => ui.GetDialog<DialogEquipmentDetail>("DialogEquipmentDetail") is { } d
    && d.equipmentDisplayData is { sensors.Count: > 0 }
    && (d.SFloderNeedLoadData || d.SensorItems.Count > 0);
var taps = new List<double>();
for (int round = 0; round < 5; round++)
{
    store.SetData("CurrentProject", project);
    store.SetData("CurrentEquipment", chiller);
    store.EnterEquipmentFromSelectEquipment();
    var tap = Stopwatch.StartNew();
    menu.ChangeEquipment();
    Until(DetailShown, "the detail values");
    taps.Add(tap.Elapsed.TotalSeconds);
    // The first four rounds go back to the list and close it, with frames in between to let each
    // change play out. The fifth skips this, leaving the detail open for the history and processor
    // phases.
    if (round < 4)
    {
        menu.ChangeSelectEquipment();
        for (int i = 0; i < 60; i++) Frame();
        ui.OpenDialogs.LastOrDefault(d => d.Name == "DialogSelectEquipment")?.CloseDialog(Varnik.Desktop.Toolkit.Dialog.CloseReason.Cancel);
        for (int i = 0; i < 30; i++) Frame();
    }
}
// Once sorted, indices 0, 2 and 4 are the fastest, median and slowest of exactly five rounds;
// changing the round count means changing these too.
taps.Sort();
Console.WriteLine($"tap to detail values drawn, 5 times: median {taps[2]:F2} s (goal: at most 1.2 s: the overlay's 1 s minimum plus 0.2 s), fastest {taps[0]:F2} s, slowest {taps[4]:F2} s");

// A 12-hour span: page after page, each behind the overlay's 1 s minimum.
var bar = ui.GetDialog<DialogTableControl>("DialogTableControl")!;
var tables = TableManager.GetInstance();
var end = DateTime.Now.AddMinutes(-1);
var load = Stopwatch.StartNew();
tables.StartSearch(end.AddHours(-12), end, false);
// Waits on both flags because the span loads page by page; the page and row totals are read only
// after this. The limit is 120 s instead of the usual 30.
Until(() => !tables.IsLoading && !tables.IsContinueLoad, "the 12-hour span", 120);
double seconds = load.Elapsed.TotalSeconds;
Console.WriteLine($"history of 12 hours: {tables.TotalPage} pages, {store.TableDataList.Count} rows in {seconds:F2} s: {tables.TotalPage / seconds:F2} pages a second (goal: at least 1; only the first page waits for the overlay's 1 s minimum, later ones load behind the progress dialog)");
Console.WriteLine($"resident memory after the 12 h history load: {Environment.WorkingSet / (1024 * 1024)} MB (the app; the stand-in runs in its own process)");
bar.OnSearchDefaulData();
Until(() => !tables.IsLoading, "the default span");

// The settled dashboard, its values changing every second: what the process uses of one core.
var proc = Process.GetCurrentProcess();
// At the pacer's 60 to 20 frames a second, this settles for roughly 2 to 6 s before sampling.
for (int i = 0; i < 120; i++) Frame();
var reading = store.GetEquipmentDisplayData("E2001")!;
// First without readings: what the settled screen and the in-process stand-in cost on their own.
proc.Refresh();
var idleBefore = proc.TotalProcessorTime;
var idleWall = Stopwatch.StartNew();
int idleDrawnBefore = drawn;
while (idleWall.Elapsed.TotalSeconds < 5) Frame();
proc.Refresh();
// Processor seconds over wall seconds: 0.25 s used in 5 s gives 5 %. Time from all threads adds
// up, so the figure can pass 100 %.
double idleCpu = (proc.TotalProcessorTime - idleBefore).TotalSeconds / idleWall.Elapsed.TotalSeconds * 100;
int idleDrawn = drawn - idleDrawnBefore;
proc.Refresh();
var cpuBefore = proc.TotalProcessorTime;
int drawnBefore = drawn;
var wall = Stopwatch.StartNew();
double nextReading = 0;
// A fixed seed repeats the same value changes on every run, keeping runs comparable.
var random = new Random(1);
while (wall.Elapsed.TotalSeconds < 15)
{
    if (wall.Elapsed.TotalSeconds >= nextReading)
    {
        // Advances from the scheduled time, not the current one, so a late frame doesn't shift
        // later readings. They fall due at 0, 1, 2 up to 14 s, 15 in all.
        nextReading += 1;
        // Builds new sensor objects, moving temperatures and pressures by up to half a unit either
        // way and keeping other values.
        var sensors = reading.sensors.Select(s => new SensorData
        {
            id = s.id, device = s.device, address = s.address, type = s.type, unit = s.unit, display = s.display,
            value = s.type is "temperature" or "pressure" ? s.value + (float)(random.NextDouble() - 0.5) : s.value,
        }).ToList();
        // The reading goes straight into the store, then the tables are notified. It skips the
        // broker, so the figure leaves out the cost of receiving it over the network.
        store.MQTTUpdateEquipment(new MQTTEquipmentRT { id = "E2001", timestamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds(), sensors = sensors, controllers = reading.controllers.ToList() });
        tables.OnMQTTNotifiyUpdate("E2001");
    }
    Frame();
}
proc.Refresh();
double cpu = (proc.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
Console.WriteLine($"cpu of the settled dashboard with values changing every second: {cpu:F1} % of one core over {wall.Elapsed.TotalSeconds:F0} s, {(drawn - drawnBefore) / wall.Elapsed.TotalSeconds:F1} frames drawn a second (goal: at most 5 %); without readings {idleCpu:F1} %, {idleDrawn / idleWall.Elapsed.TotalSeconds:F1} frames a second; the stand-in runs in its own process");

app.Shutdown();
// The service keeps its files under dataDir, so it is stopped and given up to 5 s to exit before
// the folder is deleted. An IOException there only leaves the temporary folder behind.
service.Kill();
service.WaitForExit(5000);
try { Directory.Delete(dataDir, true); } catch (IOException) { }
