using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api.APIResult;

/// <summary>What an equipment query is for; sent by member name in the query key "use".</summary>
public enum UseType
{
    edit = 0,
    display = 1,
    job = 2,
}

/// <summary>One row of a project's equipment list.</summary>
public sealed class EquipmentData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    /// <summary>The gateway the equipment hangs on.</summary>
    [JsonPropertyName("boxMACaddress")] public string boxMACaddress { get; set; } = "";
    [JsonPropertyName("stats")] public string stats { get; set; } = "";
    [JsonPropertyName("isOnline")] public bool isOnline { get; set; }
    /// <summary>Colour state: "green", "yellow", "orange" or "red".</summary>
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "";
    /// <summary>Open alerts.</summary>
    [JsonPropertyName("alertCount")] public int alertCount { get; set; }
    [JsonPropertyName("lastAlertTimestamp")] public int lastAlertTimestamp { get; set; }
    /// <summary>Position in the user's order.</summary>
    [JsonPropertyName("sort")] public int sort { get; set; }

    public string GetLastAlertTime() => UnixTime.ToLocalText(lastAlertTimestamp);
}

/// <summary>The equipment as the dashboard shows it.</summary>
public sealed class EquipmentDisplayData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    [JsonPropertyName("boxMACaddress")] public string boxMACaddress { get; set; } = "";
    /// <summary>Colour state as in <see cref="EquipmentData.onlineState"/>.</summary>
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = new();
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = new();
    /// <summary>The account's role for this equipment.</summary>
    [JsonPropertyName("permission")] public string permission { get; set; } = "";
    [JsonPropertyName("sensorFolder")] public List<FloderData> sensorFolder { get; set; } = new();
    [JsonPropertyName("controlFolder")] public List<FloderData> controlFolder { get; set; } = new();
    /// <summary>Ids of sensors and controllers without a valid reading.</summary>
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = new();
    /// <summary>Filled by the client: local time of the latest update, "yyyy/MM/dd HH:mm:ss".</summary>
    [JsonPropertyName("mqttTime")] public string mqttTime { get; set; } = "";
}

/// <summary>The equipment as the editor loads it.</summary>
public sealed class EquipmentEditData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    [JsonPropertyName("emsID")] public int emsID { get; set; }
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("box")] public BoxData box { get; set; } = new();
    [JsonPropertyName("projectID")] public string projectID { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = new();
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = new();
    [JsonPropertyName("sensorFolder")] public List<FloderData> sensorFolder { get; set; } = new();
    [JsonPropertyName("controlFolder")] public List<FloderData> controlFolder { get; set; } = new();
    [JsonPropertyName("permission")] public string permission { get; set; } = "";
}

/// <summary>The body of creating and of updating an equipment.</summary>
public sealed class UpdateEquipment
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("projectID")] public string projectID { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    [JsonPropertyName("emsID")] public int emsID { get; set; }
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("box")] public BoxData box { get; set; } = new();
    /// <summary>Sensors and controllers to keep or add.</summary>
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = new();
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = new();
    /// <summary>Sensors and controllers to remove.</summary>
    [JsonPropertyName("delSensors")] public List<SensorData> delSensors { get; set; } = new();
    [JsonPropertyName("delControllers")] public List<SensorData> delControllers { get; set; } = new();
    [JsonPropertyName("sensorFolder")] public List<FloderData> sensorFolder { get; set; } = new();
    [JsonPropertyName("controlFolder")] public List<FloderData> controlFolder { get; set; } = new();
}

/// <summary>The body of a controller setting.</summary>
public sealed class UpdataSensorValue
{
    [JsonPropertyName("device")] public int device { get; set; }
    [JsonPropertyName("address")] public int address { get; set; }
    [JsonPropertyName("value")] public float value { get; set; }
}
