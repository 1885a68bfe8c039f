using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Client.Api;

// Projects, their folders and gateways, the equipment of a project, equipment detail, controller settings,
// creating, changing and deleting equipment, templates, and the fast-report settings the equipment list needs.
public sealed partial class WebRequestHandler
{
    static DataManager Store => DataManager.GetInstance();

    /// <summary>Ids go into paths and queries escaped, so an odd id can never change the address.</summary>
    static string Id(string? id) => Uri.EscapeDataString(id ?? "");

    public WebAPIRequest GetProjectList()
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/project", WebTpye.GET, withSession: true).Then(GetProjectListEnd);
    }

    /// <summary>The step that stores a project list answer; the log and alert chains end with it too.</summary>
    public WebAPIRequest? GetProjectListEnd(long code, string text) => ProjectListStep(code, text, "取得案場清單錯誤 : ");

    internal WebAPIRequest? ProjectListStep(long code, string text, string otherError)
    {
        if (code is 200 or 204)
        {
            Store.ClearProjectList();
            Store.SetProjectData(GetAPI<List<ProjectData>>(text));
            return null;
        }
        return ServerErrorCode(code) ?? OtherError(otherError, code);
    }

    public WebAPIRequest UpdateProjectName(string projectId, string name)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return FormRequest("v2/project/" + Id(projectId), WebTpye.PUT, withSession: true, ("name", name ?? ""))
            .Then((code, _) =>
            {
                if (code == 200)
                {
                    Store.UpdateProjectName(projectId, name ?? "");
                    return null;
                }
                if (ServerErrorCode(code) is { } fail) return fail;
                if (code is 403 or 404) return Fail("ProjectError_" + code);
                return OtherError("更新案場名稱錯誤 : ", code);
            });
    }

    /// <summary>Sends all folders of the account; on success they replace the folders in the store.</summary>
    public WebAPIRequest UpdateProjectFolder(List<ProjectFolder> projectFolder)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var json = JsonHelper.SerializeObject(projectFolder);
        return JsonRequest("v3/project/folder", WebTpye.POST, withSession: true, json)
            .Then((code, _) =>
            {
                if (code == 200)
                {
                    Store.UpdateProjectFolder(projectFolder);
                    return null;
                }
                return ServerErrorCode(code) ?? OtherError("新增/修改案場資料夾設定錯誤 : ", code);
            });
    }

    /// <summary>The equipment request alone; a building block of <see cref="GetEquipmentList"/>.</summary>
    public WebAPIRequest GetEquipment(string projectId)
    {
        ClearParm();
        AddParm("project-id", Id(projectId));
        return NewRequest(GetRealURL("v2/equipment?"), WebTpye.GET, withSession: true);
    }

    /// <summary>The gateways of a project; used inside <see cref="GetEquipmentList"/>.</summary>
    public WebAPIRequest GetBoxList(string projectId)
    {
        var request = NewRequest("v2/project/" + Id(projectId) + "/box", WebTpye.GET, withSession: true);
        request.headersParameters["Content-Type"] = "application/json";
        return request;
    }

    /// <summary>
    /// The equipment of a project, then its gateways, then the account's fast-report settings; the caller's own
    /// steps follow with (0, ""). With an empty project id only the equipment is loaded and the chain ends.
    /// </summary>
    public WebAPIRequest GetEquipmentList(string projectId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var request = GetEquipment(projectId);
        return request
            .Then((code, text) =>
            {
                if (code is 200 or 204)
                {
                    Store.ClearEquipmentList();
                    Store.SetEquipmentData(GetAPI<List<EquipmentData>>(text));
                    return string.IsNullOrEmpty(projectId) ? null : GetBoxList(projectId);
                }
                if (ServerErrorCode(code) is { } fail) return fail;
                if (code == 403) return Fail("EquipmentError_" + code);
                return OtherError("取得設備清單錯誤 : ", code);
            })
            .Then((code, text) =>
            {
                if (code == 200)
                {
                    Store.ClearBoxList();
                    Store.SetBoxData(GetAPI<List<BoxData>>(text));
                    return GetFirstReport();
                }
                if (code is 403 or 404) return Fail("BoxError_" + code);
                return OtherError("取得BOX清單錯誤 : ", code);
            })
            .Then((code, text) =>
            {
                var next = GetFirstReportEnd(code, text);
                // Handing (0, "") on only makes sense when the caller appended steps; without any, the chain
                // must end here as a success or its done callback would never run.
                if (ReferenceEquals(next, WebAPIRequest.NullRequest) && request.actionQueue.Count == 0) return null;
                return next;
            });
    }

    /// <summary>Saves the equipment order: the ids in their new order.</summary>
    public WebAPIRequest UpdateEquipSort(List<string> iSortIDList)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var json = JsonHelper.SerializeObject(iSortIDList);
        return JsonRequest("v2/equipment/sort", WebTpye.PUT, withSession: true, json)
            .Then((code, _) =>
            {
                if (code == 200) return null;
                if (ServerErrorCode(code) is { } fail) return fail;
                if (code == 403) return Fail("EquipmentError_" + code);
                return OtherError("設備排序錯誤 : ", code);
            });
    }

    /// <summary>Selected sensor values by register address; the caller appends <see cref="GetMiniEquipmentDataEnd"/>.</summary>
    public WebAPIRequest GetMiniEquipmentData(List<v3_equipment_inquiry> data)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v3/equipment/inquiry", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(data));
    }

    /// <summary>Selected sensor values by device and address.</summary>
    public WebAPIRequest GetMiniEquipmentData(List<v4_equipment_inquiry> data)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v4/equipment/inquiry", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(data));
    }

    public WebAPIRequest? GetMiniEquipmentDataEnd(long code, string text)
    {
        if (code == 200)
        {
            Store.SetMiniEquipment(GetAPI<List<MiniEquipmentData>>(text));
            return null;
        }
        if (ServerErrorCode(code) is { } fail) return fail;
        if (code is 403 or 404) return Fail("EquipmentError_" + code);
        return OtherError("取得設備的指定欄位資料錯誤 : ", code);
    }

    /// <summary>The request for an equipment's detail for one use.</summary>
    WebAPIRequest EquipmentDetailRequest(string version, string equipmentId, UseType use)
    {
        ClearParm();
        AddParm("use", use.ToString());
        var request = NewRequest(GetRealURL(version + "/equipment/" + Id(equipmentId) + "?"), WebTpye.GET, withSession: true);
        request.headersParameters["Content-Type"] = WebAPIRequest.FormContentType;
        return request;
    }

    public WebAPIRequest GetEquimentDisplayDatil(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return EquipmentDetailRequest("v3", equipmentId, UseType.display)
            .Then((code, text) => EquipmentDetailStep(code, "取得設備詳情錯誤 : ",
                () => Store.SetDisplayData(GetAPI<EquipmentDisplayData>(text))));
    }

    public WebAPIRequest GetEquimentEditDatil(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return EquipmentDetailRequest("v3", equipmentId, UseType.edit)
            .Then((code, text) => EquipmentDetailStep(code, "取得編輯設備詳情錯誤 : ",
                () => Store.SetEditData(GetAPI<EquipmentEditData>(text))));
    }

    public WebAPIRequest GetEquimentJobDatil(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return EquipmentDetailRequest("v2", equipmentId, UseType.job)
            .Then((code, text) => EquipmentDetailStep(code, "取得派工設備詳情錯誤 : ",
                () => Store.SetJobData(GetAPI<EquipmentJobData>(text))));
    }

    static WebAPIRequest? EquipmentDetailStep(long code, string otherError, Action store)
    {
        if (code == 200)
        {
            store();
            return null;
        }
        if (ServerErrorCode(code) is { } fail) return fail;
        if (code is 403 or 404) return Fail("EquipmentError_" + code);
        return OtherError(otherError, code);
    }

    /// <summary>Sets a controller's value.</summary>
    public WebAPIRequest UpdateSensorValue(string equipmentId, UpdataSensorValue data)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var request = JsonRequest("v2/equipment/" + Id(equipmentId) + "/set", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(data));
        request.LogBody = false;
        return request.Then((code, _) =>
        {
            if (code == 200) return null;
            if (code is 400 or 401 or 500) return Fail("SeverErrorCode_" + code);
            if (code is 403 or 404 or 406) return Fail("NewEquipmentError_" + code);
            return OtherError("控制器設定錯誤 : ", code);
        });
    }

    public WebAPIRequest CreateEquiment(UpdateEquipment equipmentData)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v3/equipment", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(equipmentData))
            .Then((code, text) =>
            {
                if (code == 200) return null;
                if (code == 400 && text == "sensor setting error")
                    return WebAPIRequest.GetErrorRequest(Text("NewEquipmentUI_Error_Msg_checkSensor")
                        + Text("NewEquipmentUI_Error_Msg_checkControl") + Text("NewEquipmentUI_Error_Msg_RepeatDeviceAddress"));
                if (ServerErrorCode(code) is { } fail) return fail;
                if (code is 403 or 404) return Fail("NewEquipmentError_" + code);
                return OtherError("新增設備錯誤 : ", code);
            });
    }

    /// <summary>Changes an equipment: the same address as creating, told apart by the "UpdateID" header.</summary>
    public WebAPIRequest UpdateEquiment(UpdateEquipment equipmentData)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var request = JsonRequest("v3/equipment", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(equipmentData));
        request.headersParameters["UpdateID"] = equipmentData.id ?? "";
        return request.Then((code, _) =>
        {
            if (code == 200) return null;
            if (ServerErrorCode(code) is { } fail) return fail;
            if (code is 403 or 404) return Fail("NewEquipmentError_" + code);
            return OtherError("更新設備錯誤 : ", code);
        });
    }

    public WebAPIRequest DeleteEquiment(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/equipment/" + Id(equipmentId), WebTpye.DELETE, withSession: true)
            .Then((code, _) =>
            {
                if (code is 200 or 201) return null;
                if (ServerErrorCode(code) is { } fail) return fail;
                if (code == 403) return Fail("ProjectError_" + code);
                return OtherError("刪除設備錯誤 : ", code);
            });
    }

    public WebAPIRequest GetTemplateList()
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/equipment/tpl", WebTpye.GET, withSession: true)
            .Then((code, text) =>
            {
                if (code is 200 or 204)
                {
                    Store.SetTemplateDataList(GetAPI<List<TemplateData>>(text));
                    return null;
                }
                return ServerErrorCode(code) ?? OtherError("取得模板清單錯誤 : ", code);
            });
    }

    public WebAPIRequest GetTemplateDetail(string Tid)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/equipment/tpl/" + Id(Tid), WebTpye.GET, withSession: true)
            .Then((code, text) =>
            {
                if (code == 200)
                {
                    Store.SetTemplateDetailData(GetAPI<TemplateDetailData>(text));
                    return null;
                }
                return ServerErrorCode(code) ?? OtherError("取得模板詳細資料 : ", code);
            });
    }

    /// <summary>Parses one live equipment message.</summary>
    public MQTTEquipmentRT? MQTTUpdateEquipment(string mqttData) => GetAPI<MQTTEquipmentRT>(mqttData);

    // ---- fast-report settings

    /// <summary>The account's fast-report settings; used inside chains with <see cref="GetFirstReportEnd"/>.</summary>
    public WebAPIRequest GetFirstReport() => NewRequest("v1/user/fast-report", WebTpye.GET, withSession: true);

    /// <summary>Stores the settings and hands (0, "") to the caller's next step.</summary>
    public WebAPIRequest? GetFirstReportEnd(long code, string text)
    {
        if (code is 200 or 204)
        {
            Store.SetFirstReport(GetAPI<List<FirstReportOnline>>(text));
            return WebAPIRequest.GetNullRequest();
        }
        if (ServerErrorCode(code) is { } fail) return fail;
        if (code == 404) return Fail("FastReport_" + code);
        return OtherError("取得帳號設備快報設定 : ", code);
    }

    /// <summary>Sends the whole list of fast-report settings.</summary>
    public WebAPIRequest SaveFirstReport(List<FirstReportOnline> firstReportOnlineList)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v1/user/fast-report", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(firstReportOnlineList))
            .Then((code, _) =>
            {
                if (code == 200) return null;
                if (ServerErrorCode(code) is { } fail) return fail;
                if (code == 404) return Fail("FastReport_" + code);
                return OtherError("建立設備快報 : ", code);
            });
    }
}
