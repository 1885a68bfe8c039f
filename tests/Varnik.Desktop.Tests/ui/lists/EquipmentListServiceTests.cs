using System.Diagnostics;
using System.Reflection;
using Microsoft.Xna.Framework;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Cloud;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Lists;
using Varnik.Platform;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>The equipment list against the stand-in service, signed in through the request layer.</summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentListServiceTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    // Set up and torn down on the test's own thread: the app draws only on the thread that made it.
    public EquipmentListServiceTests(AppFixture app)
    {
        m_App = app;
        Clean(m_App);
        m_Service = new ServiceSession(app);
    }

    UIManager UI => m_App.App.UIManager;
    WebRequestHandler Web => m_Service.Web;

    public void Dispose()
    {
        Clean(m_App);
        m_Service.Dispose();
    }

    /// <summary>
    /// Steps two frames beyond the moment the condition holds, so the widgets can catch up before a
    /// test reads or clicks them.
    /// </summary>
    void StepUntil(Func<bool> condition, string what)
    {
        m_Service.StepUntil(condition, what);
        m_App.Step(2);
    }

    void Run(WebAPIRequest request, string what) => m_Service.Run(request, what);

    /// <summary>
    /// The order matters: the project list is requested as the signed-in account, and Single then
    /// looks in that list and throws unless exactly one project has the id. CurrentProject is set
    /// before Init runs on the dialog.
    /// </summary>
    DialogSelectEquipment SignInAndOpen(string account, string password, string projectId)
    {
        m_Service.SignIn(account, password);
        Run(Web.GetProjectList(), "the project list");
        Store.CurrentProject = Store.ProjectList!.Single(p => p.id == projectId);
        var dialog = UI.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", MainMenuUI.OnEquipmentListClosed, null, fullScreen: false)!;
        dialog.Init();
        // The done callback runs once the request overlay has gone, a few frames after the answer.
        StepUntil(() => dialog.scrollRect!.ItemCount > 0 && dialog.IsTweenFinish, "the equipment list");
        return dialog;
    }

    [Fact]
    public void Demo_sees_the_list_with_state_lamps_filters_it_and_a_saved_drag_changes_the_served_order()
    {
        var dialog = SignInAndOpen("demo", "demo1234", "P1001");
        var served = Store.EquipmentList!.Select(e => e.id).ToList();
        Assert.Equal(served, ShownIds(dialog));
        Assert.True(served.Count >= 3);
        // Row widgets carry their SelectEquipmentItem in Tag; hidden rows are left out, as they
        // show no equipment.
        var rows = Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Where(r => r.Root.Visible).ToList();
        Assert.NotEmpty(rows);
        // At least one row must not be green, or the check below would pass even with lamps that
        // ignore the state.
        Assert.Contains(rows, r => r.equipmentData!.onlineState != "green");
        foreach (var row in rows)
            Assert.Equal(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor(row.equipmentData!.onlineState)), row.icon.Color);

        dialog.searchName!.Text = "Pump";
        dialog.OnSearchName();
        // Assert.All passes on an empty list, so the search must first be shown to find something.
        Assert.NotEmpty(ShownIds(dialog));
        Assert.All(dialog.showEquipmentDataList, e => Assert.Contains("Pump", e.name));
        dialog.OnCancelSearchName();
        Click(m_App, dialog.greenToggle!);
        Assert.All(dialog.showEquipmentDataList, e => Assert.NotEqual("green", e.onlineState));
        dialog.OnChooseAllStatusToggle();

        dialog.OnStartSort();
        m_App.Step(3);
        var sort = UI.GetDialog<DialogSortEquipment>("DialogSortEquipment")!;
        var sortRows = Varnik.Desktop.Toolkit.Widgets.All(sort.scrollView!).Select(w => w.Tag).OfType<DialogSortEquipmentItem>().ToList();
        var from = Center(sortRows.Single(r => r.index == 2).Handle);
        // Drops the row at index 2 ten pixels above the handle centre of the row at index 1, so it
        // lands in front of it; X is kept, which makes the move purely vertical.
        Drag(m_App, from, new Point(from.X, Center(sortRows.Single(r => r.index == 1).Handle).Y - 10));
        Click(m_App, sort.Find("OnConfirme")!);
        StepUntil(() => sort.IsClosed, "the saved order");

        // A served order of a, b, c, d becomes a, c, b, d, which is why at least three rows were
        // required above.
        var expected = new List<string>(served);
        (expected[1], expected[2]) = (expected[2], expected[1]);
        // Asks the service again, because the order already in Store would not prove that the drag
        // was saved there.
        Run(Web.GetEquipmentList("P1001"), "the list in its new order");
        Assert.Equal(expected, Store.EquipmentList!.Select(e => e.id));
    }

    [Fact]
    public void Class_b_finds_sort_rename_and_add_locked_in_the_setting_menu()
    {
        var dialog = SignInAndOpen("classb", "classb1234", "P1001");
        Assert.Equal("classB", dialog.projectData!.permission);
        Assert.NotEmpty(ShownIds(dialog));
        dialog.OnSetting();
        m_App.StepSeconds(0.4f);
        var menu = UI.GetDialog<DialogEquipmentSetting>("DialogEquipmentSetting")!;
        Assert.False(menu.SortObj!.Visible);
        Assert.False(menu.RenameObj!.Visible);
        Assert.False(menu.AddNewEquitmentObj!.Visible);
        // This entry stays visible, so the three hidden ones are not merely a menu that shows
        // nothing.
        Assert.True(menu.Find("OnFirstReport")!.Visible);
    }
}
