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

    /// <summary>
    /// Logs in again in the background with the saved login, for a part of the app that found the session refused
    /// outside a request (the live channel's broker login): the new token is in the store once it succeeds.
    /// Nobody signed in, nothing to renew.
    /// </summary>
    public void RenewSession(WebRequestHandler handler)
    {
        var login = SessionLocalData.Login;
        if (string.IsNullOrEmpty(m_Store.GetData<string>("serverToken")) || string.IsNullOrEmpty(login.account)) return;
        string push = handler.Push?.GetPushToken() ?? "";
        string phoneId = handler.Push?.GetPhoneID() ?? handler.DeviceId;
        Log.Info("登入已失效，重新登入");
        var relogin = handler.AccountLogin(login.account, login.password, push, phoneId);
        relogin.ShowLoadingUI = false;
        relogin
            .Done(() => Log.Info("重新登入完成"))
            .Catch((_, text) => Log.Warning("重新登入失敗 : " + text))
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
