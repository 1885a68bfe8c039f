namespace Varnik.Client.Seams;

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
    /// <summary>
    /// The most body bytes the transport takes; past them it stops reading and reports <see cref="HttpExchangeResult.TooLarge"/>.
    /// </summary>
    public long MaxBodyBytes { get; init; } = 16L << 20;
    /// <summary>
    /// Where a success body is written as it arrives instead of being held in memory (a report); none keeps it in
    /// <see cref="HttpExchangeResult.Bytes"/>. The file is the caller's to move into place or delete.
    /// </summary>
    public string? BodyFile { get; init; }
    /// <summary>The response bytes received so far, counted by the transport as they arrive.</summary>
    public ExchangeProgress Progress { get; } = new();
}
