using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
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
/// and puts them back right after. Leaves are never hidden on their own: a text may run past its box, but not
/// past the container around it without showing on whole frames too.
/// </summary>
public sealed class AreaCulling
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_visible")]
    static extern ref bool VisibleFlag(Widget widget);

    /// <summary>A container in drawing order, where its drawn extent lies, and the index just past its subtree.</summary>
    struct Branch
    {
        public Widget Widget;
        public Rectangle Extent;
        public int End;
    }

    readonly List<Branch> m_Branches = new();
    readonly List<Widget> m_Hidden = new();
    bool m_Broken;

    /// <summary>False once the toolkit turned out not to have the flag (another version): passes then walk everything.</summary>
    public bool Works => !m_Broken;

    /// <summary>Measures the drawn extent of every visible container under <paramref name="roots"/> (laid out already).</summary>
    public void Measure(IEnumerable<Widget> roots)
    {
        m_Branches.Clear();
        if (m_Broken) return;
        foreach (var root in roots)
            if (root.Visible) Add(root);
    }

    /// <summary>Adds a widget's subtree; returns its drawn extent.</summary>
    Rectangle Add(Widget widget)
    {
        var box = RedrawAreas.WindowRect(widget);
        var children = Widgets.Children(widget);
        if (children.Count == 0) return box;
        int index = m_Branches.Count;
        m_Branches.Add(default);
        var extent = box;
        foreach (var child in children)
            if (child.Visible) extent = Rectangle.Union(extent, Add(child));
        if (widget.ClipToBounds) extent = Rectangle.Intersect(extent, box);
        m_Branches[index] = new Branch { Widget = widget, Extent = extent, End = m_Branches.Count };
        return extent;
    }

    /// <summary>Hides, from the next walk only, the containers that draw nothing inside <paramref name="area"/>.</summary>
    public void HideOutside(Rectangle area)
    {
        if (m_Broken) return;
        try
        {
            for (int i = 0; i < m_Branches.Count;)
            {
                var branch = m_Branches[i];
                if (branch.Extent.Intersects(area)) { i++; continue; }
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
    }

    /// <summary>Shows again what <see cref="HideOutside"/> hid.</summary>
    public void Restore()
    {
        foreach (var w in m_Hidden) VisibleFlag(w) = true;
        m_Hidden.Clear();
    }
}
