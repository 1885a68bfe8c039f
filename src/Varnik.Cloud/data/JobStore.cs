/*
 * Lists jobs for an account, looks up single jobs and moves them from pending through inProgress
 * to complete in the SQLite jobs table. List and Find join the account's role on the equipment's
 * project and add the owner filter Shown, so a job outside either is left out. Detail, Arrive and
 * Complete go by the job id alone, so a caller acting for an account has to ask Find first. Create
 * makes the next id from the highest one stored. Each call opens its own connection, and times are
 * Unix seconds from the injected clock, with 0 for a moment not reached yet.
 */
using Microsoft.Data.Sqlite;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

public sealed record JobRow(string Id, string EquipmentId, string ProjectId, string State);

/// <summary>Job orders of the projects an account sees.</summary>
public sealed class JobStore(CloudDatabase db, TimeProvider clock, OwnerView owner)
{
    /// <summary>
    /// Stored as plain text in jobs.type. Create writes the type it is given without consulting
    /// this list, so checking input against it is up to the caller.
    /// </summary>
    public static readonly string[] Types = ["maintain", "preRepair", "repair"];
    /// <summary>
    /// The same spellings stand as literals in the SQL of Create, Arrive and Complete and in List's
    /// duration rule, so a renamed state has to change there and in stored rows too.
    /// </summary>
    public static readonly string[] States = ["pending", "inProgress", "complete"];

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Both ends of the time range are included and compared with the creation time. Total counts
    /// the matches on all pages, while Rows holds just the requested page. With no states the
    /// condition becomes IN (), which SQLite accepts and which matches nothing, so the result is
    /// empty with total 0.
    /// </summary>
    public (List<JobData> Rows, int Total) List(long accountId, IReadOnlyCollection<string> states, long start, long end, PageRequest page)
    {
        using var c = db.Open();
        // Two states give "$s0,$s1". Only these generated names enter the SQL text; the values are
        // bound below under the same index, so both loops must number alike.
        var stateList = string.Join(",", states.Select((_, i) => "$s" + i));
        var args = new List<(string, object?)> { ("$a", accountId), ("$from", start), ("$to", end), owner.Arg };
        args.AddRange(states.Select((s, i) => ("$s" + i, (object?)s)));
        // The roles key (account_id, project_id) allows one role row per job, so the joins repeat
        // no job and the count stays right. The sensor is a LEFT JOIN so that a job whose
        // sensor_id matches no sensor is still listed. The aliases e and r are required by Shown.
        const string from = """
            FROM jobs j JOIN equipment e ON e.id=j.equipment_id
            JOIN roles r ON r.project_id=e.project_id AND r.account_id=$a
            JOIN projects p ON p.id=e.project_id
            LEFT JOIN sensors s ON s.id=j.sensor_id
            """;
        var where = $" WHERE j.state IN ({stateList}) AND j.create_time BETWEEN $from AND $to AND {Shown}";
        // Count and page share the same FROM and WHERE, so a new filter must go into those strings
        // to keep the total in step with the rows.
        var total = (int)c.Scalar<long>("SELECT count(*) " + from + where, [.. args]);
        var now = Now;
        // The id breaks ties between jobs created in the same second; without it their order could
        // change between queries and a job could show up on two pages or on none.
        var rows = c.Query("SELECT j.id, e.name, COALESCE(s.display,''), j.create_time, p.name, j.state, j.type, j.is_arrival, j.is_mistake, j.complete_time "
            + from + where + " ORDER BY j.create_time DESC, j.id LIMIT $limit OFFSET $offset", r =>
        {
            var created = r.GetInt64(3);
            var state = r.GetString(5);
            // A finished job counts up to its completion, any other up to now, as does a complete
            // one whose complete_time is 0. Created at 1000 and completed at 1600 gives passSecond
            // 600; still pending at 5000 gives 4000. A creation time ahead of the clock is clamped
            // to 0 below.
            var endTime = state == "complete" && r.GetInt64(9) > 0 ? r.GetInt64(9) : now;
            return new JobData
            {
                id = r.GetString(0), equipName = r.GetString(1), sensorName = r.GetString(2), timestamp = (int)created,
                projectName = r.GetString(4), state = state, type = r.GetString(6), isArrival = r.Bool(7), isMistake = r.Bool(8),
                passSecond = (int)Math.Max(0, endTime - created),
            };
        }, [.. args, ("$limit", page.Limit), ("$offset", page.Offset)]);
        return (rows, total);
    }

