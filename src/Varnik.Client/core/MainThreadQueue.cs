using System.Collections.Concurrent;

namespace Varnik.Client.Core;

/// <summary>
/// The hand-over point from other threads (HTTP completions, MQTT and push callbacks) to the main thread.
/// Posted work runs in the frame loop, in posting order; it is also the synchronization context of the main
/// thread, so an <c>await</c> started there continues there.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new();
    int m_MainThreadId = Environment.CurrentManagedThreadId;
    readonly FaultReporter? m_Faults;

    /// <param name="faults">Where failing posted work is reported; without one it is only logged.</param>
    public MainThreadQueue(FaultReporter? faults = null) => m_Faults = faults;

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    /// <summary>Takes the calling thread as the main thread and installs this as its context.</summary>
    public void BindToCurrentThread()
    {
        m_MainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state) => m_Queue.Enqueue((d, state));

    public void Post(Action action) => m_Queue.Enqueue((_ => action(), null));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(_ => { try { d(state); } finally { done.Set(); } }, null);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    public bool HasWork => !m_Queue.IsEmpty;

    /// <summary>
    /// Runs what was posted before this call; work posted while draining waits for the next frame. Returns how
    /// many pieces ran: only the drain itself knows, as other threads may post between a look and the drain.
    /// </summary>
    public int Drain()
    {
        int count = m_Queue.Count, ran = 0;
        for (; ran < count && m_Queue.TryDequeue(out var item); ran++)
        {
            try { item.Callback(item.State); }
            catch (Exception e)
            {
                // The stack in the log names the piece of work that failed.
                if (m_Faults != null) m_Faults.Report("Main-thread work", e);
                else Log.Error("Main-thread work failed: " + e);
            }
        }
        return ran;
    }
}
