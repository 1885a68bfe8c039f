using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// The account's projects and their folders.
public sealed partial class WebRequestHandler
{
    public WebAPIRequest GetProjectList()
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/project", WebTpye.GET, withSession: true).Then(GetProjectListEnd);
    }

    /// <summary>The step that stores a project list answer; the log and alert chains end with it too.</summary>
    public WebAPIRequest? GetProjectListEnd(long code, string text) => ProjectListStep(code, text, "取得案場清單錯誤 : ");

    internal WebAPIRequest? ProjectListStep(long code, string text, string otherError) =>
        Ok(200, 204).Do(answer =>
            {
                var projects = GetAPI<List<ProjectData>>(answer);
                Store.ClearProjectList();
                Store.SetProjectData(projects);
            })
            .ServerErrors()
            .Else(otherError)(code, text);

    public WebAPIRequest UpdateProjectName(string projectId, string name)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return FormRequest("v2/project/" + Id(projectId), WebTpye.PUT, withSession: true, ("name", name ?? ""))
            .Then(Ok(200).Do(_ => Store.UpdateProjectName(projectId, name ?? ""))
                .ServerErrors()
                .Fails("ProjectError_", 403, 404)
                .Else("更新案場名稱錯誤 : "));
    }

    /// <summary>Sends all folders of the account; on success they replace the folders in the store.</summary>
    public WebAPIRequest UpdateProjectFolder(List<ProjectFolder> projectFolder)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v3/project/folder", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(projectFolder))
            .Then(Ok(200).Do(_ => Store.UpdateProjectFolder(projectFolder))
                .ServerErrors()
                .Else("新增/修改案場資料夾設定錯誤 : "));
    }
}
