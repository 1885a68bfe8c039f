namespace Varnik.Client.Core;

/// <summary>
/// Decides whether an operation is locked for the role the server gave the account on a project or an
/// equipment. The rule is a fixed matrix; the manager holds no state besides its instance.
/// </summary>
public sealed class PermissionManager : SingleInstance<PermissionManager>
{
    // Roles that may perform each operation. "buyer" may do everything, "project" nothing of the list;
    // "project+"/"projectPlus" share the rights of "classB".
    static readonly PermissionType[] BuyerOnly = { PermissionType.buyer };
    static readonly PermissionType[] BuyerAndClassA = { PermissionType.buyer, PermissionType.classA };
    static readonly PermissionType[] AllButProject =
        { PermissionType.buyer, PermissionType.classA, PermissionType.classB, PermissionType.projectPlus };

    static readonly Dictionary<ControlPermission, PermissionType[]> AllowedRoles = new()
    {
        [ControlPermission.EquipmentUI_Sort] = BuyerOnly,
        [ControlPermission.EquipmentUI_NewEquipment] = BuyerOnly,
        [ControlPermission.EquipmentUI_RenameProject] = BuyerOnly,
        [ControlPermission.Detail_EditEquipment] = BuyerAndClassA,
        [ControlPermission.Detail_DeleteEquipment] = BuyerOnly,
        [ControlPermission.Detail_RemoteControl] = AllButProject,
        [ControlPermission.Edit_RenameEquipment] = BuyerAndClassA,
        [ControlPermission.Edit_EquipmentNumber] = BuyerOnly,
        [ControlPermission.Edit_EquipmentEMSID] = BuyerOnly,
        [ControlPermission.Edit_EquipmentBox] = BuyerOnly,
        [ControlPermission.Edit_SensorControl_Change] = BuyerOnly,
        [ControlPermission.Edit_SensorControl_type] = BuyerOnly,
        [ControlPermission.Edit_SensorControl_unit] = BuyerOnly,
        [ControlPermission.Edit_SensorControl_floder] = BuyerOnly,
        [ControlPermission.Edit_SensorControl_upperlower] = BuyerAndClassA,
        [ControlPermission.Edit_SensorControl_minutes] = BuyerAndClassA,
        [ControlPermission.Edit_SensorControl_times] = BuyerAndClassA,
        [ControlPermission.Edit_SensorControl_display] = BuyerAndClassA,
        [ControlPermission.Edit_SensorControl_Hide] = BuyerAndClassA,
        [ControlPermission.Edit_SensorControl_Sort] = BuyerAndClassA,
    };

    /// <summary>
    /// True when <paramref name="operation"/> is locked for <paramref name="role"/> (the role text the server sent).
    /// The role text must match exactly, letter case included; an unknown role locks everything.
    /// </summary>
    public bool IsLockPermission(ControlPermission operation, string? role)
    {
        if (!TryParseRole(role, out var type))
        {
            Log.Error("Server 傳下來的權限為 : " + role + " 無法判斷");
            return true;
        }
        return !AllowedRoles.TryGetValue(operation, out var allowed) || Array.IndexOf(allowed, type) < 0;
    }

    /// <summary>The role named by a server text; exact and case-sensitive.</summary>
    public static bool TryParseRole(string? role, out PermissionType type)
    {
        switch (role)
        {
            case "buyer": type = PermissionType.buyer; return true;
            case "classA": type = PermissionType.classA; return true;
            case "classB": type = PermissionType.classB; return true;
            case "project+":
            case "projectPlus": type = PermissionType.projectPlus; return true;
            case "project": type = PermissionType.project; return true;
            default: type = default; return false;
        }
    }
}
