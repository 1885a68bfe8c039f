using System.Text.Json.Serialization;

namespace Varnik.Cloud.Push;

/// <summary>One notification as a phone's push service carries it: a title, a body and string data
/// (the alarm's gateway under "device").</summary>
public sealed record PushMessage(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data)
{
    public const string DeviceKey = "device";

    public static PushMessage ForAlarm(string title, string body, string gateway) =>
        new(title, body, new Dictionary<string, string> { [DeviceKey] = gateway });
}
