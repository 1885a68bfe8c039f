using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Operations a role may be refused; the same list and values as the app's.</summary>
public enum ControlPermission
{
    EquipmentUI_Sort = 0, EquipmentUI_NewEquipment = 1, EquipmentUI_RenameProject = 2, Detail_EditEquipment = 3,
    Detail_DeleteEquipment = 4, Detail_RemoteControl = 5, Edit_RenameEquipment = 6, Edit_EquipmentNumber = 7,
    Edit_EquipmentEMSID = 8, Edit_EquipmentBox = 9, Edit_SensorControl_Change = 10, Edit_SensorControl_type = 11,
    Edit_SensorControl_unit = 12, Edit_SensorControl_floder = 13, Edit_SensorControl_upperlower = 14,
    Edit_SensorControl_minutes = 15, Edit_SensorControl_times = 16, Edit_SensorControl_display = 17,
    Edit_SensorControl_Hide = 18, Edit_SensorControl_Sort = 19,
}

/// <summary>
/// The role matrix the app applies, applied again here so that a client skipping its checks still cannot
/// do what the role may not: "buyer" may do everything, "classA" the editing of names, limits and display,
/// "classB" ("project+", "projectPlus") only remote control, "project" nothing. Role texts match exactly.
/// </summary>
public static class Rights
{
    // Columns: buyer, classA, classB, project. true = allowed.
    private static readonly bool[][] Matrix =
    [
        [true, false, false, false], // EquipmentUI_Sort
        [true, false, false, false], // EquipmentUI_NewEquipment
        [true, false, false, false], // EquipmentUI_RenameProject
        [true, true, false, false],  // Detail_EditEquipment
        [true, false, false, false], // Detail_DeleteEquipment
        [true, true, true, false],   // Detail_RemoteControl
        [true, true, false, false],  // Edit_RenameEquipment
        [true, false, false, false], // Edit_EquipmentNumber
        [true, false, false, false], // Edit_EquipmentEMSID
        [true, false, false, false], // Edit_EquipmentBox
        [true, false, false, false], // Edit_SensorControl_Change
        [true, false, false, false], // Edit_SensorControl_type
        [true, false, false, false], // Edit_SensorControl_unit
        [true, false, false, false], // Edit_SensorControl_floder
        [true, true, false, false],  // Edit_SensorControl_upperlower
        [true, true, false, false],  // Edit_SensorControl_minutes
        [true, true, false, false],  // Edit_SensorControl_times
        [true, true, false, false],  // Edit_SensorControl_display
        [true, true, false, false],  // Edit_SensorControl_Hide
        [true, true, false, false],  // Edit_SensorControl_Sort
    ];

    public static bool IsLocked(ControlPermission operation, string? role)
    {
        var column = role switch
        {
            "buyer" => 0,
            "classA" => 1,
            "classB" or "project+" or "projectPlus" => 2,
            "project" => 3,
            _ => -1,
        };
        var row = (int)operation;
        return column < 0 || row < 0 || row >= Matrix.Length || !Matrix[row][column];
    }
}
