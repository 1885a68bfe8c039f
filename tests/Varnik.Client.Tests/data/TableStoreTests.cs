/*
 * Exercises how the store turns history pages and live readings into one table. Pages enter
 * through SetEquipmentTable and live readings through MQTTUpdateEquipment, and the results are
 * read back from the row list, the column list, the page dictionary and the per-sensor bounds.
 * Rows run newest first, so older pages go on at the end while live readings go in at the front.
 * Live tests that expect rows first call OpenEquipmentWithHistory, because a reading that comes
 * before the first page adds none.
 */
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Tests.Data;

/// <summary>History pages in the store: columns met once, rows in column order, gaps carried from the row before.</summary>
public sealed class TableStoreTests : DataManagerFixture
{
    static TableRawData Cell(string id, float value, bool valid = true) => new() { sensorid = id, value = value, valid = valid };

    /// <summary>
    /// Each column's display name is its id in upper case. allPages stays at 3 whatever page number
    /// is given, even in the test that loads twenty pages.
    /// </summary>
    static EquipmentTable Page(int page, string[] columns, params TableData[] rows) => new()
    {
        page = page,
        allPages = 3,
        sensors = columns.Select(c => new TableSensor { sensorid = c, display = c.ToUpperInvariant() }).ToList(),
        raws = rows.ToList(),
    };

    static TableData Row(int time, params TableRawData[] cells) => new() { timestamp = time, data = cells.ToList() };

    /// <summary>
    /// Values come out in cell order, so comparing them with an array also checks that cells stand
    /// in column order.
    /// </summary>
    static float[] Values(TableData row) => row.data.Select(c => c.value).ToArray();

    [Fact]
    public void A_page_without_columns_stores_nothing()
    {
        // The page has a row with a valid cell but names no column to put it in. It ends the same
        // way as the null page after it: no page kept and no rows.
        Store.SetEquipmentTable(Page(1, [], Row(1, Cell("t", 1))));
        Store.SetEquipmentTable(null);

        Assert.Empty(Store.EquipmentTableDic);
        Assert.Empty(Store.TableDataList);
        Assert.True(Logged.Contains("<color=#C1272D>沒有任何設備數據資料</color>"));
    }

    [Fact]
    public void Cells_stand_in_column_order_and_gaps_take_the_row_before()
    {
        // The cells of the first row arrive as p, t, stranger, while the columns are t, p. The
        // cell of the unlisted sensor must vanish and the other two must change places.
        Store.SetEquipmentTable(Page(1, ["t", "p"],
            Row(3, Cell("p", 5), Cell("t", 20, valid: false), Cell("stranger", 99)),
            Row(2, Cell("t", 0, valid: false), Cell("p", 6)),
            Row(1, Cell("t", 22))));

        var rows = Store.TableDataList;
        Assert.Equal(new[] { "t", "p" }, rows[0].data.Select(c => c.sensorid));
        Assert.Equal(new[] { 20f, 5f }, Values(rows[0]));   // the first row keeps its own invalid value
        Assert.Equal(new[] { 20f, 6f }, Values(rows[1]));   // an invalid cell shows the row before's value
        Assert.Equal(new[] { 22f, 6f }, Values(rows[2]));   // a missing cell shares the row before's
        // The carried cell must match in its valid flag too, not just in its value of 6.
        Assert.Equal((rows[1].data[1].value, rows[1].data[1].valid), (rows[2].data[1].value, rows[2].data[1].valid));
        Assert.True(Logged.Contains("<color=#C1272D>沒有第一筆資料無法延續...</color>"));
        // Bounds are (max, min). For t the invalid 20 of the first row counts, but the invalid 0
        // of the second does not: that cell already shows 20, so the range is 20 to 22.
        Assert.Equal((22f, 20f), Store.sensorMaxMin["t"]);
        Assert.Equal((6f, 5f), Store.sensorMaxMin["p"]);
    }

