using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;

namespace Varnik.Client.Api;

/// <summary>
/// One server call and the chain that follows it. The first step judges the answer to the first exchange and may
/// return the next request; every chain ends once, either in <see cref="DoneAction"/> or in <see cref="CatchAction"/>
/// with a text for the user.
/// </summary>
public sealed partial class WebAPIRequest
{
    /// <summary>A step: judges (status, response text) and returns the next request, the error request, or none (success).</summary>
    public delegate WebAPIRequest? Step(long code, string content);

    /// <summary>The fields of a form, or the single key "data" holding a JSON text.</summary>
    public OrderedDictionary<string, string> parameters = new();
    public OrderedDictionary<string, string> headersParameters = new();
    public bool ShowLoadingUI = true;
    public WebTpye webType = WebTpye.POST;
    /// <summary>How many bodiless 401 answers this request has had.</summary>
    public int error401Count;
    /// <summary>Path and query relative to the base address, without a leading "/"; for DownloadCSV the whole address.</summary>
    public string api = "";
    Action<WebAPIRequest, string> catchAction = Ignore;
    /// <summary>The steps of the chain, first in first out; one queue object is shared by every request of a chain.</summary>
    public Queue<Step> actionQueue = new();
    /// <summary>The failure text; used by the shared error request only.</summary>
    public string error = "";
    public Action? DoneAction;

    /// <summary>What every request of one chain shares besides its steps.</summary>
    sealed class ChainState
    {
        /// <summary>Re-logins so far; a chain that keeps being refused must end rather than log in for ever.</summary>
        public int ReLogins;
        /// <summary>
        /// The catalogue counting the chain as one of its foreground calls, while it does. The chain gives its count
        /// back to that same catalogue, so a chain still running when another catalogue takes over never upsets the
        /// new one's count.
        /// </summary>
        public IConnectHandler? Overlay;

        public bool HoldsOverlay => Overlay != null;
    }

    ChainState m_Chain = new();

    WebRequestHandler? m_Handler;

    /// <summary>The catalogue this request runs on: the one that built it, or the one whose chain it joined.</summary>
    internal WebRequestHandler Handler
    {
        get => m_Handler ?? throw new InvalidOperationException("The request " + api + " was not built by a request catalogue");
        set => m_Handler = value;
    }

    /// <summary>Logins a chain may start again in all when its session is refused.</summary>
    const int MaxReLoginsPerChain = 2;

    /// <summary>False for answers that must never reach the log (the login answer carries the session token).</summary>
    internal bool LogResponse = true;

    /// <summary>The headers of this request's last answer; empty until one came.</summary>
    IReadOnlyDictionary<string, string> m_AnswerHeaders = new Dictionary<string, string>();

    /// <summary>How the body about to reach the steps is logged when it is no text: its size and type only.</summary>
    string? m_BinaryAnswerForLog;

    /// <summary>One header of this request's last answer, "" when it had none (Retry-After, for one).</summary>
    public string GetResponseHeader(string name)
    {
        foreach (var (key, value) in m_AnswerHeaders)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return "";
    }

    static void Ignore(WebAPIRequest request, string text) { }

    static WebAPIRequest s_NullRequest = new("");
    static WebAPIRequest s_ErrorRequest = new("");

    public static WebAPIRequest NullRequest => s_NullRequest;
    public static WebAPIRequest ErrorRequest => s_ErrorRequest;

    /// <summary>Never empty: setting none installs a callback that does nothing.</summary>
    public Action<WebAPIRequest, string>? CatchAction
    {
        get => catchAction;
        set => catchAction = value ?? Ignore;
    }

    /// <summary>A bare request; the catalogue's <c>NewRequest</c> gives it its handler and the session token.</summary>
    public WebAPIRequest(string api)
    {
        this.api = api ?? "";
    }

    /// <summary>The file a downloaded report goes to; empty for every other call.</summary>
    public string ReportPath { get; private set; } = "";

    /// <summary>Makes this a download into <paramref name="path"/> (a path of ours, never one from the server).</summary>
    public WebAPIRequest WriteTo(string path)
    {
        ReportPath = path ?? "";
        return this;
    }

    public WebAPIRequest Then(Step step)
    {
        actionQueue.Enqueue(step);
        return this;
    }

    public WebAPIRequest Catch(Action<WebAPIRequest, string>? callback)
    {
        CatchAction = callback;
        return this;
    }

    public WebAPIRequest Done(Action? callback)
    {
        DoneAction = callback;
        return this;
    }

    /// <summary>Stores a non-empty text in the shared error request and returns it.</summary>
    public static WebAPIRequest GetErrorRequest(string? text)
    {
        if (!string.IsNullOrEmpty(text)) s_ErrorRequest.error = text;
        return s_ErrorRequest;
    }

    public static WebAPIRequest GetNullRequest() => s_NullRequest;

    /// <summary>Fresh shared requests: between tests only.</summary>
    internal static void ResetShared()
    {
        s_NullRequest = new WebAPIRequest("");
        s_ErrorRequest = new WebAPIRequest("");
    }

    bool UsesOverlay => m_Handler != null && ShowLoadingUI;

    /// <summary>Runs the request.</summary>
    public void Query()
    {
        if (ReferenceEquals(this, s_NullRequest))
        {
            TriggerSuccess(0, "");
            return;
        }
        if (ReferenceEquals(this, s_ErrorRequest))
        {
            TriggerFail(error);
            return;
        }
        if (UsesOverlay && !m_Chain.HoldsOverlay)
        {
            m_Chain.Overlay = m_Handler;
            m_Handler!.OpenConnectUI();
        }
        Handler.Query(this);
    }

