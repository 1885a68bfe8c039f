/*
 * Drives the login screen by filling its inputs and calling its handlers directly, then reads the
 * outcome from the UIManager's open dialogs and the form's own widgets. The constructor brings up
 * the form, and Dispose closes the dialogs, empties the login inputs, closes the register page and
 * returns to English, since the same screen serves every test here. Tests that also change the
 * review mode, the quit handler or the logo's tween put them back in a finally block, so a failed
 * assertion does not leak into the next test.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// The form's own checks on the shared app's login screen (which waits on its logo, no service in reach):
/// every refusal is a message box and nothing is sent.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LoginUITests : IDisposable
{
    readonly AppFixture m_App;
    readonly LoginUI m_Login;
    UIManager UI => m_App.App.UIManager;

    public LoginUITests(AppFixture app)
    {
        m_App = app;
        // Single throws unless exactly one login screen is alive, so a duplicate left by another
        // test shows up here.
        m_Login = UI.LiveComponents.OfType<LoginUI>().Single();
        m_Login.ShowGroup();
        m_App.Step(2);
    }

    public void Dispose()
    {
        DialogCleanup.CloseAll(m_App);
        m_Login.AccountInput!.Text = m_Login.PasswardInput!.Text = "";
        m_Login.OnCloseRegister();
        // The language is static and a test below switches it; that same test expects the English
        // title at its start.
        GameLocalData.Language.ChangeLanguage(Language.English);
        m_App.Step(2);
    }

    /// <summary>
    /// The last open dialog is the topmost. With none open, or another kind on top, this is null,
    /// so a comparison with the expected text fails instead of throwing.
    /// </summary>
    string? TopMessage() => (UI.OpenDialogs.LastOrDefault() as MessageUI)?.MessageText?.Text;

    [Fact]
    public void The_one_line_fields_hold_their_text_in_the_middle_of_the_box_not_on_its_top_edge()
    {
        var fields = new[] { m_Login.AccountInput!, m_Login.PasswardInput! };
        foreach (var box in fields)
        {
            box.Text = "demo";
            m_App.Step(1);
            // The line's room above and below inside the box (padding), against the box's whole height.
            int whole = box.Bounds.Height - box.Margin.Top - box.Margin.Bottom;
            // What is left of the height after the space above and one line of text. A box 100
            // high with 30 above a 40 high line has 30 below, a difference of 0; up to 4 is
            // accepted for rounding.
            int above = box.BorderThickness.Top + box.Padding.Top, below = whole - above - box.Font.LineHeight;
            Assert.True(Math.Abs(above - below) <= 4, $"{box.Id}: {above} above the text, {below} below it");
        }
    }

    [Fact]
    public void An_empty_password_is_refused_with_the_input_text_and_the_typed_account_is_kept()
    {
        m_Login.AccountInput!.Text = "demo";
        m_Login.OnLogin();
        Assert.Equal(GameLocalData.Language.GetText("LoginError_InputFailed"), TopMessage());
        Assert.Equal("demo", m_Login.AccountInput.Text);
        // The overlay shows while a request is on its way, so its absence stands for nothing sent;
        // an overlay that does not exist yet counts as hidden.
        Assert.False(UI.LoadingOverlay?.IsShowing ?? false);
    }

    /// <summary>
    /// Each row fails one check only. The last one differs just in letter case, so the two
    /// passwords must be compared case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "pw", "LoginUI_Register_Account")]
    [InlineData("new", "", "pw", "LoginUI_Register_Passward")]
    [InlineData("new", "pw", "", "LoginUI_Register_CheckPassward")]
    [InlineData("new", "pw", "PW", "LoginUI_Register_PasswardNotSame")]
    public void The_register_page_shows_the_first_failed_check(string account, string password, string check, string key)
    {
        m_Login.OnOpenRegister();
        (m_Login.Register_Account!.Text, m_Login.Register_Passward!.Text, m_Login.Register_CheckPassward!.Text) = (account, password, check);
        m_Login.OnRegister();
        Assert.Equal(GameLocalData.Language.GetText(key), TopMessage());
        // The page stays open under the message, so the input can be corrected.
        Assert.True(m_Login.RegisterPage!.Visible);
    }

    [Fact]
    public void Matching_register_passwords_fill_the_login_inputs_and_close_the_page()
    {
        m_Login.OnOpenRegister();
        (m_Login.Register_Account!.Text, m_Login.Register_Passward!.Text, m_Login.Register_CheckPassward!.Text) = ("new", "Secret1", "Secret1");
        m_Login.OnRegister();
        // Success shows no message: no dialog is left open.
        Assert.Equal(0, UI.GetCurrentDialog());
        Assert.Equal(("new", "Secret1"), (m_Login.Account, m_Login.Passward));
        Assert.False(m_Login.RegisterPage!.Visible);
    }

    /// <summary>
    /// Each row breaks one rule only. The address with two dots in a row has an at sign and a
    /// domain and is still refused, so the format check looks at more than those.
    /// </summary>
    [Theory]
    [InlineData("", "a@example.com", "DialogForgetPassword_Msg_NoAccount")]
    [InlineData("demo", "", "DialogForgetPassword_Msg_NoEmail")]
    [InlineData("demo", "demo..x@example.com", "DialogForgetPassword_Msg_EmailFormatError")]
    [InlineData("demo", "no-at-sign", "DialogForgetPassword_Msg_EmailFormatError")]
    public void The_forgotten_password_dialog_refuses_bad_input_before_any_request(string account, string email, string key)
    {
        m_Login.OnForgetPassword();
        var dialog = UI.GetDialog<DialogForgetPassword>("DialogForgetPassword")!;
        (dialog.accountInput!.Text, dialog.emailInput!.Text) = (account, email);
        dialog.OnSubmit();
        Assert.Equal(GameLocalData.Language.GetText(key), TopMessage());
        // The message box lies on top of this dialog, which must still be open beneath it for
        // another try.
        Assert.False(dialog.IsClosed);
        Assert.False(UI.LoadingOverlay?.IsShowing ?? false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_login_the_logo_fades_to_the_form_with_the_register_button_only_in_review_mode(bool review)
    {
        var main = m_Login.Services.Main;
        // A precondition: the path to the form is the one taken without a login, so a session left
        // over from another test would make the rest meaningless.
        Assert.False(m_Login.Services.Web.IsLoginSuccess());
        main.SetIsAppleView(review);
        try
        {
            m_Login.VerifySuccess();
            // The two buttons are opposites: review mode offers registering, normal mode the
            // forgotten password.
            Assert.Equal(review, m_Login.RegisterBtn!.Visible);
            Assert.Equal(!review, m_Login.forgetPassword!.Visible);
            // Long enough for the fade to finish, so the alpha can be compared with exactly 0.
            m_App.StepSeconds(1.2f);
            Assert.Equal(0f, m_Login.ColorAlpha);
            Assert.True(m_Login.Group!.Visible);

            // In review mode the form signs in with the edition's demo account, whatever was typed.
            m_Login.AccountInput!.Text = "someone";
            m_Login.PasswardInput!.Text = "typed-pw";
            m_Login.OnLogin();
            Assert.Equal(review ? (m_Login.DemoAccount, m_Login.DemoPassward) : ("someone", "typed-pw"), (m_Login.Account, m_Login.Passward));
            // No service is in reach: wait for the failure's message, so nothing of this login reaches a later test.
            var until = DateTime.UtcNow.AddSeconds(20);
            while ((UI.OpenDialogs.LastOrDefault() is not MessageUI || (UI.LoadingOverlay?.IsShowing ?? false)) && DateTime.UtcNow < until) m_App.Step(1);
            // The wait above also ends after 20 seconds without a message; these two assertions
            // turn that timeout into a failure.
            Assert.IsAssignableFrom<MessageUI>(UI.OpenDialogs.LastOrDefault());
            Assert.False(UI.LoadingOverlay?.IsShowing ?? false);
        }
        finally { main.SetIsAppleView(false); }
    }

    [Fact]
    public void Choosing_a_language_refreshes_the_shown_texts_at_once_and_persists_it()
    {
        var title = (Label)m_Login.Find("TitleText")!;
        // Pins the starting language, so that the change below is a real one.
        Assert.Equal("Sign in", title.Text);
        m_Login.OnChangeLanguage(0);
        Assert.Equal("登入", title.Text);
        // Reads the stored copy rather than the live static object, which shows that the choice
        // was saved and not just applied.
        Assert.Equal(Language.TraditionalChinese, GameLocalData.Load<Language>(GameLocalData.gameDataKey)!.languageKey);
        // Every styled text of the form shows a text, never its key.
        foreach (var label in Varnik.Desktop.Toolkit.Widgets.All(m_Login.Root).OfType<Label>())
            Assert.False(IsKey(label.Text ?? ""), $"{label.Id} shows its key {label.Text}");
    }

    /// <summary>A language key: letters, digits and underscores with at least one underscore.</summary>
    static bool IsKey(string text) =>
        text.Contains('_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// The two update errors end in quitting, and only the version one has a dialog of its own. Any
    /// other text, known or not, gets the plain message box and goes on to the form.
    /// </summary>
    [Theory]
    [InlineData("localSeverError_needUpdateAPPVersion", "DialogUpdateVersion", true)]
    [InlineData("localSeverError_UpdateLanguageFail", "YesMessage", true)]
    [InlineData("Cannot connect to destination host", "YesMessage", false)]
    [InlineData("Server says no", "YesMessage", false)]
    public void Back_on_a_start_up_failure_box_does_what_its_button_does_so_nobody_is_left_on_the_logo(string error, string box, bool quits)
    {
        var device = m_App.App.Device;
        var quit = device.QuitHandler;
        int quitCalls = 0;
        // Replaces the real quit with a counter, so that the test run survives it and the calls
        // can be counted; the old handler is put back below.
        device.QuitHandler = () => quitCalls++;
        try
        {
            // A logo tween still running from an earlier test would make the IsRunning check below
            // true for the wrong reason.
            AppLoop.Tweens.Cancel("LoginUI_LogoMove");
            m_Login.VerifyFailed(true, error);
            Assert.Equal(box, UI.OpenDialogs[^1].Name);
            m_App.App.BackKey();
            Assert.Equal(0, UI.GetCurrentDialog());
            // Either the app goes (to the store page) or the logo gives way to the form.
            Assert.Equal(quits ? 1 : 0, quitCalls);
            Assert.Equal(!quits, AppLoop.Tweens.IsRunning("LoginUI_LogoMove"));
        }
        finally
        {
            device.QuitHandler = quit;
            // The case that goes on to the form leaves this tween running, and it would play on
            // into the next test's frames.
            AppLoop.Tweens.Cancel("LoginUI_LogoMove");
        }
    }
}
