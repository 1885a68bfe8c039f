using Varnik.TestKit;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Realtime;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>The settings dialog, the password change it and the main menu open, and logout, against a stand-in service.</summary>
[Collection(AppCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    readonly AppFixture m_App;
    readonly MainMenuSession m_Session;
    /// <summary>
    /// Created before the constructor's body runs, so it also holds what is logged while the
    /// session starts. Tests search it for calls that must not have been made and for the order in
    /// which screens went.
    /// </summary>
    readonly LogCapture m_Log = new();
    readonly bool m_PushWasOn;
    readonly string m_TokenBefore;
    readonly DisplayMethod m_Display = DisplayMethod.GetInstance();
    readonly (DisplayMethodType, DisplayMethodType, int) m_DisplayBefore;

    public SettingsTests(AppFixture app)
    {
        m_App = app;
        // A login saved by an earlier test would sign in on its own, against a service that no longer exists.
        GameLocalData.ClearLoginData();
        // Push state and token are read before the session is made, so they are what the previous
        // test left behind.
        m_PushWasOn = Push.GetIsOpenNotification();
        m_TokenBefore = Push.pushToken;
        m_Session = new MainMenuSession(app);
        m_DisplayBefore = (m_Display.statusDisplayMethodType, m_Display.alarmDisplayMethodType, m_Display.decimalDisplayMethod);
    }

    public void Dispose()
    {
        // A password change saves the login; the login screen that follows must not sign in with it on its own.
        GameLocalData.ClearLoginData();
        m_Session.Dispose();
        // SetIsOpenNotification takes no value and flips the state, so it may be called only when
        // the state differs from the one found.
        if (Push.GetIsOpenNotification() != m_PushWasOn) Push.SetIsOpenNotification();
        // Leave the push state the test found: the next login screen waits for a token while pushes are on.
        Push.pushToken = m_TokenBefore;
        // The instance outlives the test, so the three preferences chosen here would otherwise
        // carry over to the next one.
        m_Display.SetStatusDisplayMethod(m_DisplayBefore.Item1);
        m_Display.SetAlarmDisplayMethod(m_DisplayBefore.Item2);
        m_Display.SetDecimalDisplayMethod(m_DisplayBefore.Item3);
        m_Log.Dispose();
    }

    static NotificationManager Push => NotificationManager.GetInstance();
    UIManager UI => m_Session.UI;

    /// <summary>
    /// Null when no dialog is open or the top one is not a message, so a comparison with the
    /// expected text fails instead of throwing.
    /// </summary>
    string? TopMessage => (UI.OpenDialogs.LastOrDefault() as MessageUI)?.MessageText?.Text;

    /// <summary>
    /// Needs a message on top, as the cast throws on any other dialog; the two frames let it go
    /// before the test looks again.
    /// </summary>
    void CloseTopMessage()
    {
        ((MessageUI)UI.OpenDialogs[^1]).OnComfirm();
        m_Session.Step(2);
    }

    /// <summary>
    /// Signs in with the demo account first, because the settings are opened from the menu; the
    /// project list is then already open beneath them.
    /// </summary>
    DialogSetting OpenSettings()
    {
        m_Session.SignInToProjectList();
        m_Session.Menu!.OnSetting();
        var dialog = UI.GetDialog<DialogSetting>("DialogSetting");
        Assert.NotNull(dialog);
        return dialog!;
    }

    /// <summary>
    /// Replaces the whole content of the box, so a second call corrects a field without clearing it
    /// first.
    /// </summary>
    static void Type(TextBox? box, string text) => box!.Text = text;

    /// <summary>
    /// The last argument of the call, "old", is the saved password. Rows that break several rules
    /// fix the order: three empty fields report Msg1, and old/old/x, which both reuses the password
    /// and repeats it wrongly, reports Msg4 and not Msg5. Null means that no rule is broken.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "DialogChangePassword_Error_Msg1")]
    [InlineData("old", "", "", "DialogChangePassword_Error_Msg2")]
    [InlineData("old", "new", "", "DialogChangePassword_Error_Msg3")]
    [InlineData("Old", "new", "new", "DialogChangePassword_Error_Msg6")] // case counts, and the saved one is checked before the others
    [InlineData("old", "old", "x", "DialogChangePassword_Error_Msg4")]
    [InlineData("old", "new", "New", "DialogChangePassword_Error_Msg5")]
    [InlineData("old", "new", "new", null)]
    [InlineData("old", " ", " ", null)]                                 // no rule on length or characters
    public void The_password_change_reports_the_first_broken_rule(string oldPassword, string newPassword, string again, string? key) =>
        Assert.Equal(key, DialogChangePassword.FirstFailure(oldPassword, newPassword, again, "old"));

    [Fact]
    public void A_forced_password_change_holds_the_menu_until_it_succeeds_and_the_new_password_then_signs_in()
    {
        m_Session.SignIn("newuser", "newuser1234");
        m_Session.Step(3);
        var change = UI.GetDialog<DialogChangePassword>("DialogChangePassword");
        Assert.NotNull(change);
        Assert.True(change!.isForcibly);
        Assert.False(change.cancelButton!.Visible);

        // Neither back nor the menu's buttons get past it.
        UI.DialogBack();
        m_Session.Step(2);
        Assert.False(change.IsClosed);
        // DoClick reaches the buttons without the pointer, so the dialog lying over them gives no
        // cover: the menu's handlers themselves must open nothing.
        foreach (string id in new[] { "OnSetting", "OnSelectProject", "OnEvent", "OnJob" })
            ((Button)m_Session.Menu!.Find(id)!).DoClick();
        m_Session.Step(2);
        // Compares the whole list of names, so an extra dialog above or below the forced change
        // fails too.
        Assert.Equal(new[] { "DialogChangePassword" }, UI.OpenDialogs.Select(d => d.Name));

        // A wrong current password is refused here, before the server hears of it.
        Type(change.OldPasswardInput, "wrong");
        Type(change.NewPasswardInput, "fresh5678");
        Type(change.AgainNewPasswardInput, "fresh5678");
        change.OnComfirm();
        Assert.Equal(TextLookup.Get("DialogChangePassword_Error_Msg6"), TopMessage);
        // Calls are logged with their path, so the absence of this one shows that the refusal came
        // before any request.
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("v1/pwd"));
        CloseTopMessage();

        // Only the current password is typed again; the two new ones must have survived the
        // refusal for this confirm to succeed.
        Type(change.OldPasswardInput, "newuser1234");
        change.OnComfirm();
        // The menu holds the project list back until the password is changed, so its appearance
        // tells that the service accepted the change.
        m_Session.StepUntil(() => m_Session.ProjectList != null, "the project list after the change");
        Assert.True(change.IsClosed);
        Assert.False(m_Session.Menu!.MustChangePassword);
        // Checked after the refused try, the sign-in and the accepted change, so the log of all
        // three is searched.
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("fresh5678") || e.Message.Contains("newuser1234"));

        // The service now takes the new password and no longer the old one.
        Assert.NotEqual("ok", TryLogin("newuser", "newuser1234"));
        Assert.Equal("ok", TryLogin("newuser", "fresh5678"));
    }

    /// <summary>"ok", or the request layer's failure text.</summary>
    string TryLogin(string account, string password)
    {
        // Stays null until one of the two callbacks runs, which is what the wait below looks for.
        string? result = null;
        m_Session.UI.Services.Web.AccountLogin(account, password, "", "settings-tests")
            .Done(() => result = "ok")
            .Catch((_, text) => result = text)
            .Query();
        m_Session.StepUntil(() => result != null, "the login answer");
        return result!;
    }

    /// <summary>
    /// The contact form refuses before sending: the first empty field by name, then a malformed reply address
    /// with the request layer's own text; what was typed stays. A good message is sent once and thanked for.
    /// </summary>
    [Theory]
    [InlineData("", "me@example.test", "Hello", "DialogFeedback_Error_Msg1")]
    [InlineData("Subject", "", "Hello", "DialogFeedback_Error_Msg2")]
    [InlineData("Subject", "me@example.test", "", "DialogFeedback_Error_Msg3")]
    [InlineData("Subject", "me-at-example.test", "Hello", "ContactUsError_EmailFail")]
    [InlineData("Subject", "me@example.test", "Hello", "DialogFeedback_Msg_Success")]
    public void The_contact_form_refuses_what_is_missing_or_malformed_and_keeps_the_typing(string title, string email, string content, string key)
    {
        OpenSettings();
        m_Session.Menu!.dialogSetting!.Find<Button>("OnFeedback")!.DoClick();
        var feedback = UI.GetDialog<DialogFeedback>("DialogFeedback")!;
        Type(feedback.Title, title);
        Type(feedback.Email, email);
        Type(feedback.ConteneInput, content);
        // The queue already holds the requests of the sign-in; skipping this many leaves only what
        // the form sends.
        int before = m_Session.RequestedUrls.Count;

        feedback.OnSend();
        // Waits for the message and not for a request, since the refused rows never send one.
        m_Session.StepUntil(() => UI.OpenDialogs[^1] is MessageUI, "the contact form's answer");

        Assert.Equal(GameLocalData.Language.GetText(key), TopMessage);
        bool sent = key == "DialogFeedback_Msg_Success";
        // One call for the good row and none for the four refused ones; this also catches a
        // message sent twice.
        Assert.Equal(sent ? 1 : 0, m_Session.RequestedUrls.Skip(before).Count(u => u.Contains("v1/msg")));
        Assert.Equal((title, email, content), (feedback.Title!.Text, feedback.Email!.Text, feedback.ConteneInput!.Text));
        CloseTopMessage();
        // Thanked, the form has done its work and goes; refused, it stays for the correction.
        Assert.Equal(sent, feedback.IsClosed);
    }

    [Fact]
    public void The_log_file_of_a_scripted_login_and_contact_form_holds_no_password_token_or_form_value()
    {
        // Set before the sign-in, so calls from the login onwards may carry it. The odd endings
        // make a match in the file unmistakably this test's own.
        Push.pushToken = "push-token-7f3a";
        OpenSettings();
        string session = m_Session.Store.GetData<string>("serverToken") ?? "";
        // Without a session token the search at the end would prove nothing about it.
        Assert.NotEqual("", session);
        m_Session.Menu!.dialogSetting!.Find<Button>("OnFeedback")!.DoClick();
        var feedback = UI.GetDialog<DialogFeedback>("DialogFeedback")!;
        Type(feedback.Title, "Subject-5c1e");
        Type(feedback.Email, "someone@example.test");
        Type(feedback.ConteneInput, "Body-9d2b");
        feedback.OnSend();
        // By the time the answer shows, the request and its outcome have had their chance to reach
        // the log.
        m_Session.StepUntil(() => UI.OpenDialogs[^1] is MessageUI, "the contact form's answer");

        string path = m_App.App.Services.LogFile.FilePath;
        Assert.NotEqual("", path);
        string text;
        // The app still has the file open for writing, so the reader must allow that sharing or
        // the open fails.
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            text = new StreamReader(stream).ReadToEnd();
        Assert.Contains("v1/msg", text); // the file is the live one: it saw the contact call
        foreach (string secret in new[] { "demo1234", session, "push-token-7f3a", "Subject-5c1e", "someone@example.test", "Body-9d2b" })
            Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void An_open_display_drop_down_shows_all_its_options_at_touch_size_without_scrolling()
    {
        var dialog = OpenSettings();
        // Lets the dialog settle before its field is clicked.
        m_Session.StepSeconds(1);
        Lists.EquipmentListKit.Click(m_App, dialog.DecimalDisplayDropdown!);
        m_Session.Step(3);

        // The open list hangs on the desktop as its context menu, not inside the dialog, so it is
        // looked for there.
        var list = Assert.IsType<Myra.Graphics2D.UI.ListView>(m_App.App.Desktop.ContextMenu);
        Assert.Equal(4, list.Widgets.Count);
        // The actual bounds leave out the padding, so it is added back: bounds of 40 with 5 above
        // and 5 below count as 50.
        static int Full(Myra.Graphics2D.UI.Widget row) => row.ActualBounds.Height + row.Padding.Top + row.Padding.Bottom;
        Assert.All(list.Widgets, row => Assert.True(Full(row) >= DropdownPlacement.RowHeight));
        // A list at least as high as its rows together has nothing left to scroll.
        Assert.True(list.ActualBounds.Height >= list.Widgets.Sum(Full), $"list {list.ActualBounds.Height} high for rows of {list.Widgets.Sum(Full)}");
        // The desktop is shared, so a list left open would still be there for the next test.
        m_App.App.Desktop.HideContextMenu();
        m_Session.Step(2);
    }

    [Fact]
    public void Each_display_drop_down_draws_its_box_over_the_whole_field_and_opens_its_list_right_under_it()
    {
        var dialog = OpenSettings();
        m_Session.StepSeconds(1);
        foreach (var field in new[] { dialog.StatusDisplayDropdown!, dialog.AlarmDisplayDropdown!, dialog.DecimalDisplayDropdown! })
        {
            // The condition accepts anything, so this is the first toggle button inside the field.
            var box = field.FindChild<Myra.Graphics2D.UI.ToggleButton>(_ => true)!;
            var fieldRect = RedrawAreas.WindowRect(field);
            var boxRect = RedrawAreas.WindowRect(box);
            // Top and bottom may each be off by 2: a field from 100 to 140 accepts a box from 102
            // to 138.
            Assert.True(Math.Abs(boxRect.Top - fieldRect.Top) <= 2 && Math.Abs(boxRect.Bottom - fieldRect.Bottom) <= 2, $"{field.Id}: box {boxRect} in field {fieldRect}");

            Lists.EquipmentListKit.Click(m_App, field);
            m_Session.Step(3);
            var list = Assert.IsType<Myra.Graphics2D.UI.ListView>(m_App.App.Desktop.ContextMenu);
            var listRect = RedrawAreas.WindowRect(list);
            // With the field ending at 140, the list may start anywhere from 137 to 143; its left
            // edge and width get the same margin of 3.
            Assert.True(Math.Abs(listRect.Top - fieldRect.Bottom) <= 3, $"{field.Id}: list at {listRect.Top}, field ends at {fieldRect.Bottom}");
            Assert.True(Math.Abs(listRect.Left - fieldRect.Left) <= 3 && Math.Abs(listRect.Width - fieldRect.Width) <= 3, $"{field.Id}: list {listRect}, field {fieldRect}");
            // Closed before the next round, or the check there could meet this field's list
            // instead of its own.
            m_App.App.Desktop.HideContextMenu();
            m_Session.Step(2);
        }
    }

    [Fact]
    public void Back_with_a_drop_down_open_closes_the_list_first_and_then_the_dialog()
    {
        var dialog = OpenSettings();
        m_Session.StepSeconds(1);
        Lists.EquipmentListKit.Click(m_App, dialog.StatusDisplayDropdown!);
        m_Session.Step(3);
        Assert.NotNull(m_App.App.Desktop.ContextMenu);

        // The list belongs to the dialog: closing the dialog under it would leave it floating over the menu.
        m_App.App.BackKey();
        m_Session.Step(2);
        Assert.Null(m_App.App.Desktop.ContextMenu);
        // The first back is used up by the list, so the dialog must still be the top one; only the
        // second back reaches it.
        Assert.Same(dialog, UI.OpenDialogs[^1]);

        m_App.App.BackKey();
        m_Session.StepSeconds(1);
        Assert.DoesNotContain(dialog, UI.OpenDialogs);
    }

    [Fact]
    public void Each_display_preference_takes_the_chosen_option_and_keeps_it()
    {
        var dialog = OpenSettings();
        var options = new[] { dialog.StatusDisplayDropdown!, dialog.AlarmDisplayDropdown!, dialog.DecimalDisplayDropdown! };
        Assert.Equal(new[] { 4, 4, 4 }, options.Select(o => o.Widgets.Count));
        // The options stand in the order of the enum's values, so the index is the value itself.
        Assert.Equal((int)m_Display.statusDisplayMethodType, dialog.StatusDisplayDropdown!.SelectedIndex);

        // Indexes that must arrive as String, Green and one decimal, both in the live preferences
        // and in the store.
        dialog.StatusDisplayDropdown.SelectedIndex = 0;
        dialog.AlarmDisplayDropdown!.SelectedIndex = 3;
        dialog.DecimalDisplayDropdown!.SelectedIndex = 1;
        Assert.Equal((DisplayMethodType.String, DisplayMethodType.Green, 1),
            (m_Display.statusDisplayMethodType, m_Display.alarmDisplayMethodType, m_Display.decimalDisplayMethod));
        // The default of -1 tells a key that was never written from a stored 0, which is a real
        // choice here.
        Assert.Equal((0, 3, 1), (GameLocalData.Store.GetInt(GameLocalData.StatusDisplayMethodKey, -1),
            GameLocalData.Store.GetInt(GameLocalData.AlarmDisplayMethodKey, -1), GameLocalData.Store.GetInt(GameLocalData.DecimalDisplayMethodKey, -1)));
        // One decimal chosen: 1.234 is shown as 1.2 with its unit.
        Assert.Equal("1.2°C", UIHelper.GetValue("analog", 1.234f, "°C", true));
    }

    [Fact]
    public void Switching_push_off_keeps_everything_when_the_server_refuses_and_unregisters_once_it_agrees()
    {
        var dialog = OpenSettings();
        Push.pushToken = "token-before";
        dialog.SetNotifySwitch(Push.GetIsOpenNotification());
        if (!Push.GetIsOpenNotification()) Push.SetIsOpenNotification();
        // Push may just have been flipped without the dialog, so the switch is set to match before
        // it is used.
        dialog.SetNotifySwitch(true);

        // Stopped only after the sign-in, so the call that switches push off is the one that
        // fails.
        m_Session.StopService();
        dialog.OnNotification();
        m_Session.StepUntil(() => !dialog.IsSwitchBusy, "the server's refusal");
        var box = UI.OpenDialogs[^1] as MessageUI;
        Assert.Equal(TextLookup.Get("DialogSetting_Error_Msg_NotificationCloseFail"), box?.Title?.Text);
        // A failed call must change nothing: push stays on, the token is kept and the knob rests
        // at plus KnobOffset, the on side.
        Assert.True(Push.GetIsOpenNotification());
        Assert.Equal("token-before", Push.GetPushToken());
        Assert.Equal(DialogSetting.KnobOffset, dialog.KnobPosition);
    }

    [Fact]
    public void Switching_push_off_slides_the_knob_ignores_a_tap_meanwhile_and_forgets_the_token()
    {
        var dialog = OpenSettings();
        if (!Push.GetIsOpenNotification()) Push.SetIsOpenNotification();
        Push.pushToken = "token-before";
        dialog.SetNotifySwitch(true);

        dialog.OnNotification();
        // Stops at the first frame in which the knob moves, so the second tap surely falls inside
        // the slide.
        m_Session.StepUntil(() => !dialog.isTweenFinish, "the knob to move");
        dialog.OnNotification();
        // This entry is how the dropped tap shows itself; the state alone could not tell it from a
        // tap that never came.
        Assert.Contains(m_Log.Entries, e => e.Message == "動畫正在進行...");
        m_Session.StepSeconds(0.2f);
        Assert.False(Push.GetIsOpenNotification());
        Assert.Equal("", Push.GetPushToken());
        Assert.Equal(-DialogSetting.KnobOffset, dialog.KnobPosition);
        Assert.Equal(TextLookup.Get("DialogSetting_Btn_NotificationClose"), dialog.notifySWText!.Text);
        // A stored 0 means off; -1 would mean that the choice was never saved.
        Assert.Equal(0, GameLocalData.Store.GetInt(GameLocalData.IsOpenNotificationKey, -1));

        // On again with a token at hand: the server is told and the switch follows.
        Push.pushToken = "token-after";
        dialog.OnNotification();
        // Both are awaited because the push state says nothing about whether the knob has arrived.
        m_Session.StepUntil(() => Push.GetIsOpenNotification() && dialog.isTweenFinish, "the switch to come on");
        Assert.Equal(DialogSetting.KnobOffset, dialog.KnobPosition);
    }

    [Fact]
    public void Switching_push_on_without_a_token_waits_busy_then_reports_failure_and_sends_nothing()
    {
        var dialog = OpenSettings();
        if (Push.GetIsOpenNotification()) Push.SetIsOpenNotification();
        Push.pushToken = "";
        dialog.SetNotifySwitch(false);
        // Shortens the wait for a token to half a second, so the 0.7 seconds of frames below
        // outlast it.
        dialog.TokenWaitSeconds = 0.5f;

        dialog.OnNotification();
        Assert.True(dialog.IsSwitchBusy);
        dialog.OnNotification(); // ignored while waiting
        m_Session.StepSeconds(0.7f);
        var box = UI.GetDialog<MessageUI>("YesNoMessage");
        Assert.NotNull(box);
        Assert.Equal(TextLookup.Get("DialogSetting_Error_Msg_NotificationOpenFail"), box!.Title!.Text);
        Assert.False(dialog.IsSwitchBusy);
        Assert.False(Push.GetIsOpenNotification());
        Assert.Equal(-DialogSetting.KnobOffset, dialog.KnobPosition);
        // Registering would be logged as a POST that names the token; no entry may have both.
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("[POST]") && e.Message.Contains("pushToken"));
    }

    [Fact]
    public void Logout_leaves_the_list_first_then_shows_the_login_with_the_store_and_the_topics_empty()
    {
        var dialog = OpenSettings();
        Assert.False(m_Session.Store.ProjectListIsNullOrEmpty());
        dialog.OnLogout();
        m_Session.StepUntil(() => m_Session.Stages.GetCurrentStage() is IStageLogin, "the login stage");
        m_Session.Step(3);
        Assert.Empty(UI.OpenDialogs);
        Assert.True(m_Session.Store.ProjectListIsNullOrEmpty());
        Assert.False(m_Session.Store.CurrentProject != null);
        Assert.Empty(MQTTManager.GetInstance().Topics);
        int left = m_Log.Entries.FindIndex(e => e.Message == "DestroyImmediate : DialogSelectProject");
        int menu = m_Log.Entries.FindIndex(e => e.Message == "DestroyImmediate : MainMenuUI");
        Assert.InRange(left, 0, menu);
    }
}
