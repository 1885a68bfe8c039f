using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Realtime;

// The app as the plant's data grows, one figure group per run so that each process's memory is its own:
//   table DAYS      the history table with DAYS of one-minute rows: scroll frame p95, resident memory, and
//                   memory after leaving the equipment against before entering it
//   list COUNT      an equipment list of COUNT equipment: load to rows drawn, scroll frame p95, search time
//   alerts COUNT    the live alert list with COUNT open alarms: first page drawn
// Each run starts the stand-in as a process of its own with the volume seeded, signs in as the demo account
// and drives the window as a finger does. Every figure is printed as one JSON line
// {"figure": NAME, "scale": N, "value": V, "unit": U}; measure.sh runs all three scales and adds a table.

string mode = args.Length > 0 ? args[0] : "";
int amount = args.Length > 1 && int.TryParse(args[1], out int a) ? a : 0;
int scale = args.Length > 2 && int.TryParse(args[2], out int s) ? s : 1;
if (mode is not ("table" or "list" or "alerts") || amount <= 0)
{
    Console.Error.WriteLine("usage: ScaleBench table DAYS SCALE | list COUNT SCALE | alerts COUNT SCALE");
    return 2;
}

var seed = mode switch
{
    "table" => new[] { "--seed-history-days", Math.Max(7, amount + 1).ToString() },
    "list" => new[] { "--seed-equipment", amount.ToString(), "--simulate", "off" },
    _ => new[] { "--seed-open-alarms", amount.ToString(), "--simulate", "off" },
};
using var bench = Harness.Start(seed);
var app = bench.App;
var store = DataManager.GetInstance();
var ui = app.UIManager;
var menu = app.StageManager.GetStage<IStageMainMenu>()!;

switch (mode)
{
    case "table": Table(); break;
    case "list": List(); break;
    case "alerts": Alerts(); break;
}
return 0;

void Figure(string name, double value, string unit) =>
    Console.WriteLine($"{{\"figure\": \"{name}\", \"scale\": {scale}, \"value\": {Math.Round(value, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"unit\": \"{unit}\"}}");

static double P95(List<double> times)
{
    times.Sort();
    return times[Math.Clamp((int)Math.Ceiling(0.95 * times.Count) - 1, 0, times.Count - 1)];
}

// ---- the history table

