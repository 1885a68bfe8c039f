using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>The order of the live alert list: newest first, or oldest first.</summary>
public enum TimeSortType
{
    Near = 0,
    Far = 1,
}

// The live alert list: the last answer, its rows, the per-project filter and the rows shown.
// Every answer replaces the rows of the one before; pages do not accumulate.
public sealed partial class DataManager
{
    /// <summary>The last live alert answer; none before the first and after a clear.</summary>
    public AlertResult? AlertResult { get; private set; }

    public readonly List<AlertData> AlertDataAllList = new();

    /// <summary>The rows shown after the project filter and the time order.</summary>
    public readonly List<AlertData> AlertDataList = new();

    /// <summary>Project id to whether its alerts are shown; a project without a flag counts as shown.</summary>
    public readonly Dictionary<string, bool> AlertProjectSearchDic = new();

    public void SetAlertResult(AlertResult? iAlertResult)
    {
        AlertResult = iAlertResult;
        AlertDataAllList.Clear();
        AlertDataList.Clear();
        var rows = iAlertResult?.raws;
        if (rows != null && rows.Count > 0)
        {
            AlertDataAllList.AddRange(rows.Where(r => r != null));
            Log.Info("告警列表取得成功 共有: " + iAlertResult!.allPages + " 頁, 筆數 " + iAlertResult.total + " / " + rows.Count + "筆");
        }
        else Log.Info("查無任何 告警資訊");
    }

    public void ClearRealTime()
    {
        AlertResult = null;
        AlertDataAllList.Clear();
        AlertDataList.Clear();
    }

    /// <summary>Every project of the project list shown; earlier flags are dropped.</summary>
    public void SetAlertProjectSearch()
    {
        AlertProjectSearchDic.Clear();
        foreach (var project in ProjectList ?? new List<ProjectData>())
            if (project?.id != null) AlertProjectSearchDic[project.id] = true;
    }

    /// <summary>Flips the project's flag.</summary>
    public void UpdateAlertProjectSearch(string iProjectID) =>
        AlertProjectSearchDic[iProjectID ?? ""] = !AlertProjectShown(iProjectID);

    public void UpdateAlertProjectSearch(string iProjectID, bool isOpen) => AlertProjectSearchDic[iProjectID ?? ""] = isOpen;

    public List<AlertData> GetAlertDataAllList() => AlertDataAllList;

    /// <summary>The rows of the projects shown, in the answer's order for <see cref="TimeSortType.Near"/>, reversed for Far.</summary>
    public void SetAlertDataList(TimeSortType iTimeSortType)
    {
        AlertDataList.Clear();
        AlertDataList.AddRange(AlertDataAllList.Where(a => AlertProjectShown(a.projectID)));
        if (iTimeSortType == TimeSortType.Far) AlertDataList.Reverse();
    }

    public void ReverseAlertDataList()
    {
        if (AlertDataList.Count > 0) AlertDataList.Reverse();
    }

    bool AlertProjectShown(string? projectId) => !AlertProjectSearchDic.TryGetValue(projectId ?? "", out bool on) || on;
}
