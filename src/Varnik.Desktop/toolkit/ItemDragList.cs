using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A recycling list whose rows carry <see cref="ItemDrag"/> handles. A press on a handle belongs to the handle:
/// the list holds still while the row is dragged, and only presses elsewhere scroll it.
/// Usable from markup as &lt;ItemDragList RowHeight="150" /&gt;.
/// </summary>
public class ItemDragList : ScrollList, IFrameWidget
{
    /// <summary>How far a press on a handle must move, in reference units, before the row is dragged.</summary>
    public const float DragThreshold = 12;

    ItemDrag? m_Active;
    Vector2 m_PressLocal;
    bool m_WasTouching;

    /// <summary>The handle being pressed or dragged now, if any.</summary>
    public ItemDrag? ActiveHandle => m_Active;

    public new void FrameUpdate(float dt)
    {
        var desktop = Desktop;
        Point? touch = desktop != null && Widgets.Count > 0 && Toolkit.Widgets.IsShown(this) ? desktop.TouchPosition : null;
        if (touch.HasValue && !m_WasTouching && m_Active == null)
        {
            m_Active = HandleAt(touch.Value, null);
            if (m_Active != null)
            {
                m_PressLocal = ToLocalVector(touch.Value);
                m_Active.OnPointerDown();
            }
        }
        m_WasTouching = touch.HasValue;

        if (m_Active == null)
        {
            base.FrameUpdate(dt);
            return;
        }

        var handle = m_Active;
        handle.Tick();
        if (touch.HasValue)
        {
            if (!handle.IsDragging && Vector2.Distance(ToLocalVector(touch.Value), m_PressLocal) >= DragThreshold)
            {
                if (handle.IsCanDrag) handle.OnBeginDrag(touch.Value);
                else handle.OnPointerExit();
            }
            if (handle.IsDragging) handle.OnDrag(touch.Value);
        }
        else
        {
            handle.OnPointerUp();
            if (handle.IsDragging) handle.OnEndDrag();
            m_Active = null;
        }
    }

    Vector2 ToLocalVector(Point windowPoint)
    {
        var p = ToLocal(windowPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The handle of this list under a window point (the topmost element there), or none.</summary>
    public ItemDrag? HandleAt(Point windowPoint, Widget? preferRow)
    {
        var hit = Desktop?.Root?.HitTest(windowPoint);
        for (var w = hit; w != null; w = w.Parent)
        {
            if (w is ItemDrag handle && handle.Row?.Parent == this)
            {
                handle.Bind(this);
                return handle;
            }
        }
        // The lifted row may cover the hit test's answer with a child that is not the handle.
        if (preferRow != null && preferRow.ContainsGlobalPoint(windowPoint)) return HandleOf(preferRow);
        return null;
    }

    /// <summary>Every visible row of this list under a window point, topmost first.</summary>
    public void RowsAt(Point windowPoint, List<Widget> results)
    {
        results.Clear();
        for (int i = Widgets.Count - 1; i >= 0; i--)
        {
            var row = Widgets[i];
            if (row.Visible && row.ContainsGlobalPoint(windowPoint)) results.Add(row);
        }
    }

    /// <summary>The drag handle inside a row, or none.</summary>
    public static ItemDrag? HandleOf(Widget row)
    {
        foreach (var w in Toolkit.Widgets.All(row))
            if (w is ItemDrag handle)
            {
                if (row.Parent is ItemDragList list) handle.Bind(list);
                return handle;
            }
        return null;
    }
}
