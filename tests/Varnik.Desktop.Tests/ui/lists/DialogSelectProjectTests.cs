using Varnik.Client.Api.APIResult;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>The project list against the stand-in service, signed in as the demo account (two folders and one project in none).</summary>
[Collection(AppCollection.Name)]
public sealed class DialogSelectProjectTests : IDisposable
{
    readonly MainMenuSession m_Session;

    public DialogSelectProjectTests(AppFixture app) => m_Session = new MainMenuSession(app);

    public void Dispose() => m_Session.Dispose();

    static string Text(string key) => Client.Core.GameLocalData.Language.GetText(key);

    /// <summary>
    /// Takes as many ids from the store's current folder as the scroll list has items, so a wrong
    /// item count shows up as a shorter array or an index error.
    /// </summary>
    static string[] ShownIds(DialogSelectProject list) =>
        Enumerable.Range(0, list.scrollRect!.ItemCount).Select(i => Client.Data.DataManager.GetInstance().thisFolderProjectData[i].id).ToArray();

    [Fact]
    public void Paging_shows_each_folder_then_the_projects_in_no_folder_and_the_arrows_wrap()
    {
        var list = m_Session.SignInToProjectList();
        Assert.Equal(new[] { "台灣案場 Taiwan sites", "其他地區 Elsewhere", Text("DialogSelectProject_FolderDefault_projectNoFloder") }, list.folderTypeString);
        Assert.Equal(new[] { "P1001", "P1002" }, ShownIds(list));
        Assert.False(list.closeButton!.Visible);
        Assert.False(list.IsNullOrEmptyMsg!.Visible);

        // Rows are checked only after frames have run, because the list fills them while stepping.
        m_Session.Step(2);
        // Single fails on both a missing and a doubled first row; the Visible test leaves out row
        // objects that are not on screen.
        var first = list.Rows.Single(r => r.index == 0 && r.Row.Visible);
        Assert.Equal("台北總部大樓 Taipei HQ", first.Name.Text);
        Assert.Equal(Client.Core.GameLocalData.Language.GetText("DialogSelectProject_Item_BoxCount", "2"), first.boxCount.Text);
        Assert.Equal(Client.Core.GameLocalData.Language.GetText("DialogSelectProject_Item_EquipmentCount", "8"), first.equipmentCount.Text);

        // Starting at folder 0, three steps forward give 1, 2 and then 0 again, which is the wrap.
        // The step back afterwards wraps the other way, from 0 to 2.
        var expected = new[] { (1, "P1003"), (2, "P1004"), (0, "P1001") };
        foreach (var (folder, firstId) in expected)
        {
            list.OnFolderNext();
            Assert.Equal(folder, list.currentFolderIndex);
            Assert.Equal(folder, list.folderDropdown!.SelectedIndex);
            Assert.Equal(firstId, ShownIds(list)[0]);
        }
        list.OnFolderPrevious();
        Assert.Equal(2, list.currentFolderIndex);
        Assert.Equal(new[] { "P1004" }, ShownIds(list));

        // Picking from the drop-down shows that folder too.
        list.folderDropdown!.Choose(1);
        Assert.Equal(new[] { "P1003" }, ShownIds(list));
    }

    [Fact]
    public void Back_before_anything_was_chosen_does_nothing_and_choosing_a_project_remembers_it_and_leaves_with_Okey()
    {
        var list = m_Session.SignInToProjectList();
        m_Session.Store.SetData("RememberEquipmentIndex", 7);
        list.OnBack();
        m_Session.StepSeconds(0.7f);
        Assert.False(list.IsClosed);

        list.OnFolderNext();
        list.OnFolderNext();
        m_Session.Step(2);
        list.Rows.Single(r => r.index == 0 && r.Row.Visible).OnEnter();
        Assert.Equal("P1004", m_Session.Store.CurrentProject!.id);
        Assert.Equal(2, m_Session.Store.GetData<int>("RememberProjectFolderIndex"));
        Assert.Equal(0, m_Session.Store.GetData<int>("RememberProjectIndex"));
        Assert.False(m_Session.Store.HasData("RememberEquipmentIndex"));
        Assert.False(list.IsTweenFinish);
        Assert.False(list.IsClosed);

        m_Session.StepSeconds(0.6f);
        Assert.True(list.IsClosed);
        Assert.Equal(-DialogSelectProject.HiddenHeight, list.RootPosition);
        // Closed with Okey: the menu opened the equipment list of that project.
        var equipment = m_Session.UI.GetDialog("DialogSelectEquipment");
        Assert.NotNull(equipment);
        Assert.Same(equipment, m_Session.Menu!.dialogSelectEquipment);

        // Opened again (the equipment list leaving first), it returns to the folder of the chosen project.
        m_Session.Menu.OnSelectProject();
        m_Session.StepUntil(() => m_Session.ProjectList is { folderTypeString.Count: > 0 }, "the project list again");
        Assert.True(equipment!.IsClosed);
        Assert.Equal(2, m_Session.ProjectList!.currentFolderIndex);
        Assert.Equal(new[] { "P1004" }, ShownIds(m_Session.ProjectList));
    }

