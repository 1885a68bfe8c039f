/*
 * Drives keyboard, pointer and clipboard handling of the shared app by queueing window events and
 * stepping frames, with the login form as the usual target. The constructor brings the form to a
 * known state with empty fields and a private clipboard; Dispose closes dialogs, drops the focus
 * and empties the fields for the next test. Tests queue several events before stepping, which
 * imitates input that arrives between two frames, and StepUntilHandled then runs frames until the
 * queue is drained. Outcomes are read from field texts, the focused widget, the open dialogs and
 * the clipboard.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>A strip that floats over the screen as a push banner does.</summary>
public sealed class TestBanner : Dialog, IKeysPassBeneath { }

/// <summary>
/// The window's events, queued as they arrive between frames, on the shared app: everything here enters through
/// the queue the window's event watch fills, never through a handler call.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    readonly AppFixture m_App;
    readonly LoginUI m_Login;
    readonly MemoryClipboard m_Clipboard = new();
    AppRuntime App => m_App.App;
    InputQueue Queue => App.Input.Queue;
    Myra.Graphics2D.UI.Desktop Desktop => App.Desktop;

    public WindowInputTests(AppFixture app)
    {
        m_App = app;
        m_Login = App.UIManager.LiveComponents.OfType<LoginUI>().Single();
        m_Login.ShowGroup();
        // Replaces the clipboard the key commands use, so copies and pastes stay inside the test.
        App.Input.Commands.Clipboard = m_Clipboard;
        m_Login.AccountInput!.Text = "";
        m_Login.PasswardInput!.Text = "";
        m_App.Step(2);
    }

    public void Dispose()
    {
        // Dialogs go first, since closing one can hand the focus back to the field beneath it; the
        // focus is cleared after that.
        DialogCleanup.CloseAll(m_App);
        Desktop.FocusedKeyboardWidget = null;
        m_Login.AccountInput!.Text = "";
        m_Login.PasswardInput!.Text = "";
        m_App.Step(2);
    }

    /// <summary>
    /// Averages two opposite corners in window coordinates, so the point stays in the middle when
    /// the widget is scaled.
    /// </summary>
    static Point CentreOf(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return new Point((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2);
    }

    /// <summary>Steps frames until the queue is empty (bounded), and one more for the last pointer change to be drawn.</summary>
    void StepUntilHandled()
    {
        // The limit turns a queue that never drains into a failed assertion instead of an endless
        // loop.
        for (int i = 0; i < 100 && !Queue.IsEmpty; i++) m_App.Step();
        Assert.True(Queue.IsEmpty, "the queue was not handled in 100 frames");
        m_App.Step();
    }

    /// <summary>
    /// Queues a full key stroke without stepping a frame, so several strokes can arrive together;
    /// the caller runs StepUntilHandled afterwards.
    /// </summary>
    void Key(Keys key, KeyMods mods = KeyMods.None)
    {
        Queue.Add(InputEvent.Down(key, mods));
        Queue.Add(InputEvent.Up(key, mods));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Clicks_that_begin_and_end_between_two_frames_all_count(int clicks)
    {
        var button = new Button { Id = "QueueProbe", Width = 300, Height = 120, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Content = new Label { Text = "probe" } };
        int clicked = 0;
        button.Click += (_, _) => clicked++;
        App.Main.OverlayCanveas.Widgets.Add(button);
        try
        {
            m_App.Step(2);
            var at = CentreOf(button);
            // Everything a quick hand does within one frame's wait arrives together.
            Queue.Add(InputEvent.MoveTo(at));
            // Three clicks put seven events in the queue, the move and three press and release
            // pairs, before any frame runs. Sampling the button state once a frame would miss
            // them.
            for (int i = 0; i < clicks; i++)
            {
                Queue.Add(InputEvent.Press(at));
                Queue.Add(InputEvent.Release(at));
            }
            StepUntilHandled();
            Assert.Equal(clicks, clicked);
        }
        finally
        {
            App.Main.OverlayCanveas.Widgets.Remove(button);
        }
    }

    [Fact]
    public void Text_and_tab_typed_within_one_frame_land_in_their_fields_in_order()
    {
        Desktop.FocusedKeyboardWidget = m_Login.AccountInput;
        m_App.Step();
        // Order matters here: if Tab were handled apart from the text, both pieces would end up in
        // one field.
        Queue.Add(InputEvent.Typed("op"));
        Key(Keys.Tab);
        Queue.Add(InputEvent.Typed("pw"));
        StepUntilHandled();

        Assert.Equal("op", m_Login.AccountInput!.Text);
        Assert.Equal("pw", m_Login.PasswardInput!.Text);
        Assert.Same(m_Login.PasswardInput, Desktop.FocusedKeyboardWidget);
    }

    [Fact]
    public void Tab_with_no_field_selected_selects_the_first_field_of_the_screen_and_shift_tab_the_last()
    {
        Key(Keys.Tab);
        StepUntilHandled();
        Assert.Same(m_Login.AccountInput, Desktop.FocusedKeyboardWidget);

        // The first Tab left the account field focused, so the focus is cleared again; otherwise
        // Shift+Tab would start from that field.
        Desktop.FocusedKeyboardWidget = null;
        Key(Keys.Tab, KeyMods.Shift);
        StepUntilHandled();
        Assert.Same(m_Login.PasswardInput, Desktop.FocusedKeyboardWidget);
    }

    [Theory]
    [InlineData(UIManager.MessageBoxType.YesMessage, Keys.Enter, Dialog.CloseReason.Okey)]
    [InlineData(UIManager.MessageBoxType.YesMessage, Keys.Escape, Dialog.CloseReason.Okey)] // a notice's back is its confirm
    [InlineData(UIManager.MessageBoxType.YesNoMessage, Keys.Enter, Dialog.CloseReason.Okey)]
    [InlineData(UIManager.MessageBoxType.YesNoMessage, Keys.Escape, Dialog.CloseReason.Cancel)]
    public void Enter_confirms_a_message_box_and_escape_does_what_back_does(UIManager.MessageBoxType type, Keys key, Dialog.CloseReason expected)
    {
        // Collecting the reasons in a list also shows that the callback ran exactly once.
        var reasons = new List<Dialog.CloseReason>();
        App.UIManager.OpenMessageUI(type, (_, r) => reasons.Add(r), "", "message");
        m_App.Step(2);

        Key(key);
        StepUntilHandled();

        Assert.Equal(new[] { expected }, reasons);
        Assert.Equal(0, App.UIManager.GetCurrentDialog());
    }

    [Fact]
    public void Enter_with_a_drop_down_list_open_closes_the_list_and_submits_nothing()
    {
        // A list shown as the desktop's context menu plays the open drop-down, so no real combo
        // box is needed.
        var list = new ListView();
        list.Widgets.Add(new Label { Text = "English" });
        Desktop.ShowContextMenu(list, new Point(100, 100));
        m_App.Step(2);

        Key(Keys.Enter);
        StepUntilHandled();

        Assert.Null(Desktop.ContextMenu);
        // The login form's button was not pressed: its empty fields would have raised a notice.
        Assert.Equal(0, App.UIManager.GetCurrentDialog());
    }

    [Fact]
    public void A_held_escape_closes_one_dialog_not_every_dialog_under_it()
    {
        App.UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, null, "", "under");
        App.UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, null, "", "over");
        m_App.Step(2);

        // One press and two repeats arrive before the release, as when a key is held. With two
        // boxes open, repeats that counted would close both; one must remain.
        Queue.Add(InputEvent.Down(Keys.Escape));
        Queue.Add(InputEvent.Down(Keys.Escape, repeat: true));
        Queue.Add(InputEvent.Down(Keys.Escape, repeat: true));
        Queue.Add(InputEvent.Up(Keys.Escape));
        StepUntilHandled();

        Assert.Equal(1, App.UIManager.GetCurrentDialog());
    }

    [Fact]
    public void Enter_in_a_field_of_the_login_form_presses_its_default_button_and_not_the_hidden_register_one()
    {
        var form = m_Login.Root;
        Desktop.FocusedKeyboardWidget = m_Login.PasswardInput;
        m_App.Step();

        // Asks directly which button Enter would press, so the form is not submitted.
        var button = KeyCommands.DefaultButtonOf(form, Desktop.FocusedKeyboardWidget);

        Assert.Equal("OnLogin", button?.Id);
    }

    [Fact]
    public void A_field_that_is_hidden_or_put_behind_a_dialog_stops_taking_typed_text()
    {
        Desktop.FocusedKeyboardWidget = m_Login.AccountInput;
        m_App.Step();
        // No frame is stepped between opening the notice and queueing the text, so the field must
        // give up its keys before that text is handled, not some frames later.
        App.UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "over the form");
        Queue.Add(InputEvent.Typed("99"));
        StepUntilHandled();
        Assert.Equal("", m_Login.AccountInput!.Text ?? "");
        Assert.Null(Desktop.FocusedKeyboardWidget);

        // The notice closed, the field has its keys back.
        Key(Keys.Enter);
        StepUntilHandled();
        Assert.Same(m_Login.AccountInput, Desktop.FocusedKeyboardWidget);
        Queue.Add(InputEvent.Typed("ok"));
        StepUntilHandled();
        Assert.Equal("ok", m_Login.AccountInput.Text);
        // Emptied so that text arriving while the field is hidden would show up in the last
        // assertion.
        m_Login.AccountInput.Text = "";

        // The field still has the focus when it is hidden, so it is the hiding that must stop the
        // text. The finally block shows it again for the other tests on the shared form.
        m_Login.AccountInput.Visible = false;
        try
        {
            Queue.Add(InputEvent.Typed("99"));
            StepUntilHandled();
        }
        finally { m_Login.AccountInput.Visible = true; }
        Assert.Equal("", m_Login.AccountInput.Text ?? "");
    }

    [Fact]
    public void A_banner_floating_over_the_form_leaves_it_the_keys()
    {
        // The banner's layout is written under the type's own name, before the type is registered
        // and the dialog is opened by that name.
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "Windows", "Dialog", "TestBanner.xmmp"), """
            <Project>
              <Panel Height="200" VerticalAlignment="Top" HorizontalAlignment="Stretch" Background="#1A283EFF" />
            </Project>
            """);
        App.UIManager.RegisterComponentType(typeof(TestBanner));
        Desktop.FocusedKeyboardWidget = m_Login.AccountInput;
        m_App.Step();
        // Unlike the notice in the test above, this dialog implements IKeysPassBeneath, so typing
        // and Tab must go on working in the form below it.
        Assert.NotNull(App.UIManager.OpenDialog("TestBanner", null, null, false));

        Queue.Add(InputEvent.Typed("op"));
        Key(Keys.Tab);
        Queue.Add(InputEvent.Typed("pw"));
        StepUntilHandled();

        Assert.Equal("op", m_Login.AccountInput!.Text);
        Assert.Equal("pw", m_Login.PasswardInput!.Text);
    }

    [Fact]
    public void Ctrl_v_pastes_the_clipboard_through_the_fields_own_typing_and_ctrl_a_c_x_copy_and_cut()
    {
        Desktop.FocusedKeyboardWidget = m_Login.AccountInput;
        m_App.Step();
        // The trailing line break must not reach the single-line field, which is why the expected
        // text lacks it.
        m_Clipboard.SetText("operator\n");
        Key(Keys.V, KeyMods.Control);
        StepUntilHandled();
        Assert.Equal("operator", m_Login.AccountInput!.Text);

        // Emptied so that finding the text again proves the copy; the same is done before the cut.
        m_Clipboard.SetText("");
        Key(Keys.A, KeyMods.Control);
        Key(Keys.C, KeyMods.Control);
        StepUntilHandled();
        Assert.Equal("operator", m_Clipboard.GetText());

        m_Clipboard.SetText("");
        // Selecting all again makes the cut cover the whole text, so the field ends up empty.
        Key(Keys.A, KeyMods.Control);
        Key(Keys.X, KeyMods.Control);
        StepUntilHandled();
        Assert.Equal("operator", m_Clipboard.GetText());
        Assert.Equal("", m_Login.AccountInput.Text ?? "");
    }

    [Fact]
    public void A_password_is_never_copied_or_cut_out_of_its_field()
    {
        Desktop.FocusedKeyboardWidget = m_Login.PasswardInput;
        m_App.Step();
        Queue.Add(InputEvent.Typed("secret"));
        // A known text in the clipboard reveals both a copied password and a clipboard that was
        // merely emptied.
        m_Clipboard.SetText("before");
        Key(Keys.A, KeyMods.Control);
        Key(Keys.C, KeyMods.Control);
        Key(Keys.X, KeyMods.Control);
        StepUntilHandled();

        Assert.Equal("before", m_Clipboard.GetText());
        // The cut must not delete either: the text stays although all of it was selected.
        Assert.Equal("secret", m_Login.PasswardInput!.Text);
    }

    /// <summary>
    /// In a single-line field a line break or tab between words becomes one space and a break at
    /// the end is dropped. A multiline field keeps its breaks, with the carriage return and line
    /// feed pair reduced to a line feed.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\n", false, "a b")]
    [InlineData("a\tb", false, "a b")]
    [InlineData("a\r\nb\n", true, "a\nb\n")]
    public void Pasted_text_fits_the_field(string clipboard, bool multiline, string expected) =>
        Assert.Equal(expected, KeyCommands.PastedText(clipboard, multiline));

    [Fact]
    public void A_key_handler_that_throws_costs_that_key_and_the_keys_after_it_still_arrive()
    {
        Desktop.FocusedKeyboardWidget = m_Login.AccountInput;
        m_App.Step();
        // Throws for F5 only, so the text queued after it shows whether handling went on past the
        // fault.
        EventHandler<Myra.Events.GenericEventArgs<Keys>> faulty = (_, e) => { if (e.Data == Keys.F5) throw new InvalidOperationException("test fault"); };
        Desktop.KeyDown += faulty;
        try
        {
            Key(Keys.F5);
            Queue.Add(InputEvent.Typed("ok"));
            StepUntilHandled();
        }
        finally { Desktop.KeyDown -= faulty; }
        // Closes whatever dialogs are open after the fault before the field is checked.
        DialogCleanup.CloseAll(m_App);

        Assert.Equal("ok", m_Login.AccountInput!.Text);
    }
}
