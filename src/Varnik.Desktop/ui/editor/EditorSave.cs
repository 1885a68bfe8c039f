using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// Sends the editor's equipment. An edit also gives the current equipment its new name, model and gateway, as
/// the dashboard shows it next; a save whose answer never came may have been made, so checking it leaves for
/// the list, loaded afresh.
/// </summary>
public sealed class EditorSave(AppServices services, Action<string, Action?> notice)
{
    /// <summary>Sends <paramref name="data"/>; <paramref name="sent"/> runs once the success notice closes, <paramref name="leave"/> when checking.</summary>
    public void Send(UpdateEquipment data, bool isEdit, Action sent, Action leave)
    {
        var call = isEdit ? services.Web.UpdateEquiment(data) : services.Web.CreateEquiment(data);
        call.Done(() =>
            {
                if (isEdit) RenameCurrent(data);
                notice(TextLookup.Get(isEdit ? "NewEquipmentUI_Msg_EditSuccess" : "NewEquipmentUI_Msg_Success"), sent);
            })
            .Catch((request, text) => ShowFailure(request, text, leave))
            .Query();
    }

    void RenameCurrent(UpdateEquipment data)
    {
        var store = services.Store;
        if (store.CurrentEquipment is not { } current) return;
        current.name = data.name;
        current.model = data.model;
        current.boxMACaddress = data.box.macAddress;
        store.CurrentEquipment = current;
    }

    void ShowFailure(WebAPIRequest request, string text, Action leave)
    {
        if (request.ChangeMayHaveBeenMade) services.UI.ShowCallFailure(request, text, leave);
        else notice(text, null);
    }
}
