using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The text a user means when copying what the pointer is over: the text under it, together with the texts
/// beside it on the same line of its row (a value with its unit and name, a saved file's folder and name); a text
/// stacked above or below (a message under its title) is not part of it. Password fields are never copied.
/// </summary>
public static class ValueCopy
{
    /// <summary>The text to copy at window position <paramref name="at"/> in <paramref name="layer"/>, or none.</summary>
    public static string? TextAt(Widget layer, Point at)
    {
        var hit = TextUnits(layer).LastOrDefault(u => WindowBounds(u).Contains(at));
        if (hit == null) return null;
        var line = hit.Parent is { } row ? TextUnits(row).Where(u => SameLine(u, hit)).ToList() : new List<Widget> { hit };
        var texts = line.OrderBy(u => WindowBounds(u).Left).Select(Text).Where(t => !string.IsNullOrWhiteSpace(t)).ToList();
        return texts.Count == 0 ? null : string.Join(" ", texts);
    }

    /// <summary>The shown texts of a tree, in drawing order; a marquee counts once, as its whole text.</summary>
    static List<Widget> TextUnits(Widget root)
    {
        var units = new List<Widget>();
        void Walk(Widget w)
        {
            if (!w.Visible) return;
            switch (w)
            {
                case TextPro:
                case Label:
                case TextBox { PasswordField: false }:
                    units.Add(w);
                    return;
                case TextBox:
                    return;
            }
            foreach (var child in Widgets.Children(w)) Walk(child);
        }
        if (Widgets.IsShown(root)) Walk(root);
        return units;
    }

    static string? Text(Widget w) => w switch
    {
        TextPro pro => pro.Text,
        Label label => label.Text,
        TextBox box => box.Text,
        _ => null,
    };

    static bool SameLine(Widget a, Widget b)
    {
        var ra = WindowBounds(a);
        var rb = WindowBounds(b);
        return ra.Center.Y >= rb.Top && ra.Center.Y <= rb.Bottom || rb.Center.Y >= ra.Top && rb.Center.Y <= ra.Bottom;
    }

    static Rectangle WindowBounds(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }
}
