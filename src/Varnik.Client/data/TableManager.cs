using Varnik.Client.Seams;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

public enum TableDownloadStatus { NoData = 0, Success = 1, Fail = 2 }

/// <summary>
/// Loads the open equipment's history page by page for a span, shows the progress dialog from the second page,
/// tells the dashboard and its views when the data is complete, empty or failed, and lets live readings redraw
/// them. Only the newest search counts: leaving or searching again stops the paging of the one before and its
/// late answers are dropped, so two spans (or two equipment) never mix in the table.
/// </summary>
public sealed class TableManager : SingleInstance<TableManager>
{
    public int CurrentPage = 1;
    public int TotalPage = 1;
    public bool IsLoading;
    public bool IsContinueLoad;
    public bool IsStartContinue;
    public DateTime StartTime, EndTime;
    public ILoadProgress? m_DialogTableLoadProcess;
    public readonly List<Action<TableDownloadStatus>> broadcastTarget = new();
    public EquipmentData? currentEquipmentData;

    readonly DataManager m_Store;
    readonly IEquipmentCalls m_Calls;
    readonly IManagerDialogs m_Dialogs;
    readonly ILiveNotices? m_Live;
    /// <summary>Counts searches (and leaves): an answer carrying an older number belongs to a search given up.</summary>
    int m_Search;
    RoutineHandle? m_NextPage;

    /// <summary>Runs after a successful delete has been acknowledged: the app goes back to the equipment list.</summary>
    public Action? AfterDelete { get; set; }

    /// <summary>Enters the equipment editor once its working copy is ready (the main menu stage's editor).</summary>
    public Action? EnterEditor { get; set; }

    /// <summary>The folder downloaded reports are saved in (the data folder's reports place in the app).</summary>
    public string ReportFolder { get; set; } = Path.Combine(Path.GetTempPath(), "varnik-reports");

    /// <summary>Opens a saved report; none: the report is only saved and its place told.</summary>
    public IFileViewer? Viewer { get; set; }

    public TableManager(DataManager store, IEquipmentCalls calls, IManagerDialogs dialogs, ILiveNotices? live)
    {
        m_Store = store;
        m_Calls = calls;
        m_Dialogs = dialogs;
        m_Live = live;
    }

    static string Text(string key) => TextLookup.Get(key);

    /// <summary>The dashboard opens: follow the current equipment's live topic.</summary>
    public void Init()
    {
        if (IsInert) return;
        currentEquipmentData = m_Store.CurrentEquipment;
        if (currentEquipmentData != null) m_Live?.SubscribeTopics(currentEquipmentData.id, currentEquipmentData.name);
        m_Live?.AddBroadcastTarget(OnMQTTNotifiyUpdate);
    }

    /// <summary>
    /// The dashboard closes: stop listening, stop a load in progress (its dialog closes, its answers are dropped),
    /// stop live readings extending a table nobody shows, and let the history go: a month of it is tens of
    /// megabytes that the next equipment searches afresh anyway.
    /// </summary>
    public void Leave()
    {
        if (IsInert) return;
        m_Live?.RemoveBroadcastTarget(OnMQTTNotifiyUpdate);
        StopPaging();
        m_Store.isUpdateTable = false;
        m_Store.ClearTableData();
    }

    void StopPaging()
    {
        m_Search++;
        m_NextPage?.Stop();
        m_NextPage = null;
        IsLoading = IsContinueLoad = IsStartContinue = false;
        CloseTableLoadProcess();
    }

    public void AddBroadcastTarget(Action<TableDownloadStatus> target)
    {
        if (broadcastTarget.Contains(target))
        {
            Log.Info("<color=#C1272D>加入重複的廣播對象</color>");
            return;
        }
        broadcastTarget.Add(target);
    }

    public void RemoveBroadcastTarget(Action<TableDownloadStatus> target) => broadcastTarget.Remove(target);

    public void StartBroadcast(TableDownloadStatus status)
    {
        // Walked by position against the current length: a view that registers while the dashboard handles the
        // first notice hears this same notice.
        for (int i = 0; i < broadcastTarget.Count; i++)
        {
            var target = broadcastTarget[i];
            if (target == null) continue;
            AppLoop.Faults.Guard("TableManager broadcast", () => target(status));
        }
    }

