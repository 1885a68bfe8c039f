using System.Globalization;
using Varnik.Cloud.Data;
using Varnik.Cloud.Reports;

namespace Varnik.Cloud.Api;

/// <summary>PDF reports of one sensor.</summary>
public static class ReportRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v1/sensor/{id}/report", Report);
    }

    private static IResult Report(HttpContext http, string id, PlantStore plant, ProjectStore projects, SensorReport report)
    {
        var sensor = plant.GetSensor(id);
        var a = sensor == null ? null : Access.Equipment(http, sensor.EquipmentId);
        if (sensor == null || a == null) return Reply.NotFound("unknown sensor");
        var q = http.Request.Query;
        var interval = q["interval"].ToString();
        if (interval == "") return Reply.Bad("interval is required");
        var days = interval.ToLowerInvariant() switch
        {
            var s when s.StartsWith("week") => 7,
            var s when s.StartsWith("month") => 30,
            _ => 1,
        };
        if (!DateTimeOffset.TryParse(q["time"].ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var start))
            return Reply.Bad("time must read like 2024-01-31T00:00:00+08:00");
        var format = q["download"].ToString();
        if (format != "" && format != "pdf") return Reply.Bad("download must be pdf");
        if (!report.FontsAvailable) return Results.Text("no font for reports on the service's machine", statusCode: 500);
        var bytes = report.Render(new SensorReport.Request(a.Equipment, projects.Get(a.Equipment.ProjectId)?.Name ?? "", sensor, start, days));
        return Results.File(bytes, "application/pdf", $"{sensor.Data.id}-{start:yyyyMMdd}.pdf");
    }
}
