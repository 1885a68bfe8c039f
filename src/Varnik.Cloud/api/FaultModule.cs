using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Faults injected on demand for tests and demos: fail a route N times with a status, delay a route,
/// expire every session. A route is named by its path without the leading "/" (for example "v2/project"),
/// optionally followed by "?" and query pairs that the request must carry as well ("v2/job?page=3" fails
/// only page 3 of the job lists). When several faults match a request, the one naming most pairs wins.
/// A delay either holds the request back before the route runs, or (<c>after</c>) lets the route do its work and
/// holds its answer back: the change is made, and the caller only learns of it late or not at all.
/// </summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, (int Status, int Remaining)> m_Failures = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, TimeSpan> m_Delays = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, TimeSpan> m_AnswerDelays = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, (BrokenAnswer Kind, int Remaining, long Bytes)> m_Broken = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Answers the route's next <paramref name="times"/> requests with a broken success answer.</summary>
    public void Break(string route, BrokenAnswer kind, int times, long bytes) => m_Broken[Key(route)] = (kind, times, bytes);

    /// <summary>The broken answer to send instead of the route's, counting it down; null to answer as usual.</summary>
    public (BrokenAnswer Kind, long Bytes)? TakeBroken(string path, IQueryCollection? query = null)
    {
        while (BestMatch(m_Broken.Keys, path, query) is { } key && m_Broken.TryGetValue(key, out var b))
        {
            if (b.Remaining <= 0) { m_Broken.TryRemove(key, out _); continue; }
            if (m_Broken.TryUpdate(key, (b.Kind, b.Remaining - 1, b.Bytes), b)) return (b.Kind, b.Bytes);
        }
        return null;
    }

    public void Fail(string route, int status, int times) => m_Failures[Key(route)] = (status, times);
    public void Delay(string route, TimeSpan delay, bool afterWork = false)
    {
        var delays = afterWork ? m_AnswerDelays : m_Delays;
        if (delay <= TimeSpan.Zero) delays.TryRemove(Key(route), out _);
        else delays[Key(route)] = delay;
    }

    public void Clear()
    {
        m_Failures.Clear();
        m_Delays.Clear();
        m_AnswerDelays.Clear();
        m_Broken.Clear();
    }

    public TimeSpan DelayFor(string path, IQueryCollection? query = null) => DelayIn(m_Delays, path, query);

    /// <summary>How long the answer of a route that has done its work is held back.</summary>
    public TimeSpan AnswerDelayFor(string path, IQueryCollection? query = null) => DelayIn(m_AnswerDelays, path, query);

    private static TimeSpan DelayIn(ConcurrentDictionary<string, TimeSpan> delays, string path, IQueryCollection? query) =>
        BestMatch(delays.Keys, path, query) is { } key && delays.TryGetValue(key, out var d) ? d : TimeSpan.Zero;

    /// <summary>The status to answer instead of the route, counting the failure down; null to run the route.</summary>
    public int? TakeFailure(string path, IQueryCollection? query = null)
    {
        while (BestMatch(m_Failures.Keys, path, query) is { } key && m_Failures.TryGetValue(key, out var f))
        {
            if (f.Remaining <= 0) { m_Failures.TryRemove(key, out _); continue; }
            if (m_Failures.TryUpdate(key, (f.Status, f.Remaining - 1), f)) return f.Status;
        }
        return null;
    }

    /// <summary>The most specific fault key whose path is the request's and whose query pairs the request carries.</summary>
    private static string? BestMatch(IEnumerable<string> keys, string path, IQueryCollection? query)
    {
        var requestPath = Key(path);
        string? best = null;
        var bestPairs = -1;
        foreach (var key in keys)
        {
            var (keyPath, pairs) = Split(key);
            if (!string.Equals(keyPath, requestPath, StringComparison.OrdinalIgnoreCase) || pairs.Count <= bestPairs) continue;
            if (pairs.All(p => query != null && query.TryGetValue(p.Key, out var v) && v.ToString() == p.Value))
            {
                best = key;
                bestPairs = pairs.Count;
            }
        }
        return best;
    }

    private static (string Path, List<KeyValuePair<string, string>> Pairs) Split(string key)
    {
        var at = key.IndexOf('?');
        if (at < 0) return (key, []);
        var pairs = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(key[at..])
            .Select(p => new KeyValuePair<string, string>(p.Key, p.Value.ToString())).ToList();
        return (key[..at], pairs);
    }

    private static string Key(string route)
    {
        var key = route.Trim().TrimStart('/');
        return key.EndsWith('?') ? key[..^1] : key;
    }
}

/// <summary>
/// Maps the fault-injection routes under "/admin/" (loopback callers with the admin token only, off when no
/// token is set) and runs the injected faults in front of every other route.
/// </summary>
public sealed class FaultModule : ICloudModule
{
    public const string AdminHeader = "Admin-Token";

    public void ConfigureServices(WebApplicationBuilder builder) => builder.Services.AddSingleton<FaultInjector>();

