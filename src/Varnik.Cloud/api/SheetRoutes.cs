using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Downloads outside the session, as the app fetches them: the language table named in the version answer,
/// and a stand-in for an online spreadsheet whose sheets are the equipment templates, at
/// "sheets/{doc}/edit?usp=sharing" (a web page) and "sheets/{doc}/gviz/tq?tqx=out:csv&amp;sheet=NAME" (its CSV export).
/// A sheet is named after a template (its name or id), or is one of the <see cref="SheetFixtures"/>.
/// </summary>
public static class SheetRoutes
{
    /// <summary>The only shared document; any other name answers like a spreadsheet that is not shared.</summary>
    public const string SharedDocument = "varnik-templates";

    public static void Map(WebApplication app)
    {
        app.MapGet("/lang/localization.csv", Results<FileContentHttpResult, ContentHttpResult> (CloudOptions options, CloudPaths paths) =>
        {
            // The file is chosen by the settings alone; nothing of the request reaches the path.
            var path = options.LanguageTablePath != "" ? options.LanguageTablePath : Path.Combine(paths.DataDir, "localization.csv");
            return File.Exists(path) ? TypedResults.File(File.ReadAllBytes(path), "text/csv; charset=utf-8") : Reply.NotFound("no language table");
        });
        app.MapGet("/sheets/{doc}/edit", (string doc) =>
            TypedResults.Content($"<!DOCTYPE html><html><head><title>{(doc == SharedDocument ? "Varnik templates" : "Sign in")}</title></head><body></body></html>", "text/html"));
        app.MapGet("/sheets/{doc}/gviz/tq", ContentHttpResult (string doc, HttpRequest r, EquipmentStore store) =>
        {
            if (doc != SharedDocument)
                return TypedResults.Content("<!DOCTYPE html><html><body>This document is not shared.</body></html>", "text/html");
            if (r.Query["tqx"].ToString() != "out:csv") return Reply.Bad("tqx must be out:csv");
            var sheet = r.Query["sheet"].ToString();
            if (SheetFixtures.ByName.TryGetValue(sheet, out var fixture)) return TypedResults.Text(fixture, "text/csv; charset=utf-8");
            var template = store.TemplateByName(sheet);
            return template == null ? Reply.NotFound("no such sheet") : TypedResults.Text(Csv(template), "text/csv; charset=utf-8");
        });
    }

    /// <summary>One line per field: 0 no., 1 device, 2 address, 3 name, 4 unit, 5 hidden, 6 -, 7 upper, 8 lower,
    /// 9 minutes, 10 times, 11 display, 12 folder, 13 sensor|control, 14 type, 15 push kind.</summary>
    public static string Csv(TemplateDetailData t)
    {
        var sb = new StringBuilder("no,device,address,name,unit,ownerHidden,note,upper,lower,minutes,times,display,folder,kind,type,push\n");
        var n = 1;
        foreach (var (fields, kind) in new[] { (t.sensors, "sensor"), (t.controllers, "control") })
        {
            foreach (var s in fields)
            {
                var f = s.frequency ?? new Frequency();
                string[] cells =
                [
                    (n++).ToString(CultureInfo.InvariantCulture), s.device.ToString(CultureInfo.InvariantCulture), s.address.ToString(CultureInfo.InvariantCulture),
                    s.display ?? "", s.unit ?? "", s.ownerHidden ? "true" : "false", "",
                    s.upper.ToString(CultureInfo.InvariantCulture), s.lower.ToString(CultureInfo.InvariantCulture),
                    f.minutes.ToString(CultureInfo.InvariantCulture), f.times.ToString(CultureInfo.InvariantCulture),
                    s.display ?? "", FolderOf(s, kind == "sensor"), kind, s.type ?? "", PushKind(s),
                ];
                sb.Append(string.Join(",", cells.Select(Quote))).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The folder a template's field goes into: the folder its point has in the demo plant's catalogue (the point
    /// whose names make the field's display name), "" for a field the catalogue does not know.
    /// </summary>
    private static string FolderOf(SensorData s, bool isSensor) =>
        DemoCatalogue.All.SelectMany(m => isSensor ? m.Sensors : m.Controllers)
            .FirstOrDefault(p => p.Type == s.type && $"{p.Zh} {p.En}" == s.display)?.Folder ?? "";

    private static string PushKind(SensorData s)
    {
        if (s.type is "alarm" or "clickSW")
            return (s.upper, s.lower) switch { (0, 0) => "onlyUpperPush", (1, 1) => "onlyLowerPush", (1, 0) => "closePush", _ => "openPush" };
        if (s.disableAlert || (s.upper >= 10000 && s.lower <= -10000)) return "closePush";
        if (s.upper >= 10000) return "onlyLowerPush";
        if (s.lower <= -10000) return "onlyUpperPush";
        return "openPush";
    }

    // The importer drops every double quote and splits at commas, so commas inside a text become blanks.
    private static string Quote(string cell) => "\"" + cell.Replace("\"", "").Replace(",", " ") + "\"";
}
