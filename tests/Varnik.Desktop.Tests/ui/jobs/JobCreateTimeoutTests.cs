using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Jobs;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Jobs;

/// <summary>
/// A job order whose answer comes too late (the service made it, the answer was held back past the time-out):
/// the form says the job may exist and offers to look, and creating it again does not make a second one.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class JobCreateTimeoutTests : IDisposable
{
    const float TimeoutSeconds = 2;

    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    public JobCreateTimeoutTests(AppFixture app)
    {
        m_App = app;
        Clean(m_App);
        m_Service = new ServiceSession(app);
        // Signed in at the usual bound: a busy machine may take longer than the short one for the first login.
        m_Service.SignIn();
        m_Service.Web.Timeout = TimeSpan.FromSeconds(TimeoutSeconds);
    }

    UIManager UI => m_App.App.UIManager;
    WebRequestHandler Web => m_Service.Web;

    public void Dispose()
    {
        Clean(m_App);
        m_Service.Dispose();
        Store.EnterEquipmentFromSelectEquipment();
    }

    void StepUntil(Func<bool> condition, string what)
    {
        m_Service.StepUntil(condition, what);
        m_App.Step(2);
    }

    T Top<T>() where T : Varnik.Desktop.Toolkit.Dialog => Assert.IsAssignableFrom<T>(UI.OpenDialogs[^1]);

    int PendingTotal()
    {
        Store.ClearAllJob();
        var now = DateTime.Now;
        m_Service.Run(Web.GetJobOrderList(Client.Logs.LogSearchDates.Wire(now.AddDays(-1)), Client.Logs.LogSearchDates.Wire(now.AddMinutes(1)), 1, 1), "the job list");
        return Store.JobOrderListDic.TryGetValue(1, out var page) ? page.total : 0;
    }

    DialogEquipmentJob FilledForm()
    {
        m_Service.Run(Web.GetProjectList(), "the project list");
        m_Service.Run(Web.GetEquipmentList(Store.ProjectList![0].id), "the equipment list");
        var form = DialogEquipmentJob.Open(UI, null, Store.EquipmentList!.First(e => e.id == "E2001").id)!;
        StepUntil(() => form.AllSensorName.Count > 0, "the form data");
        form.ReporterInput!.Text = "Late answer";
        return form;
    }

    /// <summary>Create, confirm, and wait for what the form says (a late answer, or the success notice).</summary>
    MessageUI Create(DialogEquipmentJob form)
    {
        form.OnCreateNewJob();
        m_App.Step(2);
        Top<YesNoMessage>().OnComfirm();
        m_App.Step(2);
        StepUntil(() => UI.OpenDialogs[^1] is MessageUI && !Web.IsLoading, "the answer to the job order");
        return Top<MessageUI>();
    }

    /// <summary>
    /// Holds job answers back far longer than the time-out, however slowly frames run; the app gives up on its
    /// exchange at the time-out, which drops the connection and ends the hold.
    /// </summary>
    void HoldJobAnswers() => m_Service.Admin("admin/delay?path=v2/job&ms=60000&after=true");

    [Fact]
    public void A_late_answer_says_the_job_may_exist_and_creating_it_again_makes_no_second_job()
    {
        int before = PendingTotal();
        var form = FilledForm();
        HoldJobAnswers();

        var late = Assert.IsType<YesNoMessage>(Create(form));
        Assert.Equal(TextLookup.Get(WebAPIRequest.ChangeUnconfirmedKey), late.Message);
        Assert.Equal(TextLookup.Get("Common_Check"), late.ConfirmText);

        // Staying keeps the form as it was; Create again is the same job order to the service.
        late.OnCancel();
        m_App.Step(2);
        Assert.False(form.IsClosed);
        m_Service.Admin("admin/clear-faults");
        Assert.IsType<YesMessage>(Create(form));
        Assert.Equal(TextLookup.Get("DialogEquipmentJob_Msg_Success"), Top<MessageUI>().Message);
        Top<YesMessage>().OnComfirm();
        m_App.Step(2);

        Assert.Equal(before + 1, PendingTotal());
    }

    [Fact]
    public void Checking_after_a_late_answer_leaves_the_form_for_the_job_list_loaded_afresh()
    {
        int before = PendingTotal();
        var form = FilledForm();
        HoldJobAnswers();

        Create(form).OnComfirm();
        m_App.Step(2);

        Assert.True(form.IsClosed);
        Assert.NotNull(UI.GetDialog<DialogJob>("DialogJob"));
        m_Service.Admin("admin/clear-faults");
        Assert.Equal(before + 1, PendingTotal());
        // A box opened later has its own button text again.
        var next = UI.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, null, "", "plain")!;
        Assert.Equal(TextLookup.Get("Common_OK"), next.ConfirmText);
        next.OnCancel();
    }
}