    /// <summary>
    /// The chain is over (or abandoned): it stops counting as a foreground call. A chain that never showed the
    /// overlay (a background call) has nothing to release, so it can never close another call's overlay.
    /// </summary>
    void ReleaseOverlay()
    {
        var overlay = m_Chain.Overlay;
        if (overlay == null) return;
        m_Chain.Overlay = null;
        overlay.CloseConnectUI();
    }

    /// <summary>The re-login for this request failed: its callbacks never run, and it lets go of the overlay.</summary>
    internal void Abandon()
    {
        actionQueue.Clear();
        ReleaseOverlay();
    }

    /// <summary>False once the chain has used up its re-logins.</summary>
    internal bool MayLogInAgain => m_Chain.ReLogins < MaxReLoginsPerChain;

    internal void CountReLogin() => m_Chain.ReLogins++;

    /// <summary>Characters of an answer that reach the log; past them only the length is written.</summary>
    internal const int LoggedAnswerChars = 1000;

    /// <summary>
    /// An answer as it goes into the log: whole when short, else its start and its length, so a history page of
    /// 160 KB does not fill the log file with one line.
    /// </summary>
    internal static string ForLog(string? content) => LogText.Head(content, LoggedAnswerChars);

    /// <summary>
    /// A body that is no text, told by its declared type or by what it holds (a NUL, or bytes that are no UTF-8):
    /// the log gets its size and type, never its bytes. Null for a text body.
    /// </summary>
    internal static string? BinaryForLog(byte[] body, string contentType, bool alwaysBinary = false)
    {
        if (body.Length == 0) return null;
        string type = contentType.Split(';')[0].Trim().ToLowerInvariant();
        bool textType = type.Length == 0 || type.StartsWith("text/") || type.EndsWith("/json") || type.EndsWith("+json")
            || type.EndsWith("/xml") || type.EndsWith("+xml") || type == "application/x-www-form-urlencoded";
        if (!alwaysBinary && textType && Array.IndexOf(body, (byte)0) < 0 && IsUtf8(body)) return null;
        return "(binary, " + body.Length + " bytes, " + (type.Length == 0 ? "no type" : type) + ")";
    }

    static bool IsUtf8(byte[] body)
    {
        try
        {
            _ = new System.Text.UTF8Encoding(false, true).GetCharCount(body);
            return true;
        }
        catch (System.Text.DecoderFallbackException) { return false; }
    }

    /// <summary>The text of a success answer that is not the call's record.</summary>
    public const string UnreadableAnswerKey = "SeverErrorCode_Unreadable";

    /// <summary>Hands an answer to the next step of the chain.</summary>
    internal void TriggerSuccess(long code, string content)
    {
        string logged = !LogResponse ? "(not logged)" : m_BinaryAnswerForLog ?? ForLog(content);
        m_BinaryAnswerForLog = null;
        // An answer that went well is a detail for the debug log; one a step must judge as a failure is worth a look.
        Log.Write(code is >= 200 and < 300 ? LogLevel.Debug : LogLevel.Warning, "code : " + code + " ===> content : " + logged);
        if (actionQueue.Count == 0)
        {
            ReleaseOverlay();
            return;
        }
        var step = actionQueue.Dequeue();
        WebAPIRequest? next;
        try { next = step(code, content); }
        catch (UnreadableAnswerException e)
        {
            Log.Error("<color=#C1272D>api = " + api + " ===> " + e.Message + "</color>");
            TriggerFail(WebRequestHandler.Text(UnreadableAnswerKey));
            return;
        }
        catch (Exception e)
        {
            // A step that breaks must still end the chain, or the overlay would stay up and no callback would run.
            Log.Error("<color=#C1272D>api = " + api + " ===> step failed : " + e + "</color>");
            TriggerFail(WebRequestHandler.Text("UnknownError"));
            return;
        }

        if (next == null)
        {
            if (m_Chain.HoldsOverlay)
            {
                // The handler runs the callback once the overlay has gone, or at once when other calls keep it up.
                m_Chain.Overlay!.SetUIDoneAction(DoneAction);
                ReleaseOverlay();
            }
            else RunDone();
        }
        else if (ReferenceEquals(next, s_ErrorRequest))
        {
            actionQueue.Clear();
            RunCatch(s_ErrorRequest.error);
            ReleaseOverlay();
        }
        else
        {
            next.catchAction = catchAction;
            next.DoneAction = DoneAction;
            next.actionQueue = actionQueue;
            next.m_Chain = m_Chain;
            next.m_Handler ??= m_Handler;
            // Foreground or background is the chain's, decided by its first request.
            next.ShowLoadingUI = ShowLoadingUI;
            next.Query();
        }
    }

    /// <summary>Ends the chain in its catch callback.</summary>
    internal void TriggerFail(string? text)
    {
        text ??= "";
        Log.Warning("api = " + api + " ===> result : " + text);
        if (text.Contains("unkonw", StringComparison.OrdinalIgnoreCase)) text = WebRequestHandler.Text("UnknownError");
        else if (text == "error_NoNetwork") text = WebRequestHandler.Text("localSeverError_checkInternet");
        actionQueue.Clear();
        RunCatch(text);
        ReleaseOverlay();
    }

    void RunDone()
    {
        try { DoneAction?.Invoke(); }
        catch (Exception e) { AppLoop.Faults.Report("Done callback of " + api, e); }
    }

    void RunCatch(string text)
    {
        try { catchAction(this, text); }
        catch (Exception e) { AppLoop.Faults.Report("Catch callback of " + api, e); }
    }
}
