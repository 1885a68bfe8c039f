using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A table of many rows and columns that keeps only the cells in view as widgets and reuses them while
/// scrolling, as the recycling lists do with rows: a week of one-minute rows is ten thousand rows, and a widget
/// per cell made every frame cost a quarter of a second. The header row stays at the top and the time column at
/// the left while the values scroll under them, so a value always shows its time and its sensor.
/// <para>
/// A finger drags both ways with a little inertia; the wheel scrolls up and down, a tilt or Shift with the wheel sideways. A tap
/// on a column's name raises <see cref="HeaderTapped"/>; dragging a name's right edge widens or narrows that
/// column (never below <see cref="MinColumnWidth"/>).
/// </para>
/// </summary>
public sealed class DataGrid : Panel, IFrameWidget, ISidewaysScroll
{
    public int RowHeight { get; set; } = 64;
    public int HeaderHeight { get; set; } = 64;
    public int TimeWidth { get; set; } = 300;
    public int MinColumnWidth { get; set; } = 180;
    /// <summary>How near a column's right edge, either side, a press in the header takes the edge.</summary>
    public const int EdgeGrip = 20;

    /// <summary>The texts: the time column's title, each column's name, each row's time and each cell.</summary>
    public Func<string> CornerText = () => "";
    public Func<int, string> HeaderText = _ => "";
    public Func<int, string> TimeText = _ => "";
    public Func<int, int, string> CellText = (_, _) => "";

    /// <summary>A column's name was tapped.</summary>
    public event Action<int>? HeaderTapped;
    /// <summary>A column's width was dragged to a new one.</summary>
    public event Action<int, int>? ColumnResized;

    readonly ScrollPhysics m_V = new(), m_H = new();
    readonly Panel m_Header = new() { ClipToBounds = true }, m_Times = new() { ClipToBounds = true }, m_Body = new() { ClipToBounds = true };
    readonly Label m_Corner;
    readonly List<Label> m_HeaderCells = new(), m_TimeCells = new(), m_BodyCells = new();
    // What each pooled cell shows now: its row and column (-1: nothing), so a scroll rebinds only what moved.
    readonly List<(int Row, int Column)> m_HeaderBound = new(), m_TimeBound = new(), m_BodyBound = new();
    int[] m_Widths = Array.Empty<int>();
    int m_RowCount;
    bool m_Dirty = true, m_Rebind = true, m_WasTouching;
    int m_Resizing = -1;
    float m_ResizeFromX;
    int m_ResizeFromWidth;
    bool m_PressInHeader;
    float m_PressX;

    /// <summary>
    /// The shading of even and odd rows (black at 0.2 and at 0.4 over what lies beneath by default). A layout
    /// whose background is already darkened by the even rows' shade leaves even rows clear and darkens odd rows
    /// by the rest: the same picture, with half the pixels blended on every frame of a scroll.
    /// </summary>
    public IBrush? EvenRows { get; set; } = new SolidBrush(Color.Black * 0.2f);
    public IBrush? OddRows { get; set; } = new SolidBrush(Color.Black * 0.4f);
    static readonly IBrush s_HeaderBrush = new SolidBrush(Theme.SurfaceRaised);

    public DataGrid()
    {
        ClipToBounds = true;
        m_Corner = NewCell(header: true);
        Widgets.Add(m_Body);
        Widgets.Add(m_Times);
        Widgets.Add(m_Header);
        Widgets.Add(m_Corner);
        foreach (var part in new Widget[] { m_Body, m_Times, m_Header })
        {
            part.HorizontalAlignment = HorizontalAlignment.Left;
            part.VerticalAlignment = VerticalAlignment.Top;
        }
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
    }

    public int RowCount => m_RowCount;
    public int ColumnCount => m_Widths.Length;
    public IReadOnlyList<int> ColumnWidths => m_Widths;

    /// <summary>Offsets of the values under the header and beside the time column, in reference units.</summary>
    public float ScrollY => m_V.Offset;
    public float ScrollX => m_H.Offset;
    public float MaxScrollY => m_V.MaxOffset;
    public float MaxScrollX => m_H.MaxOffset;
    public bool IsScrolling => m_V.IsMoving || m_H.IsMoving || m_Resizing >= 0;

