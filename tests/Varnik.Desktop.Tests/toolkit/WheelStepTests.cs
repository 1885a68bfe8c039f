/*
 * Measures how far one wheel notch moves a row list and a drag-scrolled form, and checks both
 * against WheelStep.Distance. Each test builds a view with List or Form and hands it to Turn with
 * a function that reads its scroll position. Turn shows the view on the overlay, queues the wheel
 * event over its centre, steps frames and returns the difference in position, then removes the
 * view so the shared app is left without it.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>One wheel notch, from the window's event queue, over each kind of scroll view of the app.</summary>
[Collection(AppCollection.Name)]
public sealed class WheelStepTests
{
    readonly AppFixture m_App;
    InputQueue Queue => m_App.App.Input.Queue;

    public WheelStepTests(AppFixture app) => m_App = app;

    static Point CentreOf(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return new Point((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2);
    }

    /// <summary>Shows <paramref name="view"/> over everything, turns the wheel over it and answers how far it moved.</summary>
    float Turn(Widget view, Func<float> position, float notches, bool shift = false)
    {
        var overlay = m_App.App.Main.OverlayCanveas;
        overlay.Widgets.Add(view);
        try
        {
            // Layout has to run before the position and the centre are read.
            m_App.Step(3);
            float before = position();
            var at = CentreOf(view);
            // The turn event is given no modifier, so Shift has to be queued as a key press before
            // it and released after it.
            if (shift) Queue.Add(InputEvent.Down(Microsoft.Xna.Framework.Input.Keys.LeftShift, KeyMods.Shift));
            Queue.Add(InputEvent.MoveTo(at));
            Queue.Add(InputEvent.Turn(at, notches));
            if (shift) Queue.Add(InputEvent.Up(Microsoft.Xna.Framework.Input.Keys.LeftShift));
            m_App.Step(4);
            // The difference is taken before the finally block detaches the view.
            return position() - before;
        }
        finally { overlay.Widgets.Remove(view); m_App.Step(); }
    }

    /// <summary>
    /// 100 rows of 110 make 11000 pixels in a view of 800, so a single notch cannot run into the
    /// end.
    /// </summary>
    static ScrollList List()
    {
        var list = new ScrollList { RowHeight = 110, Width = 600, Height = 800, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        list.CreateRow = () => new Label();
        list.BindRow = (row, i) => ((Label)row).Text = "row " + i;
        list.ItemCount = 100;
        return list;
    }

    /// <summary>
    /// The content is 5000 high in a view of 800. At the default width it is as wide as the view; a
    /// width of 3000 leaves 2400 pixels to scroll sideways.
    /// </summary>
    static DragScrollViewer Form(int width = 600) => new()
    {
        Width = 600, Height = 800, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center,
        Content = new Panel { Width = width, Height = 5000 },
    };

    [Fact]
    public void One_notch_moves_a_list_and_a_form_the_same_distance_down_the_page()
    {
        var list = List();
        var form = Form();
        // A negative notch scrolls down the page, so the position grows.
        float listMoved = Turn(list, () => list.ScrollPosition, -1);
        float formMoved = Turn(form, () => form.ScrollPosition.Y, -1);

        Assert.Equal(WheelStep.Distance, listMoved, 1f);
        Assert.Equal(WheelStep.Distance, formMoved, 1f);
    }

    [Fact]
    public void Shift_with_the_wheel_scrolls_a_wide_view_sideways_and_leaves_it_where_it_was_down_the_page()
    {
        var form = Form(width: 3000);
        float sideways = Turn(form, () => form.ScrollPosition.X, -1, shift: true);

        Assert.Equal(WheelStep.Distance, sideways, 1f);
        Assert.Equal(0, form.ScrollPosition.Y);
    }
}
