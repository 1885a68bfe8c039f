using Varnik.Client.Seams;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>The dashboard managers' calls, made through the request layer (with its overlay and re-login).</summary>
public sealed class EquipmentCalls(WebRequestHandler web) : IEquipmentCalls
{
    public void FetchTablePage(string equipmentId, DateTime startUtc, DateTime endUtc, int page, bool behindProgress, Action done, Action<string> fail)
    {
        var request = web.GetEquimentTableData(equipmentId, startUtc, endUtc, page, true);
        if (behindProgress) request.ShowLoadingUI = false;
        Run(request, done, fail);
    }

    public void SetValue(string equipmentId, UpdataSensorValue value, Action done, Action<string> fail) =>
        Run(web.UpdateSensorValue(equipmentId, value), done, fail);

    public void DeleteEquipment(string equipmentId, Action done, Action<string> fail) =>
        Run(web.DeleteEquiment(equipmentId), done, fail);

    static void Run(WebAPIRequest request, Action done, Action<string> fail) =>
        request.Done(done).Catch((_, text) => fail(text)).Query();
}
