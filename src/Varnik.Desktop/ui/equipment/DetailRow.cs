using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The look shared by sensor and controller rows of the detail view: a touch-sized button with the name as a
/// marquee on the left and the value (text or lamp) right-aligned.
/// </summary>
public sealed class DetailRow
{
    public const int Height = 110;
    const int LampSize = 40;

    public readonly Button Root;
    public readonly TextPro Name;
    public readonly Label Value;
    public readonly Image Lamp;

    public DetailRow(string id, Action tapped)
    {
        var grid = new Grid { ColumnSpacing = 16, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        Name = new TextPro { Id = "Name", TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        Value = new Label { Id = "Value", StyleName = "default", HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, TextColor = Theme.Text };
        Grid.SetColumn(Value, 1);
        Lamp = new Image
        {
            Id = "LightValue", Renderable = LampPicture.Region, Width = LampSize, Height = LampSize, Visible = false,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center,
        };
        Grid.SetColumn(Lamp, 2);
        grid.Widgets.Add(Name);
        grid.Widgets.Add(Value);
        grid.Widgets.Add(Lamp);
        Root = new Button
        {
            Id = id, Height = Height, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Myra.Graphics2D.Thickness(32, 0),
            Content = grid,
        };
        SetBackground(Theme.Surface);
        Root.Click += (_, _) => Client.Core.AppLoop.Faults.Guard(id + ".OnEnter", tapped);
    }

    /// <summary>
    /// Names the row; the same name again leaves the marquee running where it is. A live reading binds every
    /// row again, and a restart each time would jump the name back and redraw the whole window per reading.
    /// </summary>
    public void ShowName(string tweenId, string? text)
    {
        if (tweenId == m_NameTween && (text ?? "") == m_NameText) return;
        m_NameTween = tweenId;
        m_NameText = text ?? "";
        Name.SetTweenID(tweenId);
        Name.StartRun(text, true);
    }

    string? m_NameTween, m_NameText;

    /// <summary>
    /// Runs a change of the value (text, colour, lamp) and draws the row again only when it now looks different:
    /// everything the value shows lies inside the row, whose size stays, so a reading costs its changed rows.
    /// </summary>
    public void ShowValue(Action change)
    {
        int before = RedrawAreas.Appearance(Root);
        change();
        if (RedrawAreas.Appearance(Root) != before) Main.RequestRedraw(Root);
    }

    /// <summary>The value text's colour: the usual one, or a shade of the change highlight. The row alone is drawn again.</summary>
    public void SetValueColor(Color color)
    {
        if (Value.TextColor == color) return;
        Value.TextColor = color;
        Main.RequestRedraw(Root);
    }

    /// <summary>The row's colour at rest; a press shows a little lighter.</summary>
    public void SetBackground(Color color)
    {
        Root.Background = new SolidBrush(color);
        Root.OverBackground = new SolidBrush(color);
        Root.PressedBackground = new SolidBrush(Theme.Lighten(color, 0.12f));
        // Only the row's own colour changed (each shade of a change highlight): the row alone is drawn again.
        Main.RequestRedraw(Root);
    }
}
