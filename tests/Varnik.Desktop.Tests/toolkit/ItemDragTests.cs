/*
 * Drags rows of reorderable lists with a simulated pointer and checks which neighbours swap, in
 * what order, and what state the handle is left in. The first two tests put an ItemDragList on the
 * shared app's dialog canvas, where a RecordingItemDrag in each row writes its callbacks into one
 * list of strings. The third works on DialogSortEquipment and compares its data order with the
 * texts its rows show. Clean runs before and after each test because the app is shared.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>A member without the pivot change that records what its owner is told.</summary>
public sealed class RecordingItemDrag : ItemDrag
{
    /// <summary>
    /// Must be set when the handle is created, since both callbacks add to it without a null check.
    /// The rows of a test share one list, which keeps the order of calls across rows.
    /// </summary>
    public List<string> Calls = null!;
    protected override void OnChangePos(int dragIndex, int otherIndex) => Calls.Add($"{dragIndex}<>{otherIndex}");
    protected override void OnChangeEnd() => Calls.Add("end");
}

[Collection(AppCollection.Name)]
public sealed class ItemDragTests : IDisposable
{
    readonly AppFixture m_App;

    public ItemDragTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    public void Dispose() => Clean(m_App);

    /// <summary>
    /// Leaves out hidden children, so the lookups by index or by First see only rows on display.
    /// </summary>
    static IEnumerable<Widget> Rows(ItemDragList list) => list.Widgets.Where(w => w.Visible);

    [Fact]
    public void Dragging_one_row_down_across_three_swaps_each_neighbour_once_and_ends_in_the_last_slot()
    {
        var calls = new List<string>();
        var list = new ItemDragList { RowHeight = 150, RowSpacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        list.CreateRow = () =>
        {
            var row = new Panel();
            row.Widgets.Add(new RecordingItemDrag { Calls = calls, Width = 200, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Stretch });
            return row;
        };
        // The drag reports swaps by this index, and the test finds its row by it, so each bind has
        // to set it.
        list.BindRow = (row, i) => ItemDragList.HandleOf(row)!.index = i;
        list.ItemCount = 6;
        m_App.App.Main.DialogCanveas.Widgets.Add(list);
        try
        {
            m_App.Step(3);
            var first = Rows(list).Single(r => ItemDragList.HandleOf(r)!.index == 0);
            var handle = ItemDragList.HandleOf(first)!;
            var grab = Center(handle);
            // Rows are 160 reference units apart: 80 window pixels at the default size. Three rows down, then a little.
            Drag(m_App, grab, new Point(grab.X, grab.Y + 3 * 80 + 10), steps: 24);

            // The drag covers 3 * 80 + 10 = 250 pixels in 24 steps, about 10 a step and far less
            // than a row, so neighbours are crossed one at a time. The dragged handle takes its
            // new index after each swap, which is why the next pair starts with 1 and then 2.
            Assert.Equal(new[] { "0<>1", "1<>2", "2<>3", "end" }, calls);
            Assert.Equal(3, handle.index);
            Assert.False(handle.IsDragging);
            Assert.False(handle.IsCanDrag);
            Assert.Equal(0, list.ScrollPosition); // the list held still under the drag
            Assert.Equal(1f, handle.PivotY);      // this member never changes the pivot
        }
        finally
        {
            // The list was added by hand to the shared canvas, so it must come off even when an
            // assertion fails.
            m_App.App.Main.DialogCanveas.Widgets.Remove(list);
        }
    }

    [Fact]
    public void A_press_without_moving_leaves_the_drag_armed_and_swaps_nothing()
    {
        var calls = new List<string>();
        var list = new ItemDragList { RowHeight = 150, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        list.CreateRow = () =>
        {
            var row = new Panel();
            row.Widgets.Add(new RecordingItemDrag { Calls = calls, Width = 200, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Stretch });
            return row;
        };
        list.BindRow = (row, i) => ItemDragList.HandleOf(row)!.index = i;
        list.ItemCount = 3;
        m_App.App.Main.DialogCanveas.Widgets.Add(list);
        try
        {
            m_App.Step(3);
            var handle = ItemDragList.HandleOf(Rows(list).First())!;
            Click(m_App, handle);
            // Not even "end" is recorded: that call belongs to a drag that moved, as in the test
            // above, where IsCanDrag also drops back to false.
            Assert.Empty(calls);
            Assert.False(handle.IsDown);
            Assert.True(handle.IsCanDrag);
        }
        finally
        {
            m_App.App.Main.DialogCanveas.Widgets.Remove(list);
        }
    }

    [Fact]
    public void In_the_sort_dialog_the_third_row_dragged_over_the_second_swaps_them_and_the_rows_show_it()
    {
        // Supplied before the dialog opens. E1 to E4 take indexes 0 to 3, so the third row is E3
        // and the second E2.
        DataManager.GetInstance().SetEquipmentData(new() { Eq("E1", "One", "green"), Eq("E2", "Two", "yellow"), Eq("E3", "Three", "red"), Eq("E4", "Four", "green") });
        var sort = m_App.App.UIManager.OpenDialog<DialogSortEquipment>("DialogSortEquipment")!;
        sort.Init();
        m_App.Step(3);
        // The row objects are collected once, from the widgets' Tag. Later lookups go by index
        // again, because a drag changes which object holds which index.
        var rows = Varnik.Desktop.Toolkit.Widgets.All(sort.scrollView!).Select(w => w.Tag).OfType<DialogSortEquipmentItem>().ToList();
        var third = rows.Single(r => r.index == 2);
        var second = rows.Single(r => r.index == 1);
        var from = Center(third.Handle);
        // Ends 10 pixels above the second handle's centre, far enough to pass that row once and
        // trade E3 with E2.
        Drag(m_App, from, new Point(from.X, Center(second.Handle).Y - 10));

        Assert.Equal(new[] { "E1", "E3", "E2", "E4" }, sort.equipmentDataList.Select(e => e.id));
        // The data order is checked straight after the drag, while the row texts get two frames to
        // catch up.
        m_App.Step(2);
        Assert.Equal("Three", rows.Single(r => r.index == 1 && r.Root.Visible).itemName.Text);
        Assert.Equal("Two", rows.Single(r => r.index == 2 && r.Root.Visible).itemName.Text);

        // Dragging a row by its name, not its grip, scrolls (here: nothing to scroll) and reorders nothing.
        var name = rows.Single(r => r.index == 3).itemName;
        Drag(m_App, Center(name), new Point(Center(name).X, Center(name).Y - 160));
        Assert.Equal(new[] { "E1", "E3", "E2", "E4" }, sort.equipmentDataList.Select(e => e.id));
    }
}