void Table()
{
    var project = new ProjectData { id = "P1001", name = "Taipei HQ", permission = "buyer" };
    var chiller = new EquipmentData { id = "E2001", name = "Chiller 1", onlineState = "green", model = "VK-CH-500" };
    var tables = TableManager.GetInstance();
    store.SetData("CurrentProject", project);
    DialogSelectEquipment? list = null;
    void ToList() => bench.Until(() => (list = ui.GetDialog<DialogSelectEquipment>("DialogSelectEquipment")) is { isLoadAPI: false, IsTweenFinish: true, scrollRect.ItemCount: > 0 }, "the equipment list", 60);
    void ToDashboard()
    {
        // A tap on the equipment's row: the list slides away and the dashboard opens with the default span.
        var old = ui.GetDialog<DialogEquipmentDetail>("DialogEquipmentDetail");
        list!.OnEnterItem(store.EquipmentList!.First(e => e.id == chiller.id));
        bench.Until(() => ui.GetDialog<DialogSelectEquipment>("DialogSelectEquipment") == null && ui.GetDialog<DialogEquipmentDetail>("DialogEquipmentDetail") is { } d && d != old
            && ui.LiveComponents.OfType<EquipmentUI>().Any() && !tables.IsLoading && store.EquipmentTableDic.Count > 0, "the dashboard", 60);
    }
    // Back from the dashboard, as the back key leads: the equipment list over it.
    void Back()
    {
        app.BackKey();
        ToList();
    }
    EquipmentUI Screen() => ui.LiveComponents.OfType<EquipmentUI>().Last();

    // Before: on the equipment list, once the app has shown this dashboard and its table with the default three
    // hours (so the fonts' glyphs, the layouts and the compiled code that any visit leaves are in both figures).
    menu.ChangeSelectEquipment();
    ToList();
    ToDashboard();
    Screen().OnForm();
    bench.Frames(30);
    Back();
    bench.Frames(120);
    long before = Harness.SettledMemory();

    ToDashboard();
    var end = DateTime.Now.AddMinutes(-1);
    var load = Stopwatch.StartNew();
    tables.StartSearch(end.AddDays(-amount), end, false);
    bench.Until(() => !tables.IsLoading && !tables.IsContinueLoad, $"{amount} days of history", 900);
    double loadSeconds = load.Elapsed.TotalSeconds;
    int rows = store.TableDataList.Count;

    var screen = Screen();
    var first = Stopwatch.StartNew();
    screen.OnForm();
    bench.Frames(1);
    double firstFrame = first.Elapsed.TotalMilliseconds;
    bench.Frames(30);
    var form = ui.GetDialog<DialogEquipmentForm>("DialogEquipmentForm")!;
    var grid = form.Grid!;

    // A finger on the table: strokes up through the rows (and now and then sideways), each frame timed.
    var times = new List<double>();
    var pointer = app.Pointer;
    var box = grid.ActualBounds;
    Point P(int x, int y) => grid.ToGlobal(new Point(x, y));
    int stroke = 0;
    for (int frame = 0; frame < 900; frame++)
    {
        int step = frame % 45;
        bool sideways = stroke % 4 == 3;
        int x0 = box.Width * 3 / 4, y0 = box.Height * 5 / 6;
        if (step == 0) pointer.Move(P(x0, y0), true);
        else if (step <= 20) pointer.Move(sideways ? P(x0 - step * 12, y0) : P(x0, y0 - step * 24), true);
        else if (step == 21) { pointer.Release(); stroke++; }
        times.Add(bench.TimedFrame());
    }
    pointer.Release();
    bench.Frames(60);
    double p95 = P95(times.Skip(60).ToList());
    long loaded = Harness.SettledMemory();

    // VARNIK_BENCH_SHOTS=DIR: pictures of the table and the chart as they stand, to look at.
    if (Environment.GetEnvironmentVariable("VARNIK_BENCH_SHOTS") is { Length: > 0 } shots)
    {
        Directory.CreateDirectory(shots);
        app.SaveScreenshot(Path.Combine(shots, "form-scrolled.png"));
        grid.ScrollToStart();
        bench.Frames(5);
        app.SaveScreenshot(Path.Combine(shots, "form-top.png"));
        form.OnShowBigFormName(store.TableSensorList[0].display);
        bench.Frames(5);
        app.SaveScreenshot(Path.Combine(shots, "form-bigname.png"));
        form.bigFormName!.OnClose();
        screen.OnChart();
        bench.Frames(30);
        app.SaveScreenshot(Path.Combine(shots, "chart.png"));
        screen.OnOpenTableControl();
        bench.Frames(30);
        app.SaveScreenshot(Path.Combine(shots, "chart-search-bar.png"));
        var bar = ui.GetDialog<Varnik.Desktop.UI.Charts.DialogTableControl>("DialogTableControl")!;
        bar.OnAddNewChart();
        bar.OnHideRoot();
        bench.Frames(30);
        app.SaveScreenshot(Path.Combine(shots, "chart-two.png"));
        screen.OnForm();
        bench.Frames(10);
    }

    // Leaving: back to the equipment list.
    Back();
    bench.Frames(120);
    long after = Harness.SettledMemory();

    Console.Error.WriteLine($"frames: update {bench.UpdateMs / times.Count:F1} ms, draw {bench.DrawMs / times.Count:F1} ms, present {bench.PresentMs / times.Count:F1} ms on average");
    Console.Error.WriteLine($"table {amount} days: {rows:N0} rows in {loadSeconds:F1} s, first frame of the form {firstFrame:F0} ms, {grid.CellWidgetCount} cell widgets, scrolled to row {grid.ScrollY / grid.RowHeight:F0}");
    Figure("table_scroll_p95_ms", p95, "ms");
    Figure("table_rss_mb", loaded / 1048576.0, "MB");
    Figure("table_rss_after_leave_delta_mb", (after - before) / 1048576.0, "MB");
}

// ---- the equipment list

