using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Realtime;

/// <summary>
/// The hand-over of parsed readings from the MQTT client's thread to the main thread. Bounded: when it is
/// full, the oldest reading of an equipment that has a newer one queued goes first (the newer one carries
/// everything the older one would have shown), and only when every queued equipment is different does the
/// oldest reading go. Every member may be called from any thread.
/// </summary>
public sealed class LiveReadingQueue
{
    readonly object m_Lock = new();
    readonly LinkedList<MQTTEquipmentRT> m_Queue = new();
    readonly Dictionary<string, int> m_PerEquipment = new();

    public LiveReadingQueue(int capacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    /// <summary>Readings dropped because the queue was full.</summary>
    public long Dropped { get; private set; }

    public int Count
    {
        get { lock (m_Lock) return m_Queue.Count; }
    }

    public void Enqueue(MQTTEquipmentRT reading)
    {
        lock (m_Lock)
        {
            m_Queue.AddLast(reading);
            m_PerEquipment[reading.id] = m_PerEquipment.GetValueOrDefault(reading.id) + 1;
            if (m_Queue.Count <= Capacity) return;
            var drop = m_Queue.First!;
            for (var node = m_Queue.First; node != null; node = node.Next)
                if (m_PerEquipment[node.Value.id] > 1) { drop = node; break; }
            Remove(drop);
            Dropped++;
        }
    }

    /// <summary>
    /// Moves into <paramref name="into"/>, in arrival order, the readings queued now, at most <paramref name="max"/>:
    /// readings that arrive meanwhile wait for the next call.
    /// </summary>
    public int TakeQueued(List<MQTTEquipmentRT> into, int max)
    {
        lock (m_Lock)
        {
            int n = Math.Min(max, m_Queue.Count);
            for (int i = 0; i < n; i++)
            {
                var node = m_Queue.First!;
                into.Add(node.Value);
                Remove(node);
            }
            return n;
        }
    }

    public void Clear()
    {
        lock (m_Lock)
        {
            m_Queue.Clear();
            m_PerEquipment.Clear();
        }
    }

    void Remove(LinkedListNode<MQTTEquipmentRT> node)
    {
        m_Queue.Remove(node);
        int left = m_PerEquipment[node.Value.id] - 1;
        if (left == 0) m_PerEquipment.Remove(node.Value.id);
        else m_PerEquipment[node.Value.id] = left;
    }
}