    public void Map(WebApplication app)
    {
        var faults = app.Services.GetRequiredService<FaultInjector>();
        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (!path.StartsWith("/admin/", StringComparison.OrdinalIgnoreCase))
            {
                var delay = faults.DelayFor(path, ctx.Request.Query);
                if (delay > TimeSpan.Zero) await Task.Delay(delay, ctx.RequestAborted);
                if (faults.TakeFailure(path, ctx.Request.Query) is { } status)
                {
                    ctx.Response.StatusCode = status;
                    return;
                }
                if (faults.TakeBroken(path, ctx.Request.Query) is { } broken)
                {
                    await BrokenAnswers.Send(ctx, next, broken.Kind, broken.Bytes);
                    return;
                }
                var answerDelay = faults.AnswerDelayFor(path, ctx.Request.Query);
                if (answerDelay > TimeSpan.Zero)
                {
                    await HoldAnswer(ctx, next, answerDelay);
                    return;
                }
            }
            await next(ctx);
        });

        var admin = app.MapGroup("/admin").AddEndpointFilter(async (ctx, next) =>
            IsAdmin(ctx.HttpContext) ? await next(ctx) : Results.NotFound());
        admin.MapPost("/expire-tokens", (AccountStore accounts) => Reply.Json(new { expired = accounts.ExpireAllSessions() }));
        admin.MapPost("/fail", Results<Ok, ContentHttpResult> (HttpRequest r) =>
        {
            if (!int.TryParse(r.Query["status"], out var status) || status < 100 || status > 599) return Reply.Bad("status must be 100-599");
            if (!int.TryParse(r.Query["count"], out var count) || count < 1) return Reply.Bad("count must be a whole number from 1");
            var path = r.Query["path"].ToString();
            if (path == "") return Reply.Bad("path is required");
            faults.Fail(path, status, count);
            return Reply.Ok();
        });
        admin.MapPost("/delay", Results<Ok, ContentHttpResult> (HttpRequest r) =>
        {
            if (!int.TryParse(r.Query["ms"], out var ms) || ms < 0 || ms > 120_000) return Reply.Bad("ms must be 0-120000");
            var path = r.Query["path"].ToString();
            if (path == "") return Reply.Bad("path is required");
            var after = r.Query["after"].ToString();
            if (after is not ("" or "true" or "false")) return Reply.Bad("after must be true or false");
            faults.Delay(path, TimeSpan.FromMilliseconds(ms), afterWork: after == "true");
            return Reply.Ok();
        });
        admin.MapPost("/break", Results<Ok, ContentHttpResult> (HttpRequest r) =>
        {
            if (!Enum.TryParse<BrokenAnswer>(r.Query["kind"], ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                return Reply.Bad("kind must be one of " + string.Join(", ", Enum.GetNames<BrokenAnswer>()).ToLowerInvariant());
            if (!int.TryParse(r.Query["count"], out var count) || count < 1) return Reply.Bad("count must be a whole number from 1");
            long megabytes = 0;
            if (kind == BrokenAnswer.Huge && (!long.TryParse(r.Query["mb"], out megabytes) || megabytes < 1 || megabytes > 4096))
                return Reply.Bad("mb must be 1-4096");
            var path = r.Query["path"].ToString();
            if (path == "") return Reply.Bad("path is required");
            faults.Break(path, kind, count, megabytes << 20);
            return Reply.Ok();
        });
        admin.MapPost("/clear-faults", () => { faults.Clear(); return Reply.Ok(); });
        admin.MapPost("/version", async Task<Results<Ok, ContentHttpResult>> (HttpRequest r, VersionSettings version) =>
        {
            var (v, error) = await Reply.ReadJson<VersionResult>(r);
            if (v == null) return error!;
            version.Set(v);
            return Reply.Ok();
        });
    }

    /// <summary>Runs the route to its end with its answer kept aside, then sends the answer after the delay.</summary>
    private static async Task HoldAnswer(HttpContext ctx, RequestDelegate next, TimeSpan delay)
    {
        var original = ctx.Response.Body;
        using var held = new MemoryStream();
        ctx.Response.Body = held;
        try { await next(ctx); }
        finally { ctx.Response.Body = original; }
        try
        {
            await Task.Delay(delay, ctx.RequestAborted);
            held.Position = 0;
            await held.CopyToAsync(original, ctx.RequestAborted);
        }
        catch (OperationCanceledException) { } // the caller gave up waiting; the work is done all the same
    }

    /// <summary>A loopback caller with the configured admin token; other modules may guard their admin routes with it.</summary>
    public static bool IsAdmin(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<CloudOptions>();
        if (string.IsNullOrEmpty(options.AdminToken)) return false;
        var remote = http.Connection.RemoteIpAddress;
        if (remote == null || !IPAddress.IsLoopback(remote)) return false;
        var given = Encoding.UTF8.GetBytes(http.Request.Headers[AdminHeader].ToString());
        return CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(options.AdminToken));
    }
}