    /// <summary>The cell widgets that exist now (header, times and values), for tests and benchmarks.</summary>
    public int CellWidgetCount => m_HeaderCells.Count + m_TimeCells.Count + m_BodyCells.Count + 1;

    /// <summary>New data: the row count and the column widths. The texts are read again for the cells in view.</summary>
    public void SetData(int rowCount, IReadOnlyList<int> columnWidths)
    {
        bool sizes = rowCount != m_RowCount || !columnWidths.SequenceEqual(m_Widths);
        m_RowCount = Math.Max(0, rowCount);
        if (sizes) m_Widths = columnWidths.Select(w => Math.Max(MinColumnWidth, w)).ToArray();
        // The next layout asks for what it changes: a few rewritten cells draw alone.
        m_Dirty = m_Rebind = true;
        if (sizes) Main.RequestRedraw(this);
    }

    /// <summary>Back to the first row and the first column (a new search).</summary>
    public void ScrollToStart()
    {
        m_V.ScrollTo(0);
        m_H.ScrollTo(0);
        m_Dirty = true;
        Main.RequestRedraw(this);
    }

    public void ScrollTo(float x, float y)
    {
        Layout(force: false);
        m_H.ScrollTo(x);
        m_V.ScrollTo(y);
        m_Dirty = true;
        Main.RequestRedraw(this);
    }

    public void SetColumnWidth(int column, int width)
    {
        if (column < 0 || column >= m_Widths.Length) return;
        width = Math.Max(MinColumnWidth, width);
        if (m_Widths[column] == width) return;
        m_Widths[column] = width;
        m_Dirty = true;
        Main.RequestRedraw(this);
    }

    /// <summary>The texts of the cells in view, row by row (time first), for tests: the header is row -1.</summary>
    public IReadOnlyList<string[]> VisibleTexts()
    {
        Layout(force: false);
        var rows = new SortedDictionary<int, SortedDictionary<int, string>>();
        void Add(Label cell, (int Row, int Column) at)
        {
            if (!cell.Visible || at.Row < -1) return;
            if (!rows.TryGetValue(at.Row, out var line)) rows[at.Row] = line = new();
            line[at.Column] = cell.Text ?? "";
        }
        for (int i = 0; i < m_HeaderCells.Count; i++) Add(m_HeaderCells[i], m_HeaderBound[i]);
        for (int i = 0; i < m_TimeCells.Count; i++) Add(m_TimeCells[i], m_TimeBound[i]);
        for (int i = 0; i < m_BodyCells.Count; i++) Add(m_BodyCells[i], m_BodyBound[i]);
        return rows.Select(r => r.Value.Values.ToArray()).ToList();
    }

    /// <summary>The column under a point in window pixels, or -1 (the time column and outside are -1).</summary>
    public int ColumnAt(Point windowPoint)
    {
        var local = ToLocal(windowPoint);
        return ColumnAtX(local.X);
    }

    int ColumnAtX(float localX)
    {
        float x = localX - TimeWidth + m_H.Offset;
        if (localX < TimeWidth || x < 0) return -1;
        for (int c = 0; c < m_Widths.Length; c++)
        {
            if (x < m_Widths[c]) return c;
            x -= m_Widths[c];
        }
        return -1;
    }

    /// <summary>The column whose right edge is within <see cref="EdgeGrip"/> of a header point, or -1.</summary>
    int EdgeAt(float localX)
    {
        float right = TimeWidth - m_H.Offset;
        for (int c = 0; c < m_Widths.Length; c++)
        {
            right += m_Widths[c];
            if (right >= TimeWidth && Math.Abs(localX - right) <= EdgeGrip) return c;
        }
        return -1;
    }

