using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Varnik.Desktop.Toolkit;

/// <summary>A list row with a menu of its own under the right button (its element's Tag).</summary>
public interface IRowMenu
{
    /// <summary>The entries, in order: a text and what it does. <paramref name="copyHere"/> copies the value under the pointer.</summary>
    IReadOnlyList<(string Text, Action Run)> MenuEntries(Action copyHere);
}

/// <summary>
/// The right button's menu on a row: the row under the pointer, in the topmost layer that takes the pointer there,
/// shows its entries beside the pointer; choosing one closes the menu and runs it. Escape or a click elsewhere
/// closes it.
/// </summary>
public static class RowMenu
{
    /// <summary>Opens the menu of the row at window position <paramref name="at"/>; false when no row there has one.</summary>
    /// <param name="layers">The open layers, topmost first, each with whether it covers the whole window (a masked dialog).</param>
    public static bool Open(MyraDesktop desktop, IEnumerable<(Widget Root, bool Covers)> layers, Point at, Action copyHere)
    {
        foreach (var (root, covers) in layers)
        {
            if (!Widgets.IsShown(root)) continue;
            var row = Widgets.All(root).LastOrDefault(w => w.Tag is IRowMenu && Widgets.IsShown(w) && WindowBounds(w).Contains(at));
            if (row?.Tag is IRowMenu owner)
            {
                Show(desktop, owner.MenuEntries(copyHere), at);
                return true;
            }
            // A layer under the pointer takes it, menu or not.
            if (covers || Widgets.All(root).Any(w => w.Background != null && Widgets.IsShown(w) && WindowBounds(w).Contains(at))) return false;
        }
        return false;
    }

    static void Show(MyraDesktop desktop, IReadOnlyList<(string Text, Action Run)> entries, Point at)
    {
        var menu = new VerticalStackPanel { Id = "RowMenu", Background = new SolidBrush(Theme.SurfaceRaised), Padding = new Myra.Graphics2D.Thickness(8) };
        foreach (var (text, run) in entries)
        {
            var button = new Button
            {
                Id = "RowMenuEntry", Height = 96, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Myra.Graphics2D.Thickness(32, 0),
                Content = new Label { Text = text, VerticalAlignment = VerticalAlignment.Center },
            };
            Theme.ApplyStyles(button);
            button.Click += (_, _) =>
            {
                desktop.HideContextMenu();
                Client.Core.AppLoop.Faults.Guard("Row menu: " + text, run);
                Main.RequestRedraw();
            };
            menu.Widgets.Add(button);
        }
        float sx = desktop.Scale.X > 0 ? desktop.Scale.X : 1, sy = desktop.Scale.Y > 0 ? desktop.Scale.Y : 1;
        desktop.ShowContextMenu(menu, new Point((int)(at.X / sx), (int)(at.Y / sy)));
        Main.RequestRedraw();
    }

    static Rectangle WindowBounds(Widget w)
    {
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(w.ActualBounds.Width, w.ActualBounds.Height));
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }
}
