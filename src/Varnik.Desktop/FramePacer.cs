using System.Diagnostics;

namespace Varnik.Desktop;

/// <summary>
/// Paces the frame loop, sleeping once per frame: 60 frames a second for a while after a whole frame was
/// drawn (input, layout, tweens), the rate the steady motions ask for while only they move (a marquee
/// moving a few pixels a step needs far fewer), and 20 while the screen is idle.
/// </summary>
public sealed class FramePacer
{
    const double Busy60 = 1.0 / 60, Idle20 = 1.0 / 20;
    /// <summary>How long after the last whole frame the loop keeps its full rate.</summary>
    const double IdleAfter = 0.5;

    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    double m_LastFrame, m_LastBusy;
    float m_SteadyRate;

    /// <summary>Set after each update: true while something wants the full rate (input, tweens, continuous change).</summary>
    public bool Busy
    {
        set { if (value) m_LastBusy = m_Clock.Elapsed.TotalSeconds; }
    }

    /// <summary>Set after each update: the frames a second the steady motions on screen need (0: none).</summary>
    public float SteadyRate
    {
        set => m_SteadyRate = value;
    }

    /// <summary>The time since the previous frame, capped so a stall does not jump animations.</summary>
    public float FrameSeconds { get; private set; } = (float)Busy60;

    /// <summary>The interval the next frame waits for.</summary>
    public double Interval(double now)
    {
        if (now - m_LastBusy <= IdleAfter) return Busy60;
        if (m_SteadyRate > 0) return 1.0 / Math.Min(m_SteadyRate, 1 / Busy60);
        return Idle20;
    }

    public void WaitForNextFrame()
    {
        double now = m_Clock.Elapsed.TotalSeconds;
        double wait = m_LastFrame + Interval(now) - now;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        now = m_Clock.Elapsed.TotalSeconds;
        FrameSeconds = (float)Math.Min(now - m_LastFrame, 0.1);
        if (m_LastFrame == 0) FrameSeconds = (float)Busy60;
        m_LastFrame = now;
    }
}
