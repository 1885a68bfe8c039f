using System.Text.Json.Serialization;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Live;

/// <summary>The payload of "equipment/" + id: one equipment's readings. Member names are the wire names;
/// sensors and controllers are the same records the HTTP API serves.</summary>
public sealed class MQTTEquipmentRT
{
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "green";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = [];
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = [];
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = [];
}
