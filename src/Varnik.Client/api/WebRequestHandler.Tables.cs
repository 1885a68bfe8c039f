using System.Globalization;
using System.Net;
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// An equipment's history page by page, and the PDF report of one sensor.
public sealed partial class WebRequestHandler
{
    const string UtcQueryFormat = "yyyy-MM-ddTHH:mm:ssZ";

    /// <summary>The zone the report service reads its day in; the day is sent labelled with it.</summary>
    static readonly TimeSpan ReportZone = TimeSpan.FromHours(8);

    /// <summary>
    /// The display data of the equipment, then (with <paramref name="autoLoadTable"/>) one page of its history
    /// between two points in time. A page the service answers without content adds nothing to the table.
    /// </summary>
    public WebAPIRequest GetEquimentTableData(string equipmentId, DateTime start, DateTime end, int page, bool autoLoadTable)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return EquipmentDetailRequest("v3", equipmentId, UseType.display)
            .Then(Ok(200).Next(text =>
                {
                    Store.SetDisplayData(GetAPI<EquipmentDisplayData>(text));
                    return autoLoadTable ? TablePageRequest(equipmentId, start, end, page) : null;
                })
                .ServerErrors()
                .Fails("EquipmentError_", 403, 404)
                .Else("取得圖表資料(下載詳情)錯誤 : "))
            .Then(Ok(200, 204).Do(text =>
                {
                    if (!string.IsNullOrWhiteSpace(text)) Store.SetEquipmentTable(GetAPI<EquipmentTable>(text));
                })
                .ServerErrors()
                .Fails("TableError_", 403)
                .Else("取得圖表資料(下載圖表)錯誤 : "));
    }

    WebAPIRequest TablePageRequest(string equipmentId, DateTime start, DateTime end, int page)
    {
        ClearParm();
        AddParm("startTime", WebUtility.UrlEncode(UtcText(start)));
        AddParm("endTime", WebUtility.UrlEncode(UtcText(end)));
        AddPage(page);
        AddLimit();
        return NewRequest(GetRealURL("v2/equipment/" + Id(equipmentId) + "/data?"), WebTpye.GET, withSession: true);
    }

    /// <summary>A point in time as UTC text; a time without a zone is taken as local, as the screens make them.</summary>
    static string UtcText(DateTime time) => time.ToUniversalTime().ToString(UtcQueryFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The report of one sensor for the day that begins at <paramref name="start"/>; the body is saved as the
    /// report file (only a full answer replaces the last good report).
    /// </summary>
    public WebAPIRequest GetPDF(string sensorID, string iPDFType, DateTime start, string path)
    {
        if (!IsLoginSuccess()) return NotLogin();
        ClearParm();
        AddParm("interval", Uri.EscapeDataString(iPDFType ?? ""));
        AddParm("time", WebUtility.UrlEncode(ReportDayText(start)));
        AddParm("download", "pdf");
        // The report maps 403, not 401, to a server text: a 401 with a body ends in the fallback text.
        return NewRequest(GetRealURL("v1/sensor/" + Id(sensorID) + "/report?"), WebTpye.PDF, withSession: true)
            .WriteTo(path)
            .Then(Ok(200, 204).Fails("SeverErrorCode_", 400, 403, 500).Else("下載報表錯誤 : "));
    }

    /// <summary>
    /// The instant a calendar day begins where the report service counts its days: a day report of the 23rd
    /// runs from midnight to midnight there, not from whatever hour UTC midnight falls on.
    /// </summary>
    public static DateTime ReportDayStart(DateTime day) =>
        new DateTimeOffset(day.Year, day.Month, day.Day, 0, 0, 0, ReportZone).UtcDateTime;

    /// <summary>
    /// The day as the report service reads it: the same instant shown in UTC+8, labelled "+08:00". Formatting
    /// the machine's own clock under that label would shift the day by the difference of the zones.
    /// </summary>
    public static string ReportDayText(DateTime start)
    {
        var instant = new DateTimeOffset(start.ToUniversalTime(), TimeSpan.Zero).ToOffset(ReportZone);
        return instant.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture) + "+08:00";
    }
}
