using System.Globalization;
using System.Net.Http.Headers;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Cloud;
using Varnik.TestKit;
using Varnik.Platform;

namespace Varnik.Client.Tests.Api;

/// <summary>
/// The job, log, alert, history and report calls against the stand-in cloud service, over loopback HTTP with the
/// app's transport: every paged list read to its end (the page past the last answers 204), and faults injected
/// by the service's admin routes.
/// </summary>
public sealed class EndToEndActivityTests : RequestLayerFixture, IAsyncLifetime
{
    /// <summary>
    /// Given to the service at start-up and sent back by FailOnce in the Admin-Token header; the
    /// two must match.
    /// </summary>
    const string AdminToken = "e2e-admin";
    StandIn? m_cloud;

    /// <summary>
    /// Converts to UTC before writing the Z, so midnight on 2024-02-01 at UTC+8 becomes
    /// 2024-01-31T16:00:00Z. The invariant culture keeps the calendar and the colons from following
    /// the machine's settings.
    /// </summary>
    static string Utc(DateTime time) => time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        m_cloud = await StandIn.StartAsync(o => o.AdminToken = AdminToken);
        // Built only after the service has started, because the base address is read from the
        // running instance.
        CreateHandler("", new WebRequestSettings { ApiBase = m_cloud.HttpBase.ToString(), SystemId = StandIn.LocalSystemId }, new HttpTransport());
        // Detaches the loading overlay, which these tests do not look at.
        Handler.m_DialogLoadingWaitTime = null;
        RunLive(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        // Asserted here so that a failed setup shows up as such and not as a puzzling failure in
        // the test body.
        Assert.Equal(1, RunLive(Handler.AccountLogin("demo", "demo1234", "push-e2e", "phone-e2e")).DoneCount);
        Assert.True(Handler.IsLoginSuccess());
    }

    public async Task DisposeAsync()
    {
        if (m_cloud != null) await m_cloud.DisposeAsync();
    }

