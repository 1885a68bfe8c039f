/*
 * Checks how the store keeps job pages, logs and live alerts, and what its filters let through.
 * Answers go in through the Set methods; the full lists and the shown lists are separate, and
 * SetJobTag and SetAlertDataList build the shown ones from the rows and the current flags. A test
 * that changes rows or flags therefore has to call them before it looks at a shown list. Store and
 * Logged come from the DataManagerFixture base class.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Page = Varnik.Client.Api.APIResult.JobPage;

namespace Varnik.Client.Tests.Data;

/// <summary>The job, log and live alert areas of the store.</summary>
public sealed class ActivityStoreTests : DataManagerFixture
{
    /// <summary>
    /// The type is passed on exactly as written, because the tag filter test depends on its upper
    /// and lower case.
    /// </summary>
    static JobListResult Jobs(int page, params (string Id, string Type)[] rows) =>
        new() { page = page, rows = rows.Select(r => new JobData { id = r.Id, type = r.Type }).ToList() };

    /// <summary>
    /// No time is set, so the alerts of a test do not differ in time and their order comes from how
    /// the sort treats equal rows.
    /// </summary>
    static AlertData Alert(string id, string project) => new() { sensorID = id, projectID = project };

    [Fact]
    public void A_page_stored_twice_keeps_the_rows_of_its_first_answer_and_pages_append_in_arrival_order()
    {
        Store.SetJobListResult(Jobs(1, ("a", "repair"), ("b", "repair")), Page.Pendding);
        Store.SetJobListResult(Jobs(2, ("c", "repair")), Page.Pendding);
        var again = Jobs(1, ("x", "repair"));
        Store.SetJobListResult(again, Page.Pendding);

        Assert.Equal(new[] { "a", "b", "c" }, Store.JobOrderList.Select(j => j.id));
        // The dictionary holds the latest answer for page 1 while the flat list keeps the rows of
        // the first, so after a repeated page the two can differ.
        Assert.Same(again, Store.JobOrderListDic[1]);
        Assert.Empty(Store.JobOrderCompleteList);
    }

    [Fact]
    public void No_page_or_a_page_without_rows_adds_no_rows()
    {
        Store.SetJobListResult(null, Page.Complete);
        // Setting rows to null imitates an answer that lacks them. It must be taken like a missing
        // answer: no exception and no rows.
        Store.SetJobListResult(new JobListResult { page = 1, rows = null! }, Page.Complete);
        Store.SetAllLog(null);
        Store.SetEquipmentLog(new EquipmentLog { page = 1, rows = null! });

        Assert.Empty(Store.JobOrderCompleteList);
        Assert.Empty(Store.AllLogDic);
        Assert.Empty(Store.LogList);
        Assert.True(Logged.Contains("設備列表取得成功 共有: 0 頁, 筆數 0 / 0筆"));
    }

    /// <summary>
    /// The flag "prerepair" governs rows typed "preRepair". A row typed "prerepair" matches no
    /// known type and passes, as "inspect" does.
    /// </summary>
    [Fact]
    public void The_tag_filter_reads_lower_case_flags_and_lets_unknown_types_pass()
    {
        Store.SetJobListResult(Jobs(1, ("m", "maintain"), ("p", "preRepair"), ("lower", "prerepair"), ("r", "repair"), ("odd", "inspect")),
            Page.Pendding);
        Store.SetJobListResult(Jobs(1, ("cp", "preRepair"), ("cr", "repair")), Page.Complete);

        Store.SetJobTag("prerepair", false);
        Store.SetJobTag("repair", false);
        // A missing flag counts as on, so the maintain row is still shown.
        Store.AllJobTag.Remove("maintain");
        Store.SetJobTag();

        Assert.Equal(new[] { "m", "lower", "odd" }, Store.ShowJobOrderList.Select(j => j.id));
        Assert.Empty(Store.ShowJobOrderCompleteList);

        // Clears the full list only. The shown list keeps its three rows from the last SetJobTag
        // call.
        Store.ClearAllJob();
        Assert.Empty(Store.JobOrderList);
        Assert.Equal(3, Store.ShowJobOrderList.Count);
    }

    [Fact]
    public void An_alert_answer_replaces_the_rows_and_one_without_rows_empties_the_shown_list()
    {
        Store.SetAlertResult(new AlertResult { raws = { Alert("s1", "P1"), Alert("s2", "P1") } });
        Store.SetAlertDataList(TimeSortType.Near);
        Assert.Equal(2, Store.AlertDataList.Count);

        Store.SetAlertResult(new AlertResult { raws = { Alert("s3", "P2") } });
        Assert.Equal(new[] { "s3" }, Store.AlertDataAllList.Select(a => a.sensorID));

        // Unlike a normal answer, a missing one also empties the shown list at once, without a new
        // SetAlertDataList call.
        Store.SetAlertResult(null);
        Assert.Empty(Store.AlertDataAllList);
        Assert.Empty(Store.AlertDataList);
        Assert.True(Logged.Contains("查無任何 告警資訊"));
    }

    [Fact]
    public void The_project_filter_hides_flagged_projects_and_shows_those_it_does_not_know()
    {
        Store.SetProjectData(new List<ProjectData> { new() { id = "P1" }, new() { id = "P2" } });
        Store.SetAlertResult(new AlertResult { raws = { Alert("a", "P1"), Alert("b", "P2"), Alert("c", "P9"), Alert("d", "P1") } });

        // Gives each known project a flag set to true. P9 is not among the projects, so it has no
        // flag and its alert is shown.
        Store.SetAlertProjectSearch();
        // Without a value the call flips the flag, here from true to false; with a value it sets
        // it.
        Store.UpdateAlertProjectSearch("P1");
        Store.UpdateAlertProjectSearch("P2", false);
        Store.SetAlertDataList(TimeSortType.Near);
        Assert.Equal(new[] { "c" }, Store.AlertDataList.Select(a => a.sensorID));

        // Flipping a project that has no flag yet adds one set to false, so P9 is now hidden,
        // while P1 flips back to true.
        Store.UpdateAlertProjectSearch("P9");
        Store.UpdateAlertProjectSearch("P1");
        Store.SetAlertDataList(TimeSortType.Far);
        // Both rows arrived as a, d and carry equal times; Far returns them in reverse.
        Assert.Equal(new[] { "d", "a" }, Store.AlertDataList.Select(a => a.sensorID));

        // Builds the flags anew from the project list: P9 disappears and P2, hidden until now, is
        // true again.
        Store.SetAlertProjectSearch();
        Assert.Equal(new Dictionary<string, bool> { ["P1"] = true, ["P2"] = true }, Store.AlertProjectSearchDic);
    }

    /// <summary>
    /// Each area checked at the end is filled first, since an empty list would prove nothing if it
    /// had never held a row.
    /// </summary>
    [Fact]
    public void Logout_empties_jobs_logs_alerts_and_history()
    {
        Store.SetJobListResult(Jobs(1, ("a", "repair")), Page.Pendding);
        Store.SetJobDetailData(new JobDetailData { id = "J1" });
        Store.SetJobData(new EquipmentJobData { id = "E1" });
        Store.SetAllLog(new EquipmentLog { page = 1, rows = { new LogData { id = "l" } } });
        Store.SetEquipmentLog(new EquipmentLog { page = 1, rows = { new LogData { id = "l" } } });
        Store.SetAlertResult(new AlertResult { raws = { Alert("s", "P1") } });
        // Adds a flag for P1 although no project data was loaded, so the dictionary has something
        // for the logout to remove.
        Store.UpdateAlertProjectSearch("P1", false);
        Store.SetEquipmentTable(new EquipmentTable { page = 1, sensors = { new TableSensor { sensorid = "s" } }, raws = { new TableData() } });

        Store.ClearAllForLogout();

        Assert.Empty(Store.JobOrderList);
        Assert.Empty(Store.JobOrderListDic);
        Assert.Null(Store.EquipmentJobData);
        Assert.Empty(Store.AllLogList);
        Assert.Empty(Store.LogDic);
        Assert.Null(Store.AlertResult);
        Assert.Empty(Store.AlertDataAllList);
        Assert.Empty(Store.AlertProjectSearchDic);
        Assert.Empty(Store.TableDataList);
        Assert.Empty(Store.TableSensorList);
    }
}
