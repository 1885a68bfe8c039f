using System.Text;
using Varnik.Client.Seams;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Client.Api;

/// <summary>
/// The catalogue of server calls and what all calls share: the base address, the query builder, the transport,
/// and the loading overlay hooks. Each area of calls lives in its own partial file.
/// </summary>
public sealed partial class WebRequestHandler : SingleInstance<WebRequestHandler>, IConnectHandler
{
    /// <summary>The page size of every paged call.</summary>
    public const string m_Limit = "200";

    public string ApplicationKey { get; }
    public bool LanguageFormLocal { get; }
    /// <summary>The server's base address, without a trailing "/".</summary>
    public string apiAddress { get; }
    /// <summary>The system identifier sent at login.</summary>
    public string system { get; }

    /// <summary>The query parameters of the call being built; every builder clears it first.</summary>
    readonly OrderedDictionary<string, string> m_parm = new();

    readonly WebRequestSettings m_Settings;
    readonly IDeviceFacts m_Device;
    readonly Scheduler? m_Scheduler;
    readonly IAssetFiles? m_Assets;
    readonly WebAPIRequestHelper m_ReLogin;

    /// <summary>The store every call reads its session from and writes its answers to.</summary>
    internal DataManager Store { get; }

    public IHttpTransport Transport { get; }
    /// <remarks>Settable after start, so a test of late answers signs in at the usual bound and only then shortens it.</remarks>
    public TimeSpan Timeout { get; set; }
    /// <summary>The ids of the changes sent; see <see cref="ChangeRequestIds"/>.</summary>
    public ChangeRequestIds ChangeIds { get; } = new();
    /// <summary>Bytes an answer may have, downloads aside.</summary>
    public long MaxAnswerBytes { get; }
    /// <summary>Bytes a report or spreadsheet download may have.</summary>
    public long MaxDownloadBytes { get; }

    /// <summary>The loading overlay; none until the app has its dialog (then the done callback runs at once).</summary>
    public ILoadingOverlay? m_DialogLoadingWaitTime { get; set; }
    public IRequestUI? UI { get; set; }
    /// <summary>The push token and phone identifier a re-login sends; without it the device identifier and no token.</summary>
    public IPushIdentity? Push { get; set; }

    /// <summary>How many foreground calls are running; the overlay is up while any is.</summary>
    int m_Foreground;
    Action? m_endCallback;

