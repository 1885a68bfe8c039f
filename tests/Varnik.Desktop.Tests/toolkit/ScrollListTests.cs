/*
 * Checks the scrolling arithmetic on its own, then the list widget inside the shared app.
 * ScrollPhysicsTests feeds positions and times by hand, so no window or real clock is involved.
 * ScrollListTests puts a list of 1000 rows on the dialog canvas, records which index each row
 * widget shows, and drives it by index or by the app's pointer, stepping frames so that input and
 * layout take effect. Its Dispose removes the list and releases the pointer, because later tests
 * use the same app.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

public class ScrollPhysicsTests
{
    [Fact]
    public void A_small_move_is_a_tap_and_a_long_one_a_drag_that_follows_the_finger_from_where_it_started()
    {
        var p = new ScrollPhysics();
        p.SetSizes(10_000, 1_000);
        p.Press(500, 0);
        p.Move(510, 0.02);
        Assert.True(p.Release(0.04));
        Assert.Equal(0, p.Offset);

        p.Press(500, 1);
        // The threshold lies between the 10 units of the tap above and these 30. The drag counts
        // from 470, so the next move to 370 gives an offset of 100, not the 130 measured from the
        // press.
        Assert.True(p.Move(470, 1.02)); // crosses the threshold: the drag starts here
        p.Move(370, 1.04);
        Assert.Equal(100, p.Offset);
        Assert.False(p.Release(1.05));
    }

    [Fact]
    public void A_fling_coasts_slows_down_and_stops_inside_the_range()
    {
        var p = new ScrollPhysics();
        p.SetSizes(10_000, 1_000);
        p.Press(900, 0);
        // 60 units every 16 ms is 3750 units a second, well above the 1000 that must be left at
        // the release 10 ms later.
        for (int i = 1; i <= 5; i++) p.Move(900 - 60 * i, i * 0.016);
        p.Release(0.09);
        Assert.True(p.Velocity > 1000);
        float before = p.Offset;
        int frames = 0;
        while (p.Step(1 / 60f) && frames < 1000) frames++;
        Assert.True(p.Offset > before);
        // The lower bound shows that the list coasts at all, the upper one that it comes to rest
        // within 300 / 60 = 5 seconds.
        Assert.InRange(frames, 10, 300);
        Assert.Equal(0, p.Velocity);

        // Flung hard towards the end, it stops exactly at the end.
        p.ScrollTo(8_900);
        // The range ends at 10,000 - 1,000 = 9,000, only 100 beyond the start, so this gesture
        // would overshoot without a clamp. Its times begin at 10 to stay later than those of the
        // first gesture.
        p.Press(900, 10);
        for (int i = 1; i <= 5; i++) p.Move(900 - 150 * i, 10 + i * 0.016);
        p.Release(10.09);
        for (int i = 0; i < 1000 && p.Step(1 / 60f); i++) { }
        Assert.Equal(9_000, p.Offset);
    }

    [Theory]
    [InlineData(0, 150, 1000, 0, 8)]
    [InlineData(1500, 150, 1000, 10, 8)]
    [InlineData(0, 150, 3, 0, 3)]
    [InlineData(0, 150, 0, 0, 0)]
    public void The_rows_in_view_are_the_offset_over_the_row_height_plus_one_spare(float offset, float rowHeight, int items, int first, int count)
    {
        var p = new ScrollPhysics();
        // A view of 1000 over rows of 150 needs 6.67 rows, rounded up to 7, and the spare makes 8.
        // An offset of 1500 starts at row 10. The count is capped by the items there are, hence 3
        // and 0.
        p.SetSizes(items * rowHeight, 1000);
        p.ScrollTo(offset);
        Assert.Equal((first, count), p.VisibleRange(rowHeight, items));
    }

    [Fact]
    public void Content_shorter_than_the_view_does_not_scroll()
    {
        var p = new ScrollPhysics();
        p.SetSizes(300, 1000);
        // 300 - 1,000 is negative, so the range has to collapse to zero for the offset to stay at
        // 0.
        p.Wheel(-500);
        Assert.Equal(0, p.Offset);
    }
}

[Collection(AppCollection.Name)]
public sealed class ScrollListTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ScrollList m_List;
    /// <summary>
    /// Keyed by widget, so a rebind overwrites the old index: the values are what the rows show
    /// now, not a history.
    /// </summary>
    readonly Dictionary<Widget, int> m_Shown = new();
    int m_Created;

    public ScrollListTests(AppFixture app)
    {
        m_App = app;
        m_List = new ScrollList { Id = "TestList", RowHeight = 150, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        m_List.CreateRow = () => { m_Created++; return new Label(); };
        m_List.BindRow = (row, index) => { ((Label)row).Text = "Row " + index; m_Shown[row] = index; };
        m_List.ItemCount = 1000;
        m_App.App.Main.DialogCanveas.Widgets.Add(m_List);
        m_App.Step(3);
    }

    public void Dispose()
    {
        m_App.App.Main.DialogCanveas.Widgets.Remove(m_List);
        m_App.App.Pointer.Release();
        m_App.Step(2);
    }

    [Fact]
    public void A_list_settles_with_no_items_too()
    {
        foreach (int count in new[] { 0, 3 })
        {
            m_List.RowSpacing = 4;
            m_List.ItemCount = count;
            m_App.Step(3);
            int whole = m_App.App.Frame.WholeFrames;
            m_App.Step(30);
            Assert.True(m_App.App.Frame.WholeFrames - whole <= 1, $"{count} items: {m_App.App.Frame.WholeFrames - whole} whole frames in 30 settled frames");
        }
    }

    [Fact]
    public void A_thousand_items_use_only_the_rows_in_view_and_scrolling_rebinds_them()
    {
        // 1920 / 150 = 12.8, rounded up to 13, plus one spare: at most 14 row widgets for 1000
        // items.
        int viewRows = (int)Math.Ceiling(1920 / 150.0) + 1;
        Assert.InRange(m_List.RowElementCount, 1, viewRows);
        Assert.Contains(0, m_Shown.Values);

        m_List.ScrollToIndex(500);
        m_App.Step(2);
        Assert.Equal(500 * 150, m_List.ScrollPosition);
        Assert.Contains(500, m_Shown.Values);
        Assert.InRange(m_List.RowElementCount, 1, viewRows);
        // As many rows were ever created as exist now, so the jump to 500 reused the widgets
        // rather than making new ones.
        Assert.Equal(m_List.RowElementCount, m_Created);

        // An index past the last item is clamped to the end of the range, where row 999 is in
        // view.
        m_List.ScrollToIndex(5000);
        m_App.Step(2);
        Assert.Equal(m_List.MaxScroll, m_List.ScrollPosition);
        Assert.Contains(999, m_Shown.Values);
    }

    [Fact]
    public void Dragging_scrolls_the_list_with_inertia_and_a_tap_reports_its_row()
    {
        var pointer = m_App.App.Pointer;
        int tapped = -1;
        m_List.RowTapped += i => tapped = i;

        // Tap the third row: window rows are 75 px high at the default size.
        var tapAt = new Point(100, 2 * 75 + 30);
        // Hover, press and release each get their own frames, so the app sees every change of
        // state. The point's y is 180, and 180 / 75 = 2.4 falls in the row with index 2.
        pointer.Move(tapAt, false); m_App.Step(1);
        pointer.Move(tapAt, true); m_App.Step(2);
        pointer.Move(tapAt, false); m_App.Step(2);
        Assert.Equal(2, tapped);
        tapped = -1;

        // Drag upwards by 300 px in 10 frames, then let go.
        var start = new Point(100, 800);
        pointer.Move(start, true); m_App.Step(1);
        for (int i = 1; i <= 10; i++) { pointer.Move(new Point(100, 800 - 30 * i), true); m_App.Step(1); }
        float atRelease = m_List.ScrollPosition;
        Assert.InRange(atRelease, 450, 650); // 300 px is 600 reference units, less the tap threshold
        pointer.Move(new Point(100, 500), false); m_App.Step(1);
        m_App.Step(30);
        Assert.True(m_List.ScrollPosition > atRelease + 50, "the list keeps moving after the finger lifts");
        Assert.Equal(-1, tapped);
    }
}
