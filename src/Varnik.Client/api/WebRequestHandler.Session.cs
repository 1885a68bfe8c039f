using System.Collections;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Localization;

namespace Varnik.Client.Api;

// Opening a session: the version check at start (with the language table it may bring) and the login.
public sealed partial class WebRequestHandler
{
    const string Platform = "android";

    /// <summary>The last version answer; none until the first one.</summary>
    public VersionResult? m_VersionResult { get; private set; }

    /// <summary>Review mode, switched by the version answer: logins use the demo account and a fixed display name.</summary>
    public bool IsAppleView { get; set; }

    /// <summary>Raised when the version answer switches review mode, so the app root can follow it.</summary>
    public event Action<bool>? ReviewModeChanged;

    void OnCreated()
    {
        SessionLocalData.InitClientData(ApplicationKey);
        Log.Info("當前語系為 : " + SessionLocalData.LanguageKey);
        Log.Info("當前語言版本為 : " + SessionLocalData.LanguageVersion);
        StartRoutine(loadStreamingAsset("staticLocalization.csv"));
    }

    /// <summary>Reads a packaged language table in a later frame and merges it over the current tables.</summary>
    IEnumerator loadStreamingAsset(string csv)
    {
        yield return null;
        if (m_Assets == null)
        {
            Log.Error("No packaged files to read the language table " + csv + " from.");
            yield break;
        }
        SessionLocalData.MergePackagedTable(m_Assets, csv);
    }

    /// <summary>
    /// The version check at start: may demand an update, replace the language table, and log in with the given
    /// or the saved login when auto-login is on.
    /// </summary>
    public WebAPIRequest CheckVersionAndAutoLogin(bool iOnlyCheckLangeage, string iAccount, string iPassword, string iPush, string iPhoneID)
    {
        ClearParm();
        AddParm("app", Platform);
        AddParm("app-v", m_Device.AppVersion);
        AddParm("lang", SessionLocalData.LanguageKey);
        AddParm("lang-v", "0");
        var request = NewRequest(GetRealURL("v1/app?"), WebTpye.GET, withSession: false);

        // The login the chain makes, for the step that judges its answer.
        string loginAccount = "", loginPassword = "";
        // True when the first step went for a language table: only then is the second answer a table.
        bool fetchingTable = false;

        WebAPIRequest? loginRequest = null;

        WebAPIRequest? LoginDecision()
        {
            if (iOnlyCheckLangeage) return null;
            // A login the user asked for (the form's, after a failed check) goes ahead whatever the saved setting:
            // auto-login decides only whether the saved login is used unasked.
            if (!string.IsNullOrEmpty(iAccount))
            {
                (loginAccount, loginPassword) = (iAccount, iPassword);
                return loginRequest = CreateLoginReq(iAccount, iPassword, iPush, iPhoneID);
            }
            var saved = SessionLocalData.Login;
            if (!saved.autoLogin || string.IsNullOrEmpty(saved.account)) return null;
            (loginAccount, loginPassword) = (saved.account, saved.password);
            return loginRequest = CreateLoginReq(saved.account, saved.password, iPush, iPhoneID);
        }

        return request
            .Then((code, text) =>
            {
                // Only a success answer must be the record; any other status lets the check pass on its own.
                var version = code is >= 200 and < 300 ? GetAPI<VersionResult>(text) : JsonHelper.DeserializeObject<VersionResult>(text);
                if (version == null)
                {
                    Log.Info("<color=#0096FF>版本正確 無需更新</color>");
                    version = new VersionResult();
                }
                m_VersionResult = version;
                SetReviewMode(version.isReview);
                if (code == 200 && !string.IsNullOrEmpty(version.appURL))
                    return WebAPIRequest.GetErrorRequest("localSeverError_needUpdateAPPVersion");
                fetchingTable = code == 200 && !string.IsNullOrEmpty(version.langURL);
                if (fetchingTable)
                    return NewRequest(LanguageTableAddress(version.langURL), WebTpye.DownloadCSV, withSession: false);
                version.passCheck = true;
                return LoginDecision();
            })
            .Then((code, text) =>
            {
                if (!fetchingTable) return LoginEnd(code, text, loginAccount, loginPassword, loginRequest);
                // Only a table that really arrived replaces the current one: an error page, or a sign-in page a
                // hotel network answers with 200, is no language table, and the tables the app has stay.
                if (code != 200 || !CSVReader.IsLanguageTable(text))
                {
                    if (code == 200) Log.Warning($"The language table download is no table ({text?.Length ?? 0} characters); the current tables stay");
                    return WebAPIRequest.GetErrorRequest("localSeverError_UpdateLanguageFail");
                }
                SessionLocalData.ClearLanguageTables();
                StartRoutine(loadStreamingAsset("staticLocalization.csv"));
                if (LanguageFormLocal) StartRoutine(loadStreamingAsset("localization.csv"));
                else SessionLocalData.MergeLanguageTable(text);
                m_VersionResult!.passCheck = true;
                return LoginDecision();
            })
            .Then((code, text) => LoginEnd(code, text, loginAccount, loginPassword, loginRequest));
    }

