using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Tests.UI;

/// <summary>Where things are drawn, in window pixels: a widget's box, and the part of it a label's text covers.</summary>
public static class TextExtent
{
    public static Rectangle Box(Widget w) => new(w.ToGlobal(Point.Zero), new Point(
        (int)(w.ActualBounds.Width * w.Desktop!.Scale.X), (int)(w.ActualBounds.Height * w.Desktop.Scale.Y)));

    /// <summary>The text as drawn from the label's left edge: a label is not clipped, so a long text runs past its box.</summary>
    public static Rectangle Of(Label label)
    {
        var box = Box(label);
        float width = label.Font == null || string.IsNullOrEmpty(label.Text) ? 0 : label.Font.MeasureString(label.Text).X * label.Desktop!.Scale.X;
        return new Rectangle(box.X, box.Y, (int)Math.Ceiling(width), box.Height);
    }
}
