using System.Text;
using System.Text.Json;

namespace Varnik.Cloud.Push;

/// <summary>
/// The push gateway's HTTP routes, on the service's own host under the base path (default "/push", so
/// the local edition's gateway address is "http://127.0.0.1:5080/push/"). A device:
///
///   POST   {base}/register  System: &lt;the edition's system identifier&gt;
///                                                 → 200 {"token":"&lt;registration token&gt;"}
///                                                   (401 without the right identifier, 429 when one address registers too often)
///   GET    {base}/stream    Authorization: Bearer &lt;token&gt;
///                                                 → 200 text/event-stream, held open
///   DELETE {base}/register  Authorization: Bearer &lt;token&gt;
///                                                 → 200 (404 when the token is unknown)
///
/// The token goes in the header, never in the address, so that request logs never carry it. A stream or
/// DELETE with a missing or unknown token answers 401 with an empty body: register again and hand the new
/// token to the service ("v1/pushToken/" + phone id, field "push").
///
/// The stream is standard server-sent events (UTF-8, events end with an empty line):
///
///   event: ready                 first, once the stream is attached; data is {}
///   data: {}
///
///   event: notification          one per notification, in the order sent
///   id: 17
///   data: {"title":"…","body":"…","data":{"device":"&lt;gateway MAC&gt;"}}
///
///   : keep-alive                 a comment every 15 s while idle; ignore it
///
/// Notifications sent while the device has no stream wait (the newest 100) and come first on the next
/// stream; each is delivered once. A second stream for the same token ends the first one, so reconnect
/// freely. A stream that ends for any reason should be reopened with backoff.
/// </summary>
public sealed class PushGatewayModule(PushGatewayOptions? options = null) : ICloudModule
{
    public void ConfigureServices(WebApplicationBuilder builder)
    {
        options ??= Live.HostSettings.Push(builder.Services);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<PushGateway>();
    }

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(options!.BasePath.TrimEnd('/'));
        group.MapPost("/register", (HttpContext http, PushGateway gateway) =>
        {
            if (!gateway.IsApp(http.Request.Headers["System"].ToString())) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            if (!gateway.MayRegister(http.Connection.RemoteIpAddress?.ToString() ?? ""))
            {
                http.Response.Headers.RetryAfter = "60";
                return Results.StatusCode(StatusCodes.Status429TooManyRequests);
            }
            return Results.Json(new { token = gateway.Register() });
        });
        group.MapDelete("/register", (HttpContext http, PushGateway gateway) =>
        {
            var token = BearerToken(http);
            if (token == null) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            return gateway.Unregister(token) ? Results.Ok() : Results.NotFound();
        });
        group.MapGet("/stream", Stream);
    }

    static async Task Stream(HttpContext http, PushGateway gateway)
    {
        var token = BearerToken(http);
        var device = token == null ? null : gateway.Find(token);
        if (device == null)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        http.Response.ContentType = "text/event-stream; charset=utf-8";
        http.Response.Headers.CacheControl = "no-cache";
        http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();

        var replaced = device.AttachStream();
        // A stopping service ends its streams at once: the listener would otherwise wait for them until its bound.
        var stopping = http.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, replaced, stopping);
        var cancel = ended.Token;
        var keepAlive = gateway.Options.KeepAliveInterval;
        long sequence = 0;
        try
        {
            await WriteAsync(http, "event: ready\ndata: {}\n\n", cancel);
            while (!cancel.IsCancellationRequested)
            {
                var message = device.Peek();
                if (message != null)
                {
                    var json = JsonSerializer.Serialize(message);
                    await WriteAsync(http, $"event: notification\nid: {++sequence}\ndata: {json}\n\n", cancel);
                    device.Delivered(message);
                    continue;
                }
                try
                {
                    await device.WaitAsync(keepAlive, cancel);
                }
                catch (TimeoutException)
                {
                    await WriteAsync(http, ": keep-alive\n\n", cancel);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { } // the device went away mid-write; what was not flushed stays queued
        finally
        {
            device.DetachStream(replaced);
        }
    }

    static async Task WriteAsync(HttpContext http, string text, CancellationToken cancel)
    {
        await http.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), cancel);
        await http.Response.Body.FlushAsync(cancel);
    }

    static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 200 ? token : null;
    }
}
