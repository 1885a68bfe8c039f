/*
 * Answers the equipment calls of signed-in users. The handlers that name an equipment or a project
 * look it up through Access first, so one the account cannot see reads like one that does not
 * exist, and those that change something then ask Rights whether the role may do it. Reads take
 * their fields from Access.Shown, which leaves out what is hidden from the role, while writes go
 * to the stores only after the checks have passed. Creating, editing and operating a controller
 * each add a log entry after the change is stored.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Equipment lists and order, the reduced inquiry, the three detail views, controller setting,
/// create, update and delete, and the equipment templates.</summary>
public static class EquipmentRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v2/equipment", List);
        session.MapPut("/v2/equipment/sort", Sort);
        session.MapPost("/v3/equipment/inquiry", InquiryV3);
        session.MapPost("/v4/equipment/inquiry", InquiryV4);
        // Routing prefers a literal segment to a parameter, so "tpl" lands here and not in the
        // "{id}" route below, whatever the order of registration.
        session.MapGet("/v2/equipment/tpl", (EquipmentStore store) => Reply.Json(store.Templates()));
        session.MapGet("/v2/equipment/tpl/{id}", Results<JsonHttpResult<TemplateDetailData>, ContentHttpResult> (string id, EquipmentStore store) =>
            store.Template(id) is { } t ? Reply.Json(t) : Reply.NotFound("unknown template"));
        session.MapGet("/v3/equipment/{id}", Detail);
        session.MapGet("/v2/equipment/{id}", Detail);
        session.MapPut("/v2/equipment/{id}/set", SetValue);
        session.MapPost("/v3/equipment", Save);
        session.MapDelete("/v2/equipment/{id}", Delete);
    }

    /// <summary>
    /// Without a project-id the query text is empty, and the store gets null and lists by account
    /// alone. With one, the account must hold a role in that project before the store is asked.
    /// </summary>
    private static Results<JsonHttpResult<List<EquipmentData>>, ContentHttpResult> List(HttpRequest request, SignedIn me, Access access, EquipmentStore store)
    {
        var project = request.Query["project-id"].ToString();
        if (project != "" && access.ProjectRole(me, project) == null) return Reply.NotFound("unknown project");
        return Reply.Json(store.ListFor(me.AccountId, project == "" ? null : project));
    }

    private static async Task<Results<Ok, ContentHttpResult>> Sort(HttpRequest request, SignedIn me, Access access, EquipmentStore store)
    {
        var (ids, error) = await Reply.ReadJson<List<string>>(request);
        if (ids == null) return error!;
        if (ids.Count > InputLimits.MaxListEntries * 10) return Reply.Bad("too many equipment in the order");
        if (ids.Distinct().Count() != ids.Count) return Reply.Bad("an equipment is listed twice");
        // The whole list is checked before anything is stored, so one unknown or locked equipment
        // refuses the order and leaves the saved one as it was. A null entry is looked up as an
        // empty id.
        foreach (var id in ids)
        {
            var a = access.Equipment(me, id ?? "");
            if (a == null) return Reply.Bad($"unknown equipment {id}");
            if (Rights.IsLocked(ControlPermission.EquipmentUI_Sort, a.Role)) return Reply.Forbidden("role may not sort this equipment");
        }
        store.SetSort(me.AccountId, ids);
        return Reply.Ok();
    }

    /// <summary>
    /// Chooses points by address alone, so address 5 brings the sensors at address 5 of each device
    /// of the equipment. A null entry or null address list is read as empty and picks nothing.
    /// </summary>
    private static async Task<Results<JsonHttpResult<List<MiniEquipmentData>>, ContentHttpResult>> InquiryV3(HttpRequest request, SignedIn me, Access access, PlantStore plant)
    {
        var (list, error) = await Reply.ReadJson<List<v3_equipment_inquiry>>(request);
        if (list == null) return error!;
        if (InquiryTooLarge(list.Count, list.Select(q => q?.address?.Count ?? 0)) is { } tooLarge) return tooLarge;
        return Inquiry(me, access, plant, list.Select(q => (q?.equipID ?? "", (Func<SensorData, bool>)(s => (q?.address ?? []).Contains(s.address)))));
    }

    /// <summary>
    /// Chooses points by device and address together, so sensors sharing an address on different
    /// devices can be told apart. Null entries are skipped, not refused.
    /// </summary>
    private static async Task<Results<JsonHttpResult<List<MiniEquipmentData>>, ContentHttpResult>> InquiryV4(HttpRequest request, SignedIn me, Access access, PlantStore plant)
    {
        var (list, error) = await Reply.ReadJson<List<v4_equipment_inquiry>>(request);
        if (list == null) return error!;
        if (InquiryTooLarge(list.Count, list.Select(q => q?.sensors?.Count ?? 0)) is { } tooLarge) return tooLarge;
        return Inquiry(me, access, plant, list.Select(q => (q?.equipID ?? "",
            (Func<SensorData, bool>)(s => (q?.sensors ?? []).Any(x => x != null && x.device == s.device && x.address == s.address)))));
    }

    /// <summary>An inquiry is bounded, so that its answer is: so many equipment, so many points each.</summary>
    private static ContentHttpResult? InquiryTooLarge(int equipment, IEnumerable<int> points)
    {
        if (equipment > InputLimits.MaxInquiry) return Reply.Bad($"at most {InputLimits.MaxInquiry} equipment per inquiry");
        // Counts the points as sent, repeats included, before any equipment is looked up.
        if (points.Any(n => n > InputLimits.MaxFields)) return Reply.Bad($"at most {InputLimits.MaxFields} points per equipment");
        return null;
    }

    /// <summary>The chosen sensors of each equipment, each equipment once; equipment the account cannot see is left out.</summary>
    private static JsonHttpResult<List<MiniEquipmentData>> Inquiry(SignedIn me, Access access, PlantStore plant, IEnumerable<(string Id, Func<SensorData, bool> Wanted)> wanted)
    {
        var answer = new List<MiniEquipmentData>();
        var seen = new HashSet<string>();
        foreach (var (id, pick) in wanted)
        {
            // The first entry for an id decides. A later entry with the same id is dropped and its
            // points are not merged in, so a caller must put all points of an equipment into one
            // entry.
            if (!seen.Add(id)) continue;
            var a = access.Equipment(me, id);
            if (a == null) continue;
            // Only sensors are answered; a controller at a requested address is passed over, as is
            // a sensor hidden from the role.
            var sensors = access.Shown(a).Fields.Where(f => f.Kind == SensorRow.SensorKind && pick(f.Data)).ToList();
            // A sensor without a valid reading appears in both lists: its data among the readings
            // and its id among the offline ones.
            answer.Add(new MiniEquipmentData
            {
                equipID = id, equipName = a.Equipment.Name,
                offlineSensors = sensors.Where(s => !s.Valid).Select(s => s.Data.id ?? "").ToList(),
                miniSensorDatas = sensors.Select(s => s.Data).ToList(),
            });
        }
        return Reply.Json(answer);
    }

    private static Results<JsonHttpResult<EquipmentDisplayData>, JsonHttpResult<EquipmentEditData>, JsonHttpResult<EquipmentJobData>, ContentHttpResult> Detail(HttpRequest request, string id, SignedIn me, Access access, PlantStore plant, ProjectStore projects)
    {
        var a = access.Equipment(me, id);
        if (a == null) return Reply.NotFound("unknown equipment");
        // Hidden fields are removed before the view is chosen, so the three views below share one
        // rule and need no filter of their own.
        var (equipment, fields) = access.Shown(a);
        switch (request.Query["use"].ToString())
        {
            case "display":
                return Reply.Json(EquipmentViews.Display(equipment, fields, a.Role));
            case "edit":
                // When the box is not found, the edit view still gets the equipment's stored box
                // id, with an empty name and MAC address, so that a missing box does not fail the
                // request.
                var box = projects.FindBox(equipment.BoxId)?.Box ?? new BoxData { name = "", macAddress = "", boxID = equipment.BoxId };
                return Reply.Json(EquipmentViews.Edit(equipment, fields, a.Role, box));
            case "job":
                return Reply.Json(EquipmentViews.Job(equipment, fields, projects.Get(equipment.ProjectId)!));
            default:
                return Reply.Bad("use must be display, edit or job");
        }
    }

    /// <summary>
    /// The checks run from access to right to body to controller to state and range, and the first
    /// that fails gives the answer. An operator without the right is therefore refused before the
    /// body is read.
    /// </summary>
    private static async Task<Results<Ok, ContentHttpResult>> SetValue(HttpRequest request, string id, SignedIn me, Access access, PlantStore plant)
    {
        var a = access.Equipment(me, id);
        if (a == null) return Reply.NotFound("unknown equipment");
        if (Rights.IsLocked(ControlPermission.Detail_RemoteControl, a.Role)) return Reply.Forbidden("role may not operate controllers");
        var (set, error) = await Reply.ReadJson<UpdataSensorValue>(request);
        if (set == null) return error!;
        // Needed besides the range check: with both limits open at ±10000, Acceptable compares
        // nothing and would let NaN or infinity through.
        if (!float.IsFinite(set.value)) return Reply.Bad("value must be a finite number");
        // Searches only the fields shown to this role, so a hidden controller answers as if there
        // were none at that address.
        var controller = access.Shown(a).Fields.FirstOrDefault(f => f.Kind == SensorRow.ControllerKind && f.Data.device == set.device && f.Data.address == set.address);
        if (controller == null) return Reply.NotFound("no controller at this device and address");
        if (!OnlineStates.IsOnline(a.Equipment.OnlineState)) return Reply.NotAcceptable("equipment is offline");
        if (!Acceptable(controller.Data, set.value)) return Reply.NotAcceptable("value out of range");
        // Set first and logged after, so the log holds only values handed to the plant.
        plant.SetController(id, set.device, set.address, set.value);
        var value = set.value.ToString(CultureInfo.InvariantCulture);
        plant.AddLog(id, "remote", controller.Data.display ?? "", value, controller.Data.type ?? "",
            [$"帳號 Account:{access.AccountName(me)}", $"設定值 Value:{value}"], sensorId: controller.Data.id ?? "");
        return Reply.Ok();
    }

    /// <summary>Whether a controller takes the value: on/off kinds take 0 or 1, a clock minutes of the day,
    /// an analog setting its limits (unless they are the open ±10000).</summary>
    private static bool Acceptable(SensorData c, float v)
    {
        // Each limit is open on its own: with lower -10000 and upper 50, -20000 passes and 60 does
        // not. A clock runs from 0 to below 1440, so 1439 (23:59) is the last whole minute.
        return c.type switch
        {
            "status" or "clickSW" => v is 0 or 1,
            "clock" => v >= 0 && v < 1440,
            _ => (c.upper >= 10000 || v <= c.upper) && (c.lower <= -10000 || v >= c.lower),
        };
    }

    /// <summary>
    /// One handler for both creating and updating: an empty or absent UpdateID header creates, any
    /// other value names the equipment to update. The body gets the same shape and name checks
    /// either way; rights, box and duplicate keys are checked separately in each branch.
    /// </summary>
    private static async Task<Results<JsonHttpResult<CreatedId>, Ok, ContentHttpResult>> Save(HttpRequest request, SignedIn me, Access access, PlantStore plant, ProjectStore projects, EquipmentStore store)
    {
        var updateId = request.Headers["UpdateID"].ToString();
        var (body, error) = await Reply.ReadJson<UpdateEquipment>(request);
        if (body == null) return error!;
        if (EditRules.Malformed(body) is { } malformed) return Reply.Bad(malformed);
        if (string.IsNullOrWhiteSpace(body.name)) return Reply.Bad("name is required");

        if (updateId == "")
        {
            var projectId = body.projectID ?? "";
            var role = access.ProjectRole(me, projectId);
            if (role == null) return Reply.NotFound("unknown project");
            if (Rights.IsLocked(ControlPermission.EquipmentUI_NewEquipment, role)) return Reply.Forbidden("role may not add equipment");
            if (!EditRules.IsEmsIdInRange(body.emsID)) return Reply.Bad("emsID must be from 1 to 255");
            var box = ResolveBox(projects, body.box, projectId);
            if (box == null) return Reply.Bad("unknown box");
            // A new equipment has no stored fields, so the body's keys are compared only among
            // themselves.
            if (EditRules.HasDuplicateKeys(body, [])) return Reply.Bad(EditRules.DuplicateKeyText);
            // Every field of a new equipment is new, whatever id a copy or template may still carry.
            foreach (var f in (body.sensors ?? []).Concat(body.controllers ?? [])) f.id = "";
            var id = store.Create(projectId, box.boxID!, body);
            // Compared with an empty list, so nothing can count as lost; the second result is
            // dropped and an empty list goes into the log.
            var (added, _) = SettingChangeLog.Changes(body, []);
            plant.AddLog(id, "setting", "新增設備 Equipment created", SettingChangeLog.Value, "setting",
                SettingChangeLog.Detail(access.Who(me), added, []));
            return Reply.Json(new CreatedId { id = id });
        }

        var a = access.Equipment(me, updateId);
        if (a == null) return Reply.NotFound("unknown equipment");
        if (Rights.IsLocked(ControlPermission.Detail_EditEquipment, a.Role)) return Reply.Forbidden("role may not edit equipment");
        // All stored fields, including those hidden from this role, unlike the shown ones used for
        // the log further down.
        var current = plant.Sensors(updateId);
        if (EditRules.ForeignId(body, current) is { } other) return Reply.Bad($"unknown field id {other}");
        // A body that names no box keeps the present one; only its id is filled in, as that is
        // what the update stores. A named box must belong to the equipment's own project, so an
        // edit cannot attach a box of another project.
        var newBox = body.box == null || (string.IsNullOrEmpty(body.box.boxID) && string.IsNullOrEmpty(body.box.macAddress))
            ? new BoxData { boxID = a.Equipment.BoxId }
            : ResolveBox(projects, body.box, a.Equipment.ProjectId);
        if (newBox == null) return Reply.Bad("unknown box");
        if (EditRules.LockedChange(body, a.Equipment, current, newBox, a.Role) is { } locked)
            return Reply.Forbidden($"role may not change this ({locked})");
        // A number kept from before is saved as it is; a new one must be one the field bus can carry.
        if (body.emsID != a.Equipment.EmsId && !EditRules.IsEmsIdInRange(body.emsID)) return Reply.Bad("emsID must be from 1 to 255");
        // What this user could see before: fields hidden from them are kept, not removed.
        var (gained, lost) = SettingChangeLog.Changes(body, access.Shown(a).Fields);
        // The duplicate check is passed in as a callback, so it judges the fields the store hands
        // it and not the list read earlier here. A missing equipment or a conflict returns before
        // the log entry is written; any other outcome goes on to it.
        switch (store.Update(updateId, newBox.boxID!, body, stored => EditRules.HasDuplicateKeys(body, stored)))
        {
            case SaveOutcome.Missing: return Reply.NotFound("unknown equipment");
            case SaveOutcome.Conflict: return Reply.Bad(EditRules.DuplicateKeyText);
        }
        plant.AddLog(updateId, "setting", "設備設定變更 Equipment settings changed", SettingChangeLog.Value, "setting",
            SettingChangeLog.Detail(access.Who(me), gained, lost));
        return Reply.Ok();
    }

    /// <summary>The project's box named by the body's box id or MAC address.</summary>
    private static BoxData? ResolveBox(ProjectStore projects, BoxData? box, string projectId)
    {
        if (box == null) return null;
        // The box id is tried before the MAC address. A match in another project does not end the
        // search: if the id belongs elsewhere but the MAC address names a box of this project,
        // that box is taken.
        foreach (var key in new[] { box.boxID, box.macAddress })
        {
            if (string.IsNullOrEmpty(key)) continue;
            var found = projects.FindBox(key);
            if (found != null && found.Value.ProjectId == projectId) return found.Value.Box;
        }
        return null;
    }

    /// <summary>
    /// Follows the same order as the other writes: an equipment out of sight is unknown, and only a
    /// visible one can be refused for the role.
    /// </summary>
    private static Results<Ok, ContentHttpResult> Delete(string id, SignedIn me, Access access, EquipmentStore store)
    {
        var a = access.Equipment(me, id);
        if (a == null) return Reply.NotFound("unknown equipment");
        if (Rights.IsLocked(ControlPermission.Detail_DeleteEquipment, a.Role)) return Reply.Forbidden("role may not delete equipment");
        store.Delete(id);
        return Reply.Ok();
    }
}
