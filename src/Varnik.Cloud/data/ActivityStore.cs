/*
 * Reads one page of an account's logs or open alerts, together with the full row count. Each
 * method opens its own connection, builds a single FROM clause and uses it for both the count and
 * the page, so the two always apply the same filters. The join on roles limits rows to projects
 * where the account has a role, and the OwnerView conditions filter what is shown further. Mappers
 * read columns by position, so a SELECT list and its mapper must change together.
 */
using System.Text.Json;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

/// <summary>Logs and open alerts as the account's lists show them, newest first.</summary>
public sealed class ActivityStore(CloudDatabase db, OwnerView owner)
{
    /// <summary>
    /// Both time bounds are inclusive. An empty tag matches every tag, and a null equipment or
    /// project id lifts that filter.
    /// </summary>
    public (List<LogData> Rows, int Total) Logs(long accountId, string tag, long start, long end, string? equipmentId, string? projectId, PageRequest page)
    {
        using var c = db.Open();
        // The joins are inner, so a log drops out when its equipment, project or role row is
        // missing.
        var from = $"""
            FROM logs l JOIN equipment e ON e.id=l.equipment_id
            JOIN roles r ON r.project_id=e.project_id AND r.account_id=$a
            JOIN projects p ON p.id=e.project_id
            WHERE {OwnerView.EquipmentShown} AND {OwnerView.FieldShown("l.sensor_id")} AND l.ts BETWEEN $from AND $to AND ($tag='' OR l.tag=$tag) AND ($e IS NULL OR l.equipment_id=$e) AND ($p IS NULL OR e.project_id=$p)
            """;
        (string, object?)[] args = [("$a", accountId), ("$from", start), ("$to", end), ("$tag", tag), ("$e", equipmentId), ("$p", projectId), owner.Arg];
        var total = (int)c.Scalar<long>("SELECT count(*) " + from, args);
        // The id breaks ties between equal timestamps, which keeps the order fixed from page to
        // page. A limit of 200 with offset 200 gives rows 201 to 400.
        var rows = c.Query("SELECT l.id, l.ts, e.name, l.tag, l.content, l.value, l.format_type, l.detail_json, p.name " + from
            + " ORDER BY l.ts DESC, l.id DESC LIMIT $limit OFFSET $offset", r => new LogData
            {
                id = r.GetInt64(0).ToString(), timestamp = (int)r.GetInt64(1), equipName = r.GetString(2), tag = r.GetString(3),
                contnet = r.GetString(4), value = r.GetString(5), formatType = r.GetString(6),
                detail = JsonSerializer.Deserialize<List<string>>(r.GetString(7), Json.Options) ?? [], projectName = r.GetString(8),
            }, [.. args, ("$limit", page.Limit), ("$offset", page.Offset)]);
        return (rows, total);
    }

    public (List<AlertData> Rows, int Total) OpenAlerts(long accountId, PageRequest page)
    {
        using var c = db.Open();
        // The left join keeps an alert whose sensor row is missing: it counts as not hidden, its
        // sensor name becomes empty and its type falls back to the alert's own.
        var from = $"""
            FROM alerts a JOIN equipment e ON e.id=a.equipment_id
            JOIN roles r ON r.project_id=e.project_id AND r.account_id=$a
            JOIN projects p ON p.id=e.project_id
            LEFT JOIN sensors s ON s.id=a.sensor_id
            WHERE a.open=1 AND {OwnerView.EquipmentShown} AND {OwnerView.Shown("COALESCE(s.owner_hidden,0)=1")}
            """;
        var total = (int)c.Scalar<long>("SELECT count(*) " + from, ("$a", accountId), owner.Arg);
        // The row carries its sensor's type and unit, as the app renders a value by them: rows stored before
        // they did (an alarm kind in "type", a bare number) are told the same way.
        var rows = c.Query("SELECT e.name, COALESCE(s.display,''), a.sensor_value, a.alert_time, p.name, p.id, e.id, a.sensor_id, "
            + "COALESCE(NULLIF(s.type,''), a.type), a.value, COALESCE(s.unit,'') "
            + from + " ORDER BY a.alert_time DESC, a.id DESC LIMIT $limit OFFSET $offset", r => new AlertData
            {
                equipName = r.GetString(0), sensorName = r.GetString(1), alertTime = (int)r.GetInt64(3),
                projectName = r.GetString(4), projectID = r.GetString(5), equipmentID = r.GetString(6), sensorID = r.GetString(7),
                type = r.GetString(8), value = (float)r.GetDouble(9),
                sensorValue = AlertValueText.WithUnit(r.GetString(2), r.GetString(10), r.GetString(8)),
            }, ("$a", accountId), ("$limit", page.Limit), ("$offset", page.Offset), owner.Arg);
        return (rows, total);
    }
}
