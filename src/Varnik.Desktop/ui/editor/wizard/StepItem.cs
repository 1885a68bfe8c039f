using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>
/// The look shared by the wizard's rows: a raised strip with an optional state lamp on the left, the name as a
/// marquee, and on multi-choice rows a mark on the right that fills with the row's colour when it is chosen.
/// </summary>
public abstract class StepItem
{
    const int LampSize = 40;
    const int MarkSize = 64;

    public readonly Panel Root;
    public readonly TextPro itemName;
    readonly Image? m_Lamp;
    readonly Image? m_EmptyMark;
    readonly Image? m_Mark;

    protected StepItem(bool withLamp, bool withMark)
    {
        Root = new Panel { Id = GetType().Name, Background = new SolidBrush(Theme.Surface), Tag = this };
        int left = 40, right = 40;
        if (withLamp)
        {
            m_Lamp = new Image
            {
                Id = "icon", Renderable = LampPicture.Region, Width = LampSize, Height = LampSize, Left = 40,
                HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center,
            };
            Root.Widgets.Add(m_Lamp);
            left = 40 + LampSize + 36;
        }
        if (withMark)
        {
            m_EmptyMark = MarkImage("toggleEmpty", Theme.Line);
            m_Mark = MarkImage("toggle", Theme.Main);
            m_Mark.Visible = false;
            Root.Widgets.Add(m_EmptyMark);
            Root.Widgets.Add(m_Mark);
            right = 40 + MarkSize + 36;
        }
        itemName = new TextPro
        {
            Id = "itemName", Height = 62, TextStyleName = "default", Margin = new Myra.Graphics2D.Thickness(left, 0, right, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        Root.Widgets.Add(itemName);
    }

    static Image MarkImage(string id, Color color) => new()
    {
        Id = id, Renderable = LampPicture.Region, Width = MarkSize, Height = MarkSize, Left = -40, Color = color,
        HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>The chosen mark; a sensor row writes its number over it.</summary>
    public Image? toggle => m_Mark;

    /// <summary>The area of the mark, for a number drawn over it.</summary>
    protected static int MarkWidth => MarkSize;

    protected void ShowName(string tweenId, string? name)
    {
        itemName.SetTweenID(tweenId);
        itemName.StartRun(name, true);
    }

    protected void ShowLamp(string? onlineState)
    {
        if (m_Lamp == null) return;
        var c = UIHelper.GetEquipmentStatusColor(onlineState);
        m_Lamp.Color = new Color(c.R, c.G, c.B, c.A);
    }

    /// <summary>Shows whether the row is chosen: the mark fills and the strip lights up.</summary>
    protected void ShowChosen(bool chosen)
    {
        if (m_Mark != null) m_Mark.Visible = chosen;
        Root.Background = new SolidBrush(chosen ? Theme.SurfaceRaised : Theme.Surface);
        Main.RequestRedraw(Root);
    }
}
