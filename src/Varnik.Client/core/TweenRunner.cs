namespace Varnik.Client.Core;

public enum Ease { Linear, OutQuad, InOutQuad, OutCubic }

/// <summary>One running tween. Completion callbacks run once, on the frame the tween reaches its end.</summary>
public sealed class Tween
{
    internal float From, To, Duration, Elapsed, Delay;
    internal Action<float> Setter = _ => { };
    internal Ease Ease;
    internal bool Looping;

    public string? Name { get; internal set; }
    public object? Target { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; internal set; }
    /// <summary>The setter reports the area it changes itself, so the window need not redraw whole frames for it.</summary>
    public bool RedrawsOwnArea { get; private set; }

    internal Action? Completed;

    /// <summary>Adds a callback run when the tween finishes (not when it is cancelled).</summary>
    public Tween OnComplete(Action callback) { Completed += callback; return this; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }

    /// <summary>Restart from the beginning every time the end is reached (for marquees); never completes.</summary>
    public Tween SetLoop() { Looping = true; return this; }

    public Tween SetName(string name) { Name = name; return this; }

    /// <summary>Marks the tween as one whose setter asks for the redraw of the area it changes.</summary>
    public Tween SetRedrawsOwnArea() { RedrawsOwnArea = true; return this; }

    public void Cancel() { IsCancelled = true; IsDone = true; }

    internal static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        _ => t,
    };
}

/// <summary>
/// Runs value tweens on the frame clock. Moves, scales and rotations are value tweens over a setter
/// (the UI layer passes the element's property); a tween may carry a name and a target so that it can be
/// cancelled by either.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> m_Tweens = new();
    readonly FaultReporter? m_Faults;

    /// <param name="faults">Where a failing setter or completion callback is reported; without one it is only logged.</param>
    public TweenRunner(FaultReporter? faults = null) => m_Faults = faults;

    void Failed(string where, Exception e)
    {
        if (m_Faults != null) m_Faults.Report(where, e);
        else Log.Error(where + " failed: " + e);
    }

    public int ActiveCount => m_Tweens.Count;

    /// <summary>True while any tween runs: the window keeps drawing until motion stops.</summary>
    public bool IsAnimating => m_Tweens.Count > 0;

    /// <summary>True while a tween runs that relies on whole frames being drawn (one that does not report its own area).</summary>
    public bool NeedsWholeFrames
    {
        get
        {
            foreach (var t in m_Tweens)
                if (!t.IsDone && !t.RedrawsOwnArea) return true;
            return false;
        }
    }

    public Tween Value(float from, float to, float duration, Action<float> setter, object? target = null, string? name = null)
    {
        var t = new Tween { From = from, To = to, Duration = Math.Max(0, duration), Setter = setter, Target = target, Name = name };
        setter(from);
        m_Tweens.Add(t);
        return t;
    }

    /// <summary>Moves a point from its current place to (toX, toY).</summary>
    public Tween Move(float fromX, float fromY, float toX, float toY, float duration, Action<float, float> setter, object? target = null, string? name = null)
        => Value(0, 1, duration, k => setter(fromX + (toX - fromX) * k, fromY + (toY - fromY) * k), target, name);

    public Tween Scale(float from, float to, float duration, Action<float> setter, object? target = null, string? name = null)
        => Value(from, to, duration, setter, target, name);

    public Tween Rotate(float fromDegrees, float toDegrees, float duration, Action<float> setter, object? target = null, string? name = null)
        => Value(fromDegrees, toDegrees, duration, setter, target, name);

    /// <summary>Cancels every tween with this name; their completion callbacks do not run.</summary>
    public int Cancel(string name) => CancelWhere(t => t.Name == name);

    /// <summary>Cancels every tween acting on this target.</summary>
    public int CancelTarget(object target) => CancelWhere(t => ReferenceEquals(t.Target, target));

    public bool IsRunning(string name) => m_Tweens.Any(t => !t.IsDone && t.Name == name);

    int CancelWhere(Func<Tween, bool> match)
    {
        int n = 0;
        foreach (var t in m_Tweens)
            if (!t.IsDone && match(t)) { t.Cancel(); n++; }
        m_Tweens.RemoveAll(t => t.IsDone);
        return n;
    }

    /// <summary>Advances every tween by the frame's elapsed time.</summary>
    public void Update(float delta)
    {
        if (m_Tweens.Count == 0) return;
        var batch = m_Tweens.ToArray();
        foreach (var t in batch)
        {
            if (t.IsDone) continue;
            float step = delta;
            if (t.Delay > 0)
            {
                t.Delay -= step;
                if (t.Delay > 0) continue;
                step = -t.Delay;
                t.Delay = 0;
            }
            t.Elapsed += step;
            float k = t.Duration <= 0 ? 1 : Math.Min(1, t.Elapsed / t.Duration);
            try { t.Setter(t.From + (t.To - t.From) * Tween.Apply(t.Ease, k)); }
            catch (Exception e)
            {
                // A setter that fails would fail every frame: that tween stops, the others go on.
                t.Cancel();
                Failed("Tween " + (t.Name ?? FaultReporter.PlaceOf(e, "setter")), e);
                continue;
            }
            if (k < 1) continue;
            if (t.Looping) { t.Elapsed = 0; continue; }
            t.IsDone = true;
            try { t.Completed?.Invoke(); }
            catch (Exception e) { Failed("Tween " + (t.Name ?? "") + " completion " + FaultReporter.PlaceOf(e, ""), e); }
        }
        m_Tweens.RemoveAll(t => t.IsDone);
    }
}