    [Fact]
    public void The_remembered_row_is_scrolled_to_on_the_first_fill_only()
    {
        var list = m_Session.SignInToProjectList();
        var store = m_Session.Store;
        // Many projects without a folder, so the list can scroll.
        for (int i = 0; i < 30; i++) store.ProjectList!.Add(new ProjectData { id = "X" + i, name = "Site " + i });
        // The projects were added straight to the list, so the folder grouping has to be rebuilt
        // before folder 2 contains them.
        store.SetProjectInFolder();

        list.rememberProjectIndex = 12;
        list.OnChangeValue(2);
        m_Session.Step(3);
        // Row 12 at the top means an offset of twelve strides. The fill also resets the remembered
        // index to 0, so it cannot act twice.
        Assert.Equal(12 * list.scrollRect!.Stride, list.scrollRect.ScrollPosition);
        Assert.Equal(0, list.rememberProjectIndex);

        // Leaving folder 2 and returning fills it a second time; with the index used up, the list
        // starts at the top.
        list.OnChangeValue(0);
        list.OnChangeValue(2);
        m_Session.Step(3);
        Assert.Equal(0, list.scrollRect.ScrollPosition);
    }

    [Fact]
    public void With_a_current_project_and_equipment_back_slides_the_list_out_and_closes_it_with_Cancel()
    {
        m_Session.Store.CurrentProject = new ProjectData { id = "P1001", name = "台北總部大樓 Taipei HQ" };
        m_Session.Store.CurrentEquipment = new EquipmentData { id = "E1" };
        var list = m_Session.SignInToProjectList();
        Assert.True(list.closeButton!.Visible);
        var reasons = new List<Dialog.CloseReason>();
        var previous = list.onClose;
        list.RegisterCloseEvent((d, r) => { reasons.Add(r); previous?.Invoke(d, r); });

        list.OnCloseButton();
        list.OnBack(); // a second press while it slides changes nothing
        m_Session.StepSeconds(0.6f);
        Assert.Equal(new[] { Dialog.CloseReason.Cancel }, reasons);
        Assert.Equal(0, m_Session.UI.GetCurrentDialog()); // no equipment list after a Cancel
    }

    [Fact]
    public void Back_and_close_during_the_slide_after_a_choice_change_nothing_and_the_choice_stands()
    {
        m_Session.Store.CurrentProject = new ProjectData { id = "P1001", name = "台北總部大樓 Taipei HQ" };
        m_Session.Store.CurrentEquipment = new EquipmentData { id = "E1" };
        var list = m_Session.SignInToProjectList();
        var reasons = new List<Dialog.CloseReason>();
        var previous = list.onClose;
        list.RegisterCloseEvent((d, r) => { reasons.Add(r); previous?.Invoke(d, r); });

        list.OnFolderNext();
        m_Session.Step(2);
        list.Rows.Single(r => r.index == 0 && r.Row.Visible).OnEnter();
        m_Session.StepSeconds(0.1f);
        m_Session.UI.DialogBack();
        list.OnCloseButton();
        m_Session.StepSeconds(0.6f);

        Assert.Equal(new[] { Dialog.CloseReason.Okey }, reasons);
        Assert.Equal("P1003", m_Session.Store.CurrentProject!.id);
        // Closed with Okey: the equipment list of the chosen project opened.
        Assert.NotNull(m_Session.UI.GetDialog("DialogSelectEquipment"));
    }

    [Fact]
    public void An_app_opened_from_a_notification_opens_the_live_alerts_once_the_projects_have_arrived_and_only_once()
    {
        // The mark the push path sets when a tapped notification opened the app.
        var push = Client.Realtime.NotificationManager.GetInstance();
        // Set before sign-in because it is consumed when the projects arrive; the getter returns
        // false afterwards.
        push.NotificationOpened = true;

        var list = m_Session.SignInToProjectList();
        Assert.False(push.GetNotificationOpened());
        // The live alert list opens above the project list, which stays.
        Assert.NotNull(m_Session.UI.GetDialog("DialogRealTime"));
        Assert.False(list.IsClosed);
        m_Session.StepUntil(() => !(m_Session.UI.LoadingOverlay?.IsShowing ?? false), "the alarms");
        m_Session.UI.GetDialog("DialogRealTime")!.CloseDialog(Dialog.CloseReason.Cancel);

        list.OnFolderNext();
        // Loads the list a second time. The mark is already used up, so the live alerts must stay
        // shut.
        list.Init();
        m_Session.StepUntil(() => list.folderTypeString.Count > 0 && list.IsTweenFinish, "the list again");
        Assert.Null(m_Session.UI.GetDialog("DialogRealTime"));
    }

