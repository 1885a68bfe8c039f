using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// The whole text of a name that does not show whole, in a box just under it while the pointer rests on it. One box
/// serves every name. The toolkit's own tooltips come from its input pass, which a settled window does not run.
/// </summary>
public static class NameTooltip
{
    static Panel? s_Box;
    static Label? s_Text;
    static Widget? s_Owner;

    /// <summary>The name the box shows the whole text of, or none.</summary>
    public static Widget? Owner => s_Owner;

    /// <summary>The text the box shows.</summary>
    public static string Text => s_Text?.Text ?? "";

    public static void Show(Widget owner, string text)
    {
        if (owner.Desktop is not { } desktop) return;
        if (s_Box == null)
        {
            s_Text = new Label { Id = "NameTooltipText", StyleName = "caption", TextColor = Theme.Text, Wrap = false };
            s_Box = new Panel
            {
                Id = "NameTooltip", Background = new SolidBrush(Theme.SurfaceRaised), Padding = new Myra.Graphics2D.Thickness(16, 8),
                HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top,
            };
            s_Box.Widgets.Add(s_Text);
        }
        s_Text!.Text = text;
        // Under the name, in the desktop's own units (the window's pixels divided by its scale).
        var scale = desktop.Scale;
        var at = owner.ToGlobal(new Point(0, owner.ActualBounds.Height));
        s_Box.Left = (int)(at.X / (scale.X > 0 ? scale.X : 1));
        s_Box.Top = (int)(at.Y / (scale.Y > 0 ? scale.Y : 1)) + 4;
        if (s_Box.Desktop != desktop)
        {
            s_Box.RemoveFromParent();
            desktop.Widgets.Add(s_Box);
        }
        s_Box.Visible = true;
        s_Owner = owner;
        Main.RequestRedraw();
    }

    /// <summary>Hides the box if <paramref name="owner"/>'s text is what it shows.</summary>
    public static void Hide(Widget owner)
    {
        if (s_Owner != owner || s_Box == null) return;
        s_Owner = null;
        s_Box.Visible = false;
        Main.RequestRedraw();
    }
}
