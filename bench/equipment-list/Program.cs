using System.Diagnostics;
using Microsoft.Xna.Framework;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop;
using Varnik.Desktop.UI.Lists;

// Frame time of the equipment list while a finger scrolls 1,000 rows: strokes with inertia up and down the
// whole list, each frame timed from its update to the presented picture, as the window runs it.
const int RowCount = 1000, WarmUpFrames = 120, MeasuredFrames = 900;
const float FrameTime = 1 / 60f;

string dataDir = Path.Combine(Path.GetTempPath(), "varnik-bench-eqlist-" + Guid.NewGuid().ToString("N"));
string editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
var settings = AppSettings.Parse(editions, new[] { "--data-dir", dataDir, "--no-embedded-service", "--language", "zh-tw" }, new Dictionary<string, string?>());
AppLoop.Reset();
Varnik.Desktop.Platform.RasteriserThreads.Apply(settings.RenderThreads); // as the app does, before the window exists
using var game = new VarnikGame(settings);
game.RunOneFrame();
var app = game.Runtime!;

void Frame()
{
    app.Update(FrameTime);
    app.Draw();
    AppLoop.EndFrame();
    game.GraphicsDevice.Present();
}

for (int i = 0; i < 12; i++) Frame();

// The store as a 1,000-row project's list call leaves it; every fifth name is too long and scrolls.
string[] states = { "green", "green", "yellow", "green", "orange", "red" };
var equipment = Enumerable.Range(1, RowCount).Select(i => new EquipmentData
{
    id = "E" + i,
    name = i % 5 == 0 ? $"冰水主機 CH-{i} Chiller number {i} of the long east wing plant room" : $"空調箱 AHU-{i} Air handler {i}",
    onlineState = states[i % states.Length],
    boxMACaddress = "02:56:41:01:00:01",
}).ToList();
var store = DataManager.GetInstance();
store.SetData("CurrentProject", new ProjectData { id = "P1", name = "台北總部大樓 Taipei HQ", permission = "buyer" });
store.SetBoxData(new List<BoxData> { new() { boxID = "B1", macAddress = "02:56:41:01:00:01" } });
store.SetEquipmentData(equipment);

var dialog = app.UIManager.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", null, null, fullScreen: false)!;
dialog.projectData = store.GetData<ProjectData>("CurrentProject");
dialog.OnEquipmentListArrived();
dialog.OnEquipmentListShown();
var list = dialog.scrollRect!;

// A finger on the list: strokes of 20 frames, 30 window pixels a frame, then 25 frames of coasting.
var pointer = app.Pointer;
int x = app.Main.ScreenWidth / 2, top = (int)(app.Main.ScreenHeight * 0.45), bottom = (int)(app.Main.ScreenHeight * 0.9);
int direction = 1, phase = 0, y = bottom;
var times = new List<double>();
var clock = new Stopwatch();
for (int frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
{
    int step = phase % 45;
    if (step == 0)
    {
        if (list.ScrollPosition >= list.MaxScroll - 1) direction = -1;
        else if (list.ScrollPosition <= 0) direction = 1;
        y = direction > 0 ? bottom : top;
        pointer.Move(new Point(x, y), true);
    }
    else if (step <= 20)
    {
        y -= direction * 30;
        pointer.Move(new Point(x, y), true);
    }
    else if (step == 21) pointer.Release();
    phase++;

    clock.Restart();
    Frame();
    clock.Stop();
    if (frame >= WarmUpFrames) times.Add(clock.Elapsed.TotalMilliseconds);
}
pointer.Release();

times.Sort();
double Percentile(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
Console.WriteLine($"rows: {list.ItemCount}, row elements in use: {list.RowElementCount}, scrolled to {list.ScrollPosition:F0} of {list.MaxScroll:F0}");
Console.WriteLine($"frame time while scrolling {RowCount:N0} rows, {times.Count} frames: median {Percentile(0.5):F2} ms, 95th percentile {Percentile(0.95):F2} ms (goal: under 16.7 ms, 60 frames a second)");
app.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