    public void FrameUpdate(float dt)
    {
        HandlePointer();
        bool moved = m_V.Step(dt) | m_H.Step(dt);
        if (moved) m_Dirty = true;
        // Whatever moved asks for its own part while the layout places it.
        Layout(force: false);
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
            if (IsUnderPointer(touch!.Value))
            {
                var local = ToLocal(touch.Value);
                m_PressInHeader = local.Y < HeaderHeight && local.X >= TimeWidth;
                m_PressX = local.X;
                m_Resizing = m_PressInHeader ? EdgeAt(local.X) : -1;
                if (m_Resizing >= 0)
                {
                    m_ResizeFromX = local.X;
                    m_ResizeFromWidth = m_Widths[m_Resizing];
                }
                else
                {
                    m_V.Press(local.Y, now);
                    m_H.Press(local.X, now);
                }
            }
        }
        else if (touching && m_Resizing >= 0)
        {
            var local = ToLocal(touch!.Value);
            SetColumnWidth(m_Resizing, m_ResizeFromWidth + (int)MathF.Round(local.X - m_ResizeFromX));
        }
        else if (touching && (m_V.IsPressed || m_H.IsPressed))
        {
            var local = ToLocal(touch!.Value);
            m_V.Move(local.Y, now);
            m_H.Move(local.X, now);
            if (m_V.IsDragging || m_H.IsDragging) m_Dirty = true;
        }
        else if (!touching && m_WasTouching)
        {
            if (m_Resizing >= 0)
            {
                int column = m_Resizing;
                m_Resizing = -1;
                ColumnResized?.Invoke(column, m_Widths[column]);
            }
            else if (m_V.IsPressed || m_H.IsPressed)
            {
                bool tapV = m_V.Release(now), tapH = m_H.Release(now);
                if (tapV && tapH && m_PressInHeader)
                {
                    int column = ColumnAtX(m_PressX);
                    if (column >= 0) HeaderTapped?.Invoke(column);
                }
            }
        }
        m_WasTouching = touching;

