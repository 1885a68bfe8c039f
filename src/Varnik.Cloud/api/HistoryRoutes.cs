/*
 * Answers one page of an equipment's history, checking access first, then the time range and the
 * page, before HistoryReader builds the table.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Pages of an equipment's history for a time range.</summary>
public static class HistoryRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v2/equipment/{id}/data", Results<JsonHttpResult<EquipmentTable>, NoContent, ContentHttpResult> (
            HttpRequest request, string id, SignedIn me, Access access, PlantStore plant, HistoryReader history) =>
        {
            var a = access.Equipment(me, id);
            if (a == null) return Reply.NotFound("unknown equipment");
            var q = request.Query;
            // Both ends are demanded here, before TryRange; the job list calls TryRange without
            // such a check.
            if (string.IsNullOrWhiteSpace(q["startTime"]) || string.IsNullOrWhiteSpace(q["endTime"])) return Reply.Bad("startTime and endTime are required");
            if (!Reply.TryRange(q["startTime"], q["endTime"], out var from, out var to, out var error)) return error!;
            if (!Reply.TryPage(request, out var page, out error)) return error!;
            // Only the fields that Access shows this user reach the reader.
            var table = history.Page(a.Equipment, access.Shown(a).Fields, from, to, page);
            // The total is known only once the table is built, so a page past the end is detected
            // afterwards.
            if (!page.Exists(table.total)) return Reply.PastLastPage();
            return Reply.Json(table);
        });
    }
}
