using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Editor;

/// <summary>What the role of the edited equipment may not change; nothing is locked for a new equipment or a copy.</summary>
public readonly record struct EditorLocks(bool Name, bool Model, bool EmsId, bool Box, bool Change, bool Sort, bool UpperLower)
{
    /// <summary>The locks of a role; <paramref name="locked"/> says whether the role may not use a permission.</summary>
    public static EditorLocks Of(Func<ControlPermission, bool> locked) => new(
        locked(ControlPermission.Edit_RenameEquipment), locked(ControlPermission.Edit_EquipmentNumber),
        locked(ControlPermission.Edit_EquipmentEMSID), locked(ControlPermission.Edit_EquipmentBox),
        locked(ControlPermission.Edit_SensorControl_Change), locked(ControlPermission.Edit_SensorControl_Sort),
        locked(ControlPermission.Edit_SensorControl_upperlower));
}
