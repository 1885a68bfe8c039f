using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>
/// The service's answers the screens need to show the plant without the service, kept in the last-seen cache
/// as they arrive and put back into the store at the next start (or while the service cannot be reached): the
/// project list and folders with the display name, and per project its equipment, gateways and the values the
/// list showed; the account's fast-report rows go with every project.
/// </summary>
public sealed class LastSeenAnswers
{
    const string ProjectsKey = "projects", FoldersKey = "folders", NameKey = "accountName", FastReportKey = "fastReport";
    static string EquipmentKey(string projectId) => "equipment/" + projectId;
    static string BoxesKey(string projectId) => "boxes/" + projectId;
    static string ValuesKey(string projectId) => "values/" + projectId;

    public LastSeenCache Cache { get; }

    public LastSeenAnswers(LastSeenCache cache) => Cache = cache;

    /// <summary>A login opened a session: the cache is this account's from now on.</summary>
    public void SignedIn(string account, string displayName, List<ProjectFolder>? folders)
    {
        Cache.UseAccount(account ?? "");
        Cache.Put(NameKey, displayName ?? "");
        Cache.Put(FoldersKey, JsonHelper.SerializeObject(folders ?? new List<ProjectFolder>()));
    }

    public void ProjectList(string answer) => Cache.Put(ProjectsKey, string.IsNullOrEmpty(answer) ? "[]" : answer);

    public void Folders(List<ProjectFolder>? folders) => Cache.Put(FoldersKey, JsonHelper.SerializeObject(folders ?? new List<ProjectFolder>()));

    public void Equipment(string projectId, string answer)
    {
        if (string.IsNullOrEmpty(projectId)) return;
        Cache.Put(EquipmentKey(projectId), string.IsNullOrEmpty(answer) ? "[]" : answer, projectId);
    }

    public void Boxes(string projectId, string answer)
    {
        if (!string.IsNullOrEmpty(projectId)) Cache.Put(BoxesKey(projectId), string.IsNullOrEmpty(answer) ? "[]" : answer, projectId);
    }

    public void FastReport(string answer) => Cache.Put(FastReportKey, string.IsNullOrEmpty(answer) ? "[]" : answer);

    /// <summary>
    /// Keeps the values of one inquiry answer; the list asks page by page, so each page's equipment replace
    /// their own entries and the others stay.
    /// </summary>
    public void Values(string projectId, List<MiniEquipmentData>? answer)
    {
        if (string.IsNullOrEmpty(projectId) || answer == null || answer.Count == 0) return;
        TryRead<List<MiniEquipmentData>>(ValuesKey(projectId), out var kept);
        var byId = new Dictionary<string, MiniEquipmentData>();
        foreach (var v in (kept ?? new()).Concat(answer))
            if (v != null) byId[v.equipID ?? ""] = v;
        Cache.Put(ValuesKey(projectId), JsonHelper.SerializeObject(byId.Values.ToList()), projectId);
    }

    /// <summary>True when the cache holds the project list of <paramref name="account"/>.</summary>
    public bool HasProjectsOf(string account) =>
        !string.IsNullOrEmpty(account) && Cache.Account == account && Cache.Get(ProjectsKey) != null;

    /// <summary>When the project list was saved (Unix seconds), or none.</summary>
    public long? ProjectsSavedAt => Cache.Get(ProjectsKey)?.SavedAt;

    /// <summary>
    /// Puts the cached project list, folders and display name of <paramref name="account"/> into the store.
    /// False (and the store untouched) when the cache holds none of that account's or what it holds cannot be read.
    /// </summary>
    public bool RestoreProjects(DataManager store, string account)
    {
        if (!HasProjectsOf(account)) return false;
        if (!TryRead<List<ProjectData>>(ProjectsKey, out var projects)) return false;
        TryRead<List<ProjectFolder>>(FoldersKey, out var folders);
        store.SetData("accountName", Cache.Get(NameKey)?.Text ?? "");
        store.UpdateProjectFolder(folders ?? new List<ProjectFolder>());
        store.ClearProjectList();
        store.SetProjectData(projects);
        return true;
    }

    /// <summary>
    /// Puts the cached equipment list of a project, its gateways, the fast-report rows and the values into the
    /// store. Returns when the list was saved (Unix seconds), or none when the project was never opened here.
    /// </summary>
    public long? RestoreProject(DataManager store, string projectId)
    {
        if (string.IsNullOrEmpty(projectId)) return null;
        if (!TryRead<List<EquipmentData>>(EquipmentKey(projectId), out var equipment)) return null;
        TryRead<List<BoxData>>(BoxesKey(projectId), out var boxes);
        TryRead<List<FirstReportOnline>>(FastReportKey, out var fastReport);
        store.ClearEquipmentList();
        store.SetEquipmentData(equipment);
        store.ClearBoxList();
        store.SetBoxData(boxes ?? new List<BoxData>());
        if (fastReport != null) store.SetFirstReport(fastReport);
        Cache.Touch(projectId);
        return Cache.Get(EquipmentKey(projectId))?.SavedAt;
    }

    /// <summary>
    /// Puts the values the project's list showed last into the store, for equipment it has none of; they keep
    /// the times they were taken at, so they show as old as they are.
    /// </summary>
    public void RestoreValues(DataManager store, string projectId)
    {
        if (string.IsNullOrEmpty(projectId) || !TryRead<List<MiniEquipmentData>>(ValuesKey(projectId), out var values)) return;
        store.SetMiniEquipment(values!.Where(v => v != null && !store.equipmentDisplay.ContainsKey(v.equipID ?? "")).ToList(), fromCache: true);
    }

    /// <summary>Logout: nothing of the account stays.</summary>
    public void Clear() => Cache.Clear();

    bool TryRead<T>(string key, out T? value) where T : class
    {
        value = null;
        var entry = Cache.Get(key);
        if (entry == null) return false;
        if (JsonHelper.TryDeserializeObject(entry.Text, out value, logText: false) && value != null) return true;
        // A damaged entry is dropped: the service fills it again.
        Log.Warning("A last-seen entry cannot be read: " + key.Split('/')[0]);
        Cache.Remove(key);
        value = null;
        return false;
    }
}
