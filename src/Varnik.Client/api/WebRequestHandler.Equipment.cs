using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Api;

// The equipment of a project (with its gateways), the equipment order, selected sensor values, the detail of
// one equipment for each use, controller settings, and creating, changing and deleting equipment.
public sealed partial class WebRequestHandler
{
    /// <summary>The equipment request alone; a building block of <see cref="GetEquipmentList"/>.</summary>
    public WebAPIRequest GetEquipment(string projectId)
    {
        ClearParm();
        AddParm("project-id", Id(projectId));
        return NewRequest(GetRealURL("v2/equipment?"), WebTpye.GET, withSession: true);
    }

    /// <summary>
    /// The project's equipment as the list call gives it, asked for quietly (no loading overlay) while a list or
    /// a dashboard is shown, so their lamps follow the service: <paramref name="arrived"/> gets the records.
    /// The store's list itself is left alone; a 204 brings none.
    /// </summary>
    public WebAPIRequest GetEquipmentStates(string projectId, Action<List<EquipmentData>> arrived)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var request = GetEquipment(projectId);
        request.ShowLoadingUI = false;
        return request.Then(Ok(200, 204).Next(text =>
            {
                arrived(string.IsNullOrEmpty(text) ? new List<EquipmentData>() : GetAPI<List<EquipmentData>>(text) ?? new List<EquipmentData>());
                return null;
            })
            .ServerErrors()
            .Fails("EquipmentError_", 403)
            .Else("取得設備狀態錯誤 : "));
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
            .Then(Ok(200, 204).Next(text =>
                {
                    var equipment = GetAPI<List<EquipmentData>>(text);
                    Store.ClearEquipmentList();
                    Store.SetEquipmentData(equipment);
                    LastSeen?.Equipment(projectId, text);
                    return string.IsNullOrEmpty(projectId) ? null : GetBoxList(projectId);
                })
                .ServerErrors()
                .Fails("EquipmentError_", 403)
                .Else("取得設備清單錯誤 : "))
            // The gateways' failures are their own: 400, 401 and 500 included fall to the fallback text.
            .Then(Ok(200).Next(text =>
                {
                    var boxes = GetAPI<List<BoxData>>(text);
                    Store.ClearBoxList();
                    Store.SetBoxData(boxes);
                    LastSeen?.Boxes(projectId, text);
                    return GetFirstReport();
                })
                .Fails("BoxError_", 403, 404)
                .Else("取得BOX清單錯誤 : "))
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
        return JsonRequest("v2/equipment/sort", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(iSortIDList))
            .Then(Ok(200).ServerErrors().Fails("EquipmentError_", 403).Else("設備排序錯誤 : "));
    }

    /// <summary>Selected sensor values by register address; the caller appends <see cref="GetMiniEquipmentDataEnd"/>.</summary>
    public WebAPIRequest GetMiniEquipmentData(List<v3_equipment_inquiry> data)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return ReadOnly(JsonRequest("v3/equipment/inquiry", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(data)));
    }

    /// <summary>Selected sensor values by device and address.</summary>
    public WebAPIRequest GetMiniEquipmentData(List<v4_equipment_inquiry> data)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return ReadOnly(JsonRequest("v4/equipment/inquiry", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(data)));
    }

    /// <summary>A POST that only reads: it needs no request id.</summary>
    static WebAPIRequest ReadOnly(WebAPIRequest request)
    {
        request.ChangesSomething = false;
        return request;
    }

    public WebAPIRequest? GetMiniEquipmentDataEnd(long code, string text) =>
        Ok(200).Do(answer =>
            {
                var values = GetAPI<List<MiniEquipmentData>>(answer);
                Store.SetMiniEquipment(values);
                LastSeen?.Values(CurrentProjectId, values);
            })
            .ServerErrors()
            .Fails("EquipmentError_", 403, 404)
            .Else("取得設備的指定欄位資料錯誤 : ")(code, text);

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
            .Then(EquipmentDetailStep(text => Store.SetDisplayData(GetAPI<EquipmentDisplayData>(text)), "取得設備詳情錯誤 : "));
    }

    public WebAPIRequest GetEquimentEditDatil(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return EquipmentDetailRequest("v3", equipmentId, UseType.edit)
            .Then(EquipmentDetailStep(text => Store.SetEditData(GetAPI<EquipmentEditData>(text)), "取得編輯設備詳情錯誤 : "));
    }

    public WebAPIRequest GetEquimentJobDatil(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return EquipmentDetailRequest("v2", equipmentId, UseType.job)
            .Then(EquipmentDetailStep(text => Store.SetJobData(GetAPI<EquipmentJobData>(text)), "取得派工設備詳情錯誤 : "));
    }

    static WebAPIRequest.Step EquipmentDetailStep(Action<string> store, string otherError) =>
        Ok(200).Do(store).ServerErrors().Fails("EquipmentError_", 403, 404).Else(otherError);

    /// <summary>Sets a controller's value.</summary>
    public WebAPIRequest UpdateSensorValue(string equipmentId, UpdataSensorValue data)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v2/equipment/" + Id(equipmentId) + "/set", WebTpye.PUT, withSession: true, JsonHelper.SerializeObject(data))
            .Then(Ok(200).ServerErrors().Fails("NewEquipmentError_", 403, 404, 406).Else("控制器設定錯誤 : "));
    }

    public WebAPIRequest CreateEquiment(UpdateEquipment equipmentData)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return JsonRequest("v3/equipment", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(equipmentData))
            .Then(Ok(200)
                .FailsWhen((code, text) => code == 400 && text == "sensor setting error",
                    () => Text("NewEquipmentUI_Error_Msg_checkSensor") + Text("NewEquipmentUI_Error_Msg_checkControl")
                        + Text("NewEquipmentUI_Error_Msg_RepeatDeviceAddress"))
                .ServerErrors()
                .Fails("NewEquipmentError_", 403, 404)
                .Else("新增設備錯誤 : "));
    }

    /// <summary>Changes an equipment: the same address as creating, told apart by the "UpdateID" header.</summary>
    public WebAPIRequest UpdateEquiment(UpdateEquipment equipmentData)
    {
        if (!IsLoginSuccess()) return NotLogin();
        var request = JsonRequest("v3/equipment", WebTpye.POST, withSession: true, JsonHelper.SerializeObject(equipmentData));
        request.headersParameters["UpdateID"] = equipmentData.id ?? "";
        return request.Then(Ok(200).ServerErrors().Fails("NewEquipmentError_", 403, 404).Else("更新設備錯誤 : "));
    }

    public WebAPIRequest DeleteEquiment(string equipmentId)
    {
        if (!IsLoginSuccess()) return NotLogin();
        return NewRequest("v2/equipment/" + Id(equipmentId), WebTpye.DELETE, withSession: true)
            .Then(Ok(200, 201).ServerErrors().Fails("ProjectError_", 403).Else("刪除設備錯誤 : "));
    }

    /// <summary>Parses one live equipment message.</summary>
    public MQTTEquipmentRT? MQTTUpdateEquipment(string mqttData) => JsonHelper.DeserializeObject<MQTTEquipmentRT>(mqttData);
}
