using System.Collections;
using System.Net;
using System.Text;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Api;

// The transport routines: each runs across frames on the main thread, waits for its exchange and judges it.
public sealed partial class WebAPIRequest
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    public IEnumerator GetRequest(string address) => Exchange("GET", address, null, "API URL : [GET] " + address);

    public IEnumerator GetPDFRequest(string address) => Exchange("GET", address, null, "[GetPDF]API URL : " + address);

    public IEnumerator DeleteRequest(string address) => Exchange("DELETE", address, null, "API URL : [DELETE] " + address, keepBody: false);

    /// <summary>A plain GET of the absolute address in <see cref="api"/>, without headers.</summary>
    public IEnumerator GetCSVRequest() => Exchange("GET", api, null, "[GetCSV]API URL : " + api, withHeaders: false);

    public IEnumerator PostRequest(string address) =>
        WithBody("POST", address, IsFormBody ? EncodeForm(trailingAmpersand: false) : parameters.GetValueOrDefault("data") ?? "");

    public IEnumerator PutRequest(string address) =>
        WithBody("PUT", address, IsFormBody ? ParseForm() : parameters.GetValueOrDefault("data") ?? "");

    /// <summary>
    /// A request with a body. Only the body's length is logged: bodies carry what users typed (job descriptions,
    /// names, passwords), which must never reach the log file.
    /// </summary>
    IEnumerator WithBody(string method, string address, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        return Exchange(method, address, body, "API URL : [" + method + "] " + address + " (" + body.Length + " bytes)");
    }

    bool IsDownload => webType is WebTpye.PDF or WebTpye.DownloadCSV;

    /// <summary>The bytes of the answer received so far in this request's exchange; none before it starts.</summary>
    public ExchangeProgress? Progress { get; private set; }

    bool CarriesSession => headersParameters.ContainsKey("Auth-Token");

    bool IsFormBody => headersParameters.GetValueOrDefault("Content-Type") == FormContentType;

    /// <summary>The form text of <see cref="parameters"/>: every pair as name=value&amp;, escaped for the form type.</summary>
    public string ParseForm() => EncodeForm(trailingAmpersand: true);

    string EncodeForm(bool trailingAmpersand)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in parameters)
        {
            if (sb.Length > 0 && !trailingAmpersand) sb.Append('&');
            sb.Append(WebUtility.UrlEncode(name)).Append('=').Append(WebUtility.UrlEncode(value ?? ""));
            if (trailingAmpersand) sb.Append('&');
        }
        return sb.ToString();
    }

    IEnumerator Exchange(string method, string address, byte[]? body, string logLine, bool keepBody = true, bool withHeaders = true)
    {
        var handler = Handler;
        if (!handler.IsReachable(address))
        {
            handler.NoteNoNetwork(address);
            TriggerFail("error_NoNetwork");
            yield break;
        }

        var headers = withHeaders ? headersParameters.ToList() : new List<KeyValuePair<string, string>>();
        ChangeRequestIds.Call? change = null;
        if (ChangesSomething)
        {
            change = ChangeRequestIds.CallOf(method, address, body);
            // Kept by this request object: a repeat after a new login is the same change.
            RequestId ??= handler.ChangeIds.IdFor(change.Value);
            headers.Add(new(ChangeRequestIds.Header, RequestId));
        }
        var exchange = new HttpExchange
        {
            Method = method,
            Url = address,
            Headers = headers,
            Body = body,
            KeepBody = keepBody,
            Timeout = handler.Timeout,
            TimeoutWhenIdle = IsDownload,
            MaxBodyBytes = IsDownload ? handler.MaxDownloadBytes : handler.MaxAnswerBytes,
            BodyFile = webType == WebTpye.PDF ? PdfPartFile() : null,
        };
        Log.Info(logLine);
        Progress = exchange.Progress;

        using var cancel = new CancellationTokenSource();
        Task<HttpExchangeResult> task;
        try { task = handler.Transport.SendAsync(exchange, cancel.Token); }
        catch (Exception e) { task = Task.FromResult(HttpExchangeResult.NoAnswer(e.Message)); }

        // The deadline runs on the frame clock so that a request never holds the overlay up for ever. A download
        // moves it on with every byte that arrives: only a stalled download times out.
        double timeout = handler.Timeout.TotalSeconds;
        double deadline = Time.TimeSinceStart + timeout;
        long bytesSeen = 0;
        yield return new WaitUntil(() =>
        {
            if (task.IsCompleted) return true;
            if (exchange.TimeoutWhenIdle && exchange.Progress.BytesReceived != bytesSeen)
            {
                bytesSeen = exchange.Progress.BytesReceived;
                deadline = Time.TimeSinceStart + timeout;
            }
            return Time.TimeSinceStart >= deadline;
        });

        HttpExchangeResult result;
        if (!task.IsCompleted)
        {
            cancel.Cancel();
            result = HttpExchangeResult.TimedOut();
        }
        else if (task.IsCompletedSuccessfully) result = task.Result;
        else result = HttpExchangeResult.NoAnswer(task.Exception?.GetBaseException().Message ?? "Request aborted", maybeDelivered: true);
        if (change is { } call)
        {
            // An answer too large to read may still be a change made: its next try keeps the id, as after a time-out.
            if (result.TooLarge || (!result.Completed && result.MaybeDelivered)) handler.ChangeIds.Unanswered(call, RequestId!);
            else if (result.Completed) handler.ChangeIds.Answered(call);
        }
        handler.NoteExchange(address, result);
        WebEnd(result);
    }

    /// <summary>
    /// Judges a finished exchange. An answer received in full (a success status, or any status with a body; never a
    /// DELETE, which keeps no body) goes to the chain; anything else is mapped from its status.
    /// </summary>
    public void WebEnd(HttpExchangeResult response)
    {
        long status = response.StatusCode;
        m_AnswerHeaders = response.Headers;
        // A report is bytes whatever type its answer declares.
        m_BinaryAnswerForLog = BinaryForLog(response.Bytes, response.GetResponseHeader("Content-Type"), alwaysBinary: webType == WebTpye.PDF);
        if (response.TooLarge)
        {
            Log.Error("<color=#C1272D>api = " + api + " ===> code = " + status + " ===> the answer is larger than "
                + (IsDownload ? Handler.MaxDownloadBytes : Handler.MaxAnswerBytes) + " bytes and was not read</color>");
            TriggerFail(WebRequestHandler.Text(AnswerTooLargeKey));
            return;
        }
        if (response.FileBytes >= 0)
        {
            // A report the transport wrote to its file as it came: only a full one replaces the last good report.
            if (!FinishPdfFile(status == 200 && response.FileBytes > 0))
            {
                TriggerFail(WebRequestHandler.Text("UnknownError"));
                return;
            }
            m_BinaryAnswerForLog = "(binary, " + response.FileBytes + " bytes, written to the report file)";
            TriggerSuccess(status, "");
            return;
        }
        bool receivedInFull = response.Completed && webType != WebTpye.DELETE
            && ((status >= 200 && status < 300) || response.Bytes.Length > 0);
        if (receivedInFull)
        {
            // Only a full report replaces the last good one: a 204, an empty 200 or an error page never does.
            if (webType == WebTpye.PDF && status == 200 && response.Bytes.Length > 0 && !SavePdf(response.Bytes))
            {
                TriggerFail(WebRequestHandler.Text("UnknownError"));
                return;
            }
            TriggerSuccess(status, response.Text);
            return;
        }

        string text = webType == WebTpye.DELETE ? "" : response.Text;
        // A DELETE that succeeded has no body by design: that is an ordinary end, not an error to chase.
        var level = response.Completed && status >= 200 && status < 300 ? LogLevel.Info : LogLevel.Error;
        Log.Write(level, string.Format("<color=#C1272D>api = {0} ===> code = {1} ===> downloadHandlerText = {2} ===> error = {3}</color>",
            api, status, !LogResponse ? "" : m_BinaryAnswerForLog ?? ForLog(text), response.Error));
        Log.Write(level, string.Format("<color=#C1272D>Headers = {0}</color>", response.GetResponseHeader("Trace-Error")));
        switch (status)
        {
            case 200:
                TriggerSuccess(200, text);
                break;
            case 0 when ChangesSomething && response.MaybeDelivered:
                // The change may well have been made: the user is told so and asked to look before trying again
                // (a try with the same content goes with the same id, so the service does not make it twice).
                ChangeMayHaveBeenMade = true;
                TriggerFail(WebRequestHandler.Text(ChangeUnconfirmedKey));
                break;
            case 0:
                TriggerFail(WebRequestHandler.Text("localSeverError_destinationHost"));
                break;
            case 400:
            case 500:
                TriggerFail(WebRequestHandler.Text("SeverErrorCode_" + status));
                break;
            case 401 when webType == WebTpye.DownloadCSV:
                // An outside host refusing the download says nothing about our session: a plain failure.
                goto default;
            case 401:
                error401Count++;
                // Only a call made inside a session can be mended by logging in again; the login and the version
                // check themselves would only start another login, without end.
                if (CarriesSession && error401Count <= 2 && MayLogInAgain)
                {
                    CountReLogin();
                    Handler.ReLogin(this);
                }
                else TriggerFail(WebRequestHandler.Text("SeverErrorCode_401"));
                break;
            default:
                m_BinaryAnswerForLog = null; // the steps get the transport's text, not the body
                if (!string.IsNullOrEmpty(response.Error)) TriggerSuccess(status, response.Error);
                else TriggerFail(WebRequestHandler.Text("SeverErrorCode_other", status.ToString()));
                break;
        }
    }

    /// <summary>The text of a change whose answer never came.</summary>
    public const string ChangeUnconfirmedKey = "localSeverError_changeUnconfirmed";

    /// <summary>True for a call that creates or changes something: it carries an id, so the service can tell a repeat.</summary>
    public bool ChangesSomething { get; internal set; }

    /// <summary>The id of this change, made when it is first sent and kept for its repeats.</summary>
    public string? RequestId { get; internal set; }

    /// <summary>
    /// Set when the call failed without an answer after the request may have reached the server: the change may
    /// have been made, so the screen offers to look (reload) rather than to send it again blindly.
    /// </summary>
    public bool ChangeMayHaveBeenMade { get; private set; }

    /// <summary>The text of an answer past its bound.</summary>
    public const string AnswerTooLargeKey = "SeverErrorCode_TooLarge";

    /// <summary>The file a report is written to while it arrives, beside the report's own path; none without a path.</summary>
    string? PdfPartFile()
    {
        string path = ReportPath;
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("<color=#C1272D>PDF folder cannot be made : " + e.Message + "</color>");
            return null;
        }
        return path + ".part";
    }

    /// <summary>
    /// Moves a report that arrived in full into place, or drops the part file of one that did not (the last good
    /// report stays as it was). False when the report could not be put in place.
    /// </summary>
    bool FinishPdfFile(bool keep)
    {
        string path = ReportPath;
        string temp = path + ".part";
        try
        {
            if (keep) File.Move(temp, path, overwrite: true);
            else File.Delete(temp);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("<color=#C1272D>PDF save failed : " + e.Message + "</color>");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>
    /// Writes a report to its path (never a path from the server). The file is written
    /// before the chain goes on, so the done callback always finds it.
    /// </summary>
    bool SavePdf(byte[] bytes)
    {
        string path = ReportPath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("<color=#C1272D>PDF file path is not set</color>");
            return false;
        }
        string? temp = null;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = path + ".part";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                file.Write(bytes);
                // On disk before the rename, so a crash can never leave a renamed but empty report.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("<color=#C1272D>PDF save failed : " + e.Message + "</color>");
            // A half-written temp file is never mistaken for a report; the last good one stays as it was.
            if (temp != null) try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
