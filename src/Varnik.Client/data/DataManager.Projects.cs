using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

// The account's projects, its project folders with the per-folder lists the project screen pages through,
// and the gateways of the project whose equipment was loaded last. The same ProjectData objects are shared
// by every list here, so a rename shows everywhere at once.
public sealed partial class DataManager
{
    public const string DefaultFolderTextKey = "DialogSelectProject_FolderDefault_projectNoFloder";

    List<ProjectData>? m_projectList;

    /// <summary>Folder name to the project ids of that folder, in the order the folders arrived.</summary>
    public readonly OrderedDictionary<string, List<string>> projectFolderSourceDic = new();

    /// <summary>Project id to its place in the folders.</summary>
    public readonly Dictionary<string, FloderInfo> projectFolderMap = new();

    /// <summary>The projects the project screen shows now.</summary>
    public List<ProjectData> thisFolderProjectData = new();

    /// <summary>The projects of the account, in server order; none until the first list arrives.</summary>
    public List<ProjectData>? ProjectList
    {
        get => m_projectList;
        set => m_projectList = value;
    }

    /// <summary>Folder name to the projects of that folder, in display order; none when it must be rebuilt.</summary>
    public OrderedDictionary<string, List<ProjectData>>? projectFolderDic { get; private set; }

    /// <summary>The gateways of the project whose equipment list was loaded last; none until the first list.</summary>
    public List<BoxData>? BoxList { get; set; }

    public void SetProjectData(List<ProjectData>? value)
    {
        m_projectList = value ?? new List<ProjectData>();
        Log.Info("案場列表取得成功 共有: " + m_projectList.Count + "筆");
        if (projectFolderDic == null) SetProjectInFolder();
    }

    public bool ProjectListIsNullOrEmpty() => m_projectList == null || m_projectList.Count == 0;

    /// <summary>Empties the list and what is shown, and marks the folder lists for rebuilding.</summary>
    public void ClearProjectList()
    {
        m_projectList?.Clear();
        thisFolderProjectData.Clear();
        projectFolderDic = null;
    }

    public void UpdateProjectName(string iProjectID, string iNewName)
    {
        var project = m_projectList?.FirstOrDefault(p => p.id == iProjectID);
        if (project != null) project.name = iNewName;
    }

    /// <summary>Replaces the folder definitions; the folder lists are rebuilt by <see cref="SetProjectInFolder"/>.</summary>
    public void UpdateProjectFolder(List<ProjectFolder>? value)
    {
        ClearProjectFolder();
        if (value == null) return;

        foreach (var folder in value)
        {
            if (folder == null) continue;
            var folderName = folder.name ?? "";
            var ids = folder.projectList ?? new List<string>();
            if (projectFolderSourceDic.ContainsKey(folderName))
                Log.Error("有重複的資料夾名稱，會覆蓋");
            // Replacing through the indexer keeps the name's first place in the order.
            projectFolderSourceDic[folderName] = ids;

            for (int i = 0; i < ids.Count; i++)
            {
                var id = ids[i];
                if (id == null) continue;
                if (projectFolderMap.TryGetValue(id, out var earlier))
                    Log.Error(string.Format("{0}的案場資料夾，有重複的案場ID", earlier.floderName));
                projectFolderMap[id] = new FloderInfo(i, folderName);
            }
        }
    }

    /// <summary>Rebuilds the per-folder lists from the project list and the folder definitions.</summary>
    public void SetProjectInFolder()
    {
        var dic = new OrderedDictionary<string, List<ProjectData>>();
        foreach (var folderName in projectFolderSourceDic.Keys)
            dic[folderName] = new List<ProjectData>();

        var projects = m_projectList ?? new List<ProjectData>();
        var withoutFolder = new List<ProjectData>();
        foreach (var project in projects)
        {
            if (project.id != null && projectFolderMap.TryGetValue(project.id, out var info)
                && dic.TryGetValue(info.floderName, out var list))
                list.Add(project);
            else
                withoutFolder.Add(project);
        }
        // A stable sort keeps the project list's order among equal positions.
        foreach (var folderName in dic.Keys.ToList())
            dic[folderName] = dic[folderName].OrderBy(p => projectFolderMap[p.id].inFloderIndex).ToList();

        var defaultName = TextLookup.Get(DefaultFolderTextKey);
        if (!dic.ContainsKey(defaultName))
            dic[defaultName] = withoutFolder;

        projectFolderDic = dic;
    }

    /// <summary>Shows a copy of the folder's list; an unknown folder shows nothing.</summary>
    public void SwitchCurrentFolder(string foldername)
    {
        thisFolderProjectData = projectFolderDic != null && projectFolderDic.TryGetValue(foldername, out var list)
            ? new List<ProjectData>(list)
            : new List<ProjectData>();
    }

    /// <summary>Shows the projects whose name contains the text, letter case counting.</summary>
    public void SearchProject(string searchName)
    {
        thisFolderProjectData = (m_projectList ?? new List<ProjectData>())
            .Where(p => (p.name ?? "").Contains(searchName ?? "", StringComparison.Ordinal))
            .ToList();
    }

    public void ClearProjectFolder()
    {
        projectFolderSourceDic.Clear();
        projectFolderMap.Clear();
    }

    public void SetBoxData(List<BoxData>? iNewList)
    {
        BoxList = iNewList ?? new List<BoxData>();
        Log.Info("Box列表取得成功 共有: " + BoxList.Count + "筆");
    }

    public bool BoxListIsNullOrEmpty() => BoxList == null || BoxList.Count == 0;

    public void ClearBoxList() => BoxList?.Clear();
}
