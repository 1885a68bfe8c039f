namespace Varnik.Client.Seams;

/// <summary>
/// The live channel's topic bookkeeping as the data store sees it: which equipment's readings to receive.
/// The MQTT manager implements it and hands itself to <c>DataManager.LiveTopics</c> when it is created.
/// </summary>
public interface ILiveTopics
{
    void SubscribeTopics(string equipmentId, string equipmentName);
    void UnsubscribeTopics(string equipmentId, string equipmentName);

    /// <summary>Logout: unsubscribes every topic at the broker (the connection stays up).</summary>
    void UnsubscribeAllTopics();

    /// <summary>Logout: forgets every topic.</summary>
    void ClearTopic();
}
