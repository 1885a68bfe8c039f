/*
 * Drives the live alert dialog inside the shared app by stepping its frames. Tests reach the list
 * in two ways: OpenFromMenu signs in and loads demo alarms through the menu, while OpenFed writes
 * a small hand-made result into Store and tells the dialog that it arrived. What the list shows is
 * read back from Store.AlertDataList and from the scroll view's item count. Because loading spans
 * several frames, checks wait with StepUntil and then step a little more so that the dialog has
 * taken the data over.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Realtime;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Realtime;

/// <summary>The live alert list: paging, order and project filter, and the jumps from an alarm.</summary>
[Collection(AppCollection.Name)]
public sealed class LiveAlertListTests : IDisposable
{
    readonly AppFixture m_App;
    readonly MainMenuSession m_Session;

    public LiveAlertListTests(AppFixture app)
    {
        m_App = app;
        m_Session = new MainMenuSession(app);
    }

    public void Dispose() => m_Session.Dispose();

    UIManager UI => m_App.App.UIManager;

    /// <summary>
    /// Signs in, fires the menu entry's event and returns the dialog once alarms are in Store. The
    /// extra three frames let the dialog build its rows, so callers can read ItemCount and Widgets
    /// at once.
    /// </summary>
    DialogRealTime OpenFromMenu()
    {
        m_Session.SignInToProjectList();
        m_Session.Menu!.OnEvent();
        var list = UI.GetDialog<DialogRealTime>("DialogRealTime")!;
        m_Session.StepUntil(() => Store.AlertDataList.Count > 0, "the alarms");
        m_Session.Step(3);
        return list;
    }

    /// <summary>
    /// With three pages, for example, page 1 is already loaded, so three further loads must be seen
    /// as 2, 3, 1. At least two pages are required, since with a single page the wait for a
    /// different page number would never end.
    /// </summary>
    [Fact]
    public void Loading_the_open_list_again_pages_through_the_open_alarms_and_starts_over_after_the_last_page()
    {
        var list = OpenFromMenu();
        var first = Store.AlertResult!;
        Assert.Equal(1, first.page);
        Assert.True(first.allPages >= 2, "the demo data holds more than one page of open alarms");
        Assert.Equal(200, list.m_DynamicVScrollView!.ItemCount);

        // Each refresh of the open list shows the next page, and after the last the first again: never a page past
        // the end, which answers nothing while alarms are open.
        var seen = new List<int>();
        for (int i = 0; i < first.allPages; i++)
        {
            list.Init();
            // The first round compares with page 1, which OpenFromMenu loaded; later rounds
            // compare with the page seen last.
            int previous = seen.Count == 0 ? 1 : seen[^1];
            // The page is stored by the call; the list takes it (and its next page) once the overlay has gone.
            m_Session.StepUntil(() => Store.AlertResult!.page != previous && !(UI.LoadingOverlay?.IsShowing ?? false), "the next page");
            m_Session.Step(2);
            seen.Add(Store.AlertResult!.page);
        }
        Assert.Equal(Enumerable.Range(2, first.allPages - 1).Append(1), seen);
        Assert.False(list.NoDataMessage!.Visible);
        Assert.Null(TopMessage(m_App));
    }

    [Fact]
    public void A_new_alarm_tapped_while_the_list_is_open_shows_the_newest_page_not_the_next()
    {
        var list = OpenFromMenu();
        Assert.True(Store.AlertResult!.allPages >= 2, "the demo data holds more than one page of open alarms");
        // CurrentPage holds the page that the next load asks for, so it is already 2 while page 1
        // is on show.
        Assert.Equal(2, list.CurrentPage); // a further load would page on

        // The banner's tap, as the notification manager hands it to the main menu.
        Store.SetAlertResult(null);
        m_App.App.Services.Notifications.OpenAlertList!();
        m_Session.StepUntil(() => Store.AlertResult != null && !(UI.LoadingOverlay?.IsShowing ?? false), "the alarms again");
        m_Session.Step(2);

        // The tap must reuse the open dialog, not stack a second one over it.
        Assert.Same(list, UI.GetDialog<DialogRealTime>("DialogRealTime"));
        Assert.Equal(1, Store.AlertResult!.page);
    }

    /// <summary>
    /// Builds an alarm in which only project, equipment and time vary. A larger time is a newer
    /// alarm, which the order test relies on.
    /// </summary>
    static AlertData Alarm(string project, string equipment, int time) => new()
    {
        projectID = project, projectName = "Site " + project, equipmentID = equipment, equipName = "Unit " + equipment,
        sensorID = "s1", sensorName = "Supply temperature", type = "temp", value = 31.5f, sensorValue = "31.5°C", alertTime = time,
    };

    /// <summary>
    /// Opens the dialog on given alarms without signing in. Only P1 and P2 are known projects, so
    /// an alarm from another project gets no filter toggle. The result claims to be the single page
    /// there is.
    /// </summary>
    DialogRealTime OpenFed(params AlertData[] alarms)
    {
        Store.SetProjectData(new List<ProjectData> { new() { id = "P1", name = "Site P1" }, new() { id = "P2", name = "Site P2" } });
        Store.SetAlertResult(new AlertResult { raws = alarms.ToList(), page = 1, allPages = 1, total = alarms.Length, limit = 200 });
        var list = UI.OpenDialog<DialogRealTime>("DialogRealTime")!;
        // Called by hand, as the data was put into Store directly; this makes the dialog rebuild
        // its list from it.
        list.OnAlertsArrived();
        m_Session.Step(3);
        return list;
    }

    /// <summary>
    /// Reads equipment ids in the order Store holds them, which reflects both sorting and
    /// filtering.
    /// </summary>
    static string[] Shown() => Store.AlertDataList.Select(a => a.equipmentID).ToArray();

    [Fact]
    public void Order_and_project_filter_work_together_and_select_all_flips_every_project()
    {
        // Times fall from 300 to 50, so the default newest-first order is a, b, c, d and the
        // reverse is easy to tell apart. P9 brings in the alarm without a toggle.
        var list = OpenFed(Alarm("P1", "a", 300), Alarm("P2", "b", 200), Alarm("P1", "c", 100), Alarm("P9", "d", 50));
        Assert.Equal(2, list.ProjectSortToggleList.Count);
        Assert.Equal(new[] { "a", "b", "c", "d" }, Shown());

        var far = list.TimeSortToggleList.Single(t => t.m_TimeSortType == TimeSortType.Far);
        far.SortToggle.IsToggled = true;
        Assert.Equal(new[] { "d", "c", "b", "a" }, Shown());
        Assert.False(list.TimeSortToggleList.Single(t => t.m_TimeSortType == TimeSortType.Near).IsSelect());
        // The chosen order cannot be chosen off: the list stays as it is.
        far.SortToggle.IsToggled = false;
        Assert.True(far.IsSelect());
        Assert.Equal(new[] { "d", "c", "b", "a" }, Shown());

        // Hiding a project keeps the oldest-first order; a project without a toggle (P9) stays shown.
        list.ProjectSortToggleList.Single(t => t.GetProjectID() == "P2").SetToggle(false);
        Assert.Equal(new[] { "d", "c", "a" }, Shown());

        // With P1 on and P2 off, the first call turns both off and leaves only P9's alarm; the
        // second turns both on again and restores all four rows.
        list.OnSelectAll();
        Assert.Equal(new[] { "d" }, Shown());
        Assert.All(list.ProjectSortToggleList, t => Assert.False(t.toggle.IsToggled));
        list.OnSelectAll();
        Assert.Equal(new[] { "d", "c", "b", "a" }, Shown());
        Assert.Equal(4, list.m_DynamicVScrollView!.ItemCount);
    }

    [Fact]
    public void No_alarms_empties_the_rows_before_it_shows_the_notice()
    {
        var list = OpenFed(Alarm("P1", "a", 300), Alarm("P2", "b", 200));
        Assert.Equal(2, list.m_DynamicVScrollView!.ItemCount);
        // A null result stands for an answer without alarms. Starting from two rows proves that
        // old rows are removed and not merely hidden behind the notice.
        Store.SetAlertResult(null);
        list.OnAlertsArrived();
        m_Session.Step(3);
        Assert.Equal(0, list.m_DynamicVScrollView.ItemCount);
        Assert.True(list.NoDataMessage!.Visible);
    }

    [Fact]
    public void A_jump_to_an_alarm_whose_equipment_is_not_found_says_so_and_stays_on_the_list()
    {
        var list = OpenFromMenu();
        var real = Store.AlertDataList[0];
        var before = new EquipmentData { id = "earlier" };
        // A marker object: if the failed jump touched the current equipment, the Same check below
        // would notice.
        Store.CurrentEquipment = before;

        // The project id is a real one, so only the equipment lookup can fail.
        list.OnChart(Alarm(real.projectID, "no-such-equipment", 1));
        m_Session.StepUntil(() => TopMessage(m_App) != null, "the notice");

        Assert.Equal(GameLocalData.Language.GetText("DialogSelectEquipment_Msg_IsNullOrEmpty1"), TopMessage(m_App));
        Assert.False(list.IsClosed);
        Assert.Same(before, Store.CurrentEquipment);
        Assert.Null(Store.AlertData);
    }

    [Fact]
    public void A_row_opens_its_sheet_and_the_chart_entry_enters_the_alarms_equipment_from_the_alert()
    {
        var list = OpenFromMenu();
        // Picks the row by its Index and not by its place among the widgets, so the test does not
        // depend on widget order.
        var row = list.m_DynamicVScrollView!.Widgets.Select(w => w.Tag).OfType<RealTimeItem>().First(r => r.Index == 0);
        var alarm = row.m_AlertData!;
        Assert.Equal(alarm.GetTime(), row.TimeText.Text);

        row.OnEnter();
        var sheet = UI.GetDialog<DialogRealTimeOperate>("DialogRealTimeOperate")!;
        // Gives the sheet time to finish sliding in; position 0 is its open place, and a choice is
        // made only then.
        m_Session.StepSeconds(0.4f);
        Assert.Equal(0, sheet.PanelPosition);
        sheet.OnChart();
        sheet.OnJob(); // the closing slide runs once: the first choice holds
        m_Session.StepUntil(() => m_Session.Stages.GetCurrentStage() is IStageEquipment, "the equipment screen");

        Assert.True(list.IsClosed);
        Assert.Equal(alarm.equipmentID, Store.CurrentEquipment!.id);
        Assert.Equal(alarm.projectID, Store.CurrentProject!.id);
        Assert.Equal(EnterEquipmentFrom.RealTime, Store.EnterEquipmentFrom);
        // The very alarm object of the row must be filed under its equipment id, so the equipment
        // screen can find what it was opened for.
        Assert.Same(alarm, Store.AlertDataFor(alarm.equipmentID));
    }

    [Theory]
    [InlineData("temperature", 31.5f, "31.5 °C", "31.5°C")]
    [InlineData("alarm", 29f, "29 m³/h", "29m³/h")] // a limit alarm on a reading: the reading, never a missing key
    [InlineData("alarm", 1f, "1", "SensorUnit_error_normal_1")]
    [InlineData("status", 0f, "0", "SensorUnit_off_on_0")]
    public void The_value_column_shows_the_reading_or_the_language_text_of_an_on_off_value(string type, float value, string sensorValue, string expected)
    {
        var alarm = new AlertData { type = type, value = value, sensorValue = sensorValue };
        // An expectation starting with SensorUnit_ is a language key and is looked up, so the test
        // holds in whichever language is active; others are compared literally.
        string text = expected.StartsWith("SensorUnit_") ? GameLocalData.Language.GetText(expected) : expected;
        Assert.Equal(text, RealTimeItem.ValueText(alarm));
        // If a lookup handed back its own key, both sides above would still be equal; this check
        // catches that case.
        Assert.DoesNotContain("SensorUnit_", RealTimeItem.ValueText(alarm));
    }
}
