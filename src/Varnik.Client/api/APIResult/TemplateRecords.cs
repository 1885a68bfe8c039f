using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>One equipment template in the template list.</summary>
public sealed class TemplateData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
}

/// <summary>One template with its sensors and controllers.</summary>
public sealed class TemplateDetailData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = new();
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = new();
}
