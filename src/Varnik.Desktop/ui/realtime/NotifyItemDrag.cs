using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>
/// The swipe handle of a banner. A press on the banner arms it and records where the banner was; moving the
/// finger past a small distance starts the drag (the banner's timer stops and it follows the finger
/// vertically). Letting go lower than at the press opens the banner's menu, anywhere else dismisses it; a
/// press released without a drag is a tap.
/// </summary>
public sealed class NotifyItemDrag
{
    /// <summary>How far the finger moves (reference units) before a press becomes a drag.</summary>
    public const int DragThreshold = 16;

    public readonly NotifyItem notifyItem;
    public bool IsDown { get; private set; }
    public double LastIsDownTime { get; private set; }
    public bool IsCanDrag { get; private set; }
    /// <summary>The banner's position when pressed.</summary>
    public float m_DragObjectPosition;
    Point m_PressedAt;
    bool m_WasTouching;

    public NotifyItemDrag(NotifyItem item) => notifyItem = item;

    /// <summary>Per frame while the banner is on screen: follows the finger.</summary>
    public void FrameUpdate()
    {
        var root = notifyItem.Root;
        var desktop = root.Desktop;
        if (desktop == null || notifyItem.IsCloseNow || !root.Visible) { m_WasTouching = false; IsDown = false; return; }
        var touch = desktop.TouchPosition;
        bool touching = touch.HasValue;
        if (touching && !m_WasTouching && IsUnder(desktop, touch!.Value)) Press(touch.Value);
        else if (touching && IsDown) Move(touch!.Value);
        else if (!touching && m_WasTouching && IsDown) Release();
        m_WasTouching = touching;
    }

    bool IsUnder(Myra.Graphics2D.UI.Desktop desktop, Point p)
    {
        for (var w = desktop.Root?.HitTest(p); w != null; w = w.Parent)
            if (w == notifyItem.Root) return true;
        return false;
    }

    float Scale => notifyItem.Root.Desktop is { } d && d.Scale.Y > 0 ? d.Scale.Y : 1;

    public void Press(Point at)
    {
        IsDown = true;
        IsCanDrag = false;
        LastIsDownTime = Time.TimeSinceStart;
        m_PressedAt = at;
        m_DragObjectPosition = notifyItem.Position;
    }

    public void Move(Point at)
    {
        float dy = (at.Y - m_PressedAt.Y) / Scale;
        if (!IsCanDrag)
        {
            if (Math.Abs(dy) < DragThreshold && Math.Abs((at.X - m_PressedAt.X) / Scale) < DragThreshold) return;
            IsCanDrag = true;
            notifyItem.IsDragStart = true;
            notifyItem.StopTimer();
            AppLoop.Tweens.CancelTarget(notifyItem.Root);
        }
        // Height counts upward; the finger's way down lowers the banner.
        notifyItem.Place(m_DragObjectPosition - dy);
    }

    public void Release()
    {
        IsDown = false;
        if (!IsCanDrag)
        {
            if (!notifyItem.IsDragStart) notifyItem.DialogNotification.OnEnter(notifyItem);
            return;
        }
        IsCanDrag = false;
        if (notifyItem.Position < m_DragObjectPosition) notifyItem.DialogNotification.OnSelectNotifyAction(notifyItem);
        else notifyItem.OnPutAway();
    }
}
