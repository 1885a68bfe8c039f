using System.Diagnostics;

namespace Varnik.Desktop;

/// <summary>
/// Keeps the frame loop at 60 frames a second while something moves or changes, and at 20 while the screen
/// is idle, sleeping once per frame in between.
/// </summary>
public sealed class FramePacer
{
    const double Busy60 = 1.0 / 60, Idle20 = 1.0 / 20;
    /// <summary>How long after the last drawn frame the loop keeps its full rate.</summary>
    const double IdleAfter = 0.5;

    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    double m_LastFrame, m_LastBusy;

    /// <summary>Set after each update: true when the frame is drawn.</summary>
    public bool Busy
    {
        set { if (value) m_LastBusy = m_Clock.Elapsed.TotalSeconds; }
    }

    /// <summary>The time since the previous frame, capped so a stall does not jump animations.</summary>
    public float FrameSeconds { get; private set; } = (float)Busy60;

    public void WaitForNextFrame()
    {
        double now = m_Clock.Elapsed.TotalSeconds;
        double interval = now - m_LastBusy > IdleAfter ? Idle20 : Busy60;
        double wait = m_LastFrame + interval - now;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        now = m_Clock.Elapsed.TotalSeconds;
        FrameSeconds = (float)Math.Min(now - m_LastFrame, 0.1);
        if (m_LastFrame == 0) FrameSeconds = (float)Busy60;
        m_LastFrame = now;
    }
}
