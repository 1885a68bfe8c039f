namespace Varnik.Client.Seams;

/// <summary>The HTTP client the request layer runs its exchanges on. The app implements it over HttpClient.</summary>
public interface IHttpTransport
{
    /// <summary>Performs the exchange on any thread; the request layer picks the result up on the main thread.</summary>
    Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation);
}
