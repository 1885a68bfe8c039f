namespace Varnik.Desktop.Toolkit;

/// <summary>A scroll view that can be stopped while it glides after a flick.</summary>
public interface IGlideStop
{
    /// <summary>Stops the glide when the view is shown under <paramref name="windowPoint"/> and gliding; true when it did.</summary>
    bool StopGlideAt(Microsoft.Xna.Framework.Point windowPoint);
}

/// <summary>
/// The motion of a dragged list: the offset follows the finger, and on release it keeps the finger's speed
/// and slows down (a little inertia), never leaving the content's range. Units are reference units and seconds.
/// </summary>
public sealed class ScrollPhysics
{
    /// <summary>How far a press may move before it counts as a drag rather than a tap.</summary>
    public const float DragThreshold = 24;
    /// <summary>Fraction of speed lost per second while coasting.</summary>
    public const float Friction = 4.5f;
    public const float MinSpeed = 40;
    public const float MaxSpeed = 9000;

    public float ContentHeight { get; private set; }
    public float ViewportHeight { get; private set; }
    public float Offset { get; private set; }
    public float Velocity { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsDragging { get; private set; }

    float m_PressY, m_PressOffset;
    readonly Queue<(double Time, float Y)> m_Samples = new();

    public float MaxOffset => Math.Max(0, ContentHeight - ViewportHeight);
    public bool IsMoving => IsDragging || Math.Abs(Velocity) >= MinSpeed;

    public void SetSizes(float contentHeight, float viewportHeight)
    {
        ContentHeight = Math.Max(0, contentHeight);
        ViewportHeight = Math.Max(0, viewportHeight);
        Offset = Math.Clamp(Offset, 0, MaxOffset);
    }

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0, MaxOffset);
        Velocity = 0;
    }

    public void Press(float y, double time)
    {
        IsPressed = true;
        IsDragging = false;
        Velocity = 0;
        m_PressY = y;
        m_PressOffset = Offset;
        m_Samples.Clear();
        m_Samples.Enqueue((time, y));
    }

    /// <summary>The finger moved; returns true on the move that turns the press into a drag.</summary>
    public bool Move(float y, double time)
    {
        if (!IsPressed) return false;
        bool started = false;
        if (!IsDragging && Math.Abs(y - m_PressY) >= DragThreshold)
        {
            IsDragging = true;
            started = true;
            // Start from where the finger is now, so the content does not jump by the threshold.
            m_PressY = y;
            m_PressOffset = Offset;
        }
        if (IsDragging) Offset = Math.Clamp(m_PressOffset - (y - m_PressY), 0, MaxOffset);
        m_Samples.Enqueue((time, y));
        while (m_Samples.Count > 2 && time - m_Samples.Peek().Time > 0.1) m_Samples.Dequeue();
        return started;
    }

    /// <summary>The finger lifted; returns true when it was a tap (no drag).</summary>
    public bool Release(double time)
    {
        if (!IsPressed) return false;
        IsPressed = false;
        bool tap = !IsDragging;
        if (IsDragging && m_Samples.Count >= 2)
        {
            var first = m_Samples.Peek();
            var last = m_Samples.Last();
            double span = last.Time - first.Time;
            if (span > 0 && time - last.Time < 0.1)
                Velocity = Math.Clamp(-(float)((last.Y - first.Y) / span), -MaxSpeed, MaxSpeed);
        }
        IsDragging = false;
        m_Samples.Clear();
        return tap;
    }

    /// <summary>The press is given up (another view took the drag): no drag, no tap, no coasting.</summary>
    public void Cancel()
    {
        IsPressed = false;
        IsDragging = false;
        Velocity = 0;
        m_Samples.Clear();
    }

    /// <summary>Stops a glide after a release; true when there was one to stop (a press or a still list has none).</summary>
    public bool StopGlide()
    {
        if (IsPressed || Math.Abs(Velocity) < MinSpeed) return false;
        Velocity = 0;
        return true;
    }

    public void Wheel(float delta)
    {
        Velocity = 0;
        Offset = Math.Clamp(Offset - delta, 0, MaxOffset);
    }

    /// <summary>Coasting after a release; returns true while the offset still changes.</summary>
    public bool Step(float dt)
    {
        if (IsPressed || Velocity == 0) return false;
        float before = Offset;
        Offset = Math.Clamp(Offset + Velocity * dt, 0, MaxOffset);
        Velocity *= MathF.Exp(-Friction * dt);
        if (Math.Abs(Velocity) < MinSpeed || Offset == 0 || Offset == MaxOffset) Velocity = 0;
        return Offset != before;
    }

    /// <summary>The rows to show: the first index and how many, for rows of <paramref name="rowHeight"/>.</summary>
    public (int First, int Count) VisibleRange(float rowHeight, int itemCount)
    {
        if (rowHeight <= 0 || itemCount <= 0) return (0, 0);
        int first = Math.Clamp((int)(Offset / rowHeight), 0, itemCount - 1);
        int count = (int)Math.Ceiling(ViewportHeight / rowHeight) + 1;
        return (first, Math.Min(count, itemCount - first));
    }
}
