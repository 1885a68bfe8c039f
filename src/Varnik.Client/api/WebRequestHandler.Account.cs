using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Api;

// Looking after the account inside a session: password, push registration, contact form, logout, bug report;
// and the spreadsheet download of the equipment import.
public sealed partial class WebRequestHandler
{
    public WebAPIRequest ChangePassword(string oldPassword, string newPassword)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return FormRequest("v1/pwd", withSession: true, ("pwd", oldPassword ?? ""), ("new-pwd", newPassword ?? ""))
            .Then(Ok(200).Do(_ =>
                {
                    SessionLocalData.Login.password = newPassword ?? "";
                    SessionLocalData.SaveLogin();
                })
                .ServerErrors()
                .Fails("ChangePasswordError_", 403, 404)
                .Else("修改密碼錯誤 : "));
    }

    /// <summary>
    /// Logs in again with the saved account, and with <paramref name="password"/> when given (else the saved one):
    /// reads the account afresh, its folders included, and tells whether a password change went through.
    /// </summary>
    public WebAPIRequest LogInAgain(string? password = null)
    {
        var login = SessionLocalData.Login;
        return AccountLogin(login.account, password ?? login.password, Push?.GetPushToken() ?? "", Push?.GetPhoneID() ?? DeviceId);
    }

    /// <summary>Asks the server to mail a new password; needs no session.</summary>
    public WebAPIRequest ForgetPassword(string account, string email) =>
        FormRequest("v3/pwd/_forget", withSession: false, ("account", account ?? ""), ("email", email ?? ""))
            .Then(Ok(200).ServerErrors().Fails("ForgetPasswordError_", 404).Else("忘記密碼錯誤 : "));

    /// <summary>Registers this device's push token with the server.</summary>
    public WebAPIRequest ActiveNotification(string iPhoneID, string iPush)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return FormRequest("v1/pushToken/" + Id(iPhoneID), withSession: true, ("push", iPush ?? ""), ("platform", Platform))
            .Then(Ok(200).ServerErrors().Else("啟動推播通知錯誤 : "));
    }

    /// <summary>Stops pushes to this device.</summary>
    public WebAPIRequest CancelNotification(string iPhoneID)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v1/pushToken/" + Id(iPhoneID), WebTpye.DELETE, withSession: true)
            .Then(Ok(200).ServerErrors().Else("取消推播通知錯誤 : "));
    }

    /// <summary>The contact form; the address must pass the e-mail rule before anything is sent.</summary>
    public WebAPIRequest ContactUs(string email, string title, string content)
    {
        if (!IsLoginSuccess()) return NotLogin();
        if (!EmailRule.IsValid(email)) return Fail("ContactUsError_EmailFail");
        return FormRequest("v1/msg", withSession: true, ("email", email), ("title", title ?? ""), ("content", content ?? ""))
            .Then(Ok(200).ServerErrors().Else("聯絡我們錯誤 : "));
    }

    /// <summary>Ends the session; on success everything of it is forgotten, otherwise nothing is.</summary>
    public WebAPIRequest Logout()
    {
        if (!IsLoginSuccess()) return NotLogin();
        return FormRequest("v2/logout", withSession: true)
            .Then(Ok(200).Do(_ =>
                {
                    SessionLocalData.ClearLogin();
                    Store.ClearAllForLogout();
                })
                .Else("登出錯誤 : "));
    }

    public WebAPIRequest ReportBug(BugDetail bugDetail)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v3/bug", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(bugDetail))
            .Then(Ok(200).ServerErrors().Fails("ReportBugError_", 404).Else("回報bug錯誤 : "));
    }

    /// <summary>Downloads one sheet of an online spreadsheet as CSV for the equipment import.</summary>
    public WebAPIRequest DownloadGoogleCSV(string url, string sheetName)
    {
        // The sheet name is typed by the user: escaped, it cannot add parameters to the address.
        string address = (url ?? "").Replace("edit?usp=sharing", "gviz/tq?tqx=out:csv&sheet=" + Uri.EscapeDataString(sheetName ?? ""));
        return NewRequest(address, WebTpye.DownloadCSV, withSession: false)
            .Then(Ok(200).Do(text => Store.SetDownloadCSV(sheetName ?? "", text))
                .Else("網址錯誤 : "));
    }
}
