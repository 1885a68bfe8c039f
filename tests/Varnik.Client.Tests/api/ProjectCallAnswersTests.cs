/*
 * Runs the project and equipment calls over a scripted transport and checks both directions: the
 * request that goes out and the way its answer ends the chain. A table drives the common part,
 * with one row per call and answer status. The other tests follow the data further, into the
 * request bodies and into the store that the call's steps fill. All of them sign in first, because
 * these calls carry the session token. A failed answer must leave earlier stored data in place.
 */
using System.Text.Json;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Data;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>
/// The project and equipment calls over a transport that answers as the real one does (a status line as the
/// error text of an unsuccessful status): what each sends, that it carries the session, and how it reads the answer.
/// </summary>
public sealed class ProjectCallAnswersTests : RequestLayerFixture
{
    /// <summary>
    /// Theory rows are built statically, before a fixture exists, so a row holds a function that
    /// gets the handler later instead of a finished request.
    /// </summary>
    public delegate WebAPIRequest Call(WebRequestHandler handler);

    static readonly List<ProjectFolder> Folders = new() { new() { name = "A", projectList = { "p1" } } };

    /// <summary>
    /// A status with its own text ends in a key such as ProjectError_403. One without falls back to
    /// "other:" plus the call's description and the code, so 418 on the project list gives
    /// "other:取得案場清單錯誤 : 418". Which statuses have their own text differs from call to call: 403 on
    /// a delete reads ProjectError_403, on a sort EquipmentError_403.
    /// </summary>
    public static TheoryData<Call, string, string, int, string, string> CallCases()
    {
        Call list = h => h.GetProjectList();
        Call rename = h => h.UpdateProjectName("p1", "North");
        Call folders = h => h.UpdateProjectFolder(Folders);
        Call display = h => h.GetEquimentDisplayDatil("e1");
        Call edit = h => h.GetEquimentEditDatil("e1");
        Call job = h => h.GetEquimentJobDatil("e1");
        Call set = h => h.UpdateSensorValue("e1", new UpdataSensorValue { device = 1, address = 30, value = 1 });
        Call create = h => h.CreateEquiment(new UpdateEquipment { name = "New" });
        Call update = h => h.UpdateEquiment(new UpdateEquipment { id = "e1" });
        Call templates = h => h.GetTemplateList();
        Call template = h => h.GetTemplateDetail("t1");
        Call sort = h => h.UpdateEquipSort(new List<string> { "e2", "e1" });
        // The inquiry leaves its closing step to the caller: GetMiniEquipmentDataEnd has to be
        // appended for the answer to be read. The list's element type picks the overload, and with
        // it the v3 or v4 path.
        Call inquiry = h => h.GetMiniEquipmentData(new List<v3_equipment_inquiry> { new() { equipID = "e1", address = { 30 } } })
            .Then(h.GetMiniEquipmentDataEnd);
        Call inquiryByDevice = h => h.GetMiniEquipmentData(new List<v4_equipment_inquiry> { new() { equipID = "e1", sensors = { new() { device = 1, address = 30 } } } })
            .Then(h.GetMiniEquipmentDataEnd);
        Call delete = h => h.DeleteEquiment("e1");
        Call fastReport = h => h.SaveFirstReport(new List<FirstReportOnline> { new() { eid = "e1", isOpen = true, addressList = { "1-30" } } });
        return new()
        {
            // call, method, path and query, answer status, answer body, outcome ("done" or the catch text)
            { list, "GET", "v2/project", 200, "[]", "done" },
            { list, "GET", "v2/project", 418, "", "other:取得案場清單錯誤 : 418" },
            { rename, "PUT", "v2/project/p1", 200, "", "done" },
            { rename, "PUT", "v2/project/p1", 403, "", "ProjectError_403" },
            { folders, "POST", "v3/project/folder", 200, "", "done" },
            { folders, "POST", "v3/project/folder", 418, "", "other:新增/修改案場資料夾設定錯誤 : 418" },
            { display, "GET", "v3/equipment/e1?use=display&", 200, "{}", "done" },
            { edit, "GET", "v3/equipment/e1?use=edit&", 200, "{}", "done" },
            { job, "GET", "v2/equipment/e1?use=job&", 200, "{}", "done" },
            { job, "GET", "v2/equipment/e1?use=job&", 403, "", "EquipmentError_403" },
            { job, "GET", "v2/equipment/e1?use=job&", 418, "", "other:取得派工設備詳情錯誤 : 418" },
            { set, "PUT", "v2/equipment/e1/set", 200, "", "done" },
            { create, "POST", "v3/equipment", 200, "", "done" },
            { create, "POST", "v3/equipment", 403, "", "NewEquipmentError_403" },
            { update, "POST", "v3/equipment", 200, "", "done" },
            { update, "POST", "v3/equipment", 418, "", "other:更新設備錯誤 : 418" },
            { templates, "GET", "v2/equipment/tpl", 200, "[]", "done" },
            { templates, "GET", "v2/equipment/tpl", 500, "", "SeverErrorCode_500" },
            { template, "GET", "v2/equipment/tpl/t1", 200, "{}", "done" },
            { template, "GET", "v2/equipment/tpl/t1", 404, "", "other:取得模板詳細資料 : 404" },
            { sort, "PUT", "v2/equipment/sort", 200, "", "done" },
            { sort, "PUT", "v2/equipment/sort", 403, "", "EquipmentError_403" },
            { sort, "PUT", "v2/equipment/sort", 409, "", "other:設備排序錯誤 : 409" },
            { inquiry, "POST", "v3/equipment/inquiry", 200, "[]", "done" },
            { inquiry, "POST", "v3/equipment/inquiry", 404, "", "EquipmentError_404" },
            { inquiry, "POST", "v3/equipment/inquiry", 418, "", "other:取得設備的指定欄位資料錯誤 : 418" },
            { inquiryByDevice, "POST", "v4/equipment/inquiry", 200, "[]", "done" },
            { delete, "DELETE", "v2/equipment/e1", 200, "", "done" },
            { delete, "DELETE", "v2/equipment/e1", 403, "", "ProjectError_403" },
            { delete, "DELETE", "v2/equipment/e1", 418, "", "other:刪除設備錯誤 : 418" },
            // A DELETE keeps no body, so only 200 is a success.
            { delete, "DELETE", "v2/equipment/e1", 204, "", "other:204" },
            { fastReport, "POST", "v1/user/fast-report", 200, "", "done" },
            { fastReport, "POST", "v1/user/fast-report", 404, "", "FastReport_404" },
            { fastReport, "POST", "v1/user/fast-report", 418, "", "other:建立設備快報 : 418" },
        };
    }

