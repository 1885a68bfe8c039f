/*
 * Checks how Store joins the account's folders with the project list into projectFolderDic, and
 * how the list on screen, thisFolderProjectData, is filled from it by switching folder or
 * searching. UpdateProjectFolder only records the folders; the dictionary is built by
 * SetProjectData, and only when ClearProjectList has emptied it. Projects no folder names go to
 * the default folder, whose name comes from the text table. The box list is checked at the end.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class ProjectStoreTests : DataManagerFixture
{
    const string NoFolder = "未分類";

    /// <summary>
    /// The default folder's name is looked up while the dictionary is built, so it must be in the
    /// texts before a test loads projects.
    /// </summary>
    public ProjectStoreTests() => Texts[DataManager.DefaultFolderTextKey] = NoFolder;

    static List<ProjectData> Projects(params string[] ids) =>
        ids.Select(id => new ProjectData { id = id, name = "Site " + id }).ToList();

    static ProjectFolder Folder(string name, params string[] ids) => new() { name = name, projectList = ids.ToList() };

    /// <summary>
    /// The dictionary is null until projects are loaded, so this may be called only after Load.
    /// </summary>
    string[] FolderIds(string folder) => Store.projectFolderDic![folder].Select(p => p.id).ToArray();

    /// <summary>
    /// The order counts: folders first, since SetProjectData reads them, and the clear in between
    /// so that the dictionary is really rebuilt.
    /// </summary>
    void Load(List<ProjectData> projects, params ProjectFolder[] folders)
    {
        Store.UpdateProjectFolder(folders.ToList());
        Store.ClearProjectList();
        Store.SetProjectData(projects);
    }

    [Fact]
    public void Without_folders_the_default_folder_holds_every_project()
    {
        Load(Projects("p1", "p2", "p3"));
        Assert.Equal(new[] { NoFolder }, Store.projectFolderDic!.Keys);
        Assert.Equal(new[] { "p1", "p2", "p3" }, FolderIds(NoFolder));
        Assert.Contains("案場列表取得成功 共有: 3筆", Logged.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Folders_keep_their_order_and_list_projects_by_folder_position_then_the_unfiled_ones()
    {
        // The project list has p1 before p3, but B names p3 first and the folder's order wins. p4
        // is in no folder and lands in the default one, which comes last.
        Load(Projects("p1", "p2", "p3", "p4"), Folder("B", "p3", "p1"), Folder("A", "p2"));
        Assert.Equal(new[] { "B", "A", NoFolder }, Store.projectFolderDic!.Keys);
        Assert.Equal(new[] { "p3", "p1" }, FolderIds("B"));
        Assert.Equal(new[] { "p2" }, FolderIds("A"));
        Assert.Equal(new[] { "p4" }, FolderIds(NoFolder));
    }

    [Fact]
    public void A_folder_naming_an_unknown_project_simply_lacks_it()
    {
        Load(Projects("p1"), Folder("A", "gone", "p1", "also-gone"));
        Assert.Equal(new[] { "p1" }, FolderIds("A"));
        // Unknown ids are dropped altogether; they do not turn up among the unfiled projects
        // either.
        Assert.Empty(FolderIds(NoFolder));
    }

    [Fact]
    public void The_default_folder_is_added_even_when_empty()
    {
        Load(Projects("p1"), Folder("A", "p1"));
        // The default folder's key is present even with nothing to hold, so a reader can look it
        // up without checking first.
        Assert.Equal(new[] { "A", NoFolder }, Store.projectFolderDic!.Keys);
        Assert.Empty(FolderIds(NoFolder));
    }

    [Fact]
    public void A_project_in_two_folders_appears_only_in_the_later_one()
    {
        // Each project has a single place, and a later folder overwrites an earlier one: p1 moves
        // to B. The logged error names A, the folder that lost it.
        Load(Projects("p1", "p2"), Folder("A", "p1", "p2"), Folder("B", "p1"));
        Assert.Equal(new[] { "p2" }, FolderIds("A"));
        Assert.Equal(new[] { "p1" }, FolderIds("B"));
        Assert.Contains("A的案場資料夾，有重複的案場ID", Logged.Errors);
    }

    [Fact]
    public void A_repeated_folder_name_keeps_its_first_place_and_gathers_both_folders_projects()
    {
        // Both folders' projects name "A" at position 0: equal positions keep the project list's order.
        Load(Projects("p3", "p1", "p2"), Folder("A", "p1"), Folder("B", "p2"), Folder("A", "p3"));
        Assert.Equal(new[] { "A", "B", NoFolder }, Store.projectFolderDic!.Keys);
        Assert.Equal(new[] { "p3", "p1" }, FolderIds("A"));
        // The recorded folder holds only the second list, because the later one replaced it. p1
        // still shows under A because it had been placed there when the first was read.
        Assert.Equal(new[] { "p3" }, Store.projectFolderSourceDic["A"]);
        Assert.Contains("有重複的資料夾名稱，會覆蓋", Logged.Errors);
    }

    [Fact]
    public void An_account_folder_named_like_the_default_takes_its_place()
    {
        Load(Projects("p1", "p2"), Folder(NoFolder, "p2"));
        Assert.Equal(new[] { NoFolder }, Store.projectFolderDic!.Keys);
        // The key already exists, so no separate default folder is added. p1, which no folder
        // names, does not appear under it.
        Assert.Equal(new[] { "p2" }, FolderIds(NoFolder));
    }

    [Fact]
    public void Folder_lists_are_rebuilt_only_after_the_project_list_was_cleared()
    {
        Load(Projects("p1"));
        Store.UpdateProjectFolder(new List<ProjectFolder> { Folder("A", "p1") });
        // Without a clear the dictionary from the first load stays, so folder A, recorded just
        // before, does not show yet.
        Store.SetProjectData(Projects("p1"));
        Assert.DoesNotContain("A", Store.projectFolderDic!.Keys);

        Store.ClearProjectList();
        // Null marks the dictionary as not built. The next SetProjectData then uses the folders
        // recorded earlier, without their being sent again.
        Assert.Null(Store.projectFolderDic);
        Store.SetProjectData(Projects("p1"));
        Assert.Equal(new[] { "p1" }, FolderIds("A"));
    }

    [Fact]
    public void A_missing_list_is_stored_as_an_empty_one()
    {
        // Null becomes an empty list, so readers of ProjectList can go through it without a null
        // check.
        Store.SetProjectData(null);
        Assert.NotNull(Store.ProjectList);
        Assert.True(Store.ProjectListIsNullOrEmpty());
        Store.UpdateProjectFolder(null);
        Assert.Empty(Store.projectFolderSourceDic);
    }

    [Fact]
    public void Rename_shows_in_every_list_sharing_the_project()
    {
        Load(Projects("p1", "p2"), Folder("A", "p1"));
        Store.SwitchCurrentFolder("A");
        // The folder list and the shown list hold the same project object, so one change of name
        // reaches both.
        Store.UpdateProjectName("p1", "New name");
        Assert.Equal("New name", Store.projectFolderDic!["A"][0].name);
        Assert.Equal("New name", Store.thisFolderProjectData[0].name);
    }

    [Fact]
    public void Switching_folder_shows_a_copy_and_an_unknown_folder_shows_nothing()
    {
        Load(Projects("p1", "p2"), Folder("A", "p1", "p2"));
        Store.SwitchCurrentFolder("A");
        // Only the list is copied: removing an entry from the shown one leaves the folder's two
        // projects in place, while the projects themselves stay shared.
        Store.thisFolderProjectData.RemoveAt(0);
        Assert.Equal(2, Store.projectFolderDic!["A"].Count);

        Store.SwitchCurrentFolder("nope");
        // An unknown folder empties the view; the previous folder's projects do not stay on
        // screen.
        Assert.Empty(Store.thisFolderProjectData);
    }

    [Theory]
    [InlineData("", new[] { "p1", "p2", "p3" })]
    [InlineData("Chiller", new[] { "p1", "p3" })]
    [InlineData("chiller", new string[0])]
    [InlineData("Tower", new[] { "p2" })]
    public void Search_matches_names_containing_the_text_letter_case_counting(string text, string[] expected)
    {
        var projects = Projects("p1", "p2", "p3");
        projects[0].name = "Chiller plant";
        projects[1].name = "Cooling Tower";
        projects[2].name = "North Chiller";
        Load(projects);
        // No folder was chosen before, so the search goes over the whole project list and puts its
        // hits, in list order, into the shown list.
        Store.SearchProject(text);
        Assert.Equal(expected, Store.thisFolderProjectData.Select(p => p.id));
    }

    [Fact]
    public void Box_list_missing_becomes_empty_and_is_logged()
    {
        Assert.True(Store.BoxListIsNullOrEmpty());
        Store.SetBoxData(new List<BoxData> { new() { name = "GW1" } });
        Assert.False(Store.BoxListIsNullOrEmpty());
        // Null replaces the earlier box with an empty list and is logged as a count of 0, not as
        // an error.
        Store.SetBoxData(null);
        Assert.NotNull(Store.BoxList);
        Assert.Contains("Box列表取得成功 共有: 0筆", Logged.Entries.Select(e => e.Message));
    }
}
