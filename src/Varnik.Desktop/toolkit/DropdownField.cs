using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A drop-down field whose box is as tall as the layout makes it. The toolkit's drop-down draws its box at the
/// height of its text, at the top of the space it is given, while its list opens under the whole space: a
/// touch-sized field showed a thin box with its list floating a gap below it, and a tap under the thin box still
/// opened the list. This one fills its space with the box, its text centred, so the list opens right under
/// what the user sees.
/// </summary>
public class DropdownField : ComboView
{
    protected override void InternalArrange()
    {
        // The box is the field's one child; what it shows is a copy of the chosen row, made anew at each choice.
        var box = FindChild<ToggleButton>(_ => true);
        if (box != null)
        {
            // Set only on a change: a set value lays the field out again.
            if (box.VerticalAlignment != VerticalAlignment.Stretch) box.VerticalAlignment = VerticalAlignment.Stretch;
            if (box.Content is Widget shown && shown.VerticalAlignment != VerticalAlignment.Center) shown.VerticalAlignment = VerticalAlignment.Center;
        }
        base.InternalArrange();
    }
}
