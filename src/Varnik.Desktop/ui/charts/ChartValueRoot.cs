/*
 * Shows one row of the owning chart's table through a fixed pool of labels. The constructor makes
 * the labels once; Show then looks the row up by its position, rewrites each label and makes the
 * panel visible, while Hide reverses that. The panel and the chart's drop-downs take turns on
 * screen, so both methods set DropdownsShown to the opposite of the panel's own visibility. One
 * index ties a label to its sensor and its line colour.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts.Trendchart;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// The values of every line of a chart at one row of its window: the row's time and, per line, the sensor's
/// name and value, or that it was offline. The drop-downs are hidden while it shows.
/// </summary>
public sealed class ChartValueRoot : IChartValuePanel
{
    public readonly ChartItemTemplate chartItemTemplate;
    public readonly VerticalStackPanel Root = new() { Id = "ChartValueRoot", Spacing = 4, Visible = false, Padding = new Myra.Graphics2D.Thickness(16, 8), HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top, Background = new Myra.Graphics2D.Brushes.SolidBrush(new Microsoft.Xna.Framework.Color(0x0F, 0x1A, 0x2B, 0xE6)) };
    public readonly Label selectTime = new() { Id = "selectTime", StyleName = "caption" };
    public readonly List<Label> valuesText = new();

    public ChartValueRoot(ChartItemTemplate chart)
    {
        chartItemTemplate = chart;
        Root.Widgets.Add(selectTime);
        // One label for each line a chart can hold, so Show never has to add or remove widgets.
        for (int i = 0; i < ChartItemTemplate.CHART_Y_MAX_COUNT; i++)
        {
            var text = new Label { Id = "valuesText" + i, StyleName = "caption", Visible = false };
            valuesText.Add(text);
            Root.Widgets.Add(text);
        }
    }

    public void Show(int labelPosition)
    {
        var row = chartItemTemplate.GetTableDataByIndex(labelPosition);
        // A position without a row closes the panel, so values of an earlier row don't stay on
        // screen.
        if (row == null)
        {
            Hide();
            return;
        }
        Root.Visible = true;
        chartItemTemplate.DropdownsShown = false;
        selectTime.Text = row.GetYearHour();
        for (int i = 0; i < valuesText.Count; i++)
        {
            var text = valuesText[i];
            // The count is checked first, so no index past the last drop-down is asked for. With
            // two drop-downs, the labels from index 2 on are hidden.
            var sensor = i < chartItemTemplate.GetDropdownListCount() ? chartItemTemplate.GetTableSensorByIndex(i) : null;
            if (sensor == null)
            {
                text.Visible = false;
                continue;
            }
            var cell = ChartItemTemplate.Cell(row, sensor.sensorid);
            // The pattern fails for a missing cell as well as for one not marked valid, so both
            // read as offline.
            text.Text = cell is { valid: true }
                ? sensor.display + " : " + UIHelper.GetValue(sensor.type, cell.value, sensor.unit, true)
                : TextLookup.Get("DialogEquipmentChart_offlineSensor", sensor.display);
            text.TextColor = ChartItemTemplate.LineColor(i);
            text.Visible = true;
        }
        Main.RequestRedraw();
    }

    public void Hide()
    {
        Root.Visible = false;
        chartItemTemplate.DropdownsShown = true;
        foreach (var text in valuesText) text.Visible = false;
        Main.RequestRedraw();
    }
}
