using System.Collections.Concurrent;

namespace Varnik.Cloud.Live;

/// <summary>
/// Bytes waiting in each client's queue at the broker. The library bounds a queue by message count only, so a
/// slow subscriber could hold any amount of memory; past the byte bound a new message for it is dropped.
/// </summary>
sealed class ClientQueueLedger(long maxBytesPerClient)
{
    readonly ConcurrentDictionary<string, long> m_Bytes = new(StringComparer.Ordinal);

    /// <summary>Counts a message into the client's queue; false (not counted) when it would pass the bound.</summary>
    public bool TryAdd(string clientId, long bytes)
    {
        while (true)
        {
            var held = m_Bytes.GetOrAdd(clientId, 0);
            if (held + bytes > maxBytesPerClient) return false;
            if (m_Bytes.TryUpdate(clientId, held + bytes, held)) return true;
        }
    }

    /// <summary>A message left the client's queue: sent, or dropped by the count bound.</summary>
    public void Remove(string clientId, long bytes)
    {
        while (m_Bytes.TryGetValue(clientId, out var held))
            if (m_Bytes.TryUpdate(clientId, Math.Max(0, held - bytes), held)) return;
    }

    /// <summary>The client's session is gone and with it its queue.</summary>
    public void Forget(string clientId) => m_Bytes.TryRemove(clientId, out _);

    public long Held(string clientId) => m_Bytes.GetValueOrDefault(clientId);
}

/// <summary>
/// Dropped messages logged as one line per interval with their count, not one line each: a burst to a slow
/// subscriber would otherwise write the log full.
/// </summary>
sealed class DropTally : IDisposable
{
    readonly ILogger m_Log;
    readonly Timer m_Timer;
    long m_Pending;
    long m_Total;

    public DropTally(ILogger log, TimeSpan interval)
    {
        m_Log = log;
        Interval = interval;
        m_Timer = new Timer(_ => Flush(), null, interval, interval);
    }

    public TimeSpan Interval { get; }

    public long Total => Interlocked.Read(ref m_Total);

    public void Add(long count = 1)
    {
        Interlocked.Add(ref m_Pending, count);
        Interlocked.Add(ref m_Total, count);
    }

    public void Flush()
    {
        var n = Interlocked.Exchange(ref m_Pending, 0);
        if (n > 0)
            m_Log.LogWarning("MQTT dropped {Count} message(s) for slow subscribers in the last {Seconds:0} s", n, Interval.TotalSeconds);
    }

    public void Dispose()
    {
        m_Timer.Dispose();
        Flush();
    }
}
