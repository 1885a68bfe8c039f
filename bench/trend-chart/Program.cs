using System.Diagnostics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop;
using Varnik.Desktop.UI.Charts.Trendchart;

// The trend chart's redraw after a live reading: the newest reading joins each line (the oldest leaves), the
// chart builds its shapes again and the window draws it, GPU work included (a pixel is read back, which waits
// for it), in the areas the chart asks for. Five lines, as the chart tab shows them, at 25 and at 200 rows; the app's own window and theme.

string dataDir = Path.Combine(Path.GetTempPath(), "varnik-bench-chart-" + Guid.NewGuid().ToString("N"));
string editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
var settings = AppSettings.Parse(editions, new[]
{
    "--data-dir", dataDir, "--language", "en", "--push-token-wait", "0", "--no-embedded-service",
    "--api-base", "http://127.0.0.1:9/", "--push-gateway", "",
}, new Dictionary<string, string?>());
AppLoop.Reset();
Varnik.Desktop.Platform.RasteriserThreads.Apply(settings.RenderThreads); // as the app does, before the window exists
using var game = new VarnikGame(settings);
game.RunOneFrame();
var app = game.Runtime!;
for (int i = 0; i < 10; i++) Step();

// The chart fills a sheet over whatever screen is up, as the chart tab's does.
var sheet = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = new Myra.Graphics2D.Brushes.SolidBrush(Varnik.Desktop.Toolkit.Theme.Background) };
var chart = new TrendChart { HorizontalAlignment = HorizontalAlignment.Stretch, Height = 900, VerticalAlignment = VerticalAlignment.Center, Margin = new Myra.Graphics2D.Thickness(20, 0) };
sheet.Widgets.Add(chart);
app.Main.DialogCanveas.Widgets.Add(sheet);
Step();

var colours = new[] { Color.OrangeRed, Color.DeepSkyBlue, Color.LimeGreen, Color.Gold, Color.Violet };
foreach (int rows in new[] { 25, 200 })
{
    var random = new Random(rows);
    chart.chartData = colours.Select((c, k) => new TrendChartData
    {
        dataLineColor = c, markerColor = c, dataLineWidth = 3, markerSize = new Vector2(14, 14),
        data = Enumerable.Range(0, rows).Select(i => new Vector2(i, 20 + 15 * k + random.Next(10))).ToArray(),
        valid = Enumerable.Repeat(true, rows).ToArray(),
    }).ToArray();
    chart.minXValue = 0;
    chart.maxXValue = rows - 1;
    chart.minYValue = 0;
    chart.maxYValue = 100;
    chart.xValuesCount = Math.Min(rows, 10);
    chart.yValuesCount = 6;
    chart.xlabelString = Enumerable.Range(0, chart.xValuesCount).Select(i => $"12:{i:00}").ToArray();
    chart.SetupValues(true);
    chart.UpdateChart();
    Step();

    var times = new List<double>();
    var builds = new List<double>();
    var pixel = new Color[1];
    for (int n = 0; n < 60; n++)
    {
        var watch = Stopwatch.StartNew();
        foreach (var series in chart.chartData)
        {
            // The oldest reading leaves, the newest joins at the end; x stays the row number.
            var data = series.data;
            for (int i = 0; i + 1 < data.Length; i++) data[i].Y = data[i + 1].Y;
            data[^1].Y = 20 + random.Next(60);
        }
        chart.UpdateChart();
        builds.Add(watch.Elapsed.TotalMilliseconds);
        Step();
        game.GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), pixel, 0, 1); // waits for the drawing to finish
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    builds.Sort();
    double goal = rows <= 25 ? 2 : 8;
    Console.WriteLine($"chart redraw after a reading, 5 lines x {rows} rows: median {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms (goal: median at most {goal} ms); of which building the shapes: median {builds[builds.Count / 2]:F2} ms");
}

try { Directory.Delete(dataDir, true); } catch (IOException) { }

void Step()
{
    if (app.Update(1f / 60)) app.Draw();
    game.GraphicsDevice.Present();
    AppLoop.EndFrame();
}
