namespace Varnik.Client.Data;

// What logout empties in the store's areas. One implementation for the whole class: each area adds its clears here.
public sealed partial class DataManager
{
    partial void ClearAreas()
    {
        ClearProjectList();
        ClearProjectFolder();
        ClearBoxList();
        ClearEquipmentList();
        ClearEquipmentDisplayData();
        ClearSensorMap();
        ClearEquipmentEditData();
        ClearTableData();
        ClearRealTime();
        // The filter names the projects of the account that signed out; the next account starts unfiltered.
        AlertProjectSearchDic.Clear();
        ClearLog();
        ClearJob();
        ClearTemplate();
        EnterEquipmentFromSelectEquipment();
        ClearFirstReport();
        ClearDownloadCSV();
        ClearNewEquipment();
        ClearValueTimes();
    }
}
