/*
 * Answers which projects an account has, with what role, and reads or renames projects and looks
 * up their gateway boxes. A row in the roles table is what ties an account to a project: ListFor,
 * RoleOf and VisibleProjectIds start from it. Get, Rename, Boxes and FindBox take no account, so a
 * caller acting for one has to check the role separately. Each call opens its own connection and
 * keeps no state between calls.
 */
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

public sealed record ProjectRow(string Id, string Name, string Address, string ContactName, string ContactPhone);

/// <summary>Projects, the account's role on each, and their gateways ("boxes").</summary>
public sealed class ProjectStore(CloudDatabase db, OwnerView owner)
{
    /// <summary>The account's projects with its role, box and equipment counts, in project id order.</summary>
    public List<ProjectData> ListFor(long accountId)
    {
        using var c = db.Open();
        // Starting from roles drops projects on which the account has no role. The equipment count
        // applies the owner filter through the outer row r, so the same project can count
        // differently by role: with five units, two of them hidden, an owner role sees 3 and any
        // other role 5. Boxes have no hidden mark and are all counted.
        return c.Query($"""
            SELECT p.id, p.name, r.role,
              (SELECT count(*) FROM boxes b WHERE b.project_id=p.id),
              (SELECT count(*) FROM equipment e WHERE e.project_id=p.id AND {OwnerView.EquipmentShown})
            FROM roles r JOIN projects p ON p.id=r.project_id
            WHERE r.account_id=$a ORDER BY p.id
            """,
            r => new ProjectData { id = r.GetString(0), name = r.GetString(1), permission = r.GetString(2), boxCount = r.GetInt32(3), equipmentCount = r.GetInt32(4) },
            ("$a", accountId), owner.Arg);
    }

    /// <summary>The account's role on the project; null when the project is unknown or not the account's.</summary>
    public string? RoleOf(long accountId, string projectId)
    {
        using var c = db.Open();
        // The primary key over account and project allows at most one role, so a single scalar is
        // enough.
        return c.Scalar<string>("SELECT role FROM roles WHERE account_id=$a AND project_id=$p", ("$a", accountId), ("$p", projectId));
    }

    /// <summary>
    /// Meant for membership tests; an account without roles gets an empty set, not null.
    /// </summary>
    public HashSet<string> VisibleProjectIds(long accountId)
    {
        using var c = db.Open();
        return c.Query("SELECT project_id FROM roles WHERE account_id=$a", r => r.GetString(0), ("$a", accountId)).ToHashSet();
    }

    /// <summary>
    /// Returns null for an unknown id, whoever asks.
    /// </summary>
    public ProjectRow? Get(string projectId)
    {
        using var c = db.Open();
        return c.Query("SELECT id, name, address, contact_name, contact_phone FROM projects WHERE id=$p",
            r => new ProjectRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)),
            ("$p", projectId)).FirstOrDefault();
    }

    public void Rename(string projectId, string name)
    {
        using var c = db.Open();
        // An unknown project id matches no row and passes silently, and the name is stored exactly
        // as given.
        c.Exec("UPDATE projects SET name=$n WHERE id=$p", ("$n", name), ("$p", projectId));
    }

    /// <summary>
    /// Ordered by box id so that the list is stable between calls; an unknown project gives an
    /// empty list.
    /// </summary>
    public List<BoxData> Boxes(string projectId)
    {
        using var c = db.Open();
        return c.Query("SELECT name, mac, box_id FROM boxes WHERE project_id=$p ORDER BY box_id",
            r => new BoxData { name = r.GetString(0), macAddress = r.GetString(1), boxID = r.GetString(2) }, ("$p", projectId));
    }

    /// <summary>The box named by its id or, failing that, by its MAC address.</summary>
    public (BoxData Box, string ProjectId)? FindBox(string idOrMac)
    {
        using var c = db.Open();
        // At most two boxes can match, one by its id and one by its MAC, as both are unique. The
        // comparison in ORDER BY yields 1 or 0, so descending order puts the id match first and
        // LIMIT 1 keeps it. The cast to a nullable tuple matters: without it FirstOrDefault would
        // return a tuple with a null Box instead of null when nothing matches.
        return c.Query("SELECT name, mac, box_id, project_id FROM boxes WHERE box_id=$k OR mac=$k ORDER BY box_id=$k DESC LIMIT 1",
            r => ((BoxData Box, string ProjectId)?)(new BoxData { name = r.GetString(0), macAddress = r.GetString(1), boxID = r.GetString(2) }, r.GetString(3)),
            ("$k", idOrMac)).FirstOrDefault();
    }
}
