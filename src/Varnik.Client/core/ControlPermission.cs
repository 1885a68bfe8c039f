/*
 * Numbers the operations 0 to 19 without a gap, grouped by name prefix; it decides nothing about
 * who may do them.
 */
namespace Varnik.Client.Core;

/// <summary>The operations a screen asks about before offering them.</summary>
public enum ControlPermission
{
    /// <summary>
    /// Being 0, this is also what an unset ControlPermission holds; no member means "none".
    /// </summary>
    EquipmentUI_Sort = 0,
    EquipmentUI_NewEquipment = 1,
    EquipmentUI_RenameProject = 2,
    Detail_EditEquipment = 3,
    Detail_DeleteEquipment = 4,
    Detail_RemoteControl = 5,
    Edit_RenameEquipment = 6,
    Edit_EquipmentNumber = 7,
    Edit_EquipmentEMSID = 8,
    Edit_EquipmentBox = 9,
    Edit_SensorControl_Change = 10,
    Edit_SensorControl_type = 11,
    Edit_SensorControl_unit = 12,
    Edit_SensorControl_floder = 13,
    Edit_SensorControl_upperlower = 14,
    Edit_SensorControl_minutes = 15,
    Edit_SensorControl_times = 16,
    Edit_SensorControl_display = 17,
    Edit_SensorControl_Hide = 18,
    Edit_SensorControl_Sort = 19,
}
