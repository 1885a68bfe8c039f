using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Lets a finger scroll a form's scroll viewer: a press that moves vertically past a small distance drags the
/// content, and the button it began on is not pressed. A press on an input, or on a row's grip, is left to it.
/// Stepped once a frame by the screen that owns the viewer.
/// </summary>
public sealed class ScrollViewerDrag(ScrollViewer viewer)
{
    /// <summary>How far the finger moves, in window pixels, before the press becomes a scroll.</summary>
    public const float Threshold = 14;

    Point m_Start, m_StartScroll;
    bool m_Pressed, m_Dragging, m_Ignored;

    /// <summary>The last press scrolled the form (true from the scroll's start until the next press), so its release is no tap.</summary>
    public bool IsDragging => m_Dragging;

    public void Step()
    {
        var desktop = viewer.Desktop;
        var touch = desktop?.TouchPosition;
        if (touch is not { } p)
        {
            m_Pressed = m_Ignored = false;
            return;
        }
        if (!m_Pressed)
        {
            m_Pressed = true;
            m_Dragging = false;
            m_Start = p;
            m_StartScroll = viewer.ScrollPosition;
            m_Ignored = !Widgets.IsShown(viewer) || !viewer.ContainsGlobalPoint(p) || StartsOnOwnControl(desktop!.Root?.HitTest(p));
            return;
        }
        if (m_Ignored) return;
        int dy = p.Y - m_Start.Y;
        if (!m_Dragging && Math.Abs(dy) < Threshold) return;
        if (!m_Dragging)
        {
            m_Dragging = true;
            foreach (var b in Widgets.All(viewer).OfType<ButtonBase2>()) b.IsPressed = false;
        }
        float scale = desktop!.Scale.Y <= 0 ? 1 : desktop.Scale.Y;
        int y = Math.Clamp(m_StartScroll.Y - (int)MathF.Round(dy / scale), 0, Math.Max(0, viewer.ScrollMaximum.Y));
        if (y != viewer.ScrollPosition.Y)
        {
            viewer.ScrollPosition = new Point(viewer.ScrollPosition.X, y);
            Main.RequestRedraw();
        }
    }

    /// <summary>Inputs take the press for their caret, grips for the row they drag.</summary>
    static bool StartsOnOwnControl(Widget? hit)
    {
        for (var w = hit; w != null; w = w.Parent)
            if (w is TextBox or ItemDrag) return true;
        return false;
    }
}
