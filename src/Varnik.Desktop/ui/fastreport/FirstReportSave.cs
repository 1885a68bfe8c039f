using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.FastReport;

/// <summary>
/// Sends the fast-report settings, which were already changed locally: on success <paramref name="done"/> runs;
/// a failure is logged and shown, and the local settings keep the change (the next save sends it again). A save
/// whose answer never came may have been made: checking reads the settings back from the server, then goes on as
/// after a save, showing what the server holds.
/// </summary>
public static class FirstReportSave
{
    public static void Send(WebAPIRequest save, UIManager ui, Action done, WebRequestHandler web) =>
        save.Done(done)
            .Catch((request, text) =>
            {
                Log.Error("client first report 上傳錯誤");
                ui.ShowCallFailure(request, text, () => Reload(web, ui, done));
            })
            .Query();

    static void Reload(WebRequestHandler web, UIManager ui, Action done) =>
        web.ReloadFirstReport()
            .Done(done)
            .Catch((_, text) => ui.ShowMessage(text))
            .Query();
}
