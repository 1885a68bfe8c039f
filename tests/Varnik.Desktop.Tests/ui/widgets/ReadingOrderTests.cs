using Myra.Graphics2D.UI;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>The order Tab follows through a layer's fields, on fields laid out in the shared app's overlay.</summary>
[Collection(AppCollection.Name)]
public sealed class ReadingOrderTests
{
    readonly AppFixture m_App;

    public ReadingOrderTests(AppFixture app) => m_App = app;

    /// <summary>Lays out fields given as (id, left, top, width, height) and answers their ids in reading order.</summary>
    string[] Order(params (string Id, int Left, int Top, int Width, int Height)[] fields)
    {
        var panel = new Panel { Width = 1000, Height = 1000 };
        foreach (var f in fields)
            panel.Widgets.Add(new TextBox { Id = f.Id, Left = f.Left, Top = f.Top, Width = f.Width, Height = f.Height });
        m_App.App.Main.OverlayCanveas.Widgets.Add(panel);
        try
        {
            m_App.Step();
            return Develop.ReadingOrder(panel.Widgets.Reverse()).Select(w => w.Id).ToArray();
        }
        finally { m_App.App.Main.OverlayCanveas.Widgets.Remove(panel); }
    }

    [Fact]
    public void A_value_then_a_clock_whose_hour_and_minute_sit_side_by_side()
    {
        var order = Order(("Value", 0, 0, 600, 100), ("Hour", 0, 150, 140, 80), ("Minute", 200, 160, 140, 60));
        Assert.Equal(new[] { "Value", "Hour", "Minute" }, order);
    }

    [Fact]
    public void A_start_row_and_an_end_row_of_date_hour_and_minute_go_row_by_row()
    {
        var order = Order(
            ("EndMin", 500, 200, 110, 80), ("StartDay", 0, 0, 300, 80), ("EndDay", 0, 200, 300, 80),
            ("StartHour", 350, 0, 110, 80), ("StartMin", 500, 0, 110, 80), ("EndHour", 350, 200, 110, 80));
        Assert.Equal(new[] { "StartDay", "StartHour", "StartMin", "EndDay", "EndHour", "EndMin" }, order);
    }
}
