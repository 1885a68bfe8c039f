using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>One page of log entries.</summary>
public sealed class EquipmentLog
{
    [JsonPropertyName("rows")] public List<LogData> rows { get; set; } = new();
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
    [JsonPropertyName("total")] public int total { get; set; }
}

/// <summary>One log entry.</summary>
public sealed class LogData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    /// <summary>The kind of entry: "alarm", "alert", "job", "setting", "remote" and others.</summary>
    [JsonPropertyName("tag")] public string tag { get; set; } = "";
    /// <summary>The text of the entry (the service spells it so).</summary>
    [JsonPropertyName("contnet")] public string contnet { get; set; } = "";
    [JsonPropertyName("value")] public string value { get; set; } = "";
    [JsonPropertyName("formatType")] public string formatType { get; set; } = "";
    /// <summary>Each a name and a value separated by ":".</summary>
    [JsonPropertyName("detail")] public List<string> detail { get; set; } = new();
    [JsonPropertyName("projectName")] public string projectName { get; set; } = "";

    public string GetTime() => UnixTime.ToLocalText(timestamp);
}

/// <summary>Whose log a query reads: one equipment's, or the whole account's.</summary>
public enum LogTarget
{
    Equipment = 0,
    All = 1,
}
