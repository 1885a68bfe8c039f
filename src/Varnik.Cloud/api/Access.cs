using Varnik.Cloud.Data;

namespace Varnik.Cloud.Api;

/// <summary>Finds what a request names among what its account may see; anything else reads as unknown (404).</summary>
public sealed class Access(PlantStore plant, ProjectStore projects, AccountStore accounts)
{
    public sealed record EquipmentAccess(EquipmentRow Equipment, string Role);

    public EquipmentAccess? Equipment(SignedIn me, string equipmentId)
    {
        var e = plant.GetEquipment(equipmentId);
        if (e == null) return null;
        var role = projects.RoleOf(me.AccountId, e.ProjectId);
        return role == null ? null : new EquipmentAccess(e, role);
    }

    public string? ProjectRole(SignedIn me, string projectId) => projects.RoleOf(me.AccountId, projectId);

    /// <summary>The account name written into logs of what a user did.</summary>
    public string AccountName(SignedIn me) => accounts.Get(me.AccountId)?.Name ?? "";
}
