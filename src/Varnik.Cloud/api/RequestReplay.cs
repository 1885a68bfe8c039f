using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Varnik.Cloud.Api;

/// <summary>
/// Makes a change safe to send again. The app gives every call that changes something an id of its own in the
/// "Request-ID" header and sends the same id when it repeats that call (its answer was lost, or came too late).
/// The first success answer to an id is kept; a repeat of the same call by the same account is answered with it
/// and changes nothing again. A repeat that arrives while the first is still running waits for it. Failures are
/// not kept: nothing was changed, so a repeat is judged afresh. Answers are kept a day, and at most
/// <see cref="MaxEntries"/> of them (the oldest go first).
/// </summary>
public sealed class RequestReplay(TimeProvider clock)
{
    public const string Header = "Request-ID";
    /// <summary>Set on an answer that repeats the kept one, so a log or a test can tell.</summary>
    public const string ReplayedHeader = "Request-Replayed";

    public static readonly TimeSpan Keep = TimeSpan.FromDays(1);
    public const int MaxEntries = 20_000;
    /// <summary>Ids longer than this are not kept (and the call runs as any other).</summary>
    public const int MaxIdLength = 128;

    public sealed record Answer(int Status, string? ContentType, byte[] Body);

    private sealed record Entry(Task<Answer?> Done, DateTimeOffset At);

    private readonly ConcurrentDictionary<string, Entry> m_Entries = new();

    public int Count => m_Entries.Count;

    /// <summary>Runs <paramref name="next"/> once per (account, call, id); a repeat gets the first success answer.</summary>
    public async Task RunAsync(HttpContext http, RequestDelegate next)
    {
        string? key = await KeyOf(http);
        if (key == null)
        {
            await next(http);
            return;
        }

        var done = new TaskCompletionSource<Answer?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var mine = new Entry(done.Task, clock.GetUtcNow());
        while (!m_Entries.TryAdd(key, mine))
        {
            if (!m_Entries.TryGetValue(key, out var first)) continue;
            if (clock.GetUtcNow() - first.At > Keep)
            {
                m_Entries.TryRemove(new KeyValuePair<string, Entry>(key, first));
                continue;
            }
            // The first may still be running: a repeat waits for its outcome rather than running beside it.
            var answer = await first.Done.WaitAsync(http.RequestAborted);
            if (answer != null)
            {
                await Write(http, answer);
                return;
            }
            // The first failed and let go of the id; this one runs in its place.
        }

        var original = http.Response.Body;
        using var buffer = new MemoryStream();
        http.Response.Body = buffer;
        Answer? kept = null;
        try
        {
            await next(http);
            int status = http.Response.StatusCode;
            if (status is >= 200 and < 300) kept = new Answer(status, http.Response.ContentType, buffer.ToArray());
        }
        finally
        {
            http.Response.Body = original;
            if (kept == null) m_Entries.TryRemove(new KeyValuePair<string, Entry>(key, mine));
            done.TrySetResult(kept);
        }
        buffer.Position = 0;
        await buffer.CopyToAsync(original, http.RequestAborted);
        if (m_Entries.Count > MaxEntries) Trim();
    }

    /// <summary>
    /// The call a request makes: account, method, path and query, id and a digest of the body. The same id on
    /// another call (or from another account) is another key, so an id can never fetch a foreign answer.
    /// </summary>
    private static async Task<string?> KeyOf(HttpContext http)
    {
        var request = http.Request;
        if (!(HttpMethods.IsPost(request.Method) || HttpMethods.IsPut(request.Method) || HttpMethods.IsDelete(request.Method))) return null;
        string id = request.Headers[Header].ToString();
        if (id.Length == 0 || id.Length > MaxIdLength) return null;
        string account = http.Items[Session.SignedInKey] is SignedIn me ? me.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        request.EnableBuffering(InputLimits.MaxBodyBytes);
        byte[] digest;
        try { digest = await SHA256.HashDataAsync(request.Body, http.RequestAborted); }
        // Too large (or cut off): the route refuses it on its own, as it would without an id.
        catch (Exception e) when (e is BadHttpRequestException or IOException) { return null; }
        finally { request.Body.Position = 0; }
        return string.Join('\n', account, request.Method, request.Path.Value, request.QueryString.Value, id, Convert.ToHexString(digest));
    }

    private static async Task Write(HttpContext http, Answer answer)
    {
        http.Response.StatusCode = answer.Status;
        if (answer.ContentType != null) http.Response.ContentType = answer.ContentType;
        http.Response.Headers[ReplayedHeader] = "true";
        http.Response.ContentLength = answer.Body.Length;
        await http.Response.Body.WriteAsync(answer.Body, http.RequestAborted);
    }

    /// <summary>Drops the answers past their day, then the oldest, until a tenth of the room is free again.</summary>
    private void Trim()
    {
        var now = clock.GetUtcNow();
        foreach (var (key, entry) in m_Entries)
            if (now - entry.At > Keep) m_Entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
        int surplus = m_Entries.Count - MaxEntries * 9 / 10;
        if (surplus <= 0) return;
        foreach (var (key, entry) in m_Entries.Where(e => e.Value.Done.IsCompleted).OrderBy(e => e.Value.At).Take(surplus).ToList())
            m_Entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
    }
}

public static class RequestReplayExtensions
{
    /// <summary>Makes the changing calls safe to repeat; runs after the session check, so it knows the account.</summary>
    public static void UseRequestReplay(this WebApplication app)
    {
        var replay = app.Services.GetRequiredService<RequestReplay>();
        app.Use((http, next) => replay.RunAsync(http, next));
    }
}
