using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A scroll viewer that a finger drags, with the same little inertia as the recycling lists, for content
/// of mixed rows that a <see cref="ScrollList"/> cannot hold. The wheel and the scroll bar work as before; a
/// press that turns into a drag no longer clicks the row it started on; a press on an input or on a row's
/// drag grip is theirs. Usable from markup as
/// &lt;DragScrollViewer /&gt; wherever a ScrollViewer stood.
/// </summary>
public class DragScrollViewer : ScrollViewer, IFrameWidget, IKeyScrollable, UI.Widgets.IScrollView, UI.Widgets.IDragReceiver, IGlideStop
{
    /// <summary>A press this close to the right edge is on the scroll bar, which drags on its own.</summary>
    public const int ScrollBarZone = 48;

    readonly ScrollPhysics m_Physics = new();
    bool m_WasTouching;

    public DragScrollViewer()
    {
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
    }

    /// <summary>True while a drag or its coasting moves the content.</summary>
    public bool IsScrolling => m_Physics.IsMoving;

    /// <summary>
    /// The last press dragged the content (true from the drag's start until the next press): a list inside,
    /// which moved along with the finger, must not take its release as a tap.
    /// </summary>
    public bool DraggedLastPress { get; private set; }

    /// <summary>
    /// Holds the content to the viewer's width, less its scroll bar. A scroll viewer lets its content be as wide
    /// as it likes, so a long field name would otherwise push the rows, their values and buttons past the
    /// window's edge.
    /// </summary>
    public bool HoldsContentWidth { get; set; }

    /// <summary>Room left at the right for the vertical scroll bar when the content width is held.</summary>
    public const int ScrollBarAllowance = 20;

    public void FrameUpdate(float dt)
    {
        var desktop = Desktop;
        if (desktop == null || !Toolkit.Widgets.IsShown(this)) return;
        if (HoldsContentWidth) HoldContentWidth();
        int viewport = ActualBounds.Height;
        m_Physics.SetSizes(ScrollMaximum.Y + viewport, viewport);
        // The wheel and the bar move the content behind our back: start from where it is.
        if (!m_Physics.IsPressed && !m_Physics.IsMoving && (int)MathF.Round(m_Physics.Offset) != ScrollPosition.Y)
            m_Physics.ScrollTo(ScrollPosition.Y);

        HandlePointer(desktop);
        m_Physics.Step(dt);
        int offset = (int)MathF.Round(m_Physics.Offset);
        if (offset != ScrollPosition.Y)
        {
            ScrollPosition = new Point(ScrollPosition.X, offset);
            Main.RequestRedraw();
        }
        if (m_Physics.IsMoving) Main.RequestRedraw();
    }

    /// <summary>The wheel scrolls as far as in every other scroll view of the app.</summary>
    public override void OnMouseWheel(float delta)
    {
        int y = Math.Clamp(ScrollPosition.Y - (int)MathF.Round(WheelStep.Of(delta)), 0, Math.Max(0, ScrollMaximum.Y));
        if (y == ScrollPosition.Y) return;
        m_Physics.ScrollTo(y);
        ScrollPosition = new Point(ScrollPosition.X, y);
        Main.RequestRedraw();
    }

    /// <summary>Up and Down scroll a row, PageUp and PageDown a screenful, Home and End to the ends.</summary>
    public bool OnKey(Microsoft.Xna.Framework.Input.Keys key)
    {
        int page = Math.Max(1, ActualBounds.Height * 9 / 10), row = (int)(WheelStep.Distance / 3);
        int y = key switch
        {
            Microsoft.Xna.Framework.Input.Keys.Up => ScrollPosition.Y - row,
            Microsoft.Xna.Framework.Input.Keys.Down => ScrollPosition.Y + row,
            Microsoft.Xna.Framework.Input.Keys.PageUp => ScrollPosition.Y - page,
            Microsoft.Xna.Framework.Input.Keys.PageDown => ScrollPosition.Y + page,
            Microsoft.Xna.Framework.Input.Keys.Home => 0,
            Microsoft.Xna.Framework.Input.Keys.End => ScrollMaximum.Y,
            _ => int.MinValue,
        };
        if (y == int.MinValue || ScrollMaximum.Y <= 0) return false;
        y = Math.Clamp(y, 0, ScrollMaximum.Y);
        m_Physics.ScrollTo(y);
        ScrollPosition = new Point(ScrollPosition.X, y);
        Main.RequestRedraw();
        return true;
    }