    [Theory, MemberData(nameof(CallCases))]
    public void Each_call_sends_its_request_with_the_session_and_reads_its_answers(Call call, string method, string path, int status, string body, string expected)
    {
        // The token has to be in place before the call is built and run, as the header check below
        // depends on it.
        SignIn("tok-7");
        Transport.Respond = _ => Answer(status, body);

        var outcome = Run(call(Handler));

        // Exactly one exchange also means that no status in the table sets off a repeat or a
        // silent login.
        var sent = Assert.Single(Transport.Sent);
        Assert.Equal((method, "http://api.test/" + path), (sent.Method, sent.Url));
        // Without the header the service answers 401, and the silent re-login and repeat would double the traffic.
        Assert.Equal("tok-7", Header(sent, "Auth-Token"));
        // A single done callback counts as success. Anything else, even a second done, is compared
        // by its catch text and so fails a "done" row.
        Assert.Equal(expected, outcome.DoneCount == 1 ? "done" : outcome.CatchText);
    }

    [Fact]
    public void The_sort_the_inquiry_and_the_fast_report_settings_send_their_lists()
    {
        SignIn();
        // One answer serves all four calls, so it has to be a list: the inquiry steps parse it as
        // one.
        Transport.Respond = _ => Answer(200, "[]");
        Run(Handler.UpdateEquipSort(new List<string> { "e2", "e1" }));
        Run(Handler.GetMiniEquipmentData(new List<v3_equipment_inquiry> { new() { equipID = "e1", address = { 30, 31 } } }).Then(Handler.GetMiniEquipmentDataEnd));
        Run(Handler.GetMiniEquipmentData(new List<v4_equipment_inquiry> { new() { equipID = "e1", sensors = { new() { device = 2, address = 7 } } } }).Then(Handler.GetMiniEquipmentDataEnd));
        Run(Handler.SaveFirstReport(new List<FirstReportOnline> { new() { eid = "e1", isOpen = true, addressList = { "1-30" } } }));

        Assert.All(Transport.Sent, e => Assert.Equal("application/json", Header(e, "Content-Type")));
        // Bodies are compared as exact text in sending order, which pins member names, member
        // order and number formats. The v3 inquiry lists bare addresses, while v4 pairs each
        // address with its device.
        Assert.Equal(new[]
        {
            """["e2","e1"]""",
            """[{"equipID":"e1","address":[30,31]}]""",
            """[{"equipID":"e1","sensors":[{"device":2,"address":7}]}]""",
            """[{"eid":"e1","isOpen":true,"addressList":["1-30"]}]""",
        }, Transport.Sent.Select(BodyText));
    }

