using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Keeps a pass that redraws one small area from walking the whole widget tree. Myra draws every visible widget
/// on every pass (it skips only clipping widgets outside the scissor), and each one costs its sprites and, at every
/// texture change, a draw call, however little of it the scissor lets through: a pass for one marquee strip cost
/// as much as the walk of a whole frame. So, once per frame, each container's drawn extent is measured (its own box
/// and every descendant's, cut where it clips); a pass then hides the containers lying wholly outside its area by
/// clearing their visibility flag directly (a real hide would send notifications and lay the parent out again)
/// and puts them back right after. Leaves are never hidden for lying outside: a text may run past its box, but
/// not past the container around it without showing on whole frames too.
/// A pass also leaves out whatever is drawn before the topmost solid, opaque background that covers its whole
/// area (the window's picture and the screens under a dialog, say): none of it would show there.
/// </summary>
public sealed class AreaCulling
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_visible")]
    static extern ref bool VisibleFlag(Widget widget);

    /// <summary>
    /// A widget in drawing order, where its drawn extent lies, the index just past its subtree, whether it has
    /// children, and the window rectangle its opaque background surely covers (empty when it has none).
    /// </summary>
    struct Branch
    {
        public Widget Widget;
        public Rectangle Extent;
        public int End;
        public bool IsContainer;
        public Rectangle Opaque;
    }

    readonly List<Branch> m_Branches = new();
    readonly List<Widget> m_Hidden = new();
    readonly Dictionary<Widget, int> m_Index = new(ReferenceEqualityComparer.Instance);
    bool m_Broken;

    /// <summary>False once the toolkit turned out not to have the flag (another version): passes then walk everything.</summary>
    public bool Works => !m_Broken;

    /// <summary>Measures the drawn extent of every visible container under <paramref name="roots"/> (laid out already).</summary>
    public void Measure(IEnumerable<Widget> roots)
    {
        m_Branches.Clear();
        m_Index.Clear();
        if (m_Broken) return;
        foreach (var root in roots)
            if (root.Visible) Add(root, 1f, new Rectangle(int.MinValue / 2, int.MinValue / 2, int.MaxValue, int.MaxValue));
    }

    /// <summary>
    /// Adds a widget's subtree (<paramref name="opacity"/>: what its parents let through; <paramref name="clip"/>:
    /// where its clipping parents let it draw); returns its drawn extent.
    /// </summary>
    Rectangle Add(Widget widget, float opacity, Rectangle clip)
    {
        opacity *= widget.Opacity;
        var box = RedrawAreas.WindowRect(widget);
        var inner = widget.ClipToBounds ? Rectangle.Intersect(clip, box) : clip;
        var children = Widgets.Children(widget);
        int index = m_Branches.Count;
        m_Branches.Add(default);
        m_Index[widget] = index;
        var extent = box;
        foreach (var child in children)
            if (child.Visible) extent = Rectangle.Union(extent, Add(child, opacity, inner));
        if (widget.ClipToBounds) extent = Rectangle.Intersect(extent, box);
        m_Branches[index] = new Branch
        {
            Widget = widget,
            Extent = extent,
            End = m_Branches.Count,
            IsContainer = children.Count > 0,
            // A background cut away by a clipping parent (a row scrolled half out of its list) covers only what shows.
            Opaque = opacity >= 1f ? Rectangle.Intersect(OpaqueBackground(widget), clip) : Rectangle.Empty,
        };
        return extent;
    }

    /// <summary>
    /// The window pixels a widget's background fills with an opaque colour, a pixel in from each edge for the
    /// rounding of scaled positions; empty for pictures and see-through colours, whose coverage is not known.
    /// </summary>
    static Rectangle OpaqueBackground(Widget widget)
    {
        if (widget.GetCurrentBackground() is not SolidBrush { Color.A: 255 }) return Rectangle.Empty;
        var b = widget.Bounds;
        var m = widget.Margin;
        var t = widget.BorderThickness;
        var topLeft = widget.ToGlobal(new Vector2(m.Left + t.Left, m.Top + t.Top));
        var bottomRight = widget.ToGlobal(new Vector2(b.Width - m.Right - t.Right, b.Height - m.Bottom - t.Bottom));
        int left = (int)MathF.Ceiling(topLeft.X) + 1, top = (int)MathF.Ceiling(topLeft.Y) + 1;
        int right = (int)MathF.Floor(bottomRight.X) - 1, bottom = (int)MathF.Floor(bottomRight.Y) - 1;
        return right > left && bottom > top ? new Rectangle(left, top, right - left, bottom - top) : Rectangle.Empty;
    }

    /// <summary>
    /// Hides, from the next walk only, the containers that draw nothing inside <paramref name="area"/> and all that
    /// is drawn before an opaque background covering it. True when such a background covers the area, so nothing
    /// needs clearing under it.
    /// </summary>
    public bool HideOutside(Rectangle area)
    {
        if (m_Broken) return false;
        int cover = -1;
        for (int i = m_Branches.Count - 1; i >= 0; i--)
            if (m_Branches[i].Opaque.Contains(area)) { cover = i; break; }
        try
        {
            for (int i = 0; i < m_Branches.Count;)
            {
                var branch = m_Branches[i];
                // Drawn before the cover and not one of its parents (whose own background comes first anyway).
                bool covered = i < cover && branch.End <= cover;
                if (!covered && (branch.Extent.Intersects(area) || !branch.IsContainer)) { i++; continue; }
                VisibleFlag(branch.Widget) = false;
                m_Hidden.Add(branch.Widget);
                i = branch.End;
            }
        }
        catch (MissingFieldException e)
        {
            m_Broken = true;
            Log.Warning("Area passes walk the whole widget tree: " + e.Message);
        }
        return cover >= 0;
    }

    /// <summary>
    /// True when <paramref name="widget"/>'s <paramref name="area"/> lies wholly under an opaque background drawn
    /// after it (a dialog over a list whose marquees go on moving): a change there cannot be seen.
    /// </summary>
    public bool IsCovered(Widget widget, Rectangle area)
    {
        if (!m_Index.TryGetValue(widget, out int index)) return false;
        for (int i = m_Branches[index].End; i < m_Branches.Count; i++)
            if (m_Branches[i].Opaque.Contains(area)) return true;
        return false;
    }

    /// <summary>
    /// The part of <paramref name="area"/> (inside <paramref name="widget"/>) that nothing drawn after the widget's
    /// subtree draws over (a leaf whose box meets it, a container with a background or border there). An opaque
    /// background over a whole side of the area (a sheet over the bottom of a row, a header over its top) is cut
    /// off; null when anything else lies over it (or the widget was not measured). Empty when nothing is left.
    /// </summary>
    public Rectangle? FreeOfLaterDrawing(Widget widget, Rectangle area)
    {
        if (!m_Index.TryGetValue(widget, out int index)) return null;
        for (int i = m_Branches[index].End; i < m_Branches.Count;)
        {
            var branch = m_Branches[i];
            if (area.IsEmpty) return area;
            if (!branch.Extent.Intersects(area)) { i = branch.End; continue; }
            var w = branch.Widget;
            bool drawsItself = !branch.IsContainer || w.GetCurrentBackground() != null || w.BorderThickness != Myra.Graphics2D.Thickness.Zero;
            var over = RedrawAreas.WindowRect(w);
            i++;
            if (!drawsItself || !over.Intersects(area)) continue;
            // Only an opaque background hides what lies under it; through anything else the strip still shows.
            if (branch.Opaque.IsEmpty) return null;
            if (over.Contains(area)) return Rectangle.Empty;
            if (over.Left <= area.Left && over.Right >= area.Right)
            {
                if (over.Top <= area.Top) area = Rectangle.Intersect(area, new Rectangle(area.X, over.Bottom, area.Width, area.Bottom - over.Bottom));
                else if (over.Bottom >= area.Bottom) area = new Rectangle(area.X, area.Y, area.Width, over.Top - area.Y);
                else return null;
            }
            else if (over.Top <= area.Top && over.Bottom >= area.Bottom)
            {
                if (over.Left <= area.Left) area = Rectangle.Intersect(area, new Rectangle(over.Right, area.Y, area.Right - over.Right, area.Height));
                else if (over.Right >= area.Right) area = new Rectangle(area.X, area.Y, over.Left - area.X, area.Height);
                else return null;
            }
            else return null;
        }
        return area.Width > 0 && area.Height > 0 ? area : Rectangle.Empty;
    }

    /// <summary>Shows again what <see cref="HideOutside"/> hid.</summary>
    public void Restore()
    {
        foreach (var w in m_Hidden) VisibleFlag(w) = true;
        m_Hidden.Clear();
    }
}
