using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>A list dialog standing in for the equipment list: it leaves when asked, after a slide of its own.</summary>
public sealed class TestLeavingList : Dialog, ILeavingDialog
{
    public int LeaveCalls;

    public void FouceLeave(Action? callback)
    {
        LeaveCalls++;
        AppLoop.Tweens.Value(0, 1, 0.2f, _ => { }).OnComplete(() =>
        {
            CloseDialog(CloseReason.Cancel);
            callback?.Invoke();
        });
    }
}

/// <summary>The main menu screen: its badge, the forced password change, and how it hands over between the two lists.</summary>
[Collection(AppCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    readonly AppFixture m_App;
    readonly MainMenuSession m_Session;

    public MainMenuTests(AppFixture app)
    {
        m_App = app;
        m_Session = new MainMenuSession(app);
        string folder = Path.Combine(AppContext.BaseDirectory, "Windows", "Dialog");
        File.WriteAllText(Path.Combine(folder, "TestLeavingList.xmmp"), "<Project><Panel /></Project>");
        m_App.App.UIManager.RegisterComponentType(typeof(TestLeavingList));
    }

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void The_badge_counts_unseen_events_up_to_99_then_shows_99_plus_and_stays_while_the_live_list_is_open()
    {
        var screen = m_App.App.UIManager.ChangeUI("MainMenuUI")!;
        var menu = (MainMenuUI)screen.Component!;
        try
        {
            Assert.False(menu.EventCountObj!.Visible);
            for (int i = 0; i < 99; i++) menu.UpdateEventCount(true);
            Assert.True(menu.EventCountObj.Visible);
            Assert.Equal("99", menu.EventCountText!.Text);
            menu.UpdateEventCount(true);
            Assert.Equal("99+", menu.EventCountText.Text);
            AssertBadgeReadable(menu);

            // While the live alert list is open, new events leave the badge alone; looking clears it.
            menu.dialogRealTime = m_App.App.UIManager.OpenDialog("YesMessage");
            menu.UpdateEventCount(true);
            Assert.Equal(100, menu.EventCount);
            menu.UpdateEventCount(false);
            Assert.Equal(0, menu.EventCount);
            Assert.False(menu.EventCountObj.Visible);
            menu.dialogRealTime!.CloseDialog(Dialog.CloseReason.Cancel);
            menu.UpdateEventCount(true);
            Assert.Equal("1", menu.EventCountText.Text);
        }
        finally { m_App.App.UIManager.DestroyObject(screen); }
    }

    /// <summary>The widest count sits whole inside its badge, the badge whole inside the menu bar, in white.</summary>
    void AssertBadgeReadable(MainMenuUI menu)
    {
        m_App.Step(2);
        var badge = menu.EventCountObj!;
        var text = menu.EventCountText!;
        var bar = menu.Find("MenuBar")!;
        var b = new Microsoft.Xna.Framework.Rectangle(badge.ToGlobal(Microsoft.Xna.Framework.Point.Zero), badge.ActualBounds.Size);
        var t = new Microsoft.Xna.Framework.Rectangle(text.ToGlobal(Microsoft.Xna.Framework.Point.Zero), text.ActualBounds.Size);
        var m = new Microsoft.Xna.Framework.Rectangle(bar.ToGlobal(Microsoft.Xna.Framework.Point.Zero), bar.ActualBounds.Size);
        Assert.True(b.Contains(t), $"count {t} outside its badge {b}");
        Assert.True(m.Contains(b), $"badge {b} outside the menu bar {m}");
        Assert.Equal(Microsoft.Xna.Framework.Color.White, text.TextColor);
    }

    [Fact]
    public void An_account_that_must_change_its_password_gets_the_forced_change_and_no_project_list()
    {
        m_Session.SignIn("newuser", "newuser1234");
        m_Session.Step(3);
        var change = m_Session.UI.GetDialog<DialogChangePassword>("DialogChangePassword");
        Assert.NotNull(change);
        Assert.True(change!.isForcibly);
        Assert.True(m_Session.Menu!.MustChangePassword);
        Assert.Null(m_Session.ProjectList);
    }

    [Fact]
    public void The_demo_account_lands_on_the_menu_with_the_project_list_open_and_a_second_open_is_ignored()
    {
        var list = m_Session.SignInToProjectList();
        Assert.Same(list, m_Session.Menu!.dialogSelectProject);
        m_Session.Menu.OnSelectProject();
        Assert.Single(m_Session.UI.OpenDialogs);
        Assert.Equal(-0f, list.RootPosition);
    }

    [Fact]
    public void The_equipment_button_leaves_the_project_list_first_and_without_a_project_falls_back_to_it()
    {
        var list = m_Session.SignInToProjectList();
        var menu = m_Session.Menu!;

        menu.OnEquipmentList(); // no project chosen yet: the project list is what is needed
        Assert.False(list.IsLeaving);

        m_Session.Store.CurrentProject = new ProjectData { id = "P1001" };
        menu.OnEquipmentList();
        Assert.True(list.IsLeaving);
        m_Session.StepSeconds(0.6f);
        Assert.True(list.IsClosed);
        // Then the equipment list opens in its place.
        Assert.NotNull(m_Session.UI.GetDialog("DialogSelectEquipment"));
        Assert.Null(m_Session.UI.GetDialog("YesMessage"));
    }

    [Fact]
    public void Leaving_the_lists_runs_the_callback_after_the_open_list_has_gone()
    {
        var list = m_Session.SignInToProjectList();
        var menu = m_Session.Menu!;
        var order = new List<string>();
        list.RegisterCloseEvent((_, r) => order.Add("closed " + r));
        menu.LeaveSelectDialog(() => order.Add("callback"));
        Assert.Empty(order);
        m_Session.StepSeconds(0.6f);
        Assert.Equal(new[] { "closed Cancel", "callback" }, order);

        menu.LeaveSelectDialog(() => order.Add("at once"));
        Assert.Equal("at once", order[^1]);

        // An open equipment list is asked to leave before the project list opens again.
        var equipment = m_Session.UI.OpenDialog<TestLeavingList>("TestLeavingList", fullScreen: false)!;
        menu.dialogSelectEquipment = equipment;
        menu.OnSelectProject();
        Assert.Equal(1, equipment.LeaveCalls);
        Assert.Null(m_Session.ProjectList);
        m_Session.StepSeconds(0.3f);
        Assert.True(equipment.IsClosed);
        Assert.NotNull(m_Session.ProjectList);
    }

    [Fact]
    public void An_equipment_list_whose_call_fails_at_once_can_always_be_left_after_its_message()
    {
        var list = m_Session.SignInToProjectList();
        m_Session.Step(2);
        list.Rows.Single(r => r.index == 0 && r.Row.Visible).OnEnter();
        // The equipment list's call fails while the list is still sliding in.
        m_Session.StopService();
        m_Session.StepUntil(() => m_Session.Menu!.IsEquipmentListOpen, "the equipment list");
        var equipment = m_Session.Menu!.dialogSelectEquipment!;
        m_Session.StepUntil(() => m_Session.UI.GetDialog("YesMessage") != null, "the failure message");
        var box = m_Session.UI.GetDialog<MessageUI>("YesMessage")!;
        Assert.False(string.IsNullOrEmpty(box.MessageText!.Text));
        // The message lies on top, where the user sees it.
        Assert.Same(box, m_Session.UI.OpenDialogs[^1]);

        box.OnComfirm();
        m_Session.StepSeconds(0.6f);
        // No equipment to go back to: the list went and the project list stands in its place.
        Assert.True(equipment.IsClosed);
        Assert.NotNull(m_Session.ProjectList);
    }
}
