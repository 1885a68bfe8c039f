using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Folders;

/// <summary>
/// One row of the folder dialogs: an optional check mark, the name as a marquee and an optional grip. The
/// folder list, the folder editor and the two pickers all show rows of this shape.
/// </summary>
public sealed class FolderNameRow
{
    public readonly Panel Root;
    public readonly TextPro nameText;
    public readonly Label? toggle;
    public readonly ItemDrag? Handle;
    public int index = -1;

    public FolderNameRow(string id, bool withToggle, ItemDrag? handle)
    {
        Root = new Panel { Id = id, Background = new SolidBrush(Theme.Surface), Tag = this };
        if (withToggle)
        {
            toggle = new Label { Id = "toggle", Text = "✓", TextColor = Theme.Text, Left = 44, VerticalAlignment = VerticalAlignment.Center };
            Root.Widgets.Add(toggle);
        }
        nameText = new TextPro
        {
            Id = "nameText", TextStyleName = "default", Height = 62, Margin = new Myra.Graphics2D.Thickness(withToggle ? 110 : 44, 0, handle != null ? 190 : 44, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        Root.Widgets.Add(nameText);
        Handle = handle;
        if (handle == null) return;
        handle.Width = 170;
        handle.HorizontalAlignment = HorizontalAlignment.Right;
        handle.VerticalAlignment = VerticalAlignment.Stretch;
        handle.Background = new SolidBrush(Theme.SurfaceRaised);
        // Three bars: the usual sign of a grip.
        var bars = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        for (int i = 0; i < 3; i++) bars.Widgets.Add(new Panel { Width = 56, Height = 6, Background = new SolidBrush(Theme.TextDim) });
        handle.Widgets.Add(bars);
        Root.Widgets.Add(handle);
    }

    public void Show(int itemIndex, string tweenId, string name, bool ticked)
    {
        index = itemIndex;
        if (Handle != null) Handle.index = itemIndex;
        if (toggle != null) toggle.Visible = ticked;
        nameText.SetTweenID(tweenId);
        nameText.StartRun(name, true);
    }
}