    /// <summary>Tables offered from file storage are taken from the localisation spreadsheet's export instead.</summary>
    string LanguageTableAddress(string langURL) =>
        langURL.Contains("firebasestorage") && !string.IsNullOrEmpty(m_Settings.LocalizationSheetCsvUrl)
            ? m_Settings.LocalizationSheetCsvUrl
            : langURL;

    void SetReviewMode(bool on)
    {
        if (IsAppleView == on) return;
        IsAppleView = on;
        ReviewModeChanged?.Invoke(on);
    }

    /// <summary>Whether the version check at start logs in by itself, with a saved login marked for it.</summary>
    public bool SavedLoginIsAutomatic => SessionLocalData.Login is { autoLogin: true } saved && !string.IsNullOrEmpty(saved.account);

    /// <summary>Logs in; runs the version check first when it has not passed yet.</summary>
    public WebAPIRequest AccountLogin(string iAccount, string iPassword, string iPush, string iPhoneID)
    {
        if (m_VersionResult == null || !m_VersionResult.passCheck)
            return CheckVersionAndAutoLogin(false, iAccount, iPassword, iPush, iPhoneID);
        var login = CreateLoginReq(iAccount, iPassword, iPush, iPhoneID);
        return login.Then((code, text) => LoginEnd(code, text, iAccount, iPassword, login));
    }

    /// <summary>The login request itself; its answer (with the token) is never logged.</summary>
    public WebAPIRequest CreateLoginReq(string account, string password, string push, string iPhoneID)
    {
        var request = FormRequest("v3/login", withSession: false,
            ("account", account ?? ""), ("pwd", password ?? ""), ("push", push ?? ""), ("phoneID", iPhoneID ?? ""), ("platform", Platform));
        request.headersParameters["System"] = system;
        request.LogResponse = false;
        return request;
    }

    /// <summary>
    /// Judges a login answer: 200 opens the session and remembers the login; a refusal for too many attempts
    /// says how long to wait, from the Retry-After of the login's answer.
    /// </summary>
    public WebAPIRequest? LoginEnd(long code, string successStr, string account, string password, WebAPIRequest? answered = null) =>
        Ok(200).Do(text => OpenSession(text, account, password))
            .Fails("LoginError_", 404)
            .FailsWhen((status, _) => status == 429, () => ThrottledLoginText(answered?.GetResponseHeader("Retry-After") ?? "", DateTimeOffset.UtcNow))
            .Else("登入錯誤 : ")(code, successStr);

    /// <summary>
    /// "Too many attempts, try again in …" from a Retry-After value: seconds, or an HTTP date. Without one (or
    /// with one that cannot be read) the text asks to try again later.
    /// </summary>
    public static string ThrottledLoginText(string retryAfter, DateTimeOffset now)
    {
        retryAfter = retryAfter.Trim();
        double? seconds = null;
        if (long.TryParse(retryAfter, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long s)) seconds = s;
        else if (DateTimeOffset.TryParse(retryAfter, System.Globalization.CultureInfo.InvariantCulture,
                     System.Globalization.DateTimeStyles.AssumeUniversal, out var at)) seconds = Math.Max(0, (at - now).TotalSeconds);
        if (seconds == null) return Text("LoginError_429_Later");
        long wait = (long)Math.Ceiling(seconds.Value);
        string span = wait <= 90
            ? Text("LoginError_WaitSeconds", Math.Max(1, wait).ToString(System.Globalization.CultureInfo.InvariantCulture))
            : Text("LoginError_WaitMinutes", ((wait + 59) / 60).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Text("LoginError_429", span);
    }

    void OpenSession(string loginAnswer, string account, string password)
    {
        var result = ReadAnswer<LoginResult>(loginAnswer, logText: false);
        // A login that brings no token opens no session: it is as unreadable as one that does not parse.
        if (result == null || string.IsNullOrEmpty(result.token)) throw new UnreadableAnswerException(typeof(LoginResult));
        var store = Store;
        store.SetData("serverToken", result.token);
        store.SetData("accountState", result.state);
        store.SetData("accountName", IsAppleView ? m_Settings.ReviewDisplayName : result.name);
        SessionLocalData.SaveLogin(account ?? "", password ?? "", autoLogin: true);
        store.UpdateProjectFolder(result.projectFolder);
    }
}
