using Varnik.Client.Api.APIResult;

namespace Varnik.Desktop.UI.Folders;

/// <summary>Picks projects of the default folder to add to a folder, in the order they are ticked.</summary>
public sealed class DialogProjectFolderEditAdd : FolderPickDialog<ProjectData>
{
    public List<ProjectData> defaultFolderList => m_Entries;

    protected override string RowId => "DialogProjectFolderEditAddItem";

    protected override string NameOf(ProjectData entry) => entry.name;

    public void Init(List<ProjectData> projects) => Fill(projects);

    public List<ProjectData> GetSelect() => new(selectList);
}
