/*
 * Lists the signed-in account's projects, renames one, stores the account's project folders and
 * lists a project's boxes. Map expects the group behind the session check, since binding the
 * signed-in account throws anywhere else. The two routes that name a project ask for the caller's
 * role in it first and answer 404 when there is none. Folder saving instead compares its ids with
 * the set of projects the account can see.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Projects, their renaming, the account's project folders and the boxes of a project.</summary>
public static class ProjectRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        session.MapGet("/v2/project", (SignedIn me, ProjectStore projects) => Reply.Json(projects.ListFor(me.AccountId)));
        session.MapPut("/v2/project/{id}", Rename);
        session.MapPost("/v3/project/folder", SaveFolders);
        // The return type is written out because the two branches yield different result types,
        // between which the compiler finds no common one.
        session.MapGet("/v2/project/{id}/box", Results<JsonHttpResult<List<BoxData>>, ContentHttpResult> (string id, SignedIn me, Access access, ProjectStore projects) =>
            access.ProjectRole(me, id) == null ? Reply.NotFound("unknown project") : Reply.Json(projects.Boxes(id)));
    }

    private static async Task<Results<Ok, ContentHttpResult>> Rename(HttpRequest request, string id, SignedIn me, Access access, ProjectStore projects)
    {
        var role = access.ProjectRole(me, id);
        if (role == null) return Reply.NotFound("unknown project");
        // The matrix row for renaming is true for "buyer" alone, and a role text it does not know
        // counts as locked. This runs before the body is read.
        if (Rights.IsLocked(ControlPermission.EquipmentUI_RenameProject, role)) return Reply.Forbidden("role may not rename the project");
        var (form, formError) = await Reply.ReadForm(request);
        if (form == null) return formError!;
        var name = Reply.Field(form, "name").Trim();
        if (name == "") return Reply.Bad("name is required");
        if (name.Length > 100) return Reply.Bad("name is too long");
        projects.Rename(id, name);
        return Reply.Ok();
    }

    private static async Task<Results<Ok, ContentHttpResult>> SaveFolders(HttpRequest request, SignedIn me, AccountStore accounts, ProjectStore projects)
    {
        var (folders, error) = await Reply.ReadJson<List<ProjectFolder>>(request);
        if (folders == null) return error!;
        if (folders.Count > InputLimits.MaxFolders) return Reply.Bad($"at most {InputLimits.MaxFolders} folders");
        var visible = projects.VisibleProjectIds(me.AccountId);
        var clean = new List<ProjectFolder>();
        foreach (var f in folders)
        {
            if (f == null || string.IsNullOrWhiteSpace(f.name)) return Reply.Bad("every folder needs a name");
            if (InputLimits.TooLong("folder name", f.name.Trim(), InputLimits.Name) is { } tooLong) return Reply.Bad(tooLong);
            var ids = f.projectList ?? [];
            if (ids.Count > InputLimits.MaxListEntries) return Reply.Bad("a folder lists too many projects");
            var unknown = ids.FirstOrDefault(p => !visible.Contains(p ?? ""));
            if (unknown != null) return Reply.Bad($"unknown project {unknown}");
            // The copy carries just the trimmed name and the ids, and a missing project list is
            // stored as an empty one.
            clean.Add(new ProjectFolder { name = f.name.Trim(), projectList = ids.ToList() });
        }
        // Reached only once the whole list has passed, so a refusal halfway stores nothing. An
        // empty list passes as well.
        accounts.SetFolders(me.AccountId, clean);
        return Reply.Ok();
    }
}
