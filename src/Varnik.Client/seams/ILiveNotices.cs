namespace Varnik.Client.Seams;

/// <summary>The live channel as the table manager uses it: the equipment's topic and its readings' notices.</summary>
public interface ILiveNotices
{
    void SubscribeTopics(string equipmentId, string equipmentName);
    void AddBroadcastTarget(Action<string> target);
    void RemoveBroadcastTarget(Action<string> target);
}
