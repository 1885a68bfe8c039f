/*
 * Checks the equipment chart by putting made-up history pages into one static data store and
 * reading back the points, axes and lines computed from them. Most tests build a chart item
 * directly on the store, call its handlers as the user's input would, and compare plain values
 * without drawing. The last test of each class goes through the opened screen instead and steps
 * the app so that its layout exists. The store outlives a test, so both classes clear its table
 * data before and after each one.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Tests.UI.Equipment;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.Tests.UI.Charts;

/// <summary>One chart of the chart tab over the data store's history: window, sliding, zoom, lines and the value panel.</summary>
[Collection(AppCollection.Name)]
public sealed class ChartItemTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;
    static DataManager Store => DashboardKit.Store;

    /// <summary>
    /// Dispose clears only the table data, so the way into the equipment is set again here. Without
    /// it, a test that entered from an alert could decide which sensor the next test's first line
    /// follows.
    /// </summary>
    public ChartItemTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
        Store.ClearTableData();
        Store.EnterEquipmentFromSelectEquipment();
    }

    public void Dispose()
    {
        Store.ClearTableData();
        m_Kit.Dispose();
    }

    /// <summary>
    /// Only the first argument reaches the text lookup; further ones are dropped.
    /// </summary>
    static string T(string key, params string[] args) => args.Length == 0 ? GameLocalData.Language.GetText(key) : GameLocalData.Language.GetText(key, args[0]);

    /// <summary>
    /// The type decides the values Page gives a sensor: a temperature reads 20 + i in row i, and
    /// the status and alarm sensors read i % 2, so they alternate between 0 and 1.
    /// </summary>
    static readonly TableSensor Temp = new() { sensorid = "t", display = "Supply", unit = "°C", type = "temperature" };
    static readonly TableSensor Run = new() { sensorid = "r", display = "Run", type = "status" };
    static readonly TableSensor Alarm = new() { sensorid = "a", display = "Trip", type = "alarm" };

    /// <summary>A page of <paramref name="rows"/> rows, newest first, one minute apart; row i of sensor s has value i.</summary>
    static EquipmentTable Page(int rows, params TableSensor[] sensors) => new()
    {
        page = 1, allPages = 1, sensors = sensors.ToList(),
        raws = Enumerable.Range(0, rows).Select(i => new TableData
        {
            timestamp = 1_700_000_000 - i * 60,
            data = sensors.Select(s => new TableRawData { sensorid = s.sensorid, valid = true, value = s.type == "temperature" ? 20 + i : i % 2 }).ToList(),
        }).ToList(),
    };

    /// <summary>
    /// For tests that need more sensors than the three above. They are temperatures whatever their
    /// name, so they differ only by id and display name.
    /// </summary>
    static TableSensor S(string id, string name) => new() { sensorid = id, display = name, unit = "", type = "temperature" };

    /// <summary>
    /// The store is emptied first so that the chart sees this page alone. The way into the
    /// equipment is left as it is, which lets a test choose it before calling this.
    /// </summary>
    static ChartItemTemplate Chart(EquipmentTable page)
    {
        Store.ClearTableData();
        Store.SetEquipmentTable(page);
        var chart = new ChartItemTemplate(Store);
        chart.Init();
        return chart;
    }

    /// <summary>
    /// The rows now in the window, in drawing order, which is oldest first while the store's list
    /// is newest first.
    /// </summary>
    static int[] WindowStamps(ChartItemTemplate chart) => chart.m_ValueTemp.Select(r => r.timestamp).ToArray();

    /// <summary>
    /// With n rows in the window the axis spans (n - 1) * 60 seconds: 10 rows give 540, and 100
    /// rows give 24 * 60 = 1440 because the window holds 25. The last start is rows minus window,
    /// 100 - 25 = 75, and 0 when the history fits.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]         // one row: a span of no time still spans the axis
    [InlineData(10, 540, 0)]      // rows a minute apart: the axis spans their time in seconds
    [InlineData(100, 1440, 75)]
    public void The_window_holds_at_most_25_rows_oldest_first_and_slides_within_the_history(int rows, int maxX, int lastStart)
    {
        var chart = Chart(Page(rows, Temp));
        Assert.Equal(((float)maxX, lastStart), (chart.m_TrendChart.maxXValue, chart.sliderValue_Max));
        Assert.Equal(chart.m_TrendChart.xlabelString.Distinct(), chart.m_TrendChart.xlabelString);
        var all = Store.TableDataList.Select(r => r.timestamp).ToArray();
        // A fresh chart shows the newest rows, so start 0 is the newest end and sliding right goes
        // back in time.
        Assert.Equal(all.Take(Math.Min(rows, 25)).Reverse(), WindowStamps(chart));

        // Twenty steps of 5 ask for 100 rows. From 0, fifteen of them land exactly on 75 and the
        // rest change nothing.
        for (int i = 0; i < 20; i++) chart.OnRight(5);
        Assert.Equal(lastStart, chart.sliderValue);
        chart.OnRight(1);
        Assert.Equal(lastStart, chart.sliderValue);
        // One row further than the newest end allows: 75 - 76 = -1. The step is refused as a whole
        // and not cut to 0, so the start stays where it was.
        chart.OnLeft(lastStart + 1);
        Assert.Equal(lastStart, chart.sliderValue);
    }

    /// <summary>
    /// The start moves by 1, 5 or 10 rows depending on the size of the movement, and its sign gives
    /// the direction: 10 still moves one row, 11 moves five, 31 moves ten. With 200 rows the last
    /// start is 175, so no case here touches an end.
    /// </summary>
    [Theory]
    [InlineData(0f, 50)]     // no sideways movement: no slide
    [InlineData(0.5f, 51)]
    [InlineData(10f, 51)]
    [InlineData(11f, 55)]
    [InlineData(31f, 60)]
    [InlineData(-0.5f, 49)]
    [InlineData(-11f, 45)]
    [InlineData(-31f, 40)]
    public void A_drag_slides_by_its_speed_and_not_at_all_without_sideways_movement(float dx, int start)
    {
        var chart = Chart(Page(200, Temp));
        // The start is set directly, so the chart has to be redrawn before the drag begins from
        // it.
        chart.sliderValue = 50;
        chart.DrewChart();
        chart.OnDrag(dx);
        Assert.Equal(start, chart.sliderValue);
    }

    /// <summary>
    /// Both loops turn the wheel further than needed, so the window stops at its limits and not at
    /// the last notch. At 200 of 300 rows the axis spans 199 gaps of 60 seconds and the last start
    /// is 300 - 200 = 100.
    /// </summary>
    [Fact]
    public void The_wheel_narrows_and_widens_the_window_between_10_and_200_rows()
    {
        var chart = Chart(Page(300, Temp));
        for (int i = 0; i < 10; i++) chart.OnWheel(1);
        Assert.Equal((10, 10), (chart.WindowRows, chart.m_ValueTemp.Count));
        for (int i = 0; i < 30; i++) chart.OnWheel(-1);
        Assert.Equal((200, 200), (chart.WindowRows, chart.m_ValueTemp.Count));
        Assert.Equal(199 * 60f, chart.m_TrendChart.maxXValue);
        Assert.Equal(100, chart.sliderValue_Max);
    }

    [Fact]
    public void Cells_are_found_by_sensor_id_and_a_missing_cell_is_an_invalid_point()
    {
        var chart = Chart(Page(3, Temp, Run));
        // A live reading lists its cells in its own order and may leave a sensor out.
        Store.TableDataList.Insert(0, new TableData { timestamp = 1_700_000_060, data = { new TableRawData { sensorid = "r", valid = true, value = 1 }, new TableRawData { sensorid = "t", valid = true, value = 33 } } });
        // This newest row has no cell for the temperature sensor. The rows go in at index 0
        // because the list is newest first, and the chart takes them up only when it is redrawn.
        Store.TableDataList.Insert(0, new TableData { timestamp = 1_700_000_120, data = { new TableRawData { sensorid = "r", valid = true, value = 0 } } });
        chart.DrewChart();

        var series = chart.m_TrendChart.chartData.Single();
        // Oldest first, the page gives 22, 21, 20, then come the live 33 and the row without a
        // cell. That last point repeats the 33 before it but is marked invalid, so the line keeps
        // a height without claiming a reading.
        Assert.Equal(new[] { 22f, 21, 20, 33, 33 }, series.data.Select(p => p.Y));
        Assert.Equal(new[] { true, true, true, true, false }, series.valid);
        // The panel takes a position in the window, counted from the oldest row: 4 is the row
        // without a cell and 3 the live reading of 33.
        chart.chartValueRoot.Show(4);
        Assert.Equal(T("DialogEquipmentChart_offlineSensor", "Supply"), chart.chartValueRoot.valuesText[0].Text);
        chart.chartValueRoot.Show(3);
        Assert.Equal("Supply : " + UIHelper.GetValue("temperature", 33, "°C", true), chart.chartValueRoot.valuesText[0].Text);
        // The value panel and the sensor drop-downs take turns: showing one hides the other, and
        // Hide brings the drop-downs back.
        Assert.False(chart.DropdownsShown);
        chart.chartValueRoot.Hide();
        Assert.True(chart.DropdownsShown && !chart.chartValueRoot.Root.Visible);
    }

    [Fact]
    public void A_line_stays_on_its_sensor_when_a_new_search_reorders_or_drops_the_columns()
    {
        var chart = Chart(Page(5, Temp, Run, Alarm));
        chart.OnAddDropdown();
        // The added line starts on the first sensor not yet drawn, here the status sensor, so the
        // alarm has to be chosen by its id.
        Assert.True(chart.DropdownList[1].Choose("a"));         // the alarm
        Assert.Equal("a", chart.DropdownList[1].SensorId);

        Store.ClearTableData();
        // The temperature moves from column 0 to 1 and the alarm from 2 to 0. A line that
        // remembered its column would now show the wrong sensor.
        Store.SetEquipmentTable(Page(5, Alarm, Temp));           // reordered, the status sensor gone
        chart.DrewChart();
        Assert.Equal(new[] { "t", "a" }, chart.DropdownList.Select(l => l.SensorId));
        // The drop-down's selection is checked as well as the line's own id, since the options are
        // rebuilt with the columns and an old index could point at another sensor.
        Assert.Equal(new[] { "t", "a" }, chart.DropdownList.Select(l => l.Options[l.Dropdown.SelectedIndex ?? 0]));
        Assert.Equal(new[] { "temperature", "alarm" }, chart.m_TrendChart.chartData.Select(s => s.sensorType));
        Assert.Equal("Trip", chart.GetTableSensorByIndex(1)!.display);

        Store.ClearTableData();
        // The fallback lets two lines draw the same sensor, although adding a line picks one that
        // is not drawn yet.
        Store.SetEquipmentTable(Page(5, Run));                   // neither left: both fall back to the first
        chart.DrewChart();
        Assert.Equal(new[] { "r", "r" }, chart.DropdownList.Select(l => l.SensorId));
    }

    [Fact]
    public void Lines_add_up_to_five_and_delete_buttons_show_only_beside_several()
    {
        // Six sensors, one more than the lines allowed, so the add button disappears because of
        // the limit and not because the sensors have run out.
        var chart = Chart(Page(5, Temp, Run, Alarm, S("p", "Pressure"), S("f", "Flow"), S("h", "Humidity")));
        Assert.Single(chart.DropdownList);
        Assert.False(chart.DropdownList[0].Delete.deleteButton.Visible);
        for (int i = 0; i < 6; i++) chart.OnAddDropdown();
        Assert.Equal(5, chart.DropdownList.Count);
        Assert.False(chart.AddDropdownButton.Visible);
        Assert.All(chart.DropdownList, l => Assert.True(l.Delete.deleteButton.Visible));

        // A line from the middle is removed, so the ones after it must move up: the row ids run
        // from 0 to 3 again without a hole, and the chart draws four series.
        chart.OnDeleteDropdown(chart.DropdownList[2]);
        Assert.True(chart.AddDropdownButton.Visible);
        Assert.Equal(new[] { "0", "1", "2", "3" }, chart.DropdownList.Select(l => l.Row.Id));
        Assert.Equal(4, chart.m_TrendChart.chartData.Length);
    }

    [Fact]
    public void Values_between_0_and_1_give_the_range_minus_1_to_2_in_four_steps_and_the_legend_names_both_kinds()
    {
        // Status and alarm values are only 0 and 1. The range from -1 to 2 leaves room below and
        // above them and holds the four whole numbers -1, 0, 1 and 2.
        var chart = Chart(Page(5, Run, Alarm));
        chart.OnAddDropdown();                                   // the sensor no line draws yet: the alarm

        var c = chart.m_TrendChart;
        Assert.Equal((2f, -1f, 4), (c.maxYValue, c.minYValue, c.yValuesCount));
        Assert.All(c.chartData, s => Assert.True(s.squareWave));
        Assert.True(chart.chartStatusTips.Root.Visible);
        // The upper text explains the value 1 and the lower one the value 0, with the wording of
        // both kinds joined in the order of the lines.
        Assert.Equal(T("SensorUnit_off_on_1") + " /" + T("SensorUnit_error_normal_1"), chart.chartStatusTips.topText.Text);
        Assert.Equal(T("SensorUnit_off_on_0") + " /" + T("SensorUnit_error_normal_0"), chart.chartStatusTips.bottomText.Text);

        // With the status line gone only the alarm is left, so the legend must be rebuilt on a
        // delete and drop the on/off wording.
        chart.OnDeleteDropdown(chart.DropdownList[0]);
        Assert.Equal(T("SensorUnit_error_normal_1"), chart.chartStatusTips.topText.Text);
    }

    [Fact]
    public void Entered_from_an_alert_the_first_line_follows_the_alert_sensor()
    {
        // This must come before the chart is built, because the first line gets its sensor then.
        // The alarm is the last column, so a plain choice of the first column would fail here.
        Store.EnterEquipmentFromRealTime(new AlertData { sensorID = "a" });
        var chart = Chart(Page(5, Temp, Run, Alarm));
        Assert.Equal("a", chart.DropdownList[0].SensorId);
        chart.OnAddDropdown();
        Assert.Equal("t", chart.DropdownList[1].SensorId);
    }

    [Fact]
    public void The_chart_tab_draws_the_history_adds_charts_and_shows_the_note_without_data()
    {
        m_Kit.Feed();
        // The page has to be in place before the screen opens and asks for its history. Its 40
        // rows are more than the window, hence the 25 checked below.
        m_Kit.Calls.Pages[1] = Page(40, Temp, Run);
        var screen = m_Kit.Open();
        screen.OnChart();
        // The frames let the tab open and lay itself out; the segments and the chart's width below
        // depend on that.
        m_App.Step(3);

        var tab = m_Kit.UI.GetDialog<DialogEquipmentChart>("DialogEquipmentChart")!;
        var chart = Assert.Single(tab.ChartItemList);
        Assert.Equal(25, chart.m_ValueTemp.Count);
        Assert.NotEmpty(chart.m_TrendChart.Segments);
        Assert.True(chart.m_TrendChart.ActualBounds.Width > 0);

        tab.OnAddNewChart();
        Assert.Equal(2, tab.ChartItemList.Count);
        Assert.All(tab.ChartItemList, c => Assert.True(c.DeleteChartButton.Visible));

        // The note takes the place of the whole chart area, even though charts were on show a
        // moment before.
        tab.OnTableManagerNotifiy(TableDownloadStatus.NoData);
        Assert.True(tab.NoDataMessage!.Visible);
        Assert.False(tab.Root_!.Visible);
    }
}

/// <summary>The chart on a time axis, its line colours and choices, and the search bar's add-chart button.</summary>
[Collection(AppCollection.Name)]
public sealed class ChartTimeAxisTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;
    static DataManager Store => DashboardKit.Store;

    public ChartTimeAxisTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
        Store.ClearTableData();
        Store.EnterEquipmentFromSelectEquipment();
    }

    public void Dispose()
    {
        Store.ClearTableData();
        m_Kit.Dispose();
    }

    /// <summary>
    /// Three sensors of measured kinds, few enough that a test can draw them all and reach the
    /// state where none is left to add.
    /// </summary>
    static readonly TableSensor[] Sensors =
    {
        new() { sensorid = "t", display = "Supply", unit = "°C", type = "temperature" },
        new() { sensorid = "p", display = "Pressure", unit = "kPa", type = "pressure" },
        new() { sensorid = "f", display = "Flow", unit = "", type = "flow" },
    };

    /// <summary>One page of rows at the given times (newest first); every sensor reads the row's position.</summary>
    static EquipmentTable Page(params int[] times) => new()
    {
        page = 1, allPages = 1, sensors = Sensors.ToList(),
        raws = times.Select((t, i) => new TableData { timestamp = t, data = Sensors.Select(s => new TableRawData { sensorid = s.sensorid, valid = true, value = i }).ToList() }).ToList(),
    };

    static ChartItemTemplate Chart(EquipmentTable page)
    {
        Store.ClearTableData();
        Store.SetEquipmentTable(page);
        var chart = new ChartItemTemplate(Store);
        chart.Init();
        return chart;
    }

    [Fact]
    public void Points_stand_at_their_times_a_gap_breaks_the_line_and_labels_never_repeat()
    {
        // Four live readings within one minute on top of one-minute history, with half an hour missing.
        const int t = 1_700_000_000;
        // Seen from the oldest, ten rows lie a minute apart, then 2400 - 600 = 1800 seconds are
        // missing, then ten more rows and the four live ones follow. That makes 24 rows, which fit
        // in one window of 25.
        var times = new[] { t + 15, t + 10, t + 5, t }.Concat(Enumerable.Range(1, 10).Select(i => t - i * 60))
            .Concat(Enumerable.Range(0, 10).Select(i => t - 2400 - i * 60)).ToArray();
        var chart = Chart(Page(times));
        var c = chart.m_TrendChart;
        var series = c.chartData.Single();
        var oldest = times.Min();
        // The oldest time is subtracted while the values are still integers. A float near 1.7
        // billion can only step by 128, so converting first would put neighbouring points on the
        // same spot.
        Assert.Equal(times.Reverse().Select(x => (float)(x - oldest)), series.data.Select(p => p.X));
        Assert.Equal((0f, (float)(times.Max() - oldest)), (c.minXValue, c.maxXValue));
        // Index 10 is the first row after the missing half hour. The 5-second and 60-second
        // spacings must not count as gaps, although they differ twelvefold.
        Assert.Equal(new[] { 10 }, Enumerable.Range(0, series.data.Length).Where(series.BreaksBefore));
        // 23 segments for 24 points, less the one across the gap.
        Assert.Equal(series.data.Length - 2, c.Segments.Count);
        Assert.Equal(c.xlabelString.Distinct(), c.xlabelString);
        Assert.InRange(c.xlabelString.Length, 2, ChartItemTemplate.MaxTimeLabels);
    }

    [Theory]
    [InlineData(40, 6, "HH:mm:ss")]          // under a minute: seconds tell the labels apart
    [InlineData(3 * 3600, 6, "HH:mm")]
    [InlineData(3 * 86400, 6, "MM/dd")]      // days: the date
    [InlineData(36 * 3600, 6, "MM/dd HH:mm")]
    public void Time_labels_stand_at_round_times_within_the_span_and_each_names_another_time(int span, int max, string format)
    {
        // The start lies 7 seconds past a multiple of ten, so it is not a round time itself and
        // the first label has to be moved inside the span.
        const long from = 1_700_000_007;
        var ticks = Varnik.Desktop.UI.Charts.TimeAxis.Ticks(from, from + span, max);
        Assert.InRange(ticks.Count, 2, max);
        Assert.All(ticks, k => Assert.InRange(k.Time, from, from + span));
        Assert.Equal(ticks.Select(k => k.Text).Distinct(), ticks.Select(k => k.Text));
        // The expected text comes from the same local-time conversion, so the test fixes the
        // format without writing out clock times that depend on the time zone.
        Assert.All(ticks, k => Assert.Equal(UnixTime.ToLocalText(k.Time, format), k.Text));
    }

    /// <summary>
    /// The label the closed drop-down displays. It is the content of the first toggle button inside
    /// it, so this cast breaks if the drop-down is built differently.
    /// </summary>
    static Myra.Graphics2D.UI.Label Shown(ChartItemTemplate.ChartLine line) =>
        (Myra.Graphics2D.UI.Label)line.Dropdown.FindChild<Myra.Graphics2D.UI.ToggleButton>(_ => true)!.Content;

    [Fact]
    public void After_a_delete_every_line_and_its_shown_name_take_their_new_place_colour_and_no_sensor_is_offered_twice()
    {
        var chart = Chart(Page(300, 240, 180));
        chart.OnAddDropdown();
        chart.OnAddDropdown();
        Assert.Equal(new[] { "t", "p", "f" }, chart.DropdownList.Select(l => l.SensorId));
        Assert.False(chart.AddDropdownButton.Visible);               // every sensor is drawn
        Assert.All(chart.DropdownList, l => Assert.Equal(l.Options.Distinct(), l.Options));
        // A line is offered its own sensor and those no other line draws. With all three drawn,
        // only its own is left.
        Assert.Equal(new[] { "f" }, chart.DropdownList[2].Options);

        // Removing the first line moves both others up one place, so each must change its colour
        // in the chart and in its drop-down while keeping its sensor.
        chart.OnDeleteDropdown(chart.DropdownList[0]);
        for (int i = 0; i < 2; i++)
        {
            var line = chart.DropdownList[i];
            Assert.Equal(ChartItemTemplate.LineColor(i), chart.m_TrendChart.chartData[i].dataLineColor);
            Assert.Equal(ChartItemTemplate.LineColor(i), Shown(line).TextColor);
            Assert.Equal(Sensors.First(s => s.sensorid == line.SensorId).display, Shown(line).Text);
        }
        Assert.NotEqual(ChartItemTemplate.LineColor(0), ChartItemTemplate.LineColor(1));
        Assert.True(chart.AddDropdownButton.Visible);
        // Options keep the column order, so the freed sensor stands before the line's own. The
        // flow sensor is missing because the second line draws it.
        Assert.Equal(new[] { "t", "p" }, chart.DropdownList[0].Options);   // the freed sensor is offered again
        chart.OnAddDropdown();
        Assert.Equal("t", chart.DropdownList[2].SensorId);
    }

    [Fact]
    public void The_search_bar_offers_add_chart_on_the_chart_tab_only_and_it_adds_a_chart()
    {
        m_Kit.Feed();
        m_Kit.Calls.Pages[1] = Page(300, 240, 180);
        var screen = m_Kit.Open();
        screen.OnChart();
        m_App.Step(3);
        var bar = m_Kit.UI.GetDialog<DialogTableControl>("DialogTableControl")!;
        var tab = m_Kit.UI.GetDialog<DialogEquipmentChart>("DialogEquipmentChart")!;
        screen.OnOpenTableControl();
        m_App.Step(2);
        var button = bar.Find("OnAddNewChart")!;
        Assert.True(Varnik.Desktop.Toolkit.Widgets.IsShown(button));

        // The button is pressed with the pointer and not by calling its handler, so this also
        // proves that it can be reached. Its centre is only meaningful after the frames above have
        // laid the bar out.
        var at = button.ToGlobal(new Microsoft.Xna.Framework.Point(button.ActualBounds.Width / 2, button.ActualBounds.Height / 2));
        // Press and release need frames between them, since the app sees the pointer's state only
        // when it is stepped.
        m_App.App.Pointer.Move(at, true);
        m_App.Step(6);
        m_App.App.Pointer.Move(at, false);
        m_App.Step(3);
        m_App.App.Pointer.Release();
        Assert.Equal(2, tab.ChartItemList.Count);
        Assert.False(bar.Find("Root")!.Visible);                      // the panel closes on the new chart

        screen.OnForm();
        m_App.Step(2);
        Assert.False(button.Visible);
    }
}
