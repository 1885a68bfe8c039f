/*
 * Runs the job form, job list, job detail and log dialogs against a service session with real
 * requests. The constructor cleans the app, starts the session and signs in, in that order.
 * Helpers fetch data through Run, which fills the shared Store, and the tests read their
 * expectations from there. StepUntil advances frames until an answer shows in a dialog, because
 * nothing arrives without them.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Reflection;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Cloud;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Jobs;
using Varnik.Desktop.UI.Logs;
using Varnik.Platform;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Jobs;

/// <summary>The job and log dialogs against the stand-in service, signed in as the demo account.</summary>
[Collection(AppCollection.Name)]
public sealed class JobDialogServiceTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    public JobDialogServiceTests(AppFixture app)
    {
        m_App = app;
        Clean(m_App);
        m_Service = new ServiceSession(app);
        m_Service.SignIn();
    }

    UIManager UI => m_App.App.UIManager;
    WebRequestHandler Web => m_Service.Web;

    public void Dispose()
    {
        Clean(m_App);
        m_Service.Dispose();
        // Replaces the alarm entry a test may have recorded, from which a later form for the same
        // equipment would preselect its fields.
        Store.EnterEquipmentFromSelectEquipment();
    }

    void StepUntil(Func<bool> condition, string what)
    {
        m_Service.StepUntil(condition, what);
        m_App.Step(2);
    }

    void Run(WebAPIRequest request, string what) => m_Service.Run(request, what);

    void Admin(string pathAndQuery) => m_Service.Admin(pathAndQuery);

    /// <summary>
    /// Gives the topmost dialog as T, subclasses included, and fails the test when something else
    /// lies on top.
    /// </summary>
    T Top<T>() where T : Dialog => Assert.IsAssignableFrom<T>(UI.OpenDialogs[^1]);

    /// <summary>An equipment of the demo data with at least three sensors, and its form data.</summary>
    EquipmentJobData EquipmentWithSensors(int atLeast = 3)
    {
        // Each call leaves its result in Store, and the next reads it from there: projects, then
        // the equipment of one project, then the form data of one equipment. The search stops at
        // the first with enough sensors, and its data stays in Store.
        Run(Web.GetProjectList(), "the project list");
        foreach (var project in Store.ProjectList!)
        {
            Run(Web.GetEquipmentList(project.id), "the equipment list");
            foreach (var equipment in Store.EquipmentList!)
            {
                Run(Web.GetEquimentJobDatil(equipment.id), "the job form data");
                if (Store.EquipmentJobData!.sensors.Count >= atLeast) return Store.EquipmentJobData;
            }
        }
        // Demo data without a match fails the test here with a clear reason instead of an index
        // error later.
        throw new InvalidOperationException("no equipment with sensors");
    }

    DialogEquipmentJob OpenForm(string equipmentId)
    {
        var form = DialogEquipmentJob.Open(UI, null, equipmentId)!;
        // Waits for either outcome, the sensor names or an error message on top, so an equipment
        // that fails to load does not run into the timeout.
        StepUntil(() => form.AllSensorName.Count > 0 || UI.OpenDialogs[^1] is MessageUI, "the form data");
        return form;
    }

    /// <summary>
    /// Asks the service for the total afresh. The lists are cleared first so that no earlier page
    /// is read, and the window reaches one minute past now so that a job created a moment ago falls
    /// inside it. Without a page 1 the total is 0.
    /// </summary>
    int PendingTotal()
    {
        Store.ClearAllJob();
        var now = DateTime.Now;
        Run(Web.GetJobOrderList(Client.Logs.LogSearchDates.Wire(now.AddDays(-1)), Client.Logs.LogSearchDates.Wire(now.AddMinutes(1)), 1, 1), "the job list");
        return Store.JobOrderListDic.TryGetValue(1, out var page) ? page.total : 0;
    }

    [Fact]
    public void A_job_created_from_the_form_leaves_it_whatever_closes_the_success_box_and_shows_the_job_list()
    {
        var equipment = EquipmentWithSensors();
        // Counted beforehand because the service may already hold jobs; only the difference of one
        // is checked.
        int before = PendingTotal();
        var form = OpenForm(equipment.id);
        Assert.Equal(0, form.JobTagDropdown!.SelectedIndex);
        Assert.Equal(0, form.SensorNameDropdown!.SelectedIndex);
        form.ReporterInput!.Text = "Night shift";
        form.OnCreateNewJob();
        m_App.Step(2);
        // OnCreateNewJob first puts up a yes/no question, and the job is created after it is
        // confirmed.
        Top<YesNoMessage>().OnComfirm();
        StepUntil(() => UI.OpenDialogs[^1] is YesMessage, "the success notice");

        // Closed by anything but its button: the form still goes and the list opens.
        Top<YesMessage>().CloseDialog(Dialog.CloseReason.Cancel);
        m_App.Step(2);
        Assert.True(form.IsClosed);
        Assert.NotNull(UI.GetDialog<DialogJob>("DialogJob"));
        Assert.Equal(before + 1, PendingTotal());
    }

    [Fact]
    public void An_alarm_of_this_equipment_preselects_repair_and_its_sensor_and_another_equipments_alarm_does_not()
    {
        var equipment = EquipmentWithSensors();
        // The third sensor, hence index 2 in the sensor list below; index 0 is what a form without
        // preselection shows, so it would prove nothing.
        var sensor = equipment.sensors[2];
        Store.EnterEquipmentFromRealTime(new AlertData { type = "alarm", equipmentID = equipment.id, sensorID = sensor.id });
        var form = OpenForm(equipment.id);
        Assert.Equal(2, form.JobTagDropdown!.SelectedIndex);
        Assert.Equal(2, form.SensorNameDropdown!.SelectedIndex);
        form.ReporterInput!.Text = "Operator";
        // Index 2 of the tag list must turn into the type "repair" in the order built.
        Assert.Equal(new[] { "repair", sensor.id, equipment.id }, Fields(form.BuildOrder()!));
        form.OnBack();

        // The recorded alarm is of another equipment: no preselection, and the job names the form's equipment.
        Store.EnterEquipmentFromRealTime(new AlertData { type = "alarm", equipmentID = "E-other", sensorID = sensor.id });
        form = OpenForm(equipment.id);
        Assert.Equal(0, form.JobTagDropdown!.SelectedIndex);
        Assert.Equal(0, form.SensorNameDropdown!.SelectedIndex);
        form.ReporterInput!.Text = "Operator";
        // The equipment comes from the form and not from the recorded alarm, which names
        // "E-other".
        Assert.Equal(equipment.id, form.BuildOrder()!.equipID);
    }

    static string[] Fields(CreateJobOrder order) => new[] { order.type, order.sensorID, order.equipID };

    [Fact]
    public void A_form_whose_equipment_failed_to_load_creates_nothing_with_the_previous_equipments_sensor()
    {
        // Loads a valid equipment first, so Store holds its sensors when the next load fails;
        // those leftovers must not end up in a job.
        EquipmentWithSensors();
        var form = OpenForm("E-missing");
        var error = Top<YesMessage>();
        error.OnComfirm();
        form.ReporterInput!.Text = "Operator";
        Assert.Null(form.BuildOrder());
        form.OnCreateNewJob();
        m_App.Step(2);
        // The form is still on top, so no confirmation was opened and nothing can be sent.
        Assert.Same(form, UI.OpenDialogs[^1]);
    }

    [Fact]
    public void The_no_sensor_notice_closes_the_form_however_it_is_closed()
    {
        var form = UI.OpenDialog<DialogEquipmentJob>(DialogEquipmentJob.DialogName)!;
        // The empty sensor list is handed straight to the form, so no request is needed to bring
        // up the notice.
        form.OnDataLoaded(new EquipmentJobData { id = "E1", sensors = new List<JobDetailSensorData>() });
        m_App.Step(2);
        Top<YesMessage>().CloseDialog(Dialog.CloseReason.Cancel);
        m_App.Step(2);
        Assert.True(form.IsClosed);
    }

    [Fact]
    public void The_job_list_shows_totals_loads_page_two_at_its_end_and_opening_a_pending_job_records_the_arrival()
    {
        var jobs = UI.OpenDialog<DialogJob>("DialogJob")!;
        jobs.Init();
        StepUntil(() => jobs.IsDone && jobs.PendingList!.ItemCount > 0, "the first pages");
        // More than one page of 200 is required, or the scroll below would have nothing to load.
        Assert.True(jobs.Pending.Total > 200);
        Assert.Equal(200, jobs.PendingList!.ItemCount);
        Assert.Contains(jobs.Pending.Total.ToString(), jobs.InProgress!.Text);

        // Reaching the end of the list is what triggers loading the next page.
        jobs.PendingList.ScrollPosition = jobs.PendingList.MaxScroll;
        m_App.Step(2);
        StepUntil(() => jobs.IsDone && jobs.PendingList.ItemCount > 200, "page 2");
        // Two full pages make 400, but a total of 350, for example, would end at 350.
        Assert.Equal(Math.Min(jobs.Pending.Total, 400), jobs.PendingList.ItemCount);

        // Picks a job whose arrival is not yet recorded, so that the change can be seen.
        var pending = Store.ShowJobOrderList.First(j => j.state == "pending" && !j.isArrival);
        jobs.OpenPending(pending);
        StepUntil(() => UI.GetDialog<DialogJobOrderDetail>("DialogJobOrderDetail") != null, "the detail");
        UI.GetDialog<DialogJobOrderDetail>("DialogJobOrderDetail")!.OnBack();
        // Going back from the detail makes the list load again, and the arrival is read from that
        // fresh data.
        StepUntil(() => jobs.IsDone && Store.JobOrderList.Count > 0, "the reload");
        Assert.True(Store.JobOrderList.Single(j => j.id == pending.id).isArrival);
    }

    [Fact]
    public void A_failed_log_page_keeps_the_list_and_a_later_scroll_loads_it()
    {
        var log = UI.OpenDialog<DialogLog>("DialogLog")!;
        log.Init();
        StepUntil(() => log.IsDone && log.LogList!.ItemCount > 0, "the first log page");
        Assert.True(log.Total > 200);
        // Makes a single request for page 2 fail with status 500, so the next attempt succeeds.
        // The path is escaped because it carries a query of its own.
        Admin("admin/fail?path=" + Uri.EscapeDataString("v2/log?page=2") + "&status=500&count=1");

        log.LogList!.ScrollPosition = log.LogList.MaxScroll;
        m_App.Step(2);
        StepUntil(() => UI.OpenDialogs[^1] is YesMessage, "the failure notice");
        Top<YesMessage>().OnComfirm();
        // The first page must survive the failure in full.
        Assert.Equal(200, log.LogList.ItemCount);

        // The list already stands at its maximum, so one less gives a changed position near the
        // end that can start another load.
        log.LogList.ScrollPosition = log.LogList.MaxScroll - 1;
        m_App.Step(2);
        StepUntil(() => log.IsDone && log.LogList.ItemCount > 200, "page 2 after the failure");
    }
}
