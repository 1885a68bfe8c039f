using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A list that keeps only the rows in view and reuses them while scrolling: set <see cref="ItemCount"/>,
/// a row factory and a bind callback, then call <see cref="Refresh"/> when the data changes. Dragging
/// scrolls with a little inertia; the wheel scrolls too; a tap raises <see cref="RowTapped"/>.
/// Usable from markup as &lt;ScrollList RowHeight="150" /&gt;.
/// </summary>
public class ScrollList : Panel, IFrameWidget, IKeyScrollable, UI.Widgets.IScrollView, IGlideStop
{
    readonly ScrollPhysics m_Physics = new();
    readonly List<Widget> m_Pool = new();
    readonly Dictionary<Widget, int> m_Bound = new();
    int m_ItemCount;
    bool m_Dirty = true;
    bool m_WasTouching;
    int m_PendingIndex = -1;
    UI.Widgets.UIDragPasser? m_Passer;
    bool m_Passing;
    Point m_PressPoint, m_LastPoint;

    // As a view inside a scrolling form: a drag this list cannot use goes to the form.
    bool UI.Widgets.IScrollView.ScrollsHorizontally => false;
    bool UI.Widgets.IScrollView.ScrollsVertically => MaxScroll > 0;
    float UI.Widgets.IScrollView.HorizontalPosition => 0;
    float UI.Widgets.IScrollView.VerticalPosition => MaxScroll > 0 ? m_Physics.Offset / MaxScroll : 0;

    public int RowHeight { get; set; } = 150;
    public int RowSpacing { get; set; }

    /// <summary>Makes a new row element; called only when the pool needs one more.</summary>
    public Func<Widget>? CreateRow { get; set; }

    /// <summary>Fills a row element with the item at an index.</summary>
    public Action<Widget, int>? BindRow { get; set; }

    public event Action<int>? RowTapped;

    /// <summary>Raised when a press turns into a drag, so rows can drop their pressed look.</summary>
    public event Action? DragStarted;

    public ScrollList()
    {
        ClipToBounds = true;
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
    }

    public int ItemCount
    {
        get => m_ItemCount;
        set
        {
            m_ItemCount = Math.Max(0, value);
            if (Highlight >= m_ItemCount) Highlight = -1;
            Refresh();
        }
    }

    public float ScrollPosition
    {
        get => m_Physics.Offset;
        set { m_PendingIndex = -1; m_Physics.ScrollTo(value); m_Dirty = true; Main.RequestRedraw(); }
    }

    public float MaxScroll => m_Physics.MaxOffset;

    public bool IsScrolling => m_Physics.IsMoving;

    /// <summary>Rows that exist now (in view plus spare), for tests and benchmarks.</summary>
    public int RowElementCount => m_Pool.Count;

    public int Stride => RowHeight + RowSpacing;

    /// <summary>The row the keys have reached (-1: none), outlined; Enter opens it as a tap would.</summary>
    public int Highlight { get; private set; } = -1;

    // In the edition's main colour, known once the theme is installed.
    static Myra.Graphics2D.Brushes.SolidBrush? s_HighlightBorder;
    static Myra.Graphics2D.Brushes.SolidBrush HighlightBorder => s_HighlightBorder ??= new(Theme.Main);
    static readonly Myra.Graphics2D.Thickness s_HighlightThickness = new(4);

    /// <summary>True when <paramref name="row"/> (one of this list's rows) shows the item the keys have reached.</summary>
    public bool IsHighlightedRow(Widget row) => Highlight >= 0 && row.Visible && m_Bound.TryGetValue(row, out int index) && index == Highlight;

    /// <summary>True when <paramref name="w"/> stands in a row of a list whose keys have reached that row.</summary>
    public static bool InHighlightedRow(Widget w)
    {
        for (Widget? row = w, list = w.Parent; list != null; row = list, list = list.Parent)
            if (list is ScrollList scroll) return scroll.IsHighlightedRow(row!);
        return false;
    }

    /// <summary>Outlines row <paramref name="index"/> and brings it into view (-1 takes the outline away).</summary>
    public void SetHighlight(int index)
    {
        Highlight = index >= 0 && index < m_ItemCount ? index : -1;
        if (Highlight >= 0) BringIntoView(Highlight);
        m_Dirty = true;
        Main.RequestRedraw();
    }

    void BringIntoView(int index)
    {
        float top = index * (float)Stride, viewport = m_Physics.ViewportHeight > 0 ? m_Physics.ViewportHeight : ActualBounds.Height;
        if (top < m_Physics.Offset) ScrollPosition = top;
        else if (viewport > 0 && top + RowHeight > m_Physics.Offset + viewport) ScrollPosition = top + RowHeight - viewport;
    }

