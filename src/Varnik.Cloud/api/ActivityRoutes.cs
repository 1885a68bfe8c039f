/*
 * Serves the signed-in account's logs, open alerts, gateway snoozes and fast-report settings. Each
 * handler checks the request's form and, where it names a project, gateway or equipment, asks
 * Access whether the account may see it; a name it may not see gets the same answer as one that
 * does not exist. Only then does it read or write a store, so a refused request changes nothing.
 * The two lists are paged, and both answer a page beyond the end through Reply.PastLastPage.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Logs, live alerts, snoozing a gateway's pushes, and the fast-report settings.</summary>
public static class ActivityRoutes
{
    /// <summary>
    /// The values the log query's "type" accepts. An empty or absent type is let through as no
    /// filter, so it is not listed here.
    /// </summary>
    private static readonly string[] Tags = ["alarm", "alert", "job", "setting", "remote"];

    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v2/log", Logs);
        session.MapGet("/v2/alert", Alerts);
        session.MapPost("/v2/alert/{gateway}/received", Snooze);
        session.MapGet("/v1/user/fast-report", (SignedIn me, EquipmentStore store) => Reply.Json(store.FastReports(me.AccountId)));
        session.MapPost("/v1/user/fast-report", SaveFastReport);
    }

    private static Results<JsonHttpResult<EquipmentLog>, NoContent, ContentHttpResult> Logs(HttpRequest request, SignedIn me, Access access, ActivityStore activity)
    {
        var q = request.Query;
        var tag = q["type"].ToString();
        if (tag != "" && !Tags.Contains(tag)) return Reply.Bad("unknown type");
        if (!Reply.TryRange(q["start"], q["end"], out var from, out var to, out var error)) return error!;
        if (!Reply.TryPage(request, out var page, out error)) return error!;
        var equip = q["equip-id"].ToString();
        var project = q["project-id"].ToString();
        // Checked before the query, so that naming equipment out of the account's sight gives 404
        // and not an empty page.
        if (equip != "" && access.Equipment(me, equip) == null) return Reply.NotFound("unknown equipment");
        if (project != "" && access.ProjectRole(me, project) == null) return Reply.NotFound("unknown project");
        // Empty query texts become null here, which stands for no filter on that equipment or
        // project.
        var (rows, total) = activity.Logs(me.AccountId, tag, from, to, equip == "" ? null : equip, project == "" ? null : project, page);
        // This can only be judged after the query, because the total comes back with the rows.
        if (!page.Exists(total)) return Reply.PastLastPage();
        return Reply.Json(new EquipmentLog { rows = rows, page = page.Page, limit = page.Limit, total = total, allPages = PageRequest.AllPages(total, page.Limit) });
    }

    private static Results<JsonHttpResult<AlertResult>, NoContent, ContentHttpResult> Alerts(HttpRequest request, SignedIn me, ActivityStore activity)
    {
        if (!Reply.TryPage(request, out var page, out var error)) return error!;
        var (rows, total) = activity.OpenAlerts(me.AccountId, page);
        if (!page.Exists(total)) return Reply.PastLastPage();
        return Reply.Json(new AlertResult { raws = rows, page = page.Page, limit = page.Limit, total = total, allPages = PageRequest.AllPages(total, page.Limit) });
    }

    /// <summary>Silences the pushes of one gateway for this account for an hour or a day.</summary>
    private static async Task<Results<Ok, ContentHttpResult>> Snooze(HttpRequest request, string gateway, SignedIn me, Access access, ProjectStore projects, PlantStore plant, TimeProvider clock)
    {
        // The account needs a role in the project that holds the gateway; without one the answer
        // is the same as for a gateway that is not found.
        var box = projects.FindBox(gateway);
        if (box == null || access.ProjectRole(me, box.Value.ProjectId) == null) return Reply.NotFound("unknown gateway");
        var (form, formError) = await Reply.ReadForm(request);
        if (form == null) return formError!;
        var span = Reply.Field(form, "d") switch
        {
            "1h" => TimeSpan.FromHours(1),
            "24h" => TimeSpan.FromHours(24),
            _ => TimeSpan.Zero,
        };
        // Zero is the mark for a missing or unknown "d", since neither accepted choice yields it.
        if (span == TimeSpan.Zero) return Reply.Bad("d must be 1h or 24h");
        // The end of the silence is stored as an absolute time in Unix seconds, so "1h" is now
        // plus 3600. The id comes from the box that was found and not from the route, because
        // FindBox is also asked by MAC address.
        plant.Snooze(box.Value.Box.boxID!, me.AccountId, clock.GetUtcNow().Add(span).ToUnixTimeSeconds());
        return Reply.Ok();
    }

    private static async Task<Results<Ok, ContentHttpResult>> SaveFastReport(HttpRequest request, SignedIn me, Access access, EquipmentStore store)
    {
        var (list, error) = await Reply.ReadJson<List<FirstReportOnline>>(request);
        if (list == null) return error!;
        if (list.Count > InputLimits.MaxListEntries) return Reply.Bad("too many settings");
        // The checked entries gather here and are stored in one call after the loop, so one bad
        // entry leaves the account's earlier settings as they were.
        var clean = new List<FirstReportOnline>();
        foreach (var f in list)
        {
            if (f == null || string.IsNullOrEmpty(f.eid)) return Reply.Bad("every setting needs an eid");
            if (access.Equipment(me, f.eid) == null) return Reply.NotFound($"unknown equipment {f.eid}");
            var addresses = f.addressList ?? [];
            if (addresses.Count > InputLimits.MaxFields) return Reply.Bad("too many addresses in one setting");
            if (addresses.Any(x => !IsFieldKey(x))) return Reply.Bad("addresses read like 1-30");
            // Only these three properties are carried over, and a missing address list is stored
            // as an empty one.
            clean.Add(new FirstReportOnline { eid = f.eid, isOpen = f.isOpen, addressList = addresses.ToList() });
        }
        store.SetFastReports(me.AccountId, clean);
        return Reply.Ok();
    }

    /// <summary>
    /// Accepts exactly two whole numbers joined by one hyphen. "1-30" passes; "1-30-2" and "-1-30"
    /// both split into three parts and fail, and null is read as empty text, which gives one part
    /// and fails.
    /// </summary>
    private static bool IsFieldKey(string? key)
    {
        var parts = (key ?? "").Split('-');
        return parts.Length == 2 && int.TryParse(parts[0], out _) && int.TryParse(parts[1], out _);
    }
}
