using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.FastReport;
using Varnik.Desktop.UI.Folders;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// Changes whose answer is held back past the time-out (the service made them): the contact form, the password
/// change, the folders and the fast-report save say the change may have been made and offer to check, which reads
/// back what the change would have changed; cancelling keeps the form as it was.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ChangeTimeoutCheckTests : IDisposable
{
    const float TimeoutSeconds = 2;

    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    public ChangeTimeoutCheckTests(AppFixture app)
    {
        m_App = app;
        GameLocalData.ClearLoginData();
        Clean(m_App);
        m_Service = new ServiceSession(app);
        // Signed in at the usual bound: a busy machine may take longer than the short one for the first login.
        m_Service.SignIn();
        m_Service.Web.Timeout = TimeSpan.FromSeconds(TimeoutSeconds);
    }

    public void Dispose()
    {
        Clean(m_App);
        m_Service.Dispose();
        // The checks log in again, which saves the login; the next test's login screen must not use it.
        GameLocalData.ClearLoginData();
    }

    UIManager UI => m_App.App.UIManager;
    WebRequestHandler Web => m_Service.Web;

    int Requests(string path) => m_Service.RequestedUrls.Count(u => u.Contains(path));

    /// <summary>Holds the route's answers (after its work is done) well past the time-out, and waits for the box the late answer brings.</summary>
    YesNoMessage SendHeld(string path, Action send)
    {
        m_Service.Admin($"admin/delay?path={Uri.EscapeDataString(path)}&ms=60000&after=true");
        send();
        m_App.Step(2);
        m_Service.StepUntil(() => UI.OpenDialogs.LastOrDefault() is MessageUI && !Web.IsLoading, "the late answer");
        m_App.Step(2);
        m_Service.Admin("admin/clear-faults");
        // What the check reads back gets the usual bound again.
        Web.Timeout = TimeSpan.FromSeconds(30);
        var box = Assert.IsType<YesNoMessage>(UI.OpenDialogs[^1]);
        Assert.Equal(TextLookup.Get(WebAPIRequest.ChangeUnconfirmedKey), box.Message);
        Assert.Equal(TextLookup.Get("Common_Check"), box.ConfirmText);
        return box;
    }

    void Settle(Func<bool> until, string what)
    {
        m_Service.StepUntil(() => until() && !Web.IsLoading, what);
        m_App.Step(2);
    }

    DialogFeedback FilledFeedback()
    {
        var form = (DialogFeedback)UI.OpenDialog("DialogFeedback")!;
        IInitDialog.InitOpened(form);
        (form.Title!.Text, form.Email!.Text, form.ConteneInput!.Text) = ("Late", "me@example.test", "Held back");
        return form;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_contact_message_without_an_answer_offers_to_check_which_leaves_the_form_and_cancel_keeps_it(bool check)
    {
        var form = FilledFeedback();
        var box = SendHeld("v1/msg", form.OnSend);

        if (check) box.OnComfirm(); else box.OnCancel();
        m_App.Step(2);

        Assert.Equal(check, form.IsClosed);
        if (!check) Assert.Equal(("Late", "me@example.test", "Held back"), (form.Title!.Text, form.Email!.Text, form.ConteneInput!.Text));
        Assert.Equal(1, Requests("v1/msg"));
    }

    [Fact]
    public void Checking_a_password_change_without_an_answer_logs_in_with_the_new_password_saves_it_and_closes()
    {
        var form = (DialogChangePassword)UI.OpenDialog("DialogChangePassword")!;
        GameLocalData.LoginData.password = "demo1234";
        (form.OldPasswardInput!.Text, form.NewPasswardInput!.Text, form.AgainNewPasswardInput!.Text) = ("demo1234", "Later-55", "Later-55");
        int logins = Requests("v3/login");

        SendHeld("v1/pwd", form.OnComfirm).OnComfirm();
        Settle(() => form.IsClosed, "the check's login");

        Assert.Equal(logins + 1, Requests("v3/login"));
        Assert.Equal("Later-55", GameLocalData.LoginData.password);
        Assert.Equal(1, Requests("v1/pwd"));
    }

    [Fact]
    public void Checking_folders_sent_without_an_answer_reads_them_back_with_a_login_and_keeps_the_form()
    {
        m_Service.Run(Web.GetProjectList(), "the project list");
        var form = (DialogProjectFolder)UI.OpenDialog("DialogProjectFolder")!;
        IInitDialog.InitOpened(form);
        form.newFloderNameInput!.Text = "Late folder";
        form.OnAddNewFloder();
        int logins = Requests("v3/login");

        var box = SendHeld("v3/project/folder", form.OnSubmit);
        Assert.DoesNotContain("Late folder", Store.projectFolderDic!.Keys);
        box.OnComfirm();
        Settle(() => Store.projectFolderDic?.ContainsKey("Late folder") == true, "the folders read back");

        Assert.Equal(logins + 1, Requests("v3/login"));
        Assert.False(form.IsClosed);
        Assert.Contains("Late folder", Enumerable.Range(0, form.folders.Count).Select(form.GetFolderName));
    }

    [Fact]
    public void Checking_a_fast_report_save_without_an_answer_reads_the_settings_back_and_goes_on_as_after_a_save()
    {
        var saved = new List<FirstReportOnline> { new() { eid = "E2001", isOpen = true, addressList = ["1-30"] } };
        int done = 0;

        var box = SendHeld("v1/user/fast-report", () => FirstReportSave.Send(Web.SaveFirstReport(saved), UI, () => done++, Web));
        Assert.Equal(0, done);
        Store.SetFirstReport(new List<FirstReportOnline>());
        box.OnComfirm();
        Settle(() => done > 0, "the settings read back");

        Assert.Equal(1, done);
        var back = Assert.Single(Store.FirstReportOnline, r => r.eid == "E2001");
        Assert.Equal(new[] { "1-30" }, back.addressList);
    }
}
