/*
 * Drives the handler's calls through a scripted transport and compares the exact requests, their
 * order, and what the store holds afterwards. A test sets Transport.Respond where the answer
 * matters, passes a handler call to Run, then reads the outcome's DoneCount or CatchText,
 * Transport.Sent and Store. Sent requests and stored pages accumulate within a test, so the order
 * of calls and asserts is part of what is checked. The constructor signs in first, as the calls
 * run as a signed-in user.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Seams;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>What the job, log, alert, table and report calls send, and what their answers leave in the store.</summary>
public sealed class ActivityCallRequestTests : RequestLayerFixture
{
    /// <summary>
    /// One whole day at UTC+8: 16:00Z on 31 January is 00:00 on 1 February there, and End is 24
    /// hours later.
    /// </summary>
    const string Start = "2024-01-31T16:00:00Z", End = "2024-02-01T16:00:00Z";
    /// <summary>
    /// Start and End as they must appear in a query, each colon written %3A; it is spelled out by
    /// hand, so change it together with them.
    /// </summary>
    const string EscapedRange = "start=2024-01-31T16%3A00%3A00Z&end=2024-02-01T16%3A00%3A00Z";

    /// <summary>
    /// Cuts the base address off by its length alone, without comparing it, so the expected lines
    /// hold only method, path and query.
    /// </summary>
    static string Line(HttpExchange e) => e.Method + " " + e.Url[("http://api.test/").Length..];

    string[] Sent() => Transport.Sent.Select(Line).ToArray();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the sign-in is repeated before each one.
    /// </summary>
    public ActivityCallRequestTests() => SignIn();

    [Fact]
    public void A_job_search_asks_for_both_lists_with_the_range_escaped_and_the_page_size_last()
    {
        // The two numbers are separate pages: 1 goes to the pending list and 3 to the completed
        // one.
        Run(Handler.GetJobOrderList(Start, End, 1, 3));

        Assert.Equal(new[]
        {
            "GET v2/job?state=pending%2BinProgress&" + EscapedRange + "&page=1&limit=200&",
            "GET v2/job?state=complete&usage=history&" + EscapedRange + "&page=3&limit=200&",
        }, Sent());
        Assert.All(Transport.Sent, e => Assert.Equal("token-1", Header(e, "Auth-Token")));
    }

    [Fact]
    public void Logs_send_the_tag_in_lower_case_or_empty_and_escape_the_ids()
    {
        Run(Handler.GetLog(LogTarget.All, LogTag.None, "", "", Start, End, 2, false));
        // The slash in the equipment id must become %2F, or "/../" would reach the address as path
        // steps. The final true adds the v2/project request, which the first call, passing false,
        // does not make.
        Run(Handler.GetLog(LogTarget.Equipment, LogTag.Remote, "P 1", "E1/../x", Start, End, 1, true));

        Assert.Equal(new[]
        {
            "GET v2/log?type=&" + EscapedRange + "&page=2&equip-id=&project-id=&limit=200&",
            "GET v2/log?type=remote&" + EscapedRange + "&page=1&equip-id=E1%2F..%2Fx&project-id=P%201&limit=200&",
            "GET v2/project",
        }, Sent());
    }

    [Fact]
    public void The_arrival_check_in_follows_the_detail_as_an_empty_update()
    {
        Transport.Respond = e => Answer(200, e.Method == "GET" ? "{\"id\":\"J 7\",\"state\":\"pending\"}" : "");

        Assert.Equal(1, Run(Handler.GetJobOrderDetail_SendArrival("J 7")).DoneCount);

        Assert.Equal(new[] { "GET v2/job/J%207", "PUT v2/job/J%207?action=arrival" }, Sent());
        Assert.Equal("{\"description\":\"\",\"isMistake\":false}", BodyText(Transport.Sent[1]));
        Assert.Equal("application/json", Header(Transport.Sent[1], "Content-Type"));
        Assert.Equal("J 7", Store.CurrentJobDetail.id);
    }

    [Fact]
    public void A_failed_check_in_keeps_the_job_detail_it_opened()
    {
        Transport.Respond = e => e.Method == "GET" ? Answer(200, "{\"id\":\"J1\",\"state\":\"pending\"}") : Answer(500);

        // The detail is stored from the GET before the PUT is answered, so the 500 reaches the
        // caller as an error without undoing it.
        Assert.Equal("SeverErrorCode_500", Run(Handler.GetJobOrderDetail_SendArrival("J1")).CatchText);
        Assert.Equal("J1", Store.CurrentJobDetail.id);
    }

    [Fact]
    public void A_snooze_escapes_the_gateway_from_the_push_into_the_address()
    {
        Run(Handler.CancelNotify("02:56/../x?y", "24h"));

        var sent = Assert.Single(Transport.Sent);
        Assert.Equal("POST v2/alert/02%3A56%2F..%2Fx%3Fy/received", Line(sent));
        Assert.Equal("d=24h", BodyText(sent));
        Assert.Equal(WebAPIRequest.FormContentType, Header(sent, "Content-Type"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void A_snooze_without_a_gateway_is_refused_before_any_request(string? gateway)
    {
        var outcome = Run(Handler.CancelNotify(gateway!, "1h"));

        Assert.Equal("CancelNotify_404", outcome.CatchText);
        Assert.Empty(Transport.Sent);
    }

    [Fact]
    public void Alerts_are_asked_for_by_page_as_json()
    {
        Run(Handler.GetRealTimeAlertLists(2, false));

        var sent = Assert.Single(Transport.Sent);
        Assert.Equal("GET v2/alert?page=2&limit=200&", Line(sent));
        Assert.Equal("application/json", Header(sent, "Content-Type"));
    }

    [Fact]
    public void History_asks_for_the_display_data_then_the_page_between_two_utc_times()
    {
        // 00:30 at UTC+8 is 16:30Z the day before, and three hours on is 19:30Z. The start is
        // passed as local time and the end as UTC, so the expected query shows that both kinds are
        // converted.
        var from = new DateTimeOffset(2024, 2, 1, 0, 30, 0, TimeSpan.FromHours(8));
        Transport.Respond = e => Answer(200, e.Url.Contains("/data?") ? "" : "{\"id\":\"E1\",\"name\":\"Chiller\"}");

        Run(Handler.GetEquimentTableData("E1", from.LocalDateTime, from.UtcDateTime.AddHours(3), 4, true));

        Assert.Equal(new[]
        {
            "GET v3/equipment/E1?use=display&",
            "GET v2/equipment/E1/data?startTime=2024-01-31T16%3A30%3A00Z&endTime=2024-01-31T19%3A30%3A00Z&page=4&limit=200&",
        }, Sent());
        Assert.Equal(WebAPIRequest.FormContentType, Header(Transport.Sent[0], "Content-Type"));
        Assert.Equal("Chiller", Store.GetEquipmentDisplayData("E1")!.name);
    }

    [Fact]
    public void A_report_day_is_the_same_instant_written_in_utc_plus_8()
    {
        // Midnight UTC reads 08:00 at +08:00. In the loop, ToUniversalTime takes the July day,
        // which has no kind, as local time, so both days are expected to be read as local.
        var utcMidnight = new DateTime(2024, 1, 31, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal("2024-01-31T08:00:00+08:00", WebRequestHandler.ReportDayText(utcMidnight));

        // Whatever this machine's zone, the text names the instant the user chose, not the local clock under a +08:00 label.
        foreach (var day in new[] { new DateTime(2024, 1, 31, 0, 0, 0, DateTimeKind.Local), new DateTime(2024, 7, 1) })
            Assert.Equal(new DateTimeOffset(day.ToUniversalTime()), DateTimeOffset.Parse(WebRequestHandler.ReportDayText(day)));

        // The plus of the offset has to travel as %2B, since a bare plus in a query is commonly
        // decoded as a space.
        Run(Handler.GetPDF("S 1", "week", utcMidnight, ""));
        Assert.Equal("GET v1/sensor/S%201/report?interval=week&time=2024-01-31T08%3A00%3A00%2B08%3A00&download=pdf&", Line(Assert.Single(Transport.Sent)));
    }

    [Fact]
    public void A_page_answered_without_content_leaves_the_stored_pages_as_they_were()
    {
        // Fills page 1 first, so that the empty answers below have something they could wrongly
        // overwrite.
        Transport.Respond = _ => Answer(200, "{\"page\":1,\"allPages\":2,\"rows\":[{\"id\":\"a\"}]}");
        Run(Handler.GetJobOrderList(Start, End, 1));
        Run(Handler.GetLog(LogTarget.All, LogTag.None, "", "", Start, End, 1, false));

        // The equipment's display data still gets a body; only the table page behind it is
        // answered 204.
        Transport.Respond = e => e.Url.Contains("use=display") ? Answer(200, "{\"id\":\"E1\"}") : Answer(204);
        Assert.Equal(1, Run(Handler.GetJobOrderList(Start, End, 2)).DoneCount);
        Assert.Equal(1, Run(Handler.GetLog(LogTarget.All, LogTag.None, "", "", Start, End, 2, false)).DoneCount);
        Assert.Equal(1, Run(Handler.GetEquimentTableData("E1", DateTime.UtcNow, DateTime.UtcNow, 2, true)).DoneCount);

        Assert.Equal(new[] { "a" }, Store.JobOrderList.Select(j => j.id));
        Assert.Equal(new[] { 1 }, Store.JobOrderListDic.Keys);
        Assert.Equal(new[] { "a" }, Store.AllLogList.Select(l => l.id));
        Assert.Empty(Store.EquipmentTableDic);
    }

    [Fact]
    public void Logs_go_to_the_account_log_or_the_equipment_log_by_target()
    {
        Transport.Respond = _ => Answer(200, "{\"page\":1,\"rows\":[{\"id\":\"l1\",\"contnet\":\"started\",\"detail\":[\"帳號 Account:amy\"]}]}");

        Run(Handler.GetLog(LogTarget.Equipment, LogTag.None, "", "E1", Start, End, 1, false));

        Assert.Equal("started", Assert.Single(Store.LogList).contnet);
        // Must be checked before the second call, which fills this list.
        Assert.Empty(Store.AllLogList);
        Run(Handler.GetLog(LogTarget.All, LogTag.None, "", "", Start, End, 1, false));
        Assert.Single(Store.AllLogList);
    }

    [Fact]
    public void A_job_search_whose_completed_page_fails_keeps_the_pending_page()
    {
        // Only the first of the two requests has "pending" in its address, so the completed list
        // gets the 500.
        Transport.Respond = e => e.Url.Contains("pending")
            ? Answer(200, "{\"page\":1,\"rows\":[{\"id\":\"p1\",\"type\":\"repair\"}]}")
            : Answer(500);

        Assert.Equal("SeverErrorCode_500", Run(Handler.GetJobOrderList(Start, End, 1, 1)).CatchText);
        Assert.Equal(new[] { "p1" }, Store.JobOrderList.Select(j => j.id));
        Assert.Empty(Store.JobOrderCompleteList);
    }
}
