/*
 * Maps one page of equipment history from JSON: columns and rows are separate lists, and each row
 * holds a time and its own cells. A cell carries a sensorid, as a column does, so the two can be
 * paired by id. Rows turn their raw timestamp into text on each call and store none of it.
 */
using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>One page of an equipment's history: the columns and the rows.</summary>
public sealed class EquipmentTable
{
    [JsonPropertyName("sensors")] public List<TableSensor> sensors { get; set; } = new();
    /// <summary>
    /// Stays an empty list when the JSON lacks "raws", but an explicit null there replaces it with
    /// null.
    /// </summary>
    [JsonPropertyName("raws")] public List<TableData> raws { get; set; } = new();
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
    [JsonPropertyName("total")] public int total { get; set; }
}

/// <summary>One column of the history.</summary>
public sealed class TableSensor
{
    [JsonPropertyName("sensorid")] public string sensorid { get; set; } = "";
    [JsonPropertyName("display")] public string display { get; set; } = "";
    [JsonPropertyName("unit")] public string unit { get; set; } = "";
    [JsonPropertyName("type")] public string type { get; set; } = "";
}

/// <summary>One row of the history.</summary>
public sealed class TableData
{
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("data")] public List<TableRawData> data { get; set; } = new();

    public string GetTime() => UnixTime.ToLocalText(timestamp);
    /// <summary>
    /// Gives the full date despite the name, for example 2024/03/05.
    /// </summary>
    public string GetYear() => UnixTime.ToLocalText(timestamp, "yyyy/MM/dd");
    public string GetYearHour() => UnixTime.ToLocalText(timestamp, UnixTime.DateTimeMinutes);
    /// <summary>
    /// 24-hour clock without the date, so 15:07 on two different days reads the same.
    /// </summary>
    public string GetHourMinute() => UnixTime.ToLocalText(timestamp, "HH:mm");
}

/// <summary>One cell of the history.</summary>
public sealed class TableRawData
{
    [JsonPropertyName("sensorid")] public string sensorid { get; set; } = "";
    /// <summary>
    /// False when the JSON omits it; value then defaults to 0, so a 0 alone does not prove a
    /// reading.
    /// </summary>
    [JsonPropertyName("valid")] public bool valid { get; set; }
    [JsonPropertyName("value")] public float value { get; set; }
}
