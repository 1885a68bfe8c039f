using System.Net.Http.Headers;
using System.Net;
using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>
/// The request layer's HTTP exchanges over one shared HttpClient. Runs on pool threads and never throws:
/// a failure or a time-out is a result without a status, which the request layer picks up on the main thread.
/// </summary>
public sealed class HttpTransport : IHttpTransport
{
    // One client for the whole process: connections are pooled and DNS changes are picked up by recycling them.
    static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each exchange carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public async Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(exchange.Timeout);
        try
        {
            using var request = BuildRequest(exchange);
            using var response = await s_Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            byte[] body = exchange.KeepBody ? await ReadBody(response, exchange, timeout).ConfigureAwait(false) : [];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
            int status = (int)response.StatusCode;
            return new HttpExchangeResult
            {
                Completed = true,
                StatusCode = status,
                Bytes = body,
                // An unsuccessful answer reports its status line as the transport's error text.
                Error = response.IsSuccessStatusCode ? "" : $"HTTP/{response.Version.ToString(2)} {status} {response.ReasonPhrase}".TrimEnd(),
                Headers = headers,
            };
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return HttpExchangeResult.NoAnswer("Request timeout");
        }
        catch (OperationCanceledException)
        {
            return HttpExchangeResult.NoAnswer("Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            return HttpExchangeResult.NoAnswer(e.GetBaseException().Message);
        }
    }

    /// <summary>
    /// Reads the body, counting its bytes as they arrive. For a download the time-out starts again with every
    /// piece received, so it only ends a download that has stalled.
    /// </summary>
    static async Task<byte[]> ReadBody(HttpResponseMessage response, HttpExchange exchange, CancellationTokenSource timeout)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            if (exchange.TimeoutWhenIdle) timeout.CancelAfter(exchange.Timeout);
            int read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
            if (read == 0) break;
            body.Write(buffer, 0, read);
            exchange.Progress.Add(read);
        }
        return body.ToArray();
    }

    static HttpRequestMessage BuildRequest(HttpExchange exchange)
    {
        var request = new HttpRequestMessage(new HttpMethod(exchange.Method), exchange.Url);
        if (exchange.Body != null) request.Content = new ByteArrayContent(exchange.Body);
        foreach (var (name, value) in exchange.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // The content type belongs to the body; a request without one has nothing to describe.
                if (request.Content != null && MediaTypeHeaderValue.TryParse(value, out var type)) request.Content.Headers.ContentType = type;
                continue;
            }
            if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }
}
