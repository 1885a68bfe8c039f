/*
 * Checks the history table, the PDF sensor report and the CSV template export over HTTP. History
 * is requested through Url, which formats the span in UTC and fixes the page size at 200. The
 * service holds about a week of rows, one per minute, and a value stored in PlantStore takes the
 * place of the generated one for its minute. Spans are relative to the current time, so totals are
 * compared with a small tolerance where a minute may turn during the test.
 */
using System.Net;
using PdfSharp.Pdf.IO;
using Varnik.Cloud.Api;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

public sealed class HistoryReportTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// Colons are escaped for the query, so 00:00:00Z is sent as 00%3A00%3A00Z. Fractions of a
    /// second are dropped.
    /// </summary>
    private static string Utc(DateTimeOffset t) => Uri.EscapeDataString(t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ"));

    private static string Url(string id, DateTimeOffset from, DateTimeOffset to, int page) =>
        $"v2/equipment/{id}/data?startTime={Utc(from)}&endTime={Utc(to)}&page={page}&limit=200&";

    [Fact]
    public async Task A_week_of_history_pages_by_200_rows_newest_first()
    {
        using var c = await f.As("demo");
        var now = DateTimeOffset.UtcNow;
        var first = await c.GetJson<EquipmentTable>(Url("E2001", now.AddDays(-30), now, 1));
        // Thirty days are asked for but seven exist: 7 * 1440 = 10080 rows. The margin of 2 covers
        // minute boundaries passed between seeding and asking.
        Assert.InRange(first.total, 7 * 1440 - 2, 7 * 1440 + 2);
        // Rounds up: 10080 rows give 10279 / 200 = 51 pages, and the last one holds 10080 - 200 *
        // 50 = 80.
        Assert.Equal((first.total + 199) / 200, first.allPages);
        Assert.Equal(200, first.raws.Count);
        // Compares each row with the one after it; a steady difference of 60 seconds proves both
        // newest first and no gaps.
        Assert.True(first.raws.Zip(first.raws.Skip(1)).All(p => p.First.timestamp - p.Second.timestamp == 60));
        // Cells must follow the order of the column headers in each row.
        Assert.All(first.raws, r => Assert.Equal(first.sensors.Select(s => s.sensorid), r.data.Select(d => d.sensorid)));
        // The same span is requested again, so row 5 is the same minute; generated values must not
        // change between requests.
        var again = await c.GetJson<EquipmentTable>(Url("E2001", now.AddDays(-30), now, 1));
        Assert.Equal(first.raws[5].data.Select(d => d.value), again.raws[5].data.Select(d => d.value));

        var last = await c.GetJson<EquipmentTable>(Url("E2001", now.AddDays(-30), now, first.allPages));
        Assert.Equal(first.total - 200 * (first.allPages - 1), last.raws.Count);
        // The first page past the end answers 204, not an empty table.
        Assert.Equal(HttpStatusCode.NoContent, await c.GetAsync(Url("E2001", now.AddDays(-30), now, first.allPages + 1)).Status());
    }

    [Fact]
    public async Task A_span_without_data_has_no_columns()
    {
        using var c = await f.As("demo");
        // The span ends 50 days ago, well before the oldest row.
        var t = await c.GetJson<EquipmentTable>(Url("E2001", DateTimeOffset.UtcNow.AddDays(-60), DateTimeOffset.UtcNow.AddDays(-50), 1));
        Assert.Empty(t.sensors);
        Assert.Equal(0, t.total);
    }

    [Fact]
    public async Task A_stored_row_replaces_the_made_up_one_for_its_minute()
    {
        // Writes through the running host's own store, since the row must be in place before the
        // HTTP query reads it.
        var plant = (PlantStore)f.Host.Services.GetService(typeof(PlantStore))!;
        var minute = DateTimeOffset.UtcNow.AddMinutes(-10);
        var sensorId = plant.Sensors("E2002")[0].Data.id!;
        plant.AppendHistory("E2002", minute.ToUnixTimeSeconds(), [new HistoryCell(sensorId, true, 1234.5f)]);
        using var c = await f.As("demo");
        var t = await c.GetJson<EquipmentTable>(Url("E2002", minute.AddMinutes(-1), minute.AddSeconds(30), 1));
        // Rows are stamped with the start of their minute. Integer division cuts the seconds off,
        // as 125 / 60 * 60 gives 120.
        var cell = t.raws.Single(r => r.timestamp == minute.ToUnixTimeSeconds() / 60 * 60).data.Single(d => d.sensorid == sensorId);
        Assert.Equal(1234.5f, cell.value);
    }

    [Theory]
    [InlineData("startTime=garbage&endTime=2030-01-01T00%3A00%3A00Z&page=1&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("page=1&limit=200&", HttpStatusCode.BadRequest)]
    [InlineData("startTime=2020-01-01T00%3A00%3A00Z&endTime=2030-01-01T00%3A00%3A00Z&page=1&limit=5000&", HttpStatusCode.BadRequest)]
    public async Task Bad_history_queries(string query, HttpStatusCode expected)
    {
        using var c = await f.As("demo");
        Assert.Equal(expected, await c.GetAsync("v2/equipment/E2001/data?" + query).Status());
    }

    /// <summary>
    /// Sends midnight at +08:00 on the given date. The plus sign must be escaped as %2B, because a
    /// bare one in a query is commonly read as a space.
    /// </summary>
    private static string Day(DateTimeOffset day) => Uri.EscapeDataString(day.ToString("yyyy-MM-dd") + "T00:00:00+08:00");

    [Theory]
    [InlineData("day", 1)]
    [InlineData("week", 1)]
    public async Task The_report_is_a_real_pdf(string interval, int minPages)
    {
        using var c = await f.As("classb");
        var sensor = (await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&")).sensors[0].id;
        // Two days back lies inside the week of history the service holds.
        using var r = await c.GetAsync($"v1/sensor/{sensor}/report?interval={interval}&time={Day(DateTimeOffset.UtcNow.AddDays(-2))}&download=pdf&");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("application/pdf", r.Content.Headers.ContentType?.MediaType);
        var bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal("%PDF-"u8.ToArray(), bytes[..5]);
        // The prefix alone would pass for a damaged file; opening it with PdfSharp also proves
        // that its structure can be read.
        using var doc = PdfReader.Open(new MemoryStream(bytes), PdfDocumentOpenMode.Import);
        Assert.InRange(doc.PageCount, minPages, 3);
    }

    /// <summary>
    /// An unreadable time and a missing interval are bad requests; a well-formed request for an
    /// unknown sensor is 404.
    /// </summary>
    [Theory]
    [InlineData("S300001", "interval=day&time=soon&download=pdf&", HttpStatusCode.BadRequest)]
    [InlineData("S300001", "time=2024-01-01T00%3A00%3A00%2B08%3A00&download=pdf&", HttpStatusCode.BadRequest)]
    [InlineData("S999999", "interval=day&time=2024-01-01T00%3A00%3A00%2B08%3A00&download=pdf&", HttpStatusCode.NotFound)]
    public async Task Bad_report_requests(string sensor, string query, HttpStatusCode expected)
    {
        using var c = await f.As("classb");
        Assert.Equal(expected, await c.GetAsync($"v1/sensor/{sensor}/report?{query}").Status());
    }

    [Fact]
    public async Task Spreadsheet_export_gives_template_csv_and_a_page_for_unshared_documents()
    {
        using var c = f.Client();
        var csv = await c.GetStringAsync("sheets/varnik-templates/gviz/tq?tqx=out:csv&sheet=T001");
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > 10);
        var fields = lines[1].Replace("\"", "").Split(',');
        Assert.Equal(("1", "30", "sensor", "temperature", "openPush"), (fields[1], fields[2], fields[13], fields[14], fields[15]));
        // GetStringAsync throws on a failure status, so an unshared document must answer with
        // success and an HTML page in place of CSV.
        Assert.Contains("<!DOCTYPE html>", await c.GetStringAsync("sheets/private-doc/gviz/tq?tqx=out:csv&sheet=T001"));
        Assert.Equal(HttpStatusCode.NotFound, await c.GetAsync("sheets/varnik-templates/gviz/tq?tqx=out:csv&sheet=none").Status());
    }
}
