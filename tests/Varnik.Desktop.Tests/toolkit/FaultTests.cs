/*
 * Makes UI code throw from seven sources, one per theory row, and checks that the error is logged,
 * that one notice dialog opens and that later frames still run. The constructor writes a layout
 * for TestFaultyDialog into the app's Windows/Dialog folder and registers the type, so
 * UI.OpenDialog can find both by name. The tests drive the shared AppFixture frame by frame
 * through Step, with OnScreen and Tap as helpers. Because that app outlives each test, Dispose
 * takes back the widgets, dialogs and pointer. The second test covers a close callback that
 * throws.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.TestKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>A dialog whose button handler and per-frame update can be made to fail.</summary>
public sealed class TestFaultyDialog : Dialog
{
    protected override void BindHandlers()
    {
        // The id must equal the Button's Id in the layout the constructor writes, and the expected
        // log text names it as well.
        Bind("OnExplode", OnExplode);
    }

    /// <summary>
    /// Starts false, so the dialog opens and runs normally for the named button row. Once true,
    /// each call of Update throws until it is reset.
    /// </summary>
    public bool FailUpdate;

    public void OnExplode() => throw new InvalidOperationException("button broke");

    public override void Update()
    {
        if (FailUpdate) throw new InvalidOperationException("update broke");
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}

/// <summary>One fault never ends the app: it is logged where it happened, the user gets the unknown-error notice, and the frames go on.</summary>
[Collection(AppCollection.Name)]
public sealed class FaultTests : IDisposable
{
    readonly AppFixture m_App;
    readonly LogCapture m_Log = new();
    readonly List<Widget> m_Added = new();
    UIManager UI => m_App.App.UIManager;

    public FaultTests(AppFixture app)
    {
        m_App = app;
        string folder = Path.Combine(AppContext.BaseDirectory, "Windows", "Dialog");
        File.WriteAllText(Path.Combine(folder, "TestFaultyDialog.xmmp"), """
            <Project>
              <Panel>
                <Button Id="OnExplode" Width="400" Height="200" HorizontalAlignment="Center" VerticalAlignment="Center"><Label Text="x" /></Button>
              </Panel>
            </Project>
            """);
        // xUnit builds this class anew for each case, so the file is rewritten and the type
        // registered again on the same app every time.
        UI.RegisterComponentType(typeof(TestFaultyDialog));
    }

    public void Dispose()
    {
        foreach (var w in m_Added) Varnik.Desktop.Toolkit.Widgets.Detach(w);
        // Bounded: a dialog stuck on the stack must fail the test, not hang it.
        var problems = DialogCleanup.CloseAllAndReport(m_App);
        m_App.App.Pointer.Release();
        m_App.Step(3);
        m_Log.Dispose();
        // Thrown last, so the pointer, the frames and the log capture are already dealt with when
        // a dialog problem fails the test.
        if (problems.Count > 0) throw new InvalidOperationException("Dialog cleanup: " + string.Join("; ", problems));
    }

    static string UnknownError => GameLocalData.Language.GetText("UnknownError");

    T OnScreen<T>(T widget) where T : Widget
    {
        m_App.App.Main.UICanveas.Widgets.Add(widget);
        m_Added.Add(widget);
        // Layout has to run before Center can read real bounds from the widget.
        m_App.Step(2);
        return widget;
    }

    /// <summary>
    /// An iterator body runs only on MoveNext: the first call stops at the yield and the second
    /// throws, so the fault comes from a resumed routine and not from its first step.
    /// </summary>
    static IEnumerator Exploding()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    /// <summary>
    /// Hover, press and release each get frames of their own, because a press and release within
    /// one frame could go unseen by input read once per frame.
    /// </summary>
    void Tap(Point at)
    {
        var p = m_App.App.Pointer;
        p.Move(at, false);
        m_App.Step(1);
        p.Move(at, true);
        m_App.Step(2);
        p.Move(at, false);
        m_App.Step(1);
        p.Release();
        m_App.Step(1);
    }

    /// <summary>
    /// Halves the size in the widget's own coordinates, then converts: a 300 by 200 button gives
    /// (150, 100) before ToGlobal.
    /// </summary>
    static Point Center(Widget w) => w.ToGlobal(new Point(w.ActualBounds.Width / 2, w.ActualBounds.Height / 2));

    /// <summary>
    /// The click and text input rows expect only the text up to "FaultTests." because their
    /// handlers are lambdas, with no method name in the source to match.
    /// </summary>
    [Theory]
    [InlineData("click", "UI handler FaultTests.")]
    [InlineData("named button", "TestFaultyDialog.OnExplode failed: System.InvalidOperationException: button broke")]
    [InlineData("text input", "Text input handler FaultTests.")]
    [InlineData("routine", "Routine FaultTests.Exploding failed")]
    [InlineData("tween", "Tween fault-test completion")]
    [InlineData("main-thread work", "Main-thread work failed: System.InvalidOperationException: posted work broke")]
    [InlineData("component update", "TestFaultyDialog.Update failed")]
    public void A_fault_is_logged_where_it_happened_answered_with_the_unknown_error_notice_and_the_app_goes_on(string source, string logged)
    {
        switch (source)
        {
            case "click":
                var button = OnScreen(new Button { Width = 300, Height = 200, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center });
                button.Click += (_, _) => throw new InvalidOperationException("click broke");
                Tap(Center(button));
                break;
            case "named button":
                var dialog = UI.OpenDialog<TestFaultyDialog>("TestFaultyDialog", fullScreen: false)!;
                m_App.Step(2);
                Tap(Center(dialog.Find("OnExplode")!));
                break;
            case "text input":
                var box = OnScreen(new TextBox { Width = 300, Height = 100, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center });
                box.TextChanged += (_, _) => throw new InvalidOperationException("text broke");
                // The box needs the focus first, so that the character reaches it and raises
                // TextChanged.
                box.SetKeyboardFocus();
                m_App.App.OnChar('a');
                break;
            case "routine":
                AppLoop.Scheduler.Start(Exploding());
                break;
            case "tween":
                // The ten frames stepped below must add up to more than 0.05 seconds, or the
                // completion callback has not run when the log is checked.
                AppLoop.Tweens.Value(0, 1, 0.05f, _ => { }, null, "fault-test").OnComplete(() => throw new InvalidOperationException("tween broke"));
                break;
            case "main-thread work":
                AppLoop.MainThread.Post(() => throw new InvalidOperationException("posted work broke"));
                break;
            case "component update":
                // Set only after the dialog has opened, so the fault comes from the frame updates
                // and not from opening.
                UI.OpenDialog<TestFaultyDialog>("TestFaultyDialog", fullScreen: false)!.FailUpdate = true;
                break;
        }
        m_App.Step(10);

        Assert.True(m_Log.Has(LogLevel.Error, logged), string.Join("\n", m_Log.Entries.Select(e => e.Message)));
        var notice = UI.FaultNotice;
        Assert.NotNull(notice);
        Assert.Equal(UnknownError, notice!.MessageText!.Text);
        // However many faults follow (an update fails every frame), one notice stands.
        AppLoop.MainThread.Post(() => throw new InvalidOperationException("another"));
        m_App.Step(3);
        Assert.Single(UI.OpenDialogs, d => d is MessageUI);

        // The app goes on: the notice closes with its button and the frames run.
        foreach (var d in UI.OpenDialogs.OfType<TestFaultyDialog>()) d.FailUpdate = false;
        // The updates were stopped first: with FailUpdate still true, the next frames would fault
        // again and the check for no notice could fail.
        notice.OnComfirm();
        m_App.Step(3);
        Assert.Null(UI.FaultNotice);
    }

    [Fact]
    public void A_close_callback_that_throws_still_removes_and_destroys_its_dialog_and_back_reaches_the_one_beneath()
    {
        var reasons = new List<Dialog.CloseReason>();
        // Opened first so that it lies under the faulty one; the back key goes to the topmost
        // dialog.
        var beneath = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, r) => reasons.Add(r), "", "beneath")!;
        var faulty = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, _) => throw new InvalidOperationException("callback broke"), "", "top")!;

        m_App.App.BackKey();
        m_App.Step(2);
        Assert.True(faulty.IsClosed);
        Assert.True(faulty.IsDestroyed);
        Assert.Null(faulty.Root.Parent);
        Assert.DoesNotContain(faulty, UI.OpenDialogs);
        Assert.True(m_Log.Has(LogLevel.Error, "YesNoMessage close callback (Cancel) failed: System.InvalidOperationException: callback broke"));

        // The notice came above the dialog beneath; after it, back reaches that dialog.
        Assert.Same(UI.FaultNotice, UI.OpenDialogs[^1]);
        // The first press closes the notice and the second cancels the dialog beneath. No frame is
        // stepped between them, so each close must take effect within BackKey itself.
        m_App.App.BackKey();
        m_App.App.BackKey();
        Assert.Equal(new[] { Dialog.CloseReason.Cancel }, reasons);
        Assert.True(beneath.IsClosed);
        Assert.Equal(0, UI.GetCurrentDialog());
    }
}
