using Varnik.Cloud.Api;

namespace Varnik.Cloud.Data;

/// <summary>
/// Databases seeded by earlier versions gave the demo equipment field-bus numbers of 7000 and up, which the
/// field bus cannot carry and the editor refuses. On start those numbers move into 1..255, site by site, while
/// equipment made by users keeps whatever number it has.
/// </summary>
/// <remarks>
/// A row is the old seed's only when both marks of that seed hold: it was stamped as created exactly
/// <see cref="DemoSeeder.CreatedBeforeSeed"/> before the seeding time in "meta", and its number is the one that
/// seed derived from its id (7001 + the id's number). Equipment made through the API is stamped with the time
/// it was made, so it never matches; a seeded row whose number a user has since changed no longer matches either.
/// </remarks>
public static class SeededEmsIdUpgrade
{
    /// <summary>The old seed's number for equipment "E{n}".</summary>
    private const long OldSeedOffset = 7001;

    /// <summary>Moves the old seed's numbers; returns how many equipment got a new one.
    /// Throws <see cref="CloudDataException"/> when a site has no free number left for one of them.</summary>
    public static int Run(CloudDatabase db)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        if (!long.TryParse(c.Scalar<string>("SELECT value FROM meta WHERE key=$k", tx, ("$k", DemoSeeder.SeededAtKey)), out var seededAt))
            return 0;
        var created = seededAt - (long)DemoSeeder.CreatedBeforeSeed.TotalSeconds;
        var seeded = c.Query("""
            SELECT id, project_id FROM equipment
            WHERE created=$c AND id GLOB 'E[0-9]*' AND ems_id = $offset + CAST(substr(id, 2) AS INTEGER)
            ORDER BY project_id, CAST(substr(id, 2) AS INTEGER)
            """, tx, r => (Id: r.GetString(0), Project: r.GetString(1)), ("$c", created), ("$offset", OldSeedOffset));
        if (seeded.Count == 0) return 0;

        var seededIds = seeded.Select(s => s.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var site in seeded.GroupBy(s => s.Project))
        {
            // Numbers held by the site's other equipment (users' included) stay theirs.
            var taken = c.Query("SELECT id, ems_id FROM equipment WHERE project_id=$p", tx,
                    r => (Id: r.GetString(0), Ems: r.GetInt64(1)), ("$p", site.Key))
                .Where(e => !seededIds.Contains(e.Id)).Select(e => e.Ems).ToHashSet();
            long next = EditRules.MinEmsId;
            foreach (var e in site)
            {
                while (taken.Contains(next)) next++;
                if (next > EditRules.MaxEmsId)
                    throw new CloudDataException(
                        $"The database in {db.Path} holds demo equipment with field-bus numbers of 7000 and up, and site {site.Key} " +
                        $"has no free number from {EditRules.MinEmsId} to {EditRules.MaxEmsId} left for them. " +
                        "Start once with --reset to seed the demo data afresh (this throws away what the database holds).");
                c.Exec("UPDATE equipment SET ems_id=$n WHERE id=$i", tx, ("$n", next), ("$i", e.Id));
                taken.Add(next);
            }
        }
        tx.Commit();
        return seeded.Count;
    }
}

/// <summary>The database cannot be used as it is; the message says what to do.</summary>
public sealed class CloudDataException(string message) : Exception(message);