    /// <summary>Up and Down move the highlight a row, PageUp and PageDown a screenful, Home and End to the ends; Enter opens it.</summary>
    public bool OnKey(Microsoft.Xna.Framework.Input.Keys key)
    {
        if (m_ItemCount == 0 || !Toolkit.Widgets.IsShown(this)) return false;
        int page = Math.Max(1, (int)((m_Physics.ViewportHeight > 0 ? m_Physics.ViewportHeight : ActualBounds.Height) / Stride));
        int from = Highlight;
        int to;
        switch (key)
        {
            case Microsoft.Xna.Framework.Input.Keys.Up: to = from < 0 ? 0 : from - 1; break;
            case Microsoft.Xna.Framework.Input.Keys.Down: to = from < 0 ? 0 : from + 1; break;
            case Microsoft.Xna.Framework.Input.Keys.PageUp: to = Math.Max(0, from) - page; break;
            case Microsoft.Xna.Framework.Input.Keys.PageDown: to = Math.Max(0, from) + page; break;
            case Microsoft.Xna.Framework.Input.Keys.Home: to = 0; break;
            case Microsoft.Xna.Framework.Input.Keys.End: to = m_ItemCount - 1; break;
            case Microsoft.Xna.Framework.Input.Keys.Enter:
                if (from < 0 || from >= m_ItemCount) return false;
                RowTapped?.Invoke(from);
                return true;
            default: return false;
        }
        SetHighlight(Math.Clamp(to, 0, m_ItemCount - 1));
        return true;
    }

    /// <summary>Re-binds the rows in view (the data changed).</summary>
    public void Refresh()
    {
        m_Dirty = true;
        m_Bound.Clear();
        Main.RequestRedraw();
    }

    /// <summary>
    /// Brings row <paramref name="index"/> to the top. The list learns a new item count's height and its own
    /// height only in its frame update after it was laid out; until then an offset past the old content would
    /// be cut to the top, so the row is kept and scrolled to once the sizes are known.
    /// </summary>
    public void ScrollToIndex(int index)
    {
        ScrollPosition = OffsetOf(index);
        m_PendingIndex = index;
    }

    float OffsetOf(int index) => Math.Clamp(index, 0, Math.Max(0, m_ItemCount - 1)) * (float)Stride;

    /// <summary>The item index shown at a point in window pixels, or -1.</summary>
    public int IndexAt(Point windowPoint)
    {
        if (Desktop == null) return -1;
        var local = ToLocal(windowPoint); // window pixels to reference units inside the list
        if (local.X < 0 || local.Y < 0 || local.X > ActualBounds.Width || local.Y > ActualBounds.Height) return -1;
        int index = (int)((local.Y + m_Physics.Offset) / Stride);
        return index >= 0 && index < m_ItemCount ? index : -1;
    }

    /// <summary>Per frame: pointer, coasting, and placing the rows in view.</summary>
    public void FrameUpdate(float dt)
    {
        HandlePointer();
        if (m_Physics.Step(dt)) { m_Dirty = true; Main.RequestRedraw(); }
        if (m_Physics.IsMoving) Main.RequestRedraw();

        float viewport = ActualBounds.Height > 0 ? ActualBounds.Height : Height ?? 0;
        // No rows take no room: without the floor an empty list's height (minus one spacing) never matched the
        // physics' clamped one, and the list laid itself out, and asked for a whole frame, on every frame.
        float content = Math.Max(0, m_ItemCount * (float)Stride - RowSpacing);
        if (m_Physics.ContentHeight != content || m_Physics.ViewportHeight != viewport)
        {
            m_Physics.SetSizes(content, viewport);
            m_Dirty = true;
        }
        if (m_PendingIndex >= 0 && ActualBounds.Height > 0)
        {
            m_Physics.ScrollTo(OffsetOf(m_PendingIndex));
            m_PendingIndex = -1;
            m_Dirty = true;
        }
        if (m_Dirty) LayoutRows();
    }

