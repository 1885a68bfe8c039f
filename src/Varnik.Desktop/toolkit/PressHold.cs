using Microsoft.Xna.Framework;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The timing and holding of a long press, stepped once a frame with where the finger is: a press that begins
/// where its owner accepts it is held while the finger stays where the owner says it still holds, and completes
/// once when it has been held for <see cref="Seconds"/>. The owners (a list row's bar, an editor row) keep
/// their own time, their own idea of "still on it" and their own look.
/// </summary>
public sealed class PressHold
{
    double m_Since;
    bool m_WasTouching;

    public PressHold(double seconds) => Seconds = seconds;

    /// <summary>How long a press is held before it completes.</summary>
    public double Seconds { get; set; }

    /// <summary>True from a press accepted until it completes, is let go, wanders off or is cancelled.</summary>
    public bool IsHolding { get; private set; }

    /// <summary>Where the press in progress began, in window pixels.</summary>
    public Point Start { get; private set; }

    /// <summary>How far the hold has come, 0 to 1; 0 when no press is held.</summary>
    public float Progress => !IsHolding ? 0 : Seconds <= 0 ? 1 : (float)Math.Clamp((Time.TimeSinceStart - m_Since) / Seconds, 0, 1);

    /// <summary>
    /// One frame. <paramref name="touch"/> is the finger now (null: up); <paramref name="begins"/> says whether a
    /// press that starts at a point may become long, <paramref name="holds"/> whether the finger there still holds
    /// it. True on the one frame the hold completes.
    /// </summary>
    public bool Step(Point? touch, Func<Point, bool> begins, Func<Point, bool> holds)
    {
        if (touch is { } down && !m_WasTouching)
        {
            Start = down;
            m_Since = Time.TimeSinceStart;
            IsHolding = begins(down);
        }
        m_WasTouching = touch.HasValue;
        if (!IsHolding) return false;
        if (touch is not { } now || !holds(now))
        {
            IsHolding = false;
            return false;
        }
        if (Time.TimeSinceStart - m_Since < Seconds) return false;
        IsHolding = false;
        return true;
    }

    /// <summary>The press in progress is no long press (it turned into a scroll, or its element went).</summary>
    public void Cancel() => IsHolding = false;
}
