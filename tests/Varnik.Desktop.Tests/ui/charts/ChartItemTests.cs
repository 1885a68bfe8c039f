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

    static string T(string key, params string[] args) => args.Length == 0 ? GameLocalData.Language.GetText(key) : GameLocalData.Language.GetText(key, args[0]);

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

    static TableSensor S(string id, string name) => new() { sensorid = id, display = name, unit = "", type = "temperature" };

    static ChartItemTemplate Chart(EquipmentTable page)
    {
        Store.ClearTableData();
        Store.SetEquipmentTable(page);
        var chart = new ChartItemTemplate(Store);
        chart.Init();
        return chart;
    }

    static int[] WindowStamps(ChartItemTemplate chart) => chart.m_ValueTemp.Select(r => r.timestamp).ToArray();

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
        Assert.Equal(all.Take(Math.Min(rows, 25)).Reverse(), WindowStamps(chart));

        for (int i = 0; i < 20; i++) chart.OnRight(5);
        Assert.Equal(lastStart, chart.sliderValue);
        chart.OnRight(1);
        Assert.Equal(lastStart, chart.sliderValue);
        chart.OnLeft(lastStart + 1);
        Assert.Equal(lastStart, chart.sliderValue);
    }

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
        chart.sliderValue = 50;
        chart.DrewChart();
        chart.OnDrag(dx);
        Assert.Equal(start, chart.sliderValue);
    }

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
        Store.TableDataList.Insert(0, new TableData { timestamp = 1_700_000_120, data = { new TableRawData { sensorid = "r", valid = true, value = 0 } } });
        chart.DrewChart();

        var series = chart.m_TrendChart.chartData.Single();
        Assert.Equal(new[] { 22f, 21, 20, 33, 33 }, series.data.Select(p => p.Y));
        Assert.Equal(new[] { true, true, true, true, false }, series.valid);
        chart.chartValueRoot.Show(4);
        Assert.Equal(T("DialogEquipmentChart_offlineSensor", "Supply"), chart.chartValueRoot.valuesText[0].Text);
        chart.chartValueRoot.Show(3);
        Assert.Equal("Supply : " + UIHelper.GetValue("temperature", 33, "°C", true), chart.chartValueRoot.valuesText[0].Text);
        Assert.False(chart.DropdownsShown);
        chart.chartValueRoot.Hide();
        Assert.True(chart.DropdownsShown && !chart.chartValueRoot.Root.Visible);
    }

    [Fact]
    public void A_line_stays_on_its_sensor_when_a_new_search_reorders_or_drops_the_columns()
    {
        var chart = Chart(Page(5, Temp, Run, Alarm));
        chart.OnAddDropdown();
        Assert.True(chart.DropdownList[1].Choose("a"));         // the alarm
        Assert.Equal("a", chart.DropdownList[1].SensorId);

        Store.ClearTableData();
        Store.SetEquipmentTable(Page(5, Alarm, Temp));           // reordered, the status sensor gone
        chart.DrewChart();
        Assert.Equal(new[] { "t", "a" }, chart.DropdownList.Select(l => l.SensorId));
        Assert.Equal(new[] { "t", "a" }, chart.DropdownList.Select(l => l.Options[l.Dropdown.SelectedIndex ?? 0]));
        Assert.Equal(new[] { "temperature", "alarm" }, chart.m_TrendChart.chartData.Select(s => s.sensorType));
        Assert.Equal("Trip", chart.GetTableSensorByIndex(1)!.display);

        Store.ClearTableData();
        Store.SetEquipmentTable(Page(5, Run));                   // neither left: both fall back to the first
        chart.DrewChart();
        Assert.Equal(new[] { "r", "r" }, chart.DropdownList.Select(l => l.SensorId));
    }

    [Fact]
    public void Lines_add_up_to_five_and_delete_buttons_show_only_beside_several()
    {
        var chart = Chart(Page(5, Temp, Run, Alarm, S("p", "Pressure"), S("f", "Flow"), S("h", "Humidity")));
        Assert.Single(chart.DropdownList);
        Assert.False(chart.DropdownList[0].Delete.deleteButton.Visible);
        for (int i = 0; i < 6; i++) chart.OnAddDropdown();
        Assert.Equal(5, chart.DropdownList.Count);
        Assert.False(chart.AddDropdownButton.Visible);
        Assert.All(chart.DropdownList, l => Assert.True(l.Delete.deleteButton.Visible));

        chart.OnDeleteDropdown(chart.DropdownList[2]);
        Assert.True(chart.AddDropdownButton.Visible);
        Assert.Equal(new[] { "0", "1", "2", "3" }, chart.DropdownList.Select(l => l.Row.Id));
        Assert.Equal(4, chart.m_TrendChart.chartData.Length);
    }

    [Fact]
    public void Values_between_0_and_1_give_the_range_minus_1_to_2_in_four_steps_and_the_legend_names_both_kinds()
    {
        var chart = Chart(Page(5, Run, Alarm));
        chart.OnAddDropdown();                                   // the sensor no line draws yet: the alarm

        var c = chart.m_TrendChart;
        Assert.Equal((2f, -1f, 4), (c.maxYValue, c.minYValue, c.yValuesCount));
        Assert.All(c.chartData, s => Assert.True(s.squareWave));
        Assert.True(chart.chartStatusTips.Root.Visible);
        Assert.Equal(T("SensorUnit_off_on_1") + " /" + T("SensorUnit_error_normal_1"), chart.chartStatusTips.topText.Text);
        Assert.Equal(T("SensorUnit_off_on_0") + " /" + T("SensorUnit_error_normal_0"), chart.chartStatusTips.bottomText.Text);

        chart.OnDeleteDropdown(chart.DropdownList[0]);
        Assert.Equal(T("SensorUnit_error_normal_1"), chart.chartStatusTips.topText.Text);
    }

    [Fact]
    public void Entered_from_an_alert_the_first_line_follows_the_alert_sensor()
    {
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
        m_Kit.Calls.Pages[1] = Page(40, Temp, Run);
        var screen = m_Kit.Open();
        screen.OnChart();
        m_App.Step(3);

        var tab = m_Kit.UI.GetDialog<DialogEquipmentChart>("DialogEquipmentChart")!;
        var chart = Assert.Single(tab.ChartItemList);
        Assert.Equal(25, chart.m_ValueTemp.Count);
        Assert.NotEmpty(chart.m_TrendChart.Segments);
        Assert.True(chart.m_TrendChart.ActualBounds.Width > 0);

        tab.OnAddNewChart();
        Assert.Equal(2, tab.ChartItemList.Count);
        Assert.All(tab.ChartItemList, c => Assert.True(c.DeleteChartButton.Visible));

        tab.OnTableManagerNotifiy(TableDownloadStatus.NoData);
        Assert.True(tab.NoDataMessage!.Visible);
        Assert.False(tab.Root_!.Visible);
    }
}
