using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts.Trendchart;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// One chart of the chart tab: up to five sensor lines over a window of consecutive history rows, a drop-down
/// per line, the dates of the window, the value panel and the legend of on/off and alarm lines.
/// <para>
/// Each line keeps the id of its sensor, not a position: the columns of a new search may come in another
/// order or lose a sensor, and every redraw finds the line's sensor again (or falls back to the first one).
/// Cells are looked up by sensor id too, since a live row lists its cells in the order the reading gave them;
/// a row without a cell for the sensor is drawn as an invalid point.
/// </para>
/// The window slides by dragging (right: older rows) and widens or narrows with the wheel.
/// </summary>
public sealed class ChartItemTemplate
{
    public const int CHART_X_MAX_COUNT = 25;
    public const int CHART_Y_MAX_COUNT = 5;
    /// <summary>The fewest and the most rows the wheel lets a window hold.</summary>
    public const int MinWindowRows = 10, MaxWindowRows = 200;
    /// <summary>Each wheel step widens or narrows the window by this factor.</summary>
    public const float WheelFactor = 1.25f;
    /// <summary>The chart's plot height, in reference units.</summary>
    public const int ChartHeight = 680;

    /// <summary>One line: its drop-down row and the sensor it draws.</summary>
    public sealed class ChartLine
    {
        public readonly Grid Row = new() { ColumnSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch, Height = 88 };
        public readonly ComboView Dropdown = new DropdownField() { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        public readonly ChartValueDeleteControl Delete = new();
        public string SensorId = "";
        internal List<string> OptionIds = new();
        /// <summary>The sensor ids the line's list offers, in list order: every sensor no other line draws.</summary>
        public IReadOnlyList<string> Options => OptionIds;

        /// <summary>Chooses a sensor from the line's list, as a tap on its entry does; false when the list lacks it.</summary>
        public bool Choose(string sensorId)
        {
            int at = OptionIds.IndexOf(sensorId);
            if (at < 0) return false;
            Dropdown.SelectedIndex = at;
            return true;
        }
    }

