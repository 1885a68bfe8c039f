using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>One page of job orders.</summary>
public sealed class JobListResult
{
    [JsonPropertyName("rows")] public List<JobData> rows { get; set; } = new();
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    /// <summary>This page, counted from 1.</summary>
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
    [JsonPropertyName("total")] public int total { get; set; }
}

/// <summary>One job order in a list.</summary>
public sealed class JobData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("sensorName")] public string sensorName { get; set; } = "";
    /// <summary>Creation time, Unix seconds.</summary>
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("projectName")] public string projectName { get; set; } = "";
    /// <summary>"pending", "inProgress" or "complete".</summary>
    [JsonPropertyName("state")] public string state { get; set; } = "";
    /// <summary>"maintain", "preRepair" or "repair".</summary>
    [JsonPropertyName("type")] public string type { get; set; } = "";
    /// <summary>Seconds elapsed since creation; the job list counts it up while shown.</summary>
    [JsonPropertyName("passSecond")] public int passSecond { get; set; }
    /// <summary>The technician has checked in.</summary>
    [JsonPropertyName("isArrival")] public bool isArrival { get; set; }
    /// <summary>The job was closed as raised by mistake.</summary>
    [JsonPropertyName("isMistake")] public bool isMistake { get; set; }

    public string GetTime() => UnixTime.ToLocalText(timestamp, UnixTime.DateTimeMinutes);
}

/// <summary>One job order in full.</summary>
public sealed class JobDetailData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("createTime")] public int createTime { get; set; }
    [JsonPropertyName("startTime")] public int startTime { get; set; }
    [JsonPropertyName("completeTime")] public int completeTime { get; set; }
    [JsonPropertyName("equipObj")] public JobDetailEquipmentData equipObj { get; set; } = new();
    [JsonPropertyName("projectObj")] public JobDetailProjectData projectObj { get; set; } = new();
    [JsonPropertyName("sensorObj")] public JobDetailSensorData sensorObj { get; set; } = new();
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("description")] public string description { get; set; } = "";
    [JsonPropertyName("isMistake")] public bool isMistake { get; set; }
    [JsonPropertyName("state")] public string state { get; set; } = "";

    public string GetCreateTime() => UnixTime.ToLocalText(createTime, UnixTime.DateTimeMinutes);
    public string GetStartTime() => UnixTime.ToLocalText(startTime, UnixTime.DateTimeMinutes);
    public string GetCompleteTime() => UnixTime.ToLocalText(completeTime, UnixTime.DateTimeMinutes);
}

public sealed class JobDetailEquipmentData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
}

/// <summary>The body of an arrival check-in and of a completion.</summary>
public sealed class UpdateJobOrder
{
    [JsonPropertyName("description")] public string description { get; set; } = "";
    [JsonPropertyName("isMistake")] public bool isMistake { get; set; }
}

/// <summary>The body of a new job order.</summary>
public sealed class CreateJobOrder
{
    /// <summary>The job type key.</summary>
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("sensorID")] public string sensorID { get; set; } = "";
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    [JsonPropertyName("reporter")] public string reporter { get; set; } = "";
}

/// <summary>Which of the two job lists a page belongs to.</summary>
public enum JobPage
{
    Pendding = 0,
    Complete = 1,
}
