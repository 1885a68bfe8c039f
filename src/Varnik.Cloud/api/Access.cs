using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Finds what a request names among what its account may see; anything else reads as unknown (404). What is
/// marked "ownerHidden" does not exist for the site owner's accounts (<see cref="OwnerView"/>).
/// </summary>
public sealed class Access(PlantStore plant, ProjectStore projects, AccountStore accounts, OwnerView owner)
{
    public sealed record EquipmentAccess(EquipmentRow Equipment, string Role);

    public EquipmentAccess? Equipment(SignedIn me, string equipmentId)
    {
        var e = plant.GetEquipment(equipmentId);
        if (e == null) return null;
        var role = projects.RoleOf(me.AccountId, e.ProjectId);
        if (role == null || (e.OwnerHidden && owner.IsOwner(role))) return null;
        return new EquipmentAccess(e, role);
    }

    /// <summary>Whether the role may see this sensor or controller of the equipment.</summary>
    public bool Sees(EquipmentAccess a, SensorRow field) => Sees(a.Role, field.Data.ownerHidden);

    /// <summary>Whether the role may see a sensor or controller so marked; the one rule for answers and live readings.</summary>
    public bool Sees(string role, bool ownerHidden) => !(ownerHidden && owner.IsOwner(role));

    /// <summary>
    /// The equipment's sensors and controllers the role may see, and the equipment with folders that name only
    /// those (a folder left empty by hiding goes too, as its name may tell of what it held).
    /// </summary>
    public (EquipmentRow Equipment, List<SensorRow> Fields) Shown(EquipmentAccess a)
    {
        var fields = plant.Sensors(a.Equipment.Id);
        var shown = fields.Where(f => Sees(a, f)).ToList();
        if (shown.Count == fields.Count) return (a.Equipment, fields);
        HashSet<string> HiddenKeys(int kind) =>
            fields.Where(f => f.Kind == kind && !Sees(a, f)).Select(f => $"{f.Data.device}-{f.Data.address}").ToHashSet();
        var equipment = a.Equipment with
        {
            SensorFolders = Strip(a.Equipment.SensorFolders, HiddenKeys(SensorRow.SensorKind)),
            ControlFolders = Strip(a.Equipment.ControlFolders, HiddenKeys(SensorRow.ControllerKind)),
        };
        return (equipment, shown);
    }

    private static List<FloderData> Strip(List<FloderData> folders, HashSet<string> hidden) =>
        folders.Select(f => (Folder: f, Members: (f.sensors ?? []).Where(k => !hidden.Contains(k)).ToList()))
            .Where(x => x.Members.Count > 0 || (x.Folder.sensors ?? []).Count == 0)
            .Select(x => new FloderData { name = x.Folder.name, sensors = x.Members })
            .ToList();

    public string? ProjectRole(SignedIn me, string projectId) => projects.RoleOf(me.AccountId, projectId);

    /// <summary>The account name written into logs of what a user did.</summary>
    public string AccountName(SignedIn me) => accounts.Get(me.AccountId)?.Name ?? "";

    /// <summary>The signed-in account, for logs that say who did something.</summary>
    public Account? Who(SignedIn me) => accounts.Get(me.AccountId);
}
