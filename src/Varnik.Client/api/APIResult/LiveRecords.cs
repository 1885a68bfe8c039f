using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>One live equipment message: the payload of the topic "equipment/" + id.</summary>
public sealed class MQTTEquipmentRT
{
    /// <summary>Unix seconds.</summary>
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    /// <summary>The equipment id.</summary>
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = new();
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = new();
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = new();

    public string GetYearHour() => UnixTime.ToLocalText(timestamp);
}

/// <summary>The content of one push-notification banner; built by the client from a received notification.</summary>
public sealed class MQTTEvent
{
    [JsonPropertyName("title")] public string title { get; set; } = "";
    [JsonPropertyName("content")] public string content { get; set; } = "";
}