    /// <summary>Fails the service's route (path, optionally with query pairs) once with the status.</summary>
    async Task FailOnce(string route, int status)
    {
        using var http = new HttpClient { BaseAddress = m_cloud!.HttpBase };
        // The route is escaped because it can hold its own query: in
        // "v2/log?page=2&equip-id=E2001" a bare ampersand would turn equip-id into a parameter of
        // the admin request.
        var request = new HttpRequestMessage(HttpMethod.Post, $"admin/fail?path={Uri.EscapeDataString(route)}&status={status}&count=1");
        request.Headers.Add("Admin-Token", AdminToken);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    [Fact]
    public void A_week_of_jobs_pages_to_its_end_then_a_pending_job_is_checked_in_completed_and_a_new_one_raised()
    {
        // The end lies a minute ahead so that jobs stamped up to the present fall inside the
        // range.
        string start = Utc(DateTime.Now.AddDays(-7)), end = Utc(DateTime.Now.AddMinutes(1));

        Assert.Equal(1, RunLive(Handler.GetJobOrderList(start, end, 1, 1)).DoneCount);
        var first = Store.JobOrderListDic[1];
        Assert.Equal(2, first.allPages);
        Assert.Equal(200, Store.JobOrderList.Count);
        Assert.NotEmpty(Store.JobOrderCompleteList);

        Assert.Equal(1, RunLive(Handler.GetJobOrderList(start, end, 2)).DoneCount);
        // Page 3 lies past the last of two pages. It must end as done, add no jobs and leave no
        // key in the dictionary, as the checks below show.
        Assert.Equal(1, RunLive(Handler.GetJobOrderList(start, end, 3)).DoneCount);
        Assert.Equal(first.total, Store.JobOrderList.Count);
        // As many distinct ids as jobs means that no page was added twice and no two pages
        // overlap.
        Assert.Equal(first.total, Store.JobOrderList.Select(j => j.id).Distinct().Count());
        Assert.Equal(new[] { 1, 2 }, Store.JobOrderListDic.Keys.Order());

        var pending = Store.JobOrderList.First(j => j.state == "pending");
        Assert.Equal(1, RunLive(Handler.GetJobOrderDetail_SendArrival(pending.id)).DoneCount);
        // The chain reads the detail first and then sends the arrival, so the stored copy still
        // says pending; the separate read that follows shows inProgress.
        Assert.Equal((pending.id, "pending"), (Store.CurrentJobDetail.id, Store.CurrentJobDetail.state));
        Assert.Equal(1, RunLive(Handler.GetJobOrderDetail(pending.id)).DoneCount);
        Assert.Equal("inProgress", Store.CurrentJobDetail.state);

        Assert.Equal(1, RunLive(Handler.UpdateJobOrderDetail(pending.id, new UpdateJobOrder { description = "換了皮帶 Belt replaced" })).DoneCount);
        RunLive(Handler.GetJobOrderDetail(pending.id));
        // The mixed Chinese and English text must come back unchanged, which checks the encoding
        // in both directions.
        Assert.Equal(("complete", "換了皮帶 Belt replaced"), (Store.CurrentJobDetail.state, Store.CurrentJobDetail.description));

        Assert.Equal(1, RunLive(Handler.CreateJobOrder(new CreateJobOrder { type = "repair", equipID = "E2001", reporter = "測試員" })).DoneCount);
        Assert.Equal("SeverErrorCode_400", RunLive(Handler.CreateJobOrder(new CreateJobOrder { type = "party", equipID = "E2001" })).CatchText);
    }

    [Fact]
    public async Task An_equipment_log_of_three_pages_reads_to_its_end_and_a_failed_page_can_be_asked_again()
    {
        var outcome = RunLive(Handler.GetLog(LogTarget.Equipment, LogTag.None, "", "E2001", "", "", 1, autoLoadProject: true));
        Assert.Equal(1, outcome.DoneCount);
        Assert.False(Store.ProjectListIsNullOrEmpty());
        Assert.Equal(3, Store.LogDic[1].allPages);

        await FailOnce("v2/log?page=2&equip-id=E2001", 500);
        Assert.Equal("SeverErrorCode_500", RunLive(Handler.GetLog(LogTarget.Equipment, LogTag.None, "", "E2001", "", "", 2, false)).CatchText);
        // The failed page 2 must leave the 200 entries of page 1 in place, so that the loop below
        // can ask for it again and go on.
        Assert.Equal(200, Store.LogList.Count);

        // Runs to 4 although there are three pages; the last request is the one past the end and
        // must also finish as done.
        for (int page = 2; page <= 4; page++)
            Assert.Equal(1, RunLive(Handler.GetLog(LogTarget.Equipment, LogTag.None, "", "E2001", "", "", page, false)).DoneCount);
        Assert.Equal(Store.LogDic[1].total, Store.LogList.Count);
        Assert.True(Store.LogList.Count >= 450);
        // An equipment log fills LogList only; AllLogList is filled by the LogTarget.All call that
        // follows.
        Assert.Empty(Store.AllLogList);

        RunLive(Handler.GetLog(LogTarget.All, LogTag.Alarm, "P1002", "", "", "", 1, false));
        // Needed before the tag check, because Assert.All passes on an empty list.
        Assert.NotEmpty(Store.AllLogList);
        Assert.All(Store.AllLogList, l => Assert.Equal("alarm", l.tag));
    }

    [Fact]
    public void The_open_alerts_come_a_page_at_a_time_and_a_gateway_is_snoozed()
    {
        Assert.Equal(1, RunLive(Handler.GetRealTimeAlertLists(1, autoLoadProject: true)).DoneCount);
        Assert.Equal(200, Store.AlertDataAllList.Count);
        Assert.False(Store.ProjectListIsNullOrEmpty());
        // Kept in a local because AlertResult is null once the page past the end has been read.
        int total = Store.AlertResult!.total;

        RunLive(Handler.GetRealTimeAlertLists(2, false));
        // Unlike the job list, this list holds just the latest page: page 2 replaces the first 200
        // alerts and leaves the remainder.
        Assert.Equal(total - 200, Store.AlertDataAllList.Count);
        Assert.Equal(1, RunLive(Handler.GetRealTimeAlertLists(3, false)).DoneCount);
        Assert.Empty(Store.AlertDataAllList);
        Assert.Null(Store.AlertResult);

        Assert.Equal(1, RunLive(Handler.CancelNotify("02:56:41:01:00:01", "1h")).DoneCount);
        Assert.Equal("CancelNotify_404", RunLive(Handler.CancelNotify("nowhere", "24h")).CatchText);
        Assert.Equal("SeverErrorCode_400", RunLive(Handler.CancelNotify("B101", "2h")).CatchText);
    }

    [Fact]
    public void A_day_of_history_loads_page_after_page_until_the_service_has_no_more()
    {
        // Taken once, so that every page request asks for the same window; reading the clock again
        // per page could shift rows between pages.
        DateTime to = DateTime.UtcNow, from = to.AddDays(-1);

        Assert.Equal(1, RunLive(Handler.GetEquimentTableData("E2001", from, to, 1, true)).DoneCount);
        Assert.NotNull(Store.GetEquipmentDisplayData("E2001"));
        int pages = Store.EquipmentTableDic[1].allPages;
        Assert.True(pages > 1);
        // Goes one page beyond the count reported by page 1. That extra request must succeed
        // without adding an entry to EquipmentTableDic.
        for (int page = 2; page <= pages + 1; page++)
            Assert.Equal(1, RunLive(Handler.GetEquimentTableData("E2001", from, to, page, true)).DoneCount);

        Assert.Equal(pages, Store.EquipmentTableDic.Count);
        Assert.Equal(Store.EquipmentTableDic[1].total, Store.TableDataList.Count);
        Assert.NotEmpty(Store.TableSensorList);
        // Pairs each row with its successor, so rows a, b, c are compared as (a, b) and (b, c).
        // This requires newest-first order across page borders too and allows equal timestamps.
        Assert.True(Store.TableDataList.Zip(Store.TableDataList.Skip(1)).All(p => p.First.timestamp >= p.Second.timestamp));
    }

    [Fact]
    public async Task A_report_is_downloaded_to_the_report_path_and_a_failed_one_leaves_it()
    {
        string path = Path.Combine(m_cloud!.Options.DataDir, "reports", "report.pdf");
        // Loads the display data first, because the sensor id for the report is read from the
        // store.
        RunLive(Handler.GetEquimentDisplayDatil("E2001"));
        var sensor = Store.GetEquipmentDisplayData("E2001")!.sensors[0].id;

        Varnik.Client.Core.Log.DebugEnabled = true; // even the debug log holds a report by its size only
        Assert.Equal(1, RunLive(Handler.GetPDF(sensor, "day", DateTime.Today, path)).DoneCount);
        var report = File.ReadAllBytes(path);
        Assert.Equal("%PDF-"u8.ToArray(), report[..5]);
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("%PDF"));
        Assert.Contains(Logged.Entries, e => e.Message.Contains($"(binary, {report.Length} bytes"));

        await FailOnce("v1/sensor/" + sensor + "/report", 500);
        Assert.Equal("SeverErrorCode_500", RunLive(Handler.GetPDF(sensor, "week", DateTime.Today, path)).CatchText);
        // A byte-for-byte comparison: the failed download to the same path must neither truncate
        // nor replace the earlier report.
        Assert.Equal(report, File.ReadAllBytes(path));
    }

    [Fact]
    public void Fast_report_settings_saved_come_back_with_the_next_equipment_list()
    {
        RunLive(Handler.GetEquipmentList("P1001"));
        var settings = new List<FirstReportOnline> { new() { eid = "E2002", isOpen = true, addressList = { "1-30", "1-32" } } };

        Assert.Equal(1, RunLive(Handler.SaveFirstReport(settings)).DoneCount);
        // Empties the local copy, so the settings found afterwards must have come from the
        // service.
        Store.ClearFirstReport();
        RunLive(Handler.GetEquipmentList("P1001"));

        var back = Assert.Single(Store.FirstReportOnline);
        Assert.Equal(("E2002", true), (back.eid, back.isOpen));
        Assert.Equal(new[] { "1-30", "1-32" }, back.addressList);
        // "130" lacks the hyphen of addresses such as "1-30", and the service refuses it with 400.
        Assert.Equal("SeverErrorCode_400", RunLive(Handler.SaveFirstReport(new() { new() { eid = "E2002", addressList = { "130" } } })).CatchText);
    }
}
