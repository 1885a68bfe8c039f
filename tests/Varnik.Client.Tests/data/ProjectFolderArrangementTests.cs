/*
 * Checks the arrangement a user edits before it is saved: folder names and project lists kept side
 * by side under one index, with the default folder held apart. It is built from an ordered
 * dictionary and the default folder's name, changed by index, and turned by ToSubmit into what is
 * sent. The tests cover the name rules, moving and deleting folders, and merging an edit back in.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class ProjectFolderArrangementTests
{
    const string Default = "Unsorted sites";

    static ProjectData P(string id) => new() { id = id, name = "N" + id };

    /// <summary>
    /// Built anew for each test because the operations change the lists in place. The dictionary
    /// order sets the indexes: A is 0, B is 1, and the default folder has none.
    /// </summary>
    static ProjectFolderArrangement Arrangement() => new(new OrderedDictionary<string, List<ProjectData>>
    {
        ["A"] = new() { P("1"), P("2") },
        ["B"] = new() { P("3") },
        [Default] = new() { P("4"), P("5") },
    }, Default);

    [Theory]
    [InlineData("C", FolderNameResult.Accepted)]
    [InlineData("  C  ", FolderNameResult.Accepted)]
    [InlineData("", FolderNameResult.Ignored)]
    [InlineData("   ", FolderNameResult.Ignored)]
    [InlineData("A", FolderNameResult.SameName)]
    [InlineData(Default, FolderNameResult.SameName)]
    public void Adding_a_folder_refuses_taken_names_and_the_default_folders(string name, FolderNameResult expected)
    {
        var folders = Arrangement();
        // Names are trimmed first, so "  C  " is stored as "C" and blank input is ignored without
        // an error. The folder list grows only on Accepted.
        Assert.Equal(expected, folders.AddFolder(name));
        Assert.Equal(expected == FolderNameResult.Accepted ? new[] { "A", "B", "C" } : new[] { "A", "B" }, folders.foldersName);
    }

    [Theory]
    [InlineData("C", FolderNameResult.Accepted)]
    [InlineData("A", FolderNameResult.SameName)]
    [InlineData("B", FolderNameResult.SameName)]
    [InlineData(Default, FolderNameResult.SameName)]
    [InlineData("", FolderNameResult.Ignored)]
    public void Renaming_refuses_every_taken_name_the_folders_own_and_the_default_folders_included(string name, FolderNameResult expected)
    {
        var folders = Arrangement();
        // Folder 0 is itself called A, so renaming it to A is refused as taken and not accepted as
        // no change.
        Assert.Equal(expected, folders.Rename(0, name));
        Assert.Equal(expected == FolderNameResult.Accepted ? "C" : "A", folders.GetFolderName(0));
    }

    [Fact]
    public void The_default_folder_is_kept_apart_and_never_sent()
    {
        var folders = Arrangement();
        Assert.Equal(new[] { "4", "5" }, folders.defaultFolderData.Select(p => p.id));
        Assert.Equal(new[] { "A", "B" }, folders.foldersName);
        var sent = folders.ToSubmit();
        Assert.Equal(new[] { "A", "B" }, sent.Select(f => f.name));
        // The sent folders carry project ids, not whole projects.
        Assert.Equal(new[] { "1", "2" }, sent[0].projectList);
    }

    [Fact]
    public void A_user_folder_already_named_like_the_default_is_treated_as_the_default_and_left_out()
    {
        var folders = new ProjectFolderArrangement(new OrderedDictionary<string, List<ProjectData>>
        {
            ["A"] = new() { P("1") },
            [Default] = new() { P("4") },
        }, Default);
        // Arrived from the server before the name was refused.
        folders.foldersName.Add(Default);
        // Names and lists are matched by index, so an entry must go into both at the same place.
        folders.foldersData.Add(new() { P("9") });
        // The default folder is recognised by its name, whatever its index.
        Assert.True(folders.IsDefaultFolder(1));
        Assert.Equal(new[] { "A" }, folders.ToSubmit().Select(f => f.name));
    }

    [Fact]
    public void Deleting_puts_the_projects_at_the_end_of_the_default_folder_and_swapping_moves_names_with_lists()
    {
        var folders = Arrangement();
        folders.ChangePos(0, 1);
        Assert.Equal(new[] { "B", "A" }, folders.foldersName);
        Assert.Equal(new[] { "1", "2" }, folders.GetFolderData(1).Select(p => p.id));
        // After the swap A stands at index 1. Its projects 1 and 2 go behind 4 and 5, so deleting
        // a folder loses no project.
        folders.Delete(1);
        Assert.Equal(new[] { "B" }, folders.foldersName);
        Assert.Equal(new[] { "4", "5", "1", "2" }, folders.defaultFolderData.Select(p => p.id));
    }

    [Fact]
    public void An_edit_replaces_its_folder_appends_moved_projects_and_takes_the_default_list()
    {
        var folders = Arrangement();
        // The three entries are treated differently. The edited folder A is replaced, B gets its
        // entries appended (3 becomes 3, 1, 2), and the default list is replaced whole. So a
        // caller passes only the moved projects for other folders, but the complete list for the
        // default one.
        folders.ApplyEdit(0, new Dictionary<string, List<ProjectData>>
        {
            ["A"] = new() { P("5") },
            ["B"] = new() { P("1"), P("2") },
            [Default] = new() { P("4") },
        });
        Assert.Equal(new[] { "5" }, folders.GetFolderData(0).Select(p => p.id));
        Assert.Equal(new[] { "3", "1", "2" }, folders.GetFolderData(1).Select(p => p.id));
        Assert.Equal(new[] { "4" }, folders.defaultFolderData.Select(p => p.id));
    }
}
