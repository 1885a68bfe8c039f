using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Finds what a request names among what its account may see; anything else reads as unknown (404).</summary>
public static class Access
{
    public sealed record EquipmentAccess(EquipmentRow Equipment, string Role);

    public static EquipmentAccess? Equipment(HttpContext http, string equipmentId)
    {
        var plant = http.RequestServices.GetRequiredService<PlantStore>();
        var e = plant.GetEquipment(equipmentId);
        if (e == null) return null;
        var role = http.RequestServices.GetRequiredService<ProjectStore>().RoleOf(http.AccountId(), e.ProjectId);
        return role == null ? null : new EquipmentAccess(e, role);
    }

    public static string? ProjectRole(HttpContext http, string projectId) =>
        http.RequestServices.GetRequiredService<ProjectStore>().RoleOf(http.AccountId(), projectId);

    /// <summary>The account name written into logs of what a user did.</summary>
    public static string AccountName(HttpContext http) =>
        http.RequestServices.GetRequiredService<AccountStore>().Get(http.AccountId())?.Name ?? "";
}
