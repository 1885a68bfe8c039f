/*
 * Holds one equipment with its project, contact and sensors as nested JSON objects; the project
 * and sensor shapes also serve JobDetailData, so renaming a key here changes both payloads.
 */
using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>The equipment as the job-order form needs it.</summary>
public sealed class EquipmentJobData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>
    /// Created up front, as is its contact, so project.contact.phone reads as an empty string
    /// rather than failing when the JSON omits either object.
    /// </summary>
    [JsonPropertyName("project")] public JobDetailProjectData project { get; set; } = new();
    [JsonPropertyName("sensors")] public List<JobDetailSensorData> sensors { get; set; } = new();
}

public sealed class JobDetailProjectData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("address")] public string address { get; set; } = "";
    [JsonPropertyName("contact")] public JobDetailProjectContactData contact { get; set; } = new();
}

public sealed class JobDetailProjectContactData
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("phone")] public string phone { get; set; } = "";
}

/// <summary>
/// Used as a list entry here and as the single sensorObj of JobDetailData.
/// </summary>
public sealed class JobDetailSensorData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("display")] public string display { get; set; } = "";
}
