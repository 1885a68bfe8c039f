using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A text box draws its line at the top of its box, under its padding: in the touch-sized one-line fields the
/// layouts make (110 units for a line of about 55) the text sat on the upper edge with the room below it empty.
/// When a layout loads, each one-line field of a set height gets even padding above and below its line.
/// </summary>
public static class TextFieldCentring
{
    public static void StartAll(Widget root)
    {
        foreach (var box in Widgets.All(root).OfType<TextBox>())
        {
            if (box.Multiline || box.Height is not int height || box.Font == null) continue;
            int border = box.BorderThickness.Top + box.BorderThickness.Bottom;
            int pad = Math.Max(0, (height - border - box.Font.LineHeight) / 2);
            box.Padding = new Thickness(box.Padding.Left, pad, box.Padding.Right, pad);
        }
    }
}
