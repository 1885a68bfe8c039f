using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Realtime;

// The topic map: what must be subscribed, kept across connections and re-applied after each one.
public sealed partial class MQTTManager
{
    const int QoS = 2;
    const string EventTopicKey = "PushID";

    public void SubscribeTopics(string eid, string eName)
    {
        if (IsInert || topic.ContainsKey(eid)) return;
        Log.Info("MQTT 新增設備 : " + eName);
        string t = "equipment/" + eid;
        topic[eid] = t;
        if (mqttClientConnected) Subscribe(t);
    }

    public void UnsubscribeTopics(string eid, string eName)
    {
        if (IsInert) return;
        var current = m_Store.CurrentEquipment;
        if (current != null && current.id == eid)
        {
            Log.Info("當前觀看的設備 不需要移除 : " + eName);
            return;
        }
        if (topic.TryGetValue(eid, out var t))
        {
            Log.Info("MQTT 移除設備 : " + eName);
            if (mqttClientConnected) Unsubscribe(t);
            topic.Remove(eid);
            return;
        }
        Log.Info("找不到要移除的對象" + eName);
    }

    public void SubscribeEventTopic()
    {
        if (IsInert) return;
        if (m_Push == null || !m_Push.GetIsOpenNotification())
        {
            Log.Info("使用者已關閉推播開關");
            return;
        }
        if (topic.ContainsKey(EventTopicKey)) return;
        Log.Info("註冊推播");
        string token = m_Push.GetPushToken();
        topic[EventTopicKey] = token;
        if (mqttClientConnected) Subscribe(token);
    }

    public void UnsubscribeEventTopic()
    {
        if (IsInert || !topic.TryGetValue(EventTopicKey, out var t)) return;
        Log.Info("刪除即時告警推播");
        if (mqttClientConnected) Unsubscribe(t);
        topic.Remove(EventTopicKey);
    }

    /// <summary>Unsubscribes every topic at the broker; the map is kept.</summary>
    public void UnsubscribeAllTopics()
    {
        if (IsInert) return;
        Log.Info("取消訂閱所有主題 : " + topic.Count);
        if (!mqttClientConnected) return;
        foreach (var t in topic.Values) Unsubscribe(t);
    }

    /// <summary>Forgets every topic; nothing is sent to the broker.</summary>
    public void ClearTopic() => topic.Clear();

    void ReSubscribeAllTopics()
    {
        Log.Info("重新訂閱所有主題 : " + topic.Count);
        foreach (var t in topic.Values) Subscribe(t);
    }

    void Subscribe(string t) => OnClient(c => c.SubscribeAsync(t, QoS), "MQTT 訂閱失敗 " + t);

    void Unsubscribe(string t) => OnClient(c => c.UnsubscribeAsync(t), "MQTT 取消訂閱失敗 " + t);

    /// <summary>
    /// Runs a request on the client off the main thread, after the ones asked for before it, so the broker sees
    /// subscribes and unsubscribes in the order the screens made them.
    /// </summary>
    void OnClient(Func<IMqttClient, Task> request, string failure)
    {
        var c = client;
        if (c == null) return;
        m_ClientWork = m_ClientWork.ContinueWith(async _ =>
        {
            try { await request(c); }
            catch (Exception e) { Log.Warning(failure + " : " + e.Message); }
        }, TaskScheduler.Default).Unwrap();
    }

    // ---- broadcast targets

    /// <summary>Registers a target; an equal callback (same receiver and method) is refused.</summary>
    public void AddBroadcastTarget(Action<string> target)
    {
        if (broadcastTarget.Contains(target))
        {
            Log.Info("加入重複的廣播對象");
            return;
        }
        broadcastTarget.Add(target);
    }

    public void RemoveBroadcastTarget(Action<string> target) => broadcastTarget.Remove(target);

    void StartBroadcast(string eid)
    {
        // The count is read at each step: a target added by one of the calls is called in this broadcast too.
        for (int i = 0; i < broadcastTarget.Count; i++)
        {
            var target = broadcastTarget[i];
            if (target == null) continue;
            try { target(eid); }
            catch (Exception e) { Log.Error("MQTT broadcast target failed: " + e); }
        }
    }
}