    [Fact]
    public void A_failed_list_call_says_why_and_a_list_that_cannot_be_left_tries_again_when_confirmed()
    {
        var list = m_Session.SignInToProjectList();
        // With the service stopped, the next Init gets a failed call instead of a project list.
        m_Session.StopService();
        list.Init();
        m_Session.StepUntil(() => m_Session.UI.GetDialog("YesMessage") != null, "the failure message");
        var box = m_Session.UI.GetDialog<MessageUI>("YesMessage")!;
        Assert.False(string.IsNullOrEmpty(box.MessageText!.Text));
        Assert.False(list.IsClosed); // nothing chosen yet: it cannot go back

        // Confirming starts another load against the stopped service, so a new message is the sign
        // of the retry.
        box.OnComfirm();
        m_Session.StepUntil(() => m_Session.UI.GetDialog("YesMessage") != null, "the second attempt's message");
        Assert.False(list.IsClosed);
    }

    [Theory]
    [InlineData("html")]
    [InlineData("truncated")]
    public void A_broken_list_answer_is_no_empty_account_it_says_so_and_confirming_loads_the_list(string kind)
    {
        var list = m_Session.SignInToProjectList();
        m_Session.Admin($"admin/break?path=v2/project&kind={kind}&count=1");
        list.Init();
        m_Session.StepUntil(() => m_Session.UI.GetDialog("YesMessage") != null, "the failure message");

        var box = m_Session.UI.GetDialog<MessageUI>("YesMessage")!;
        Assert.Equal(Varnik.Client.Core.TextLookup.Get(Varnik.Client.Api.WebAPIRequest.UnreadableAnswerKey), box.Message);
        Assert.NotEqual(Varnik.Client.Core.TextLookup.Get("DialogSelectProject_Msg_IsNullOrEmpty1"), box.Message);
        Assert.False(m_Session.Store.ProjectListIsNullOrEmpty());

        // The next answer is sound again: confirming loads the list the broken answer never replaced.
        box.OnComfirm();
        m_Session.StepUntil(() => list.folderTypeString.Count > 0 && list.IsTweenFinish && m_Session.UI.GetDialog("YesMessage") == null, "the list again");
        Assert.False(m_Session.Store.ProjectListIsNullOrEmpty());
    }

    [Fact]
    public void The_menu_sheet_confirms_with_Okey_and_after_folder_editing_the_first_folder_shows()
    {
        var list = m_Session.SignInToProjectList();
        list.OpenDialogProjectFolderOperate();
        var sheet = m_Session.UI.GetDialog<DialogSelectProjectOperate>("DialogSelectProjectOperate")!;
        var reasons = new List<Dialog.CloseReason>();
        var previous = sheet.onClose;
        sheet.RegisterCloseEvent((d, r) => { reasons.Add(r); previous?.Invoke(d, r); });
        m_Session.StepSeconds(0.4f);
        // Pressed twice on purpose: the single Okey below shows that the second press has no
        // effect.
        sheet.OnEditFolder();
        sheet.OnEditFolder();
        m_Session.StepSeconds(0.4f);
        Assert.Equal(new[] { Dialog.CloseReason.Okey }, reasons);
        Assert.Equal(DialogOperate.OperateType.Edit, sheet.GetOperateType());

        // What the folder editor leaves behind when it closes with Okey: new folders in the store.
        list.OnFolderNext();
        list.OnFolderNext();
        m_Session.Store.UpdateProjectFolder(new List<ProjectFolder> { new() { name = "All mine", projectList = new() { "P1003", "P1001" } } });
        list.OnFolderEdited();
        Assert.Equal(new[] { "All mine", Text("DialogSelectProject_FolderDefault_projectNoFloder") }, list.folderTypeString);
        Assert.Equal(0, list.currentFolderIndex);
        // The ids follow the order inside the folder's projectList, P1003 before P1001, not the
        // order of their numbers.
        Assert.Equal(new[] { "P1003", "P1001" }, ShownIds(list));
        Assert.Equal(0, list.folderDropdown!.SelectedIndex);
    }
}
