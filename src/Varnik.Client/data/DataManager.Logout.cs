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
        ClearTemplate();
        EnterEquipmentFromSelectEquipment();
        EquipmentJobData = null;
        ClearFirstReport();
        ClearDownloadCSV();
        ClearValueTimes();
    }
}
