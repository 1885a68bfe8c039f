/*
 * Exercises the dashboard's operation menu from opening it to the effect of the chosen entry. A
 * test opens the menu for a role, taps an entry, waits for the sheet to close, and then looks at
 * the dialog, message or recorded call that follows. DashboardKit records deletes and reports, and
 * the table manager's AfterDelete and EnterEditor callbacks are replaced by counters. Time moves
 * only when the fixture is stepped, so each wait has to cover the slide it follows.
 */
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Jobs;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>The dashboard's operation menu: entries by role, each entry's action after the sheet has slid away.</summary>
[Collection(AppCollection.Name)]
public sealed class OperateMenuTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;
    EquipmentUI? m_Screen;
    /// <summary>
    /// A folder name unique to each test instance, so reports from different tests cannot mix.
    /// </summary>
    readonly string m_Reports = Path.Combine(Path.GetTempPath(), "varnik-operate-" + Guid.NewGuid().ToString("N"));

    public OperateMenuTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
        m_Kit.Tables.ReportFolder = m_Reports;
    }

    public void Dispose()
    {
        m_Kit.Dispose();
        // Most tests download nothing, so the folder may not exist. The resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(m_Reports, true); } catch (IOException) { }
    }

    static string T(string key, string? arg = null) => arg == null ? GameLocalData.Language.GetText(key) : GameLocalData.Language.GetText(key, arg);

    /// <summary>
    /// The role must be fed before the screen opens and the menu is shown. The 0.4 seconds let the
    /// sheet finish sliding up, so callers get a menu at rest.
    /// </summary>
    DialogEquipmentOperate OpenMenu(string role = "buyer")
    {
        m_Kit.Feed(role: role);
        m_Screen = m_Kit.Open();
        m_Screen.OnEquipmentSetting();
        m_App.StepSeconds(0.4f);
        return m_Kit.UI.GetDialog<DialogEquipmentOperate>("DialogEquipmentOperate")!;
    }

    /// <summary>Taps an entry and lets the closing slide run out.</summary>
    void Choose(DialogEquipmentOperate menu, string entry)
    {
        Click(m_App, menu.Find(entry)!);
        m_App.StepSeconds(0.4f);
        Assert.True(menu.IsClosed);
    }

    [Theory]
    [InlineData("buyer", true, true)]
    [InlineData("classA", true, false)]
    [InlineData("classB", false, false)]
    [InlineData("project+", false, false)]
    [InlineData("project", false, false)]
    [InlineData("Buyer", false, false)]          // role texts are exact
    public void The_menu_slides_up_with_job_and_report_always_and_edit_copy_delete_only_for_roles_allowed_them(string role, bool edit, bool delete)
    {
        var menu = OpenMenu(role);

        // Zero is the resting position of the fully raised sheet.
        Assert.Equal(0, menu.PanelPosition);
        Assert.True(menu.Find("OnJob")!.Visible && menu.Find("OnPDF")!.Visible);
        // Edit and copy share one expected value; delete has its own. For classA the tuple is
        // (true, true, false).
        Assert.Equal((edit, edit, delete), (menu.editObj!.Visible, menu.copyObj!.Visible, menu.deleteObj!.Visible));
    }

    [Fact]
    public void An_entry_acts_only_after_the_sheet_has_slid_down_and_back_closes_without_acting()
    {
        var menu = OpenMenu();
        // Calls the handlers directly, without Choose, so that the test can look at the menu in
        // the middle of its slide.
        menu.OnDelete();
        menu.OnJob();                                  // a second tap while it slides changes nothing
        // Three frames are too few for the slide to end, so the menu must still be open and no
        // confirmation may show yet.
        m_App.Step(3);
        Assert.False(menu.IsClosed);
        Assert.Null(m_Kit.Top<YesNoMessage>());
        m_App.StepSeconds(0.4f);
        Assert.True(menu.IsClosed);
        // The first choice is kept: the later OnJob call did not replace Delete.
        Assert.Equal(EquipmentOperateType.Delete, menu.GetOperateType());
        Assert.Equal(T("DialogTableControl_Msg_Delete"), m_Kit.TopMessage);
        // Backing out of the confirmation must leave the list of delete calls empty.
        m_Kit.Top<YesNoMessage>()!.OnBack();
        m_App.Step(2);
        Assert.Empty(m_Kit.Calls.Deletes);

        var again = OpenAgain();
        again.OnBack();
        m_App.StepSeconds(0.4f);
        Assert.True(again.IsClosed);
        Assert.Empty(m_Kit.UI.OpenDialogs.OfType<MessageUI>());
    }

    /// <summary>
    /// Reuses the screen stored by OpenMenu, so OpenMenu must have run first. It feeds nothing,
    /// which keeps changes a test has made to the store.
    /// </summary>
    DialogEquipmentOperate OpenAgain()
    {
        m_Screen!.OnEquipmentSetting();
        m_App.StepSeconds(0.4f);
        return m_Kit.UI.GetDialog<DialogEquipmentOperate>("DialogEquipmentOperate")!;
    }

    [Fact]
    public void Delete_confirmed_removes_the_equipment_and_its_notice_leaves_it()
    {
        int left = 0;
        // Counts how often the page is left after a delete; it is read once the success notice has
        // been closed.
        m_Kit.Tables.AfterDelete = () => left++;
        Choose(OpenMenu(), "OnDelete");
        m_Kit.Top<YesNoMessage>()!.OnComfirm();
        m_App.Step(3);

        Assert.Equal(new[] { "E1" }, m_Kit.Calls.Deletes);
        Assert.Equal(T("DialogTableControl_Msg_DeleteSuccess"), m_Kit.TopMessage);
        m_Kit.Top<YesMessage>()!.OnBack();
        m_App.Step(2);
        Assert.Equal(1, left);
    }

    [Fact]
    public void Job_opens_the_job_form_for_this_equipment()
    {
        Choose(OpenMenu(), "OnJob");
        var job = m_Kit.UI.GetDialog<DialogEquipmentJob>(DialogEquipmentJob.DialogName);
        Assert.NotNull(job);
        Assert.Equal("E1", job!.EquipmentID);
    }

    /// <summary>
    /// Both entries load the same edit data and enter the editor once; only the entry target kept
    /// in the store tells them apart.
    /// </summary>
    [Theory]
    [InlineData("OnEdit", EntryTarget.Edit)]
    [InlineData("OnCopy", EntryTarget.Copy)]
    public void Edit_and_copy_prepare_the_working_copy_and_enter_the_editor(string entry, EntryTarget target)
    {
        int entered = 0;
        m_Kit.Tables.EnterEditor = () => entered++;
        // The reply must be in place before the entry is chosen, since the working copy is filled
        // from it.
        m_Kit.Calls.Edit = new EquipmentEditData { id = "E1", name = "Chiller CH-1", sensors = { DashboardKit.Sensor("t", 30, "temperature", 7) } };
        Choose(OpenMenu(), entry);
        m_App.Step(2);

        Assert.Equal(1, entered);
        Assert.Equal(target, DashboardKit.Store.GetNewEquipEntryTarget());
        Assert.Equal("Chiller CH-1", DashboardKit.Store.UpdateEquipmentRequest!.name);
    }

    [Fact]
    public void The_report_dialog_offers_the_tables_kinds_and_the_sensors_and_a_day_picked_on_the_calendar_is_downloaded()
    {
        Choose(OpenMenu(), "OnPDF");
        var dialog = m_Kit.UI.GetDialog<DialogDownloadPDF>(DialogDownloadPDF.DialogName)!;
        Assert.Equal(new[] { T("day"), T("week"), T("month") }, dialog.ReportType!.Options);
        // The list shows a display name for the first sensor and plain ids for the other two.
        Assert.Equal(new[] { "Supply temp", "r", "err" }, dialog.SensorType!.Options);
        Assert.Equal(DateTime.Today.ToString("yyyy-MM-dd"), dialog.ReportTime!.Text);

        dialog.OnStartYear();
        m_App.Step(2);
        var calendar = m_Kit.UI.GetDialog<DialogCalendarUI>("DialogCalendarUI")!;
        var day = DateTime.Today.AddDays(-3);
        calendar.OnDayClick(calendar.daysPool.Single(c => c.DateTime == day));
        m_App.StepSeconds(0.6f);
        Assert.Equal(day.ToString("yyyy-MM-dd"), dialog.ReportTime.Text);
        // Choices are zero-based: 1 picks week from day, week, month, and 2 picks err from the
        // sensor list.
        dialog.ReportType.Choose(1);
        dialog.SensorType.Choose(2);
        Click(m_App, dialog.Find("OnComfirm")!);
        m_App.Step(3);

        var (sensor, kind, start, path) = Assert.Single(m_Kit.Calls.Reports);
        // The start comes from the picked day itself, even though the report covers a week.
        Assert.Equal(("err", "week", WebRequestHandler.ReportDayStart(day)), (sensor, kind, start));
        Assert.Equal(m_Reports, Path.GetDirectoryName(path));
        Assert.Equal(T("DialogDownloadPDF_Msg_SavedAt", path), m_Kit.TopMessage);   // the kit's manager has no viewer
    }

    [Fact]
    public void The_report_dialog_closed_by_back_downloads_nothing_and_without_sensors_it_never_opens()
    {
        Choose(OpenMenu(), "OnPDF");
        m_Kit.UI.GetDialog<DialogDownloadPDF>(DialogDownloadPDF.DialogName)!.OnBack();
        m_App.Step(2);
        Assert.Empty(m_Kit.Calls.Reports);

        // Empties the sensor list of the live store data while the screen stays open, so the
        // second menu works on equipment without sensors.
        DashboardKit.Store.GetEquipmentDisplayData()!.sensors.Clear();
        Choose(OpenAgain(), "OnPDF");
        // The menu still closes as usual, but a message takes the place of the report dialog.
        Assert.Null(m_Kit.UI.GetDialog(DialogDownloadPDF.DialogName));
        Assert.Equal(T("DialogDownloadPDF_Msg_NoSensor"), m_Kit.TopMessage);
    }
}
