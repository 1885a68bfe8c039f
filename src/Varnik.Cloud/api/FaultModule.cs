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
/// </summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, (int Status, int Remaining)> m_Failures = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, TimeSpan> m_Delays = new(StringComparer.OrdinalIgnoreCase);

    public void Fail(string route, int status, int times) => m_Failures[Key(route)] = (status, times);
    public void Delay(string route, TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero) m_Delays.TryRemove(Key(route), out _);
        else m_Delays[Key(route)] = delay;
    }

    public void Clear()
    {
        m_Failures.Clear();
        m_Delays.Clear();
    }

    public TimeSpan DelayFor(string path, IQueryCollection? query = null) =>
        BestMatch(m_Delays.Keys, path, query) is { } key && m_Delays.TryGetValue(key, out var d) ? d : TimeSpan.Zero;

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
            faults.Delay(path, TimeSpan.FromMilliseconds(ms));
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