    /// <summary>The job when the account sees its project, its equipment and its sensor; null otherwise.</summary>
    public JobRow? Find(long accountId, string jobId)
    {
        using var c = db.Open();
        // An unknown job, a project without a role and a hidden item all yield no row, so the
        // caller gets the same null for each and can't tell them apart.
        return c.Query($"""
            SELECT j.id, j.equipment_id, e.project_id, j.state FROM jobs j JOIN equipment e ON e.id=j.equipment_id
            JOIN roles r ON r.project_id=e.project_id AND r.account_id=$a WHERE j.id=$j AND {Shown}
            """, r => new JobRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)), ("$a", accountId), ("$j", jobId), owner.Arg).FirstOrDefault();
    }

    // A job of hidden equipment, or on a hidden sensor, is not the owner's to see (it names them).
    private static readonly string Shown = $"{OwnerView.EquipmentShown} AND {OwnerView.FieldShown("j.sensor_id")}";

    /// <summary>
    /// Null when the job id is unknown or its equipment or project row is missing, as both are
    /// inner joins. A missing sensor only empties the display name; the sensor id still comes from
    /// the job itself. No account filter applies here.
    /// </summary>
    public JobDetailData? Detail(string jobId)
    {
        using var c = db.Open();
        return c.Query("""
            SELECT j.id, j.create_time, j.start_time, j.complete_time, e.id, e.name, e.model, p.id, p.name, p.address, p.contact_name,
              p.contact_phone, j.sensor_id, COALESCE(s.display,''), j.type, j.description, j.is_mistake, j.state
            FROM jobs j JOIN equipment e ON e.id=j.equipment_id JOIN projects p ON p.id=e.project_id
            LEFT JOIN sensors s ON s.id=j.sensor_id WHERE j.id=$j
            """, r => new JobDetailData
        {
            id = r.GetString(0), createTime = (int)r.GetInt64(1), startTime = (int)r.GetInt64(2), completeTime = (int)r.GetInt64(3),
            equipObj = new JobDetailEquipmentData { id = r.GetString(4), name = r.GetString(5), model = r.GetString(6) },
            projectObj = new JobDetailProjectData
            {
                id = r.GetString(7), name = r.GetString(8), address = r.GetString(9),
                contact = new JobDetailProjectContactData { name = r.GetString(10), phone = r.GetString(11) },
            },
            sensorObj = new JobDetailSensorData { id = r.GetString(12), display = r.GetString(13) },
            type = r.GetString(14), description = r.GetString(15), isMistake = r.Bool(16), state = r.GetString(17),
        }, ("$j", jobId)).FirstOrDefault();
    }

    /// <summary>The technician checked in: a pending job goes into progress.</summary>
    public void Arrive(string jobId)
    {
        // The state condition makes a repeated check-in change nothing, so the first start_time is
        // kept and a complete job isn't reopened.
        using var c = db.Open();
        c.Exec("UPDATE jobs SET state='inProgress', is_arrival=1, start_time=$t WHERE id=$j AND state='pending'", ("$t", Now), ("$j", jobId));
    }

    /// <summary>The job is done (or closed as raised by mistake).</summary>
    public void Complete(string jobId, string description, bool isMistake)
    {
        var now = Now;
        using var c = db.Open();
        // A job can be completed straight from pending: start_time is then still 0 and takes the
        // completion time. Completing at 1700 turns a start of 0 into 1700 but leaves a start of
        // 1200 alone. SQLite evaluates the CASE on the values from before the update.
        c.Exec("""
            UPDATE jobs SET state='complete', description=$d, is_mistake=$m, complete_time=$t,
              start_time=CASE WHEN start_time=0 THEN $t ELSE start_time END WHERE id=$j
            """, ("$d", description), ("$m", isMistake ? 1 : 0), ("$t", now), ("$j", jobId));
    }

    /// <summary>
    /// Adds a pending job and returns its id. Start and completion times begin at 0, which Complete
    /// and List read as not set.
    /// </summary>
    public string Create(string equipmentId, string sensorId, string type, string reporter)
    {
        using var c = db.Open();
        // Microsoft.Data.Sqlite takes the write lock when such a transaction begins, so no other
        // writer can insert between reading the highest number and using it. Two calls at once
        // therefore get different ids.
        using var tx = c.BeginTransaction();
        // The part after the J is compared as a number, since as text "J9999" would rank above
        // "J10000". An empty table gives null, hence 0 and a first id of J0001.
        var max = c.Scalar<long?>("SELECT max(CAST(substr(id, 2) AS INTEGER)) FROM jobs WHERE id LIKE 'J%'", tx) ?? 0;
        // Four digits are a minimum, not a limit: 41 leads to J0042 and 9999 to J10000.
        var id = $"J{max + 1:0000}";
        c.Exec("""
            INSERT INTO jobs(id, equipment_id, sensor_id, type, state, description, is_mistake, is_arrival, create_time, start_time, complete_time, reporter)
            VALUES($i,$e,$s,$t,'pending','',0,0,$c,0,0,$r)
            """, tx, ("$i", id), ("$e", equipmentId), ("$s", sensorId), ("$t", type), ("$c", Now), ("$r", reporter));
        // Leaving without this commit would roll the insert back when the transaction is disposed.
        tx.Commit();
        return id;
    }
}
