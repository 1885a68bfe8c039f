using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>Tab and Shift-Tab between the login form's fields on the shared app (its register page hidden).</summary>
[Collection(AppCollection.Name)]
public sealed class InputNavigatorTests : IDisposable
{
    readonly AppFixture m_App;
    readonly LoginUI m_Login;
    Myra.Graphics2D.UI.Desktop Desktop => m_App.App.Desktop;

    public InputNavigatorTests(AppFixture app)
    {
        m_App = app;
        m_Login = app.App.UIManager.LiveComponents.OfType<LoginUI>().Single();
        m_Login.ShowGroup();
        m_App.Step(2);
    }

    public void Dispose()
    {
        Desktop.FocusedKeyboardWidget = null;
        m_Login.OnCloseRegister();
        m_Login.AccountInput!.Text = "";
        m_App.Step(2);
    }

    [Theory]
    [InlineData("AccountInput", false, "PasswardInput")]
    [InlineData("PasswardInput", false, "AccountInput")] // the last field wraps round to the first
    [InlineData("PasswardInput", true, "AccountInput")]
    [InlineData("AccountInput", true, "PasswardInput")] // Shift-Tab on the first wraps round to the last
    public void Tab_moves_to_the_next_field_of_the_column_and_wraps_past_the_ends(string from, bool shift, string to)
    {
        // Setting the focus directly gives each case a known start, and the frame after it lets
        // the app take that in before the key arrives.
        Desktop.FocusedKeyboardWidget = m_Login.Find(from);
        m_App.Step();
        m_App.App.TabKey(shift);
        m_App.Step();
        Assert.Equal(to, Desktop.FocusedKeyboardWidget?.Id);
    }

    [Fact]
    public void Tab_cycles_through_the_register_pages_three_fields_and_not_the_hidden_form()
    {
        m_Login.OnOpenRegister();
        m_App.Step(2);
        Desktop.FocusedKeyboardWidget = m_Login.Register_Account;
        var seen = new List<string?>();
        // Four presses over three fields: the third returns to the starting field and the fourth
        // repeats the first answer, which proves the cycle closes.
        for (int i = 0; i < 4; i++)
        {
            m_App.App.TabKey(false);
            m_App.Step();
            seen.Add(Desktop.FocusedKeyboardWidget?.Id);
        }
        Assert.Equal(new[] { "Register_Passward", "Register_CheckPassward", "Register_Account", "Register_Passward" }, seen);
    }

    [Fact]
    public void The_tab_key_never_types_into_a_field_and_without_a_selected_field_selects_the_first()
    {
        Desktop.FocusedKeyboardWidget = m_Login.AccountInput;
        m_App.App.OnChar('\t');
        Assert.Equal("", m_Login.AccountInput!.Text ?? "");

        // A desktop user starts a form from the keyboard: Tab with nothing selected goes to its first field.
        Desktop.FocusedKeyboardWidget = null;
        m_App.App.TabKey(false);
        Assert.Same(m_Login.AccountInput, Desktop.FocusedKeyboardWidget);
    }

    /// <summary>Navigation that comes round in a circle (A to B to C to A) ends at the last new control.</summary>
    [Fact]
    public void Following_navigation_round_a_circle_stops_where_a_control_would_repeat()
    {
        var (a, b, c) = (new Label(), new Label(), new Label());
        var next = new Dictionary<Widget, Widget> { [a] = b, [b] = c, [c] = a };
        // From a the search goes to b, then c; the next step would give a again, so c is the
        // answer.
        Assert.Same(c, Develop.FindLoopSelectable(a, Develop.Up, (w, _) => next[w]));
        // With no neighbour at all, the start itself comes back, not null.
        Assert.Same(a, Develop.FindLoopSelectable(a, Develop.Up, (_, _) => null));
    }
}
