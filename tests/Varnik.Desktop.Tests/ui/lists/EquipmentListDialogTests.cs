/*
 * Drives the equipment list dialog inside the running test app, with no server behind it. A test
 * fills the shared store through Feed, opens the list with OpenFed, acts by clicks or by calling a
 * handler directly, then steps the app and reads widgets, store and topmost dialog. Feed has to
 * come first, because the list takes its project and rows from the store as it opens. Tests that
 * need the close callback open the dialog by hand and call the same two arrival steps themselves
 * where they need rows. Store and UI outlive a test, so Clean runs before and after each one.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>
/// Sharing one collection keeps xUnit from running these tests in parallel with others that use the
/// same app and the DataManager singleton.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentListDialogTests : IDisposable
{
    readonly AppFixture m_App;
    UIManager UI => m_App.App.UIManager;

    /// <summary>
    /// xUnit builds a new instance for each test, so the cleaning here happens before every one,
    /// whatever ran earlier.
    /// </summary>
    public EquipmentListDialogTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    /// <summary>
    /// Clean throws when closing the dialogs reports problems, so a test that leaves a broken
    /// dialog fails here even if its own assertions passed.
    /// </summary>
    public void Dispose() => Clean(m_App);

    /// <summary>
    /// Expected texts come from the language table the app uses, so the assertions don't depend on
    /// the wording.
    /// </summary>
    static string T(string key) => GameLocalData.Language.GetText(key);

    /// <summary>
    /// One record for each state the tests tell apart. E1 and E2 differ in the case of "Chiller",
    /// which the search test needs, and E5's grey belongs to none of the four state toggles. Each
    /// call builds new objects, so compare ids, not references, between two calls.
    /// </summary>
    static EquipmentData[] Plant() => new[]
    {
        Eq("E1", "Chiller CH-1", "green"), Eq("E2", "chiller ch-2", "yellow"), Eq("E3", "Pump P-1", "orange"),
        Eq("E4", "Pump P-2", "red"), Eq("E5", "Sensor hub", "grey"),
    };

    [Fact]
    public void A_project_without_gateways_says_so_and_keeps_the_empty_notice()
    {
        // Five records are fed on purpose: without a gateway the list must still end up with no
        // rows.
        Feed(Project(), withBoxes: false, Plant());
        var dialog = OpenFed(m_App);
        Assert.Equal(T("DialogSelectEquipment_Msg_IsNullOrEmpty2"), TopMessage(m_App));
        Assert.True(dialog.IsNullOrEmptyMsg!.Visible);
        Assert.False(dialog.addFirstEquipment!.Visible);
        Assert.Equal(0, dialog.scrollRect!.ItemCount);
    }

    [Fact]
    public void A_project_with_gateways_but_no_equipment_offers_the_first_equipment()
    {
        Feed(Project(), withBoxes: true);
        var dialog = OpenFed(m_App);
        Assert.Equal(T("DialogSelectEquipment_Msg_IsNullOrEmpty1"), TopMessage(m_App));
        Assert.True(dialog.IsNullOrEmptyMsg!.Visible);
        Assert.True(dialog.addFirstEquipment!.Visible);

        // Sorting nothing is refused with its own message.
        UI.OpenDialogs[^1].CloseDialog(Dialog.CloseReason.Okey);
        // TopMessage looks only at the last open dialog. With the first notice closed, the text
        // found next can only come from this call.
        dialog.OnStartSort();
        Assert.Equal(T("DialogSelectEquipment_Msg_AddNewFirst"), TopMessage(m_App));
        Assert.Null(UI.GetDialog("DialogSortEquipment"));
    }

    [Fact]
    public void The_list_opens_at_the_remembered_row_once_its_rows_are_laid_out()
    {
        Feed(Project(), withBoxes: true, Enumerable.Range(0, 30).Select(i => Eq("E" + i, "Unit " + i, "green")).ToArray());
        // Has to be set before the list opens, since the scroll position is worked out while
        // opening.
        Store.SetData("RememberEquipmentIndex", 12);
        var dialog = OpenFed(m_App);
        var list = dialog.scrollRect!;
        Assert.Equal(12 * list.Stride, list.ScrollPosition);
        // Row objects hang on the Tag of their widgets. Hidden ones are skipped, so the lowest
        // index left is the row at the top edge; ids count from E0, which makes row 12 "E12".
        var top = Varnik.Desktop.Toolkit.Widgets.All(list).Select(w => w.Tag).OfType<SelectEquipmentItem>().Where(r => r.Root.Visible).MinBy(r => r.index)!;
        Assert.Equal("E12", top.equipmentData!.id);
    }

    [Fact]
    public void Rows_show_every_equipment_with_its_state_colour_and_gateway()
    {
        Feed(Project(), withBoxes: true, Plant());
        var dialog = OpenFed(m_App);
        Assert.False(dialog.IsNullOrEmptyMsg!.Visible);
        Assert.Equal(5, dialog.scrollRect!.ItemCount);
        // Sorted by index, so the check doesn't rest on the order of widgets in the tree.
        var rows = Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect).Select(w => w.Tag).OfType<SelectEquipmentItem>().Where(r => r.Root.Visible).OrderBy(r => r.index).ToList();
        Assert.Equal(new[] { "E1", "E2", "E3", "E4", "E5" }, rows.Select(r => r.equipmentData!.id));
        foreach (var row in rows)
            Assert.Equal(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor(row.equipmentData!.onlineState)), row.icon.Color);
        // The gateway line shows the MAC address that Eq gives each record, not the gateway's name
        // "A".
        Assert.Equal(T("DialogSelectEquipment_Item_Box").Replace("<1>", "02:56:41:01:00:01"), rows[0].Box.Text);
        // No fast report and no default model: the last update is unknown.
        Assert.Equal(T("EquipmentUI_LastUpdateTime").Replace("<1>", "---"), rows[0].mqttUpdateTime.Text);
    }

    [Fact]
    public void Search_narrows_by_case_sensitive_name_a_miss_empties_the_list_and_clearing_restores_it()
    {
        Feed(Project(), withBoxes: true, Plant());
        var dialog = OpenFed(m_App);
        var input = dialog.searchName!;

        // An empty search changes nothing.
        dialog.OnSearchName();
        Assert.Equal(5, dialog.scrollRect!.ItemCount);
        Assert.False(dialog.cancelSearchName!.Visible);

        // Typed characters go to the focused widget, so the focus must be set before OnChar.
        input.SetKeyboardFocus();
        foreach (char c in "Chiller") m_App.App.OnChar(c);
        Click(m_App, m_App.App.UIManager.OpenDialogs[^1].Find("OnSearchName")!);
        // "chiller ch-2" is left out because its first letter is lower case.
        Assert.Equal(new[] { "E1" }, ShownIds(dialog));
        Assert.Equal(1, dialog.scrollRect.ItemCount);
        Assert.True(dialog.cancelSearchName.Visible);

        input.Text = "Boiler";
        dialog.OnSearchName();
        Assert.Equal(T("DialogSelectEquipment_Msg_SearchNameNoFound"), TopMessage(m_App));
        Assert.Equal(0, dialog.scrollRect.ItemCount);
        // The message box has to go first, so that the list is the top dialog again when the
        // cancel button is clicked.
        UI.OpenDialogs[^1].CloseDialog(Dialog.CloseReason.Okey);

        Click(m_App, dialog.cancelSearchName);
        Assert.Equal(5, dialog.scrollRect.ItemCount);
        Assert.Equal("", input.Text);
        Assert.False(dialog.cancelSearchName.Visible);
    }

    [Fact]
    public void State_toggles_filter_all_off_shows_nothing_and_all_on_hides_only_unknown_states()
    {
        Feed(Project(), withBoxes: true, Plant());
        var dialog = OpenFed(m_App);
        Click(m_App, dialog.greenToggle!);
        // The toggles start switched on, so this one click turns green off and E1 goes. E5 goes
        // too, although nobody touched a toggle for it: once the filter runs, only states with a
        // toggle that is on remain.
        Assert.Equal(new[] { "E2", "E3", "E4" }, ShownIds(dialog));
        Click(m_App, dialog.redToggle!);
        Click(m_App, dialog.yellowToggle!);
        Click(m_App, dialog.orangeToggle!);
        Assert.Empty(ShownIds(dialog));
        Assert.Equal(0, dialog.scrollRect!.ItemCount);

        dialog.OnChooseAllStatusToggle();
        Assert.True(dialog.greenToggle!.IsToggled && dialog.redToggle!.IsToggled && dialog.yellowToggle!.IsToggled && dialog.orangeToggle!.IsToggled);
        // Four toggles on is not the same as no filter: grey E5 stays out.
        Assert.Equal(new[] { "E1", "E2", "E3", "E4" }, ShownIds(dialog));

        // A search starts from the full list again, so the unknown state shows.
        dialog.searchName!.Text = "hub";
        dialog.OnSearchName();
        Assert.Equal(new[] { "E5" }, ShownIds(dialog));
    }

    [Fact]
    public void Back_is_ignored_while_loading_and_with_a_current_equipment_it_slides_out_and_cancels()
    {
        Feed(Project(), withBoxes: true, Plant());
        var reasons = new List<Dialog.CloseReason>();
        // Opened by hand because OpenFed passes no close callback, and the reasons are what this
        // test collects.
        var dialog = UI.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", (_, r) => reasons.Add(r), null, false)!;
        dialog.isLoadAPI = true;
        // A current equipment is set already, so only the loading flag can be what holds the
        // dialog open below.
        Store.CurrentEquipment = Plant()[0];
        dialog.OnBack();
        // As long as the two steps of the real slide further down (0.25 + 0.35), so a close that
        // had wrongly begun would be finished by now.
        m_App.StepSeconds(0.6f);
        Assert.False(dialog.IsClosed);

        dialog.isLoadAPI = false;
        dialog.OnBack();
        m_App.StepSeconds(0.25f);
        Assert.False(dialog.IsClosed);          // still sliding
        // The panel leaves upwards, so its top is negative midway.
        Assert.True(dialog.RootPanel!.Top < 0);
        m_App.StepSeconds(0.35f);
        Assert.True(dialog.IsClosed);
        // The ignored first call must add no reason of its own: exactly one Cancel.
        Assert.Equal(new[] { Dialog.CloseReason.Cancel }, reasons);
    }

    [Fact]
    public void A_forced_leave_while_the_list_already_slides_out_still_reports_back_once_it_has_gone()
    {
        Feed(Project(), withBoxes: true, Plant());
        var reasons = new List<Dialog.CloseReason>();
        var dialog = UI.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", (_, r) => reasons.Add(r), null, false)!;
        dialog.OnEquipmentListArrived();
        dialog.OnEquipmentListShown();
        int left = 0;
        dialog.OnEnterItem(dialog.showEquipmentDataList[1]);
        // No step lies between choosing the row and this call, so the slide has begun but can't
        // have ended.
        dialog.FouceLeave(() => left++);
        m_App.StepSeconds(0.6f);
        // The first leave decides the reason, Okey from the chosen row, and it is reported once;
        // the forced leave only gets its own callback run.
        Assert.Equal(new[] { Dialog.CloseReason.Okey }, reasons);
        Assert.Equal(1, left);
    }

    [Theory]
    [InlineData("buyer", true)]
    [InlineData("classA", false)]
    [InlineData("classB", false)]
    [InlineData("project", false)]
    [InlineData("Buyer", false)]
    public void The_setting_menu_offers_sort_rename_and_add_only_to_roles_allowed_them(string role, bool offered)
    {
        // The role becomes the project's permission. "Buyer" in the cases above shows that the
        // comparison minds upper and lower case.
        Feed(Project(role), withBoxes: true, Plant());
        var dialog = OpenFed(m_App);
        dialog.OnSetting();
        m_App.StepSeconds(0.4f);
        var menu = UI.GetDialog<DialogEquipmentSetting>("DialogEquipmentSetting")!;
        Assert.Equal(offered, menu.SortObj!.Visible);
        Assert.Equal(offered, menu.RenameObj!.Visible);
        Assert.Equal(offered, menu.AddNewEquitmentObj!.Visible);
        // The fast report entry stays for every role tested.
        Assert.True(menu.Find("OnFirstReport")!.Visible);
        Assert.Equal(0, menu.PanelPosition);
    }

    [Fact]
    public void The_setting_menu_entries_lead_to_sort_rename_and_the_add_menu()
    {
        // The default role is "buyer", the one that is offered the three entries clicked below.
        Feed(Project(), withBoxes: true, Plant());
        var dialog = OpenFed(m_App);
        dialog.OnSetting();
        m_App.StepSeconds(0.4f);
        Click(m_App, UI.GetDialog("DialogEquipmentSetting")!.Find("OnSort")!);
        m_App.StepSeconds(0.4f);
        // The menu closes itself before the dialog it leads to is used.
        Assert.Null(UI.GetDialog("DialogEquipmentSetting"));
        var sort = UI.GetDialog<DialogSortEquipment>("DialogSortEquipment")!;
        Assert.Equal(new[] { "E1", "E2", "E3", "E4", "E5" }, sort.equipmentDataList.Select(e => e.id));
        sort.OnBack();

        dialog.OnSetting();
        m_App.StepSeconds(0.4f);
        Click(m_App, UI.GetDialog("DialogEquipmentSetting")!.Find("Rename")!);
        m_App.StepSeconds(0.4f);
        var rename = UI.GetDialog<DialogRename>("DialogRename")!;
        // The field starts with the project's present name, as Project() sets it.
        Assert.Equal("Test site", rename.newName!.Text);
        // Blanks alone count as no name: the dialog complains and stays open.
        rename.newName.Text = "   ";
        rename.OnComfirm();
        Assert.Equal(T("DialogRename_Error_Meg"), TopMessage(m_App));
        Assert.False(rename.IsClosed);
        UI.OpenDialogs[^1].CloseDialog(Dialog.CloseReason.Okey);
        rename.OnBack();

        dialog.OnSetting();
        m_App.StepSeconds(0.4f);
        Click(m_App, UI.GetDialog("DialogEquipmentSetting")!.Find("OnAddNewEquitment")!);
        m_App.StepSeconds(0.4f);
        var add = UI.GetDialog<DialogSelectAddEquipment>("DialogSelectAddEquipment")!;
        Click(m_App, add.Find("OnAddByNew")!);
        m_App.StepSeconds(0.4f);
        Assert.True(add.IsClosed);
        // A second wait, as the list starts its own slide only after the add menu is done.
        m_App.StepSeconds(0.6f);
        Assert.True(dialog.IsClosed); // the list leaves for the editor (Ignore)
    }

    [Fact]
    public void Choosing_a_row_makes_it_current_and_after_the_slide_enters_the_equipment_stage()
    {
        // The dashboard that opens asks for its history; held unanswered, it stays open (an answer that fails
        // would take it straight back to the list).
        using var dashboard = new Varnik.Desktop.Tests.UI.Equipment.DashboardKit(m_App);
        Feed(Project(), withBoxes: true, Plant());
        var stages = StageManager.GetInstance();
        // This callback is what changes the stage once the list has closed, so the test passes the
        // main menu's own handler.
        var dialog = UI.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", MainMenuUI.OnEquipmentListClosed, null, false)!;
        dialog.projectData = Project();
        dialog.OnEquipmentListArrived();
        dialog.OnEquipmentListShown();
        // The rows need a few frames of layout before a click can find their bounds.
        m_App.Step(3);
        try
        {
            var third = Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Single(r => r.index == 2 && r.Root.Visible);
            Click(m_App, third.Root);
            // Same object, not just the same id: the store must point at the record the list
            // shows.
            Assert.Same(dialog.showEquipmentDataList[2], Store.CurrentEquipment);
            // The same key the list reads to find its opening row.
            Assert.Equal(2, Store.GetData<int>("RememberEquipmentIndex"));
            m_App.StepSeconds(0.6f);
            Assert.True(dialog.IsClosed);
            Assert.IsType<IStageEquipment>(stages.GetCurrentStage());
        }
        finally
        {
            // The stage outlives the test. Going back in the finally block keeps a failed
            // assertion from leaving later tests in the equipment stage.
            stages.ChangeStageTo<IStageLogin>();
            m_App.Step(3);
        }
    }
}
