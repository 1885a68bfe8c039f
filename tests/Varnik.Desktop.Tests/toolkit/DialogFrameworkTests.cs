/*
 * Drives the dialog stack of the running app: opening, closing by button or back key, close
 * callbacks, the mask, sliding sheets, the loading overlay and the breaking of long messages.
 * Tests open dialogs through the shared UIManager and move time on with Step or StepSeconds, since
 * slides, waits and layout advance only with frames. Click and Center turn a widget into real
 * pointer input. The app outlives each test, so Dispose closes what is left, and a test that adds
 * its own widget removes it itself.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.TestKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>A sheet with three options, laid out for the tests.</summary>
public sealed class TestSheet : DialogOperate { }

[Collection(AppCollection.Name)]
public sealed class DialogFrameworkTests : IDisposable
{
    readonly AppFixture m_App;
    UIManager UI => m_App.App.UIManager;

    /// <summary>
    /// xUnit makes a new instance for each test, so the sheet's layout is written and its type
    /// registered before any test opens it.
    /// </summary>
    public DialogFrameworkTests(AppFixture app)
    {
        m_App = app;
        string folder = Path.Combine(AppContext.BaseDirectory, "Windows", "Dialog");
        // The file name is the name later given to OpenDialog, and the id "setting" marks the
        // panel that the sheet tests read as sheet.setting.
        File.WriteAllText(Path.Combine(folder, "TestSheet.xmmp"), """
            <Project>
              <Panel>
                <VerticalStackPanel Id="setting" VerticalAlignment="Bottom" HorizontalAlignment="Stretch" Height="530" Background="#1A283EFF">
                  <Button Id="OnBack" Height="110"><Label Text="x" /></Button>
                </VerticalStackPanel>
              </Panel>
            </Project>
            """);
        UI.RegisterComponentType(typeof(TestSheet));
    }

    public void Dispose()
    {
        // Leave no dialog open for the next test.
        DialogCleanup.CloseAll(m_App);
        // Lets the closing take effect in frames before the next test looks at the app.
        m_App.Step(2);
    }

    [Fact]
    public void Cleaning_up_dialogs_that_reopen_when_closed_ends_and_says_why()
    {
        // Each close opens a new box from its callback, so closing alone never empties the stack.
        // The cleanup has to give up on its own, still reach zero, and report exactly one problem.
        void Open() => UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, _) => Open(), "", "again");
        Open();

        var problems = DialogCleanup.CloseAllAndReport(m_App);

        Assert.Equal(0, UI.GetCurrentDialog());
        Assert.Contains("closing kept opening dialogs (YesMessage still open", Assert.Single(problems));
    }

    [Fact]
    public void Dialogs_stack_in_opening_order_and_the_back_key_reaches_only_the_top()
    {
        var reasons = new List<string>();
        var first = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (d, r) => reasons.Add("first " + r), "", "one")!;
        var second = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (d, r) => reasons.Add("second " + r), "", "two")!;
        Assert.Equal(2, UI.GetCurrentDialog());
        // The list runs from oldest to newest, so the last entry is the top.
        Assert.Same(second, UI.OpenDialogs[^1]);

        // The third box shares its name with the first but has no callback, so closing it adds
        // nothing to the reasons.
        var again = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "three")!;
        Assert.Same(first, UI.GetDialog("YesMessage")); // the oldest of that name

        // The first back key takes the third box, from 3 to 2; the next one cancels the second and
        // leaves only the first.
        m_App.App.BackKey();
        Assert.Equal(2, UI.GetCurrentDialog());
        Assert.True(again.IsClosed);
        m_App.App.BackKey();
        Assert.Equal(new[] { "second Cancel" }, reasons);
        Assert.Same(first, UI.OpenDialogs.Single());
    }

    [Fact]
    public void A_dialog_closed_from_another_dialogs_close_callback_leaves_the_stack_too_in_call_order()
    {
        var order = new List<string>();
        MessageUI? other = null;
        other = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (d, r) => order.Add("other " + r), "", "other");
        var top = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (d, r) =>
        {
            order.Add("top " + r);
            Assert.Equal(2, UI.GetCurrentDialog()); // still open while its callback runs
            // Closes the lower dialog while the upper one is still in its own callback, so the
            // stack changes in the middle of a close. Both must be gone afterwards, whichever lay
            // on top.
            other!.CloseDialog(Dialog.CloseReason.Ignore);
        }, "", "top")!;
        top.OnComfirm();
        Assert.Equal(new[] { "top Okey", "other Ignore" }, order);
        Assert.Equal(0, UI.GetCurrentDialog());
        // Leaving the stack is not enough: the closed dialog's widgets must be out of the tree
        // too.
        Assert.Null(top.Root.Parent);
    }

    [Fact]
    public void A_callback_may_open_a_dialog_that_lies_above_the_closing_one()
    {
        Dialog? opened = null;
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (d, r) =>
            opened = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "next"), "", "first")!;
        box.OnComfirm();
        Assert.NotNull(opened);
        // The new dialog is on top when the first finishes closing. Removing the last entry
        // instead of the closing one would drop the wrong dialog.
        Assert.Same(opened, UI.OpenDialogs.Single());
    }

    [Fact]
    public void Missing_layouts_are_logged_and_give_none()
    {
        using var log = new LogCapture();
        Assert.Null(UI.OpenDialog("DialogThatDoesNotExist"));
        Assert.Null(UI.ChangeUI("ScreenThatDoesNotExist"));
        Assert.True(log.Has(LogLevel.Error, "No Find Dialog : DialogThatDoesNotExist"));
        Assert.True(log.Has(LogLevel.Error, "No Find UI : ScreenThatDoesNotExist"));
        Assert.Equal(0, UI.GetCurrentDialog());
    }

    [Fact]
    public void A_message_box_hides_an_empty_title_and_breaks_lines_at_backslash_n()
    {
        // The doubled backslash puts two characters, a backslash and an n, into the message; the
        // box has to turn them into one real line break.
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "line one\\nline two")!;
        Assert.False(box.Title!.Visible);
        Assert.True(box.MessageText!.Visible);
        Assert.Equal("line one\nline two", box.MessageText.Text);
        box.SetTitle("Notice");
        Assert.True(box.Title.Visible);
    }

    [Fact]
    public void The_mask_lies_behind_the_dialog_and_blocks_touches_to_the_screen_beneath()
    {
        int screenClicks = 0;
        // Fills the canvas beneath the dialogs, so a touch that gets through the mask is counted
        // wherever it lands.
        var screenButton = new Button { Id = "ScreenProbe", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        screenButton.Click += (_, _) => screenClicks++;
        m_App.App.Main.UICanveas.Widgets.Add(screenButton);
        try
        {
            Click(new Point(20, 200));
            // Proves that the probe does receive clicks; otherwise an unchanged count under the
            // mask would mean nothing.
            Assert.Equal(1, screenClicks);

            var reasons = new List<Dialog.CloseReason>();
            var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (d, r) => reasons.Add(r), "Title", "Body")!;
            // Child 0 is drawn first and so lies behind the rest of the dialog. Its alpha of 204
            // out of 255 is 80 percent black.
            var mask = Assert.IsType<Panel>(((Container)box.Root).Widgets[0]);
            Assert.Equal("Panel", mask.Id);
            Assert.Equal(new Color(0, 0, 0, 204), ((SolidBrush)mask.Background).Color);
            // The box needs a layout pass before Center can read the button's bounds.
            m_App.Step(2);

            Click(new Point(20, 200)); // on the mask, outside the box
            Assert.Equal(1, screenClicks);
            Assert.Empty(reasons);

            var confirm = box.Find<Button>("OnComfirm")!;
            Click(Center(confirm));
            Assert.Equal(new[] { Dialog.CloseReason.Okey }, reasons);
            // The click on the button must not reach the screen beneath it either.
            Assert.Equal(1, screenClicks);
        }
        finally
        {
            m_App.App.Main.UICanveas.Widgets.Remove(screenButton);
        }
    }

    [Fact]
    public void Dialogs_survive_a_stage_change()
    {
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "stays")!;
        var stages = m_App.App.StageManager;
        stages.ChangeStage(stages.GetCurrentStage()!); // the login stage rebuilds its screen
        m_App.Step(2);
        Assert.Same(box, UI.OpenDialogs.Single());
        Assert.NotNull(box.Root.Parent);
    }

    /// <summary>
    /// Both cases fit 200 plus 110 per option: 3 options give 530 and 1 gives 310, negative because
    /// the sheet starts below the edge.
    /// </summary>
    [Theory]
    [InlineData(3, -530)]
    [InlineData(1, -310)]
    public void A_sheet_starts_below_the_edge_by_its_option_count_and_slides_to_zero(int options, int start)
    {
        var sheet = UI.OpenDialog<TestSheet>("TestSheet")!;
        sheet.MoveUP(options);
        Assert.Equal(start, sheet.startPos);
        Assert.Equal(start, sheet.PanelPosition);
        // Position and Top have opposite signs: at -530 the bottom-aligned panel is pushed 530
        // units down.
        Assert.Equal(-start, sheet.setting!.Top);
        m_App.StepSeconds(0.35f);
        Assert.Equal(0, sheet.PanelPosition);
    }

    [Fact]
    public void Back_twice_during_the_closing_slide_closes_the_sheet_once()
    {
        int closes = 0;
        var sheet = UI.OpenDialog<TestSheet>("TestSheet", (d, r) => closes++)!;
        sheet.MoveUP(2);
        m_App.StepSeconds(0.35f);
        m_App.App.BackKey();
        // Three frames leave the closing slide under way, so the second back key arrives in the
        // middle of it and must neither close at once nor start another close.
        m_App.Step(3);
        m_App.App.BackKey();
        Assert.Equal(0, closes); // still sliding
        m_App.StepSeconds(0.35f);
        Assert.Equal(1, closes);
        Assert.Equal(sheet.startPos, sheet.PanelPosition);
        Assert.Equal(0, UI.GetCurrentDialog());
    }

    [Fact]
    public void The_delete_sheet_slides_from_minus_400_and_confirms_with_delete()
    {
        Dialog.CloseReason? reason = null;
        var sheet = UI.OpenDialog<DialogNormalOperate>("DialogNormalOperate", (d, r) => reason = r)!;
        sheet.Init();
        sheet.MoveUP();
        Assert.Equal(-400, sheet.PanelPosition);
        m_App.StepSeconds(0.35f);
        Assert.Equal(0, sheet.PanelPosition);
        // Only starts the closing slide; the callback delivers its reason when that has ended,
        // hence the wait before the check.
        sheet.OnDelete();
        m_App.StepSeconds(0.35f);
        Assert.Equal(Dialog.CloseReason.Okey, reason);
        Assert.Equal(DialogNormalOperate.NormalOperateType.Delete, sheet.GetOperateType());
    }

    [Fact]
    public void The_overlay_stays_its_time_after_the_hide_request_then_runs_its_one_end_callback()
    {
        var overlay = UI.LoadingOverlay!;
        int ends = 0;
        overlay.ShowLoadingObject();
        Assert.True(overlay.IsShowing);
        overlay.SetEndAction(() => ends++);
        overlay.SetEndAction(null); // none does not replace the stored callback
        m_App.Step(5);
        overlay.HideLoadingObject();
        m_App.StepSeconds(0.5f);
        overlay.HideLoadingObject(); // a second hide restarts the wait
        // 1.4 seconds after the first hide but only 0.9 after the second, and still showing; 0.2
        // seconds later it is gone. The wait thus counts from the latest hide and lasts between
        // 0.9 and 1.1 seconds.
        m_App.StepSeconds(0.9f);
        Assert.True(overlay.IsShowing);
        Assert.Equal(0, ends);
        m_App.StepSeconds(0.2f);
        Assert.False(overlay.IsShowing);
        Assert.Equal(1, ends);
        // Long enough for another full wait, so a callback left over from the first hide would
        // show up as a second end.
        m_App.StepSeconds(1.5f);
        Assert.Equal(1, ends);
        Assert.Equal(DialogLoadingWaitTime.LoadType.None, overlay.m_LoadType);
    }

    /// <summary>
    /// Maps two opposite corners to window coordinates and takes their middle, so any scaling
    /// between layout and window is included. Corners at (100, 200) and (300, 260) give (200, 230).
    /// The widget must have been laid out.
    /// </summary>
    Point Center(Widget w)
    {
        var b = w.ActualBounds;
        var a = w.ToGlobal(new Point(0, 0));
        var z = w.ToGlobal(new Point(b.Width, b.Height));
        return new Point((a.X + z.X) / 2, (a.Y + z.Y) / 2);
    }

    /// <summary>
    /// Steps frames between the pointer changes, because the app samples the pointer per frame: a
    /// press and release set without a frame between them would never be seen as a click.
    /// </summary>
    void Click(Point at)
    {
        var p = m_App.App.Pointer;
        p.Move(at, false);
        m_App.Step(1);
        p.Move(at, true);
        m_App.Step(2);
        p.Move(at, false);
        m_App.Step(1);
        p.Release();
    }

    /// <summary>
    /// Neither text can be wrapped at spaces alone: the first ends in a long path, the second has
    /// no space at all.
    /// </summary>
    [Theory]
    [InlineData("The report was saved, but no viewer could open it:\\n/tmp/varnik/reports/冰水主機_CH-1_Chiller_1_冰水出水溫度_Chilled_water_supply_temp_daily_20261223.pdf")]
    [InlineData("報表已儲存，但沒有可開啟它的程式：報表已儲存，但沒有可開啟它的程式：報表已儲存，但沒有可開啟它的程式：報表已儲存")]
    public void A_message_with_a_run_longer_than_a_line_breaks_it_inside_the_box_and_keeps_every_character(string message)
    {
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", message)!;
        m_App.Step(3);

        var label = box.MessageText!;
        float width = label.ActualBounds.Width;
        // The toolkit wraps at spaces: every run between them must fit on a line.
        foreach (string run in label.Text.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries))
            Assert.True(label.Font.MeasureString(run).X <= width + 0.5f, $"'{run}' is wider than the box's {width}");
        // Line breaks, both written and inserted, are taken out on each side, so any other lost,
        // added or reordered character shows.
        Assert.Equal(message.Replace("\\n", ""), label.Text.Replace("\n", ""));
    }

    [Fact]
    public void A_message_of_short_words_is_left_for_the_toolkit_to_wrap()
    {
        const string message = "Cannot reach the server. Please try again later, or ask the site's administrator for help.";
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", message)!;
        m_App.Step(3);
        // Exact equality: where each word fits on a line, the box must insert no breaks of its
        // own.
        Assert.Equal(message, box.MessageText!.Text);
    }
}
