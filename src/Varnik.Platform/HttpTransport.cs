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
            int status = (int)response.StatusCode;
            // A body that says up front it is too long is not read at all.
            if (exchange.KeepBody && response.Content.Headers.ContentLength is long declared && declared > exchange.MaxBodyBytes)
                return HttpExchangeResult.Oversized(status);
            byte[] body = [];
            long fileBytes = -1;
            // Only a success goes to the file: an error page is read as text for the steps to judge.
            if (exchange.KeepBody && exchange.BodyFile != null && response.IsSuccessStatusCode)
            {
                fileBytes = await ReadBodyToFile(response, exchange, timeout).ConfigureAwait(false);
                if (fileBytes < 0) return HttpExchangeResult.Oversized(status);
            }
            else if (exchange.KeepBody)
            {
                // Leaving the rest unread and the response disposed drops the connection: the surplus is never fetched.
                if (await ReadBody(response, exchange, timeout).ConfigureAwait(false) is not { } read) return HttpExchangeResult.Oversized(status);
                body = read;
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
            return new HttpExchangeResult
            {
                Completed = true,
                StatusCode = status,
                Bytes = body,
                // An unsuccessful answer reports its status line as the transport's error text.
                Error = response.IsSuccessStatusCode ? "" : $"HTTP/{response.Version.ToString(2)} {status} {response.ReasonPhrase}".TrimEnd(),
                Headers = headers,
                FileBytes = fileBytes,
            };
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return HttpExchangeResult.TimedOut();
        }
        catch (OperationCanceledException)
        {
            return HttpExchangeResult.NoAnswer("Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            return HttpExchangeResult.NoAnswer(e.GetBaseException().Message, maybeDelivered: !NeverLeft(e));
        }
    }

    /// <summary>True when the request surely never reached a server: no connection could be made at all.</summary>
    static bool NeverLeft(Exception e) =>
        e.GetBaseException() is System.Net.Sockets.SocketException s && s.SocketErrorCode is
            System.Net.Sockets.SocketError.ConnectionRefused or System.Net.Sockets.SocketError.HostNotFound
            or System.Net.Sockets.SocketError.HostUnreachable or System.Net.Sockets.SocketError.NetworkUnreachable
            or System.Net.Sockets.SocketError.NoData or System.Net.Sockets.SocketError.TryAgain
        || e is UriFormatException or NotSupportedException or ArgumentException;

    /// <returns>The body, or none when it went past the exchange's bound (then only that much was read).</returns>
    static async Task<byte[]?> ReadBody(HttpResponseMessage response, HttpExchange exchange, CancellationTokenSource timeout)
    {
        using var body = new MemoryStream();
        return await CopyBody(response, exchange, timeout, body).ConfigureAwait(false) < 0 ? null : body.ToArray();
    }

    /// <summary>Writes a success body to the exchange's file as it arrives; a body past the bound leaves no file.</summary>
    static async Task<long> ReadBodyToFile(HttpResponseMessage response, HttpExchange exchange, CancellationTokenSource timeout)
    {
        string path = exchange.BodyFile!;
        long written;
        try
        {
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                written = await CopyBody(response, exchange, timeout, file).ConfigureAwait(false);
                if (written >= 0) file.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(path);
            throw;
        }
        if (written < 0) TryDelete(path);
        return written;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { }
    }

    /// <summary>
    /// Copies the body, counting its bytes as they arrive, and stops once it passes the exchange's bound (-1). For a
    /// download the time-out starts again with every piece received, so it only ends a download that has stalled.
    /// </summary>
    static async Task<long> CopyBody(HttpResponseMessage response, HttpExchange exchange, CancellationTokenSource timeout, Stream target)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        var buffer = new byte[81920];
        long total = 0;
        while (true)
        {
            if (exchange.TimeoutWhenIdle) timeout.CancelAfter(exchange.Timeout);
            int read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
            if (read == 0) return total;
            total += read;
            exchange.Progress.Add(read);
            if (total > exchange.MaxBodyBytes) return -1;
            await target.WriteAsync(buffer.AsMemory(0, read), timeout.Token).ConfigureAwait(false);
        }
    }

    static HttpRequestMessage BuildRequest(HttpExchange exchange)
    {
        var request = new HttpRequestMessage(new HttpMethod(exchange.Method), exchange.Url);
        if (exchange.Body != null) request.Content = new ByteArrayContent(exchange.Body);
        foreach (var (name, value) in exchange.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // The content type travels with the body; a call without one that names a type (the detail GETs,
                // the box and alert lists) still sends it, on an empty body, as the service may rely on it.
                if (!MediaTypeHeaderValue.TryParse(value, out var type)) continue;
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.ContentType = type;
                continue;
            }
            if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }
}
