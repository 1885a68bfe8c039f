using Microsoft.Xna.Framework;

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

    readonly PressHold m_Hold = new(HoldSeconds);
    object? m_Row;
    bool m_SwallowTap;

    public void Step<T>(Myra.Graphics2D.UI.Desktop? desktop, Func<Point, T?> rowAt, Action<T> longPress) where T : class
    {
        bool done = m_Hold.Step(desktop?.TouchPosition, p =>
        {
            m_SwallowTap = false;
            m_Row = rowAt(p);
            return m_Row != null;
        }, StaysStill);
        if (!done || m_Row is not T row) return;
        m_SwallowTap = true;
        longPress(row);
    }

    bool StaysStill(Point p) => Vector2.Distance(p.ToVector2(), m_Hold.Start.ToVector2()) <= MaxWander;

    /// <summary>The press in progress is no long press (it turned into something else).</summary>
    public void Cancel() => m_Hold.Cancel();

    /// <summary>True once for the tap that ends a long press.</summary>
    public bool ConsumeTap()
    {
        if (!m_SwallowTap) return false;
        m_SwallowTap = false;
        return true;
    }
}
