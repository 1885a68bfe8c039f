using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A press held still on a row for <see cref="HoldSeconds"/> is a long press. Stepped once a frame by the
/// screen that owns the rows; the tap the list reports when that press is released is then not a tap.
/// </summary>
public sealed class RowLongPress
{
    /// <summary>How long a press is held before it counts as long.</summary>
    public const double HoldSeconds = 0.6;
    /// <summary>How far the finger may wander, in window pixels, and still be holding still.</summary>
    public const float MaxWander = 16;

    object? m_Row;
    Point m_Start;
    double m_Since;
    bool m_Fired, m_WasTouching, m_SwallowTap;

    public void Step<T>(Myra.Graphics2D.UI.Desktop? desktop, Func<Point, T?> rowAt, Action<T> longPress) where T : class
    {
        var touch = desktop?.TouchPosition;
        if (touch is { } p && !m_WasTouching)
        {
            m_Row = rowAt(p);
            m_Start = p;
            m_Since = Time.TimeSinceStart;
            m_Fired = false;
            m_SwallowTap = false;
        }
        m_WasTouching = touch.HasValue;
        if (touch is not { } now || m_Row is not T row || m_Fired) return;
        if (Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(m_Start.X, m_Start.Y)) > MaxWander)
        {
            m_Row = null;
            return;
        }
        if (Time.TimeSinceStart - m_Since < HoldSeconds) return;
        m_Fired = true;
        m_SwallowTap = true;
        longPress(row);
    }

    /// <summary>The press in progress is no long press (it turned into something else).</summary>
    public void Cancel() => m_Row = null;

    /// <summary>True once for the tap that ends a long press.</summary>
    public bool ConsumeTap()
    {
        if (!m_SwallowTap) return false;
        m_SwallowTap = false;
        return true;
    }
}
