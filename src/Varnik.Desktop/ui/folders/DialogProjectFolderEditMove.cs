/*
 * Runs the shared tick list over folder names with at most one ticked, which the folder editor
 * reads after Okey.
 */
namespace Varnik.Desktop.UI.Folders;

/// <summary>Picks the one folder the selected projects move to.</summary>
public sealed class DialogProjectFolderEditMove : FolderPickDialog<string>
{
    public List<string> foldersNameList => m_Entries;

    protected override string RowId => "DialogProjectFolderEditMoveItem";

    protected override bool SingleChoice => true;

    protected override string NameOf(string entry) => entry;

    public void Init(List<string> folderNames) => Fill(folderNames);

    /// <summary>
    /// Null when nothing is ticked; the folder editor then moves nothing.
    /// </summary>
    public string? GetSelect() => selectList.FirstOrDefault();
}
