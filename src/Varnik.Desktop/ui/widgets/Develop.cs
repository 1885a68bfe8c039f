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

    /// <summary>
    /// <paramref name="fields"/> as a reader meets them: row by row from the top, left to right within a row (fields
    /// side by side whose middles are level share a row, whatever their heights).
    /// </summary>
    public static List<Widget> ReadingOrder(IEnumerable<Widget> fields)
    {
        var placed = fields.Select(f => (Field: f, Box: GlobalBounds(f))).OrderBy(p => p.Box.Center.Y).ToList();
        var rows = new List<List<(Widget Field, Rectangle Box)>>();
        foreach (var p in placed)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            // Same row when this field's middle lies within the row's first field's height.
            if (row != null && p.Box.Center.Y >= row[0].Box.Top && p.Box.Center.Y <= row[0].Box.Bottom) row.Add(p);
            else rows.Add(new() { p });
        }
        return rows.SelectMany(r => r.OrderBy(p => p.Box.Left).Select(p => p.Field)).ToList();
    }

    /// <summary>The field after <paramref name="current"/> in reading order (before it with <paramref name="backwards"/>), wrapping round at the ends.</summary>
    public static Widget? NextInReadingOrder(Widget current, bool backwards, IEnumerable<Widget> fields)
    {
        var order = ReadingOrder(fields.Append(current).Distinct());
        if (order.Count < 2) return null;
        int at = order.IndexOf(current);
        return order[(at + (backwards ? order.Count - 1 : 1)) % order.Count];
    }

    /// <summary>The input fields of a layer a finger could reach now, in reading order.</summary>
    public static List<Widget> InputFieldsOf(Widget layer) =>
        ReadingOrder(Toolkit.Widgets.All(layer).Where(w => w is TextBox && Toolkit.Widgets.IsShown(w) && w.Enabled && IsUncovered(w)));

    static Rectangle GlobalBounds(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return new Rectangle(topLeft.X, topLeft.Y, Math.Max(1, bottomRight.X - topLeft.X), Math.Max(1, bottomRight.Y - topLeft.Y));
    }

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

    /// <summary>
    /// Whether a touch at the middle of <paramref name="w"/> lands on it (no page, mask or dialog lies over it). A
    /// touch that falls through a see-through part (a list's empty space) to what holds it is not covered either.
    /// </summary>
    public static bool IsUncovered(Widget w)
    {
        var centre = Centre(w);
        var hit = w.Desktop?.Root?.HitTest(new Point((int)centre.X, (int)centre.Y));
        for (var h = hit; h != null; h = h.Parent)
            if (h == w) return true;
        for (var p = w.Parent; p != null; p = p.Parent)
            if (p == hit) return true;
        return false;
    }
}
