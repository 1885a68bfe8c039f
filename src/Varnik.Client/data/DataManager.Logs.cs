/*
 * Keeps two separate page stores, one per log list, both filled through the same helper, so
 * loading or clearing one leaves the other as it was; logout empties both through ClearLog.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

// The log pages the log lists have loaded: one equipment's and the whole account's.
public sealed partial class DataManager
{
    readonly PagedRows<EquipmentLog, LogData> m_equipmentLog = new(p => p.page, p => p.rows);
    readonly PagedRows<EquipmentLog, LogData> m_allLog = new(p => p.page, p => p.rows);

    public Dictionary<int, EquipmentLog> LogDic => m_equipmentLog.Pages;
    public List<LogData> LogList => m_equipmentLog.Rows;
    public Dictionary<int, EquipmentLog> AllLogDic => m_allLog.Pages;
    public List<LogData> AllLogList => m_allLog.Rows;

    public void SetEquipmentLog(EquipmentLog? iEquipmentLog) => AddLogPage(m_equipmentLog, iEquipmentLog);

    public void SetAllLog(EquipmentLog? iEquipmentLog) => AddLogPage(m_allLog, iEquipmentLog);

    static void AddLogPage(PagedRows<EquipmentLog, LogData> target, EquipmentLog? page)
    {
        // A null page changes nothing: the rows loaded earlier stay until one of the clear methods
        // runs.
        if (page == null) return;
        // A page whose row list is null is logged with 0 rows and still handed to the store.
        Log.Info("設備列表取得成功 共有: " + page.allPages + " 頁, 筆數 " + page.total + " / " + (page.rows?.Count ?? 0) + "筆");
        target.Add(page);
    }

    public void ClearEquipmentLog() => m_equipmentLog.Clear();

    public void ClearAllLog() => m_allLog.Clear();

    public void ClearLog()
    {
        ClearEquipmentLog();
        ClearAllLog();
    }
}
