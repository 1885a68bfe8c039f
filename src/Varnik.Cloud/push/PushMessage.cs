using System.Text.Json.Serialization;

namespace Varnik.Cloud.Push;

/// <summary>One notification as a phone's push service carries it: a title, a body and string data
/// (the alarm's gateway under "device"; for an alarm also the equipment's name under "equipName", so the app
/// can word the title in its user's language).</summary>
public sealed record PushMessage(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data)
{
    public const string DeviceKey = "device";
    public const string EquipmentNameKey = "equipName";

    public static PushMessage ForAlarm(string title, string body, string gateway, string equipmentName = "")
    {
        var data = new Dictionary<string, string> { [DeviceKey] = gateway };
        if (equipmentName.Length > 0) data[EquipmentNameKey] = equipmentName;
        return new(title, body, data);
    }
}
