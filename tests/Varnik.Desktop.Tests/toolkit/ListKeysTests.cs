/*
 * Drives lists and drop-downs with queued key and pointer events and checks the highlight, the
 * rows opened and which layer reacts. Plain lists are added to the root of the live login screen
 * and removed in a finally block, since that screen outlives the test. Drop-downs are built in a
 * message box, which Dispose closes if the test has not. Press queues the keys and steps the app
 * until they are consumed, so results can be read as soon as it returns.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Lists;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>Arrows, Home/End/PageUp/PageDown, Enter and Escape on lists and drop-downs, from the window's event queue.</summary>
[Collection(AppCollection.Name)]
public sealed class ListKeysTests : IDisposable
{
    readonly AppFixture m_App;
    InputQueue Queue => m_App.App.Input.Queue;
    UIManager UI => m_App.App.UIManager;

    /// <summary>
    /// Clears the keyboard focus, so that a widget focused earlier cannot take the keys meant for
    /// the list.
    /// </summary>
    public ListKeysTests(AppFixture app)
    {
        m_App = app;
        m_App.App.Desktop.FocusedKeyboardWidget = null;
    }

    public void Dispose()
    {
        DialogCleanup.CloseAll(m_App);
        m_App.Step(2);
    }

    /// <summary>
    /// Queues a down and an up for each key, then steps until the queue is empty, at most 50 frames
    /// so that a stuck queue cannot hang the test. The extra frame lets the last key take effect.
    /// </summary>
    void Press(params Keys[] keys)
    {
        foreach (var key in keys)
        {
            Queue.Add(InputEvent.Down(key));
            Queue.Add(InputEvent.Up(key));
        }
        for (int i = 0; i < 50 && !Queue.IsEmpty; i++) m_App.Step();
        m_App.Step();
    }

    /// <summary>
    /// A height of 880 shows eight rows of 110. With a count of 0 the list starts empty, for a
    /// drop-down to fill through SetOptions.
    /// </summary>
    static ScrollList List(int count)
    {
        var list = new ScrollList { RowHeight = 110, Height = 880, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top };
        list.CreateRow = () => new Label();
        list.BindRow = (row, i) => ((Label)row).Text = "row " + i;
        list.ItemCount = count;
        return list;
    }

    /// <summary>
    /// A new list has no highlight: the first Down, or Up, lands on row 0, so three Downs reach row
    /// 2. Down then PageDown goes from 0 to 8, and a further Up at row 0 stays there.
    /// </summary>
    [Theory]
    [InlineData(new[] { Keys.Down }, 0)]
    [InlineData(new[] { Keys.Down, Keys.Down, Keys.Down }, 2)]
    [InlineData(new[] { Keys.Down, Keys.Down, Keys.Up }, 0)]
    [InlineData(new[] { Keys.End }, 99)]
    [InlineData(new[] { Keys.End, Keys.Home }, 0)]
    [InlineData(new[] { Keys.Down, Keys.PageDown }, 8)] // a screenful is eight rows of 110
    [InlineData(new[] { Keys.Up, Keys.Up }, 0)]
    public void Keys_move_the_highlight_of_the_list_in_front_and_keep_it_in_view(Keys[] keys, int expected)
    {
        var login = UI.LiveComponents.OfType<LoginUI>().Single();
        var list = List(100);
        ((Container)login.Root).Widgets.Add(list);
        try
        {
            m_App.Step(2);
            Press(keys);
            Assert.Equal(expected, list.Highlight);
            float top = expected * list.Stride;
            // The row must show in full: its top may lie at most 770 below the scroll position, as
            // 770 + 110 = 880.
            Assert.InRange(top, list.ScrollPosition, list.ScrollPosition + 880 - 110);
        }
        finally { ((Container)login.Root).Widgets.Remove(list); }
    }

    /// <summary>
    /// Two rows fill 220 of the 880, so the middle of the list, at 440, has no row under it.
    /// </summary>
    [Fact]
    public void A_short_list_whose_middle_is_empty_still_takes_the_keys()
    {
        var login = UI.LiveComponents.OfType<LoginUI>().Single();
        var list = List(2);
        // On a card of its own, as a dialog's list lies on the dialog's background.
        var card = new Panel { Background = new Myra.Graphics2D.Brushes.SolidBrush(Microsoft.Xna.Framework.Color.Black) };
        card.Widgets.Add(list);
        ((Container)login.Root).Widgets.Add(card);
        try
        {
            m_App.Step(2);
            Press(Keys.Down, Keys.Down);
            Assert.Equal(1, list.Highlight);
        }
        finally { ((Container)login.Root).Widgets.Remove(card); }
    }

    [Fact]
    public void Enter_opens_the_highlighted_row_as_a_tap_would()
    {
        var login = UI.LiveComponents.OfType<LoginUI>().Single();
        var list = List(20);
        var tapped = new List<int>();
        list.RowTapped += tapped.Add;
        ((Container)login.Root).Widgets.Add(list);
        try
        {
            m_App.Step(2);
            // Two Downs highlight row 1, and Enter must report that index through RowTapped
            // exactly once.
            Press(Keys.Down, Keys.Down, Keys.Enter);
            Assert.Equal(new[] { 1 }, tapped);
        }
        finally { ((Container)login.Root).Widgets.Remove(list); }
    }

    [Fact]
    public void Escape_closes_an_open_drop_down_first_then_the_dialog_and_the_arrows_and_enter_choose_in_it()
    {
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, null, "", "with a drop-down")!;
        var button = new Button { Content = new Label { Text = "choose" }, Height = 110, VerticalAlignment = VerticalAlignment.Top };
        var options = List(0);
        ((Container)box.Root).Widgets.Add(button);
        ((Container)box.Root).Widgets.Add(options);
        var dropdown = new FolderDropdown(button, null, options);
        dropdown.SetOptions(new[] { "first", "second", "third" });
        var chosen = new List<int>();
        dropdown.SelectedIndexChanged += chosen.Add;
        m_App.Step(2);

        dropdown.Toggle();
        m_App.Step(2);
        // The first Escape goes to the drop-down alone; the dialog must still be open afterwards.
        Press(Keys.Escape);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, UI.GetCurrentDialog());

        dropdown.Toggle();
        m_App.Step(2);
        // The reopened list starts without a highlight, so two Downs reach index 1, "second".
        // Enter chooses it and closes the drop-down, not the dialog.
        Press(Keys.Down, Keys.Down, Keys.Enter);
        Assert.Equal(new[] { 1 }, chosen);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, UI.GetCurrentDialog());

        // With the drop-down closed, the same key now reaches the dialog.
        Press(Keys.Escape);
        Assert.Equal(0, UI.GetCurrentDialog());
    }

    [Fact]
    public void A_press_beside_an_open_drop_down_closes_it_and_presses_nothing_under_it()
    {
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, null, "", "with a drop-down")!;
        var button = new Button { Content = new Label { Text = "choose" }, Height = 110, Width = 300, VerticalAlignment = VerticalAlignment.Top };
        var options = List(0);
        // Three rows high instead of eight, because a list of 880 could cover the button at the
        // bottom and the press would then land on the list.
        options.Height = 330;
        var beside = new Button { Content = new Label { Text = "beside" }, Height = 110, Width = 300, VerticalAlignment = VerticalAlignment.Bottom, HorizontalAlignment = HorizontalAlignment.Left };
        int besideClicks = 0;
        beside.Click += (_, _) => besideClicks++;
        ((Container)box.Root).Widgets.Add(button);
        ((Container)box.Root).Widgets.Add(options);
        ((Container)box.Root).Widgets.Add(beside);
        var dropdown = new FolderDropdown(button, null, options);
        dropdown.SetOptions(new[] { "first", "second" });
        m_App.Step(2);
        dropdown.Toggle();
        m_App.Step(2);

        var b = beside.ActualBounds;
        var at = beside.ToGlobal(new Microsoft.Xna.Framework.Point(b.Width / 2, b.Height / 2));
        // A full press and release on the button, which would count as a click if the open
        // drop-down let it through.
        Queue.Add(InputEvent.MoveTo(at));
        Queue.Add(InputEvent.Press(at));
        Queue.Add(InputEvent.Release(at));
        for (int i = 0; i < 20 && !Queue.IsEmpty; i++) m_App.Step();
        m_App.Step(2);

        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, besideClicks);
        // The press is used up by closing the drop-down, so the dialog behind it stays open too.
        Assert.Equal(1, UI.GetCurrentDialog());
    }
}
