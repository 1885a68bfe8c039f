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
            .Then((code, text) =>
            {
                if (code is 200 or 204)
                {
                    Store.SetJobListResult(GetAPI<JobListResult>(text), JobPage.Pendding);
                    return CompleteJobsRequest(start, end, completepage);
                }
                return ServerErrorCode(code) ?? OtherError("取得保修單錯誤 : ", code);
            })
            .Then(CompleteJobsStep);
    }

    /// <summary>A further page of the pending list.</summary>
    public WebAPIRequest GetJobOrderList(string start, string end, int page)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return PendingJobsRequest(start, end, page).Then((code, text) =>
        {
            if (code is 200 or 204)
            {
                Store.SetJobListResult(GetAPI<JobListResult>(text), JobPage.Pendding);
                return null;
            }
            return ServerErrorCode(code) ?? OtherError("取得保修單(搜尋)錯誤 : ", code);
        });
    }

    /// <summary>A further page of the completed list.</summary>
    public WebAPIRequest GetJobOrderCompleteList(string start, string end, int page)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return CompleteJobsRequest(start, end, page).Then(CompleteJobsStep);
    }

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

    WebAPIRequest? CompleteJobsStep(long code, string text)
    {
        if (code is 200 or 204)
        {
            Store.SetJobListResult(GetAPI<JobListResult>(text), JobPage.Complete);
            return null;
        }
        return ServerErrorCode(code) ?? OtherError("取得完工保修單錯誤 : ", code);
    }

    /// <summary>"start" and "end" as the caller wrote them (UTC), escaped for the query.</summary>
    void AddTimeRange(string start, string end)
    {
        AddParm("start", WebUtility.UrlEncode(start ?? ""));
        AddParm("end", WebUtility.UrlEncode(end ?? ""));
    }

    void AddPage(int page) => AddParm("page", page.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The page size; it always ends a paged query.</summary>
    void AddLimit() => AddParm("limit", m_Limit);

    /// <summary>Opens a job that is already under way: its detail becomes the current job.</summary>
    public WebAPIRequest GetJobOrderDetail(string jobID)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/job/" + Id(jobID), WebTpye.GET, withSession: true).Then((code, text) =>
        {
            if (code == 200)
            {
                Store.SetJobDetailData(GetAPI<JobDetailData>(text));
                return null;
            }
            return ServerErrorCode(code) ?? OtherError("取得保修明細錯誤 : ", code);
        });
    }

    /// <summary>Opens a pending job: its detail becomes the current job, then the technician checks in.</summary>
    public WebAPIRequest GetJobOrderDetail_SendArrival(string jobID)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/job/" + Id(jobID), WebTpye.GET, withSession: true)
            .Then((code, text) =>
            {
                if (code == 200)
                {
                    Store.SetJobDetailData(GetAPI<JobDetailData>(text));
                    var arrival = new UpdateJobOrder { description = "", isMistake = false };
                    return JsonRequest("v2/job/" + Id(jobID) + "?action=arrival", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(arrival));
                }
                return ServerErrorCode(code) ?? OtherError("取得保修明細兼打卡錯誤 : ", code);
            })
            .Then((code, _) => code == 200 ? null : ServerErrorCode(code) ?? OtherError("打卡錯誤 : ", code));
    }

    /// <summary>Completes a job with the technician's description.</summary>
    public WebAPIRequest UpdateJobOrderDetail(string jobID, UpdateJobOrder iUpdateJobOrder)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v2/job/" + Id(jobID) + "?action=fixed", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(iUpdateJobOrder))
            .Then((code, _) => code == 200 ? null : ServerErrorCode(code) ?? OtherError("更新保修內容錯誤 : ", code));
    }

    public WebAPIRequest CreateJobOrder(CreateJobOrder iCreateJobOrder)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v2/job", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(iCreateJobOrder))
            .Then((code, _) => code is 200 or 201 ? null : ServerErrorCode(code) ?? OtherError("建立保修單錯誤 : ", code));
    }
}
