/*
 * Drives the job, log, alert and fast-report endpoints over HTTP and checks status codes, paging
 * and stored effects. Each test signs in a demo account through the injected CloudFixture and
 * reads typed answers; two also take PlantStore from the running host, to plant a row or to check
 * an effect that no answer shows. xUnit builds one fixture for the class and runs its tests one
 * after another, so a job, snooze or setting changed by one test is still changed for the next. A
 * new test should not depend on running first.
 */
using System.Net;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

public sealed class ActivityApiTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// The colons are escaped as %3A because the text is pasted straight into query strings. The
    /// hundred-year window takes in seeded rows as well as rows stamped while the tests run.
    /// </summary>
    private const string Range = "start=2000-01-01T00%3A00%3A00Z&end=2100-01-01T00%3A00%3A00Z";

    [Fact]
    public async Task Job_lists_by_state_and_usage()
    {
        using var c = await f.As("demo");
        // %2B is an escaped plus sign; a bare + in a query string would be decoded as a space and
        // the two states would no longer be joined.
        var open = await c.GetJson<JobListResult>($"v2/job?state=pending%2BinProgress&{Range}&page=1&limit=200&");
        Assert.NotEmpty(open.rows);
        Assert.All(open.rows, j => Assert.Contains(j.state, new[] { "pending", "inProgress" }));
        // Sorting the distinct states makes the comparison exact: both must occur, whatever order
        // the rows come in. The types below are checked the same way.
        Assert.Equal(["inProgress", "pending"], open.rows.Select(j => j.state).Distinct().Order());
        Assert.Equal(["maintain", "preRepair", "repair"], open.rows.Select(j => j.type).Distinct().Order());
        var done = await c.GetJson<JobListResult>($"v2/job?state=complete&usage=history&{Range}&page=1&limit=200&");
        Assert.All(done.rows, j => Assert.Equal("complete", j.state));
        Assert.Contains(done.rows, j => j.isMistake);
        Assert.Equal(1, done.allPages);
    }

    /// <summary>
    /// Separates three kinds of refusal: a value that cannot be right (unknown state or type,
    /// unreadable date, start after end, page 0) answers 400, an id that names nothing answers 404,
    /// and a valid page beyond the last answers 204.
    /// </summary>
    [Theory]
    [InlineData("v2/job?state=bogus&page=1&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("v2/job?state=complete&start=yesterday&page=1&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("v2/job?state=complete&start=2030-01-01T00%3A00%3A00Z&end=2020-01-01T00%3A00%3A00Z&", HttpStatusCode.BadRequest)]
    [InlineData("v2/job?state=complete&page=0&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("v2/job?state=complete&page=9&limit=200&", HttpStatusCode.NoContent)]
    [InlineData("v2/log?type=bogus&page=1&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("v2/log?type=&equip-id=E9999&page=1&limit=200&", HttpStatusCode.NotFound)]
    [InlineData("v2/alert?page=x&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("v2/job/J9999", HttpStatusCode.NotFound)]
    public async Task Bad_list_queries(string url, HttpStatusCode expected)
    {
        using var c = await f.As("demo");
        Assert.Equal(expected, await c.GetAsync(url).Status());
    }

    [Fact]
    public async Task Job_check_in_completion_and_creation()
    {
        using var c = await f.As("classb");
        var open = await c.GetJson<JobListResult>($"v2/job?state=pending&{Range}&page=1&limit=200&");
        // Needs at least one pending job. The test uses this job up by completing it, so it is no
        // longer pending for tests that run later on the same host.
        var id = open.rows[0].id;
        var none = CloudFixture.JsonBody(new UpdateJobOrder { description = "", isMistake = false });
        // Arrival moves the job from pending to inProgress and stamps its start time, and it is
        // accepted with an empty description.
        Assert.Equal(HttpStatusCode.OK, await c.PutAsync($"v2/job/{id}?action=arrival", none).Status());
        var detail = await c.GetJson<JobDetailData>($"v2/job/{id}");
        Assert.Equal("inProgress", detail.state);
        Assert.True(detail.startTime > 0);
        // The mixed Chinese and English text also proves that non-ASCII characters survive the
        // request, the store and the answer.
        var fixedBody = CloudFixture.JsonBody(new UpdateJobOrder { description = "換了皮帶 Belt replaced", isMistake = false });
        Assert.Equal(HttpStatusCode.OK, await c.PutAsync($"v2/job/{id}?action=fixed", fixedBody).Status());
        detail = await c.GetJson<JobDetailData>($"v2/job/{id}");
        Assert.Equal(("complete", "換了皮帶 Belt replaced"), (detail.state, detail.description));
        // The job is complete by now; a repeated completion and an unknown action must both answer
        // 400.
        Assert.Equal(HttpStatusCode.BadRequest, await c.PutAsync($"v2/job/{id}?action=fixed", CloudFixture.JsonBody(new UpdateJobOrder())).Status());
        Assert.Equal(HttpStatusCode.BadRequest, await c.PutAsync($"v2/job/{id}?action=explode", CloudFixture.JsonBody(new UpdateJobOrder())).Status());

        var display = await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&");
        // Takes the third sensor, so the display view of E2001 must list at least three.
        var order = new CreateJobOrder { type = "repair", equipID = "E2001", sensorID = display.sensors[2].id, reporter = "測試員" };
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v2/job", CloudFixture.JsonBody(order)).Status());
        var after = await c.GetJson<JobListResult>($"v2/job?state=pending&{Range}&page=1&limit=200&");
        // The new job must come first among the pending ones, and its sensor name must be looked
        // up from the sensor id that was sent.
        Assert.Equal(display.sensors[2].display, after.rows[0].sensorName);
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v2/job", CloudFixture.JsonBody(new CreateJobOrder { type = "party", equipID = "E2001" })).Status());
        // An unknown job type is a bad request, while a well-formed order for a sensor that cannot
        // be found on the equipment answers 404.
        Assert.Equal(HttpStatusCode.NotFound, await c.PostAsync("v2/job", CloudFixture.JsonBody(new CreateJobOrder { type = "repair", equipID = "E2001", sensorID = "S1" })).Status());
    }

    [Fact]
    public async Task Logs_page_by_200_newest_first()
    {
        using var c = await f.As("demo");
        var first = await c.GetJson<EquipmentLog>($"v2/log?type=&{Range}&page=1&equip-id=&project-id=&limit=200&");
        Assert.True(first.total >= 750);
        // Integer division rounded up: 750 rows give (750 + 199) / 200 = 4 pages, and exactly 800
        // rows also give 4.
        Assert.Equal((first.total + 199) / 200, first.allPages);
        Assert.Equal(200, first.rows.Count);
        // Pairs each row with its successor, so the order is checked over the whole page; equal
        // timestamps are allowed.
        Assert.True(first.rows.Zip(first.rows.Skip(1)).All(p => p.First.timestamp >= p.Second.timestamp));
        var last = await c.GetJson<EquipmentLog>($"v2/log?type=&{Range}&page={first.allPages}&equip-id=&project-id=&limit=200&");
        // The last page holds what the full pages leave over: 750 rows on 4 pages leave 750 - 600
        // = 150. This holds only if no log is added between the two reads.
        Assert.Equal(first.total - 200 * (first.allPages - 1), last.rows.Count);
        Assert.Equal(HttpStatusCode.NoContent, await c.GetAsync($"v2/log?type=&{Range}&page={first.allPages + 1}&limit=200&").Status());

        // Each tag must have at least one entry for this one equipment, which checks the type and
        // equipment filters together.
        foreach (var tag in new[] { "alarm", "alert", "job", "setting", "remote" })
        {
            var one = await c.GetJson<EquipmentLog>($"v2/log?type={tag}&{Range}&page=1&equip-id=E2002&project-id=&limit=200&");
            Assert.NotEmpty(one.rows);
            Assert.All(one.rows, l => Assert.Equal((tag, "冰水主機 CH-2 Chiller 2"), (l.tag, l.equipName)));
        }
    }

    [Fact]
    public async Task An_alert_row_carries_its_sensors_type_and_a_value_with_its_unit_also_when_stored_without()
    {
        var plant = (Data.PlantStore)f.Host.Services.GetService(typeof(Data.PlantStore))!;
        // The last condition is there for its side effect: once a sensor has passed the other
        // checks, its open alerts are closed, so that the alert planted next is the one found for
        // it.
        var sensor = plant.Sensors("E2001").First(s => s.Kind == Data.SensorRow.SensorKind && !string.IsNullOrWhiteSpace(s.Data.unit)
            && Data.AlertValueText.TakesUnit(s.Data.type!) && plant.CloseAlerts("E2001", s.Data.id) >= 0);
        // Stored the way older databases hold it: the alarm kind as its type, the bare number.
        Assert.True(plant.OpenAlert("E2001", sensor.Data.id!, "alert", 99.5f, "99.5", timestamp: 4_000_000_000));
        // The host is shared, so the planted alert has to be closed even when an assertion fails.
        try
        {
            using var c = await f.As("demo");
            var rows = (await c.GetJson<AlertResult>("v2/alert?page=1&limit=200&")).raws;
            var row = rows.First(a => a.sensorID == sensor.Data.id);
            // Both fields are mended on reading: the type comes from the sensor instead of the
            // stored "alert", and the bare "99.5" gets the sensor's unit appended.
            Assert.Equal((sensor.Data.type, "99.5" + sensor.Data.unit), (row.type, row.sensorValue));
            // No row names an alarm kind where a sensor type belongs, and no number of a kind with a unit lacks it.
            Assert.DoesNotContain(rows, a => a.type == "alert");
            // A row fails only if its value parses as a plain number while its sensor has a unit;
            // a number without a unit is fine where the sensor has none.
            foreach (var a in rows.Where(a => Data.AlertValueText.TakesUnit(a.type ?? "")))
                Assert.False(double.TryParse(a.sensorValue, System.Globalization.CultureInfo.InvariantCulture, out _) && UnitOf(plant, a) != "", $"{a.sensorValue} {a.type} [{UnitOf(plant, a)}] {plant.GetSensor(a.sensorID ?? "")?.Data.type}");
        }
        finally { plant.CloseAlerts("E2001", sensor.Data.id); }
    }

    /// <summary>
    /// Gives an empty string when the alert has no sensor id, the sensor is unknown or it has no
    /// unit, which exempts such rows from the unit check.
    /// </summary>
    static string UnitOf(Data.PlantStore plant, AlertData a) => (plant.GetSensor(a.sensorID ?? "")?.Data.unit ?? "").Trim();

    [Fact]
    public async Task Open_alerts_and_snoozing_a_gateway()
    {
        using var c = await f.As("buyer");
        var alerts = await c.GetJson<AlertResult>("v2/alert?page=1&limit=200&");
        Assert.Equal(200, alerts.raws.Count);
        var rest = await c.GetJson<AlertResult>("v2/alert?page=2&limit=200&");
        // Two pages must cover the total, so the buyer's open alerts have to number between 201
        // and 400.
        Assert.Equal(alerts.total, alerts.raws.Count + rest.raws.Count);
        Assert.Contains(alerts.raws.Concat(rest.raws), a => a.type == "alarm");
        // A gateway can be named by its hardware address or by its box id. Of the durations tried,
        // 1h and 24h are accepted and 2h is refused.
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v2/alert/02:56:41:01:00:01/received", CloudFixture.Form(("d", "1h"))).Status());
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v2/alert/B102/received", CloudFixture.Form(("d", "24h"))).Status());
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v2/alert/B102/received", CloudFixture.Form(("d", "2h"))).Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.PostAsync("v2/alert/nowhere/received", CloudFixture.Form(("d", "1h"))).Status());
        var plant = (Data.PlantStore)f.Host.Services.GetService(typeof(Data.PlantStore))!;
        // Reads the store directly: the snooze posted under the hardware address must be found
        // under box B101.
        Assert.True(plant.IsSnoozed("B101", 2));
    }

    /// <summary>The demo data runs every paged list past one page; a page past the last answers 204 without a body.</summary>
    [Theory]
    [InlineData("v2/job?state=pending%2BinProgress&{week}", 2)]
    [InlineData("v2/log?type=&{all}&equip-id=E2001&project-id=", 3)]
    [InlineData("v2/alert?", 2)]
    public async Task Paged_lists_run_past_one_page_and_answer_204_past_the_last(string query, int pages)
    {
        using var c = await f.As("demo");
        // Attribute arguments must be constants, so a window relative to now is filled in here for
        // the {week} mark. The end lies a minute ahead to keep rows stamped just now inside it.
        var week = "start=" + Uri.EscapeDataString(DateTime.UtcNow.AddDays(-7).ToString("yyyy-MM-ddTHH:mm:ssZ"))
            + "&end=" + Uri.EscapeDataString(DateTime.UtcNow.AddMinutes(1).ToString("yyyy-MM-ddTHH:mm:ssZ"));
        var url = query.Replace("{week}", week).Replace("{all}", Range);
        // A query that already ends in a question mark takes no joining ampersand: "v2/alert?"
        // becomes "v2/alert?page=1&limit=200&".
        string Page(int page) => url + (url.EndsWith('?') ? "" : "&") + $"page={page}&limit=200&";

        var first = await c.GetJson<Paged>(Page(1));
        Assert.Equal(pages, first.allPages);
        // With 3 pages expected, the total must exceed 400, and the last page then holds the total
        // minus 400.
        Assert.True(first.total > 200 * (pages - 1));
        var last = await c.GetJson<Paged>(Page(pages));
        Assert.Equal(first.total - 200 * (pages - 1), last.Count);

        var past = await c.GetAsync(Page(pages + 1));
        Assert.Equal(HttpStatusCode.NoContent, past.StatusCode);
        Assert.Empty(await past.Content.ReadAsByteArrayAsync());
    }

    /// <summary>What every paged answer shares; the rows go by whichever name the list uses.</summary>
    private sealed class Paged
    {
        [System.Text.Json.Serialization.JsonPropertyName("allPages")] public int allPages { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("total")] public int total { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("rows")] public List<object>? rows { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("raws")] public List<object>? raws { get; set; }
        /// <summary>
        /// Job and log lists fill rows and the alert list fills raws; the other stays null, and an
        /// answer with neither counts as 0.
        /// </summary>
        public int Count => (rows ?? raws ?? []).Count;
    }

    [Fact]
    public async Task Fast_report_settings_round_trip()
    {
        using var c = await f.As("projectplus");
        var settings = await c.GetJson<List<FirstReportOnline>>("v1/user/fast-report");
        // Expects the three seeded settings, so nothing may save this account's settings earlier
        // on the same host.
        Assert.Equal(3, settings.Count);
        var changed = new List<FirstReportOnline> { new() { eid = "E2005", isOpen = true, addressList = ["1-30", "2-31"] } };
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v1/user/fast-report", CloudFixture.JsonBody(changed)).Status());
        // A save replaces the whole list: after posting one entry, the three seeded ones are gone.
        var back = Assert.Single(await c.GetJson<List<FirstReportOnline>>("v1/user/fast-report"));
        Assert.Equal(["1-30", "2-31"], back.addressList);
        // Addresses are written device-address, such as "1-30"; "130" has no separator and is
        // refused, while an unknown equipment id answers 404.
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v1/user/fast-report", CloudFixture.JsonBody(new[] { new FirstReportOnline { eid = "E2005", addressList = ["130"] } })).Status());
        Assert.Equal(HttpStatusCode.NotFound, await c.PostAsync("v1/user/fast-report", CloudFixture.JsonBody(new[] { new FirstReportOnline { eid = "E9", addressList = [] } })).Status());
    }
}
