using System.Collections;

namespace Varnik.Client.Core;

/// <summary>Yield this from a routine to resume after the given seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this from a routine to resume once the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to resume in the first frame after the task has finished (any outcome).</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

/// <summary>A running routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs routines (C# iterators) and timers on the main thread, driven by the frame clock.
/// A routine yields null to wait one frame, <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitForTask"/>, another iterator (run to its end first) or
/// another routine's handle.
/// </summary>
public sealed class Scheduler
{
    readonly List<RoutineHandle> m_Running = new();
    readonly List<RoutineHandle> m_EndOfFrame = new();
    readonly FaultReporter? m_Faults;

    /// <param name="faults">Where a failing step is reported; without one it is only logged.</param>
    public Scheduler(FaultReporter? faults = null) => m_Faults = faults;

    public int RunningCount => m_Running.Count + m_EndOfFrame.Count;

    /// <summary>Starts a routine; its first step runs at once, as a coroutine start does.</summary>
    public RoutineHandle Start(IEnumerator routine)
    {
        var handle = new RoutineHandle();
        handle.Frames.Push(routine);
        Step(handle);
        if (!handle.IsDone) Park(handle);
        return handle;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of frame time.</summary>
    public RoutineHandle After(float seconds, Action action) => Start(AfterRoutine(seconds, action));

    /// <summary>Runs <paramref name="action"/> every <paramref name="interval"/> seconds until stopped.</summary>
    public RoutineHandle Every(float interval, Action action) => Start(EveryRoutine(interval, action));

    static IEnumerator AfterRoutine(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    static IEnumerator EveryRoutine(float interval, Action action)
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            action();
        }
    }

    /// <summary>Called once a frame after the frame's updates: resumes routines whose wait is over.</summary>
    public void Update()
    {
        if (m_Running.Count == 0) return;
        var batch = m_Running.ToArray();
        m_Running.Clear();
        foreach (var h in batch)
        {
            if (h.IsDone) continue;
            if (Ready(h)) Step(h);
            if (!h.IsDone) Park(h);
        }
    }

    /// <summary>Called once a frame after drawing: resumes routines waiting for the end of the frame.</summary>
    public void EndOfFrame()
    {
        if (m_EndOfFrame.Count == 0) return;
        var batch = m_EndOfFrame.ToArray();
        m_EndOfFrame.Clear();
        foreach (var h in batch)
        {
            if (h.IsDone) continue;
            h.Waiting = null;
            Step(h);
            if (!h.IsDone) Park(h);
        }
    }

    public void StopAll()
    {
        foreach (var h in m_Running) h.IsDone = true;
        foreach (var h in m_EndOfFrame) h.IsDone = true;
        m_Running.Clear();
        m_EndOfFrame.Clear();
    }

    void Park(RoutineHandle h)
    {
        if (h.Waiting is WaitForEndOfFrame) m_EndOfFrame.Add(h);
        else m_Running.Add(h);
    }

    static bool Ready(RoutineHandle h) => h.Waiting switch
    {
        null => true,
        WaitForSeconds => Time.TimeSinceStart >= h.ResumeAt,
        WaitUntil u => u.Condition(),
        WaitForTask t => t.Task.IsCompleted,
        RoutineHandle other => other.IsDone,
        _ => true,
    };

    void Step(RoutineHandle h)
    {
        h.Waiting = null;
        while (h.Frames.Count > 0 && !h.IsDone)
        {
            var top = h.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // The failing routine ends; every other one goes on.
                string where = "Routine " + FaultReporter.PlaceOf(e, top.GetType().Name);
                if (m_Faults != null) m_Faults.Report(where, e);
                else Log.Error(where + " failed: " + e);
                h.IsDone = true;
                return;
            }
            if (!moved) { h.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    h.Frames.Push(nested);
                    continue;
                case WaitForSeconds w:
                    h.Waiting = w;
                    h.ResumeAt = Time.TimeSinceStart + w.Seconds;
                    return;
                case WaitUntil u when u.Condition():
                    continue;
                case WaitForTask t when t.Task.IsCompleted:
                    continue;
                case RoutineHandle other when other.IsDone:
                    continue;
                default:
                    h.Waiting = top.Current;
                    return;
            }
        }
        h.IsDone = true;
    }
}
