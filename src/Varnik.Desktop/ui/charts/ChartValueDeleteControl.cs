using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Charts;

/// <summary>The delete button beside a line's drop-down, shown only while the chart has more than one line.</summary>
public sealed class ChartValueDeleteControl
{
    public readonly Button deleteButton = new() { Id = "deleteButton", StyleName = "flat", Width = 88, Height = 88, VerticalAlignment = VerticalAlignment.Center };

    public ChartValueDeleteControl()
    {
        deleteButton.Content = new Label { Text = "×", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    }

    public void DeleteSetActive(bool iShow)
    {
        if (deleteButton.Visible == iShow) return;
        deleteButton.Visible = iShow;
        Main.RequestRedraw();
    }
}
