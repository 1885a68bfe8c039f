using System.Collections;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Client.Api;

/// <summary>Logs in again with the saved login when the session has expired, then repeats the request.</summary>
public sealed class WebAPIRequestHelper
{
    readonly DataManager m_Store;

    /// <param name="store">Where the new session token is read from before the request runs again.</param>
    public WebAPIRequestHelper(DataManager store) => m_Store = store;

    /// <summary>
    /// Logs in with the saved account. On success the same request runs again with the new token (its steps,
    /// callbacks and 401 count unchanged); on failure a message box shows why and the request's callbacks never run.
    /// </summary>
    public void ReLogin(WebAPIRequest request)
    {
        var handler = request.Handler;
        var login = SessionLocalData.Login;
        string push = handler.Push?.GetPushToken() ?? "";
        string phoneId = handler.Push?.GetPhoneID() ?? handler.DeviceId;
        var relogin = handler.AccountLogin(login.account, login.password, push, phoneId);
        // A background call logs in again in the background too: the overlay belongs to the calls in front.
        relogin.ShowLoadingUI = request.ShowLoadingUI;
        relogin
            .Done(() => ReCallLastApi(request))
            .Catch((_, text) =>
            {
                request.Abandon();
                handler.UI?.ShowYesMessage("401再次登入失敗", text);
            })
            .Query();
    }

    public void ReCallLastApi(WebAPIRequest request) => request.Handler.StartRoutine(ReCall(request));

    IEnumerator ReCall(WebAPIRequest request)
    {
        yield return new WaitForSeconds(0.1f);
        request.headersParameters["Auth-Token"] = m_Store.GetData<string>("serverToken") ?? "";
        request.Query();
    }
}
