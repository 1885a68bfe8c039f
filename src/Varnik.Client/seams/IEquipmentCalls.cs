using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Seams;

/// <summary>
/// The server calls the dashboard's managers make, each answered once by <c>done</c> or by <c>fail</c> with the
/// text for the user. The request layer answers them in the app; tests answer them by hand.
/// </summary>
public interface IEquipmentCalls
{
    /// <summary>The display data of the equipment, then one page of its history; both land in the store.</summary>
    /// <param name="behindProgress">True while the progress dialog shows the load: the call then shows no spinner of
    /// its own, which would cover that dialog.</param>
    void FetchTablePage(string equipmentId, DateTime startUtc, DateTime endUtc, int page, bool behindProgress, Action done, Action<string> fail);

    /// <summary>Writes a controller's new value.</summary>
    void SetValue(string equipmentId, UpdataSensorValue value, Action done, Action<Api.CallFailure> fail);

    void DeleteEquipment(string equipmentId, Action done, Action<Api.CallFailure> fail);

    /// <summary>The edit record of the equipment (sensors and controllers with everything the editor changes); it lands in the store.</summary>
    void FetchEditData(string equipmentId, Action done, Action<string> fail);

    /// <summary>
    /// The PDF report of one sensor for the period that begins at <paramref name="startUtc"/>, saved under
    /// <paramref name="path"/>; a failed download leaves any file already there as it was.
    /// </summary>
    void DownloadReport(string sensorId, string kind, DateTime startUtc, string path, Action done, Action<string> fail);
}
