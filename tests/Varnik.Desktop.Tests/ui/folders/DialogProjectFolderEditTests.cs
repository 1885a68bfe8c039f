/*
 * Opens the folder editor on projects made in memory and works its add, remove and move controls.
 * Init takes the folder's name, the default folder's projects, the folder's own projects, the
 * other folder names and the default folder's name. Changes gather in the editor, and
 * GetOperateTempDic returns them as a map from folder to projects.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Folders;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Folders;

/// <summary>The per-folder editor and its pickers: what each control does to the folder, the default folder and the moves.</summary>
[Collection(AppCollection.Name)]
public sealed class DialogProjectFolderEditTests : IDisposable
{
    readonly AppFixture m_App;
    UIManager UI => m_App.App.UIManager;

    public DialogProjectFolderEditTests(AppFixture app) => m_App = app;

    /// <summary>
    /// Closes from the top down until none is left. The loop ends only because each close takes a
    /// dialog off the list.
    /// </summary>
    public void Dispose()
    {
        while (UI.OpenDialogs.Count > 0) UI.OpenDialogs[^1].CloseDialog(Dialog.CloseReason.Cancel);
    }

    static ProjectData P(string id) => new() { id = id, name = "N" + id };

    [Fact]
    public void Added_projects_come_from_the_default_folder_and_moved_ones_land_under_the_ticked_folder()
    {
        var (p1, p2, p3, d1, d2) = (P("1"), P("2"), P("3"), P("d1"), P("d2"));
        var edit = UI.OpenDialog<DialogProjectFolderEdit>("DialogProjectFolderEdit", null, null, false)!;
        edit.Init("A", new() { d1, d2 }, new() { p1, p2, p3 }, new() { "A", "B", "C" }, "Default");
        // Nothing is ticked yet, so both buttons must be hidden.
        Assert.False(edit.removeBtn!.Visible || edit.moveBtn!.Visible);

        edit.OnAdd();
        var add = (DialogProjectFolderEditAdd)UI.OpenDialogs[^1];
        Assert.Equal(0.5f, add.addButton!.Opacity);
        add.OnSubmit();
        Assert.Same(add, UI.OpenDialogs[^1]); // nothing ticked: nothing happens
        // d2 is ticked before d1, and the projects are appended in that order.
        add.OnSelect(d2);
        add.OnSelect(d1);
        Assert.Equal(1f, add.addButton.Opacity);
        add.OnSubmit();
        Assert.Equal(new[] { "1", "2", "3", "d2", "d1" }, edit.projectDataList.Select(p => p.id));

        edit.OnSelect(p1);
        edit.OnSelect(p3);
        Assert.True(edit.removeBtn.Visible && edit.moveBtn!.Visible);
        edit.OnMove();
        var move = (DialogProjectFolderEditMove)UI.OpenDialogs[^1];
        // The folder being edited is left out of the targets, so A, B and C become B and C.
        Assert.Equal(new[] { "B", "C" }, move.foldersNameList);
        move.OnSelect("B");
        move.OnSelect("C"); // one folder only: the tick moves
        Assert.Equal("C", move.GetSelect());
        move.OnSubmit();

        var result = edit.GetOperateTempDic();
        // A held 1, 2, 3, d2, d1; moving 1 and 3 leaves 2, d2, d1.
        Assert.Equal(new[] { "2", "d2", "d1" }, result["A"].Select(p => p.id));
        Assert.Equal(new[] { "1", "3" }, result["C"].Select(p => p.id));
        // Both of its projects were added to A, so the default folder must end up empty, not keep
        // copies.
        Assert.Empty(result["Default"]);
        Assert.Empty(edit.selectList);
    }

    [Fact]
    public void The_default_folder_offers_no_add_and_no_remove()
    {
        var edit = UI.OpenDialog<DialogProjectFolderEdit>("DialogProjectFolderEdit", null, null, false)!;
        // The edited name equals the default name, which is what takes add and remove away and
        // leaves move.
        edit.Init("Default", new(), new() { P("1") }, new() { "A" }, "Default");
        edit.OnSelect(edit.projectDataList[0]);
        Assert.False(edit.addBtn!.Visible || edit.removeBtn!.Visible);
        Assert.True(edit.moveBtn!.Visible);
    }
}
