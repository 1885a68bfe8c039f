/*
 * Maps a page of alerts from JSON by the explicit key on each property, the page object holding
 * the alert rows and the paging numbers beside them.
 */
using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>One page of the live alert list.</summary>
public sealed class AlertResult
{
    /// <summary>
    /// Starts as an empty list, so a reply without this key can still be enumerated; an explicit
    /// JSON null is not covered by the initialiser.
    /// </summary>
    [JsonPropertyName("raws")] public List<AlertData> raws { get; set; } = new();
    [JsonPropertyName("total")] public int total { get; set; }
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
}

/// <summary>One live alert.</summary>
public sealed class AlertData
{
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("sensorName")] public string sensorName { get; set; } = "";
    [JsonPropertyName("sensorValue")] public string sensorValue { get; set; } = "";
    [JsonPropertyName("alertTime")] public int alertTime { get; set; }
    [JsonPropertyName("projectName")] public string projectName { get; set; } = "";
    [JsonPropertyName("projectID")] public string projectID { get; set; } = "";
    [JsonPropertyName("equipmentID")] public string equipmentID { get; set; } = "";
    [JsonPropertyName("sensorID")] public string sensorID { get; set; } = "";
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("value")] public float value { get; set; }

    /// <summary>
    /// Formats alertTime, in Unix seconds, on each call; being a method, it stays out of the JSON.
    /// </summary>
    public string GetTime() => UnixTime.ToLocalText(alertTime);
}