    /// <summary>Starts a search of the span given in local time; <paramref name="iIsDefaulData"/> lets live readings extend it.</summary>
    public void StartSearch(DateTime iStartTime, DateTime iEndTime, bool iIsDefaulData)
    {
        if (IsInert) return;
        m_Store.isUpdateTable = iIsDefaulData;
        StartTime = ToUtc(iStartTime);
        EndTime = ToUtc(iEndTime);
        Reload();
    }

    /// <summary>Loads the shown span again from its first page, with the equipment's display data (its values).</summary>
    public void Reload()
    {
        if (IsInert) return;
        StopPaging();
        CurrentPage = 1;
        TotalPage = 1;
        m_Store.ClearTableData();
        GetEquimentTableData(true);
    }

    static DateTime ToUtc(DateTime local) =>
        local.Kind == DateTimeKind.Utc ? local : DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime();

    public void GetEquimentTableData(bool iSearchTable)
    {
        Log.Info("要下載第 : " + CurrentPage + " 頁");
        IsLoading = true;
        int search = m_Search;
        m_Calls.FetchTablePage(currentEquipmentData?.id ?? "", StartTime, EndTime, CurrentPage, m_DialogTableLoadProcess != null,
            () => { if (search == m_Search) OnPageArrived(); },
            text => { if (search == m_Search) OnPageFailed(text); });
    }

    void OnPageArrived()
    {
        if (m_Store.EquipmentTableDic.Count == 0)
        {
            Log.Info("圖表沒有任何資料");
            IsLoading = IsContinueLoad = false;
            CloseTableLoadProcess();
            StartBroadcast(TableDownloadStatus.NoData);
            return;
        }
        if (m_Store.EquipmentTableDic.TryGetValue(CurrentPage, out var page)) TotalPage = page.allPages;
        if (CurrentPage >= TotalPage)
        {
            IsLoading = false;
            Log.Info("全部下載完畢");
            IsContinueLoad = false;
            CloseTableLoadProcess();
            StartBroadcast(TableDownloadStatus.Success);
        }
        else
        {
            Log.Info("完成下載頁數 : " + CurrentPage);
            IsContinueLoad = true;
            CurrentPage++;
            UpdateTableLoadProcess(CurrentPage, TotalPage);
        }
        IsStartContinue = true;
        if (IsContinueLoad) m_NextPage = AppLoop.Scheduler.Start(NextPageNextFrame(m_Search));
    }

    /// <summary>The next page is asked for in the frame after the one before completed: at most one table request runs.</summary>
    System.Collections.IEnumerator NextPageNextFrame(int search)
    {
        yield return null;
        if (search != m_Search || !IsContinueLoad || !IsStartContinue) yield break;
        IsStartContinue = false;
        GetEquimentTableData(true);
    }

    void OnPageFailed(string text)
    {
        Log.Info("更新失敗 : " + text);
        IsLoading = IsContinueLoad = false;
        CloseTableLoadProcess();
        StartBroadcast(TableDownloadStatus.Fail);
        m_Dialogs.ShowYesMessage("", text);
    }

    /// <summary>A live reading was merged: the screens redraw from the store, unless a page is on its way.</summary>
    public void OnMQTTNotifiyUpdate(string eid)
    {
        if (IsLoading)
        {
            Log.Info("目前正在下載資料 跳過自動更新");
            return;
        }
        if (currentEquipmentData != null && eid == currentEquipmentData.id) StartBroadcast(TableDownloadStatus.Success);
    }

    public void UpdateTableLoadProcess(int iCurrentPage, int iTotalPage)
    {
        // The reference goes when the dialog goes, whoever closes it (the back key does too), so a closed
        // dialog is never driven again and a later page opens a fresh one.
        m_DialogTableLoadProcess ??= m_Dialogs.OpenLoadProgress(() => m_DialogTableLoadProcess = null);
        m_DialogTableLoadProcess?.Init(iCurrentPage, iTotalPage);
    }

    public void CloseTableLoadProcess() => m_DialogTableLoadProcess?.CloseProcess();

    // ---- equipment actions

