namespace Varnik.Client.Api;

/// <summary>One HTTP exchange as the request layer asks for it.</summary>
public sealed class HttpExchange
{
    public string Method { get; init; } = "GET";
    public string Url { get; init; } = "";
    /// <summary>Request headers in the order they were set; "Content-Type" goes with the body.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
    /// <summary>The request body; none for GET and DELETE.</summary>
    public byte[]? Body { get; init; }
    /// <summary>False when the response body is not wanted (DELETE).</summary>
    public bool KeepBody { get; init; } = true;
    /// <summary>How long the transport may take before it gives up with no answer.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>
    /// True for downloads (reports, spreadsheets): <see cref="Timeout"/> counts from the last byte received, so a
    /// long download that keeps moving is never cut, and only one that stalls gives up.
    /// </summary>
    public bool TimeoutWhenIdle { get; init; }
    /// <summary>The response bytes received so far, counted by the transport as they arrive.</summary>
    public ExchangeProgress Progress { get; } = new();
}

/// <summary>A byte count the transport adds to from its own thread and the main thread reads.</summary>
public sealed class ExchangeProgress
{
    long m_Bytes;
    public long BytesReceived => Interlocked.Read(ref m_Bytes);
    public void Add(long count) => Interlocked.Add(ref m_Bytes, count);
}

/// <summary>What came back from one exchange. A transport never throws: failures are results too.</summary>
public sealed class HttpExchangeResult
{
    /// <summary>True when the server answered with a status (whatever it was).</summary>
    public bool Completed { get; init; }
    /// <summary>The HTTP status; 0 when nothing was received.</summary>
    public long StatusCode { get; init; }
    public byte[] Bytes { get; init; } = [];
    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Bytes.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(Bytes);
    /// <summary>The transport's error text: the failure, or the status line of an unsuccessful answer; "" otherwise.</summary>
    public string Error { get; init; } = "";
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public string GetResponseHeader(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return "";
    }

    /// <summary>Nothing was received: the server could not be reached, or did not answer in time.</summary>
    public static HttpExchangeResult NoAnswer(string error) => new() { Completed = false, StatusCode = 0, Error = error };
}

/// <summary>The HTTP client the request layer runs its exchanges on. The app implements it over HttpClient.</summary>
public interface IHttpTransport
{
    /// <summary>Performs the exchange on any thread; the request layer picks the result up on the main thread.</summary>
    Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation);
}
