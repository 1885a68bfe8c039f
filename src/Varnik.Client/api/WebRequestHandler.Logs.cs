using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// The operation logs of one equipment or of the whole account, and the live alert list with the snooze of a
// pushed alarm. The lists can reload the project list after their page, for screens opened before it loaded.
public sealed partial class WebRequestHandler
{
    /// <summary>One page of a log; an empty equipment id reads the whole account's.</summary>
    public WebAPIRequest GetLog(LogTarget iLogTarget, LogTag iLogTag, string projectID, string equipID, string start, string end,
        int page, bool autoLoadProject)
    {
        if (!IsLoginSuccess()) return NotLogin();
        ClearParm();
        AddParm("type", iLogTag == LogTag.None ? "" : iLogTag.ToString().ToLowerInvariant());
        AddTimeRange(start, end);
        AddPage(page);
        AddParm("equip-id", Id(equipID));
        AddParm("project-id", Id(projectID));
        AddLimit();
        return NewRequest(GetRealURL("v2/log?"), WebTpye.GET, withSession: true)
            .Then(Ok(200, 204).Next(text =>
                {
                    var log = GetAPI<EquipmentLog>(text);
                    if (iLogTarget == LogTarget.All) Store.SetAllLog(log);
                    else Store.SetEquipmentLog(log);
                    return autoLoadProject ? ProjectListRequest() : null;
                })
                .ServerErrors()
                .Else("取得日誌錯誤 : "))
            .Then((code, text) => ProjectListStep(code, text, "日誌取得案場錯誤 : "));
    }

    /// <summary>One page of the open alerts; every answer replaces the rows of the one before.</summary>
    public WebAPIRequest GetRealTimeAlertLists(int page, bool autoLoadProject)
    {
        if (!IsLoginSuccess()) return NotLogin();
        ClearParm();
        AddPage(page);
        AddLimit();
        var request = NewRequest(GetRealURL("v2/alert?"), WebTpye.GET, withSession: true);
        request.headersParameters["Content-Type"] = "application/json";
        return request
            .Then(Ok(200, 204).Next(text =>
                {
                    Store.SetAlertResult(GetAPI<AlertResult>(text));
                    return autoLoadProject ? ProjectListRequest() : null;
                })
                .ServerErrors()
                .Fails("AlertError_", 403)
                .Else("取得即時告警錯誤 : "))
            .Then((code, text) => ProjectListStep(code, text, "即時告警取得案場錯誤 : "));
    }

    WebAPIRequest ProjectListRequest() => NewRequest("v2/project", WebTpye.GET, withSession: true);

    /// <summary>
    /// Holds back the pushed alarms of a gateway for a while ("1h" or "24h"). The gateway comes from a push
    /// message, so it is escaped into the address, and without one there is nothing to ask the service.
    /// </summary>
    public WebAPIRequest CancelNotify(string gateway, string delayTime)
    {
        if (!IsLoginSuccess()) return NotLogin();
        if (string.IsNullOrWhiteSpace(gateway)) return Fail("CancelNotify_404");
        return FormRequest("v2/alert/" + Id(gateway) + "/received", withSession: true, ("d", delayTime ?? ""))
            .Then(Ok(200).ServerErrors().Fails("CancelNotify_", 404).Else("忽略推播錯誤 : "));
    }
}
