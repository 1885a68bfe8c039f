namespace Varnik.Cloud.Push;

/// <summary>One registered device: the notifications waiting for it and its one open stream, if any.</summary>
sealed class PushDevice
{
    readonly object m_Lock = new();
    readonly LinkedList<PushMessage> m_Pending = new();
    TaskCompletionSource m_Arrived = NewSignal();
    CancellationTokenSource? m_Stream;

    public bool HasStream
    {
        get { lock (m_Lock) return m_Stream != null; }
    }

    /// <summary>Queues a notification; returns false when the oldest had to be dropped to make room.</summary>
    public bool Enqueue(PushMessage message, int max)
    {
        var kept = true;
        lock (m_Lock)
        {
            m_Pending.AddLast(message);
            while (m_Pending.Count > Math.Max(1, max))
            {
                m_Pending.RemoveFirst();
                kept = false;
            }
            m_Arrived.TrySetResult();
        }
        return kept;
    }

    public PushMessage? Peek()
    {
        lock (m_Lock)
        {
            if (m_Pending.First != null) return m_Pending.First.Value;
            if (m_Arrived.Task.IsCompleted) m_Arrived = NewSignal();
            return null;
        }
    }

    /// <summary>Removes a notification once it was written out, so a broken write keeps it for the next stream.</summary>
    public void Delivered(PushMessage message)
    {
        lock (m_Lock) m_Pending.Remove(message);
    }

    public Task WaitAsync(TimeSpan timeout, CancellationToken cancel)
    {
        Task arrived;
        lock (m_Lock) arrived = m_Arrived.Task;
        return arrived.WaitAsync(timeout, cancel);
    }

    /// <summary>Takes over as the device's stream: an earlier stream (a reconnect that overtook a dead
    /// connection) is told to end, so one device never reads its notifications twice.</summary>
    public CancellationToken AttachStream()
    {
        lock (m_Lock)
        {
            m_Stream?.Cancel();
            m_Stream = new CancellationTokenSource();
            return m_Stream.Token;
        }
    }

    public void DetachStream(CancellationToken token)
    {
        lock (m_Lock)
        {
            if (m_Stream != null && m_Stream.Token == token)
            {
                m_Stream.Dispose();
                m_Stream = null;
            }
        }
    }

    public void Close()
    {
        lock (m_Lock)
        {
            m_Stream?.Cancel();
            m_Pending.Clear();
        }
    }

    static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
