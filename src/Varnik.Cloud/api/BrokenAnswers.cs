using System.Text;

namespace Varnik.Cloud.Api;

/// <summary>Kinds of broken success answer the fault routes can send in place of a route's own.</summary>
public enum BrokenAnswer
{
    /// <summary>Bytes that are no text at all.</summary>
    Binary,
    /// <summary>The sign-in page a hotel or airport network shows instead of the site asked for.</summary>
    Html,
    /// <summary>The route's own answer, cut off in the middle.</summary>
    Truncated,
    /// <summary>A well-formed JSON list of the given size, streamed without holding it in memory.</summary>
    Huge,
}

/// <summary>Writes the broken answers, each with status 200.</summary>
public static class BrokenAnswers
{
    public const string SignInPage =
        "<!DOCTYPE html><html><head><title>Guest Wi-Fi</title></head><body><h1>Welcome</h1>"
        + "<form method=\"post\" action=\"/login\"><input name=\"room\"><input name=\"surname\"><button>Connect</button></form></body></html>";

    public static async Task Send(HttpContext http, RequestDelegate next, BrokenAnswer kind, long bytes)
    {
        var response = http.Response;
        switch (kind)
        {
            case BrokenAnswer.Binary:
                var noise = new byte[4096];
                new Random(30).NextBytes(noise);
                response.StatusCode = 200;
                response.ContentType = "application/octet-stream";
                await response.Body.WriteAsync(noise, http.RequestAborted);
                break;
            case BrokenAnswer.Html:
                response.StatusCode = 200;
                response.ContentType = "text/html; charset=utf-8";
                await response.WriteAsync(SignInPage, http.RequestAborted);
                break;
            case BrokenAnswer.Truncated:
                var original = response.Body;
                using (var whole = new MemoryStream())
                {
                    response.Body = whole;
                    try { await next(http); }
                    finally { response.Body = original; }
                    byte[] body = whole.ToArray();
                    // Even an empty or one-byte answer is cut to something that cannot be read whole.
                    byte[] half = body.Length > 1 ? body[..(body.Length / 2)] : Encoding.UTF8.GetBytes("[{\"id\":");
                    response.StatusCode = 200;
                    response.ContentLength = half.Length;
                    await original.WriteAsync(half, http.RequestAborted);
                }
                break;
            case BrokenAnswer.Huge:
                response.StatusCode = 200;
                response.ContentType = "application/json";
                response.ContentLength = null;
                await WriteHugeList(response.Body, bytes, http.RequestAborted);
                break;
        }
    }

    /// <summary>A JSON list of project-like rows of about <paramref name="bytes"/> bytes; no length is sent ahead.</summary>
    private static async Task WriteHugeList(Stream body, long bytes, CancellationToken cancel)
    {
        byte[] row = Encoding.UTF8.GetBytes("{\"id\":\"P-huge\",\"name\":\"" + new string('x', 200) + "\",\"boxCount\":1,\"equipmentCount\":1,\"permission\":\"buyer\"},");
        var chunk = new byte[64 * 1024 / row.Length * row.Length];
        for (int i = 0; i < chunk.Length; i += row.Length) row.CopyTo(chunk, i);
        await body.WriteAsync("["u8.ToArray(), cancel);
        long sent = 1;
        try
        {
            while (sent + chunk.Length < bytes)
            {
                await body.WriteAsync(chunk, cancel);
                sent += chunk.Length;
            }
            await body.WriteAsync(row.AsMemory(0, row.Length - 1), cancel);
            await body.WriteAsync("]"u8.ToArray(), cancel);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { } // the caller stopped reading
    }
}