    [Fact]
    public void Pages_append_in_arrival_order_and_a_page_fetched_again_adds_no_rows()
    {
        Store.SetEquipmentTable(Page(1, ["t"], Row(30, Cell("t", 1))));
        Store.SetEquipmentTable(Page(2, ["t", "p"], Row(20, Cell("t", 2), Cell("p", 3))));
        // Page 2 comes again with the same time but values of 9. The time list below would hold 20
        // twice if its row were appended again.
        Store.SetEquipmentTable(Page(2, ["t", "p"], Row(20, Cell("t", 9), Cell("p", 9))));
        Store.SetEquipmentTable(Page(3, ["p"], Row(10, Cell("p", 4))));

        Assert.Equal(new[] { 30, 20, 10 }, Store.TableDataList.Select(r => r.timestamp));
        // Columns are collected in the order they are first met. Page 3 lists only p, yet t keeps
        // its place.
        Assert.Equal(new[] { "t", "p" }, Store.TableSensorList.Select(s => s.sensorid));
        Assert.True(Store.IsContainsSensor("p"));
        Assert.Equal(new[] { 1, 2, 3 }, Store.EquipmentTableDic.Keys.Order());
    }

    /// <summary>
    /// Starting from fixed limits would leave one of them in the result. With a starting minimum of
    /// 10000, for example, readings of 125000 and 125010 would never lower it, and the minimum
    /// would stay at 10000.
    /// </summary>
    [Theory]
    [InlineData(125000f, 125010f, 125010f, 125000f)]   // an energy meter: both bounds from its own readings
    [InlineData(-20000f, -20005f, -20000f, -20005f)]
    [InlineData(5f, 7f, 7f, 5f)]                       // inside ±10000 nothing changes
    public void A_columns_first_value_sets_both_bounds(float first, float second, float max, float min)
    {
        Store.SetEquipmentTable(Page(1, ["big"], Row(2, Cell("big", first)), Row(1, Cell("big", second))));

        Assert.Equal((max, min), Store.sensorMaxMin["big"]);
    }

    [Fact]
    public void Live_rows_keep_only_the_default_span_behind_the_newest()
    {
        OpenEquipmentWithHistory();
        Store.LiveTableSpan = TimeSpan.FromSeconds(150);

        Store.MQTTUpdateEquipment(Reading(400, ("t", 1)));   // 400 - 150 = 250: the row at 200 goes
        Assert.Equal(new[] { 400, 300 }, Store.TableDataList.Select(r => r.timestamp));
        // The limit is now 1000 - 150 = 850, so the rows at 400 and 300 both go at once.
        Store.MQTTUpdateEquipment(Reading(1000, ("t", 2)));  // far ahead: the newest row always stays
        Assert.Equal(new[] { 1000 }, Store.TableDataList.Select(r => r.timestamp));
    }

    [Fact]
    public void A_live_reading_stamped_ahead_of_its_arrival_takes_its_arrival_time_and_the_history_stays()
    {
        OpenEquipmentWithHistory();
        Store.LiveTableSpan = TimeSpan.FromSeconds(1000);
        // The lambda captures this variable, so assigning to it later moves the store's clock.
        long now = 400;
        Store.UnixNow = () => now;

        // The row is filed at 400, its arrival time. Kept at its own stamp, it would put the
        // span's limit at 2,099,999,000, which drops the history, and the reading at 500 would
        // then count as older than the newest row.
        Store.MQTTUpdateEquipment(Reading(2_100_000_000, ("t", 1)));
        Assert.Equal(new[] { 400, 300, 200 }, Store.TableDataList.Select(r => r.timestamp));
        // The next reading from a sound clock still becomes the newest row.
        now = 500;
        Store.MQTTUpdateEquipment(Reading(500, ("t", 2)));
        Assert.Equal(new[] { 500, 400, 300, 200 }, Store.TableDataList.Select(r => r.timestamp));
    }

    /// <summary>The open equipment with a loaded page of rows at 300 and 200 (newest first).</summary>
    void OpenEquipmentWithHistory()
    {
        // The equipment id is the same one Reading uses. The page comes last, once the equipment
        // and its display data are in place.
        Store.CurrentEquipment = new EquipmentData { id = "e1" };
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1" });
        Store.SetEquipmentTable(Page(1, ["t"], Row(300, Cell("t", 21)), Row(200, Cell("t", 19))));
    }

    static MQTTEquipmentRT Reading(int time, params (string Id, float Value)[] sensors) => new()
    {
        id = "e1",
        timestamp = time,
        sensors = sensors.Select(s => new SensorData { id = s.Id, value = s.Value, display = s.Id.ToUpperInvariant(), unit = "°C" }).ToList(),
    };

