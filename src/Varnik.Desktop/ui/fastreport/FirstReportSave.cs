using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.FastReport;

/// <summary>
/// Sends the fast-report settings, which were already changed locally: on success <paramref name="done"/> runs;
/// a failure is logged and shown, and the local settings keep the change (the next save sends it again).
/// </summary>
public static class FirstReportSave
{
    public static void Send(WebAPIRequest save, UIManager ui, Action done) =>
        save.Done(done)
            .Catch((_, text) =>
            {
                Log.Error("client first report 上傳錯誤");
                ui.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", text);
            })
            .Query();
}
