using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// A list inside a scrolling form (a drop-down's options in a long form): a drag the list can use moves the list
/// alone; one it cannot (on past its end) moves the form. Real pointer events from the window's queue.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class DragHandOverTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DragScrollViewer m_Form;
    readonly ScrollList m_List;
    InputQueue Queue => m_App.App.Input.Queue;

    public DragHandOverTests(AppFixture app)
    {
        m_App = app;
        m_List = new ScrollList { RowHeight = 110, Height = 440, Top = 600, VerticalAlignment = VerticalAlignment.Top, HorizontalAlignment = HorizontalAlignment.Stretch };
        m_List.CreateRow = () => new Label();
        m_List.BindRow = (row, i) => ((Label)row).Text = "option " + i;
        m_List.ItemCount = 20;
        var content = new Panel { Height = 4000, HorizontalAlignment = HorizontalAlignment.Stretch };
        content.Widgets.Add(m_List);
        m_Form = new DragScrollViewer { Width = 700, Height = 1400, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Content = content };
        m_App.App.Main.OverlayCanveas.Widgets.Add(m_Form);
        m_App.Step(3);
    }

    public void Dispose()
    {
        m_App.App.Main.OverlayCanveas.Widgets.Remove(m_Form);
        m_App.Step();
    }

    /// <summary>Drags from the list's middle by <paramref name="dy"/> window pixels, a step a frame, and lets the coasting end.</summary>
    void DragOnList(int dy)
    {
        var b = m_List.ActualBounds;
        var from = m_List.ToGlobal(new Point(b.Width / 2, b.Height / 2));
        Queue.Add(InputEvent.MoveTo(from));
        Queue.Add(InputEvent.Press(from));
        m_App.Step(2);
        for (int i = 1; i <= 10; i++)
        {
            Queue.Add(InputEvent.MoveTo(new Point(from.X, from.Y + dy * i / 10)));
            m_App.Step();
        }
        Queue.Add(InputEvent.Release(new Point(from.X, from.Y + dy)));
        m_App.StepSeconds(2);
    }

    [Fact]
    public void Dragging_up_on_a_list_at_its_top_scrolls_the_list_alone()
    {
        DragOnList(-120);

        Assert.True(m_List.ScrollPosition > 50, "list at " + m_List.ScrollPosition);
        Assert.Equal(0, m_Form.ScrollPosition.Y);
    }

    [Fact]
    public void Dragging_down_on_a_list_at_its_top_moves_the_form_and_leaves_the_list()
    {
        m_Form.ScrollPosition = new Point(0, 500);
        m_App.Step(2);

        DragOnList(120);

        Assert.Equal(0, m_List.ScrollPosition);
        Assert.True(m_Form.ScrollPosition.Y < 450, "form at " + m_Form.ScrollPosition.Y);
    }

    [Fact]
    public void Dragging_up_on_a_list_at_its_end_moves_the_form_on()
    {
        m_List.ScrollPosition = m_List.MaxScroll;
        m_App.Step(2);

        DragOnList(-120);

        Assert.Equal(m_List.MaxScroll, m_List.ScrollPosition);
        Assert.True(m_Form.ScrollPosition.Y > 50, "form at " + m_Form.ScrollPosition.Y);
    }
}
