using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>Spatial navigation between the selectable controls of a screen: the next one up, down, left or right.</summary>
public static class Develop
{
    public static readonly Point Up = new(0, -1), Down = new(0, 1), Left = new(-1, 0), Right = new(1, 0);

    /// <summary>
    /// The nearest of <paramref name="candidates"/> in <paramref name="direction"/> from <paramref name="current"/>:
    /// the one most in line with the direction and closest, measured between the controls' centres in window
    /// pixels. None when no candidate lies that way.
    /// </summary>
    public static Widget? FindSelectable(Widget current, Point direction, IEnumerable<Widget> candidates)
    {
        var from = Centre(current);
        var dir = direction.ToVector2();
        Widget? best = null;
        float bestScore = 0;
        foreach (var c in candidates)
        {
            if (c == current) continue;
            var offset = Centre(c) - from;
            float along = Vector2.Dot(dir, offset);
            if (along <= 0) continue;
            // Straight ahead and near wins over far or off to the side.
            float score = along / offset.LengthSquared();
            if (score > bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>
    /// Follows <paramref name="next"/> from <paramref name="current"/> in <paramref name="direction"/> while there is
    /// a next control, and returns the last one reached (<paramref name="current"/> when there is none). Navigation
    /// that comes round in a circle stops where a control would repeat.
    /// </summary>
    public static Widget FindLoopSelectable(Widget current, Point direction, Func<Widget, Point, Widget?> next)
    {
        var seen = new HashSet<Widget> { current };
        var last = current;
        while (next(last, direction) is { } n && seen.Add(n)) last = n;
        return last;
    }

    /// <inheritdoc cref="FindLoopSelectable(Widget, Point, Func{Widget, Point, Widget?})"/>
    public static Widget FindLoopSelectable(Widget current, Point direction, IReadOnlyCollection<Widget> candidates) =>
        FindLoopSelectable(current, direction, (w, d) => FindSelectable(w, d, candidates));

    static Vector2 Centre(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return (topLeft.ToVector2() + bottomRight.ToVector2()) / 2;
    }

    /// <summary>
    /// The input fields of the layout <paramref name="field"/> belongs to that a finger could reach: shown, enabled
    /// and not covered by a page laid over them (the register page over the login form).
    /// </summary>
    public static List<Widget> InputFieldsBeside(Widget field)
    {
        var root = field;
        while (root.Parent != null && root.Tag is not UIComponent) root = root.Parent;
        return Toolkit.Widgets.All(root).Where(w => w is TextBox && Toolkit.Widgets.IsShown(w) && w.Enabled && IsUncovered(w)).ToList();
    }

    static bool IsUncovered(Widget w)
    {
        var centre = Centre(w);
        var hit = w.Desktop?.Root?.HitTest(new Point((int)centre.X, (int)centre.Y));
        for (var h = hit; h != null; h = h.Parent)
            if (h == w) return true;
        return false;
    }
}
