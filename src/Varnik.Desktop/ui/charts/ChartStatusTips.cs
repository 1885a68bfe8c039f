using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts.Trendchart;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// The legend of the two-level lines: what their upper and lower level mean ("On /Fault", "Off /Normal"),
/// written at the right edge of the chart beside the two levels. Shown only while such a line is drawn.
/// </summary>
public sealed class ChartStatusTips
{
    public readonly Panel Root = new() { Id = "ChartStatusTips", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
    public readonly Label topText = new() { Id = "topText", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top };
    public readonly Label bottomText = new() { Id = "bottomText", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top };

    public ChartStatusTips()
    {
        topText.TextColor = Theme.TextDim;
        bottomText.TextColor = Theme.TextDim;
        Root.Widgets.Add(topText);
        Root.Widgets.Add(bottomText);
    }

    /// <summary>Puts the texts just above the two levels, which sit at two thirds and one third of the plot's height.</summary>
    public void Place(float yMargin, float topMargin, float height)
    {
        float plot = height - topMargin - yMargin;
        topText.Top = (int)(height - (yMargin + plot * 2 / 3f)) - 48;
        bottomText.Top = (int)(height - (yMargin + plot / 3f)) - 48;
        topText.Margin = new Myra.Graphics2D.Thickness(0, 0, 12, 0);
        bottomText.Margin = new Myra.Graphics2D.Thickness(0, 0, 12, 0);
    }

    public void ControlStatusTips(IEnumerable<TrendChartData> values)
    {
        var top = new List<string>();
        var bottom = new List<string>();
        bool any = false;
        foreach (var series in values)
        {
            if (!series.squareWave) continue;
            any = true;
            var (on, off) = series.sensorType == "alarm"
                ? ("SensorUnit_error_normal_1", "SensorUnit_error_normal_0")
                : ("SensorUnit_off_on_1", "SensorUnit_off_on_0");
            AddOnce(top, TextLookup.Get(on));
            AddOnce(bottom, TextLookup.Get(off));
        }
        topText.Text = string.Join(" /", top);
        bottomText.Text = string.Join(" /", bottom);
        if (Root.Visible != any) Main.RequestRedraw();
        Root.Visible = any;
    }

    static void AddOnce(List<string> list, string text)
    {
        if (!list.Contains(text)) list.Add(text);
    }
}
