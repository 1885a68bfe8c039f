/*
 * Checks the chart's lines in the picture the app renders, not in the chart's own data. One chart
 * with four slanted segments is placed on a black sheet in the running app and rendered off
 * screen. Its pixels are then probed on and beside each segment, and a running quad counter shows
 * what the drawing cost.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.UI.Charts.Trendchart;

namespace Varnik.Desktop.Tests.UI.Charts;

/// <summary>How the chart's lines reach the screen: where they are drawn and what a line costs.</summary>
[Collection(AppCollection.Name)]
public sealed class TrendChartDrawingTests(AppFixture app)
{
    /// <summary>
    /// With no margins, labels, grid or markers the plot fills the whole 900 by 900 widget, so a
    /// data point's pixel can be computed directly.
    /// </summary>
    [Fact]
    public void A_slanted_line_is_drawn_along_its_segment_as_one_quad_whatever_its_length()
    {
        var chart = new TrendChart
        {
            Left = 0, Top = 0, Width = 900, Height = 900, xMargin = 0, yMargin = 0, topMargin = 0, rightMargin = 0,
            showLabelsOnXAxis = false, showLabelsOnYAxis = false, showXGrid = false, showYGrid = false, showMarkers = false,
            minXValue = 0, maxXValue = 4, minYValue = 0, maxYValue = 100,
            chartData = new[]
            {
                new TrendChartData
                {
                    dataLineColor = Color.Lime, dataLineWidth = 6,
                    // Up, down by a little, up steeply, down: long and short slanted segments at several angles.
                    data = new[] { new Vector2(0, 10), new Vector2(1, 70), new Vector2(2, 60), new Vector2(3, 95), new Vector2(4, 5) },
                    valid = new[] { true, true, true, true, true },
                },
            },
        };
        // The black sheet covers what lies behind the chart, so a lime pixel can only come from
        // the line.
        var sheet = new Panel { Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Black) };
        sheet.Widgets.Add(chart);
        app.App.Main.DialogCanveas.Widgets.Add(sheet);
        try
        {
            app.Step(2);
            chart.UpdateChart();
            // The counter is static and keeps running, so only the difference around this one
            // render counts.
            long before = TrendChart.QuadsDrawn;
            using var picture = app.App.RenderWholeOffScreen();
            long quads = TrendChart.QuadsDrawn - before;
            var pixels = new Color[picture.Width * picture.Height];
            picture.GetData(pixels);

            // The axes and the four segments: one quad each, not one per pixel of their length.
            Assert.InRange(quads, 4, 8);
            var data = chart.chartData[0].data;
            // Y grows downwards on screen: the point (1, 70) lands at x = 900 * 1 / 4 = 225 and y
            // = 900 - 630 = 270 within the chart.
            Vector2 OnScreen(Vector2 v) => chart.ToGlobal(new Vector2(900 * v.X / 4, 900 - 900 * v.Y / 100));
            Color At(Vector2 p) => pixels[(int)p.Y * picture.Width + (int)p.X];
            for (int i = 0; i + 1 < data.Length; i++)
            {
                var a = OnScreen(data[i]);
                var b = OnScreen(data[i + 1]);
                var along = Vector2.Normalize(b - a);
                var across = new Vector2(-along.Y, along.X);
                foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
                {
                    var on = Vector2.Lerp(a, b, t);
                    Assert.True(At(on) == Color.Lime, $"segment {i} at {t}: {At(on)} on the line at {on}");
                    Assert.True(At(on + across * 6) != Color.Lime, $"segment {i} at {t}: the line is wider than drawn");
                    Assert.True(At(on - across * 6) != Color.Lime, $"segment {i} at {t}: the line is wider than drawn");
                }
            }
        }
        finally
        {
            // The app is shared with other tests, so the sheet is removed even when a check fails.
            app.App.Main.DialogCanveas.Widgets.Remove(sheet);
            app.Step(2);
        }
    }
}
