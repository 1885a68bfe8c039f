using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>One sensor or one controller of an equipment (the same record serves both).</summary>
public sealed class SensorData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    /// <summary>Number of the field device on the gateway.</summary>
    [JsonPropertyName("device")] public int device { get; set; }
    /// <summary>Register address on that device.</summary>
    [JsonPropertyName("address")] public int address { get; set; }
    /// <summary>Sensor or controller type key ("status", "clickSW", "alarm", "time", "clock", "errorCode" or analog).</summary>
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("unit")] public string unit { get; set; } = "";
    [JsonPropertyName("disableAlert")] public bool disableAlert { get; set; }
    /// <summary>Hidden from the site owner's accounts.</summary>
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("displayValue")] public string displayValue { get; set; } = "";
    [JsonPropertyName("upper")] public float upper { get; set; }
    [JsonPropertyName("lower")] public float lower { get; set; }
    /// <summary>The latest reading or set value.</summary>
    [JsonPropertyName("value")] public float value { get; set; }
    [JsonPropertyName("frequency")] public Frequency frequency { get; set; } = new();
    /// <summary>The name shown for the sensor.</summary>
    [JsonPropertyName("display")] public string display { get; set; } = "";
    /// <summary>Time of the latest reading, Unix seconds.</summary>
    [JsonPropertyName("updateTime")] public int updateTime { get; set; }

    /// <summary>How folders and the editor name this field: device, "-", address (for example 1-30). The client's own, never sent.</summary>
    [JsonIgnore] public string FieldKey => device + "-" + address;
}

/// <summary>An alarm needs <see cref="times"/> limit crossings within <see cref="minutes"/>.</summary>
public sealed class Frequency
{
    [JsonPropertyName("minutes")] public int minutes { get; set; }
    [JsonPropertyName("times")] public int times { get; set; }
}

/// <summary>A named folder of sensors or of controllers.</summary>
public sealed class FloderData
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>The members in display order, each as device + "-" + address, not by sensor id.</summary>
    [JsonPropertyName("sensors")] public List<string> sensors { get; set; } = new();
}
