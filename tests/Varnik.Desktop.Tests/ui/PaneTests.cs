/*
 * Checks how the equipment list and the dashboard share the window in wide and portrait layouts. A
 * test forces a layout size with Shape, opens a fed list with OpenList and clicks a row through
 * Choose, which waits for the dashboard to show that equipment. It then compares widget boxes and
 * asks the UI manager about panes, covering and closed dialogs. Dispose leaves the stages, cleans
 * the fed data and lifts the forced size, in that order, because the app is shared with other
 * tests.
 */
using Microsoft.Xna.Framework;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop.Tests.UI.Equipment;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI;

/// <summary>
/// A window wider than tall shows the equipment list and the chosen equipment's dashboard side by side; a
/// portrait window keeps the list's own way (a choice closes it and the dashboard takes the screen).
/// </summary>
[Collection(AppCollection.Name)]
public sealed class PaneTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;

    public PaneTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
    }

    /// <summary>Lays the app out as in a window of this size, frame after frame.</summary>
    void Shape(int width, int height)
    {
        // The size stays forced until it is set to null, which Dispose does; the two frames let
        // the screens lay themselves out again.
        m_App.App.LayoutSize = new Point(width, height);
        m_App.Step(2);
    }

    public void Dispose()
    {
        var stages = m_App.App.StageManager;
        // Back where the fixture stands: the dashboard's stage left (its screen goes), the login stage again.
        stages.ChangeStage(stages.GetStage<IStageDashboard>()!);
        m_App.Step(2);
        Clean(m_App);
        stages.ChangeStage(stages.GetStage<IStageLogin>()!);
        m_App.Step(2);
        m_Kit.Dispose();
        m_App.App.LayoutSize = null;
        m_App.Step(2);
    }

    /// <summary>
    /// Looked up afresh on each read, and null unless the equipment stage is the current one. A
    /// test that compares dashboards before and after a choice has to keep the first in a local.
    /// </summary>
    EquipmentUI? Dashboard => m_App.App.StageManager.GetStage<IStageEquipment>() is { } s && m_App.App.StageManager.GetCurrentStage() == s
        ? s.m_EquipmentUI as EquipmentUI : null;

    /// <summary>
    /// Finds the row through the item stored in a widget's Tag. Hidden rows are passed over, and
    /// Single throws if the id is shown twice or not at all.
    /// </summary>
    SelectEquipmentItem RowOf(DialogSelectEquipment list, string id) =>
        Varnik.Desktop.Toolkit.Widgets.All(list.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Single(r => r.Root.Visible && r.equipmentData?.id == id);

    /// <summary>
    /// Opens the list without going through the main menu, so the steps the menu would otherwise
    /// drive are made by hand: the callbacks, the project, then the arrival and shown calls.
    /// </summary>
    DialogSelectEquipment OpenList()
    {
        m_Kit.Feed();
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"), Eq("E2", "Pump P-2", "green"));
        var list = m_App.App.UIManager.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", MainMenuUI.OnEquipmentListClosed, null, fullScreen: false)!;
        // Handles a choice made while the list stays open; OnEquipmentListClosed, passed above,
        // handles one that closes it. With both set, the same helper serves wide and portrait
        // windows.
        list.ChosenInPlace = () => MainMenuUI.EnterChosenEquipment(m_App.App.UIManager.Services);
        list.projectData = Store.CurrentProject;
        list.OnEquipmentListArrived();
        list.OnEquipmentListShown();
        m_App.Step(3);
        return list;
    }

    /// <summary>
    /// Waits up to 120 frames for the name, then runs 0.7 s more, so that the assertion and the
    /// caller's box comparisons see a settled screen. If the name never comes, the assertion fails.
    /// </summary>
    void Choose(DialogSelectEquipment list, string id, string name)
    {
        Click(m_App, RowOf(list, id).Root);
        for (int i = 0; i < 120 && Dashboard?.EquipmentName.Text != name; i++) m_App.Step(1);
        m_App.StepSeconds(0.7f);
        Assert.Equal(name, Dashboard?.EquipmentName.Text);
    }

    [Fact]
    public void In_a_wide_window_the_list_stays_left_of_the_dashboard_and_another_choice_swaps_the_dashboard()
    {
        Shape(1600, 900);
        var list = OpenList();
        Choose(list, "E1", "Chiller CH-1");
        Assert.False(list.IsClosed);
        Assert.True(m_App.App.UIManager.Panes.SideBySide);

        var dashboard = Dashboard!;
        var rows = TextExtent.Box(list.scrollRect!);
        var right = TextExtent.Box(dashboard.Root);
        Assert.True(rows.Right <= right.Left, $"the list's rows {rows} reach into the dashboard {right}");
        // Two pixels are allowed for rounding at the window's right edge.
        Assert.True(right.Right >= 1600 - 2, $"the dashboard {right} does not fill the right");
        // The dashboard's views open in its pane, and the list takes touches beside them.
        var detail = m_Kit.Detail;
        Assert.True(TextExtent.Box(detail.Root).Left >= right.Left);
        Assert.False(m_App.App.UIManager.IsCovered(list));

        Choose(list, "E2", "Pump P-2");
        Assert.False(list.IsClosed);
        // The second choice must build a new dashboard instead of refilling the first.
        Assert.NotSame(dashboard, Dashboard);
        Assert.Equal("E2", Store.CurrentEquipment!.id);
        Assert.True(TextExtent.Box(list.scrollRect!).Right <= TextExtent.Box(Dashboard!.Root).Left);
    }

    [Fact]
    public void In_a_portrait_window_a_choice_closes_the_list_and_the_dashboard_takes_the_screen()
    {
        Shape(540, 960);
        var list = OpenList();
        Choose(list, "E1", "Chiller CH-1");
        Assert.True(list.IsClosed);
        Assert.False(m_App.App.UIManager.Panes.SideBySide);
        // A left edge at 0 shows that no room is kept for the list.
        Assert.Equal(0, TextExtent.Box(Dashboard!.Root).Left);
    }

    [Fact]
    public void A_screen_without_a_pane_stands_alone_with_the_list_hidden_until_the_dashboard_is_back()
    {
        Shape(1600, 900);
        var list = OpenList();
        Choose(list, "E1", "Chiller CH-1");
        var stages = m_App.App.StageManager;
        var menuStage = stages.GetStage<IStageMainMenu>()!;

        // The dashboard's Actions → Edit ends in the editor's stage, with the list still open.
        Varnik.Desktop.Tests.UI.Editor.EditorKit.FeedEdit(EntryTarget.Edit, "buyer");
        // Switches the stage directly, as the menu action would, without closing the list; that
        // leaves the list open but without a place.
        menuStage.ChangeNewEquipment();
        m_App.Step(3);
        var editor = stages.GetStage<IStageNewEquipment>()!.m_NewEquipmentUI as Varnik.Desktop.UI.Editor.NewEquipmentUI;
        Assert.NotNull(editor);
        Assert.False(list.IsClosed);
        Assert.False(m_App.App.UIManager.Panes.SideBySide);
        Assert.False(Varnik.Desktop.Toolkit.Widgets.IsShown(list.Root), "the list pane is drawn over the editor");
        Assert.True(m_App.App.UIManager.IsCovered(list));
        Assert.False(m_App.App.UIManager.BackGoesToDialog);
        // The editor keeps the centred column a wide window gives every screen without panes.
        var column = TextExtent.Box(editor!.Root);
        // Left and right edges of a centred column add up to the window's width: 530 and 1070 make
        // 1600.
        Assert.True(Math.Abs(column.Left + column.Right - 1600) <= 2 && column.Width >= 500, $"the editor {column} is not the window's centred column");

        // Back on the dashboard, the list stands on the left again.
        menuStage.ChangeEquipment();
        // The dashboard returns some frames after the stage change, so wait for it before
        // measuring.
        for (int i = 0; i < 120 && Dashboard == null; i++) m_App.Step(1);
        m_App.Step(2);
        Assert.True(Varnik.Desktop.Toolkit.Widgets.IsShown(list.Root));
        Assert.True(m_App.App.UIManager.Panes.SideBySide);
        Assert.False(m_App.App.UIManager.IsCovered(list));
        Assert.True(TextExtent.Box(list.scrollRect!).Right <= TextExtent.Box(Dashboard!.Root).Left);
    }

    /// <summary>
    /// In the wide window the hint changes once the list is open; in the portrait one it keeps the
    /// site text.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, MainMenuUI.EquipmentHintKey)]
    [InlineData(540, 960, MainMenuUI.SiteHintKey)]
    public void Beside_an_open_equipment_list_the_menu_hint_asks_for_equipment(int width, int height, string key)
    {
        Shape(width, height);
        var screen = m_App.App.UIManager.ChangeUI("MainMenuUI")!;
        try
        {
            var menu = (MainMenuUI)screen.Component!;
            m_App.Step(2);
            Assert.Equal(TextLookup.Get(MainMenuUI.SiteHintKey), menu.HintText!.Text);
            // OpenList bypasses the menu, so the menu has to be given the list before its hint can
            // take it into account.
            menu.dialogSelectEquipment = OpenList();
            m_App.Step(2);
            Assert.Equal(TextLookup.Get(key), menu.HintText.Text);
            // If both keys gave the same text, the wide case would pass without any change of
            // hint.
            Assert.NotEqual(TextLookup.Get(MainMenuUI.SiteHintKey), TextLookup.Get(MainMenuUI.EquipmentHintKey));
        }
        finally
        {
            // The menu screen was created by this test, so it is removed here; Dispose deals only
            // with the stages and the fed data.
            m_App.App.UIManager.DestroyObject(screen);
            m_App.Step(2);
        }
    }
}
