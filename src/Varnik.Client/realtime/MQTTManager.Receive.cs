using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Realtime;

// Readings from the client's thread to the main thread: parsed there, queued under a lock, merged by the tick.
public sealed partial class MQTTManager
{
    /// <summary>On the client's thread: parse, and queue what is a reading.</summary>
    void OnMqttMessageReceived(string messageTopic, byte[] payload)
    {
        string text = Encoding.UTF8.GetString(payload);
        bool isEquipment = messageTopic.Split('/')[0] == "equipment";
        // A hundred readings a second must not fill the disk: readings are logged only when asked for.
        if (!isEquipment) Log.Info("Mqtt Received Message : " + LogText.Head(text));
        else if (Log.DebugEnabled) Log.Debug("Mqtt Received Message : " + LogText.Head(text));
        if (!isEquipment) return;

        var record = JsonHelper.DeserializeObject<MQTTEquipmentRT>(text);
        if (record == null || string.IsNullOrEmpty(record.id)) return;
        mqttResponseList.Enqueue(record);
    }

    /// <summary>
    /// The main-thread tick: starts a reconnect the closed callback asked for, then merges, in arrival order,
    /// the readings queued when it starts (up to a cap), so a burst still spreads over frames.
    /// </summary>
    void CheckMQTTEquipmentList()
    {
        // A close the client reported before our callback was attached (right after the broker's accept) would
        // otherwise leave the channel believing it is up for ever.
        if (mqttClientConnected && client is { IsConnected: false }) OnMqttConnectionClosed();
        if (Interlocked.Exchange(ref mqttClientNeedReconnect, 0) == 1) OnConnectionLost();
        FollowSessionToken();

        m_Batch.Clear();
        if (mqttResponseList.TakeQueued(m_Batch, m_Settings.MaxPerTick) == 0) return;
        foreach (var record in m_Batch)
        {
            try { m_Store.MQTTUpdateEquipment(record); }
            catch (Exception e)
            {
                Log.Error("MQTT reading not merged: " + e);
                continue;
            }
            StartBroadcast(record.id);
        }
        m_Batch.Clear();
    }
}
