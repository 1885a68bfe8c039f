using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Myra places a drop-down's list at the field's position in window pixels, while the desktop lays its
/// widgets out in reference units, so under our scale the list opens at about half the right place and
/// with rows too small to touch. Once a frame this moves an open list right under its field, as wide as
/// the field, and makes its rows touch-sized.
/// </summary>
public static class DropdownPlacement
{
    /// <summary>The smallest touch height of a row, in reference units.</summary>
    public const int RowHeight = 96;

    /// <summary>Room kept free below an open list, in reference units (the bottom's safe margin).</summary>
    public const int BottomMargin = 60;

    /// <summary>Places an open drop-down list; true when something had to move.</summary>
    public static bool Apply(Myra.Graphics2D.UI.Desktop desktop)
    {
        if (desktop.ContextMenu is not ListView list || desktop.Root == null) return false;
        var combo = Widgets.All(desktop.Root).OfType<ComboView>().FirstOrDefault(c => c.IsExpanded);
        if (combo == null) return false;
        bool moved = false;

        // The field's bottom-left corner, from window pixels back to reference units.
        var scale = desktop.Scale;
        var corner = combo.ToGlobal(new Point(0, combo.ActualBounds.Height));
        int left = (int)MathF.Round(corner.X / Math.Max(0.0001f, scale.X));
        int top = (int)MathF.Round(corner.Y / Math.Max(0.0001f, scale.Y));
        if (list.Left != left) { list.Left = left; moved = true; }
        if (list.Top != top) { list.Top = top; moved = true; }
        if (list.Width != combo.ActualBounds.Width) { list.Width = combo.ActualBounds.Width; moved = true; }

        foreach (var item in list.Widgets)
        {
            if (item is Label label)
            {
                // A label draws its text at the top of its box: a taller box left the text on the row's top edge.
                // Even padding above and below makes the row touch-sized with its text in the middle.
                int pad = Math.Max(0, (RowHeight - (label.Font?.LineHeight ?? RowHeight)) / 2);
                var padding = new Myra.Graphics2D.Thickness(label.Padding.Left, pad, label.Padding.Right, pad);
                if (label.Padding != padding) { label.Padding = padding; moved = true; }
                if (label.MinHeight != null) { label.MinHeight = null; moved = true; }
            }
            else if (item.MinHeight != RowHeight) { item.MinHeight = RowHeight; moved = true; }
        }

        // Myra caps a list at 300 units, about three touch-sized rows: show every row the room below allows.
        int rows = list.Widgets.Sum(w => Math.Max(RowHeight, w.ActualBounds.Height)) + list.Widgets.Count * 2 + 8;
        int room = desktop.Root.ActualBounds.Height - top - BottomMargin;
        int height = Math.Max(RowHeight, Math.Min(rows, room));
        if (list.MaxHeight != height) { list.MaxHeight = height; moved = true; }
        return moved;
    }
}
