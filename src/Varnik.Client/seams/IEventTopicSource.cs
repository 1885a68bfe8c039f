namespace Varnik.Client.Seams;

/// <summary>What the event topic depends on: the user's push switch and the device's push token.</summary>
public interface IEventTopicSource
{
    bool GetIsOpenNotification();
    string GetPushToken();
}
