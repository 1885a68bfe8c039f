using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Jobs;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Jobs;

/// <summary>The job detail filled from a fetched job, its mistake switch and its folding groups, without a service.</summary>
[Collection(AppCollection.Name)]
public sealed class JobOrderDetailTests : IDisposable
{
    readonly AppFixture m_App;
    UIManager UI => m_App.App.UIManager;

    public JobOrderDetailTests(AppFixture app) => m_App = app;

    public void Dispose()
    {
        DialogCleanup.CloseAll(m_App);
        m_App.App.Services.Store.SetJobDetailData(null);
    }

    DialogJobOrderDetail Open(JobDetailData job)
    {
        // The job goes in before the dialog is opened and initialised, because the dialog is not
        // handed it directly.
        m_App.App.Services.Store.SetJobDetailData(job);
        var dialog = Assert.IsType<DialogJobOrderDetail>(UI.OpenDialog("DialogJobOrderDetail"));
        dialog.Init();
        m_App.Step(2);
        return dialog;
    }

    /// <summary>
    /// Times are Unix seconds, and the default 0 stands for a job not started or not complete. In
    /// the completed jobs below, 1_700_000_600 to 1_700_003_600 is 3000 seconds, or 50 minutes.
    /// </summary>
    static JobDetailData Job(string type, string state = "pending", int start = 0, int complete = 0) => new()
    {
        id = "J-1", type = type, state = state, createTime = 1_700_000_000, startTime = start, completeTime = complete,
        sensorObj = new() { display = "Sensor-7b" }, description = "done-by-hand",
    };

    [Fact]
    public void The_detail_fits_its_view_however_long_its_texts_with_both_arrows_inside()
    {
        var job = Job("repair");
        job.sensorObj.display = "冷卻水塔出水溫度感測器 Cooling tower leaving water temperature sensor, north cell, second stage";
        job.projectObj = new() { name = "Taipei HQ", address = "No. 7, Section 5, Xinyi Road, Xinyi District, Taipei City 110, Taiwan (building B, roof plant room)" };
        var dialog = Open(job);
        m_App.Step(3);
        var scroll = dialog.Find<Myra.Graphics2D.UI.ScrollViewer>("Scroll")!;
        var content = (Myra.Graphics2D.UI.Widget)scroll.Content!;
        static Microsoft.Xna.Framework.Rectangle OnWindow(Myra.Graphics2D.UI.Widget w)
        {
            var at = w.ToGlobal(Microsoft.Xna.Framework.Point.Zero);
            var end = w.ToGlobal(new Microsoft.Xna.Framework.Point(w.ActualBounds.Width, w.ActualBounds.Height));
            return new(at.X, at.Y, end.X - at.X, end.Y - at.Y);
        }
        var view = OnWindow(scroll);
        Assert.True(content.ActualBounds.Width <= scroll.ActualBounds.Width, $"content {content.ActualBounds.Width} in a view of {scroll.ActualBounds.Width}");
        Assert.Equal(0, scroll.ScrollMaximum.X);
        foreach (var id in new[] { "InfoGroupArrow", "DescriptionGroupArrow", "SensorText", "AddressText" })
        {
            var shown = OnWindow(dialog.Find(id)!);
            Assert.True(shown.Left >= view.Left && shown.Right <= view.Right, $"{id} spans {shown.Left}..{shown.Right}, the view {view.Left}..{view.Right}");
        }
    }

    [Fact]
    public void A_job_not_started_shows_now_as_its_start_not_complete_and_a_maintenance_job_no_sensor_of_the_record()
    {
        string before = DateTime.Now.ToString(Varnik.Client.Core.UnixTime.DateTimeMinutes, System.Globalization.CultureInfo.InvariantCulture);
        var maintain = Open(Job("maintain"));
        // The text shows minutes, and the minute can turn while the dialog opens: with 10:59
        // before and 11:00 after, either is right.
        string after = DateTime.Now.ToString(Varnik.Client.Core.UnixTime.DateTimeMinutes, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(maintain.StartTimeText!.Text, new[] { before, after });
        Assert.Equal(GameLocalData.Language.GetText("DialogJobOrderDetail_NotComplete"), maintain.CompleteText!.Text);
        // The record does carry this sensor, so its absence comes from the type "maintain"; the
        // repair job below shows it.
        Assert.NotEqual("Sensor-7b", maintain.SensorText!.Text);
        Assert.True(maintain.SendButton!.Visible);
        maintain.CloseDialog(Dialog.CloseReason.Cancel);
        // Lets the closing run its course before the same dialog is opened again.
        m_App.StepSeconds(0.6f);

        var repair = Open(Job("repair", "complete", 1_700_000_600, 1_700_003_600));
        Assert.Equal("Sensor-7b", repair.SensorText!.Text);
        Assert.NotEqual(GameLocalData.Language.GetText("DialogJobOrderDetail_NotComplete"), repair.CompleteText!.Text);
        Assert.False(repair.SendButton!.Visible);
        Assert.True(repair.DescriptionLogObj!.Visible);
        Assert.Equal("done-by-hand", repair.DescriptionLogText!.Text);
    }

    [Fact]
    public void The_mistake_switch_puts_its_text_in_and_brings_back_what_was_typed_and_a_completed_job_ignores_it()
    {
        var dialog = Open(Job("repair"));
        // Typed by hand, so the text that comes back after the second toggle cannot be a default
        // of the dialog.
        dialog.DescriptionInput!.Text = "pump-valve-stuck";
        dialog.OnMistakeToggle();
        Assert.True(dialog.IsMistake);
        Assert.True(dialog.MistakeToggle!.Visible);
        Assert.Equal(GameLocalData.Language.GetText("DialogJobOrderDetail_JobIsMistake"), dialog.DescriptionInput.Text);
        Assert.Equal(GameLocalData.Language.GetText("DialogJobOrderDetail_Mistake1"), dialog.MistakeText!.Text);
        dialog.OnMistakeToggle();
        Assert.False(dialog.IsMistake);
        Assert.False(dialog.MistakeToggle.Visible);
        Assert.Equal("pump-valve-stuck", dialog.DescriptionInput.Text);
        dialog.CloseDialog(Dialog.CloseReason.Cancel);
        m_App.StepSeconds(0.6f);

        var done = Open(Job("repair", "complete", 1_700_000_600, 1_700_003_600));
        // The state "complete" is what makes the toggle do nothing here.
        done.OnMistakeToggle();
        Assert.False(done.IsMistake);
    }

    [Fact]
    public void A_group_header_touched_while_its_arrow_turns_does_nothing()
    {
        var dialog = Open(Job("repair"));
        Assert.True(dialog.InfoGroup!.Visible);
        dialog.OnInfoGroup();
        Assert.False(dialog.InfoGroup.Visible);
        // Had this call counted, the group would be visible again; that it stays hidden shows the
        // call was dropped, not queued.
        dialog.OnInfoGroup();            // still turning
        dialog.OnDescriptionGroup();     // one turn at a time, whichever group
        Assert.False(dialog.InfoGroup.Visible);
        Assert.True(dialog.DescriptionGroup!.Visible);
        // Long enough for the arrow to finish turning, after which the header responds again.
        m_App.StepSeconds(0.4f);
        dialog.OnInfoGroup();
        Assert.True(dialog.InfoGroup.Visible);
    }
}
