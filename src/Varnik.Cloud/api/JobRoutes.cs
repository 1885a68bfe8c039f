/*
 * Serves job orders to a signed-in account: listing, detail, progress and creation. Existing jobs
 * are looked up through the account id, while a new one is checked through the equipment and
 * sensor the user can reach. Input is checked before JobStore is changed, and each accepted change
 * is then logged on the equipment through PlantStore.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Job order lists, detail, check-in and completion, and new job orders.</summary>
public static class JobRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v2/job", List);
        // Find is the access check, as it takes the account id; Detail takes only the job id and
        // so must come after it.
        session.MapGet("/v2/job/{id}", Results<JsonHttpResult<JobDetailData>, ContentHttpResult> (string id, SignedIn me, JobStore jobs) =>
            jobs.Find(me.AccountId, id) == null ? Reply.NotFound("unknown job") : Reply.Json(jobs.Detail(id)!));
        session.MapPut("/v2/job/{id}", Update);
        session.MapPost("/v2/job", Create);
    }

    private static Results<JsonHttpResult<JobListResult>, NoContent, ContentHttpResult> List(HttpRequest request, SignedIn me, JobStore jobs)
    {
        var q = request.Query;
        // "pending+inProgress" arrives with its "+" escaped; an unescaped "+" reads as a blank.
        var states = q["state"].ToString().Split(['+', ' ', ','], StringSplitOptions.RemoveEmptyEntries).Distinct().ToList();
        // Reached with a missing state and also with one made only of separators, such as a lone
        // comma.
        if (states.Count == 0) return Reply.Bad("state is required");
        if (states.Any(s => !JobStore.States.Contains(s))) return Reply.Bad("state must be pending, inProgress or complete");
        if (!Reply.TryRange(q["start"], q["end"], out var from, out var to, out var error)) return error!;
        if (!Reply.TryPage(request, out var page, out error)) return error!;
        var (rows, total) = jobs.List(me.AccountId, states, from, to, page);
        if (!page.Exists(total)) return Reply.PastLastPage();
        return Reply.Json(new JobListResult { rows = rows, page = page.Page, limit = page.Limit, total = total, allPages = PageRequest.AllPages(total, page.Limit) });
    }

    private static async Task<Results<Ok, ContentHttpResult>> Update(HttpRequest request, string id, SignedIn me, Access access, JobStore jobs, PlantStore plant)
    {
        var job = jobs.Find(me.AccountId, id);
        if (job == null) return Reply.NotFound("unknown job");
        var action = request.Query["action"].ToString();
        if (action is not ("arrival" or "fixed")) return Reply.Bad("action must be arrival or fixed");
        var (body, error) = await Reply.ReadJson<UpdateJobOrder>(request);
        if (body == null) return error!;
        if (InputLimits.TooLong("description", body.description, InputLimits.LongText) is { } tooLong) return Reply.Bad(tooLong);
        // Refuses both actions on a finished job, so its description and mistake flag can't be
        // overwritten by a second completion.
        if (job.State == "complete") return Reply.Bad("job is already complete");
        if (action == "arrival")
        {
            // Checking in twice changes nothing.
            if (job.State == "pending") jobs.Arrive(id);
        }
        else
        {
            // Only complete jobs were turned away above, so a pending job can be completed without
            // an arrival first.
            jobs.Complete(id, body.description ?? "", body.isMistake);
        }
        // Read again because job was loaded before the change; the log needs the new state. A
        // repeated arrival gets here too and adds another log entry with the unchanged state.
        var detail = jobs.Detail(id)!;
        plant.AddLog(job.EquipmentId, "job", detail.type, detail.state, "job",
            [$"帳號 Account:{access.AccountName(me)}", $"狀態 State:{detail.state}"]);
        return Reply.Ok();
    }

    private static async Task<Results<JsonHttpResult<CreatedId>, ContentHttpResult>> Create(HttpRequest request, SignedIn me, Access access, JobStore jobs, PlantStore plant)
    {
        var (body, error) = await Reply.ReadJson<CreateJobOrder>(request);
        if (body == null) return error!;
        if (!JobStore.Types.Contains(body.type ?? "")) return Reply.Bad("type must be maintain, preRepair or repair");
        var a = access.Equipment(me, body.equipID ?? "");
        if (a == null) return Reply.NotFound("unknown equipment");
        var sensorId = body.sensorID ?? "";
        // The sensor is optional, and an empty id skips this test. A given one must exist, belong
        // to this same equipment and be visible to the user; all three failures get the same
        // answer, so the caller can't tell a hidden sensor from a missing one.
        if (sensorId != "" && !(plant.GetSensor(sensorId) is { } sensor && sensor.EquipmentId == a.Equipment.Id && access.Sees(a, sensor)))
            return Reply.NotFound("unknown sensor of this equipment");
        var reporter = (body.reporter ?? "").Trim();
        // Measured after trimming, so blanks around the name don't count towards the 100
        // characters.
        if (reporter.Length > 100) return Reply.Bad("reporter is too long");
        var id = jobs.Create(a.Equipment.Id, sensorId, body.type!, reporter);
        // The state is written here as fixed text, not read back from the job, so it has to match
        // the state that Create stores.
        plant.AddLog(a.Equipment.Id, "job", body.type!, "pending", "job", [$"派工人員 Reporter:{reporter}", "狀態 State:pending"]);
        return Reply.Json(new CreatedId { id = id });
    }
}
