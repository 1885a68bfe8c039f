namespace Varnik.Client.Seams;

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
    /// <summary>The body was longer than the exchange allowed; what was read of it is dropped.</summary>
    public bool TooLarge { get; init; }
    /// <summary>Bytes written to <see cref="HttpExchange.BodyFile"/>; -1 when the body was not written there.</summary>
    public long FileBytes { get; init; } = -1;

    public string GetResponseHeader(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return "";
    }

    /// <summary>An answer whose body went past the exchange's bound: the server did answer, but its body is dropped.</summary>
    public static HttpExchangeResult Oversized(long status) => new() { Completed = true, StatusCode = status, TooLarge = true, Error = "Answer too large" };

    /// <summary>
    /// Nothing came back, but the request may have reached the server (a time-out, a connection lost on the way):
    /// a change it asked for may have been made. False when it surely never left (connection refused, no such host).
    /// </summary>
    public bool MaybeDelivered { get; init; }

    /// <summary>Nothing was received: the server could not be reached.</summary>
    public static HttpExchangeResult NoAnswer(string error, bool maybeDelivered = false) =>
        new() { Completed = false, StatusCode = 0, Error = error, MaybeDelivered = maybeDelivered };

    /// <summary>No answer came in time; the request may have been carried out.</summary>
    public static HttpExchangeResult TimedOut() => NoAnswer("Request timeout", maybeDelivered: true);
}
