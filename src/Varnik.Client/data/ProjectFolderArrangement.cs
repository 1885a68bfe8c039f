using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Data;

/// <summary>What became of a folder name the user typed.</summary>
public enum FolderNameResult { Accepted, Ignored, SameName }

/// <summary>
/// The folder editor's working copy of the account's project folders: folders are added, renamed, deleted and
/// swapped here, and only the finished arrangement is sent. The projects of no folder (the default folder)
/// are kept apart and never sent; they form the default folder again when the folders are rebuilt.
/// </summary>
public sealed class ProjectFolderArrangement
{
    public readonly List<string> foldersName = new();
    public readonly List<List<ProjectData>> foldersData = new();
    public List<ProjectData> defaultFolderData = new();
    public readonly string defaultFolderName;

    public ProjectFolderArrangement(IEnumerable<KeyValuePair<string, List<ProjectData>>>? folders, string defaultFolderName)
    {
        this.defaultFolderName = defaultFolderName;
        foreach (var (name, projects) in folders ?? Enumerable.Empty<KeyValuePair<string, List<ProjectData>>>())
        {
            if (name == defaultFolderName)
            {
                defaultFolderData = new List<ProjectData>(projects);
                continue;
            }
            foldersName.Add(name);
            foldersData.Add(new List<ProjectData>(projects));
        }
    }

    public int Count => foldersName.Count;

    /// <summary>A folder named like the default folder is treated as the default folder.</summary>
    public bool IsDefaultFolder(int index) => index >= 0 && index < Count && foldersName[index] == defaultFolderName;

    public string GetFolderName(int index) => index >= 0 && index < Count ? foldersName[index] : "";

    public List<ProjectData> GetFolderData(int index) => index >= 0 && index < Count ? foldersData[index] : new List<ProjectData>();

    /// <summary>A name already taken, the default folder's own included, would merge two folders into one.</summary>
    bool IsTaken(string name) => name == defaultFolderName || foldersName.Contains(name);

    public FolderNameResult AddFolder(string? name)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0) return FolderNameResult.Ignored;
        if (IsTaken(name)) return FolderNameResult.SameName;
        foldersName.Add(name);
        foldersData.Add(new List<ProjectData>());
        return FolderNameResult.Accepted;
    }

    /// <summary>Renaming to any taken name, the folder's own included, is refused.</summary>
    public FolderNameResult Rename(int index, string? name)
    {
        name = (name ?? "").Trim();
        if (index < 0 || index >= Count || name.Length == 0) return FolderNameResult.Ignored;
        if (IsTaken(name)) return FolderNameResult.SameName;
        foldersName[index] = name;
        return FolderNameResult.Accepted;
    }

    /// <summary>The folder goes; its projects go to the end of the default folder.</summary>
    public void Delete(int index)
    {
        if (index < 0 || index >= Count) return;
        defaultFolderData.AddRange(foldersData[index]);
        foldersName.RemoveAt(index);
        foldersData.RemoveAt(index);
    }

    public void ChangePos(int i, int j)
    {
        if (i < 0 || j < 0 || i >= Count || j >= Count) return;
        (foldersName[i], foldersName[j]) = (foldersName[j], foldersName[i]);
        (foldersData[i], foldersData[j]) = (foldersData[j], foldersData[i]);
    }

    /// <summary>
    /// Takes the result of editing the folder at <paramref name="editedIndex"/>: its list is replaced, the other
    /// folders in the map get their moved projects appended, and the default folder is the map's.
    /// </summary>
    public void ApplyEdit(int editedIndex, IReadOnlyDictionary<string, List<ProjectData>> result)
    {
        if (result.TryGetValue(defaultFolderName, out var defaults)) defaultFolderData = new List<ProjectData>(defaults);
        for (int i = 0; i < Count; i++)
        {
            if (!result.TryGetValue(foldersName[i], out var list)) continue;
            if (i == editedIndex) foldersData[i] = new List<ProjectData>(list);
            else if (!IsDefaultFolder(i)) foldersData[i].AddRange(list);
        }
    }

    /// <summary>The arrangement to send: every folder in display order but one named like the default folder.</summary>
    public List<ProjectFolder> ToSubmit() =>
        foldersName.Select((name, i) => (name, i))
            .Where(f => !IsDefaultFolder(f.i))
            .Select(f => new ProjectFolder { name = f.name, projectList = foldersData[f.i].Select(p => p.id).ToList() })
            .ToList();
}
