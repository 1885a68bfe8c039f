using Varnik.Client.Data;

namespace Varnik.Client.Api;

// The answers kept for the next start and for the time the service cannot be reached.
public sealed partial class WebRequestHandler
{
    /// <summary>Where the answers the screens need without the service are kept; none keeps nothing.</summary>
    public LastSeenAnswers? LastSeen { get; set; }

    /// <summary>
    /// True while the screens show what the cache held and no session is open yet (starting, or the service
    /// cannot be reached): every call that would change something is refused with a clear text.
    /// </summary>
    public bool ShowingLastSeen { get; set; }

    /// <summary>What a call returns when it needs a session and there is none.</summary>
    public WebAPIRequest NotLogin() =>
        ShowingLastSeen && !IsLoginSuccess() ? Fail("Offline_Msg_NeedsConnection") : Fail("SeverErrorCode_NotLogin");

    /// <summary>The account of the saved login ("" without one).</summary>
    public string SavedLoginAccount => SessionLocalData.Login.account ?? "";

    /// <summary>
    /// The saved login was refused: the account stays for the form, the password goes, and no later start
    /// tries it by itself again.
    /// </summary>
    public void ForgetSavedPassword()
    {
        string account = SavedLoginAccount;
        if (account.Length > 0) SessionLocalData.SaveLogin(account, "", autoLogin: false);
    }

    /// <summary>The project whose values an inquiry asks for: the current one.</summary>
    string CurrentProjectId => Store.GetData<APIResult.ProjectData>("CurrentProject")?.id ?? "";
}
