using Microsoft.Xna.Framework;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>A scroll view as the drag hand-off sees it.</summary>
public interface IScrollView
{
    bool ScrollsHorizontally { get; }
    bool ScrollsVertically { get; }

    /// <summary>Where the view stands, 0 at the left end up to 1 at the right end.</summary>
    float HorizontalPosition { get; }

    /// <summary>Where the view stands, 0 at the top up to 1 at the bottom.</summary>
    float VerticalPosition { get; }
}

/// <summary>
/// Something that follows a drag: a scroll view, a pager. Movements are in layout units, y downwards; a drag is
/// its begin (with the movement that started it), then every movement including the first, then its end.
/// </summary>
public interface IDragReceiver
{
    void OnBeginDrag(Vector2 delta);
    void OnDrag(Vector2 delta);
    void OnEndDrag();
}

/// <summary>
/// On a scroll view inside another: a drag the inner view cannot use (across its direction, or on past its end)
/// goes to the outer one, so the finger moves whatever can still move. Decided once when the drag begins.
/// </summary>
public sealed class UIDragPasser
{
    public IScrollView? m_Scroll;
    public IScrollView? m_OtherScroll;

    /// <summary>The outer view and every other part of it that follows drags.</summary>
    public readonly List<IDragReceiver> OuterReceivers = new();

    /// <summary>Positions below this count as the start (top or left end).</summary>
    public float m_MinThrehold = 0.01f;

    /// <summary>Positions above this count as the end (bottom or right end).</summary>
    public float m_MaxThrehold = 0.99f;

    /// <summary>Whether the drag under way is handed to the outer view.</summary>
    public bool IsPassing { get; private set; }

    public UIDragPasser(IScrollView own, IScrollView? outer, params IDragReceiver[] outerReceivers)
    {
        m_Scroll = own;
        // A view cannot hand drags to itself.
        m_OtherScroll = ReferenceEquals(outer, own) ? null : outer;
        OuterReceivers.AddRange(outerReceivers);
        if (m_OtherScroll is IDragReceiver direct && !OuterReceivers.Contains(direct)) OuterReceivers.Insert(0, direct);
    }

    public void OnBeginDrag(Vector2 delta)
    {
        IsPassing = m_OtherScroll != null && IsAllow(delta);
        if (IsPassing) foreach (var r in OuterReceivers) r.OnBeginDrag(delta);
    }

    public void OnDrag(Vector2 delta)
    {
        if (IsPassing) foreach (var r in OuterReceivers) r.OnDrag(delta);
    }

    public void OnEndDrag()
    {
        if (IsPassing) foreach (var r in OuterReceivers) r.OnEndDrag();
        IsPassing = false;
    }

    /// <summary>
    /// Whether a drag beginning with this movement belongs to the outer view. A finger moving right shows what lies
    /// to the left, so at the left end that drag has nowhere to go in the own view; likewise a finger moving left
    /// at the right end, down at the top and up at the bottom.
    /// </summary>
    public bool IsAllow(Vector2 delta)
    {
        var own = m_Scroll;
        if (own == null) return false;
        float dx = delta.X, dy = delta.Y;
        if (own.ScrollsHorizontally)
        {
            if (Math.Abs(dy) > Math.Abs(dx)) return true;
            if (dx > 0) return own.HorizontalPosition < m_MinThrehold;
            if (dx < 0) return own.HorizontalPosition > m_MaxThrehold;
            return false;
        }
        if (own.ScrollsVertically)
        {
            if (Math.Abs(dx) > Math.Abs(dy)) return true;
            if (dy > 0) return own.VerticalPosition < m_MinThrehold;
            if (dy < 0) return own.VerticalPosition > m_MaxThrehold;
            return false;
        }
        return true;
    }
}
