/*
 * Checks what a right-click or Ctrl+C over a label puts into an in-memory clipboard, on the login
 * screen of the shared app. The constructor installs the clipboard, adds a small card of labels
 * and steps two frames, so that the widgets have bounds before a test aims at them. A test then
 * queues pointer and key events, lets Handle step frames until the queue is empty, and reads the
 * clipboard or a click count. Dispose takes the card off again because the app outlives the test.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>Copying a shown value with a right-click or Ctrl+C over it, from the window's event queue.</summary>
[Collection(AppCollection.Name)]
public sealed class ValueCopyTests : IDisposable
{
    readonly AppFixture m_App;
    readonly MemoryClipboard m_Clipboard = new();
    readonly Panel m_Card;
    readonly Label m_Value;
    readonly Label m_Message;
    readonly Container m_Screen;
    InputQueue Queue => m_App.App.Input.Queue;

    public ValueCopyTests(AppFixture app)
    {
        m_App = app;
        // xUnit builds a new instance for each test, so the clipboard starts without text from an
        // earlier one.
        m_App.App.Input.Commands.Clipboard = m_Clipboard;
        // With a text field focused, Ctrl+C could concern that field instead of the label under
        // the pointer.
        m_App.App.Desktop.FocusedKeyboardWidget = null;
        // A detail card: a title, then a row of name, value and unit side by side, then a message under it.
        var row = new HorizontalStackPanel { Spacing = 20 };
        row.Widgets.Add(new Label { Text = "Supply temperature" });
        row.Widgets.Add(m_Value = new Label { Text = "23.5" });
        row.Widgets.Add(new Label { Text = "°C" });
        var column = new VerticalStackPanel { Spacing = 30 };
        column.Widgets.Add(new Label { Text = "AHU-1" });
        column.Widgets.Add(row);
        column.Widgets.Add(m_Message = new Label { Text = "Saved to /home/user/reports/AHU-1.pdf" });
        m_Card = new Panel { VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Center };
        m_Card.Widgets.Add(column);
        m_Screen = (Container)m_App.App.UIManager.LiveComponents.OfType<LoginUI>().Single().Root;
        m_Screen.Widgets.Add(m_Card);
        m_App.Step(2);
    }

    public void Dispose()
    {
        m_Screen.Widgets.Remove(m_Card);
        m_App.Step();
    }

    /// <summary>
    /// Maps two opposite corners to window coordinates and averages them, so a scaled widget is
    /// still hit in its middle: corners at (300, 200) and (350, 220) give (325, 210).
    /// </summary>
    static Point CentreOf(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return new Point((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2);
    }

    /// <summary>
    /// Steps at most 50 frames, so a stuck queue ends in a failed assertion rather than a hang; the
    /// extra frame lets the last event take effect.
    /// </summary>
    void Handle()
    {
        for (int i = 0; i < 50 && !Queue.IsEmpty; i++) m_App.Step();
        m_App.Step();
    }

    [Fact]
    public void A_right_click_on_a_value_copies_it_with_its_name_and_unit_and_not_the_title_above()
    {
        var at = CentreOf(m_Value);
        // The move comes first so that the pointer already stands over the value when the button
        // goes down.
        Queue.Add(InputEvent.MoveTo(at));
        Queue.Add(InputEvent.Press(at, PointerButton.Right));
        Queue.Add(InputEvent.Release(at, PointerButton.Right));
        Handle();

        Assert.Equal("Supply temperature 23.5 °C", m_Clipboard.GetText());
    }

    [Fact]
    public void Ctrl_c_over_a_message_copies_the_message_alone()
    {
        Queue.Add(InputEvent.MoveTo(CentreOf(m_Message)));
        Queue.Add(InputEvent.Down(Keys.C, KeyMods.Control));
        Queue.Add(InputEvent.Up(Keys.C, KeyMods.Control));
        Handle();

        Assert.Equal("Saved to /home/user/reports/AHU-1.pdf", m_Clipboard.GetText());
    }

    [Fact]
    public void A_right_click_is_not_a_tap()
    {
        int clicks = 0;
        var button = new Button { Content = new Label { Text = "tap" }, Width = 300, Height = 110, VerticalAlignment = VerticalAlignment.Top };
        button.Click += (_, _) => clicks++;
        m_Screen.Widgets.Add(button);
        try
        {
            // The button needs frames to be laid out; before that its bounds give no usable
            // centre.
            m_App.Step(2);
            var at = CentreOf(button);
            Queue.Add(InputEvent.MoveTo(at));
            Queue.Add(InputEvent.Press(at, PointerButton.Right));
            Queue.Add(InputEvent.Release(at, PointerButton.Right));
            Handle();
            Assert.Equal(0, clicks);
        }
        finally { m_Screen.Widgets.Remove(button); }
    }
}
