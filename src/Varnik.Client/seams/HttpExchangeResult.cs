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

    public string GetResponseHeader(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return "";
    }

    /// <summary>Nothing was received: the server could not be reached, or did not answer in time.</summary>
    public static HttpExchangeResult NoAnswer(string error) => new() { Completed = false, StatusCode = 0, Error = error };
}