void List()
{
    var project = new ProjectData { id = "P1900", name = "Scale test campus", permission = "buyer" };
    store.SetData("CurrentProject", project);
    store.SetData("CurrentEquipment", null);
    var load = Stopwatch.StartNew();
    menu.ChangeSelectEquipment();
    DialogSelectEquipment? dialog = null;
    bench.Until(() => (dialog = ui.GetDialog<DialogSelectEquipment>("DialogSelectEquipment")) is { isLoadAPI: false, scrollRect: { ItemCount: > 0, RowElementCount: > 0 } }, "the list's rows", 120);
    bench.Frames(1);
    double loadSeconds = load.Elapsed.TotalSeconds;
    bench.Until(() => dialog!.IsTweenFinish, "the list's slide", 30);
    bench.Frames(30);

    var list = dialog!.scrollRect!;
    var pointer = app.Pointer;
    var box = list.ActualBounds;
    Point P(int y) => list.ToGlobal(new Point(box.Width / 2, y));
    var times = new List<double>();
    int direction = 1, y = 0;
    for (int frame = 0; frame < 900; frame++)
    {
        int step = frame % 45;
        if (step == 0)
        {
            if (list.ScrollPosition >= list.MaxScroll - 1) direction = -1;
            else if (list.ScrollPosition <= 0) direction = 1;
            y = direction > 0 ? box.Height * 9 / 10 : box.Height / 10;
            pointer.Move(P(y), true);
        }
        else if (step <= 20) { y -= direction * 30; pointer.Move(P(y), true); }
        else if (step == 21) pointer.Release();
        times.Add(bench.TimedFrame());
    }
    pointer.Release();
    bench.Frames(60);
    double p95 = P95(times.Skip(60).ToList());

    // A search by name: from the search to the narrowed rows drawn.
    var search = Stopwatch.StartNew();
    dialog.searchName!.Text = "AHU-17";
    dialog.OnSearchName();
    bench.Frames(1);
    double searchMs = search.Elapsed.TotalMilliseconds;
    int found = dialog.showEquipmentDataList.Count;

    Console.Error.WriteLine($"frames: update {bench.UpdateMs / times.Count:F1} ms, draw {bench.DrawMs / times.Count:F1} ms, present {bench.PresentMs / times.Count:F1} ms on average; p50 {times[times.Count / 2]:F1} ms");
    Console.Error.WriteLine($"list of {amount:N0}: {list.ItemCount:N0} rows, {list.RowElementCount} row elements, search found {found}");
    Figure("list_load_s", loadSeconds, "s");
    Figure("list_scroll_p95_ms", p95, "ms");
    Figure("list_search_ms", searchMs, "ms");
}

// ---- the live alert list

void Alerts()
{
    var load = Stopwatch.StartNew();
    var dialog = ui.OpenDialog<DialogRealTime>("DialogRealTime", null, null, fullScreen: false)!;
    dialog.Init();
    bench.Until(() => dialog.m_DynamicVScrollView is { ItemCount: > 0, RowElementCount: > 0 }, "the first page of alarms", 120);
    bench.Frames(1);
    double seconds = load.Elapsed.TotalSeconds;
    Console.Error.WriteLine($"alerts of {amount:N0}: first page of {dialog.m_DynamicVScrollView!.ItemCount} rows, {dialog.PageText?.Text}");
    Figure("alerts_first_page_s", seconds, "s");
}

/// <summary>The stand-in in a process of its own, the app's window in this one, signed in on the main menu.</summary>
sealed class Harness : IDisposable
{
    readonly Process m_Service;
    readonly string m_DataDir;
    readonly VarnikGame m_Game;
    readonly FramePacer m_Pacer = new();
    public AppRuntime App => m_Game.Runtime!;

