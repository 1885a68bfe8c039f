using System.Text.Json;

namespace Varnik.Cloud.Data;

/// <summary>
/// Equipment, sensors and controllers marked "ownerHidden" are kept from the site owner's accounts: the roles
/// named in <see cref="CloudOptions.OwnerRoles"/>. Every read that could show them filters here, on the service,
/// so a client that skips its own filtering still sees nothing of them; the other roles see everything.
/// The SQL fragments expect the account's role row as "r" and the parameter <see cref="Arg"/>.
/// </summary>
public sealed class OwnerView(CloudOptions options)
{
    private readonly HashSet<string> m_Roles = new(options.OwnerRoles, StringComparer.Ordinal);
    private readonly string m_RolesJson = JsonSerializer.Serialize(options.OwnerRoles);

    public bool IsOwner(string? role) => role != null && m_Roles.Contains(role);

    /// <summary>The owner roles as a query parameter.</summary>
    public (string, object?) Arg => ("$owner_roles", m_RolesJson);

    /// <summary>True unless the row is hidden (by the given condition) and the role "r.role" is the owner's.</summary>
    public static string Shown(string hidden) => $"NOT (({hidden}) AND r.role IN (SELECT value FROM json_each($owner_roles)))";

    /// <summary>The equipment "e" may be shown.</summary>
    public static readonly string EquipmentShown = Shown("e.owner_hidden=1");

    /// <summary>The sensor or controller named by the column (for example "a.sensor_id") may be shown; an empty
    /// or unknown id names nothing hidden.</summary>
    public static string FieldShown(string sensorIdColumn) =>
        Shown($"EXISTS (SELECT 1 FROM sensors hs WHERE hs.id={sensorIdColumn} AND hs.owner_hidden=1)");
}