    /// <summary>
    /// The offline t drops its own -99 and takes 19, the value of the last row in the list (time
    /// 200), not the 21 of the row at 300, and it is marked invalid. The unknown h becomes a new
    /// column after t, and its single value sets both of its bounds.
    /// </summary>
    [Fact]
    public void A_newer_live_reading_becomes_the_first_row_with_offline_cells_carried_from_the_last_row()
    {
        OpenEquipmentWithHistory();
        var reading = Reading(400, ("t", -99), ("h", 55));
        reading.offlineSensors = new List<string> { "t" };

        Store.MQTTUpdateEquipment(reading);

        Assert.Equal(new[] { 400, 300, 200 }, Store.TableDataList.Select(r => r.timestamp));
        Assert.Equal(new[] { ("t", 19f, false), ("h", 55f, true) }, Store.TableDataList[0].data.Select(c => (c.sensorid, c.value, c.valid)));
        Assert.Equal(new[] { "t", "h" }, Store.TableSensorList.Select(c => c.sensorid));
        Assert.Equal("H", Store.TableSensorList[1].display);
        Assert.Equal((55f, 55f), Store.sensorMaxMin["h"]);
    }

    [Fact]
    public void An_older_reading_only_replaces_the_row_of_its_time_and_a_chosen_span_takes_none()
    {
        OpenEquipmentWithHistory();

        // 250 lies between the two rows and matches neither, so nothing is inserted. The reading
        // at 200 below matches a row and replaces its value.
        Store.MQTTUpdateEquipment(Reading(250, ("t", 1)));
        Assert.Equal(new[] { 300, 200 }, Store.TableDataList.Select(r => r.timestamp));
        Store.MQTTUpdateEquipment(Reading(200, ("t", 2)));
        Assert.Equal(2f, Store.TableDataList[1].data[0].value);

        // With this flag off even a reading newer than every row is ignored: 500 would otherwise
        // come first and make three rows.
        Store.isUpdateTable = false;
        Store.MQTTUpdateEquipment(Reading(500, ("t", 3)));
        Assert.Equal(2, Store.TableDataList.Count);
    }

    [Fact]
    public void A_live_reading_before_the_first_page_leaves_the_table_empty()
    {
        // Equipment and display data are set just as in the helper, so the missing page is the
        // only reason the reading adds no row.
        Store.CurrentEquipment = new EquipmentData { id = "e1" };
        Store.SetDisplayData(new EquipmentDisplayData { id = "e1" });

        Store.MQTTUpdateEquipment(Reading(400, ("t", 1)));

        Assert.Empty(Store.TableDataList);
    }

    [Fact]
    public void Thousands_of_rows_grow_at_both_ends_in_order_with_their_cells_and_pages_keep_no_rows()
    {
        OpenEquipmentWithHistory();
        // Pages of older rows at the end, live readings at the front: each end grows past many doublings.
        for (int p = 2; p <= 20; p++)
            Store.SetEquipmentTable(Page(p, ["t"], Enumerable.Range(0, 200).Select(i => Row(200 - (p - 1) * 200 - i, Cell("t", p))).ToArray()));
        for (int i = 1; i <= 500; i++) Store.MQTTUpdateEquipment(Reading(300 + i, ("t", -i)));

        var times = Store.TableDataList.Select(r => r.timestamp).ToArray();
        // Two rows from the helper, 3800 from the pages and 500 live ones make 4302. The count
        // holds only while the live span in force reaches from 800 back to -3799, which is 4599
        // seconds.
        Assert.Equal(2 + 19 * 200 + 500, times.Length);
        Assert.Equal(times.OrderDescending(), times);
        Assert.Equal(-500f, Store.TableDataList[0].data.Single().value);
        // The 500 live rows fill indexes 0 to 499, so index 500 is the helper's row at time 300
        // with its value 21.
        Assert.Equal(21f, Store.TableDataList[500].data.Single().value);
        Assert.Equal(20f, Store.TableDataList[^1].data.Single().value);
        // A stored page gives up its rows once they are in the table, so they are not held twice.
        Assert.All(Store.EquipmentTableDic.Values, page => Assert.Empty(page.raws));
    }
}