    void HandlePointer()
    {
        var desktop = Desktop;
        if (desktop == null || !Toolkit.Widgets.IsShown(this)) return;
        double now = Time.TimeSinceStart;
        var touch = desktop.TouchPosition;
        bool touching = touch.HasValue;
        if (touching && !m_WasTouching)
        {
            m_Passing = false;
            m_PressCancel.Pressed(desktop, touch!.Value);
            if (IsUnderPointer(touch!.Value))
            {
                // The finger takes over from a scroll still waiting for the layout.
                m_PendingIndex = -1;
                m_PressPoint = ToLocal(touch.Value);
                m_Physics.Press(m_PressPoint.Y, now);
                var outer = OuterForm();
                m_Passer = outer == null ? null : new UI.Widgets.UIDragPasser(this, outer);
            }
        }
        else if (touching && m_Passing)
        {
            var at = ToLocal(touch!.Value);
            m_Passer!.OnDrag((at - m_LastPoint).ToVector2());
            m_LastPoint = at;
        }
        else if (touching && m_Physics.IsPressed)
        {
            var at = ToLocal(touch!.Value);
            if (m_Physics.Move(at.Y, now))
            {
                DragStarted?.Invoke();
                m_PressCancel.Cancel(this);
                // Decided once, as the drag begins: at an end, or across, the form around moves instead.
                var moved = (at - m_PressPoint).ToVector2();
                m_Passer?.OnBeginDrag(moved);
                if (m_Passer is { IsPassing: true })
                {
                    m_Physics.Cancel();
                    m_Passing = true;
                    m_LastPoint = at;
                    m_Passer.OnDrag(moved);
                }
            }
            m_Dirty |= m_Physics.IsDragging;
        }
        else if (!touching && m_WasTouching && m_Passing)
        {
            m_Passer!.OnEndDrag();
            m_Passing = false;
        }
        else if (!touching && m_WasTouching && m_Physics.IsPressed)
        {
            var last = desktop.MousePosition;
            if (m_Physics.Release(now))
            {
                int index = IndexAt(last);
                if (index >= 0) RowTapped?.Invoke(index);
            }
        }
        m_WasTouching = touching;

        float wheel = desktop.MouseWheelDelta;
        if (wheel != 0 && IsUnderPointer(desktop.MousePosition))
        {
            m_PendingIndex = -1;
            m_Physics.Wheel(WheelStep.Of(wheel));
            m_Dirty = true;
        }
    }

    /// <summary>The scrolling form this list lies in, if any (a drop-down's list in a long form).</summary>
    DragScrollViewer? OuterForm()
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p is DragScrollViewer form) return form;
        return null;
    }

    bool IsUnderPointer(Point p)
    {
        var hit = Desktop?.Root?.HitTest(p);
        for (var w = hit; w != null; w = w.Parent)
            if (w == this) return true;
        return false;
    }

    readonly PressCancel m_PressCancel = new();

    public bool StopGlideAt(Point windowPoint)
    {
        if (!Toolkit.Widgets.IsShown(this) || !IsUnderPointer(windowPoint) || !m_Physics.StopGlide()) return false;
        Main.RequestRedraw();
        return true;
    }

    void LayoutRows()
    {
        m_Dirty = false;
        var (first, count) = m_Physics.VisibleRange(Stride, m_ItemCount);
        while (m_Pool.Count < count && CreateRow != null)
        {
            var row = CreateRow();
            Theme.ApplyStyles(row);
            row.VerticalAlignment = VerticalAlignment.Top;
            row.HorizontalAlignment = HorizontalAlignment.Stretch;
            row.Height = RowHeight;
            // Room for the keyboard's outline on every row, so the outline moving shifts nothing.
            if (row.BorderThickness == Myra.Graphics2D.Thickness.Zero) row.BorderThickness = s_HighlightThickness;
            m_Pool.Add(row);
            Widgets.Add(row);
        }
        for (int i = 0; i < m_Pool.Count; i++)
        {
            var row = m_Pool[i];
            if (i >= count) { row.Visible = false; continue; }
            int index = first + i;
            row.Visible = true;
            row.Top = (int)MathF.Round(index * (float)Stride - m_Physics.Offset);
            var border = index == Highlight ? HighlightBorder : null;
            if (row.Border != border) row.Border = border;
            if (!m_Bound.TryGetValue(row, out int boundIndex) || boundIndex != index)
            {
                m_Bound[row] = index;
                try { BindRow?.Invoke(row, index); }
                catch (Exception e) { AppLoop.Faults.Report($"List row {index} ({FaultReporter.PlaceOf(e, "bind")})", e); }
            }
        }
        Main.RequestRedraw();
    }
}

/// <summary>A widget that needs an update every frame while it is placed on the desktop.</summary>
public interface IFrameWidget
{
    void FrameUpdate(float dt);
}

/// <summary>The placed widgets that get per-frame updates.</summary>
public static class FrameWidgets
{
    static readonly List<IFrameWidget> s_Live = new();

    public static void Add(IFrameWidget w)
    {
        if (!s_Live.Contains(w)) s_Live.Add(w);
    }

    public static void Remove(IFrameWidget w) => s_Live.Remove(w);

    /// <summary>
    /// A press landed at <paramref name="windowPoint"/>: every scroll view gliding under it stops. True when one did,
    /// and the press is then only that, as on touch lists: the row that moved under the finger is not opened.
    /// </summary>
    public static bool StopGlideAt(Point windowPoint)
    {
        bool stopped = false;
        foreach (var w in s_Live.ToArray())
            if (w is IGlideStop view && view.StopGlideAt(windowPoint)) stopped = true;
        return stopped;
    }

    public static void UpdateAll(float dt)
    {
        foreach (var w in s_Live.ToArray())
        {
            try { w.FrameUpdate(dt); }
            catch (Exception e) { AppLoop.Faults.Report(w.GetType().Name + ".FrameUpdate", e); }
        }
    }
}
