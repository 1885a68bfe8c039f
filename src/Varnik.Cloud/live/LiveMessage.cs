using System.Text.Json.Serialization;

namespace Varnik.Cloud.Live;

/// <summary>The payload of "equipment/" + id: one equipment's readings. Member names are the wire names.</summary>
public sealed class MQTTEquipmentRT
{
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "green";
    [JsonPropertyName("sensors")] public List<LiveSensorData> sensors { get; set; } = [];
    [JsonPropertyName("controllers")] public List<LiveSensorData> controllers { get; set; } = [];
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = [];
}

/// <summary>A sensor or controller in a live message, with the same members as everywhere else.</summary>
public sealed class LiveSensorData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("device")] public int device { get; set; }
    [JsonPropertyName("address")] public int address { get; set; }
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("unit")] public string unit { get; set; } = "";
    [JsonPropertyName("disableAlert")] public bool disableAlert { get; set; }
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("displayValue")] public string displayValue { get; set; } = "";
    [JsonPropertyName("upper")] public float upper { get; set; }
    [JsonPropertyName("lower")] public float lower { get; set; }
    [JsonPropertyName("value")] public float value { get; set; }
    [JsonPropertyName("frequency")] public LiveFrequency frequency { get; set; } = new();
    [JsonPropertyName("display")] public string display { get; set; } = "";
    [JsonPropertyName("updateTime")] public int updateTime { get; set; }
}

public sealed class LiveFrequency
{
    [JsonPropertyName("minutes")] public int minutes { get; set; }
    [JsonPropertyName("times")] public int times { get; set; }
}