    void HoldContentWidth()
    {
        if (Content == null || ActualBounds.Width <= 0) return;
        int width = ActualBounds.Width - ScrollBarAllowance;
        if (Content.Width == width) return;
        Content.Width = width;
        Main.RequestRedraw();
    }

    readonly PressCancel m_PressCancel = new();

    public bool StopGlideAt(Point windowPoint)
    {
        if (!Toolkit.Widgets.IsShown(this) || !IsUnderPointer(windowPoint) || !m_Physics.StopGlide()) return false;
        Main.RequestRedraw();
        return true;
    }

    void HandlePointer(Myra.Graphics2D.UI.Desktop desktop)
    {
        double now = Time.TimeSinceStart;
        var touch = desktop.TouchPosition;
        bool touching = touch.HasValue;
        if (touching && !m_WasTouching)
        {
            DraggedLastPress = false;
            m_PressCancel.Pressed(desktop, touch!.Value);
            if (IsUnderPointer(touch!.Value) && !OnScrollBar(touch.Value) && !OnOwnControl(touch.Value)) m_Physics.Press(ToLocal(touch.Value).Y, now);
        }
        else if (touching && m_Physics.IsPressed && !m_Handed)
        {
            // The row under the finger must not take the release of a drag as its click.
            if (m_Physics.Move(ToLocal(touch!.Value).Y, now))
            {
                DraggedLastPress = true;
                m_PressCancel.Cancel(this);
            }
        }
        else if (!touching && m_WasTouching && m_Physics.IsPressed && !m_Handed) m_Physics.Release(now);
        m_WasTouching = touching;
    }

    /// <summary>
    /// An input keeps the press for its caret, a row's grip for the row it drags, a chart for its own sliding, and a
    /// list that scrolls inside the form its own drags (it hands over those it cannot use).
    /// </summary>
    bool OnOwnControl(Point p)
    {
        for (var w = Desktop?.Root?.HitTest(p); w != null && w != this; w = w.Parent)
            if (w is TextBox or ItemDrag or IOwnDrag || w is ScrollList { MaxScroll: > 0 }) return true;
        return false;
    }

    // As the form around a list: where the list stands, and the drags it hands over.
    bool UI.Widgets.IScrollView.ScrollsHorizontally => ScrollMaximum.X > 0;
    bool UI.Widgets.IScrollView.ScrollsVertically => ScrollMaximum.Y > 0;
    float UI.Widgets.IScrollView.HorizontalPosition => ScrollMaximum.X > 0 ? (float)ScrollPosition.X / ScrollMaximum.X : 0;
    float UI.Widgets.IScrollView.VerticalPosition => ScrollMaximum.Y > 0 ? (float)ScrollPosition.Y / ScrollMaximum.Y : 0;

    float m_HandedY;
    /// <summary>A list inside is handing this drag over: its movements, not the pointer's, move the form.</summary>
    bool m_Handed;

    void UI.Widgets.IDragReceiver.OnBeginDrag(Vector2 delta)
    {
        m_HandedY = 0;
        m_Handed = true;
        m_Physics.Press(0, Time.TimeSinceStart);
    }

    void UI.Widgets.IDragReceiver.OnDrag(Vector2 delta)
    {
        m_HandedY += delta.Y;
        if (m_Physics.Move(m_HandedY, Time.TimeSinceStart)) DraggedLastPress = true;
        Main.RequestRedraw();
    }

    void UI.Widgets.IDragReceiver.OnEndDrag()
    {
        m_Handed = false;
        m_Physics.Release(Time.TimeSinceStart);
    }

    bool OnScrollBar(Point windowPoint) => ToLocal(windowPoint).X >= ActualBounds.Width - ScrollBarZone;

    bool IsUnderPointer(Point p)
    {
        for (var w = Desktop?.Root?.HitTest(p); w != null; w = w.Parent)
            if (w == this) return true;
        return false;
    }
}

/// <summary>A widget that follows drags itself (a chart sliding its time window): a scroll view around it leaves them to it.</summary>
public interface IOwnDrag { }