    [Fact]
    public void Inquiry_template_and_job_answers_are_stored_and_a_failed_one_keeps_what_was_there()
    {
        SignIn();
        // Sensor s2 comes without a value on purpose, and the job answer nests a contact inside
        // the project, so both defaults and depth are covered.
        Transport.Route(new()
        {
            ["v3/equipment/inquiry"] = _ => Answer(200, """[{"equipID":"e1","equipName":"AHU","offlineSensors":["s2"],"sensors":[{"id":"s1","value":21.5},{"id":"s2"}]}]"""),
            ["v2/equipment/tpl/t1"] = _ => Answer(200, """{"id":"t1","name":"Chiller","sensors":[{"id":"s1"}],"controllers":[{"id":"c1"}]}"""),
            ["v2/equipment/e1"] = _ => Answer(200, """{"id":"e1","name":"AHU","project":{"id":"p1","name":"North","contact":{"name":"Amy","phone":"123"}},"sensors":[{"id":"s1","display":"Temp"}]}"""),
        });

        Assert.Equal(1, Run(Handler.GetMiniEquipmentData(new List<v3_equipment_inquiry> { new() { equipID = "e1", address = { 30 } } }).Then(Handler.GetMiniEquipmentDataEnd)).DoneCount);
        Assert.Equal(1, Run(Handler.GetTemplateDetail("t1")).DoneCount);
        Assert.Equal(1, Run(Handler.GetEquimentJobDatil("e1")).DoneCount);

        // The inquiry answer is filed under its equipID, and its equipName becomes the name of the
        // display record.
        var shown = Store.GetEquipmentDisplayData("e1")!;
        Assert.Equal("AHU", shown.name);
        // s1 keeps its 21.5; s2 had no value in the answer and reads as 0.
        Assert.Equal(new[] { ("s1", 21.5f), ("s2", 0f) }, shown.sensors.Select(s => (s.id, s.value)));
        Assert.Equal(new[] { "s2" }, shown.offlineSensors);
        var template = Store.GetTemplateDetailData();
        Assert.Equal(("t1", "Chiller", "s1", "c1"), (template.id, template.name, template.sensors.Single().id, template.controllers.Single().id));
        var job = Store.EquipmentJobData!;
        Assert.Equal(("e1", "North", "Amy", "Temp"), (job.id, job.project.name, job.project.contact.name, job.sensors.Single().display));

        // From here on every path answers 403. The template call has no text of its own for that
        // status and uses the fallback, while the job call has one.
        Transport.Respond = _ => Answer(403);
        Assert.Equal("other:取得模板詳細資料 : 403", Run(Handler.GetTemplateDetail("t2")).CatchText);
        Assert.Equal("EquipmentError_403", Run(Handler.GetEquimentJobDatil("e2")).CatchText);
        // The same instances as before, so the failed calls neither cleared nor replaced the
        // stored records.
        Assert.Same(template, Store.GetTemplateDetailData());
        Assert.Same(job, Store.EquipmentJobData);
    }

    [Fact]
    public void A_second_project_list_rebuilds_the_folder_view()
    {
        SignIn();
        // Folder A claims p1 before any project has been loaded. p2 is in no folder, so the list
        // that follows puts it in the default one.
        Store.UpdateProjectFolder(new List<ProjectFolder> { new() { name = "A", projectList = { "p1" } } });
        string answer = """[{"id":"p1","name":"One"},{"id":"p2","name":"Two"}]""";
        // The route reads the variable when it is called, so assigning a new text to answer below
        // changes the next reply without another Route call.
        Transport.Route(new() { ["v2/project"] = _ => Answer(200, answer) });
        Run(Handler.GetProjectList());
        Store.SwitchCurrentFolder(DataManager.DefaultFolderTextKey);
        Assert.Equal(new[] { "p2" }, Store.thisFolderProjectData.Select(p => p.id));

        // The second list renames p1, drops p2 and adds p3: one case each of change, removal and
        // arrival.
        answer = """[{"id":"p1","name":"One again"},{"id":"p3","name":"Three"}]""";
        Assert.Equal(1, Run(Handler.GetProjectList()).DoneCount);

        // The open folder's view is emptied, not refilled, although the default folder now holds
        // p3.
        Assert.Empty(Store.thisFolderProjectData);
        // Membership of folder A survives the reload, and its entry shows the new name, so the
        // folder is rebuilt from the new records.
        Assert.Equal(new[] { "One again" }, Store.projectFolderDic!["A"].Select(p => p.name));
        Assert.Equal(new[] { "p3" }, Store.projectFolderDic[DataManager.DefaultFolderTextKey].Select(p => p.id));
        Assert.Equal(new[] { "p1", "p3" }, Store.ProjectList!.Select(p => p.id));
    }
}