    /// <param name="store">The data store the calls read the session from and save their answers in.</param>
    /// <param name="scheduler">The frame scheduler the exchanges wait on; the app loop's when none.</param>
    /// <param name="assets">The packaged files the language tables are read from.</param>
    /// <param name="reLogin">Logs in again when the session has expired; one over the same store when none.</param>
    public WebRequestHandler(WebRequestSettings settings, IHttpTransport transport, IDeviceFacts device, DataManager store,
        Scheduler? scheduler = null, IAssetFiles? assets = null, WebAPIRequestHelper? reLogin = null)
    {
        m_Settings = settings;
        Transport = transport;
        m_Device = device;
        Store = store;
        m_ReLogin = reLogin ?? new WebAPIRequestHelper(store);
        m_Scheduler = scheduler;
        m_Assets = assets;
        ApplicationKey = settings.ApplicationKey;
        LanguageFormLocal = settings.LanguageFormLocal;
        apiAddress = (settings.ApiBase ?? "").TrimEnd('/');
        system = settings.SystemId ?? "";
        Timeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds > 0 ? settings.HttpTimeoutSeconds : 30);
        MaxAnswerBytes = settings.MaxAnswerBytes > 0 ? settings.MaxAnswerBytes : 16L << 20;
        MaxDownloadBytes = settings.MaxDownloadBytes > 0 ? settings.MaxDownloadBytes : 256L << 20;
        if (IsInert) return;
        OnCreated();
    }

    Scheduler Scheduler => m_Scheduler ?? AppLoop.Scheduler;

    internal RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => Scheduler.Start(routine);

    internal string DeviceId => m_Device.DeviceUniqueIdentifier;

    /// <summary>The localised text of a key, with up to three arguments.</summary>
    public static string Text(string key) => TextLookup.Get(key);
    public static string Text(string key, string? a1) => TextLookup.Get(key, a1);

    /// <summary>Starts the transport routine for the request's kind.</summary>
    public void Query(WebAPIRequest request)
    {
        string address = apiAddress + "/" + request.api;
        System.Collections.IEnumerator? routine = request.webType switch
        {
            WebTpye.GET => request.GetRequest(address),
            WebTpye.POST => request.PostRequest(address),
            WebTpye.PUT => request.PutRequest(address),
            WebTpye.DELETE => request.DeleteRequest(address),
            WebTpye.DownloadCSV => request.GetCSVRequest(),
            WebTpye.PDF => request.GetPDFRequest(address),
            _ => null,
        };
        if (routine != null) StartRoutine(routine);
    }

    /// <summary>The path followed by every query parameter as name=value&amp;, in the order they were added.</summary>
    public string GetRealURL(string apiStr)
    {
        var sb = new StringBuilder(apiStr);
        foreach (var (name, value) in m_parm) sb.Append(name).Append('=').Append(value).Append('&');
        return sb.ToString();
    }

    /// <summary>Starts a query: clears the shared parameters of the previous call.</summary>
    void ClearParm() => m_parm.Clear();

    void AddParm(string name, string value) => m_parm[name] = value;

    // ---- building blocks of the calls ----

    /// <summary>A request of the given kind; with a session it carries the token as "Auth-Token".</summary>
    public WebAPIRequest NewRequest(string api, WebTpye type, bool withSession)
    {
        // Every call inside a session that posts, puts or deletes changes something, the inquiries aside (they
        // clear the flag): it carries a request id, so that sending it again can never make the change twice.
        var request = new WebAPIRequest(api) { webType = type, Handler = this, ChangesSomething = withSession && type is WebTpye.POST or WebTpye.PUT or WebTpye.DELETE };
        if (withSession) request.headersParameters["Auth-Token"] = SessionToken;
        return request;
    }

    /// <summary>The token of the open session; empty without one.</summary>
    internal string SessionToken => Store.GetData<string>("serverToken") ?? "";

    /// <summary>Logs in again for a request whose session was refused, then repeats it.</summary>
    internal void ReLogin(WebAPIRequest request) => m_ReLogin.ReLogin(request);

    /// <summary>A form POST (or PUT) with its fields in the order given.</summary>
    public WebAPIRequest FormRequest(string api, bool withSession, params (string Name, string Value)[] fields) =>
        FormRequest(api, WebTpye.POST, withSession, fields);

    public WebAPIRequest FormRequest(string api, WebTpye type, bool withSession, params (string Name, string Value)[] fields)
    {
        var request = NewRequest(api, type, withSession);
        request.headersParameters["Content-Type"] = WebAPIRequest.FormContentType;
        foreach (var (name, value) in fields) request.parameters[name] = value ?? "";
        return request;
    }

    /// <summary>A request whose body is a JSON text.</summary>
    public WebAPIRequest JsonRequest(string api, WebTpye type, bool withSession, string json)
    {
        var request = NewRequest(api, type, withSession);
        request.headersParameters["Content-Type"] = "application/json";
        request.parameters["data"] = json;
        return request;
    }

    /// <summary>
    /// A step as a table of status codes (see <see cref="StatusJudge"/>): Ok(200).Do(store).ServerErrors()
    /// .Fails("ProjectError_", 403, 404).Else("更新案場名稱錯誤 : ").
    /// </summary>
    static StatusJudge Ok(params long[] codes) => StatusJudge.Ok(codes);

    /// <summary>Ids go into paths and queries escaped, so an odd id can never change the address.</summary>
    static string Id(string? id) => Uri.EscapeDataString(id ?? "");

    /// <summary>The shared error request with the localised text of <paramref name="key"/>.</summary>
    public static WebAPIRequest Fail(string key) => WebAPIRequest.GetErrorRequest(Text(key));

    /// <summary>The usual server failures: "SeverErrorCode_" + status for 400, 401 and 500; none for other statuses.</summary>
    public static WebAPIRequest? ServerErrorCode(long code) =>
        code is 400 or 401 or 500 ? Fail("SeverErrorCode_" + code) : null;

    /// <summary>Any other failure: "SeverErrorCode_other" with what failed and the status.</summary>
    public static WebAPIRequest OtherError(string what, long code) =>
        WebAPIRequest.GetErrorRequest(Text("SeverErrorCode_other", what + code));

    /// <summary>What a call returns when it needs a session and there is none.</summary>
    public static WebAPIRequest NotLogin() => Fail("SeverErrorCode_NotLogin");

    /// <summary>
    /// The call's record in an answer; none for an empty body. A body that is not the record throws
    /// <see cref="UnreadableAnswerException"/>, which fails the chain: steps parse before they change the store.
    /// </summary>
    public T? GetAPI<T>(string text) => ReadAnswer<T>(text, logText: true);

    internal static T? ReadAnswer<T>(string text, bool logText)
    {
        if (!JsonHelper.TryDeserializeObject<T>(text, out var value, logText)) throw new UnreadableAnswerException(typeof(T));
        return value;
    }

    /// <summary>True while a session token is stored.</summary>
    public bool IsLoginSuccess() => !string.IsNullOrEmpty(SessionToken);

    /// <summary>
    /// False when the device has no network. An address on this machine (the embedded service) needs none.
    /// </summary>
    internal bool IsReachable(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback) return true;
        return m_Device.Reachability != NetworkReachability.NotReachable;
    }

    // ---- the loading overlay: one count of the foreground calls and the done callbacks waiting for it ----

    /// <summary>A foreground call starts: the first one shows the overlay.</summary>
    public void OpenConnectUI()
    {
        if (m_Foreground++ > 0) return;
        m_DialogLoadingWaitTime?.ShowLoadingObject();
    }

    /// <summary>
    /// A foreground call ends. The last one hides the overlay and its done callbacks run once it has gone; while
    /// other calls keep it up, the waiting callbacks run at once, so no call's ending waits on another's.
    /// </summary>
    public void CloseConnectUI()
    {
        if (m_Foreground == 0) return;
        if (--m_Foreground > 0) RunEndCallback();
        else if (m_DialogLoadingWaitTime != null) m_DialogLoadingWaitTime.HideLoadingObject();
        else RunEndCallback();
    }

    /// <summary>
    /// The callback to run once the overlay has gone. A callback still waiting when another arrives runs
    /// before it instead of being lost, so every finished chain gets its done callback.
    /// </summary>
    public void SetUIDoneAction(Action? endCallback)
    {
        if (endCallback == null) return;
        var waiting = m_endCallback;
        m_endCallback = waiting == null ? endCallback : () => { waiting(); endCallback(); };
        m_DialogLoadingWaitTime?.SetEndAction(RunEndCallback);
    }

    /// <summary>True while a foreground call runs.</summary>
    public bool IsLoading => m_Foreground > 0;

    void RunEndCallback()
    {
        var callback = m_endCallback;
        m_endCallback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { AppLoop.Faults.Report("Done callback " + FaultReporter.PlaceOf(e, ""), e); }
    }
}
