using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// The account's fast-report settings: read inside the equipment list's chain, saved whole.
public sealed partial class WebRequestHandler
{
    /// <summary>The account's fast-report settings; used inside chains with <see cref="GetFirstReportEnd"/>.</summary>
    public WebAPIRequest GetFirstReport() => NewRequest("v1/user/fast-report", WebTpye.GET, withSession: true);

    /// <summary>Stores the settings and hands (0, "") to the caller's next step.</summary>
    public WebAPIRequest? GetFirstReportEnd(long code, string text) =>
        Ok(200, 204).Next(answer =>
            {
                Store.SetFirstReport(GetAPI<List<FirstReportOnline>>(answer));
                return WebAPIRequest.GetNullRequest();
            })
            .ServerErrors()
            .Fails("FastReport_", 404)
            .Else("取得帳號設備快報設定 : ")(code, text);

    /// <summary>Reads the settings afresh into the store, on their own: the chain ends when they are stored.</summary>
    public WebAPIRequest ReloadFirstReport()
    {
        if (!IsLoginSuccess()) return NotLogin();
        return GetFirstReport().Then((code, text) =>
        {
            var next = GetFirstReportEnd(code, text);
            return ReferenceEquals(next, WebAPIRequest.NullRequest) ? null : next;
        });
    }

    /// <summary>Sends the whole list of fast-report settings.</summary>
    public WebAPIRequest SaveFirstReport(List<FirstReportOnline> firstReportOnlineList)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v1/user/fast-report", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(firstReportOnlineList))
            .Then(Ok(200).ServerErrors().Fails("FastReport_", 404).Else("建立設備快報 : "));
    }

    /// <summary>Hides the equipment's fast report (its sensors are kept for the next time) and saves the settings.</summary>
    public WebAPIRequest HideFirstReport(EquipmentData equipment)
    {
        Store.UpdateFirstReport(equipment, null, false);
        return SaveFirstReport(Store.FirstReportOnline);
    }

    /// <summary>Puts the equipment's fast report back to the default sensors, switched on, and saves the settings.</summary>
    public WebAPIRequest RestoreDefaultFirstReport(EquipmentData equipment)
    {
        Store.UpdateFirstReport(equipment, null, true);
        return SaveFirstReport(Store.FirstReportOnline);
    }
}
