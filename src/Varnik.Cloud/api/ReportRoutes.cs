/*
 * Answers with a PDF report of one sensor over 1, 7 or 30 days. The handler first settles whether
 * the caller may see the sensor, then checks the interval, start time and download format, and
 * only then renders. Each refusal returns before the renderer is called.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Reports;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>PDF reports of one sensor.</summary>
public static class ReportRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v1/sensor/{id}/report", Report);
    }

    private static Results<FileContentHttpResult, ContentHttpResult> Report(HttpRequest request, string id, SignedIn me, Access access, PlantStore plant, ProjectStore projects, SensorReport report)
    {
        var sensor = plant.GetSensor(id);
        var a = sensor == null ? null : access.Equipment(me, sensor.EquipmentId);
        // A missing sensor, equipment out of reach and a sensor hidden from this access share one
        // answer, so the caller cannot tell them apart.
        if (sensor == null || a == null || !access.Sees(a, sensor)) return Reply.NotFound("unknown sensor");
        var q = request.Query;
        var interval = q["interval"].ToString();
        if (interval == "") return Reply.Bad("interval is required");
        // The report kinds the app's language table offers; anything else is a mistake, not a day report.
        var days = interval.ToLowerInvariant() switch
        {
            "day" => 1,
            "week" => 7,
            "month" => 30,
            _ => 0,
        };
        if (days == 0) return Reply.Bad("interval must be day, week or month");
        // The whole period must fit, not just its start: 2099-12-31T00:00:00Z plus 1 day lands
        // exactly on the limit and passes, plus 7 days is refused.
        if (!Reply.TryTime(q["time"].ToString(), out var start) || start.AddDays(days) > Reply.LatestTime)
            return Reply.Bad("time must read like 2024-01-31T00:00:00+08:00 and lie between 1970 and 2100");
        var format = q["download"].ToString();
        if (format != "" && format != "pdf") return Reply.Bad("download must be pdf");
        var bytes = report.Render(new SensorReport.Request(a.Equipment, projects.Get(a.Equipment.ProjectId)?.Name ?? "", sensor, start, days));
        return TypedResults.File(bytes, "application/pdf", $"{sensor.Data.id}-{start:yyyyMMdd}.pdf");
    }
}
