/*
 * Turns the dashboard's operations into web requests whose outcome comes back only through the
 * callbacks. Loads start through Run, which passes on just the error text; changes start through
 * RunChange, which builds a CallFailure from the request as well. The report download wires its
 * own callbacks, because a coroutine running beside it must learn when the request has ended.
 */
using Varnik.Client.Seams;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>The dashboard managers' calls, made through the request layer (with its overlay and re-login).</summary>
public sealed class EquipmentCalls(WebRequestHandler web, DialogLoadingWaitTime? overlay = null) : IEquipmentCalls
{
    public void FetchTablePage(string equipmentId, DateTime startUtc, DateTime endUtc, int page, bool behindProgress, Action done, Action<string> fail)
    {
        var request = web.GetEquimentTableData(equipmentId, startUtc, endUtc, page, true);
        // Set before Run sends the request, so a caller with its own progress display does not get
        // the loading overlay too.
        if (behindProgress) request.ShowLoadingUI = false;
        Run(request, done, fail);
    }

    public void SetValue(string equipmentId, UpdataSensorValue value, Action done, Action<CallFailure> fail) =>
        RunChange(web.UpdateSensorValue(equipmentId, value), done, fail);

    public void DeleteEquipment(string equipmentId, Action done, Action<CallFailure> fail) =>
        RunChange(web.DeleteEquiment(equipmentId), done, fail);

    public void FetchEditData(string equipmentId, Action done, Action<string> fail) =>
        Run(web.GetEquimentEditDatil(equipmentId), done, fail);

    public void DownloadReport(string sensorId, string kind, DateTime startUtc, string path, Action done, Action<string> fail)
    {
        // Shared with the coroutine: both callbacks set it before calling on, so the caption loop
        // stops after success and failure alike.
        bool ended = false;
        var request = web.GetPDF(sensorId, kind, startUtc, path);
        request.Done(() => { ended = true; done(); }).Catch((_, text) => { ended = true; fail(text); }).Query();
        // A request that ended within Query needs no loop, and without an overlay there is no
        // caption to write.
        if (!ended && overlay != null) AppLoop.Scheduler.Start(ShowReceived(request, () => ended));
    }

    /// <summary>While the report comes, the overlay says how much of it has arrived.</summary>
    System.Collections.IEnumerator ShowReceived(WebAPIRequest request, Func<bool> ended)
    {
        // No byte count is -1, so the first pass writes a caption even at 0 bytes.
        long shown = -1;
        while (!ended())
        {
            long bytes = request.Progress?.BytesReceived ?? 0;
            if (bytes != shown)
            {
                shown = bytes;
                overlay!.SetCaption(TextLookup.Get("DialogDownloadPDF_Msg_Downloading", SizeText(bytes)));
            }
            yield return null;
        }
    }

    /// <summary>
    /// 1023 gives "1023 B", 1536 gives "1.5 KB", and from 10240 the decimal goes: "10 KB".
    /// </summary>
    public static string SizeText(long bytes) =>
        bytes < 1024 ? bytes + " B" : (bytes / 1024.0).ToString(bytes < 10 * 1024 ? "0.0" : "0", System.Globalization.CultureInfo.InvariantCulture) + " KB";

    static void Run(WebAPIRequest request, Action done, Action<string> fail) =>
        request.Done(done).Catch((_, text) => fail(text)).Query();

    /// <summary>A change's failure goes on with whether it may have been made, so the screen can offer to check.</summary>
    static void RunChange(WebAPIRequest request, Action done, Action<CallFailure> fail) =>
        request.Done(done).Catch((r, text) => fail(CallFailure.Of(r, text))).Query();
}
