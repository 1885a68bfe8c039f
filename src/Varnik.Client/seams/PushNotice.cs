namespace Varnik.Client.Seams;

/// <summary>One push notification as the messaging service delivers it.</summary>
/// <param name="Data">The string data of the notification; the reporting gateway is under "device".</param>
/// <param name="OpenedByTap">True when the user opened the app by tapping this notification.</param>
public sealed record PushNotice(string Title, string Body, IReadOnlyDictionary<string, string> Data, bool OpenedByTap = false)
{
    public string Device => Data.TryGetValue("device", out var d) ? d : "";

    /// <summary>The equipment an alarm is about, when the notification names it; "" otherwise.</summary>
    public string EquipmentName => Data.TryGetValue("equipName", out var n) ? n.Trim() : "";
}
