using System.Globalization;
using System.Net;
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// Job orders: the pending and completed lists page by page, one job's detail (with the arrival check-in for a
// pending one), completing a job and creating one.
public sealed partial class WebRequestHandler
{
    /// <summary>Both states a pending list shows, already escaped: the service reads an unescaped "+" as a blank.</summary>
    const string PendingStates = "pending%2BinProgress";

    /// <summary>A new search: the pending page, then the completed page; the pending page stays stored when the second fails.</summary>
    public WebAPIRequest GetJobOrderList(string start, string end, int pendingpage, int completepage)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return PendingJobsRequest(start, end, pendingpage)
            .Then(Ok(200, 204).Next(text =>
                {
                    Store.SetJobListResult(GetAPI<JobListResult>(text), JobPage.Pendding);
                    return CompleteJobsRequest(start, end, completepage);
                })
                .ServerErrors()
                .Else("取得保修單錯誤 : "))
            .Then(CompleteJobsStep());
    }

    /// <summary>A further page of the pending list.</summary>
    public WebAPIRequest GetJobOrderList(string start, string end, int page)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return PendingJobsRequest(start, end, page)
            .Then(Ok(200, 204).Do(text => Store.SetJobListResult(GetAPI<JobListResult>(text), JobPage.Pendding))
                .ServerErrors()
                .Else("取得保修單(搜尋)錯誤 : "));
    }

    /// <summary>A further page of the completed list.</summary>
    public WebAPIRequest GetJobOrderCompleteList(string start, string end, int page)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return CompleteJobsRequest(start, end, page).Then(CompleteJobsStep());
    }

    WebAPIRequest.Step CompleteJobsStep() =>
        Ok(200, 204).Do(text => Store.SetJobListResult(GetAPI<JobListResult>(text), JobPage.Complete))
            .ServerErrors()
            .Else("取得完工保修單錯誤 : ");

    WebAPIRequest PendingJobsRequest(string start, string end, int page)
    {
        ClearParm();
        AddParm("state", PendingStates);
        AddTimeRange(start, end);
        AddPage(page);
        AddLimit();
        return NewRequest(GetRealURL("v2/job?"), WebTpye.GET, withSession: true);
    }

    WebAPIRequest CompleteJobsRequest(string start, string end, int page)
    {
        ClearParm();
        AddParm("state", "complete");
        AddParm("usage", "history");
        AddTimeRange(start, end);
        AddPage(page);
        AddLimit();
        return NewRequest(GetRealURL("v2/job?"), WebTpye.GET, withSession: true);
    }

    /// <summary>"start" and "end" as the caller wrote them (UTC), escaped for the query.</summary>
    void AddTimeRange(string start, string end)
    {
        AddParm("start", WebUtility.UrlEncode(start ?? ""));
        AddParm("end", WebUtility.UrlEncode(end ?? ""));
    }

    void AddPage(int page) => AddParm("page", page.ToString(CultureInfo.InvariantCulture));

    /// <summary>The page size; it always ends a paged query.</summary>
    void AddLimit() => AddParm("limit", m_Limit);

    /// <summary>Opens a job that is already under way: its detail becomes the current job.</summary>
    public WebAPIRequest GetJobOrderDetail(string jobID)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/job/" + Id(jobID), WebTpye.GET, withSession: true)
            .Then(Ok(200).Do(text => Store.SetJobDetailData(GetAPI<JobDetailData>(text)))
                .ServerErrors()
                .Else("取得保修明細錯誤 : "));
    }

    /// <summary>Opens a pending job: its detail becomes the current job, then the technician checks in.</summary>
    public WebAPIRequest GetJobOrderDetail_SendArrival(string jobID)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/job/" + Id(jobID), WebTpye.GET, withSession: true)
            .Then(Ok(200).Next(text =>
                {
                    Store.SetJobDetailData(GetAPI<JobDetailData>(text));
                    var arrival = new UpdateJobOrder { description = "", isMistake = false };
                    return JsonRequest("v2/job/" + Id(jobID) + "?action=arrival", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(arrival));
                })
                .ServerErrors()
                .Else("取得保修明細兼打卡錯誤 : "))
            .Then(Ok(200).ServerErrors().Else("打卡錯誤 : "));
    }

    /// <summary>Completes a job with the technician's description.</summary>
    public WebAPIRequest UpdateJobOrderDetail(string jobID, UpdateJobOrder iUpdateJobOrder)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v2/job/" + Id(jobID) + "?action=fixed", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(iUpdateJobOrder))
            .Then(Ok(200).ServerErrors().Else("更新保修內容錯誤 : "));
    }

    public WebAPIRequest CreateJobOrder(CreateJobOrder iCreateJobOrder)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v2/job", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(iCreateJobOrder))
            .Then(Ok(200, 201).ServerErrors().Else("建立保修單錯誤 : "));
    }
}