    Harness(Process service, string dataDir, VarnikGame game)
    {
        m_Service = service;
        m_DataDir = dataDir;
        m_Game = game;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public static Harness Start(string[] seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "varnik-bench-scale-" + Guid.NewGuid().ToString("N"));
        int http = FreePort(), broker = FreePort();
        string serviceDir = Path.Combine(dataDir, "service");
        var service = Process.Start(new ProcessStartInfo("dotnet", new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Varnik.Cloud.dll"), "--http", $"127.0.0.1:{http}", "--data", serviceDir,
            "--mqtt-port", broker.ToString(), "--reset",
        }.Concat(seed)) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        service.OutputDataReceived += (_, _) => { };
        service.ErrorDataReceived += (_, _) => { };
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        var started = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(serviceDir, "broker-root.pem")) || !Answers(http))
        {
            if (started.Elapsed.TotalSeconds > 300 || service.HasExited) throw new TimeoutException("the stand-in did not start");
            Thread.Sleep(100);
        }

        string editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
        var settings = AppSettings.Parse(editions, new[]
        {
            "--data-dir", dataDir, "--language", "en", "--push-token-wait", "0", "--no-embedded-service",
            "--api-base", $"http://127.0.0.1:{http}/", "--push-gateway", $"http://127.0.0.1:{http}/push/", "--broker-port", broker.ToString(),
            "--broker-ca", Path.Combine(serviceDir, "broker-root.pem"),
        }, new Dictionary<string, string?>());
        AppLoop.Reset();
        var game = new VarnikGame(settings);
        game.RunOneFrame();
        var h = new Harness(service, dataDir, game);
        h.Frames(12);
        var web = WebRequestHandler.GetInstance();
        bool signedIn = false;
        web.CheckVersionAndAutoLogin(true, "", "", "", "").Done(() => web.AccountLogin("demo", "demo1234", "", "bench").Done(() => signedIn = true).Query()).Query();
        h.Until(() => signedIn, "the sign-in", 60);
        var stages = h.App.StageManager;
        stages.GetStage<IStageLogin>()!.LoginSuccess();
        h.Until(() => stages.GetStage<IStageMainMenu>()?.m_MainMenuUI != null, "the main menu", 60);
        h.Frames(30);
        // The announcements greet the user after signing in; the user closes them.
        h.App.UIManager.GetDialog("DialogBulletinBoard")?.CloseDialog(Varnik.Desktop.Toolkit.Dialog.CloseReason.Cancel);
        h.Frames(30);
        return h;
    }

    /// <summary>One frame of the window's loop, paced as the window paces it: drawn only when something changed.</summary>
    public void Frame()
    {
        m_Pacer.WaitForNextFrame();
        bool draw = App.Update(m_Pacer.FrameSeconds);
        m_Pacer.Busy = draw;
        if (draw)
        {
            App.Draw();
            m_Game.GraphicsDevice.Present();
        }
        AppLoop.EndFrame();
    }

    /// <summary>One frame drawn whatever changed, timed from its update to the presented picture.</summary>
    public double TimedFrame()
    {
        var clock = Stopwatch.StartNew();
        App.Update(1 / 60f);
        double update = clock.Elapsed.TotalMilliseconds;
        App.Draw();
        double draw = clock.Elapsed.TotalMilliseconds;
        AppLoop.EndFrame();
        m_Game.GraphicsDevice.Present();
        UpdateMs += update;
        DrawMs += draw - update;
        PresentMs += clock.Elapsed.TotalMilliseconds - draw;
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Where the timed frames' time went, summed: update, drawing, presenting.</summary>
    public double UpdateMs, DrawMs, PresentMs;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Until(Func<bool> done, string what, double seconds)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            if (wait.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("waited in vain for " + what + "; open: " + string.Join(", ", App.UIManager.OpenDialogs.Select(d => d.Name + (d is Varnik.Desktop.Toolkit.MessageUI m ? " \"" + Varnik.Desktop.Toolkit.Widgets.All(m.Root).OfType<Myra.Graphics2D.UI.Label>().Select(l => l.Text).Aggregate("", (x, y) => x + " | " + y) + "\"" : ""))));
            Frame();
        }
    }

    /// <summary>Resident memory once the garbage is collected (and the large objects' heap compacted).</summary>
    public static long SettledMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    public void Dispose()
    {
        App.Shutdown();
        m_Game.Dispose();
        try { m_Service.Kill(); m_Service.WaitForExit(5000); } catch (InvalidOperationException) { }
        m_Service.Dispose();
        try { Directory.Delete(m_DataDir, true); } catch (IOException) { }
    }
}