        float wheel = desktop.MouseWheelDelta;
        if (wheel != 0 && IsUnderPointer(desktop.MousePosition))
        {
            m_V.Wheel(WheelStep.Of(wheel));
            m_Dirty = true;
        }
    }

    /// <summary>A tilt of the wheel, or Shift with the wheel: as far sideways as a notch goes up or down.</summary>
    public bool ScrollSideways(float notches)
    {
        float before = m_H.Offset;
        m_H.Wheel(-notches * WheelStep.Distance);
        m_Dirty = true;
        return m_H.Offset != before;
    }

    bool IsUnderPointer(Point p)
    {
        for (var w = Desktop?.Root?.HitTest(p); w != null; w = w.Parent)
            if (w == this) return true;
        return false;
    }

    /// <summary>Places the parts and the cells in view; only what moved is placed again, only what changed is rebound.</summary>
    void Layout(bool force)
    {
        int width = ActualBounds.Width > 0 ? ActualBounds.Width : Width ?? 0;
        int height = ActualBounds.Height > 0 ? ActualBounds.Height : Height ?? 0;
        int bodyW = Math.Max(0, width - TimeWidth), bodyH = Math.Max(0, height - HeaderHeight);
        float contentW = m_Widths.Sum(), contentH = m_RowCount * (float)RowHeight;
        if (m_V.ContentHeight != contentH || m_V.ViewportHeight != bodyH || m_H.ContentHeight != contentW || m_H.ViewportHeight != bodyW)
        {
            m_V.SetSizes(contentH, bodyH);
            m_H.SetSizes(contentW, bodyW);
            Size(m_Corner, 0, 0, TimeWidth, HeaderHeight);
            Size(m_Header, TimeWidth, 0, bodyW, HeaderHeight);
            Size(m_Times, 0, HeaderHeight, TimeWidth, bodyH);
            Size(m_Body, TimeWidth, HeaderHeight, bodyW, bodyH);
            m_Dirty = true;
        }
        if (!m_Dirty && !force) return;
        m_Dirty = false;
        bool rebind = m_Rebind;
        m_Rebind = false;
        m_Placed = false;
        m_Written.Clear();
        SetText(m_Corner, CornerText());
        Flush(m_Corner);

        var (firstRow, rows) = m_V.VisibleRange(RowHeight, m_RowCount);
        if (bodyH <= 0) rows = 0;
        // The columns in view: from the one under the left edge to the one under the right edge.
        var columns = new List<(int Column, int X)>();
        int x = 0;
        for (int c = 0; c < m_Widths.Length && bodyW > 0; c++)
        {
            int left = x - (int)MathF.Round(m_H.Offset);
            x += m_Widths[c];
            if (left + m_Widths[c] <= 0) continue;
            if (left >= bodyW) break;
            columns.Add((c, left));
        }
        int top0 = (int)MathF.Round(firstRow * (float)RowHeight - m_V.Offset);

        Ensure(m_HeaderCells, m_HeaderBound, m_Header, columns.Count, header: true);
        for (int i = 0; i < m_HeaderCells.Count; i++)
        {
            var cell = m_HeaderCells[i];
            if (i >= columns.Count) { Hide(cell, m_HeaderBound, i); continue; }
            var (c, left) = columns[i];
            Place(cell, left, 0, m_Widths[c], HeaderHeight);
            if (rebind || m_HeaderBound[i] != (-1, c)) { SetText(cell, HeaderText(c)); m_HeaderBound[i] = (-1, c); }
        }
        Flush(m_Header);
        Ensure(m_TimeCells, m_TimeBound, m_Times, rows, header: false);
        for (int i = 0; i < m_TimeCells.Count; i++)
        {
            var cell = m_TimeCells[i];
            if (i >= rows) { Hide(cell, m_TimeBound, i); continue; }
            int r = firstRow + i;
            Place(cell, 0, top0 + i * RowHeight, TimeWidth, RowHeight);
            if (rebind || m_TimeBound[i] != (r, -1)) { SetText(cell, TimeText(r)); SetShade(cell, r); m_TimeBound[i] = (r, -1); }
        }
        Flush(m_Times);
        Ensure(m_BodyCells, m_BodyBound, m_Body, rows * columns.Count, header: false);
        for (int i = 0; i < m_BodyCells.Count; i++)
        {
            var cell = m_BodyCells[i];
            if (i >= rows * columns.Count) { Hide(cell, m_BodyBound, i); continue; }
            int r = firstRow + i / columns.Count;
            var (c, left) = columns[i % columns.Count];
            Place(cell, left, top0 + (i / columns.Count) * RowHeight, m_Widths[c], RowHeight);
            if (rebind || m_BodyBound[i] != (r, c)) { SetText(cell, CellText(r, c)); SetShade(cell, r); m_BodyBound[i] = (r, c); }
        }
        Flush(m_Body);
    }

    /// <summary>
    /// Asks for what changed in one part of the grid since the last flush: the part's area when its cells moved,
    /// came or went (the part itself never moves), or just the rewritten cells (a live reading). The parts ask
    /// apart, so a scroll down leaves the header out and draws less than half the window, as an area frame.
    /// </summary>
    void Flush(Widget part)
    {
        if (m_Placed || m_Written.Count > MaxCellAreas) Main.RequestRedraw(part);
        else foreach (var cell in m_Written) Main.RequestRedraw(cell);
        m_Placed = false;
        m_Written.Clear();
    }

    /// <summary>The most rewritten cells drawn as areas of their own; more draw the grid's whole area.</summary>
    const int MaxCellAreas = 16;
    bool m_Placed;
    readonly List<Label> m_Written = new();

    void SetShade(Label cell, int row)
    {
        var shade = row % 2 == 0 ? EvenRows : OddRows;
        if (cell.Background == shade) return;
        cell.Background = shade;
        m_Placed = true;
    }

    void SetText(Label cell, string text)
    {
        if (cell.Text == text) return;
        cell.Text = text;
        m_Written.Add(cell);
    }

    void Hide(Label cell, List<(int, int)> bound, int i)
    {
        bound[i] = (-2, -2);
        if (!cell.Visible) return;
        cell.Visible = false;
        m_Placed = true;
    }

    void Place(Label cell, int left, int top, int width, int height)
    {
        if (cell.Visible && cell.Left == left && cell.Top == top && cell.Width == width && cell.Height == height) return;
        cell.Visible = true;
        cell.Left = left;
        cell.Top = top;
        cell.Width = width;
        cell.Height = height;
        m_Placed = true;
    }

    static void Size(Widget w, int left, int top, int width, int height)
    {
        w.Left = left;
        w.Top = top;
        w.Width = width;
        w.Height = height;
    }

    void Ensure(List<Label> pool, List<(int, int)> bound, Panel parent, int count, bool header)
    {
        while (pool.Count < count)
        {
            var cell = NewCell(header);
            pool.Add(cell);
            bound.Add((-2, -2));
            parent.Widgets.Add(cell);
        }
    }

    static Label NewCell(bool header) => new()
    {
        HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top,
        Padding = new Myra.Graphics2D.Thickness(12, 0), TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Left,
        TextColor = header ? Theme.TextDim : Theme.Text, Background = header ? s_HeaderBrush : null,
        Font = Theme.Fonts != null ? Theme.Font(Theme.TextSizes["caption"]) : null,
    };
}
