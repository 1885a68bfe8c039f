using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>One entry of a request for selected sensor values, by register address.</summary>
public sealed class v3_equipment_inquiry
{
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    /// <summary>The register addresses wanted.</summary>
    [JsonPropertyName("address")] public List<int> address { get; set; } = new();
}

/// <summary>One entry of a request for selected sensor values, by device and address.</summary>
public sealed class v4_equipment_inquiry
{
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    [JsonPropertyName("sensors")] public List<v4_equipment_inquiry_sensors> sensors { get; set; } = new();
}

public sealed class v4_equipment_inquiry_sensors
{
    [JsonPropertyName("device")] public int device { get; set; }
    [JsonPropertyName("address")] public int address { get; set; }
}

/// <summary>One entry of the answer to an inquiry: the selected sensors of one equipment.</summary>
public sealed class MiniEquipmentData
{
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = new();
    [JsonPropertyName("sensors")] public List<SensorData> miniSensorDatas { get; set; } = new();

    public string GetYearHour(int timestamp) => UnixTime.ToLocalText(timestamp);
}
