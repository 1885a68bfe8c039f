using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The drag handle of a row that can be dragged to a new place in its list. The handle is a child of the row;
/// the list (<see cref="ItemDragList"/>) feeds it the pointer. A press arms the drag and records the row's slot;
/// while dragging, the row follows the finger vertically, and passing over another row of the same list swaps
/// the two (the other row takes the slot, the slot moves to where that row was); releasing puts the row back
/// into its slot. Each member says what its owner does on a swap and at the end.
/// </summary>
public abstract class ItemDrag : Panel
{
    /// <summary>The layer the row is lifted into while dragged (here: the top of its own list).</summary>
    protected Container? m_DragParent;
    /// <summary>The list the row belongs to.</summary>
    protected ItemDragList? m_ItemParent;
    /// <summary>The handle under the finger, once it is known to belong to the dragged row.</summary>
    protected ItemDrag? m_DraggingPointerEnter;
    /// <summary>The row being dragged.</summary>
    protected Widget? m_DragObject;
    /// <summary>Reused list of the elements under the finger.</summary>
    protected readonly List<Widget> m_RaycastResults = new();
    /// <summary>The slot the row returns to when released.</summary>
    protected Vector3 m_DragObjectPosition;
    protected Vector3 m_DragObjectPositionTemp;

    public bool IsDown { get; private set; }
    public double LastIsDownTime { get; private set; }
    public bool IsCanDrag { get; private set; }
    public bool IsDragging => m_DragObject != null;

    /// <summary>The item index the row shows now; the owner sets it when it fills the row.</summary>
    public int index { get; set; }

    /// <summary>The vertical grab point inside the row, as a fraction of its height (0 top, 1 bottom).</summary>
    public float PivotY { get; private set; } = 1;

    /// <summary>Whether the row is centred on the finger while dragged (the "pivot change"); otherwise it keeps the grab offset.</summary>
    protected virtual bool ChangesPivot => false;

    float m_GrabOffset;

    /// <summary>The owner swaps its data entries of the dragged row and the passed row.</summary>
    protected abstract void OnChangePos(int dragIndex, int otherIndex);

    /// <summary>The owner learns that the drag ended (it usually re-renders its rows).</summary>
    protected abstract void OnChangeEnd();

    protected ItemDrag()
    {
        // Without a background a panel lets the pointer fall through to what lies below; a handle must catch it.
        Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Transparent);
    }

    /// <summary>The row this handle belongs to: its ancestor that sits directly in the list.</summary>
    public Widget? Row
    {
        get
        {
            for (Widget? w = this; w != null; w = w.Parent)
                if (w.Parent is ItemDragList) return w;
            return null;
        }
    }

    internal void Bind(ItemDragList list)
    {
        m_ItemParent = list;
        m_DragParent = list;
    }

    public void OnPointerDown()
    {
        IsDown = true;
        LastIsDownTime = Time.TimeSinceStart;
    }

    /// <summary>Release, or the finger left the handle without dragging.</summary>
    public void OnPointerUp() => IsDown = false;

    public void OnPointerExit() => IsDown = false;

    /// <summary>Per frame: a press arms the drag and records the slot; it stays armed until a drag ends.</summary>
    public void Tick()
    {
        if (!IsDown || IsCanDrag) return;
        var row = Row;
        if (row == null) return;
        IsCanDrag = true;
        m_DragObjectPosition = new Vector3(row.Left, row.Top, 0);
    }

    public void OnBeginDrag(Point windowPoint)
    {
        if (!IsCanDrag || m_ItemParent == null) return;
        var row = Row;
        if (row == null) return;
        m_DragObject = row;
        m_DraggingPointerEnter = null;
        float fingerY = m_ItemParent.ToLocal(windowPoint).Y;
        m_GrabOffset = fingerY - row.Top;
        if (ChangesPivot) PivotY = 0.5f;
        // Lifted: drawn above the other rows of the list while it moves.
        m_DragParent?.Widgets.Remove(row);
        m_DragParent?.Widgets.Add(row);
        Main.RequestRedraw();
    }

    /// <summary>The finger moved while dragging: follow it, then swap with the first other row under it (at most one).</summary>
    public void OnDrag(Point windowPoint)
    {
        if (m_DragObject == null || m_ItemParent == null) return;
        var under = m_ItemParent.HandleAt(windowPoint, m_DragObject);
        if (under != null && under.Row == m_DragObject) m_DraggingPointerEnter = under;
        if (m_DraggingPointerEnter == null) return;

        float fingerY = m_ItemParent.ToLocal(windowPoint).Y;
        float height = m_DragObject.Bounds.Height > 0 ? m_DragObject.Bounds.Height : m_ItemParent.RowHeight;
        float top = ChangesPivot ? fingerY - height * PivotY : fingerY - m_GrabOffset;
        m_DragObjectPositionTemp = new Vector3(m_DragObject.Left, top, 0);
        m_DragObject.Top = (int)MathF.Round(m_DragObjectPositionTemp.Y);

        m_ItemParent.RowsAt(windowPoint, m_RaycastResults);
        foreach (var hit in m_RaycastResults)
        {
            if (hit == m_DragObject) continue;
            var other = ItemDragList.HandleOf(hit);
            if (other == null) continue;
            var old = new Vector3(hit.Left, hit.Top, 0);
            hit.Top = (int)m_DragObjectPosition.Y;
            m_DragObjectPosition = old;
            OnChangePos(index, other.index);
            (index, other.index) = (other.index, index);
            break;
        }
        Main.RequestRedraw();
    }

    public void OnEndDrag()
    {
        if (!IsCanDrag) return;
        OnChangeEnd();
        if (m_DragObject != null) m_DragObject.Top = (int)m_DragObjectPosition.Y;
        PivotY = 1;
        m_DragObject = null;
        m_DraggingPointerEnter = null;
        IsCanDrag = false;
        Main.RequestRedraw();
    }
}