    public void DeleteEquipment()
    {
        m_Dialogs.AskYesNo(Text("DialogTableControl_Msg_Delete"), () =>
        {
            IsLoading = true;
            m_Calls.DeleteEquipment(currentEquipmentData?.id ?? "", DeleteSuccess, failure =>
            {
                IsLoading = false;
                // It may be gone: checking leaves for the equipment list, which loads afresh.
                m_Dialogs.ShowCallFailure(failure, () => AfterDelete?.Invoke());
            });
        });
    }

    /// <summary>The equipment is gone: however the notice is closed, loading ends and the user leaves it.</summary>
    public void DeleteSuccess() => m_Dialogs.ShowYesMessage("", Text("DialogTableControl_Msg_DeleteSuccess"), () =>
    {
        IsLoading = false;
        Log.Info("刪除設備成功");
        AfterDelete?.Invoke();
    });

    /// <summary>
    /// Edits (<see cref="EntryTarget.Edit"/>) or copies (<see cref="EntryTarget.Copy"/>) the shown equipment: its
    /// edit record is fetched, the editor's working copy made from it, and the editor entered. A failure says why
    /// and leaves the user on the dashboard.
    /// </summary>
    public void EditEquipment(EntryTarget iEntryTarget)
    {
        IsLoading = true;
        m_Calls.FetchEditData(currentEquipmentData?.id ?? "", () =>
        {
            IsLoading = false;
            m_Store.SetUpdateEquipment(iEntryTarget);
            m_Store.EditUpdateEquipmentRequest();
            m_Store.EnterEquipmentFromSelectEquipment();
            EnterEditor?.Invoke();
        }, text =>
        {
            IsLoading = false;
            m_Dialogs.ShowYesMessage("", text);
        });
    }

    /// <summary>
    /// Asks for the report's kind, sensor and day, then downloads it into the reports folder and opens it. Only
    /// the display record's sensors can be reported on; without any the user is told so.
    /// </summary>
    public void DownloadPDF()
    {
        var sensors = m_Store.GetEquipmentDisplayData()?.sensors?.Where(s => s != null && !string.IsNullOrEmpty(s.id)).ToList();
        if (sensors == null || sensors.Count == 0)
        {
            m_Dialogs.ShowYesMessage("", Text("DialogDownloadPDF_Msg_NoSensor"));
            return;
        }
        m_Dialogs.ChooseReport(sensors, choice => FetchReport(choice, sensors.First(s => s.id == choice.SensorId).display));
    }

    void FetchReport(ReportChoice choice, string? sensorName)
    {
        string path = Path.Combine(ReportFolder, ReportFileName(currentEquipmentData?.name, sensorName, choice));
        DateTime? before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;
        m_Calls.DownloadReport(choice.SensorId, choice.Kind, Api.WebRequestHandler.ReportDayStart(choice.Day), path, () =>
        {
            // The service answers a report it has nothing for without a body: nothing new was saved, and saying
            // "downloaded" would send the user to an older file or to none at all.
            if (!File.Exists(path) || File.GetLastWriteTimeUtc(path) == before)
            {
                Log.Info("報表沒有內容 : " + choice.Kind);
                m_Dialogs.ShowYesMessage("", Text("DialogDownloadPDF_Msg_Empty"));
                return;
            }
            Log.Info("報表已存到 : " + path);
            bool opened = Viewer?.OpenFile(path) ?? false;
            m_Dialogs.ShowYesMessage("", TextLookup.Get(opened ? "DialogDownloadPDF_Msg_Success" : "DialogDownloadPDF_Msg_SavedAt", path));
        }, text =>
        {
            Log.Info("更新失敗 : " + text);
            m_Dialogs.ShowYesMessage("", text);
        });
    }

    /// <summary>One file per equipment, sensor, kind and day: downloading the same report again replaces it.</summary>
    public static string ReportFileName(string? equipmentName, string? sensorName, ReportChoice choice) =>
        SafeFileName.Part(equipmentName, "equipment") + "_" + SafeFileName.Part(sensorName, "sensor") + "_" +
        SafeFileName.Part(choice.Kind, "report", 20) + "_" + choice.Day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + ".pdf";
}