    readonly DataManager m_Store;
    public readonly VerticalStackPanel Root = new() { Id = "ChartItem", Spacing = 12, Padding = new Myra.Graphics2D.Thickness(16), HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly TrendChart m_TrendChart = new() { Id = "TrendChart", Height = ChartHeight, HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly Myra.Graphics2D.UI.Label CurrentSearchYear = new() { Id = "CurrentSearchYear", StyleName = "caption", VerticalAlignment = VerticalAlignment.Center };
    public readonly VerticalStackPanel DropdownParent = new() { Id = "DropdownParent", Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly Button AddDropdownButton = new() { Id = "AddDropdownButton", StyleName = "flat", Height = 88, MinWidth = 88, VerticalAlignment = VerticalAlignment.Center };
    public readonly Button DeleteChartButton = new() { Id = "DeleteChartButton", StyleName = "flat", Width = 88, Height = 88, VerticalAlignment = VerticalAlignment.Center };
    public readonly ChartValueRoot chartValueRoot;
    public readonly ChartStatusTips chartStatusTips = new();
    public readonly List<ChartLine> DropdownList = new();
    /// <summary>The rows of the window, oldest first.</summary>
    public readonly List<TableData> m_ValueTemp = new();
    public int sliderValue, sliderValue_Min, sliderValue_Max;
    public bool m_FixChartSize;
    public int indexByAlert = -1;
    /// <summary>How many rows the window holds (the wheel changes it).</summary>
    public int WindowRows { get; private set; } = CHART_X_MAX_COUNT;

    /// <summary>The dialog asked to remove this chart.</summary>
    public Action<ChartItemTemplate>? DeleteRequested;

    /// <summary>
    /// Whether the drop-down row shows. While the value panel shows, the row is hidden but keeps its place,
    /// so that nothing below it moves under the pointer.
    /// </summary>
    public bool DropdownsShown
    {
        get => DropdownParent.Opacity > 0;
        set
        {
            if (DropdownsShown == value) return;
            DropdownParent.Opacity = value ? 1 : 0;
            DropdownParent.Enabled = value;
            Main.RequestRedraw();
        }
    }

    public ChartItemTemplate(DataManager store)
    {
        m_Store = store;
        chartValueRoot = new ChartValueRoot(this);
        m_TrendChart.chartValueRoot = chartValueRoot;
        m_TrendChart.Dragged += OnDrag;
        m_TrendChart.Wheeled += OnWheel;
        m_TrendChart.yValuesOffset = m_TrendChart.xMargin * 0.5f - 10;

        AddDropdownButton.Content = new Myra.Graphics2D.UI.Label { Text = "+ " + TextLookup.Get("DialogEquipmentChart_AddLine"), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        AddDropdownButton.Click += (_, _) => AppLoop.Faults.Guard("DialogEquipmentChart.AddDropdownButton", OnAddDropdown);
        DeleteChartButton.Content = new Myra.Graphics2D.UI.Label { Text = "×", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        DeleteChartButton.Click += (_, _) => AppLoop.Faults.Guard("DialogEquipmentChart.DeleteChartButton", () => DeleteRequested?.Invoke(this));

        var header = new Grid { ColumnSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.Widgets.Add(CurrentSearchYear);
        Grid.SetColumn(AddDropdownButton, 1);
        header.Widgets.Add(AddDropdownButton);
        Grid.SetColumn(DeleteChartButton, 2);
        header.Widgets.Add(DeleteChartButton);
        Root.Widgets.Add(header);

        Root.Widgets.Add(DropdownParent);

        // The value panel floats over the plot's top left corner, where the pointer reads the lines.
        var plot = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, Height = ChartHeight };
        plot.Widgets.Add(m_TrendChart);
        plot.Widgets.Add(chartStatusTips.Root);
        chartStatusTips.Place(m_TrendChart.yMargin, m_TrendChart.topMargin, ChartHeight);
        chartValueRoot.Root.Left = (int)m_TrendChart.xMargin + 12;
        chartValueRoot.Root.Top = (int)m_TrendChart.topMargin;
        plot.Widgets.Add(chartValueRoot.Root);
        Root.Widgets.Add(plot);
        Root.Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.Surface);
        Theme.ApplyStyles(Root);
    }

    IReadOnlyList<TableSensor> Sensors => m_Store.TableSensorList;

    /// <summary>Starts the chart: the alert's sensor is remembered, and the first line drawn when there are rows.</summary>
    public void Init()
    {
        if (m_Store.EnterEquipmentFrom == EnterEquipmentFrom.RealTime && m_Store.AlertData?.sensorID is { } alertSensor)
            indexByAlert = Sensors.ToList().FindLastIndex(s => s.sensorid == alertSensor);
        if (m_Store.TableDataList.Count > 0)
        {
            CreateDropdown();
            DrewChart();
        }
    }

    public void CreateDropdown()
    {
        if (Sensors.Count == 0 || DropdownList.Count >= CHART_Y_MAX_COUNT) return;
        var line = new ChartLine();
        line.Row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        line.Row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        line.Row.Widgets.Add(line.Dropdown);
        Grid.SetColumn(line.Delete.deleteButton, 1);
        line.Row.Widgets.Add(line.Delete.deleteButton);
        line.Row.Id = DropdownList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool fromAlert = DropdownList.Count == 0 && indexByAlert >= 0 && indexByAlert < Sensors.Count;
        var drawn = DropdownList.Select(l => l.SensorId).ToHashSet();
        var free = Sensors.FirstOrDefault(s => !drawn.Contains(s.sensorid));
        if (free == null) return;
        line.SensorId = fromAlert ? Sensors[indexByAlert].sensorid : free.sensorid;
        line.Dropdown.SelectedIndexChanged += (_, _) => AppLoop.Faults.Guard("DialogEquipmentChart.Dropdown", () => OnChangeDropdown(line));
        line.Delete.deleteButton.Click += (_, _) => AppLoop.Faults.Guard("DialogEquipmentChart.deleteButton", () => OnDeleteDropdown(line));
        Theme.ApplyStyles(line.Row);
        DropdownList.Add(line);
        DropdownParent.Widgets.Add(line.Row);
        RefreshChoices();
        UpdateLineButtons();
    }

    void UpdateLineButtons()
    {
        // A line more only while a sensor is left that no line draws.
        AddDropdownButton.Visible = DropdownList.Count < Math.Min(CHART_Y_MAX_COUNT, Sensors.Select(s => s.sensorid).Distinct().Count());
        foreach (var line in DropdownList) line.Delete.DeleteSetActive(DropdownList.Count > 1);
        Main.RequestRedraw();
    }

    public void OnAddDropdown()
    {
        CreateDropdown();
        ReDrewChart();
    }

    public void OnDeleteDropdown(ChartLine line)
    {
        int at = DropdownList.IndexOf(line);
        if (at < 0 || DropdownList.Count <= 1) return;
        DropdownList.RemoveAt(at);
        DropdownParent.Widgets.Remove(line.Row);
        for (int i = 0; i < DropdownList.Count; i++) DropdownList[i].Row.Id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateLineButtons();
        ReDrewChart();
    }

    bool m_Refreshing;

    public void OnChangeDropdown(ChartLine line)
    {
        if (m_Refreshing) return;
        int index = line.Dropdown.SelectedIndex ?? -1;
        if (index >= 0 && index < line.OptionIds.Count) line.SensorId = line.OptionIds[index];
        ReDrewChart();
    }

    /// <summary>
    /// Fills each drop-down with the sensors of the current search that no other line draws, keeping each line
    /// on its sensor; a line whose sensor the search no longer has moves to the first sensor left. Options are
    /// rebuilt only when they changed, so an open list is not pulled away by a live reading. Every line takes
    /// its position's colour, in its list and in the name it shows, so names follow the lines after a delete.
    /// </summary>
    public void RefreshChoices()
    {
        var all = Sensors.Select(s => s.sensorid).ToList();
        m_Refreshing = true;
        try
        {
            for (int i = 0; i < DropdownList.Count; i++)
            {
                var line = DropdownList[i];
                var others = DropdownList.Where(l => l != line).Select(l => l.SensorId).ToHashSet();
                if (!all.Contains(line.SensorId)) line.SensorId = all.FirstOrDefault(id => !others.Contains(id)) ?? all.FirstOrDefault() ?? "";
                var ids = all.Where(id => id == line.SensorId || !others.Contains(id)).Distinct().ToList();
                var color = LineColor(i);
                if (!line.OptionIds.SequenceEqual(ids))
                {
                    line.Dropdown.Widgets.Clear();
                    foreach (var id in ids)
                        line.Dropdown.Widgets.Add(new Myra.Graphics2D.UI.Label { Text = Sensors.First(s => s.sensorid == id).display, TextColor = color });
                    line.OptionIds = ids;
                }
                int at = ids.IndexOf(line.SensorId);
                if (line.Dropdown.SelectedIndex != at) line.Dropdown.SelectedIndex = at < 0 ? null : at;
                // The box shows a copy of the chosen entry: colour it too, not only the list.
                foreach (var text in Toolkit.Widgets.All(line.Dropdown).OfType<Myra.Graphics2D.UI.Label>())
                    if (text.TextColor != color) { text.TextColor = color; Main.RequestRedraw(); }
            }
        }
        finally
        {
            m_Refreshing = false;
        }
    }

    /// <summary>The colour of line <paramref name="i"/>, from the language table's colour entries.</summary>
    public static Color LineColor(int i)
    {
        var c = UIHelper.HexColor(TextLookup.Get("DialogEquipmentChart_LintColor" + i));
        return new Color(c.R, c.G, c.B, c.A);
    }

    // ---- the window

    public void DrewChart()
    {
        int n = m_Store.TableDataList.Count;
        if (sliderValue >= n) sliderValue = 0;
        sliderValue_Min = 0;
        sliderValue_Max = n > WindowRows ? n - WindowRows : 0;
        if (sliderValue > sliderValue_Max) sliderValue = sliderValue_Max;
        BuildWindow();
        OnClearChart();
        DrewChart_X();
        DrewChart_Y();
    }

    void BuildWindow()
    {
        m_ValueTemp.Clear();
        var rows = m_Store.TableDataList;
        int end = Math.Min(rows.Count, sliderValue + WindowRows);
        for (int i = end - 1; i >= sliderValue; i--) m_ValueTemp.Add(rows[i]);
    }

    public void OnRight(int iSpeed)
    {
        if (sliderValue + iSpeed > sliderValue_Max) return;
        sliderValue += iSpeed;
        DrewChart();
    }

    public void OnLeft(int iSpeed)
    {
        if (sliderValue - iSpeed < sliderValue_Min) return;
        sliderValue -= iSpeed;
        DrewChart();
    }

    /// <summary>A sideways drag of <paramref name="d"/> pixels: right shows older rows, faster for a quicker drag; no movement, no slide.</summary>
    public void OnDrag(float d)
    {
        if (d > 0) OnRight(d > 30 ? 10 : d > 10 ? 5 : 1);
        else if (d < 0) OnLeft(d < -30 ? 10 : d < -10 ? 5 : 1);
    }

    /// <summary>The wheel away from the user narrows the window (fewer rows, closer look), towards the user widens it.</summary>
    public void OnWheel(float delta)
    {
        if (delta == 0) return;
        int rows = delta > 0 ? (int)MathF.Floor(WindowRows / WheelFactor) : (int)MathF.Ceiling(WindowRows * WheelFactor);
        SetWindowRows(rows);
    }

    public void SetWindowRows(int rows)
    {
        rows = Math.Clamp(rows, MinWindowRows, MaxWindowRows);
        if (rows == WindowRows) return;
        WindowRows = rows;
        DrewChart();
    }

    /// <summary>
    /// A time axis: the window's oldest row at the left, its newest at the right, points placed by their time,
    /// and labels at round times (every 10 s up to every few days, as many as fit), each naming a different time.
    /// </summary>
    public void DrewChart_X()
    {
        int n = m_ValueTemp.Count;
        var chart = m_TrendChart;
        int t0 = n > 0 ? m_ValueTemp[0].timestamp : 0, t1 = n > 0 ? m_ValueTemp[^1].timestamp : 0;
        var ticks = TimeAxis.Ticks(t0, t1, MaxTimeLabels);
        chart.xlabelString = ticks.Select(t => t.Text).ToArray();
        chart.xLabelValues = ticks.Select(t => (float)(t.Time - t0)).ToArray();
        chart.xValuesCount = Math.Max(2, ticks.Count);
        chart.minXValue = 0;
        chart.maxXValue = Math.Max(1, t1 - t0);
        CurrentSearchYear.Text = string.Join(" - ", m_ValueTemp.Select(r => r.GetYear()).Distinct());
    }

    /// <summary>The most time labels under one chart: "HH:mm" labels a finger's width apart on a phone-wide plot.</summary>
    public const int MaxTimeLabels = 6;

    public void DrewChart_Y()
    {
        RefreshChoices();
        var series = new List<TrendChartData>();
        float max = -10000, min = 10000;
        bool ranged = false;
        for (int i = 0; i < DropdownList.Count; i++)
        {
            var sensor = Sensors.FirstOrDefault(s => s.sensorid == DropdownList[i].SensorId);
            if (sensor == null) continue;
            var color = LineColor(i);
            var data = new TrendChartData
            {
                dataLineColor = color, markerColor = color, markerErrorColor = new Color(1f, 0f, 0f, 1f),
                markerSize = new Vector2(18, 18), dataLineWidth = 4,
                sensorType = sensor.type, squareWave = IsNeedSquareWave(sensor.type),
            };
            var points = new Vector2[m_ValueTemp.Count];
            var valid = new bool[m_ValueTemp.Count];
            int t0 = m_ValueTemp.Count > 0 ? m_ValueTemp[0].timestamp : 0;
            float? last = null;
            for (int k = 0; k < m_ValueTemp.Count; k++)
            {
                var cell = Cell(m_ValueTemp[k], sensor.sensorid);
                // A missing cell is drawn where the line was, as an invalid point.
                float y = cell?.value ?? last ?? (m_Store.sensorMaxMin.TryGetValue(sensor.sensorid, out var r) ? r.min : 0);
                points[k] = new Vector2(m_ValueTemp[k].timestamp - t0, y);
                valid[k] = cell?.valid ?? false;
                last = y;
            }
            data.data = points;
            data.valid = valid;
            data.gapBefore = TimeAxis.Gaps(m_ValueTemp.Select(r => r.timestamp).ToArray());
            series.Add(data);
            if (m_Store.sensorMaxMin.TryGetValue(sensor.sensorid, out var range))
            {
                ranged = true;
                max = Math.Max(max, range.max);
                min = Math.Min(min, range.min);
            }
        }
        if (!ranged) (max, min) = (1, 0);

        var chart = m_TrendChart;
        chart.chartData = series.ToArray();
        chartStatusTips.ControlStatusTips(series);
        int top = (int)MathF.Ceiling(max + 1), bottom = (int)MathF.Floor(min - 1);
        int steps = (int)Math.Ceiling((double)top - bottom) + 1;
        chart.yValuesCount = Math.Clamp(steps, 3, 5);
        if (steps > 2)
        {
            chart.maxYValue = top;
            chart.minYValue = bottom;
        }
        else
        {
            chart.maxYValue = (top + bottom) / 2f + 1;
            chart.minYValue = (top + bottom) / 2f - 1;
        }
        chart.SetupValues(true);
        chart.UpdateChart();
        if (chart.HoverPosition is { } hover) chartValueRoot.Show(Math.Min(hover, Math.Max(0, m_ValueTemp.Count - 1)));
    }

    /// <summary>The cell of a row for one sensor, found by id: a row's cells need not follow the column order.</summary>
    public static TableRawData? Cell(TableData row, string sensorId) => row.data?.FirstOrDefault(c => c != null && c.sensorid == sensorId);

    public void ReDrewChart()
    {
        OnClearChart();
        DrewChart_Y();
    }

    public void OnClearChart()
    {
        m_TrendChart.DeleteMarkers();
        m_TrendChart.DeleteLines();
    }

    public static bool IsNeedSquareWave(string? iType) => TrendChart.IsTwoLevel(iType);

    // ---- what the value panel reads

    public int GetDropdownListCount() => DropdownList.Count;

    public int GetDropdownValueByIndex(int iIndex) => Sensors.ToList().FindIndex(s => s.sensorid == DropdownList[iIndex].SensorId);

    public TableData? GetTableDataByIndex(int iIndex) => iIndex >= 0 && iIndex < m_ValueTemp.Count ? m_ValueTemp[iIndex] : null;

    public TableSensor? GetTableSensorByIndex(int iIndex) =>
        iIndex >= 0 && iIndex < DropdownList.Count ? Sensors.FirstOrDefault(s => s.sensorid == DropdownList[iIndex].SensorId) : null;
}
